using System.Numerics;

namespace BrawlLine.Engine;

public sealed class UiText : UiElement
{
    public string Text = "";
    public float FontSize = 40f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;

    /// <summary>
    /// The smallest size the letters are drawn at, in pixels, however small the window: what the player must
    /// read over the game (the HUD) keeps a readable size on a small screen. 0 for none.
    /// </summary>
    public float MinPixels;

    /// <summary>A plate drawn close behind the letters (transparent for none), so they read on any sky or floor.</summary>
    public Color Backing = new(0, 0, 0, 0);

    /// <summary>
    /// A line drawn larger than its layout (at <see cref="MinPixels"/>) that grows wider than its box breaks at its
    /// spaces onto lines stacked about the box's middle.
    /// </summary>
    public bool Wrap;

    /// <summary>The letters' size on a screen of <paramref name="screen"/> pixels.</summary>
    public float PixelSize(Vector2 screen) => MathF.Max(FontSize * ScaleFor(screen), MinPixels);
}

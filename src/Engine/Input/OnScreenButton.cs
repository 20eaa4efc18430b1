using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>A button drawn on the screen that holds its named control for as long as any free touch is on it.</summary>
public sealed class OnScreenButton : UiElement
{
    public OnScreenButton()
    {
        BlocksPointer = true;
        Size = new Vector2(150, 150);
    }

    public string Button = "";
    public string Label = "";
    public float FontSize = 30f;
    public Color Color = new(230, 70, 50, 200);
    public Color LabelColor = Color.White;

    /// <summary>The label's smallest size in pixels, however small the window (it then breaks onto lines to stay on the button); 0 for none.</summary>
    public float LabelMinPixels;

    /// <summary>A plate close behind the label's letters (transparent for none), so they read on the button's colour.</summary>
    public Color LabelBacking = new(0, 0, 0, 0);

    /// <summary>The label's size on a screen of <paramref name="screen"/> pixels.</summary>
    public float LabelPixelSize(Vector2 screen) => MathF.Max(FontSize * ScaleFor(screen), LabelMinPixels);

    /// <summary>A touch is on the button now.</summary>
    public bool Held { get; internal set; }
}

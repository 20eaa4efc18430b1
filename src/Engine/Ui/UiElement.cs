using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>Where a screen element hangs from: a point of the screen (and of the element itself).</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum TextAlign { Left, Center, Right }

/// <summary>An axis-aligned rectangle in screen units, origin top left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>
/// A screen element. Its layout is given in a 1920×1080 reference screen: an anchor, an offset from that
/// anchor and a size. On another screen everything scales by the smaller of the two ratios and anchors
/// stick to their edges. The object's world scale multiplies the size (a bar's scale x is its fill),
/// growing away from the element's anchor point.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public Anchor Anchor = Anchor.Center;
    public Vector2 Offset;
    public Vector2 Size = new(200, 60);

    /// <summary>The element's own point that sits on the anchor, as fractions of its size; the anchor's by default.</summary>
    public Vector2? Pivot;

    /// <summary>Does the pointer stop here (buttons, fields, opaque panels)?</summary>
    public bool BlocksPointer;

    public Rect ScreenRect(Vector2 screen)
    {
        float s = MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);
        Vector3 scale = Transform.LossyScale;
        float w = Size.X * s * scale.X, h = Size.Y * s * scale.Y;
        (float ax, float ay) = AnchorFraction(Anchor);
        float px = screen.X * ax + Offset.X * s;
        float py = screen.Y * ay + Offset.Y * s;
        (float vx, float vy) = Pivot is { } pv ? (pv.X, pv.Y) : (ax, ay);
        float x = px - w * vx;
        // Banners on the screen's edges take their room: what hangs from that edge under a banner moves clear of it.
        if (ay == 0f || ay == 1f) py += Engine.Ui.AdRoom(ay == 0f, x, x + MathF.Max(w, 0), screen);
        return new Rect(x, py - h * vy, MathF.Max(w, 0), MathF.Max(h, 0));
    }

    public static float ScaleFor(Vector2 screen) => MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);

    public static (float, float) AnchorFraction(Anchor a) => a switch
    {
        Anchor.TopLeft => (0f, 0f),
        Anchor.Top => (0.5f, 0f),
        Anchor.TopRight => (1f, 0f),
        Anchor.Left => (0f, 0.5f),
        Anchor.Center => (0.5f, 0.5f),
        Anchor.Right => (1f, 0.5f),
        Anchor.BottomLeft => (0f, 1f),
        Anchor.Bottom => (0.5f, 1f),
        _ => (1f, 1f),
    };

    internal override void Attached() => Engine.Ui.Add(this);
    internal override void Detached() => Engine.Ui.Remove(this);
}

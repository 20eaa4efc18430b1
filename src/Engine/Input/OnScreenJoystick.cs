using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>
/// A thumb stick drawn on the screen. A touch that begins inside it grabs it and keeps it until it lifts,
/// wherever it wanders; the stick's two named axes follow that touch's distance from the centre, up is +y.
/// </summary>
public sealed class OnScreenJoystick : UiElement
{
    public OnScreenJoystick()
    {
        BlocksPointer = true;
        Size = new Vector2(320, 320);
    }

    public string AxisX = "joy_x";
    public string AxisY = "joy_y";

    /// <summary>How far the knob travels, in reference units; 0 means half the smaller side of the element.</summary>
    public float Radius;

    /// <summary>The part of the travel, from 0 to 1, that reads as no push at all.</summary>
    public float DeadZone = 0.15f;

    public Color BaseColor = new(255, 255, 255, 70);
    public Color KnobColor = new(255, 255, 255, 190);

    /// <summary>The axes as the stick reads them now, each from -1 to 1.</summary>
    public Vector2 Value { get; internal set; }

    /// <summary>Where the knob is drawn, in pixels from the centre (y down, as on the screen).</summary>
    public Vector2 KnobOffset { get; internal set; }

    /// <summary>The touch holding the stick, or null while it is free.</summary>
    public long? TouchId { get; internal set; }

    /// <summary>The knob's travel in pixels on a screen of this size.</summary>
    public float RadiusPixels(Vector2 screen)
    {
        float r = Radius > 0f ? Radius : MathF.Min(Size.X, Size.Y) / 2f;
        Vector3 s = Transform.LossyScale;
        return r * ScaleFor(screen) * MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    /// <summary>
    /// The axes for a knob pulled <paramref name="delta"/> pixels from the centre (y down): the pull is
    /// clamped to the travel, the dead zone reads as zero and the rest is stretched back to 0..1.
    /// </summary>
    public static Vector2 Shape(Vector2 delta, float radius, float deadZone)
    {
        if (!(radius > 0f) || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return Vector2.Zero;
        var v = new Vector2(delta.X / radius, -delta.Y / radius);
        float len = v.Length();
        if (len > 1f)
        {
            v /= len;
            len = 1f;
        }
        float dz = Math.Clamp(deadZone, 0f, 0.95f);
        if (len <= dz || len == 0f) return Vector2.Zero;
        return v / len * ((len - dz) / (1f - dz));
    }

    internal void Release()
    {
        TouchId = null;
        Value = Vector2.Zero;
        KnobOffset = Vector2.Zero;
    }
}

using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>A perspective view from its object, looking along the object's forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;
    public float Near = 0.1f;
    public float Far = 500f;
    public Color Background = new(120, 170, 220);

    /// <summary>The narrowest screen shape (width over height) that still sees <see cref="FieldOfView"/> as set.</summary>
    public const float WidestAspectHeld = 4f / 3f;

    /// <summary>
    /// The vertical field of view on a screen of this shape. On a screen narrower than 4:3 (a tall window)
    /// it opens up so that the view keeps the width it has at 4:3: what stands at the sides stays in sight,
    /// and figures keep a good size.
    /// </summary>
    public float FieldOfViewFor(Vector2 screen)
    {
        float aspect = screen.Y > 0 ? screen.X / screen.Y : WidestAspectHeld;
        if (aspect >= WidestAspectHeld) return FieldOfView;
        float halfWidth = PortableMath.Tan(FieldOfView * MathF.PI / 360f) * WidestAspectHeld;
        return MathF.Min(150f, 2f * PortableMath.Atan(halfWidth / aspect) * 180f / MathF.PI);
    }

    internal override void Attached() => Engine.Cameras.Add(this);
    internal override void Detached() => Engine.Cameras.Remove(this);

    /// <summary>The ray from the eye through a screen point (pixels, origin top left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 point, Vector2 screen)
    {
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float t = PortableMath.Tan(FieldOfViewFor(screen) * MathF.PI / 360f);
        float nx = (point.X / screen.X * 2f - 1f) * t * aspect;
        float ny = (1f - point.Y / screen.Y * 2f) * t;
        // NOTE: the world is seen with +x to the right of a viewer facing +z with +y up (a left-handed
        // view); the desktop renderer mirrors its right-handed projection to match.
        Vector3 dir = Transform.TransformDirection(Vector3.Normalize(new Vector3(nx, ny, 1f)));
        return (Transform.Position, dir);
    }
}

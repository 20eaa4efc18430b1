using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The board's wheels keep it flat on what they roll on. The skater's body stands on two wheels under a
/// tall body, and every touch-down that is not perfectly level would otherwise tip it over its front or back
/// wheel (the hard touch's rub at the wheels turns the whole body). While the downward probe finds ground and
/// the board is within <see cref="hold"/> degrees of lying on it, the board's pitch is eased onto the
/// ground's slope; a board landed further off than that (on its side, on its back) is left to fall.
/// </summary>
public class SkaterBalance : Component
{
    /// <summary>The largest lean, in degrees from the ground's slope, that the wheels still set right.</summary>
    public float hold = 50f;
    /// <summary>How fast a lean is taken out, per second.</summary>
    public float rate = 14f;
    /// <summary>How far below the skater's origin the ground must be for the wheels to be on it (the wheels'
    /// bottom is 0.8 down); ground the probe finds further down, past a crest, is not yet under the wheels.</summary>
    public float reach = 1.05f;
    /// <summary>The fastest the wheels turn the board, radians a second.</summary>
    public float most = 6f;

    protected override void OnFrame()
    {
        if (!gameOn.Running || GetComponent<player1>() is not { } skater || !skater.gro || skater.Player is not { } body
            || body.GetComponent<Rigidbody>() is not { IsKinematic: false } rb)
            return;
        if (skater.hit_down.Distance > reach) return;
        Vector3 n = skater.hit_down.Normal;
        if (n.LengthSquared() < 0.5f) n = Vector3.UnitY;
        Vector3 up = Vector3.Transform(Vector3.UnitY, body.Transform.Rotation);
        // The lean about the body's x axis (the only way it turns), from the board's up to the ground's.
        float lean = PortableMath.Atan2(Vector3.Dot(Vector3.Cross(up, n), Vector3.UnitX), Vector3.Dot(up, n));
        if (MathF.Abs(lean) > hold * MathF.PI / 180f) return;
        Vector3 w = rb.AngularVelocity;
        rb.AngularVelocity = new Vector3(Math.Clamp(lean * rate, -most, most), w.Y, w.Z);
    }
}

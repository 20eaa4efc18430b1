using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// A skater that comes to rest on its side or back, off its wheels and with no ground above its head
/// either, has wiped out as surely as one that landed upside down: after <see cref="frames"/> such running
/// frames the second-chance offer opens. (Without this it would lie there with neither probe finding
/// ground, neither riding nor down.)
/// </summary>
public class RiderWipeout : Component
{
    /// <summary>How far from upright, in degrees, counts as lying down.</summary>
    public float tilt = 60f;
    public int frames = 45;
    public int still;

    protected override void OnFrame()
    {
        if (!gameOn.Running || GetComponent<player1>() is not { } skater || skater.Player is not { } body)
        {
            still = 0;
            return;
        }
        float up = Vector3.Transform(Vector3.UnitY, body.Transform.Rotation).Y;
        float vy = body.GetComponent<Rigidbody>()?.Velocity.Y ?? 0f;
        bool lying = !skater.gro && up < PortableMath.Cos(tilt * MathF.PI / 180f) && MathF.Abs(vy) < 0.5f;
        still = lying ? still + 1 : 0;
        if (still >= frames)
        {
            still = 0;
            gameOn.re_chance = true;
        }
    }
}

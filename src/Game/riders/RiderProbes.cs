using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// What the race rider and the rival share: the probe for ground below, the side, top and back probes
/// that set a rider upright when ground is within reach, and the once-only reaction when life runs out.
/// The two components differ only in their forward probe and in what steers them.
/// </summary>
internal static class RiderProbes
{
    /// <summary>The downward probe: ground below sets the ground flag and counts grounded frames (up to
    /// 10); the first grounded frame sets the rider upright. Off the ground both are cleared.</summary>
    public static void Ground(Component rider, Vector3 from, ref bool gro, ref float tim, out RaycastHit hit_down)
    {
        if (rider.Engine.Physics.Raycast(from, rider.Transform.TransformDirection(-Vector3.UnitY), 1.5f, out hit_down, ignore: rider.GameObject))
        {
            if (hit_down.GameObject.Tag == RiderPoses.Ground)
            {
                gro = true;
                if (tim < 10f) tim += 1f;
                if (tim == 1f) Upright(rider);
            }
        }
        else
        {
            gro = false;
            tim = 0f;
        }
    }

    /// <summary>The left, right, top and back probes, in that order.</summary>
    public static void Sides(Component rider, Vector3 from, out RaycastHit hit_L, out RaycastHit hit_R, out RaycastHit hit_up, out RaycastHit hit_back)
    {
        Probe(rider, from, -Vector3.UnitX, 1f, out hit_L);
        Probe(rider, from, Vector3.UnitX, 1f, out hit_R);
        Probe(rider, from, Vector3.UnitY, 1.2f, out hit_up);
        Probe(rider, from, -Vector3.UnitZ, 0.5f, out hit_back);
    }

    /// <summary>One probe along an own axis: ground within reach sets the rider upright.</summary>
    public static void Probe(Component rider, Vector3 from, Vector3 local, float reach, out RaycastHit hit)
    {
        if (rider.Engine.Physics.Raycast(from, rider.Transform.TransformDirection(local), reach, out hit, ignore: rider.GameObject)
            && hit.GameObject.Tag == RiderPoses.Ground)
            Upright(rider);
    }

    /// <summary>Life run out (and no revival under way): on the first such frame the offer opens, the
    /// rider shows its fall and is set upright.</summary>
    public static void LifeOut(Component rider, Animator? ani, ref float timB)
    {
        if (gameOn.life > 0f || gameOn.reset_A) return;
        timB += 1f;
        if (timB != 1f) return;
        gameOn.re_chance = true;
        ani?.SetInteger(RiderPoses.Pos, RiderPoses.Down);
        Upright(rider);
    }

    /// <summary>Rotation (0, 0, 0), and no spin left over: a rider set upright that kept turning would
    /// tip straight over again on the next physics step.</summary>
    public static void Upright(Component rider)
    {
        rider.Transform.EulerAngles = Vector3.Zero;
        if (rider.GetComponent<Rigidbody>() is { IsKinematic: false } rb) rb.AngularVelocity = Vector3.Zero;
    }
}

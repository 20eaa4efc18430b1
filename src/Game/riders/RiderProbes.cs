using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// What the race rider and the rival share: the fall off the track, the second-chance countdown and the end
/// poses; the probe for ground below, the side, top and back probes that set a rider upright when ground is
/// within reach; the slide's pose on ground; and the once-only reaction when life runs out. The two
/// components differ only in their forward probe, in what steers them and in whose countdown they run.
/// </summary>
internal static class RiderProbes
{
    /// <summary>
    /// The start of a rider's frame, running or not: below <see cref="playerrun.FallY"/> the rider has fallen off
    /// and the offer opens; while it is open the rider lies down, its body holds still and its countdown
    /// (<paramref name="hurtTim"/>, seconds of game time) runs, and when that is out the match is lost; then
    /// the won, lost and waiting poses.
    /// </summary>
    public static void FallAndEnd(Component rider, Animator? ani, Rigidbody? rb, ref float hurtTim, float dt)
    {
        if (rider.Transform.Position.Y < playerrun.FallY) gameOn.re_chance = true;
        if (gameOn.re_chance)
        {
            Upright(rider);
            ani?.SetFloat(RiderPoses.PosAni, RiderPoses.AniDown);
            if (rb is not null) rb.IsKinematic = true;
            if (hurtTim > 0f) hurtTim -= dt;
            if (hurtTim <= 0f)
            {
                gameOn.gameOver = true;
                gameOn.re_chance = false;
            }
        }
        if (gameOn.gameWin) ani?.SetInteger(RiderPoses.Pos, RiderPoses.Won);
        if (gameOn.gameOver) ani?.SetInteger(RiderPoses.Pos, RiderPoses.Lost);
        if (!gameOn.gameStart) ani?.SetInteger(RiderPoses.Pos, RiderPoses.Ride);
    }

    /// <summary>On ground: the slide's pose for a second of grounded time once a slide is asked for, else the riding pose.</summary>
    public static void GroundPose(Animator? ani, ref bool slide, ref float slidetim, float dt)
    {
        if (slide)
        {
            ani?.SetFloat(RiderPoses.PosAni, RiderPoses.AniSlide);
            slidetim += dt;
            if (slidetim > 1f)
            {
                slidetim = 0f;
                slide = false;
            }
        }
        else ani?.SetFloat(RiderPoses.PosAni, RiderPoses.AniRide);
    }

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

using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The rival rider of the race. It shares the race rider's rules for falls, the second-chance countdown
/// (its own), the poses and the ground probes, has no controls, and jumps a "blockA" or slides under a
/// "blockB" that its forward probe finds within 2 units. It does not travel by itself: the scene's
/// <see cref="RivalPace"/> carries it along the track.
/// </summary>
public class enemyrun : Component
{
    public bool gro;
    public RaycastHit hit_down, hit_up, hit_L, hit_R, hit_front, hit_back;
    /// <summary>Consecutive frames on ground, up to 10.</summary>
    public float tim;

    /// <summary>Seconds left of the rival's own second-chance window, process-wide.</summary>
    public static float hurt_tim = 10f;

    public float timB;
    public bool slide;
    public float slidetim;
    public Animator? ani;

    /// <summary>How far ahead the forward probe looks for obstacles.</summary>
    internal const float LookAhead = 2f;

    protected override void OnCreate() => hurt_tim = 10f;

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        Rigidbody? rb = GetComponent<Rigidbody>();

        // Fallen off, the offer's countdown, the won, lost and waiting poses.
        RiderProbes.FallAndEnd(this, ani, rb, ref hurt_tim, dt);

        if (!gameOn.Running) return;

        raycat_hit();

        if (gameOn.life >= 0f)
        {
            if (rb is not null) rb.IsKinematic = false;
            ani?.SetInteger(RiderPoses.Pos, RiderPoses.Ride);
            timB = 0f;
            if (gro) RiderProbes.GroundPose(ani, ref slide, ref slidetim, dt);
            else
            {
                ani?.SetFloat(RiderPoses.PosAni, RiderPoses.AniAir);
                if (rb is not null && rb.Velocity.Length() < 50f) rb.AddForce(new Vector3(0f, -20000f * dt, 0f));
            }
        }

        RiderProbes.LifeOut(this, ani, ref timB);
    }

    /// <summary>
    /// The race rider's probes, with a forward probe 2 units long that also jumps obstacles tagged
    /// "blockA" and slides under "blockB". The rival travels along its own x axis, as the player's rider
    /// does, so that is where "ahead" is: the forward probe looks along own +x (along own +z it would look
    /// across the track and never see an obstacle).
    /// </summary>
    public void raycat_hit()
    {
        Vector3 from = Transform.Position;
        RiderProbes.Ground(this, from, ref gro, ref tim, out hit_down);
        RiderProbes.Sides(this, from, out hit_L, out hit_R, out hit_up, out hit_back);
        if (Engine.Physics.Raycast(from, Transform.TransformDirection(Vector3.UnitX), LookAhead, out hit_front, ignore: GameObject))
        {
            string tag = hit_front.GameObject.Tag;
            if (tag == RiderPoses.Ground) Upright();
            if (tag == RiderPoses.BlockA && Body is { } body)
            {
                Vector3 v = body.Velocity;
                body.Velocity = new Vector3(v.X, 35f, v.Z);
            }
            if (tag == RiderPoses.BlockB) slide = true;
        }
    }

    private Rigidbody? Body => GetComponent<Rigidbody>();

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == RiderPoses.Finish) gameOn.gameWin = true;
    }

    private void Upright() => RiderProbes.Upright(this);
}

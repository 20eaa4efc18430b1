using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The race rider the player steers. It rides along its own x axis in the plane z = 0: with the screen
/// held on ground the stick pushes it along, up jumps and down slides; in the air a held screen turns it
/// over, one flip per airborne hold. Leaving the finish volume wins; falling below y = -100 or running
/// out of life opens the second-chance offer, on the rider's own ten-second countdown.
/// </summary>
public class playerrun : Component
{
    public bool gro;
    public RaycastHit hit_down;
    public RaycastHit hit_up;
    public string joyX = "joyX";
    public string joyY = "joyY";
    public float joy_x;
    public float joy_y;
    /// <summary>Consecutive frames on ground, up to 10.</summary>
    public float tim;

    /// <summary>Seconds left of the rider's second-chance window, process-wide; every race starts with ten.</summary>
    public static float hurt_tim = 10f;

    public RaycastHit hit_L, hit_R, hit_front, hit_back;
    /// <summary>Frames of the life-out reaction; it fires on the first.</summary>
    public float timB;
    public bool slide;
    /// <summary>Seconds of the current slide spent on ground.</summary>
    public float slidetim;
    /// <summary>Airborne frames with the screen held; a flip counts on the first.</summary>
    public float flip;
    public Animator? ani;

    internal const float FallY = -100f;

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
            joy_x = Controls.GetAxis(joyX);
            joy_y = Controls.GetAxis(joyY);
            timB = 0f;

            bool held = Input.PointerHeld;
            if (gro && held)
            {
                Upright();
                if (joy_y > 0.9f && rb is not null)
                {
                    Vector3 v = rb.Velocity;
                    rb.Velocity = new Vector3(v.X, 35f, v.Z);
                }
                if (joy_y < -0.5f) slide = true;
                Transform.Translate(new Vector3(joy_x * 15f * dt, 0f, 0f));
                if (joy_x > 0.1f) rb?.AddRelativeForce(new Vector3(2000f * dt, 0f, 0f));
                if (joy_x < -0.1f) rb?.AddRelativeForce(new Vector3(-2000f * dt, 0f, 0f));
            }

            Vector3 at = Transform.Position;
            if (at.Z != 0f) Transform.Position = new Vector3(at.X, at.Y, 0f);

            if (gro)
            {
                flip = 0f;
                RiderProbes.GroundPose(ani, ref slide, ref slidetim, dt);
            }
            if (!gro)
            {
                ani?.SetFloat(RiderPoses.PosAni, RiderPoses.AniAir);
                if (rb is not null && rb.Velocity.Length() < 50f) rb.AddForce(new Vector3(0f, -20000f * dt, 0f));
                if (held)
                {
                    rb?.AddRelativeTorque(new Vector3(50000f * dt, 0f, 0f));
                    flip += 1f;
                    if (flip == 1f) RiderPoses.CountFlip();
                }
            }
        }

        RiderProbes.LifeOut(this, ani, ref timB);
    }

    /// <summary>The six probes: ground below sets the ground flag; ground within reach of a side, the top,
    /// the front or the back sets the rider upright.</summary>
    public void raycat_hit()
    {
        Vector3 from = Transform.Position;
        RiderProbes.Ground(this, from, ref gro, ref tim, out hit_down);
        RiderProbes.Sides(this, from, out hit_L, out hit_R, out hit_up, out hit_back);
        RiderProbes.Probe(this, from, Vector3.UnitZ, 0.5f, out hit_front);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == RiderPoses.Finish) gameOn.gameWin = true;
    }

    private void Upright() => RiderProbes.Upright(this);
}

using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The stunt skater. It drives the body in <see cref="Player"/>, held in the plane x = 0: with the screen
/// held on ground it pushes forward along its own z axis, the stick jumps and crouches, and in the air
/// the stick pushed sideways with the screen held turns it over; five frames of turning one way count a
/// flip, with a sound. Landing plays a sound; landing upside down or falling below y = -25 opens the
/// second-chance offer on the match's own countdown; leaving the finish volume wins.
/// </summary>
public class player1 : Component
{
    public bool gro;
    public GameObject? Player;
    public Animator? ani;
    public string joyx = "joyX";
    public string joyy = "joyY";
    public float joy_y;
    public float joy_x;
    public AudioSource? aud;
    public RaycastHit hit_up, hit_down;
    /// <summary>Consecutive frames on ground, up to 10.</summary>
    public int gro_tim;
    /// <summary>The body's pitch read back this frame, whole degrees rounded up.</summary>
    public float rollX;
    /// <summary>Frames of turning one way (stick right) with the pitch reading below 180.</summary>
    public float flip;
    /// <summary>Frames of turning the other way (stick left) with the pitch reading above 180.</summary>
    public float flipB;

    public const string LandSound = "sound/hit";
    public const string FlipSound = "sound/skateroll2";
    internal const float FallY = -25f;

    private Rigidbody? Body => Player?.GetComponent<Rigidbody>();

    protected override void OnCreate()
    {
        aud = GetComponent<AudioSource>();
        if (Body is { } rb) rb.IsKinematic = false;
    }

    protected override void OnFrame()
    {
        joy_x = Controls.GetAxis(joyx);
        joy_y = Controls.GetAxis(joyy);

        if (gameOn.re_chance && !gameOn.gameOver)
        {
            if (Player is not null) Player.Transform.EulerAngles = Vector3.Zero;
            if (Body is { } rb) rb.IsKinematic = true;
            if (gameOn.hurt_tim > 0f) gameOn.hurt_tim -= Time.FrameTime;
            if (gameOn.hurt_tim <= 0f)
            {
                gameOn.gameOver = true;
                gameOn.re_chance = false;
            }
        }

        if (gameOn.Running)
        {
            if (Body is { } rb)
            {
                rb.IsKinematic = false;
                if (!gro) rb.AddForce(new Vector3(0f, -15000f * Time.FrameTime, 0f));
            }
            joy();
            ray_hit();
        }

        if (Store.GetFloat(SavedKeys.GameOver) == 1f && ani is not null) ani.SetInteger(RiderPoses.Pos, RiderPoses.SkateGameOver);
    }

    /// <summary>Plane hold, fall test, ground and air control, flips.</summary>
    public void joy()
    {
        if (Player is null) return;
        Rigidbody? rb = Body;
        float dt = Time.FrameTime;
        Vector3 at = Player.Transform.Position;
        if (at.X != 0f) Player.Transform.Position = new Vector3(0f, at.Y, at.Z);

        if (Transform.Position.Y < FallY) gameOn.re_chance = true;

        bool held = Input.PointerHeld;
        float speed = rb?.Velocity.Length() ?? 0f;
        if (gro)
        {
            flip = 0f;
            flipB = 0f;
            if (held && speed < 20f) rb?.AddRelativeForce(new Vector3(0f, 0f, 180000f * dt));
            if (joy_y > 0.5f)
            {
                ani?.SetInteger(RiderPoses.Pos, RiderPoses.SkateJump);
                if (rb is not null)
                {
                    Vector3 v = rb.Velocity;
                    rb.Velocity = new Vector3(v.X, 9f, v.Z);
                }
            }
            else if (joy_y < -0.5f) ani?.SetFloat(RiderPoses.SitPos, RiderPoses.Crouched);
            else
            {
                ani?.SetInteger(RiderPoses.Pos, RiderPoses.SkateNeutral);
                ani?.SetFloat(RiderPoses.SitPos, RiderPoses.Upright);
            }
            return;
        }

        if (joy_y < -0.3f) ani?.SetFloat(RiderPoses.SitPos, RiderPoses.Crouched);
        else
        {
            ani?.SetInteger(RiderPoses.Pos, RiderPoses.SkateNeutral);
            ani?.SetFloat(RiderPoses.SitPos, RiderPoses.Upright);
        }
        rollX = MathF.Ceiling(Player.Transform.EulerAngles.X);
        if (speed < 20f) rb?.AddForce(new Vector3(0f, -6000f * dt, 7000f * dt));
        if (held)
        {
            if (joy_x > 0.6f)
            {
                rb?.AddRelativeTorque(new Vector3(20000f * dt, 0f, 0f));
                if (rollX < 180f)
                {
                    flip += 1f;
                    if (flip == 5f) Flipped();
                }
                else flip = flipB = 0f;
            }
            else if (joy_x < -0.6f)
            {
                rb?.AddRelativeTorque(new Vector3(-20000f * dt, 0f, 0f));
                if (rollX > 180f)
                {
                    flipB += 1f;
                    if (flipB == 5f) Flipped();
                }
                else flip = flipB = 0f;
            }
        }
        if (Input.PointerReleased) flip = flipB = 0f;
    }

    private void Flipped()
    {
        RiderPoses.CountFlip();
        if (aud is null) return;
        aud.Clip = Audio.Load(FlipSound);
        aud.Play();
    }

    /// <summary>Ground below (with the landing sound on the first frame of a landing) and ground above
    /// while nothing is below (landed upside down).</summary>
    public void ray_hit()
    {
        PhysicsWorld physics = Engine.Physics;
        Vector3 from = Transform.Position;
        GameObject ignore = Player ?? GameObject;
        if (physics.Raycast(from, Transform.TransformDirection(-Vector3.UnitY), 1.5f, out hit_down, ignore: ignore))
        {
            if (hit_down.GameObject.Tag == RiderPoses.Ground)
            {
                gro = true;
                if (gro_tim <= 9)
                {
                    int before = gro_tim;
                    gro_tim++;
                    if (before == 0 && aud is not null)
                    {
                        aud.Clip = Audio.Load(LandSound);
                        aud.Play();
                    }
                }
            }
        }
        else
        {
            gro = false;
            gro_tim = 0;
        }
        if (physics.Raycast(from, Transform.TransformDirection(Vector3.UnitY), 1.2f, out hit_up, ignore: ignore)
            && hit_up.GameObject.Tag == RiderPoses.Ground && !gro)
            gameOn.re_chance = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != RiderPoses.Finish) return;
        gameOn.gameWin = true;
        if (Player is not null) Player.Transform.EulerAngles = Vector3.Zero;
        if (Body is { } rb) rb.IsKinematic = true;
    }
}

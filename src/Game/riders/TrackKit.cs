using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Holds a track scene's match free of the fight's win rule: there is no wave on a track, so the
/// spawner's flag is raised for the scene and the match can only be won at the finish line.
/// </summary>
public class track_match : Component
{
    protected override void OnCreate() => c_obj.createOn = true;
}

/// <summary>
/// The rider's upper body stops being solid while it slides, so that it passes under a bar that would
/// catch it sitting up.
/// </summary>
public class rider_duck : Component
{
    public Collider? torso;

    protected override void OnFrame()
    {
        if (torso is null) return;
        bool ducked = GetComponent<playerrun>()?.slide ?? GetComponent<enemyrun>()?.slide ?? false;
        if (torso.Enabled == ducked) torso.Enabled = !ducked;
    }
}

/// <summary>
/// Remembers where the rider last stood on safe ground (a ground piece marked with <see cref="l_pos"/>)
/// and, while a revival runs, puts the rider back upright and at rest on that piece, a run-up of
/// <see cref="runup"/> behind that place (but not off the piece's start): never in the gap or on the
/// obstacle that felled it, and with room to take it again.
/// </summary>
public class rider_spot : Component
{
    /// <summary>The body to put back; the component's own object when empty.</summary>
    public GameObject? body;
    /// <summary>The track's direction: (1, 0, 0) for the race, (0, 0, 1) for the skate track.</summary>
    public Vector3 along = Vector3.UnitX;
    /// <summary>How far behind the last safe place the rider is put back, how far into the piece at least,
    /// and how high above its top.</summary>
    public float runup = 20f, inset = 2f, above = 1f;

    public Vector3 spot;

    protected override void OnCreate()
    {
        GameObject me = body ?? GameObject;
        spot = me.Transform.Position;
    }

    protected override void OnFrame()
    {
        GameObject me = body ?? GameObject;
        if (gameOn.reset_A)
        {
            me.Transform.Position = spot;
            me.Transform.EulerAngles = Vector3.Zero;
            if (me.GetComponent<Rigidbody>() is { } rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            return;
        }
        if (!gameOn.Running) return;
        Vector3 at = me.Transform.Position;
        if (!Engine.Physics.Raycast(at, -Vector3.UnitY, 2f, out RaycastHit hit, ignore: me)) return;
        GameObject piece = hit.GameObject;
        if (piece.Tag != "ground" || piece.GetComponent<l_pos>() is null || piece.GetComponent<BoxCollider>() is not { } box) return;
        Vector3 c = piece.Transform.Position;
        float start = Vector3.Dot(c, along) - Vector3.Dot(box.Size * 0.5f, along) + inset;
        float back = MathF.Max(start, Vector3.Dot(at, along) - runup);
        // Across the track the rider keeps its lane; along it, it goes back to the run-up.
        Vector3 level = at - along * Vector3.Dot(at, along) + along * back;
        spot = new Vector3(level.X, c.Y + box.Size.Y * 0.5f + above, level.Z);
    }
}

/// <summary>Spins a wheel about its own x axis as fast as its body rolls along the track.</summary>
public class wheel_spin : Component
{
    public GameObject? body;
    public Vector3 along = Vector3.UnitX;
    public float radius = 0.4f;
    private Vector3 _last;
    private bool _started;

    protected override void OnFrame()
    {
        if (body is null) return;
        Vector3 at = body.Transform.Position;
        if (_started)
        {
            float moved = Vector3.Dot(at - _last, along);
            if (moved != 0f) Transform.Rotate(new Vector3(moved / radius * (180f / MathF.PI), 0f, 0f));
        }
        _last = at;
        _started = true;
    }
}

/// <summary>
/// The track camera: it trails the rider from the side, a little above, and looks ahead of it along the
/// track so the player sees what comes next. Along the track it keeps exactly level with the rider; up and
/// down and across it follows smoothly, so jumps and flips do not shake the view. It never turns with the rider.
/// </summary>
public class ride_cam : Component
{
    public GameObject? target;
    public Vector3 offset = new(0f, 5f, 13f);
    public Vector3 ahead = new(6f, -1f, 0f);
    /// <summary>The track's direction: (1, 0, 0) for the race, (0, 0, 1) for the skate track.</summary>
    public Vector3 along = Vector3.UnitX;
    /// <summary>How quickly the camera catches up across and up, per second.</summary>
    public float follow = 3.5f;
    private bool _placed;
    private Vector3 _focus;

    protected override void OnFrame()
    {
        if (target is null) return;
        Vector3 want = target.Transform.Position + ahead;
        float dt = Time.UnscaledFrameTime;
        Vector3 eased = _placed ? PortableMath.Lerp(_focus, want, 1f - PortableMath.Exp(-follow * dt)) : want;
        // Along the track the focus is never behind: that would leave the rider running off the screen.
        _focus = eased + along * Vector3.Dot(want - eased, along);
        _placed = true;
        Transform.Position = _focus + offset;
        Transform.LookAt(_focus);
    }
}

/// <summary>
/// Shows on the win panel who crossed first: when the win comes, the rider ahead along the track has
/// crossed the line, and the title reads the player's placing.
/// </summary>
public class race_result : Component
{
    public GameObject? rider;
    public GameObject? rival;
    public UiText? title;
    /// <summary>1 or 2 once the race is decided; 0 before.</summary>
    public int place;

    protected override void OnFrame()
    {
        if (!gameOn.gameWin)
        {
            place = 0;
            return;
        }
        if (place != 0 || rider is null || rival is null) return;
        place = rider.Transform.Position.X >= rival.Transform.Position.X ? 1 : 2;
        if (title is not null) title.Text = place == 1 ? "1ST PLACE!" : "2ND PLACE";
    }
}

/// <summary>The race's second-chance countdown: whichever rider's own window runs out first ends the race.</summary>
public class rider_clock : Component
{
    public UiText? txt;

    protected override void OnFrame()
    {
        if (txt is null) return;
        HudSlots.Show(txt, "", MathF.Ceiling(MathF.Min(playerrun.hurt_tim, enemyrun.hurt_tim)));
    }
}

/// <summary>A strip at the top of the screen with a marker per rider and the finish flag, so the player
/// always sees how far the finish is and who leads.</summary>
public class track_progress : Component
{
    public GameObject? rider;
    public GameObject? rival;
    public GameObject? riderMark;
    public GameObject? rivalMark;
    public Vector3 along = Vector3.UnitX;
    public float start;
    public float finish = 1f;
    /// <summary>The strip's width in reference pixels; a marker's offset moves across it.</summary>
    public float width = 600f;
    public Vector2 origin;

    protected override void OnFrame()
    {
        Place(rider, riderMark);
        Place(rival, rivalMark);
    }

    private void Place(GameObject? who, GameObject? mark)
    {
        if (who is null || mark?.GetComponent<UiImage>() is not { } img) return;
        float f = Math.Clamp((Vector3.Dot(who.Transform.Position, along) - start) / (finish - start), 0f, 1f);
        var at = new Vector2(origin.X - width / 2f + f * width, origin.Y);
        if (img.Offset != at) img.Offset = at;
    }
}

/// <summary>
/// A rider that rides into a crate or a bar instead of over or under it crashes: its life is gone, which
/// opens the second-chance offer as running out of life does (a revival brings the saved life back).
/// </summary>
public class rider_crash : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!gameOn.Running) return;
        string tag = collision.GameObject.Tag;
        if (tag != RiderPoses.BlockA && tag != RiderPoses.BlockB) return;
        gameOn.life = 0f;
    }
}

/// <summary>
/// A skater that comes to rest on its side or back, off its wheels and with no ground above its head
/// either, has wiped out as surely as one that landed upside down: after <see cref="frames"/> such running
/// frames the second-chance offer opens. (Without this it would lie there with neither probe finding
/// ground, neither riding nor down.)
/// </summary>
public class rider_wipeout : Component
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

/// <summary>
/// The thump of a race rider coming back down on the track: played on the first frame on the ground after
/// a jump (a bump of a frame or two off the ground is not a landing). The skater has its own.
/// </summary>
public class ride_land : Component
{
    public AudioSource? aud;
    public string clip = "sound/land";

    private bool _wasGround = true;
    private int _air;

    protected override void OnCreate()
    {
        if (aud is not null) aud.Clip = Audio.Load(clip);
    }

    protected override void OnFrame()
    {
        if (!gameOn.Running)
        {
            _wasGround = true;
            _air = 0;
            return;
        }
        bool ground = GetComponent<playerrun>()?.gro ?? GetComponent<enemyrun>()?.gro ?? true;
        _air = ground ? 0 : _air + 1;
        if (ground && !_wasGround) aud?.Play();
        _wasGround = ground || _air < 8;
    }
}

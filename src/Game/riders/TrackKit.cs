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
/// The track camera: it trails the rider from the side and looks ahead of it along the track, so the
/// player sees what comes: with the rider near the left (or near) edge, the next 25 units of track fill the
/// rest of the view at 4:3 and more at 16:9. Along the track it keeps exactly level with the rider. Its
/// height follows the ground under the rider, not the rider: it eases up a ramp and down after it, holds
/// over a jump and over a gap, so a jump rises in the view with the landing in sight, and a rider that
/// drops into a gap drops out of the bottom of the screen. It never turns with the rider.
/// </summary>
public class ride_cam : Component
{
    public GameObject? target;
    public Vector3 offset = new(0f, 5f, 13f);
    public Vector3 ahead = new(6f, -1f, 0f);
    /// <summary>The track's direction: (1, 0, 0) for the race, (0, 0, 1) for the skate track.</summary>
    public Vector3 along = Vector3.UnitX;
    /// <summary>How quickly the camera's height and its place across the track catch up, per second.</summary>
    public float follow = 3.5f;
    /// <summary>How far below the rider the ground is looked for.</summary>
    public float reach = 12f;
    /// <summary>The height of the ground the camera follows (the last ground found under the rider).</summary>
    public float ground;
    private bool _placed;
    private Vector3 _focus;

    protected override void OnFrame()
    {
        if (target is null) return;
        Vector3 at = target.Transform.Position;
        if (!_placed) ground = at.Y - 1f;
        if (Engine.Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, reach, out RaycastHit hit, ignore: target)
            && hit.GameObject.Tag == RiderPoses.Ground)
            ground = hit.Point.Y;
        // Along and across the track the focus is the rider's place; up, it is the ground's.
        Vector3 want = new Vector3(at.X, ground, at.Z) + ahead;
        float dt = Time.UnscaledFrameTime;
        Vector3 eased = _placed ? PortableMath.Lerp(_focus, want, 1f - PortableMath.Exp(-follow * dt)) : want;
        // Along the track the focus never lags: that would leave the rider running off the screen.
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

/// <summary>
/// The stick moves the race rider 15 units a second on the ground, on top of the speed its push builds in
/// the body. That move stops when the wheels leave the ground, so without this a jump would lose half its
/// speed at take-off and the rider would drop short of what it jumped. On the frame the rider leaves the
/// ground with the screen held, the stick's move is handed to the body as speed (so a jump flies on at the
/// pace it was ridden), and on landing it is taken back, the stick moving the rider again. For the first
/// few frames on the ground the body also keeps the speed it flew with: a landing on the wheels rolls on
/// instead of scrubbing off its speed on the hard touch-down.
/// </summary>
public class rider_carry : Component
{
    /// <summary>The stick's move at full deflection, units per second.</summary>
    public float pace = 15f;
    /// <summary>Ground frames after a landing during which the flight's speed is kept.</summary>
    public int settle = 6;
    /// <summary>Speed handed to the body at take-off, still to be taken back.</summary>
    public float carried;
    /// <summary>The flight's own speed along the track, as it came down.</summary>
    public float flown;
    /// <summary>The body's drag on the ground (the tyres' rolling rub, which sets the speed the push builds)
    /// and in the air (the wind only); negative leaves the body's drag alone.</summary>
    public float groundDrag = -1f, airDrag = -1f;

    private bool _wasGround = true;
    private int _landing;

    protected override void OnFrame()
    {
        if (!gameOn.Running || GetComponent<playerrun>() is not { } rider || GetComponent<Rigidbody>() is not { } rb || rb.IsKinematic)
        {
            carried = 0f;
            _landing = 0;
            _wasGround = true;
            return;
        }
        bool ground = rider.gro;
        float drag = ground ? groundDrag : airDrag;
        if (drag >= 0f && rb.Drag != drag) rb.Drag = drag;
        // The race runs along +x.
        Vector3 flat = Vector3.UnitX;
        if (_wasGround && !ground)
        {
            carried = Input.PointerHeld ? rider.joy_x * pace : 0f;
            rb.Velocity += flat * carried;
        }
        if (!ground) flown = Vector3.Dot(rb.Velocity, flat) - carried;
        if (ground && !_wasGround)
        {
            rb.Velocity -= flat * carried;
            carried = 0f;
            _landing = settle;
        }
        if (ground && _landing > 0)
        {
            _landing--;
            Vector3 v = rb.Velocity;
            float now = Vector3.Dot(v, flat);
            if (flown > now) rb.Velocity = v + flat * (flown - now);
        }
        _wasGround = ground;
    }
}

/// <summary>
/// A rider that makes no headway along the track for <see cref="seconds"/> while it is ridden on (caught on
/// an obstacle's edge, spinning on a kicker's lip, stopped against a wall) is as good as down: the second-chance
/// offer opens, as after a fall.
/// </summary>
public class rider_stuck : Component
{
    /// <summary>The body that travels; the component's own object when empty.</summary>
    public GameObject? body;
    public Vector3 along = Vector3.UnitX;
    public float seconds = 2f;
    /// <summary>Headway, in units along the track, that counts as getting on.</summary>
    public float headway = 1f;
    public float best;
    public float stuck;

    protected override void OnFrame()
    {
        GameObject me = body ?? GameObject;
        float at = Vector3.Dot(me.Transform.Position, along);
        // The race rider is driven by the stick as well as the held screen; a rider held still is not stuck.
        bool driven = Input.PointerHeld && (GetComponent<playerrun>() is not { } rider || rider.joy_x > 0.1f);
        if (!gameOn.Running || !driven)
        {
            best = at;
            stuck = 0f;
            return;
        }
        if (at > best + headway)
        {
            best = at;
            stuck = 0f;
            return;
        }
        stuck += Time.FrameTime;
        if (stuck < seconds) return;
        stuck = 0f;
        best = at;
        gameOn.re_chance = true;
    }
}

/// <summary>
/// The board's wheels keep it flat on what they roll on. The skater's body stands on two wheels under a
/// tall body, and every touch-down that is not perfectly level would otherwise tip it over its front or back
/// wheel (the hard touch's rub at the wheels turns the whole body). While the downward probe finds ground and
/// the board is within <see cref="hold"/> degrees of lying on it, the board's pitch is eased onto the
/// ground's slope; a board landed further off than that (on its side, on its back) is left to fall.
/// </summary>
public class skater_balance : Component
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

/// <summary>
/// Holds a rolling piece of the skate track back (its object inactive, so it neither rolls nor shows) until
/// the skater comes within <see cref="wake"/> units of it along the track, then lets it go. A barrel that set
/// off at the start would meet a skater who waited, or rode slowly, anywhere (on a launcher, in a landing);
/// set off by the skater's approach, it meets every skater at about the same place.
/// </summary>
public class roll_wake : Component
{
    public GameObject? piece;
    public GameObject? rider;
    public Vector3 along = Vector3.UnitZ;
    public float wake = 40f;

    protected override void OnFrame()
    {
        if (piece is null || rider is null || piece.Destroyed || piece.ActiveSelf) return;
        if (Vector3.Dot(piece.Transform.Position - rider.Transform.Position, along) <= wake) piece.SetActive(true);
    }
}

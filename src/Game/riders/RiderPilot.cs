using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Rides the race and the skate track the way a player with the on-screen stick would: it only moves
/// the axes "joyX" and "joyY" and holds or lets go of the screen. It reads the track as the player sees
/// it (where the crates, bars, gaps and kickers are) and never writes the match state. Now and then it
/// reacts late, so it can crash, fall or lose the race; it has its own random source.
/// </summary>
public sealed class RiderPilot
{
    private readonly GameRandom _random;
    private readonly List<(float at, int kind)> _marks = new(64);
    private Scene? _scene;
    private playerrun? _racer;
    private player1? _skater;
    private int _next;
    private float _late;
    private float _lastX;
    private int _stuck;
    private int _airFrames;
    private int _flipDir = 1;
    private float _turned;
    private bool _flipping;
    private float _pitch;
    private float _baseY;
    private readonly List<GameObject> _blocks = new(32);

    private const int Jump = 1, Duck = 2, Gap = 3, Kick = 4;

    public RiderPilot(ulong seed = 1)
    {
        _random = new GameRandom(seed ^ 0x51A7_E5EE_D00D_F00DUL);
        // The first draws of a fresh source follow its seed closely; let them go by.
        for (int i = 0; i < 8; i++) _random.Range(0f, 1f);
    }

    /// <summary>How often the pilot reacts late to an obstacle, from 0 to 1.</summary>
    public float Clumsiness { get; set; } = 0.04f;

    /// <summary>Turns the skater over off the big jumps (a player who has learnt the flips).</summary>
    public bool Flips { get; set; } = true;

    /// <summary>
    /// A player's reaction, in frames: every change of the controls the pilot decides on reaches them this
    /// many frames later, drawn afresh for each change between the two bounds. Null acts at once.
    /// </summary>
    public (int min, int max)? Reaction { get; set; }

    /// <summary>How far ahead, in seconds, the pilot judges the track: a player who knows it reacts late
    /// presses for where the rider will be by the time the press lands.</summary>
    public float Anticipate { get; set; }

    /// <summary>A person at the controls of the tracks: no flips, sees what the screen shows (the next
    /// 25 units or so) and acts 250 ms late, give or take 50 ms, pressing for where the rider will be then.</summary>
    public static RiderPilot Human(ulong seed) => new(seed) { Clumsiness = 0f, Flips = false, Reaction = (12, 18), Anticipate = 0.25f };

    /// <summary>How far ahead a person reads the track: what the camera shows ahead of the rider.</summary>
    public const float Sight = 25f;

    private float _outX, _outY;
    private readonly Queue<(long at, float x, float y)> _pending = new();
    private long _frame;
    private (float x, float y) _decided, _applied;

    /// <summary>Sets the controls for the coming frame; false when the scene has no rider for it to drive.</summary>
    public bool Drive(GameEngine engine)
    {
        if (!ReferenceEquals(_scene, engine.CurrentScene))
        {
            _racer = engine.FindComponent<playerrun>();
            _skater = _racer is null ? engine.FindComponent<player1>() : null;
            // The level of the lane, as the rider stands on it at the start.
            _baseY = ((GameObject?)_racer?.GameObject ?? _skater?.Player ?? _skater?.GameObject)?.Transform.Position.Y ?? 0f;
            Learn(engine, _racer is not null);
        }
        playerrun? racer = _racer;
        player1? skater = _skater;
        if (racer is null && skater is null) return false;

        GameObject? start = engine.Find("start_button");
        if (start is not null && start.GetComponent<UiButton>() is { } b && b.IsLive)
        {
            engine.Click(start);
            return true;
        }
        OnScreenInput c = engine.Controls;
        if (!gameOn.Running)
        {
            c.SetAxis("joyX", 0f);
            c.SetAxis("joyY", 0f);
            engine.Input.PointerUp();
            _pending.Clear();
            _decided = _applied = (0f, 0f);
            return true;
        }
        if (racer is not null) Race(engine, racer);
        else Skate(engine, skater!);
        Emit(engine);
        return true;
    }

    /// <summary>Puts this frame's decision on the controls, at once or after a player's reaction.</summary>
    private void Emit(GameEngine engine)
    {
        _frame++;
        (float x, float y) now = (_outX, _outY);
        if (Reaction is not { } r)
            _applied = now;
        else
        {
            if (now != _decided)
            {
                long at = _frame + _random.Range(r.min, r.max + 1);
                // Reactions keep their order: a later decision never lands before an earlier one.
                if (_pending.Count > 0 && _pending.Last().at > at) at = _pending.Last().at;
                _pending.Enqueue((at, now.x, now.y));
                _decided = now;
            }
            while (_pending.Count > 0 && _pending.Peek().at <= _frame)
            {
                (long _, float x, float y) = _pending.Dequeue();
                _applied = (x, y);
            }
        }
        engine.Controls.SetAxis("joyX", _applied.x);
        engine.Controls.SetAxis("joyY", _applied.y);
        // The screen stays held: on ground it rides, in the air it turns the race rider over (one flip a jump).
        engine.Input.PointerDown();
    }

    /// <summary>Reads the obstacles off the track once per scene: where to jump and where to duck.</summary>
    private void Learn(GameEngine engine, bool race)
    {
        _scene = engine.CurrentScene;
        _marks.Clear();
        _blocks.Clear();
        _next = -1;
        _stuck = 0;
        var grounds = new List<(float from, float to)>();
        IReadOnlyList<GameObject> all = engine.Objects;
        for (int i = 0; i < all.Count; i++)
        {
            GameObject o = all[i];
            Vector3 p = o.Transform.Position;
            float across = race ? p.Z : p.X;
            if (MathF.Abs(across) > 1.5f) continue;
            float along = race ? p.X : p.Z;
            BoxCollider? box = o.GetComponent<BoxCollider>();
            float half = box is null ? 0f : HalfExtent(o, box, race ? Vector3.UnitX : Vector3.UnitZ);
            if (!race)
            {
                if (o.Tag == RiderPoses.BlockA) _blocks.Add(o);
                else if (o.Name == "kicker" && box is not null) _marks.Add((along + half * 0.98f, Kick));
            }
            switch (o.Tag)
            {
                case RiderPoses.BlockA when race: _marks.Add((along - half, Jump)); break;
                case RiderPoses.BlockB: _marks.Add((along - half, Duck)); break;
                // Every piece of ground counts for the gaps, ramps too: a gap starts at a kicker's lip.
                case RiderPoses.Ground when box is not null: grounds.Add((along - half, along + half)); break;
            }
        }
        grounds.Sort();
        float reach = float.MinValue;
        for (int i = 0; i < grounds.Count; i++)
        {
            if (i > 0 && grounds[i].from - reach > 1f) _marks.Add((reach, Gap));
            reach = MathF.Max(reach, grounds[i].to);
        }
        _marks.Sort();
    }

    /// <summary>Moves on to the next obstacle ahead of <paramref name="at"/> (back again after a revival), and
    /// decides afresh for each one whether to react late.</summary>
    private void Advance(float at, float lateMin, float lateMax)
    {
        int next = 0;
        while (next < _marks.Count && _marks[next].at < at - 1f) next++;
        if (next == _next) return;
        _next = next;
        _late = _random.Range(0f, 1f) < Clumsiness ? _random.Range(lateMin, lateMax) : 0f;
    }

    /// <summary>Half the length along <paramref name="axis"/> of a box as it stands, turned or not.</summary>
    private static float HalfExtent(GameObject o, BoxCollider box, Vector3 axis)
    {
        Quaternion q = o.Transform.Rotation;
        Vector3 h = box.Size * 0.5f;
        return MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, q), axis)) * h.X
            + MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, q), axis)) * h.Y
            + MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, q), axis)) * h.Z;
    }

    private void Race(GameEngine engine, playerrun r)
    {
        float x = r.Transform.Position.X + Anticipate * (r.GetComponent<Rigidbody>() is { } body ? MathF.Max(body.Velocity.X + 15f, 0f) : 0f);
        Advance(x, 1.5f, 3f);
        float joyY = 0f;
        if (_next < _marks.Count)
        {
            (float at, int kind) = _marks[_next];
            float d = at - x;
            // A crate is jumped some 6 units short of it, the middle of its window: the rider flies about 15 on.
            if (kind == Jump && d < 6f - _late && d > -0.5f) joyY = 1f;
            if (kind == Gap && d < 1.2f - _late && d > -2f) joyY = 1f;
            if (kind == Duck && d < 7f - _late && d > -2f) joyY = -1f;
        }
        // Stuck against something it missed: try a jump.
        _stuck = MathF.Abs(x - _lastX) < 0.02f ? _stuck + 1 : 0;
        _lastX = x;
        if (_stuck > 20) joyY = 1f;
        _outX = 1f;
        _outY = joyY;
    }

    private void Skate(GameEngine engine, player1 s)
    {
        GameObject me = s.Player ?? s.GameObject;
        Rigidbody? rb = me.GetComponent<Rigidbody>();
        float speed = rb is null ? 0f : MathF.Max(rb.Velocity.Z, 1f);
        float z = me.Transform.Position.Z + Anticipate * speed;
        Advance(z, 1f, 2f);
        float joyY = 0f, joyX = 0f;
        if (_next < _marks.Count)
        {
            (float at, int kind) = _marks[_next];
            float d = at - z;
            if (kind == Gap && d < 0.8f - _late && d > -1.5f) joyY = 1f;
            if (kind == Kick && d < 0.6f && d > -0.6f) joyY = 1f;
        }
        // Standing and rolling obstacles: jump so as to be up by the time they arrive.
        float nearest = float.MaxValue;
        bool rolling = false;
        for (int i = 0; i < _blocks.Count; i++)
        {
            GameObject o = _blocks[i];
            if (o.Destroyed || !o.ActiveInHierarchy) continue;
            bool rolls = o.GetComponent<bro_move>() is not null;
            // Passed is judged where the rider is now; the timing, where it and a roller will be.
            float here = o.Transform.Position.Z - 0.5f - me.Transform.Position.Z;
            if (here <= -0.5f || here > Sight) continue;
            float d = MathF.Max(0f, o.Transform.Position.Z - (rolls ? 6f * Anticipate : 0f) - 0.5f - z);
            if (d < nearest)
            {
                nearest = d;
                rolling = o.GetComponent<bro_move>() is not null;
            }
        }
        float closing = speed + (rolling ? 6f : 0f);
        if (s.gro && nearest < closing * (0.2f + _late * 0.05f) + 0.8f) joyY = 1f;

        if (s.gro)
        {
            _airFrames = 0;
            _turned = 0f;
            _flipping = false;
        }
        else
        {
            _airFrames++;
            // Turning forward (the stick left) lands cleaner: the board leads with its nose.
            if (_airFrames == 1) _flipDir = -1;
            float spin = rb is null ? 0f : MathF.Abs(rb.AngularVelocity.X) * (180f / MathF.PI);
            // The turn so far, from where the board's up points (exact, whatever the angle readings do).
            Vector3 up = Vector3.Transform(Vector3.UnitY, me.Transform.Rotation);
            float pitch = PortableMath.Atan2(up.Z, up.Y) * (180f / MathF.PI);
            if (_airFrames > 1)
            {
                float step = pitch - _pitch;
                if (step > 180f) step -= 360f;
                if (step < -180f) step += 360f;
                _turned += MathF.Abs(step);
            }
            _pitch = pitch;
            // How long until the wheels are back on the track (taken as level with the start line): a turn takes
            // about a second, so only a long jump is worth one.
            float vy = rb?.Velocity.Y ?? 0f;
            float h = MathF.Max(0f, me.Transform.Position.Y - _baseY);
            const float g = 15.8f;
            float left = (vy + MathF.Sqrt(vy * vy + 2f * g * h)) / g;
            if (_airFrames == 4) _flipping = left > 1.25f;
            // One turn; let go early enough that the spin, dying away, ends upright (what is left of a spin
            // of w degrees a second is about w / 2.9 more).
            if (Flips && _flipping && _turned + spin / 2.9f < 355f) joyX = 0.9f * _flipDir;
        }
        _outX = joyX;
        _outY = joyY;
    }
}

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

    /// <summary>Sets the controls for the coming frame; false when the scene has no rider for it to drive.</summary>
    public bool Drive(GameEngine engine)
    {
        if (!ReferenceEquals(_scene, engine.CurrentScene))
        {
            _racer = engine.FindComponent<playerrun>();
            _skater = _racer is null ? engine.FindComponent<player1>() : null;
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
            return true;
        }
        if (racer is not null) Race(engine, racer);
        else Skate(engine, skater!);
        return true;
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
        OnScreenInput c = engine.Controls;
        float x = r.Transform.Position.X;
        Advance(x, 1.5f, 3f);
        float joyY = 0f;
        if (_next < _marks.Count)
        {
            (float at, int kind) = _marks[_next];
            float d = at - x;
            if (kind == Jump && d < 2.6f - _late && d > -0.5f) joyY = 1f;
            if (kind == Gap && d < 1.2f - _late && d > -2f) joyY = 1f;
            if (kind == Duck && d < 7f - _late && d > -2f) joyY = -1f;
        }
        // Stuck against something it missed: try a jump.
        _stuck = MathF.Abs(x - _lastX) < 0.02f ? _stuck + 1 : 0;
        _lastX = x;
        if (_stuck > 20) joyY = 1f;
        c.SetAxis("joyX", 1f);
        c.SetAxis("joyY", joyY);
        // The screen stays held: on ground it rides, in the air it turns the rider over (one flip a jump).
        engine.Input.PointerDown();
    }

    private void Skate(GameEngine engine, player1 s)
    {
        OnScreenInput c = engine.Controls;
        GameObject me = s.Player ?? s.GameObject;
        float z = me.Transform.Position.Z;
        Rigidbody? rb = me.GetComponent<Rigidbody>();
        float speed = rb is null ? 0f : MathF.Max(rb.Velocity.Z, 1f);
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
            float d = o.Transform.Position.Z - 0.5f - z;
            if (d > -0.5f && d < nearest)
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
            // How long until the wheels are back on the track (taken as level with the start): a turn takes
            // about a second, so only a long jump is worth one.
            float vy = rb?.Velocity.Y ?? 0f;
            float h = MathF.Max(0f, me.Transform.Position.Y - 0.8f);
            const float g = 15.8f;
            float left = (vy + MathF.Sqrt(vy * vy + 2f * g * h)) / g;
            if (_airFrames == 4) _flipping = left > 1.25f;
            // One turn; let go early enough that the spin, dying away, ends upright (what is left of a spin
            // of w degrees a second is about w / 2.9 more).
            if (_flipping && _turned + spin / 2.9f < 355f) joyX = 0.9f * _flipDir;
        }
        c.SetAxis("joyX", joyX);
        c.SetAxis("joyY", joyY);
        engine.Input.PointerDown();
    }
}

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

    private const int Jump = 1, Duck = 2, Gap = 3;

    public RiderPilot(ulong seed = 1) => _random = new GameRandom(seed ^ 0x51A7_E5EE_D00D_F00DUL);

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
        _next = 0;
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
            float half = box is null ? 0f : (race ? box.Size.X : box.Size.Z) / 2f;
            switch (o.Tag)
            {
                case RiderPoses.BlockA: _marks.Add((along - half, Jump)); break;
                case RiderPoses.BlockB: _marks.Add((along - half, Duck)); break;
                case RiderPoses.Ground when box is not null && o.GetComponent<l_pos>() is not null: grounds.Add((along - half, along + half)); break;
            }
        }
        grounds.Sort();
        for (int i = 0; i + 1 < grounds.Count; i++)
            if (grounds[i + 1].from - grounds[i].to > 1f) _marks.Add((grounds[i].to, Gap));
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
        float z = (s.Player ?? s.GameObject).Transform.Position.Z;
        Advance(z, 1f, 2f);
        float joyY = 0f, joyX = 0f;
        if (_next < _marks.Count)
        {
            (float at, int kind) = _marks[_next];
            float d = at - z;
            if ((kind == Jump || kind == Gap) && d < 2.5f - _late && d > -0.5f) joyY = 1f;
            if (kind == Duck && d < 4f - _late && d > -1.5f) joyY = -1f;
        }
        if (s.gro) _airFrames = 0;
        else
        {
            _airFrames++;
            // A flip: turn while well up in the air, then straighten up for the landing.
            if (_airFrames == 1) _flipDir = _random.Range(0, 2) == 0 ? 1 : -1;
            if (_airFrames > 4 && _airFrames < 40) joyX = 0.9f * _flipDir;
        }
        c.SetAxis("joyX", joyX);
        c.SetAxis("joyY", joyY);
        engine.Input.PointerDown();
    }
}

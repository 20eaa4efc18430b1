using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Plays a fight as a newcomer does: it walks towards the nearest enemy and, once close, presses punch or
/// kick at random, a few times a second, with no blocks, jumps or power moves, and no sense of timing.
/// It only moves the joystick and holds the buttons; it has its own random source.
/// </summary>
public sealed class MashPilot
{
    private readonly GameRandom _random;
    private readonly List<GameObject> _enemies = new(16);
    private int _press;
    private int _rest;

    public MashPilot(ulong seed = 1)
    {
        _random = new GameRandom(seed ^ 0x6E65_7763_6F6D_6572UL);
        for (int i = 0; i < 8; i++) _random.Range(0f, 1f);
    }

    /// <summary>How close, in units, the newcomer walks before it starts pressing.</summary>
    public float Reach { get; set; } = 1.8f;

    /// <summary>Sets the controls for the coming frame (the match is expected to be started).</summary>
    public void Drive(GameEngine engine)
    {
        OnScreenInput c = engine.Controls;
        GameObject? me = engine.Find("Player");
        if (me is null || !gameOn.Running)
        {
            c.SetAxis(AutoPilot.JoyX, 0f);
            c.SetButton("punch", false);
            c.SetButton("kick", false);
            return;
        }
        _enemies.Clear();
        engine.FindAllWithTag("Enemy", _enemies);
        GameObject? target = null;
        float best = float.MaxValue, z = me.Transform.Position.Z;
        foreach (GameObject e in _enemies)
        {
            if (e.DestroyPending || e.FindChild("lifebar") is { } bar && bar.Transform.LocalScale.X <= 0f) continue;
            float d = MathF.Abs(e.Transform.Position.Z - z);
            if (d < best) { best = d; target = e; }
        }
        float dz = target is null ? 0f : target.Transform.Position.Z - z;
        float facing = me.Transform.Forward.Z >= 0f ? 1f : -1f;
        bool close = target is not null && best <= Reach && MathF.Sign(dz) == facing;
        c.SetAxis(AutoPilot.JoyX, target is null || close ? 0f : MathF.Sign(dz));
        c.SetAxis(AutoPilot.JoyY, 0f);
        // Presses of about a tenth of a second with a short, uneven rest between them.
        if (_press > 0)
        {
            if (--_press == 0)
            {
                c.SetButton("punch", false);
                c.SetButton("kick", false);
                _rest = _random.Range(2, 10);
            }
            return;
        }
        if (_rest > 0) { _rest--; return; }
        if (!close) return;
        c.SetButton(_random.Range(0, 2) == 0 ? "punch" : "kick", true);
        _press = _random.Range(4, 8);
    }
}

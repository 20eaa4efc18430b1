using BrawlLine.Engine;
using BrawlLine.Engine.Ads;

namespace BrawlLine.Game;

/// <summary>
/// Plays the fight the way a player with the on-screen controls would: it only moves the joystick axes,
/// holds and lets go of the buttons, and taps screen buttons (the start button). It reads the scene as the
/// player sees it (where the fighter and the enemies are, the power bar) and never writes the match state,
/// so it can lose. It has its own random source, so it does not change the game's own draws.
/// </summary>
public sealed class AutoPilot
{
    private readonly GameRandom _random;
    private readonly List<GameObject> _enemies = new(32);
    private int _holdFrames;
    private string? _held;
    private float _heldY;
    private int _blockFrames;
    private int _cooldown;
    private int _move;

    private readonly RiderPilot _rider;

    /// <param name="human">On the tracks, ride as a person does (see <see cref="RiderPilot.Human"/>).</param>
    public AutoPilot(ulong seed = 1, bool human = false)
    {
        _random = new GameRandom(seed ^ 0xA5A5_5A5A_1234_5678UL);
        _rider = human ? RiderPilot.Human(seed) : new RiderPilot(seed);
    }

    /// <summary>Uses the power moves when the bar is full (as a player who bought them would).</summary>
    public bool UsePowers { get; set; } = true;

    public const string JoyX = "joy_x", JoyY = "joy_y";
    private static readonly string[] Buttons = { "punch", "kick", "block", "rkick", "flykick", "powA", "powB" };

    private bool _tapping;

    /// <summary>A point of the screen where a press lands on <paramref name="target"/> and on nothing over it.</summary>
    private static System.Numerics.Vector2? TapPoint(GameEngine engine, UiElement target)
    {
        System.Numerics.Vector2 size = engine.ScreenSize;
        ReadOnlySpan<(float x, float y)> tries = stackalloc (float, float)[] { (0.5f, 0.93f), (0.06f, 0.5f), (0.94f, 0.5f), (0.5f, 0.5f) };
        foreach ((float x, float y) in tries)
        {
            var p = new System.Numerics.Vector2(size.X * x, size.Y * y);
            if (engine.Ui.HitTest(p, size) == target) return p;
        }
        return null;
    }

    private int _adStep;

    /// <summary>
    /// A full-screen ad: nothing else is pressed while it covers the screen, and once its close control
    /// shows the bot taps it as a player would, with the pointer (a pointer still held is let go first).
    /// True while the ad takes the bot's frame.
    /// </summary>
    private bool CloseAd(GameEngine engine)
    {
        if (_adStep == 2)
        {
            engine.Input.PointerUp();
            _adStep = 0;
            return true;
        }
        if (!engine.Ads.FullScreenOnScreen) return false;
        if (engine.Input.PointerHeld)
        {
            engine.Input.PointerUp();
            return true;
        }
        if (CloseShows(engine.Ads.Implementation) || CloseShows(engine.Ads.VideoImplementation as IAdNetwork))
        {
            engine.Input.SetPointerPosition(HouseAdNetwork.CloseRect(engine.ScreenSize).Center);
            engine.Input.PointerDown();
            _adStep = 2;
        }
        return true;
    }

    private static bool CloseShows(IAdNetwork? network) => network is HouseAdNetwork house && house.Showing is { Closable: true };

    /// <summary>Sets the controls for the coming frame.</summary>
    public void Drive(GameEngine engine)
    {
        if (CloseAd(engine)) return;
        // On the race and the skate track the rider's pilot takes the controls.
        if (_rider.Drive(engine)) return;
        OnScreenInput c = engine.Controls;
        if (Start(engine)) return;

        GameObject? me = engine.Find("Player");
        if (me is null || !gameOn.Running)
        {
            Release(c);
            return;
        }

        GameObject? target = Nearest(engine, me);
        if (Holding(c)) return;
        if (_cooldown > 0) _cooldown--;

        if (target is null)
        {
            c.SetAxis(JoyX, 0f);
            c.SetAxis(JoyY, 0f);
            return;
        }
        if (Approach(c, me, target)) return;

        c.SetAxis(JoyX, 0f);
        if (_cooldown > 0) return;
        Strike(engine, c);
    }

    /// <summary>
    /// The start: a tap on the start panel, with the pointer as a player's finger (so a recording of the run
    /// holds it like any other input), let go in the next frame; or a click on the start button. True while
    /// the start takes the bot's frame.
    /// </summary>
    private bool Start(GameEngine engine)
    {
        if (_tapping)
        {
            engine.Input.PointerUp();
            _tapping = false;
            return true;
        }
        if (engine.Find("start_anywhere")?.GetComponent<UiImage>() is { } panel && panel.IsLive && TapPoint(engine, panel) is { } at)
        {
            engine.Input.SetPointerPosition(at);
            engine.Input.PointerDown();
            _tapping = true;
            return true;
        }
        GameObject? start = engine.Find("start_button");
        if (start is not null && start.GetComponent<UiButton>() is { } b && b.IsLive)
        {
            engine.Click(start);
            return true;
        }
        return false;
    }

    /// <summary>A tapped move or a block still held runs its frames out; true while one does.</summary>
    private bool Holding(OnScreenInput c)
    {
        if (_holdFrames > 0)
        {
            _holdFrames--;
            if (_holdFrames == 0) Release(c);
            return true;
        }
        if (_blockFrames > 0)
        {
            _blockFrames--;
            c.SetButton("block", _blockFrames > 0);
            return true;
        }
        return false;
    }

    /// <summary>Gets to a place to strike from: a wall at the back when more than one enemy is about, then the nearest one, faced. True while on the way.</summary>
    private bool Approach(OnScreenInput c, GameObject me, GameObject target)
    {
        float myZ = me.Transform.Position.Z;
        float facing = me.Transform.Forward.Z >= 0f ? 1f : -1f;
        float dz = target.Transform.Position.Z - myZ;
        float dir = dz >= 0f ? 1f : -1f;
        float dist = MathF.Abs(dz);

        // With more than one enemy about, fight with a wall at the back, so that they all come from one side.
        if (_enemies.Count > 1)
        {
            float corner = (myZ >= 0f ? 1f : -1f) * CornerZ;
            if (MathF.Abs(corner - myZ) > 0.8f && !EnemyBetween(myZ, corner))
            {
                c.SetAxis(JoyX, corner > myZ ? 1f : -1f);
                c.SetAxis(JoyY, 0f);
                return true;
            }
        }

        if (dist > 1.7f || dir != facing)
        {
            // Walk up to the nearest enemy (a step towards it also turns the fighter round).
            c.SetAxis(JoyX, dir);
            c.SetAxis(JoyY, 0f);
            if (dist > 6f && _random.Range(0, 200) == 0) Tap(c, null, 1f, 2); // the odd jump
            return true;
        }
        return false;
    }

    /// <summary>Within reach and facing the enemy: a power move when the bar is full, else a block now and then, else the next blow of the round.</summary>
    private void Strike(GameEngine engine, OnScreenInput c)
    {
        if (UsePowers && gameOn.power_tim >= 1f)
        {
            string power = engine.Store.GetInt(SavedKeys.Power1) == 1 ? "powA" : engine.Store.GetInt(SavedKeys.Power2) == 1 ? "powB" : "";
            if (power.Length > 0)
            {
                Tap(c, power, 0f, 3);
                return;
            }
        }
        int roll = _random.Range(0, 100);
        if (roll < 8)
        {
            _blockFrames = 20;
            c.SetButton("block", true);
            return;
        }
        _move = (_move + 1 + _random.Range(0, 3)) % 6;
        switch (_move)
        {
            case 0: Tap(c, "punch", 0f, 3); break;
            case 1: Tap(c, "kick", 0f, 3); break;
            case 2: Tap(c, "punch", 0f, 3); break;
            case 3: Tap(c, null, -1f, 3); break;      // low attack
            case 4: Tap(c, "punch", 1f, 3); break;    // uppercut
            default: Tap(c, "rkick", 0f, 3); break;
        }
        _cooldown = 2;
    }

    /// <summary>How far from the middle the bot makes its stand: a little short of the end walls.</summary>
    public float CornerZ { get; set; } = 23.5f;

    private bool EnemyBetween(float from, float to)
    {
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        foreach (GameObject e in _enemies)
        {
            float z = e.Transform.Position.Z;
            if (z > lo && z < hi) return true;
        }
        return false;
    }

    private void Tap(OnScreenInput c, string? button, float joyY, int frames)
    {
        _held = button;
        _heldY = joyY;
        c.SetAxis(JoyY, joyY);
        if (button is not null) c.SetButton(button, true);
        _holdFrames = frames;
    }

    private void Release(OnScreenInput c)
    {
        foreach (string b in Buttons) c.SetButton(b, false);
        c.SetAxis(JoyY, 0f);
        if (_held is null && _heldY == 0f) c.SetAxis(JoyX, 0f);
        _held = null;
        _heldY = 0f;
    }

    private GameObject? Nearest(GameEngine engine, GameObject me)
    {
        _enemies.Clear();
        engine.FindAllWithTag("Enemy", _enemies);
        GameObject? best = null;
        float bestD = float.MaxValue;
        float z = me.Transform.Position.Z;
        foreach (GameObject e in _enemies)
        {
            if (e.DestroyPending) continue;
            GameObject? bar = e.FindChild("lifebar");
            if (bar is not null && bar.Transform.LocalScale.X <= 0f) continue;
            float d = MathF.Abs(e.Transform.Position.Z - z);
            if (d < bestD)
            {
                bestD = d;
                best = e;
            }
        }
        return best;
    }
}

using BrawlLine.Engine;
using BrawlLine.Game;

namespace BrawlLine.Desktop.Settings;

/// <summary>What a key can be bound to: the stick's four ways, the fight buttons, and holding the screen.</summary>
public enum ControlAction { Left, Right, Up, Down, Punch, Kick, Block, RKick, FlyKick, PowA, PowB, Hold }

/// <summary>
/// One key per action, never one key for two actions. Some keys are kept for other work and cannot be
/// bound: X, W and S (the fighter reads them itself), Escape (back), Enter and Tab (menus), and the
/// window's function keys.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Every action: its name in the settings file, its key out of the box, and its name on the controls screen.</summary>
    public static readonly (ControlAction action, string id, Key key, string label)[] Table =
    {
        (ControlAction.Left, "left", Key.Left, "Move left"),
        (ControlAction.Right, "right", Key.Right, "Move right"),
        (ControlAction.Up, "up", Key.Up, "Up / jump"),
        (ControlAction.Down, "down", Key.Down, "Down / crouch"),
        (ControlAction.Punch, "punch", Key.J, MoveNames.Punch.Name),
        (ControlAction.Kick, "kick", Key.K, MoveNames.Kick.Name),
        (ControlAction.Block, "block", Key.L, MoveNames.Block.Name),
        (ControlAction.RKick, "rkick", Key.U, MoveNames.LiftKick.Name),
        (ControlAction.FlyKick, "flykick", Key.I, MoveNames.FlyKick.Name),
        (ControlAction.PowA, "powA", Key.O, MoveNames.PowA.Name + " (power move)"),
        (ControlAction.PowB, "powB", Key.P, MoveNames.PowB.Name + " (power move)"),
        (ControlAction.Hold, "hold", Key.Space, "Hold the screen"),
    };

    private readonly Dictionary<ControlAction, Key> _keys = new();

    public KeyBindings()
    {
        foreach ((ControlAction a, _, Key k, _) in Table) _keys[a] = k;
    }

    public Key this[ControlAction a] => _keys.TryGetValue(a, out Key k) ? k : Key.None;

    public KeyBindings Clone()
    {
        var c = new KeyBindings();
        foreach ((ControlAction a, Key k) in _keys) c._keys[a] = k;
        return c;
    }

    /// <summary>The action bound to <paramref name="k"/>, if any.</summary>
    public ControlAction? ActionOf(Key k)
    {
        if (k == Key.None) return null;
        foreach ((ControlAction a, Key key) in _keys) if (key == k) return a;
        return null;
    }

    /// <summary>Why <paramref name="k"/> can never be bound, or null when it can.</summary>
    public static string? Reserved(Key k) => k switch
    {
        Key.None => "no key",
        Key.X or Key.W or Key.S => $"{k} is read by the fighter itself",
        Key.Escape => "Escape is the back key",
        Key.Enter or Key.Tab => $"{k} works the menus",
        Key.F1 or Key.F3 or Key.F11 or Key.F12 => $"{k} works the window",
        _ => null,
    };

    /// <summary>Binds <paramref name="k"/> to <paramref name="a"/>, or says why not (a kept key, or one another action has).</summary>
    public bool TrySet(ControlAction a, Key k, out string? reason)
    {
        reason = Reserved(k);
        if (reason is not null) return false;
        ControlAction? other = ActionOf(k);
        if (other is { } o && o != a)
        {
            reason = $"{k} is already {Label(o)}";
            return false;
        }
        _keys[a] = k;
        return true;
    }

    /// <summary>Leaves an action without a key (a settings file whose key for it cannot be had).</summary>
    internal void Unbind(ControlAction a) => _keys[a] = Key.None;

    public static string Id(ControlAction a) => Table.First(t => t.action == a).id;

    public static string Label(ControlAction a) => Table.First(t => t.action == a).label;

    public static Key Default(ControlAction a) => Table.First(t => t.action == a).key;

    public IEnumerable<(ControlAction action, Key key)> All => Table.Select(t => (t.action, this[t.action]));
}

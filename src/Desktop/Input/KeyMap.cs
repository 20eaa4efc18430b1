/*
 * Translates between the game's Key values and raylib's KeyboardKey codes. One table of pairs is
 * built when the type initialises, and both lookup dictionaries are derived from it, so the two
 * directions agree. A key outside the table becomes Key.None one way and KeyboardKey.Null the
 * other, which callers test for instead of catching an exception.
 */
using BrawlLine.Engine;
using Raylib_cs;

namespace BrawlLine.Desktop.Input;

/// <summary>The game's keys and the window's key codes, both ways.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above the two dictionaries: static fields initialise in textual order, and both of
    /// them read this array.
    /// </summary>
    public static readonly (Key key, KeyboardKey rl)[] Pairs = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        };
        // Needs the letters to run consecutively in both enums: i = 2 pairs Key.A + 2 with
        // KeyboardKey.A + 2.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so a code or a game key may stand in the table only
    /// once.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> s_fromRl = Pairs.ToDictionary(p => p.rl, p => p.key);
    private static readonly Dictionary<Key, KeyboardKey> s_toRl = Pairs.ToDictionary(p => p.key, p => p.rl);

    public static Key FromRaylib(KeyboardKey k)
    {
        // Handled outside the table because a second pair for Key.Enter would be a duplicate in
        // s_toRl.
        if (k == KeyboardKey.KpEnter) return Key.Enter;
        return s_fromRl.TryGetValue(k, out Key key) ? key : Key.None;
    }

    public static KeyboardKey ToRaylib(Key k) => s_toRl.TryGetValue(k, out KeyboardKey rl) ? rl : KeyboardKey.Null;

    /// <summary>How a key is named on the controls screen.</summary>
    public static string Name(Key k) => k switch
    {
        Key.None => "-",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };
}

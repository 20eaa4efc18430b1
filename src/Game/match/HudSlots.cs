using System.Runtime.CompilerServices;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Writes into the text and object slots a scene hands the screens. A slot the scene left out (a short
/// array or an empty entry) is skipped, so the other slots keep working.
/// </summary>
internal static class HudSlots
{
    public static void Show(UiText?[] txt, int slot, string text)
    {
        if (slot < txt.Length && txt[slot] is { } t) t.Text = text;
    }

    /// <summary>What a label last showed, so a frame that shows the same numbers builds no new text.</summary>
    private sealed class Shown
    {
        public string? A, B, C, Text;
        public double X = double.NaN, Y = double.NaN;
        public bool XInt, YInt, Two;
    }

    private static readonly ConditionalWeakTable<UiText, Shown> s_shown = new();

    // A number is written as its type writes it: an int plainly, a float to seven significant digits.

    /// <summary><paramref name="a"/> followed by the whole number <paramref name="x"/>.</summary>
    public static void Show(UiText?[] txt, int slot, string a, int x) => Write(At(txt, slot), a, x, true);

    /// <summary><paramref name="a"/> followed by the number <paramref name="x"/>.</summary>
    public static void Show(UiText?[] txt, int slot, string a, float x) => Write(At(txt, slot), a, x, false);

    /// <summary>a + x + b + y, two whole numbers ("Levels: 3/5").</summary>
    public static void Show(UiText?[] txt, int slot, string a, int x, string b, int y) => Write(At(txt, slot), a, x, true, b, y, true);

    /// <summary>a + x + b + y, two numbers ("Coins 20 / 60").</summary>
    public static void Show(UiText?[] txt, int slot, string a, float x, string b, float y) => Write(At(txt, slot), a, x, false, b, y, false);

    public static void Show(UiText t, string a, int x) => Write(t, a, x, true);

    public static void Show(UiText t, string a, float x) => Write(t, a, x, false);

    public static void Show(UiText t, string a, int x, string b, int y) => Write(t, a, x, true, b, y, true);

    public static void Show(UiText t, string a, float x, string b, float y) => Write(t, a, x, false, b, y, false);

    private static UiText? At(UiText?[] txt, int slot) => slot < txt.Length ? txt[slot] : null;

    /// <summary>a + x + b + y + c (only a + x without <paramref name="b"/>), each number written as its kind writes it.</summary>
    private static void Write(UiText? t, string a, double x, bool xInt, string? b = null, double y = 0, bool yInt = false, string? c = null)
    {
        if (t is null) return;
        Shown last = s_shown.GetValue(t, static _ => new Shown());
        bool two = b is not null;
        // NOTE: numbers compare by value, so 0 and -0 count as the same label; both print as "0".
        // The label may have been given another text in between ("Done"): then it is written again.
        if (ReferenceEquals(last.Text, t.Text) && ReferenceEquals(last.A, a) && ReferenceEquals(last.B, b) && ReferenceEquals(last.C, c) && last.Two == two
            && last.X == x && last.XInt == xInt && (!two || (last.Y == y && last.YInt == yInt)))
            return;
        t.Text = Label(a, x, xInt, b, y, yInt, c, two);
        last.A = a; last.B = b; last.C = c; last.Two = two;
        last.X = x; last.XInt = xInt; last.Y = y; last.YInt = yInt;
        last.Text = t.Text;
    }

    /// <summary>One label's wording: its fixed words and which kind each number is.</summary>
    private readonly record struct Wording(string A, string? B, string? C, bool XInt, bool YInt, bool Two);

    // Texts already built, by wording and numbers. A scene's labels come and go with every load, but their
    // numbers come back (a run's coins 0, 10, 20 ... and flips 0 to 8 again on the next run), so a label
    // that changes shows a text made the first time that number was shown, and a pickup builds nothing.
    // Both tables are bounded: a wording that meets too many numbers (the wallet's total) starts afresh.
    // Each thread keeps its own (a game runs on one; engines side by side in other threads share nothing).
    private const int TextsPerWording = 512, Wordings = 64;
    [ThreadStatic] private static Dictionary<Wording, Dictionary<(double, double), string>>? t_texts;

    private static string Label(string a, double x, bool xInt, string? b, double y, bool yInt, string? c, bool two)
    {
        var wording = new Wording(a, b, c, xInt, two && yInt, two);
        if (!two) y = 0;
        Dictionary<Wording, Dictionary<(double, double), string>> all = t_texts ??= new();
        if (!all.TryGetValue(wording, out Dictionary<(double, double), string>? texts))
        {
            if (all.Count >= Wordings) all.Clear();
            all[wording] = texts = new Dictionary<(double, double), string>();
        }
        // NOTE: keys compare by value, so 0 and -0 share a text; both print as "0" (NaN finds NaN's text).
        if (texts.TryGetValue((x, y), out string? text)) return text;
        string nx = xInt ? Num.Text((int)x) : Num.Text((float)x);
        text = two ? a + nx + b + (yInt ? Num.Text((int)y) : Num.Text((float)y)) + c : a + nx;
        if (texts.Count >= TextsPerWording) texts.Clear();
        texts[(x, y)] = text;
        return text;
    }

    /// <summary>
    /// Builds ahead the texts a + x for x = <paramref name="from"/>, from + <paramref name="step"/>, ... (<paramref name="count"/>
    /// of them, at most a quarter of a wording's table): a panel's creation step does it for the coin totals its
    /// fight can reach, so that a pickup in the fight builds no text.
    /// </summary>
    public static void Ahead(string a, float from, float step, int count)
    {
        for (int i = 0; i < Math.Clamp(count, 0, TextsPerWording / 4); i++) Label(a, from + i * step, false, null, 0, false, null, false);
    }

    /// <summary>As <see cref="Ahead(string, float, float, int)"/> for the labels a + x + b + y, with y as it stands.</summary>
    public static void Ahead(string a, float from, float step, int count, string b, float y)
    {
        for (int i = 0; i < Math.Clamp(count, 0, TextsPerWording / 4); i++) Label(a, from + i * step, false, b, y, false, null, true);
    }

    /// <summary>The coin totals a fight's panels build ahead: one more than a coin for each enemy of the wave.</summary>
    public static int CoinsAhead => c_obj.e_lim + 1;

    public static void Activate(GameObject?[] objs, int slot, bool active)
    {
        if (slot < objs.Length && objs[slot] is { } o) o.SetActive(active);
    }

    /// <summary>Shows the first <paramref name="count"/> of three stars (0 to 3); any other count changes nothing.</summary>
    public static void Stars(GameObject?[] stars, int count)
    {
        if (count < 0 || count > 3) return;
        for (int i = 0; i < 3; i++) Activate(stars, i, i < count);
    }
}

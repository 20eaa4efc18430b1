using System.Text;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The name-entry panel with its scene and quit buttons.</summary>
public class menuscript : Component
{
    /// <summary>Longest name kept, in characters.</summary>
    public const int NameLimit = 16;

    /// <summary>Shown while no name has been saved.</summary>
    public const string DefaultName = "Player";

    public UiInputField? name;
    public UiText? PlayerNAme;
    public string Lev = "";
    private AudioSource? aud;

    // The label is rebuilt only when the saved name changes.
    private string? _shownFrom;
    private string _shown = DefaultName;

    protected override void OnCreate()
    {
        aud = AddComponent<AudioSource>();
        if (name is null) return;
        if (name.CharacterLimit <= 0 || name.CharacterLimit > NameLimit) name.CharacterLimit = NameLimit;
        name.SetText(CleanName(Store.GetText(SavedKeys.PlayerName)));
    }

    protected override void OnFrame()
    {
        string saved = Store.GetText(SavedKeys.PlayerName);
        if (saved != _shownFrom)
        {
            _shownFrom = saved;
            string clean = CleanName(saved);
            _shown = clean.Length == 0 ? DefaultName : clean;
        }
        if (PlayerNAme is not null) PlayerNAme.Text = _shown;
    }

    /// <summary>The name as the screens show it: the saved one cleaned, or <see cref="DefaultName"/> while there is none.</summary>
    public static string ShownName(string saved)
    {
        string clean = CleanName(saved);
        return clean.Length == 0 ? DefaultName : clean;
    }

    /// <summary>Saves the typed name; a name with nothing but blanks in it changes nothing.</summary>
    public void entername()
    {
        if (name is null) return;
        string clean = CleanName(name.Text);
        if (clean.Length >= 1) Store.SetText(SavedKeys.PlayerName, clean);
    }

    public void GoScreen()
    {
        App.LoadScene(Lev);
        MenuKit.Click(aud);
    }

    public void QuitGame()
    {
        App.Quit();
        MenuKit.Click(aud);
    }

    // Format characters (direction overrides and isolates, zero-width joiners and spaces, the byte-order mark)
    // draw nothing or turn the text around it backwards: they go, like control characters.
    private static bool BreaksALine(Rune r) =>
        Rune.IsControl(r) || Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.Format;

    /// <summary>Letters that are drawn as nothing at all: a name made only of these is no name.</summary>
    private static bool DrawsNothing(Rune r) =>
        Rune.IsWhiteSpace(r) || r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E;

    /// <summary>
    /// A name as it may be saved and shown: no control characters or line breaks, no surrounding blanks, at most
    /// <see cref="NameLimit"/> characters (whole characters; a broken surrogate becomes U+FFFD).
    /// </summary>
    internal static string CleanName(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (Rune r in text.EnumerateRunes())
            if (!BreaksALine(r)) sb.Append(r.ToString());
        string s = sb.ToString().Trim();
        bool seen = false;
        foreach (Rune r in s.EnumerateRunes()) seen |= !DrawsNothing(r);
        if (!seen) return "";
        int count = 0, cut = 0;
        foreach (Rune r in s.EnumerateRunes())
        {
            if (count == NameLimit) return s[..cut].TrimEnd();
            count++;
            cut += r.Utf16SequenceLength;
        }
        return s;
    }
}

using System.ComponentModel;
using System.Diagnostics;

namespace BrawlLine.Desktop.Rendering;

/// <summary>A face in a font file: collections (.ttc) hold several, numbered from 0.</summary>
internal readonly record struct FontFace(string File, int Index = 0);

/// <summary>One face to try: its file, how it was found (for the log) and its number in a collection.</summary>
internal readonly record struct FontCandidate(string Path, string How, int Index = 0);

/// <summary>
/// Finds the platform's bold sans-serif the way desktop programs do: fontconfig on Linux (whatever family
/// it answers with), the fonts folder on Windows (Segoe UI Bold, then Arial Bold), the system fonts on macOS;
/// then a few well-known files. Only files the text drawer can read (TrueType and OpenType, not collections)
/// are offered.
/// </summary>
internal static class FontLookup
{
    /// <summary>The fontconfig pattern asked for: any sans-serif family, bold.</summary>
    public const string Pattern = "sans-serif:bold";

    /// <summary>How many of fontconfig's sorted answers are worth trying before the well-known files.</summary>
    private const int FontconfigTries = 4;

    public static readonly string[] WindowsFaces = { "segoeuib.ttf", "arialbd.ttf" };

    public static readonly string[] MacFaces =
    {
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
        "/System/Library/Fonts/Supplemental/Tahoma Bold.ttf",
    };

    /// <summary>Files that sit in the same place on most Linux systems, for when fontconfig cannot be asked.</summary>
    public static readonly string[] WellKnownLinux =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
    };

    /// <summary>The faces to try, best first, each existing file once.</summary>
    public static List<FontCandidate> Candidates(IFontSystem sys)
    {
        var list = new List<FontCandidate>();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        void Offer(string path, string how)
        {
            if (!Readable(path) || !seen.Add(path) || !sys.FileExists(path)) return;
            list.Add(new FontCandidate(path, how));
        }

        if (sys.IsWindows)
        {
            string? dir = sys.WindowsFontsFolder;
            if (!string.IsNullOrEmpty(dir))
                foreach (string f in WindowsFaces) Offer(Path.Combine(dir, f), "the Windows fonts folder");
            return list;
        }
        if (sys.IsMacOS)
        {
            foreach (string f in MacFaces) Offer(f, "the macOS system fonts");
            if (sys.Home is { Length: > 0 } home) Offer(Path.Combine(home, "Library/Fonts/Arial Bold.ttf"), "the user's fonts");
        }

        IReadOnlyList<FontFace>? fc = sys.FontconfigMatches(Pattern);
        if (fc is not null)
        {
            int tried = 0;
            foreach (FontFace face in fc)
            {
                if (tried == FontconfigTries) break;
                if (!Readable(face.File)) continue;
                tried++;
                Offer(face.File, "fontconfig");
            }
        }
        if (!sys.IsMacOS)
            foreach (string f in WellKnownLinux) Offer(f, "a well-known path");
        return list;
    }

    /// <summary>TrueType and OpenType files; collections (.ttc) and bitmap formats cannot be read.</summary>
    public static bool Readable(string path) =>
        Path.IsPathRooted(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>As <see cref="Readable"/>, and collections too: a fallback face is taken out of its collection first.</summary>
    public static bool ReadableOrCollection(string path) =>
        Readable(path) || (Path.IsPathRooted(path) &&
                           (path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase)));

    // ---- faces for other scripts ---------------------------------------------------------------------------

    /// <summary>
    /// The language whose face draws <paramref name="cp"/>, as fontconfig names languages, or null for a letter
    /// no one language owns (then the letter itself is asked for). Ideographs shared by Chinese, Japanese and
    /// Korean go by the rest of <paramref name="text"/>: with kana it is Japanese, with hangul Korean.
    /// </summary>
    public static string? LanguageOf(int cp, string text)
    {
        string? own = Script(cp);
        if (own != "han") return own;
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            string? s = Script(r.Value);
            if (s is "ja" or "ko") return s;
        }
        return "zh-cn";
    }

    private static string? Script(int cp) => cp switch
    {
        >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F => "ja",
        >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7FF => "ko",
        >= 0x2E80 and <= 0x2FDF or >= 0x3000 and <= 0x303F or >= 0x3100 and <= 0x312F or >= 0x31A0 and <= 0x31BF
            or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF65
            or >= 0x20000 and <= 0x3FFFF => "han",
        >= 0x0370 and <= 0x03FF or >= 0x1F00 and <= 0x1FFF => "el",
        >= 0x0400 and <= 0x052F => "ru",
        >= 0x0530 and <= 0x058F => "hy",
        >= 0x0590 and <= 0x05FF => "he",
        >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF => "ar",
        >= 0x0900 and <= 0x097F => "hi",
        >= 0x0980 and <= 0x09FF => "bn",
        >= 0x0A00 and <= 0x0A7F => "pa",
        >= 0x0A80 and <= 0x0AFF => "gu",
        >= 0x0B00 and <= 0x0B7F => "or",
        >= 0x0B80 and <= 0x0BFF => "ta",
        >= 0x0C00 and <= 0x0C7F => "te",
        >= 0x0C80 and <= 0x0CFF => "kn",
        >= 0x0D00 and <= 0x0D7F => "ml",
        >= 0x0D80 and <= 0x0DFF => "si",
        >= 0x0E00 and <= 0x0E7F => "th",
        >= 0x0E80 and <= 0x0EFF => "lo",
        >= 0x0F00 and <= 0x0FFF => "bo",
        >= 0x1000 and <= 0x109F => "my",
        >= 0x10A0 and <= 0x10FF => "ka",
        >= 0x1200 and <= 0x139F => "am",
        >= 0x1780 and <= 0x17FF => "km",
        _ => null,
    };

    /// <summary>What fontconfig is asked for a face that draws <paramref name="cp"/>: bold sans-serif for its language, or for the letter itself.</summary>
    public static string FallbackPattern(int cp, string text) =>
        LanguageOf(cp, text) is { } lang ? $"{Pattern}:lang={lang}" : $"{Pattern}:charset={cp:x}";

    /// <summary>The usual Windows faces for a language (bold first), then the ones that cover most scripts.</summary>
    public static readonly Dictionary<string, string[]> WindowsFallbacks = new(StringComparer.Ordinal)
    {
        ["ja"] = new[] { "YuGothB.ttc", "meiryob.ttc", "meiryo.ttc", "msgothic.ttc" },
        ["zh-cn"] = new[] { "msyhbd.ttc", "msyh.ttc", "simhei.ttf", "simsun.ttc" },
        ["ko"] = new[] { "malgunbd.ttf", "malgun.ttf", "gulim.ttc" },
        ["th"] = new[] { "leelauib.ttf", "LeelawUI.ttf", "tahomabd.ttf" },
        ["lo"] = new[] { "leelauib.ttf", "LeelawUI.ttf" },
        ["km"] = new[] { "leelauib.ttf", "LeelawUI.ttf" },
        ["hi"] = new[] { "NirmalaB.ttf", "Nirmala.ttf", "mangal.ttf" },
        ["am"] = new[] { "ebrimabd.ttf", "ebrima.ttf" },
        ["my"] = new[] { "mmrtextb.ttf", "mmrtext.ttf" },
        ["bo"] = new[] { "himalaya.ttf" },
        ["si"] = new[] { "NirmalaB.ttf", "Nirmala.ttf" },
    };

    private static readonly string[] WindowsAnyScript = { "segoeuib.ttf", "arialbd.ttf", "seguisym.ttf", "arialuni.ttf" };

    /// <summary>The Indic scripts Nirmala UI draws besides Devanagari.</summary>
    private static readonly string[] IndicLanguages = { "bn", "pa", "gu", "or", "ta", "te", "kn", "ml" };

    public static readonly string[] MacFallbacks =
    {
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "/System/Library/Fonts/AppleSDGothicNeo.ttc",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    };

    /// <summary>Faces that cover many scripts and sit in the same place on most Linux systems, for when fontconfig cannot be asked.</summary>
    public static readonly string[] WellKnownLinuxFallbacks =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
    };

    /// <summary>
    /// The faces to try for a letter the game's face does not draw, best first: on Linux fontconfig's match
    /// for the letter's language (collections included, with the face's number), on Windows the faces that
    /// come with it for that script, on macOS its system faces; then a few well-known files.
    /// </summary>
    public static List<FontCandidate> Fallbacks(IFontSystem sys, int cp, string text)
    {
        var list = new List<FontCandidate>();
        var seen = new HashSet<(string, int)>();
        void Offer(string path, string how, int index = 0)
        {
            if (!ReadableOrCollection(path) || !seen.Add((path, index)) || !sys.FileExists(path)) return;
            list.Add(new FontCandidate(path, how, index));
        }

        string? lang = LanguageOf(cp, text);
        if (sys.IsWindows)
        {
            string? dir = sys.WindowsFontsFolder;
            if (string.IsNullOrEmpty(dir)) return list;
            string[] own = lang is null ? Array.Empty<string>()
                : WindowsFallbacks.TryGetValue(lang, out string[]? f) ? f
                : IndicLanguages.Contains(lang) ? WindowsFallbacks["hi"] : Array.Empty<string>();
            foreach (string file in own.Concat(WindowsAnyScript)) Offer(Path.Combine(dir, file), "the Windows fonts folder");
            return list;
        }
        if (sys.IsMacOS)
            foreach (string f in MacFallbacks) Offer(f, "the macOS system fonts");
        if (sys.FontconfigMatches(FallbackPattern(cp, text)) is { } fc)
        {
            int tried = 0;
            foreach (FontFace face in fc)
            {
                if (tried == FontconfigTries) break;
                if (!ReadableOrCollection(face.File)) continue;
                tried++;
                Offer(face.File, "fontconfig", face.Index);
            }
        }
        if (!sys.IsMacOS)
            foreach (string f in WellKnownLinuxFallbacks) Offer(f, "a well-known path");
        return list;
    }
}

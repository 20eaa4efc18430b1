using System.ComponentModel;
using System.Diagnostics;

namespace BrawlLine.Desktop.Rendering;

/// <summary>What the font look-up asks of the system; the real one asks the machine, tests fake it.</summary>
internal interface IFontSystem
{
    bool IsWindows { get; }
    bool IsMacOS { get; }

    /// <summary>fontconfig's answer for a pattern: the files of the faces it would use, best first; null when it cannot be asked.</summary>
    IReadOnlyList<string>? FontconfigMatches(string pattern);

    /// <summary>The system fonts folder on Windows (C:\Windows\Fonts), or null.</summary>
    string? WindowsFontsFolder { get; }

    /// <summary>The user's home folder, or null.</summary>
    string? Home { get; }

    bool FileExists(string path);
}

/// <summary>One face to try: its file and how it was found (for the log).</summary>
internal readonly record struct FontCandidate(string Path, string How);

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

        IReadOnlyList<string>? fc = sys.FontconfigMatches(Pattern);
        if (fc is not null)
        {
            int tried = 0;
            foreach (string f in fc)
            {
                if (tried == FontconfigTries) break;
                if (!Readable(f)) continue;
                tried++;
                Offer(f, "fontconfig");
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
}

/// <summary>The machine's own answers.</summary>
internal sealed class RealFontSystem : IFontSystem
{
    public bool IsWindows => OperatingSystem.IsWindows();
    public bool IsMacOS => OperatingSystem.IsMacOS();

    public string? WindowsFontsFolder
    {
        get
        {
            string f = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (!string.IsNullOrEmpty(f)) return f;
            string? win = Environment.GetEnvironmentVariable("WINDIR");
            return string.IsNullOrEmpty(win) ? null : Path.Combine(win, "Fonts");
        }
    }

    public string? Home => Environment.GetEnvironmentVariable("HOME");

    public bool FileExists(string path) => File.Exists(path);

    public IReadOnlyList<string>? FontconfigMatches(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--sort");
            psi.ArgumentList.Add("--format=%{file}\\n");
            psi.ArgumentList.Add(pattern);
            using Process? p = Process.Start(psi);
            if (p is null) return null;
            p.StandardError.ReadToEndAsync();
            string text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

namespace BrawlLine.Desktop.Rendering;

/// <summary>What the font look-up asks of the system; the real one asks the machine, tests fake it.</summary>
internal interface IFontSystem
{
    bool IsWindows { get; }
    bool IsMacOS { get; }

    /// <summary>fontconfig's answer for a pattern: the faces it would use (file, and the face's number in a collection), best first; null when it cannot be asked.</summary>
    IReadOnlyList<FontFace>? FontconfigMatches(string pattern);

    /// <summary>The system fonts folder on Windows (C:\Windows\Fonts), or null.</summary>
    string? WindowsFontsFolder { get; }

    /// <summary>The user's home folder, or null.</summary>
    string? Home { get; }

    bool FileExists(string path);
}

namespace BrawlLine.Desktop.Window;

public sealed record WindowOptions(string Scene, string? DataDir, bool Windowed, bool Fullscreen, string? Size, bool Autoplay = false, bool Human = false)
{
    /// <summary>Render this many frames, save the last one to <see cref="Screenshot"/> and exit.</summary>
    public string? Screenshot { get; init; }
    public int Frames { get; init; } = 60;

    /// <summary>Print the time from process start to the first frame on screen, then exit (the start-up figure).</summary>
    public bool ReportFirstFrame { get; init; }

    /// <summary>--fps N: the most frames drawn a second, over the settings' own cap (0: the display's rate).</summary>
    public int? Fps { get; init; }

    /// <summary>Print the resident memory once the start's work is done (the sounds made), then exit.</summary>
    public bool ReportMemory { get; init; }

    /// <summary>Where the settings file is (tests and the bench use their own).</summary>
    public string? SettingsPath { get; init; }
}

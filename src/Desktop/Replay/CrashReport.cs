using System.Globalization;
using System.Text;
using BrawlLine.Engine;
using BrawlLine.Engine.Files;
using BrawlLine.Engine.Replay;

namespace BrawlLine.Desktop.Replay;

/// <summary>
/// What a fault that reached the window leaves behind, next to the log: "crash-TIME.txt" with the message
/// and stack, the game version, the frame, the settings and how to replay it, and "crash-TIME.brlreplay", the
/// session up to the frame that failed, which `brawlline sim --replay` plays to the same fault.
/// </summary>
public static class CrashReport
{
    /// <summary>Writes the report into <paramref name="folder"/>; the report's path, or null when even that failed.</summary>
    public static string? Write(Exception e, string folder, MatchReplays? replays, string settingsJson, Log log)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string report = SafeFile.FreeName(Path.Combine(folder, "crash-" + stamp), ".txt");
        string replay = Path.ChangeExtension(report, ReplayFormat.Extension);
        bool haveReplay = false;
        try
        {
            haveReplay = replays is not null && replays.WriteCrash(e, replay);
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
        {
            log.Warn($"crash report: the replay could not be written ({SafeFile.Reason(inner)})");
        }

        var sb = new StringBuilder();
        sb.AppendLine("Brawl Line stopped because of a fault.");
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Time (UTC): {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}"));
        sb.AppendLine("Game version: " + GameVersion.Current);
        sb.AppendLine("System: " + System.Runtime.InteropServices.RuntimeInformation.OSDescription);
        if (replays is not null) sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Frame: {replays.Recorder.Frames}"));
        sb.AppendLine(haveReplay
            ? $"Replay: {replay}\n  (play it to the same fault with: brawlline sim --replay \"{replay}\")"
            : "Replay: none could be written");
        sb.AppendLine();
        sb.AppendLine("Fault:");
        sb.AppendLine(e.ToString());
        sb.AppendLine();
        sb.AppendLine("Settings:");
        sb.AppendLine(settingsJson.TrimEnd());
        try
        {
            SafeFile.WriteAllBytes(report, new UTF8Encoding(false).GetBytes(sb.ToString()));
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warn($"crash report: {report} could not be written ({SafeFile.Reason(inner)}); the fault was: {e}");
            return null;
        }
        log.Warn($"the game stopped because of a fault; crash report: {report}");
        return report;
    }
}

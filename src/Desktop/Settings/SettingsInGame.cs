using BrawlLine.Game;

namespace BrawlLine.Desktop.Settings;

/// <summary>
/// The values of settings.json that the game keeps in its process-wide statics (the two ad ID sets, the ghosts). Kept
/// apart from <see cref="DesktopSettings"/>, which reads and writes the file and never touches the game.
/// </summary>
internal static class SettingsInGame
{
    /// <summary>Puts the settings' values into the game: at start, and again after the game's statics are put back to a new process's values.</summary>
    public static void Apply(DesktopSettings settings)
    {
        GameSettings.TestAdIds = settings.AdTestIds;
        GameSettings.OwnAdIds = settings.AdIds;
        GameSettings.Ghosts = settings.Ghosts;
    }

    /// <summary>
    /// Whether the recorded session rode with ghosts, from the settings it noted in its header (a replay rides
    /// as it was recorded, whatever this machine's settings say now); on when the notes do not say.
    /// </summary>
    public static bool GhostsOf(string notes)
    {
        if (string.IsNullOrWhiteSpace(notes)) return true;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(notes);
            return !(doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                     && doc.RootElement.TryGetProperty("ghosts", out var g) && g.ValueKind == System.Text.Json.JsonValueKind.False);
        }
        catch (System.Text.Json.JsonException)
        {
            return true;
        }
    }
}

using BrawlLine.Game;

namespace BrawlLine.Desktop.Settings;

/// <summary>
/// The values of settings.json that the game keeps in its process-wide statics (the two ad ID sets). Kept
/// apart from <see cref="DesktopSettings"/>, which reads and writes the file and never touches the game.
/// </summary>
internal static class SettingsInGame
{
    /// <summary>Puts the settings' values into the game: at start, and again after the game's statics are put back to a new process's values.</summary>
    public static void Apply(DesktopSettings settings)
    {
        GameSettings.TestAdIds = settings.AdTestIds;
        GameSettings.OwnAdIds = settings.AdIds;
    }
}

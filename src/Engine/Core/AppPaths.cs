namespace BrawlLine.Engine;

/// <summary>
/// Where the game keeps its files: saved progress in the user's data folder, the log in the state
/// folder, settings in the config folder. Every answer is an absolute path, whatever the environment says.
/// </summary>
public static class AppPaths
{
    public const string AppFolder = "brawlline";

    public static string DataDirectory(string? overrideDir = null) =>
        Resolve(overrideDir, "XDG_DATA_HOME", Environment.SpecialFolder.LocalApplicationData, ".local/share");

    public static string StateDirectory(string? overrideDir = null) =>
        Resolve(overrideDir, "XDG_STATE_HOME", Environment.SpecialFolder.LocalApplicationData, ".local/state");

    public static string ConfigDirectory(string? overrideDir = null) =>
        Resolve(overrideDir, "XDG_CONFIG_HOME", Environment.SpecialFolder.ApplicationData, ".config");

    /// <summary>The folder for screenshots: the user's pictures folder when it exists, else the data folder.</summary>
    public static string PicturesDirectory()
    {
        string pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pics) && Path.IsPathRooted(pics) && Directory.Exists(pics))
            return Path.Combine(pics, AppFolder);
        return Path.Combine(DataDirectory(), "screenshots");
    }

    internal static string Resolve(string? overrideDir, string xdgVariable, Environment.SpecialFolder windowsFolder, string homeRelative)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        if (OperatingSystem.IsWindows())
        {
            string win = Environment.GetFolderPath(windowsFolder);
            if (IsAbsolute(win)) return Path.Combine(win, AppFolder);
        }
        else
        {
            // NOTE: a relative XDG value is to be ignored, not resolved against the working folder.
            string? xdg = Environment.GetEnvironmentVariable(xdgVariable);
            if (IsAbsolute(xdg)) return Path.Combine(xdg!, AppFolder);
            string? home = Environment.GetEnvironmentVariable("HOME");
            if (!IsAbsolute(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (IsAbsolute(home)) return Path.Combine(home!, homeRelative, AppFolder);
        }

        // No usable home at all: a per-user folder under the system's temporary folder is still absolute.
        string user = string.IsNullOrEmpty(Environment.UserName) ? "user" : Environment.UserName;
        return Path.Combine(Path.GetTempPath(), $"{AppFolder}-{user}", homeRelative.Replace('/', '-').TrimStart('.', '-'));
    }

    private static bool IsAbsolute(string? p) => !string.IsNullOrWhiteSpace(p) && Path.IsPathRooted(p);
}

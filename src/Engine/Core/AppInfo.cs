using System.Reflection;

namespace BrawlLine.Engine;

/// <summary>The game's name and version, as the build stamps them into every assembly.</summary>
public static class AppInfo
{
    public const string Name = "Brawl Line";

    /// <summary>The version set once for the whole build, such as "1.0.0".</summary>
    public static string Version { get; } =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppInfo).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";

    /// <summary>The name with the version, as the window's title shows it.</summary>
    public static string Title => Name + " " + Version;
}

using System.Reflection;

namespace BrawlLine.Engine.Replay;

/// <summary>The game's version as the build stamps it (one place: the build's version properties).</summary>
public static class GameVersion
{
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString() ?? "0";
}

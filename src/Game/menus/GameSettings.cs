namespace BrawlLine.Game;

/// <summary>
/// Settings of the build that the game's components read. They are fixed when the game is built; nothing
/// replaces them at run time.
/// </summary>
public static class GameSettings
{
    /// <summary>A placeholder of our own; a release build sets the real address.</summary>
    public const string DefaultSocialPageUrl = "https://brawlline.example/community";

    /// <summary>The game's social page, opened by the link button of the menus.</summary>
    public static string SocialPageUrl = DefaultSocialPageUrl;
}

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

    /// <summary>An ad account's five texts: the app ID and the ad-unit IDs of the four kinds of ad.</summary>
    public sealed record AdIdSet(string AppId, string Banner, string Interstitial, string RewardedVideo, string NativeBanner);

    /// <summary>The ad network's test set: placeholders of our own, for test requests.</summary>
    public static readonly AdIdSet DefaultTestAdIds = new(
        "brawlline-test-app", "brawlline-test/banner", "brawlline-test/interstitial", "brawlline-test/rewarded", "brawlline-test/native");

    /// <summary>The game's own set: placeholders of our own; a release build sets the account's IDs.</summary>
    public static readonly AdIdSet DefaultOwnAdIds = new(
        "brawlline-app-0000", "brawlline/banner-0000", "brawlline/interstitial-0000", "brawlline/rewarded-0000", "brawlline/native-0000");

    public static AdIdSet TestAdIds = DefaultTestAdIds;
    public static AdIdSet OwnAdIds = DefaultOwnAdIds;

    /// <summary>The ad network the game runs on: "house" (the game's own creatives, offline) or "none".</summary>
    public const string DefaultAdNetwork = "house";
}

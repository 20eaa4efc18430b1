/*
 * Covers how the ad settings travel from JSON to DesktopSettings and on into the game's static
 * fields. The parsing tests collect complaints in a list and check that a bad value is both
 * reported and replaced by its default, without disturbing its neighbours. The replay test applies
 * settings to the statics, dirties some game state and checks that a fresh start clears the state
 * but keeps the settings.
 */
using BrawlLine.Desktop.Settings;
using BrawlLine.Game;

namespace BrawlLine.Tests.Desktop;

/// <summary>The ad settings in settings.json: the network and the two ID sets, each value falling back on its own.</summary>
public class AdSettingsTests
{
    /// <summary>
    /// Parse adds its complaints to the caller's list, so each test starts with an empty one.
    /// </summary>
    private static DesktopSettings Parse(string json, List<string> problems) => DesktopSettings.Parse(json, problems, out _);

    [Fact]
    public void WithoutAdSettingsTheHouseNetworkAndOurPlaceholdersAreUsed()
    {
        var problems = new List<string>();
        DesktopSettings s = Parse("{}", problems);
        Assert.Empty(problems);
        Assert.Equal("house", s.AdNetwork);
        Assert.Equal(GameSettings.DefaultOwnAdIds, s.AdIds);
        Assert.Equal(GameSettings.DefaultTestAdIds, s.AdTestIds);
    }

    [Fact]
    public void TheNetworkAndTheIdsRoundTrip()
    {
        var s = new DesktopSettings
        {
            AdNetwork = "none",
            AdIds = new GameSettings.AdIdSet("app-9", "b-9", "i-9", "r-9", "n-9"),
        };
        var problems = new List<string>();
        DesktopSettings back = Parse(s.ToJson(), problems);
        Assert.Empty(problems);
        Assert.Equal("none", back.AdNetwork);
        Assert.Equal(s.AdIds, back.AdIds);
        // The test IDs were left alone in s, so they must come back as the defaults.
        Assert.Equal(GameSettings.DefaultTestAdIds, back.AdTestIds);
    }

    /// <summary>
    /// The second argument is a piece of the expected message. Each row spoils one value only, so
    /// both the network and the banner must end at their defaults in every row.
    /// </summary>
    [Theory]
    [InlineData("""{"adNetwork": "elsewhere"}""", "adNetwork")]
    [InlineData("""{"adNetwork": 3}""", "adNetwork")]
    [InlineData("""{"adIds": []}""", "adIds is not an object")]
    [InlineData("""{"adIds": {"banner": ""}}""", "adIds.banner")]
    [InlineData("""{"adIds": {"banner": 12}}""", "adIds.banner")]
    [InlineData("""{"adIds": {"banner": "a\nb"}}""", "adIds.banner")]
    [InlineData("""{"adIds": {"banner": " padded "}}""", "adIds.banner")]
    public void ABadValueFallsBackAndIsReported(string json, string said)
    {
        var problems = new List<string>();
        DesktopSettings s = Parse(json, problems);
        Assert.Contains(problems, p => p.Contains(said, StringComparison.Ordinal));
        Assert.Equal("house", s.AdNetwork);
        Assert.Equal(GameSettings.DefaultOwnAdIds.Banner, s.AdIds.Banner);
    }

    [Fact]
    public void OneBadIdKeepsTheOthersOfItsSet()
    {
        var problems = new List<string>();
        DesktopSettings s = Parse("""{"adIds": {"appId": "mine", "banner": "", "rewardedVideo": "rv"}}""", problems);
        // The empty banner is the one complaint. The missing interstitial takes its default
        // silently, since absence is no error.
        Assert.Single(problems);
        Assert.Equal("mine", s.AdIds.AppId);
        Assert.Equal(GameSettings.DefaultOwnAdIds.Banner, s.AdIds.Banner);
        Assert.Equal("rv", s.AdIds.RewardedVideo);
        Assert.Equal(GameSettings.DefaultOwnAdIds.Interstitial, s.AdIds.Interstitial);
    }
}

/// <summary>The settings' values in the game's statics outlast a replay starting over in the window.</summary>
[Collection(BrawlLine.Tests.Game.GameCollection.Name)]
public class ReplayStaticsTests
{
    [Fact]
    public void AReplayStartsFromANewProcessesStaticsWithTheSettingsAppliedAgain()
    {
        var problems = new List<string>();
        DesktopSettings s = DesktopSettings.Parse("""{"adIds": {"appId": "acct-7", "rewardedVideo": "rv-7"}, "adTestIds": {"banner": "tb-7"}}""", problems, out _);
        Assert.Empty(problems);
        // The statics outlive a test, so they are reset before it and again in the finally block,
        // even when an assertion fails.
        GameStatics.Reset();
        try
        {
            SettingsInGame.Apply(s);
            // Neither value comes from the settings, so their return to false and 0 shows that the
            // statics were really reset. The IDs checked after them must then have been applied
            // again.
            gameOn.gameWin = true;
            admobA.show_ads = 3;

            BrawlLine.Desktop.Window.ReplayViewer.FreshStatics(s);

            Assert.False(gameOn.gameWin);
            Assert.Equal(0, admobA.show_ads);
            Assert.Equal(s.AdIds, GameSettings.OwnAdIds);
            Assert.Equal("acct-7", GameSettings.OwnAdIds.AppId);
            Assert.Equal("tb-7", GameSettings.TestAdIds.Banner);
        }
        finally
        {
            GameStatics.Reset();
        }
    }
}

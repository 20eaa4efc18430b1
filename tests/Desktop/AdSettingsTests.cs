using BrawlLine.Desktop.Settings;
using BrawlLine.Game;

namespace BrawlLine.Tests.Desktop;

/// <summary>The ad settings in settings.json: the network and the two ID sets, each value falling back on its own.</summary>
public class AdSettingsTests
{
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
        Assert.Equal(GameSettings.DefaultTestAdIds, back.AdTestIds);
    }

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
        Assert.Single(problems);
        Assert.Equal("mine", s.AdIds.AppId);
        Assert.Equal(GameSettings.DefaultOwnAdIds.Banner, s.AdIds.Banner);
        Assert.Equal("rv", s.AdIds.RewardedVideo);
        Assert.Equal(GameSettings.DefaultOwnAdIds.Interstitial, s.AdIds.Interstitial);
    }
}

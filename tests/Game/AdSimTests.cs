/*
 * Plays scripted headless games through SimCommand and checks how the simulated ad network affects
 * them. Each test gives Sim a script whose lines start with a frame number; Sim runs it in process
 * and returns the exit code, the JSON state dumps and the error text. The tests read the dumps by
 * position, in the order the script asked for them, or search the error text for the reason a run
 * was refused.
 */
using System.Text.Json;
using BrawlLine.Desktop.Headless;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>The house network in headless runs: seeded answers and the script's ad commands.</summary>
[Collection(GameCollection.Name)]
public sealed class AdSimTests : IDisposable
{
    private readonly TempFolder _dir = new("adsim");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Script file and data folder get fresh names on each call, so two runs inside one test share
    /// no saved state. The comparison of equal seeds depends on that.
    /// </summary>
    private (int code, List<JsonElement> dumps, string error) Sim(string script, long frames, ulong seed = 1, string ads = "house", string scene = "Game")
    {
        string file = Path.Combine(_dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        var error = new StringWriter();
        string data = Path.Combine(_dir, "data-" + Guid.NewGuid().ToString("N"));
        int code = SimCommand.Run(new SimOptions(scene, frames, seed, data, 1f / 60f, file, Ads: ads), output, error, new Log { Console = false });
        // Each non-empty output line must be one JSON document; anything else on the output would
        // throw here. Clone keeps the element usable apart from its JsonDocument.
        List<JsonElement> dumps = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (code, dumps, error.ToString());
    }

    /// <summary>A fighter with a sliver of life is down after the first blow (about frame 320 with seed 1); WATCH opens the video; the line at 370 ends it.</summary>
    private static string Fallen(string end) => $"""
        0 ads.fill 1
        0 store.float life 0.01
        0 load Game
        3 click start_button
        360 dump
        361 click chance_watch
        362 dump
        370 store.float life 0.5
        370 {end}
        380 dump
        """;

    private static bool Static(JsonElement dump, string key) => dump.GetProperty("statics").GetProperty(key).GetBoolean();

    /// <summary>
    /// The dumps come from frames 360, 362 and 380: index 0 is the open offer, 1 the video on
    /// screen, 2 the state ten frames after the video ended. Frames count from 0, so reaching frame
    /// 380 takes a run of 381.
    /// </summary>
    [Fact]
    public void AVideoPlayedToItsEndRevivesAndOneClosedEarlyDoesNot()
    {
        (int code, List<JsonElement> watched, string error) = Sim(Fallen("ads.complete"), 381);
        Assert.True(code == 0, error);
        Assert.True(Static(watched[0], "gameOn.re_chance"));
        Assert.True(watched[0].GetProperty("ads").GetProperty("rewardedReady").GetBoolean());
        Assert.True(watched[1].GetProperty("ads").GetProperty("covering").GetBoolean());
        Assert.Equal("RewardedVideo", watched[1].GetProperty("ads").GetProperty("showing").GetString());
        Assert.False(Static(watched[2], "gameOn.re_chance"));
        Assert.True(Static(watched[2], "gameOn.gameon"));
        // This is the life stored at frame 370, not the 0.01 the fight began with.
        Assert.Equal(0.5, watched[2].GetProperty("statics").GetProperty("gameOn.life").GetDouble());

        (code, List<JsonElement> closed, error) = Sim(Fallen("ads.close"), 381);
        Assert.True(code == 0, error);
        Assert.True(Static(closed[2], "gameOn.re_chance"));
        Assert.False(Static(closed[2], "gameOn.gameon"));
        Assert.False(closed[2].GetProperty("ads").GetProperty("covering").GetBoolean());
    }

    [Fact]
    public void TheSameSeedGivesTheSameAdsAndTheFillCanBeSetOrFailed()
    {
        const string script = "0 store.float life 0.5\n0 load Game\n3 click start_button\n200 dump\n";
        (_, List<JsonElement> a, _) = Sim(script, 201, seed: 4);
        (_, List<JsonElement> b, _) = Sim(script, 201, seed: 4);
        // Comparing the raw text covers every value in the dump, not only the ad state.
        Assert.Equal(a[0].GetRawText(), b[0].GetRawText());

        (_, List<JsonElement> none, _) = Sim("0 ads.fill 0\n" + script, 201, seed: 4);
        JsonElement ads = none[0].GetProperty("ads");
        Assert.False(ads.GetProperty("interstitialReady").GetBoolean());
        Assert.False(ads.GetProperty("rewardedReady").GetBoolean());
        Assert.Empty(ads.GetProperty("banners").EnumerateArray());

        (_, List<JsonElement> failed, _) = Sim("0 ads.fill 1\n0 ads.fail\n" + script, 201, seed: 4);
        ads = failed[0].GetProperty("ads");
        // The first answer (the interstitial, asked for first) failed; the others came.
        Assert.False(ads.GetProperty("interstitialReady").GetBoolean());
        Assert.True(ads.GetProperty("rewardedReady").GetBoolean());
    }

    /// <summary>
    /// Each case must end with exit code 2 and its own reason. The close command sits at frame 5 of
    /// a 10-frame run, so it is reached; the last case has a valid command but a network that
    /// cannot take it.
    /// </summary>
    [Theory]
    [InlineData("0 ads.fill 1.5\n", "house", "not a fill rate")]
    [InlineData("0 ads.fill x\n", "house", "not a fill rate")]
    [InlineData("5 ads.close\n", "house", "no ad is on screen")]
    [InlineData("0 ads.fill 1\n", "none", "this run's network is \"none\"")]
    public void BadAdCommandsStopTheRun(string script, string ads, string why)
    {
        (int code, _, string error) = Sim(script, 10, ads: ads);
        Assert.Equal(2, code);
        Assert.Contains(why, error);
    }

    [Fact]
    public void AnUnknownNetworkIsRefused()
    {
        (int code, _, string error) = Sim("", 1, ads: "elsewhere");
        Assert.Equal(2, code);
        Assert.Contains("--ads", error);
    }
}

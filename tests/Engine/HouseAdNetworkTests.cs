/*
 * Checks the house ad network without a running game, by calling its load, show and close methods
 * and feeding it time through Update. Make builds a network with a chosen seed and fill rate and
 * attaches a Recorder, which keeps the raised events in order as text. Run then moves the clock
 * on, because loads are answered and videos progress only as Update is called. The tests compare
 * the recorded event names with the network's own state, such as what is ready, showing or placed.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Game;

namespace BrawlLine.Tests.Engine;

/// <summary>The house network on its own: answers after a latency, fills a share, fails with its own events, plays videos to their end.</summary>
public class HouseAdNetworkTests
{
    private sealed class Recorder : IAdEventSink
    {
        public readonly List<string> Events = new();
        public void Raise(AdKind kind, string eventName, string message) => Events.Add($"{kind} {eventName} {message}");
        /// <summary>
        /// Events are stored as "kind name message", so the second word is the event name:
        /// "Interstitial failed_to_load no fill" gives "failed_to_load". The space after the kind
        /// keeps it from matching a longer kind that starts with the same letters.
        /// </summary>
        public IEnumerable<string> Names(AdKind kind) => Events.Where(e => e.StartsWith(kind + " ", StringComparison.Ordinal)).Select(e => e.Split(' ')[1]);
    }

    /// <summary>
    /// Input with nothing pressed; tests derive a press from it using a with expression, so it
    /// lasts for just the one Update it is passed to.
    /// </summary>
    private static readonly AdInput Idle = new(new Vector2(1920, 1080), Vector2.Zero, false, false);

    private static (HouseAdNetwork, Recorder) Make(ulong seed = 3, float fill = 1f, bool init = true)
    {
        var house = new HouseAdNetwork(seed, HouseCreatives.All) { FillRate = fill };
        var rec = new Recorder();
        // The recorder is attached before Initialize so that events raised from the start are
        // recorded too.
        house.Attach(rec);
        if (init) house.Initialize("app", new AdProperties());
        return (house, rec);
    }

    private static void Run(HouseAdNetwork house, float seconds, float dt = 1f / 60f)
    {
        // Time passes in whole steps, so the total can go beyond the seconds asked for by up to
        // one dt; tests leave margins wider than that.
        for (float t = 0; t < seconds; t += dt) house.Update(dt, Idle);
    }

    [Fact]
    public void ALoadIsAnsweredAfterALatencyOfUnderASecond()
    {
        (HouseAdNetwork house, Recorder rec) = Make();
        house.LoadInterstitial("unit");
        // Stops 0.05 s, about three frames, short of the shortest latency. The second run then
        // adds the whole longest latency, so the answer must have come by its end.
        Run(house, HouseAdNetwork.MinLatency - 0.05f);
        Assert.False(house.IsInterstitialReady());
        Run(house, HouseAdNetwork.MaxLatency);
        Assert.True(house.IsInterstitialReady());
        Assert.Equal(new[] { "loaded" }, rec.Names(AdKind.Interstitial));
    }

    [Fact]
    public void TheSameSeedGivesTheSameAnswers()
    {
        string Answers(ulong seed)
        {
            (HouseAdNetwork house, Recorder rec) = Make(seed, fill: 0.5f);
            for (int i = 0; i < 40; i++)
            {
                house.LoadRewardedVideo("unit");
                Run(house, 1f);
                if (house.IsRewardedVideoReady())
                {
                    // Showing and closing uses up the filled video, so the next pass does not find
                    // the old one still ready.
                    house.ShowRewardedVideo();
                    house.Close();
                }
            }
            return string.Join(";", rec.Events);
        }
        string a = Answers(11);
        Assert.Equal(a, Answers(11));
        // Without this comparison a network that ignored its seed would pass; the two checks below
        // make sure that the half fill rate produced both outcomes.
        Assert.NotEqual(a, Answers(12));
        Assert.Contains("failed_to_load no fill", a);
        Assert.Contains("loaded", a);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 50)]
    public void TheFillRateDecidesHowManyLoadsAreFilled(float fill, int filled)
    {
        (HouseAdNetwork house, Recorder rec) = Make(fill: fill);
        for (int i = 0; i < 50; i++)
        {
            house.LoadInterstitial("unit");
            Run(house, 1f);
            if (house.IsInterstitialReady()) house.ShowInterstitial();
            // Called even when nothing was shown, as in the whole run with a fill rate of 0, so
            // Close has to accept that.
            house.Close();
        }
        Assert.Equal(filled, rec.Names(AdKind.Interstitial).Count(n => n == AdEvents.Loaded));
        Assert.Equal(50 - filled, rec.Names(AdKind.Interstitial).Count(n => n == AdEvents.FailedToLoad));
    }

    [Fact]
    public void TheNextLoadCanBeMadeToFail()
    {
        (HouseAdNetwork house, Recorder rec) = Make();
        house.FailNextLoad();
        house.LoadInterstitial("unit");
        Run(house, 1f);
        Assert.False(house.IsInterstitialReady());
        Assert.Equal("Interstitial failed_to_load " + HouseAdNetwork.MsgNetwork, rec.Events[^1]);
        // The forced failure is spent on one load: this second one is filled as usual at a fill
        // rate of 1.
        house.LoadInterstitial("unit");
        Run(house, 1f);
        Assert.True(house.IsInterstitialReady());
    }

    [Theory]
    [InlineData(false, "", HouseAdNetwork.MsgNotStarted)]
    [InlineData(true, "", HouseAdNetwork.MsgNoUnit)]
    [InlineData(true, "  ", HouseAdNetwork.MsgNoUnit)]
    public void ARequestThatCannotBeServedFailsAtOnce(bool init, string unit, string why)
    {
        (HouseAdNetwork house, Recorder rec) = Make(init: init);
        house.LoadRewardedVideo(unit);
        // No Update has run yet, so the failure must be raised inside the load call itself; the
        // two seconds after it show that no late answer makes the video ready.
        Assert.Equal("RewardedVideo failed_to_load " + why, Assert.Single(rec.Events));
        Run(house, 2f);
        Assert.False(house.IsRewardedVideoReady());
    }

    [Fact]
    public void AVideoWatchedToItsEndRewardsAndOneClosedEarlyDoesNot()
    {
        (HouseAdNetwork house, Recorder rec) = Make();
        house.LoadRewardedVideo("unit");
        Run(house, 1f);
        house.ShowRewardedVideo();
        Run(house, HouseAdNetwork.RewardedCloseAfter + 0.1f);
        Assert.True(house.Showing!.Value.Closable);
        house.Close();
        Assert.Equal(new[] { "loaded", "opened", "started", "closed" }, rec.Names(AdKind.RewardedVideo));

        // Emptied so that the second viewing is compared on its own, without the events of the one
        // closed early.
        rec.Events.Clear();
        house.LoadRewardedVideo("unit");
        Run(house, 1f);
        house.ShowRewardedVideo();
        Run(house, HouseAdNetwork.RewardedLength - 1f);
        // The run ends about one second before the end of the video, or up to a frame later, and
        // the countdown must still read 1.
        Assert.Equal(1, house.Showing!.Value.SecondsLeft);
        Run(house, 1.1f);
        Assert.True(house.Showing!.Value.Finished);
        Assert.True(house.FullScreenShowing, "the video waits to be closed");
        house.Update(0.01f, Idle with { BackPressed = true });
        Assert.False(house.FullScreenShowing);
        Assert.Equal(new[] { "loaded", "opened", "started", "rewarded", "completed", "closed" }, rec.Names(AdKind.RewardedVideo));
    }

    [Fact]
    public void TheCloseControlAnswersOnlyOnceItShows()
    {
        (HouseAdNetwork house, _) = Make();
        house.LoadInterstitial("unit");
        Run(house, 1f);
        house.ShowInterstitial();
        Vector2 close = HouseAdNetwork.CloseRect(Idle.Screen).Center;
        // The pointer and then the back button are tried early, and both must be ignored; the same
        // pointer press closes the ad once the delay has passed.
        house.Update(0.5f, Idle with { Pointer = close, PointerPressed = true });
        house.Update(0.5f, Idle with { BackPressed = true });
        Assert.True(house.FullScreenShowing);
        Run(house, HouseAdNetwork.InterstitialCloseAfter);
        house.Update(0.01f, Idle with { Pointer = close, PointerPressed = true });
        Assert.False(house.FullScreenShowing);
        Assert.False(house.IsInterstitialReady(), "a shown interstitial is used up");
    }

    [Fact]
    public void BannersShowOnceFilledAndMoveWhenAskedAgainUnderTheSameName()
    {
        (HouseAdNetwork house, Recorder rec) = Make();
        var placed = new List<AdPlacement>();
        house.ShowBanner("unit", AdSize.SmartBanner, AdPosition.BottomCenter, 0, "b");
        house.Placements(placed);
        Assert.Empty(placed);
        Run(house, 1f);
        house.Placements(placed);
        Assert.Equal(AdPosition.BottomCenter, Assert.Single(placed).Position);
        // Asking again under the name "b" moves the filled banner at once, with no new load: the
        // list at the end holds a single "loaded".
        house.ShowBanner("unit", AdSize.SmartBanner, AdPosition.TopCenter, 0, "b");
        placed.Clear();
        house.Placements(placed);
        Assert.Equal(AdPosition.TopCenter, Assert.Single(placed).Position);
        house.RemoveBanner("b");
        placed.Clear();
        house.Placements(placed);
        Assert.Empty(placed);
        Assert.Equal(new[] { "loaded" }, rec.Names(AdKind.Banner));
    }

    [Fact]
    public void TheEngineVideoServiceLoadsByItselfAndTriesAgainAfterAFailure()
    {
        (HouseAdNetwork house, Recorder rec) = Make(fill: 0f);
        IVideoAdService video = house;
        Run(house, 1f);
        Assert.False(video.IsReady());
        house.FillRate = 1f;
        // With the first second this comes to VideoRetry - 1 seconds, too early for another try;
        // the 3 seconds below reach VideoRetry + 2, which leaves room for the latency. No load is
        // ever asked for here.
        Run(house, HouseAdNetwork.VideoRetry - 2f);
        Assert.False(video.IsReady());
        Run(house, 3f);
        Assert.True(video.IsReady());
        video.Show();
        Assert.True(house.FullScreenShowing);
        Assert.Equal(new[] { "failed_to_load", "loaded", "opened", "started" }, rec.Names(AdKind.Video));
    }
}

/*
 * Checks when ads are asked for and shown, what their events do to a match, and how banners and
 * sound share the screen with the game. Most tests build a GameRig, install either a scripted
 * network, whose readiness and events the test sets by hand, or the house network, which answers
 * by itself after some frames, and then step frames and read the result. Events raised by a
 * network reach the game's handlers at a frame boundary, so a test has to run a frame before it
 * looks for their effect. Match and ad state lives in static members of gameOn and admobA, which
 * is why the classes share one xUnit collection: tests of one collection do not run in parallel.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>The ad controller and the video-ad components against a network the test drives.</summary>
[Collection(GameCollection.Name)]
public class AdControllerTests
{
    /// <summary>A scene with one controller (and a video1), its switches set by the test, and a match state.</summary>
    private static admobA Controller(GameRig rig, Action<admobA> set, bool withMatch = true)
    {
        // Assigned inside the scene's build callback, which must have run by the time Load
        // returns; the null-forgiving return relies on it.
        admobA? made = null;
        rig.Engine.AddScene("ads", b =>
        {
            // The match state gets seven panel objects, panel0 to panel6. Without a match, as on a
            // splash, no gameOn is added to the scene at all.
            if (withMatch) b.Add<gameOn>(b.Object("match"), m => m.panels = Enumerable.Range(0, 7).Select(i => b.Object("panel" + i)).ToArray());
            GameObject o = b.Object("ads");
            b.Add<BoxCollider>(o);
            made = b.Add<admobA>(o, set);
            b.Add<video1>(o);
        });
        rig.Load("ads");
        return made!;
    }

    /// <summary>
    /// The counter's value after the first frame picks the ad: 0 or 1 gives the interstitial, 2
    /// gives nothing, 3 gives the video ad. Winning or losing makes no difference, so three of the
    /// turns appear with both results.
    /// </summary>
    public static TheoryData<int, bool, bool, bool> Turns => new()
    {
        // show_ads before the load, won (else lost), interstitial expected, video ad expected
        { 3, true, true, false },   // the fourth load: 4 at creation, 0 at the first frame
        { 0, true, true, false },
        { 1, true, false, false },  // 2: nothing at all
        { 2, true, false, true },   // 3: the engine's video ad
        { 3, false, true, false },
        { 1, false, false, false },
        { 2, false, false, true },
    };

    /// <summary>
    /// Follows one turn from creation to the end of the match. With 3 before the load, creation
    /// makes the counter 4, the first frame wraps it to 0, and the interstitial is due; with 2
    /// before, it becomes 3 and stays there, and the video ad is due.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void TheEndOfAMatchShowsTheAdOfItsTurn(int before, bool won, bool interstitial, bool videoAd)
    {
        using var rig = new GameRig();
        ScriptedAdNetwork net = rig.Scripted();
        net.InterstitialReady = net.VideoReady = true;
        // The counter is static and creation raises it by one, so the starting value has to be set
        // before the controller is built.
        admobA.show_ads = before;
        Controller(rig, a => a.inter_load = true);
        Assert.Equal(before + 1, admobA.show_ads);
        rig.Frame();
        Assert.Equal(before == 3 ? 0 : before + 1, admobA.show_ads);

        // The video ad appears on the very next frame. The interstitial waits: that frame plus the
        // eight below make nine with nothing shown, and the single frame after them is the tenth.
        if (won) gameOn.gameWin = true; else gameOn.gameOver = true;
        rig.Frame();
        Assert.Equal(videoAd ? 1 : 0, net.Count("show video"));
        rig.Frames(8);
        Assert.Equal(0, net.Count("show interstitial"));
        rig.Frame();
        // The tenth frame after the end, and only that one.
        Assert.Equal(interstitial ? 1 : 0, net.Count("show interstitial"));
        // Ready once more, so that a controller which kept trying would show a second interstitial
        // in the next 30 frames and fail the count.
        net.InterstitialReady = true;
        rig.Frames(30);
        Assert.Equal(interstitial ? 1 : 0, net.Count("show interstitial"));
        Assert.Equal(videoAd ? 1 : 0, net.Count("show video"));
        // A turn that shows the video ad also leaves the saved counter at 0.
        if (videoAd) Assert.Equal(0f, rig.Store.GetFloat(SavedKeys.ShowAds));
    }

    /// <summary>
    /// The ten frames use up the one frame on which the interstitial is tried. The network becomes
    /// ready only afterwards, and 20 more frames must not show it.
    /// </summary>
    [Fact]
    public void AnAdNotReadyOnItsFrameIsNotTriedAgain()
    {
        using var rig = new GameRig();
        ScriptedAdNetwork net = rig.Scripted();
        Controller(rig, a => a.inter_load = true);
        rig.Frame();
        gameOn.gameWin = true;
        rig.Frames(10);
        net.InterstitialReady = true;
        rig.Frames(20);
        Assert.Equal(0, net.Count("show interstitial"));
    }

    /// <summary>
    /// The splash switch is on and the network is ready, so the switched-off interstitials are the
    /// only thing that can hold the ad back. The counter must still go from 3 to 4 at creation and
    /// to 0 on the first frame.
    /// </summary>
    [Fact]
    public void WithInterstitialsOffTheFrameStepOnlyTurnsTheCounter()
    {
        using var rig = new GameRig();
        ScriptedAdNetwork net = rig.Scripted();
        net.InterstitialReady = true;
        admobA.show_ads = 3;
        Controller(rig, a => { a.inter_load = false; a.onspalash = true; });
        rig.Frame();
        Assert.Equal(0, admobA.show_ads);
        gameOn.gameWin = true;
        rig.Frames(30);
        Assert.Equal(0, net.Count("show interstitial"));
        Assert.DoesNotContain(net.Calls, c => c.StartsWith("load interstitial", StringComparison.Ordinal));
    }

    /// <summary>
    /// Every switch is on, so one creation walks through all the requests. The complete call list
    /// is compared in order: start the network, load, place banners, place native banners, then
    /// remove. An extra, missing or moved call fails the test.
    /// </summary>
    [Fact]
    public void CreationStartsTheNetworkWithTheGamesOwnIdsAndPlacesWhatTheSwitchesAsk()
    {
        using var rig = new GameRig();
        ScriptedAdNetwork net = rig.Scripted();
        net.RewardedReady = true;
        admobA a = Controller(rig, c =>
        {
            c.inter_load = c.video_load = true;
            c.bannerup_load = c.bannerdown_load = true;
            c.netiveup_load = c.netivedown_load = c.netivecenter_load = true;
            c.remove_banner = c.removenative = true;
        });
        GameSettings.AdIdSet own = GameSettings.OwnAdIds;
        Assert.False(a.demoads);
        Assert.Equal(own.Interstitial, a.interstitialID);
        Assert.Equal(new[]
        {
            "init " + own.AppId,
            "load interstitial " + own.Interstitial,
            "banner TopCenter defaultBanner",
            "banner BottomCenter defaultBanner",
            "native 320x280 TopCenter defaultNativeBanner",
            "native 320x280 BottomCenter defaultNativeBanner",
            "native 200x200 MiddleCenter defaultNativeBanner",
            "remove banner defaultBanner",
            "remove banner mybanner",
            "remove native defaultNativeBanner",
            // a rewarded video already waiting is not asked for again
        }, net.Calls);
    }

    /// <summary>
    /// The calls made during creation are cleared first, so the list holds only what the press
    /// caused. The order matters: rewarded video before interstitial.
    /// </summary>
    [Fact]
    public void APressOnTheControllerAsksForTheVideoAndThenTheInterstitial()
    {
        using var rig = new GameRig();
        ScriptedAdNetwork net = rig.Scripted();
        admobA a = Controller(rig, c => { c.inter_load = true; c.video_load = true; });
        rig.Frame();
        net.Calls.Clear();
        net.InterstitialReady = net.RewardedReady = true;
        rig.Engine.Pointer.PressOn(a.GameObject);
        Assert.Equal(new[] { "show rewarded", "show interstitial" }, net.Calls);
    }

    /// <summary>
    /// Both kinds are ready in every case, so only the scene's switch decides whether a handler
    /// shows anything. The handler is found by name through reflection and must stay a public
    /// method without parameters, or the lookup or the call fails.
    /// </summary>
    [Theory]
    [InlineData(nameof(admobA.adclick), true, false, "show interstitial")]
    [InlineData(nameof(admobA.adclick), false, true, "")]
    [InlineData(nameof(admobA.rewarded_video), false, true, "show rewarded")]
    [InlineData(nameof(admobA.rewarded_video), true, false, "")]
    public void ButtonHandlersShowTheirKindOnlyWhenTheSceneUsesIt(string handler, bool inter, bool video, string expected)
    {
        using var rig = new GameRig();
        ScriptedAdNetwork net = rig.Scripted();
        admobA a = Controller(rig, c => { c.inter_load = inter; c.video_load = video; });
        net.Calls.Clear();
        net.InterstitialReady = net.RewardedReady = true;
        typeof(admobA).GetMethod(handler)!.Invoke(a, null);
        Assert.Equal(expected, string.Join(",", net.Calls));
    }

    /// <summary>
    /// A splash differs from the end of a match: it looks for a ready interstitial frame after
    /// frame instead of on one frame only. After a show nothing more appears until the network is
    /// ready again, and then a second one does.
    /// </summary>
    [Fact]
    public void ASplashShowsTheInterstitialOnTheFirstReadyFrameAndAgainLater()
    {
        using var rig = new GameRig();
        ScriptedAdNetwork net = rig.Scripted();
        Controller(rig, c => { c.inter_load = true; c.onspalash = true; }, withMatch: false);
        rig.Frames(3);
        Assert.Equal(0, net.Count("show interstitial"));
        net.InterstitialReady = true;
        rig.Frame();
        Assert.Equal(1, net.Count("show interstitial"));
        rig.Frames(5);
        Assert.Equal(1, net.Count("show interstitial"));
        net.InterstitialReady = true;
        rig.Frame();
        Assert.Equal(2, net.Count("show interstitial"));
    }

    /// <summary>
    /// The rewarded line has its own shape: two spaces and "rewarded:" before the message, where
    /// the others have three spaces. The texts are compared exactly, spaces included.
    /// </summary>
    public static TheoryData<string, string> LogLines => new()
    {
        { nameof(admobA.onBannerEvent), "handler onAdmobBannerEvent---loaded   card 1" },
        { nameof(admobA.onInterstitialEvent), "handler onAdmobEvent---loaded   card 1" },
        { nameof(admobA.onRewardedVideoEvent), "handler onRewardedVideoEvent---loaded  rewarded: card 1" },
        { nameof(admobA.onNativeBannerEvent), "handler onAdmobNativeBannerEvent---loaded   card 1" },
    };

    /// <summary>
    /// The handler is called directly with an event name and a message, without passing through the
    /// network, and its line must be the newest in the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(LogLines))]
    public void EachHandlerWritesItsLogLine(string handler, string line)
    {
        using var rig = new GameRig();
        rig.Scripted();
        admobA a = Controller(rig, _ => { });
        typeof(admobA).GetMethod(handler)!.Invoke(a, new object[] { "loaded", "card 1" });
        Assert.Equal(line, rig.Log.Recent[^1]);
    }

    /// <summary>
    /// The revival offer is open in each case, so the event's name alone decides. A video that was
    /// opened, closed or even reported as rewarded does not revive; only the completed event sets
    /// reset_A.
    /// </summary>
    [Theory]
    [InlineData(AdEvents.Started, false)]
    [InlineData(AdEvents.Opened, false)]
    [InlineData(AdEvents.Closed, false)]
    [InlineData(AdEvents.Rewarded, false)]
    [InlineData(AdEvents.FailedToLoad, false)]
    [InlineData(AdEvents.Completed, true)]
    public void OnlyACompletedRewardedVideoAsksForTheRevival(string eventName, bool revives)
    {
        using var rig = new GameRig();
        ScriptedAdNetwork net = rig.Scripted();
        Controller(rig, c => c.video_load = true);
        rig.Frame();
        gameOn.re_chance = true;
        net.Sink!.Raise(AdKind.RewardedVideo, eventName, "x");
        Assert.False(gameOn.reset_A, "events wait for the frame boundary");
        // A frame of zero seconds is enough to deliver the waiting event.
        rig.Engine.Frame(0f);
        Assert.Contains("handler onRewardedVideoEvent---" + eventName + "  rewarded: x", rig.Log.Recent);
        Assert.Equal(revives, gameOn.reset_A);
    }
}

/// <summary>The revival by video, and the faults no ad may turn into a broken, frozen or ended match.</summary>
[Collection(GameCollection.Name)]
public class AdRevivalTests
{
    private static Vector2 Centre(Rect r) => r.Center;

    /// <summary>
    /// Follows the whole path: the fall, the click on the offer, the video held over the game, the
    /// tap on its close control, and the revival a few frames later.
    /// </summary>
    [Fact]
    public void WatchingTheVideoToItsEndRevivesTheFighterAtFullSavedLife()
    {
        using var rig = new GameRig(seed: 5);
        HouseAdNetwork house = rig.House();
        rig.FallInTheFight();
        Assert.True(house.IsRewardedVideoReady(), "the fight asked for a rewarded video when it started");
        GameObject watch = rig.Engine.Find("chance_watch")!;
        Assert.True(watch.GetComponent<UiButton>()!.Interactable);
        // Taken before the click, as the values the game must still have while the video covers
        // it.
        float offerLeft = gameOn.hurt_tim, gameTime = rig.Engine.Time.GameTime;
        long frames = rig.Engine.Time.FrameCount;

        rig.Engine.Click(watch);
        // Sixty frames make a second, so this stops ten frames, about 0.17 seconds, before the end
        // of the video. The 20 frames run further down carry it ten frames past the end.
        Assert.True(house.FullScreenShowing);
        // Watched almost to the end: the game is held where it was.
        rig.Frames((int)(HouseAdNetwork.RewardedLength * 60) - 10);
        // Game time, frame count and the offer's countdown all stand still under the ad, although
        // the engine was stepped for nearly the whole video.
        Assert.Equal(gameTime, rig.Engine.Time.GameTime);
        Assert.Equal(frames, rig.Engine.Time.FrameCount);
        Assert.Equal(offerLeft, gameOn.hurt_tim);
        Assert.True(rig.Engine.Ads.Covering);
        Assert.True(house.Showing!.Value.SecondsLeft is > 0 and <= 1);
        Assert.False(gameOn.reset_A);

        rig.Frames(20);
        Assert.True(house.Showing!.Value.Finished);
        Assert.True(house.Showing!.Value.Closable);
        rig.Tap(Centre(HouseAdNetwork.CloseRect(rig.Engine.ScreenSize)));
        Assert.False(house.FullScreenShowing);
        // The completion and the end of the cover take effect on frames after the tap. By then the
        // fighter has life again and the countdown is back at 5 for a later fall.
        rig.Frames(4);
        Assert.False(rig.Engine.Ads.Covering);
        Assert.True(gameOn.Running);
        Assert.Equal(0.5f, gameOn.life);
        Assert.Equal(5f, gameOn.hurt_tim);
        Assert.NotNull(rig.Engine.Find("Player"));
        Assert.Contains(rig.Log.Recent, l => l.StartsWith("handler onRewardedVideoEvent---completed  rewarded: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// One second into the video the close control does not answer yet; after RewardedCloseAfter
    /// more seconds the back key closes the ad. That key press belongs to the ad alone and must not
    /// pause the match underneath.
    /// </summary>
    [Fact]
    public void ClosingTheVideoEarlyGivesNoRevivalAndTheOfferRunsOn()
    {
        using var rig = new GameRig(seed: 5);
        HouseAdNetwork house = rig.House();
        rig.FallInTheFight();
        float offerLeft = gameOn.hurt_tim;
        rig.Engine.Click(rig.Engine.Find("chance_watch")!);
        rig.Frames(60);
        // The close control is not there yet: a press there is a click on the ad, nothing more.
        rig.Tap(Centre(HouseAdNetwork.CloseRect(rig.Engine.ScreenSize)));
        Assert.True(house.FullScreenShowing);
        rig.Frames((int)(HouseAdNetwork.RewardedCloseAfter * 60));
        rig.Engine.Input.KeyDown(Key.Escape);
        rig.Frame();
        Assert.False(house.FullScreenShowing);
        // Released before the next frames, so the key is not still held once the game runs again.
        rig.Engine.Input.KeyUp(Key.Escape);
        rig.Frames(3);
        Assert.False(gameOn.gamePause, "the back key that closed the ad does not pause the match");
        Assert.False(gameOn.reset_A);
        Assert.True(gameOn.re_chance);
        // Only the few frames since the ad left may have been counted, well under 0.2. Had the
        // countdown run under the video, more than a second would be gone.
        Assert.True(gameOn.hurt_tim < offerLeft && gameOn.hurt_tim > offerLeft - 0.2f, "the countdown goes on from where it stood");
        Assert.Contains(rig.Log.Recent, l => l.StartsWith("handler onRewardedVideoEvent---closed", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Recent, l => l.StartsWith("handler onRewardedVideoEvent---completed", StringComparison.Ordinal));
        // With no revival the offer must still run out by itself and end the match.
        rig.FramesUntil(() => gameOn.gameOver, max: 400);
    }

    /// <summary>
    /// The two cases reach the second video differently. After a completed video the fighter is
    /// revived, plays on and falls again; after a closed one the first offer is still open and the
    /// same button only waits for the next video.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterAVideoLeavesTheScreenTheNextIsLoadedSoASecondFallCanWatchToo(bool watchedToTheEnd)
    {
        using var rig = new GameRig(seed: 5);
        HouseAdNetwork house = rig.House();
        rig.FallInTheFight();
        UiButton watch = rig.Engine.Find("chance_watch")!.GetComponent<UiButton>()!;
        rig.Engine.Click(watch.GameObject);
        Assert.True(house.FullScreenShowing);
        if (watchedToTheEnd) house.Complete(); else house.Close();
        // One frame lets the end of the video reach the game; the shown video is then spent and
        // its successor has not arrived yet.
        rig.Frame();
        Assert.False(house.IsRewardedVideoReady(), "the one shown is used up");

        if (watchedToTheEnd)
        {
            rig.FramesUntil(() => gameOn.Running, max: 30);
            // Long enough for the new video's answer; then the fighter falls a second time.
            rig.Frames(90);
            // Setting life to 0 starts the second fall; the wait ends when the offer is open again
            // on screen 4.
            gameOn.life = 0f;
            rig.FramesUntil(() => gameOn.re_chance && gameOn.gameScreen == 4, max: 600);
            rig.Frames(2);
        }
        else rig.FramesUntil(() => house.IsRewardedVideoReady(), max: 90);
        Assert.True(house.IsRewardedVideoReady(), "the next video was asked for when the first left the screen");
        Assert.True(watch.Interactable);
        Assert.True(gameOn.re_chance);

        rig.Engine.Click(watch.GameObject);
        Assert.True(house.FullScreenShowing);
        house.Complete();
        rig.FramesUntil(() => gameOn.Running, max: 30);
        rig.Frames(4);
        Assert.NotNull(rig.Engine.Find("Player"));
        // Counts completed videos: 2 when the first was watched to its end, 1 when it was closed
        // early.
        Assert.Equal(2 - (watchedToTheEnd ? 0 : 1), rig.Log.Recent.Count(l => l.StartsWith("handler onRewardedVideoEvent---completed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first completion revives even though an opened event follows it. The second arrives with
    /// no offer open and must do nothing.
    /// </summary>
    [Fact]
    public void ACompletionTwiceOrOutOfOrderRevivesOnce()
    {
        using var rig = new GameRig(seed: 5);
        ScriptedAdNetwork net = rig.Scripted();
        rig.FallInTheFight();
        net.Sink!.Raise(AdKind.RewardedVideo, AdEvents.Completed, "a");
        net.Sink.Raise(AdKind.RewardedVideo, AdEvents.Opened, "a");
        rig.Frames(4);
        Assert.True(gameOn.Running);
        // Life 0.2 and a depth of 9 serve as marks: a second revival would show as a change in
        // either of them.
        gameOn.life = 0.2f;
        GameObject fighter = rig.Engine.Find("Player")!;
        fighter.Transform.Position = new Vector3(0, 0, 9);
        net.Sink.Raise(AdKind.RewardedVideo, AdEvents.Completed, "a");
        rig.Frames(4);
        Assert.Equal(0.2f, gameOn.life);
        Assert.Equal(9f, fighter.Transform.Position.Z, 1);
    }

    /// <summary>
    /// The completed event comes three frames after the match has ended. Screen, result flags and
    /// reset_A must all stay as the ending left them: screen 1 for a win, 0 for a loss.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACompletionAfterTheMatchIsOverChangesNothing(bool won)
    {
        using var rig = new GameRig(seed: 5);
        ScriptedAdNetwork net = rig.Scripted();
        rig.StartFight();
        rig.Frames(3);
        if (won) gameOn.gameWin = true; else gameOn.gameOver = true;
        rig.Frames(3);
        net.Sink!.Raise(AdKind.RewardedVideo, AdEvents.Completed, "late");
        rig.Frames(4);
        Assert.Equal(won ? 1 : 0, gameOn.gameScreen);
        Assert.Equal(won, gameOn.gameWin);
        Assert.Equal(!won, gameOn.gameOver);
        Assert.False(gameOn.reset_A);
    }

    /// <summary>
    /// A single frame in the fight scene leaves its ad requests unanswered when the next scene
    /// loads. The answers come during the 90 frames after that: the network is ready, but no
    /// handler of the old scene is called and the ad system counts the events as dropped.
    /// </summary>
    [Fact]
    public void AnAnswerAfterTheSceneChangedIsDropped()
    {
        using var rig = new GameRig(seed: 5);
        HouseAdNetwork house = rig.House();
        rig.Load(BrawlGame.Game);
        rig.Frame();
        rig.Load(BrawlGame.Level);
        rig.Frames(90);
        Assert.True(house.IsInterstitialReady(), "the network keeps what it loaded");
        Assert.DoesNotContain(rig.Log.Recent, l => l.StartsWith("handler onAdmobEvent", StringComparison.Ordinal));
        Assert.True(rig.Engine.Ads.Dropped > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANetworkThatFailsEveryLoadOrNeverAnswersLeavesTheMatchToPlayOn(bool failing)
    {
        using var rig = new GameRig(seed: 5);
        // With a fill of 0 the house network answers each load with a failure. The scripted one
        // plays the network that never answers, since the test raises nothing on it.
        IAdNetwork net = failing ? rig.House(fill: 0f) : rig.Scripted();
        rig.FallInTheFight();
        if (failing) Assert.Contains(rig.Log.Recent, l => l == "handler onRewardedVideoEvent---failed_to_load  rewarded: no fill");
        UiButton watch = rig.Engine.Find("chance_watch")!.GetComponent<UiButton>()!;
        Assert.False(watch.Interactable);
        // The click on the disabled offer must show no ad and do no harm; paying right afterwards
        // still has to revive the fighter.
        rig.Engine.Click(watch.GameObject);
        Assert.False(net.FullScreenShowing);
        rig.Match.pay();
        rig.Frames(4);
        Assert.True(gameOn.Running, "the revival by paying still works");
    }

    /// <summary>
    /// The network is made to throw before the fight loads, so the controller's first requests
    /// already hit it. The notice about LoadInterstitial must appear exactly once, and the fight
    /// must be running after 30 frames.
    /// </summary>
    [Fact]
    public void ABrokenNetworkIsLoggedOnceAndTheGameGoesOn()
    {
        using var rig = new GameRig(seed: 5);
        ScriptedAdNetwork net = rig.Scripted();
        net.Throws = true;
        rig.StartFight();
        rig.Frames(30);
        Assert.True(gameOn.Running);
        Assert.Single(rig.Log.Notices, n => n.Contains("LoadInterstitial"));
    }

    /// <summary>
    /// A full-screen ad holds the game too, so its end could be mistaken for a resume. The match
    /// must stay paused on screen 2 after the ad and run again only through game_Resume.
    /// </summary>
    [Fact]
    public void AnAdShownWhilePausedLeavesTheMatchPaused()
    {
        using var rig = new GameRig(seed: 5);
        HouseAdNetwork house = rig.House();
        rig.StartFight();
        // Leaves the house network time to load the interstitial that adclick shows below.
        rig.Frames(70);
        rig.Match.game_Pause();
        rig.Frames(10);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        rig.Engine.FindComponent<admobA>()!.adclick();
        Assert.True(house.FullScreenShowing);
        rig.Frames(10);
        house.Complete();
        rig.Frames(3);
        Assert.True(gameOn.gamePause);
        Assert.Equal(2, gameOn.gameScreen);
        rig.Match.game_Resume();
        rig.Frames(3);
        Assert.True(gameOn.Running);
    }

    /// <summary>
    /// With Covers set, the scripted ad stays on screen until the test takes it away, which this
    /// test never does. Only the ad system's own limit can release the game.
    /// </summary>
    [Fact]
    public void AFullScreenAdThatNeverClosesStopsHoldingTheGame()
    {
        using var rig = new GameRig(seed: 5);
        ScriptedAdNetwork net = rig.Scripted();
        net.Covers = true;
        net.InterstitialReady = true;
        rig.StartFight();
        rig.Engine.FindComponent<admobA>()!.adclick();
        long frames = rig.Engine.Time.FrameCount;
        // At 0.1 seconds a frame this is MaxCoverSeconds plus 20 frames, two seconds beyond the
        // limit.
        rig.Frames((int)(AdSystem.MaxCoverSeconds * 10) + 20, dt: 0.1f);
        Assert.True(rig.Engine.Time.FrameCount > frames, "the game runs again");
        Assert.Contains(rig.Log.Recent, l => l.Contains("goes on without waiting"));
    }
}

/// <summary>A full-screen ad over a match that has not started yet holds its start.</summary>
[Collection(GameCollection.Name)]
public class AdOverStartTests
{
    /// <summary>
    /// The horizontal scale of start_bar shows how far the start has come. It is read after 20
    /// frames, must be unchanged after 400 frames under the ad, and has to grow within five frames
    /// once the ad is gone.
    /// </summary>
    [Fact]
    public void AFullScreenAdOverGetReadyHoldsTheStartBar()
    {
        using var rig = new GameRig();
        ScriptedAdNetwork net = rig.Scripted();
        net.Covers = true;
        net.InterstitialReady = true;
        rig.Load(BrawlGame.Game);
        rig.Frames(20);
        GameObject bar = rig.Engine.Find("start_bar")!;
        float fill = bar.Transform.LocalScale.X;
        rig.Engine.FindComponent<admobA>()!.adclick();
        rig.Frames(400);
        Assert.Equal(fill, bar.Transform.LocalScale.X);
        Assert.False(gameOn.gameStart);
        net.Showing = false;
        rig.Frames(5);
        Assert.True(bar.Transform.LocalScale.X > fill);
    }
}

/// <summary>Every ad event reaches the log in the form the game writes them.</summary>
[Collection(GameCollection.Name)]
public class AdLogTests
{
    /// <summary>
    /// Brings a fight to its end on the video ad's turn and looks for four events in the log. Only
    /// their presence is checked, not their order.
    /// </summary>
    [Guards("the end-of-match video ad's events left no line in the log")]
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEndOfMatchVideoAdsEventsAreLogged(bool won)
    {
        using var rig = new GameRig();
        HouseAdNetwork house = rig.House();
        // The fight's controller makes this turn 3: the video ad's.
        admobA.show_ads = 2;
        rig.StartFight();
        rig.Frames(120);
        Assert.Equal(3, admobA.show_ads);
        if (won)
        {
            GameRig.SpendWave();
            rig.FramesUntil(() => gameOn.gameWin, max: 400);
        }
        else
        {
            gameOn.life = 0f;
            // A loss takes longer than a win: life at 0 first opens the revival offer, and the
            // match is over only when that has run out.
            rig.FramesUntil(() => gameOn.gameOver, max: 900);
        }
        rig.Frames(3);
        Assert.Equal(AdKind.Video, house.Showing?.Kind);
        house.Complete();
        rig.Frames(3);
        foreach (string e in new[] { AdEvents.Opened, AdEvents.Started, AdEvents.Completed, AdEvents.Closed })
            Assert.Contains(rig.Log.Recent, l => l.StartsWith("handler onVideoAdEvent---" + e + "   ", StringComparison.Ordinal));
    }
}

/// <summary>The banners take their room: the joystick, the move buttons and the pause button stay clear at every size.</summary>
[Collection(GameCollection.Name)]
public class AdLayoutTests
{
    /// <summary>
    /// Seven screen sizes, from 320x240 to 3840x1600 and one of them upright, with four extra
    /// banners each give 28 cases.
    /// </summary>
    public static TheoryData<int, int, string> SizesAndBanners()
    {
        var d = new TheoryData<int, int, string>();
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720), (800, 600), (320, 240), (2560, 1080), (600, 1000), (3840, 1600) })
            foreach (string extra in new[] { "top banner", "top native", "bottom native", "middle native" })
                d.Add(w, h, extra);
        return d;
    }

    /// <summary>
    /// Places two banners, lets the layout settle, and then checks each control three ways: clear
    /// of both banners, inside the screen, and clear of the pause button.
    /// </summary>
    [Theory]
    [MemberData(nameof(SizesAndBanners))]
    public void BannersNeverCoverTheFightControls(int w, int h, string extra)
    {
        using var rig = new GameRig(seed: 5);
        HouseAdNetwork house = rig.House();
        // Screen size and both powers are set before the fight starts; the nine controls expected
        // below are counted with these settings.
        rig.Engine.ScreenSize = new Vector2(w, h);
        rig.Store.SetInt(SavedKeys.Power1, 1);
        rig.Store.SetInt(SavedKeys.Power2, 1);
        rig.StartFight();
        // The scene's own banner at the bottom, and one more.
        AdNetwork net = rig.Engine.Ads.Network;
        string native = GameSettings.OwnAdIds.NativeBanner;
        switch (extra)
        {
            case "top banner": net.ShowBannerRelative(GameSettings.OwnAdIds.Banner, AdSize.SmartBanner, AdPosition.TopCenter, 0, "mybanner"); break;
            case "top native": net.ShowNativeBannerRelative(native, new AdSize(320, 280), AdPosition.TopCenter, 0, "n"); break;
            case "bottom native": net.ShowNativeBannerRelative(native, new AdSize(320, 280), AdPosition.BottomCenter, 0, "n"); break;
            // Stands for "middle native". A new name in the data needs its own case, or it is
            // placed as this one.
            default: net.ShowNativeBannerRelative(native, new AdSize(200, 200), AdPosition.MiddleCenter, 0, "n"); break;
        }
        rig.Frames(90);
        Vector2 screen = rig.Engine.ScreenSize;
        Rect[] ads = rig.Engine.Ads.Placements.Select(p => AdLayout.PixelRect(p, screen)).ToArray();
        // The loops below prove something only if both banners are placed and all controls are
        // found, so the counts are checked first.
        Assert.Equal(2, ads.Length);
        var controls = rig.Engine.Ui.Elements.Where(e => e.IsLive && (e is OnScreenJoystick or OnScreenButton || e.GameObject.Name == "play_pause")).ToList();
        Assert.True(controls.Count == 9, string.Join(",", controls.Select(c => c.GameObject.Name)));
        foreach (UiElement e in controls)
        {
            Rect r = e.ScreenRect(screen);
            foreach (Rect ad in ads)
                Assert.False(Overlap(r, ad), $"{e.GameObject.Name} {r} under the banner {ad} at {w}x{h}");
            // Half a pixel of tolerance allows for fractions from scaling the layout to the
            // screen.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f, $"{e.GameObject.Name} {r} off a {w}x{h} screen");
            // What moves for a banner does not run into the pause button.
            UiElement pause = controls.First(c => c.GameObject.Name == "play_pause");
            // The pause button is skipped against itself, since a rectangle always overlaps
            // itself.
            if (e != pause) Assert.False(Overlap(r, pause.ScreenRect(screen)), $"{e.GameObject.Name} runs into the pause button at {w}x{h}");
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one from 0 to 10
    /// and one starting at 10 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// The baseline for the layout: with no banner the top inset is 0 and the pause button sits 80
    /// pixels from the top at the rig's own screen size.
    /// </summary>
    [Fact]
    public void WithoutBannersTheLayoutIsAsDrawn()
    {
        using var rig = new GameRig(seed: 5);
        rig.StartFight();
        rig.Frames(90);
        Assert.Equal(0f, rig.Engine.Ui.AdInsetTop);
        UiElement pause = rig.Engine.Find("play_pause")!.GetComponent<UiButton>()!;
        Assert.Equal(80f, pause.ScreenRect(rig.Engine.ScreenSize).Y, 2);
    }

    /// <summary>
    /// The home scene must place exactly one banner, at the bottom. A tap on its centre has to come
    /// back as the banner's own clicked event.
    /// </summary>
    [Fact]
    public void ABannerPressIsTheBannersAndNotTheGames()
    {
        using var rig = new GameRig(seed: 5);
        HouseAdNetwork house = rig.House();
        rig.Load(BrawlGame.Home);
        rig.Frames(90);
        AdPlacement banner = Assert.Single(rig.Engine.Ads.Placements);
        Assert.Equal(AdPosition.BottomCenter, banner.Position);
        rig.Tap(AdLayout.PixelRect(banner, rig.Engine.ScreenSize).Center);
        Assert.Contains(rig.Log.Recent, l => l.StartsWith("handler onAdmobBannerEvent---clicked", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same spot is tapped twice, with the quit dialog open and after it has closed, so the
    /// dialog alone explains why only the second tap reaches the banner.
    /// </summary>
    [Fact]
    public void AnOpenDialogLiesOverTheBannersAndTakesTheirPresses()
    {
        using var rig = new GameRig(seed: 5);
        rig.House();
        rig.Load(BrawlGame.Home);
        rig.Frames(90);
        AdPlacement banner = Assert.Single(rig.Engine.Ads.Placements);
        IReadOnlyList<UiElement> order = rig.Engine.Ui.DrawOrder();
        // With no dialog open the index lies at the end of the list, which means nothing is drawn
        // over the banners.
        Assert.Equal(order.Count, rig.Engine.Ui.OverlaysFrom);

        rig.Engine.Click(rig.Engine.Find("quit_game")!);
        rig.Frame();
        GameObject dialog = rig.Engine.Ui.TopModal!.GameObject;
        Assert.Equal("quit_dialog", dialog.Name);
        order = rig.Engine.Ui.DrawOrder();
        int from = rig.Engine.Ui.OverlaysFrom;
        // The banners go in at this index: everything after it is the dialog's (its shade first), nothing before.
        Assert.InRange(from, 1, order.Count - 1);
        Assert.All(order.Skip(from), e => Assert.True(IsUnder(e.GameObject, dialog), e.GameObject.Name + " is drawn over the banners"));
        Assert.DoesNotContain(order.Take(from), e => IsUnder(e.GameObject, dialog));

        rig.Tap(AdLayout.PixelRect(banner, rig.Engine.ScreenSize).Center);
        Assert.DoesNotContain(rig.Log.Recent, l => l.StartsWith("handler onAdmobBannerEvent---clicked", StringComparison.Ordinal));
        rig.Engine.Click(rig.Engine.Find("quit_no")!);
        rig.Frame();
        Assert.Null(rig.Engine.Ui.TopModal);
        rig.Tap(AdLayout.PixelRect(banner, rig.Engine.ScreenSize).Center);
        Assert.Contains(rig.Log.Recent, l => l.StartsWith("handler onAdmobBannerEvent---clicked", StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks up the parents from the object itself, so the root counts as under itself. Reaching an
    /// object without a parent gives false.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (GameObject? p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }
}

/// <summary>The music under a full-screen ad: turned down while it shows, back after.</summary>
[Collection(GameCollection.Name)]
public class AdSoundTests
{
    /// <summary>
    /// Measures the loudness of the mixed sound three times: before, under and after the ad. Each
    /// time some frames pass for the volume to settle, the tape is reset to forget them, and ten
    /// frames are measured.
    /// </summary>
    [Fact]
    public void TheMusicDucksUnderAFullScreenAdAndComesBack()
    {
        using var rig = new GameRig();
        HouseAdNetwork house = rig.House();
        // One second of a constant 0.5, looped. A constant signal has the same RMS wherever the
        // measurement starts, so a change in level can only come from the volume.
        var clip = new AudioClip("test/tune", Enumerable.Repeat(0.5f, AudioMixer.Rate).ToArray(), AudioMixer.Rate);
        rig.Engine.Audio.Register(clip);
        AudioSource? music = null;
        admobA? ads = null;
        rig.Engine.AddScene("tune", b =>
        {
            music = b.Add<AudioSource>(b.Object("speaker"), a => { a.Clip = clip; a.Loop = true; a.IsMusic = true; });
            ads = b.Add<admobA>(b.Object("ads"), a => a.inter_load = true);
        });
        rig.Load("tune");
        rig.Engine.Audio.ListenerVolume = 1f;
        var tape = new MixTape(rig.Engine);
        music!.Play();
        // These frames also give the house network time to load the interstitial, which adclick
        // needs to show at once.
        tape.Frames(60);
        tape.Reset();
        tape.Frames(10);
        double full = tape.Rms;

        ads!.adclick();
        Assert.True(house.FullScreenShowing);
        tape.Frames(40);
        tape.Reset();
        tape.Frames(10);
        // The level under the ad must be the earlier level times MusicDuck, to three decimals.
        Assert.Equal(full * AdSystem.MusicDuck, tape.Rms, 3);

        house.Close();
        tape.Frames(40);
        tape.Reset();
        tape.Frames(10);
        Assert.Equal(full, tape.Rms, 3);
    }
}

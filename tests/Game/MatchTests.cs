/*
 * Drives the match state gameOn through its start, win, loss, pause, second chance and slow
 * motion, and through the handlers that leave the match. The tests open a GameRig, load a real
 * scene or a bare one with the match state alone, step frames and read the static fields and the
 * panels. Values that the match reads at creation must be saved before the load. Many effects
 * appear a frame or more after their cause, so the number of frames stepped before an assertion is
 * part of what is tested.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class MatchStartTests
{
    [Fact]
    public void FreshStoreIsRepairedAndTheWaveOfANeverPlayedLevelIsOne()
    {
        using var rig = new GameRig();
        // Saved before the load, because the match copies the saved life as it is created.
        rig.Store.SetFloat(SavedKeys.Life, 0.5f);
        rig.Load(BrawlGame.Game);

        // A store that was never written gives level 0, which the match repairs to 1 and then uses
        // to choose the counter key.
        Assert.Equal(1, rig.Store.GetInt(SavedKeys.Level));
        Assert.Equal(SavedKeys.SubLevel(1), gameOn.sub_level);
        Assert.Equal(1, rig.Store.GetInt(SavedKeys.SubLevel(1)));
        // The match saves the never-saved counter (0) as the wave; the spawner repairs it to 1.
        Assert.Equal(1, rig.Store.GetInt(SavedKeys.EnemyLimit));
        Assert.Equal(1, c_obj.e_lim);
        Assert.Equal(0.5f, gameOn.life);
        Assert.Equal(5f, gameOn.hurt_tim);
        Assert.True(gameOn.gameon);
        Assert.False(gameOn.gameStart);
    }

    [Fact]
    public void SpawnerReadsTheWaveOfTheSubLevelBeingPlayed()
    {
        // "e_lim" still holds what the last match left; the match state must copy this level's
        // counter into it before the spawner takes the wave size.
        using var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.Level, 2);
        rig.Store.SetInt(SavedKeys.SubLevel(2), 3);
        rig.Store.SetInt(SavedKeys.EnemyLimit, 6);
        rig.Load(BrawlGame.Game);

        // The counter of level 2 is 3; a 6 here would mean that the spawner took the value left by
        // the last match.
        Assert.Equal(3, c_obj.e_lim);
        // Pins the creation order itself as well as the value it leads to, so that a reordered
        // scene fails with a clear message.
        IReadOnlyList<Component> order = rig.Engine.Components;
        int match = order.ToList().FindIndex(c => c is gameOn);
        int spawner = order.ToList().FindIndex(c => c is c_obj);
        Assert.True(match < spawner, "the match state must come before the spawner in the fight scene");
    }

    /// <summary>
    /// The leftover 0 would end an offer at once. The frame after the load shows too that the
    /// countdown stands still while no offer is open.
    /// </summary>
    [Fact]
    public void SecondChanceCountdownStartsAtFiveSeconds()
    {
        using var rig = new GameRig();
        gameOn.hurt_tim = 0f;
        rig.Load(BrawlGame.Game);
        rig.Frame();
        Assert.Equal(5f, gameOn.hurt_tim);
    }

    [Guards("the loss panel flashed as a fight loaded")]
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void TheFirstFrameShowsTheStartPanelWhateverTheLastMatchLeft(int lastScreen)
    {
        using var rig = new GameRig();
        // The screen number is static and outlives a scene, so a new match begins with whatever
        // the last one left: 0 for the loss, 1 for the win, 3 for play.
        gameOn.gameScreen = lastScreen;
        rig.Load(BrawlGame.Game);
        rig.Frame();
        Assert.Equal(6, gameOn.gameScreen);
        Assert.True(rig.PanelShown(6));
        // Panels 0 to 6 are counted, so a second panel left open beside the start panel fails as
        // well.
        Assert.Equal(1, Enumerable.Range(0, 7).Count(rig.PanelShown));
    }

    /// <summary>
    /// Covers the way from the start button to screen 3. The flag is set at once, while the screen
    /// number and its panel need frames to follow.
    /// </summary>
    [Fact]
    public void StartButtonStartsTheMatchAndThePlayPanelFollows()
    {
        using var rig = new GameRig();
        rig.StartFight();
        Assert.True(gameOn.gameStart);
        // Find passes over inactive objects, so null here means hidden and not necessarily
        // destroyed.
        Assert.Null(rig.Engine.Find("start_button")); // the start button hides itself
        rig.Frames(2);
        Assert.Equal(3, gameOn.gameScreen);
        Assert.True(rig.PanelShown(3));
    }

    /// <summary>
    /// Walks one match through play, pause, play, offer and loss, and checks in each sampled frame
    /// that exactly one panel is open and that it is the one gameScreen names.
    /// </summary>
    [Fact]
    public void ThroughAWholeMatchOnlyThePanelOfTheCurrentScreenShows()
    {
        using var rig = new GameRig();
        rig.StartFight();
        var seen = new HashSet<int>();
        void Check(int frames)
        {
            rig.Frames(2); // a change of screen shows on the frames that follow it
            for (int i = 0; i < frames; i++)
            {
                rig.Frame();
                int[] shown = Enumerable.Range(0, 7).Where(rig.PanelShown).ToArray();
                // Comparing with a list of one catches both a wrong panel and an extra one.
                Assert.Equal(new[] { gameOn.gameScreen }, shown);
                seen.Add(gameOn.gameScreen);
            }
        }
        Check(5);                                      // play
        rig.Match.game_Pause();
        Check(12);                                     // pause
        rig.Match.game_Resume();
        Check(60);                                     // back to play
        // No life left opens the second-chance offer, screen 4. When the offer is not taken its
        // countdown runs out and the match is lost.
        gameOn.life = 0f;
        Check(30);                                     // down: the second-chance offer
        rig.FramesUntil(() => gameOn.gameOver, max: 60 * 6);
        Check(5);                                      // the loss
        // Loss, pause, play and offer, in number order. Without this check a phase that was never
        // reached would pass unnoticed.
        Assert.Equal(new[] { 0, 2, 3, 4 }, seen.Order());
    }
}

[Collection(GameCollection.Name)]
public class WinRuleTests
{
    /// <summary>
    /// The win needs 150 frames with the wave spent and nobody standing. The match was loaded but
    /// not started, which shows that the rule does not ask for gameStart.
    /// </summary>
    [Fact]
    public void WinIsDeclaredOnThe150thQuietFrameWithoutAStart()
    {
        using var rig = new GameRig();
        rig.Load(BrawlGame.Game);
        GameRig.SpendWave();
        rig.Frames(149);
        Assert.False(gameOn.gameWin);
        rig.Frame();
        Assert.True(gameOn.gameWin);
        Assert.False(gameOn.gameStart);
    }

    /// <summary>
    /// The 40 frames with an enemy standing neither add to the quiet count nor clear it: 100 + 49 =
    /// 149 is still short, and one more frame makes 150.
    /// </summary>
    [Fact]
    public void QuietFramesNeedNotBeConsecutive()
    {
        using var rig = new GameRig();
        rig.StartFight();
        GameRig.SpendWave();
        rig.Frames(100);
        c_obj.e_count = 1; // somebody still standing
        rig.Frames(40);
        Assert.False(gameOn.gameWin);
        c_obj.e_count = 0;
        rig.Frames(49);
        Assert.False(gameOn.gameWin);
        rig.Frame();
        Assert.True(gameOn.gameWin);
    }

    /// <summary>A match scene without a spawner, as the race and stunt scenes are.</summary>
    private static void AddBareMatchScene(GameRig rig) =>
        rig.Engine.AddScene("bare", b =>
        {
            GameObject m = b.Object("match");
            gameOn g = b.Add<gameOn>(m);
            // Seven panels, so that an index from 0 to 6 fits the screen numbers the match uses.
            g.panels = Enumerable.Range(0, 7).Select(i => b.Object("panel" + i)).ToArray();
        });

    /// <summary>
    /// The spawner's flag and enemy count are static, so a scene without a spawner inherits them.
    /// The same bare scene is therefore not won after a fresh start, but is won after a fight whose
    /// wave was spent.
    /// </summary>
    [Fact]
    public void WithoutASpawnerTheRuleReadsWhatTheLastFightLeft()
    {
        using var rig = new GameRig();
        AddBareMatchScene(rig);
        rig.Load("bare");
        // Twice the 150 quiet frames that a win takes, so a rule that was merely slow would show.
        rig.Frames(300);
        Assert.False(gameOn.gameWin, "at process start the spawner flag is set, so the rule never fires");

        // A fight whose wave was spent leaves the flag clear: the next spawner-less match is won on its own.
        rig.StartFight();
        GameRig.SpendWave();
        rig.Frames(10);
        // This load makes a new match but no spawner, so nothing sets the flag again and the quiet
        // frames begin to count by themselves.
        rig.Load("bare");
        rig.Frames(150);
        Assert.True(gameOn.gameWin);
    }

    /// <summary>
    /// The counter rises by one for each win and stops at 6, the mark of a finished level. Counter
    /// 5 becomes 6, while 6 stays 6.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 6)]
    [InlineData(6, 6)]
    public void WinAdvancesTheSubLevelOnceInTheSecondWonFrame(int counter, int expected)
    {
        using var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.SubLevel(1), counter);
        rig.StartFight();
        rig.Store.SetInt(SavedKeys.EnemyLimit, 42); // shows whether the win touched it
        GameRig.SpendWave();
        rig.FramesUntil(() => gameOn.gameWin);
        // In the frame that declares the win the counter is still the old one; the next frame
        // advances it.
        Assert.Equal(counter, rig.Store.GetInt(SavedKeys.SubLevel(1)));
        rig.Frame();
        Assert.Equal(expected, rig.Store.GetInt(SavedKeys.SubLevel(1)));
        // The saved wave takes the new counter when there was an advance. With the counter at 6
        // nothing is written, so the 42 remains.
        Assert.Equal(counter == 6 ? 42 : expected, rig.Store.GetInt(SavedKeys.EnemyLimit));
        // The won state lasts for many frames, and the advance must not be repeated in them.
        rig.Frames(20);
        Assert.Equal(expected, rig.Store.GetInt(SavedKeys.SubLevel(1)));
        Assert.Equal(1, gameOn.gameScreen);
        Assert.False(gameOn.gameon);
    }

    /// <summary>
    /// Plays a level from its first sub-level to its last. The wave grows with the counter from 1
    /// to 5, and the fifth win brings the counter to 6, which lets next_game open level 2.
    /// </summary>
    [Fact]
    public void FiveWinsFinishALevelAndNextGameOpensTheNext()
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Life, 0.5f);
        var waves = new List<int>();
        for (int fight = 1; fight <= 5; fight++)
        {
            rig.StartFight();
            waves.Add(c_obj.e_lim);
            GameRig.SpendWave();
            // next_game adds these to the wallet, so five fights give 10 + 20 + 30 + 40 + 50 =
            // 150.
            gameOn.coins = 10f * fight;
            rig.FramesUntil(() => gameOn.gameWin);
            // The counter advances in the frame after the win, and next_game reads it; called at
            // once it would still find the old counter.
            rig.Frames(2);
            rig.Match.next_game();
            rig.Frame();
            Assert.Equal(BrawlGame.Level, rig.Engine.CurrentScene!.Name);
            Assert.Equal(fight < 5 ? 1 : 2, rig.Store.GetInt(SavedKeys.Level));
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, waves);
        Assert.Equal(6, rig.Store.GetInt(SavedKeys.SubLevel(1)));
        // The wave is still 6 at this point. It falls to 1 when the next match copies the counter
        // of level 2 over it.
        Assert.Equal(6, rig.Store.GetInt(SavedKeys.EnemyLimit));
        Assert.Equal(150f, rig.Store.GetFloat(SavedKeys.Coins));

        // The next level starts at its first sub-level with a wave of one.
        rig.Load(BrawlGame.Game);
        Assert.Equal(2, gameOn.level);
        Assert.Equal(SavedKeys.SubLevel(2), gameOn.sub_level);
        Assert.Equal(1, rig.Store.GetInt(SavedKeys.SubLevel(2)));
        Assert.Equal(1, c_obj.e_lim);
    }

    [Theory]
    [InlineData(3, 5, 1, 5)]   // below 6: only the coins are banked
    [InlineData(6, 6, 2, 6)]   // a finished level moves on and the wave takes the counter
    [InlineData(6, 9, 2, 6)]
    [InlineData(6, 10, 2, 10)] // a wave above 9 is left alone
    public void NextGameBanksCoinsAndMovesOnAfterTheFifthSubLevel(int counter, int eLim, int levelAfter, int eLimAfter)
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Coins, 100f);
        rig.Load(BrawlGame.Game);
        // Set after the load, because creating the match copies the level's counter into the saved
        // wave and would overwrite the row's values.
        rig.Store.SetInt(SavedKeys.SubLevel(1), counter);
        rig.Store.SetInt(SavedKeys.EnemyLimit, eLim);
        gameOn.coins = 30f;
        rig.Match.next_game();
        Assert.Equal(levelAfter, rig.Store.GetInt(SavedKeys.Level));
        Assert.Equal(eLimAfter, rig.Store.GetInt(SavedKeys.EnemyLimit));
        // The coins are added to the wallet, 100 + 30, whether or not the level moves on.
        Assert.Equal(130f, rig.Store.GetFloat(SavedKeys.Coins));
        rig.Frame();
        Assert.Equal(BrawlGame.Level, rig.Engine.CurrentScene!.Name);
    }

    /// <summary>
    /// The level is raised by next_game and not by the win itself. Going home after the fifth win
    /// therefore leaves level 1 with a counter of 6.
    /// </summary>
    [Fact]
    public void LeavingAWonFifthSubLevelByHomeKeepsTheLevel()
    {
        using var rig = new GameRig();
        rig.Store.SetInt(SavedKeys.SubLevel(1), 5);
        rig.StartFight();
        GameRig.SpendWave();
        rig.FramesUntil(() => gameOn.gameWin);
        // Long enough for the counter to advance, which happens in the frame after the win.
        rig.Frames(3);
        rig.Match.game_home();
        rig.Frame();
        Assert.Equal(BrawlGame.Home, rig.Engine.CurrentScene!.Name);
        Assert.Equal(6, rig.Store.GetInt(SavedKeys.SubLevel(1)));
        Assert.Equal(1, rig.Store.GetInt(SavedKeys.Level));
    }
}

[Collection(GameCollection.Name)]
public class PauseTests
{
    /// <summary>
    /// Steps one frame after the key goes up, so the release has been handled when the method
    /// returns. Callers that must not spend that frame use KeyUp directly.
    /// </summary>
    private static void Release(GameRig rig, Key k)
    {
        rig.Engine.Input.KeyUp(k);
        rig.Frame();
    }

    /// <summary>
    /// The key stays down after this frame until a release, so a press without one also stands for
    /// a held key.
    /// </summary>
    private static void Press(GameRig rig, Key k)
    {
        rig.Engine.Input.KeyDown(k);
        rig.Frame();
    }

    /// <summary>The match state alone, started: how it answers the back key by itself.</summary>
    private static void BareMatch(GameRig rig, bool started = true)
    {
        rig.Engine.AddScene("bare", b =>
        {
            GameObject m = b.Object("match");
            gameOn g = b.Add<gameOn>(m);
            g.panels = Enumerable.Range(0, 7).Select(i => b.Object("panel" + i)).ToArray();
        });
        rig.Load("bare");
        rig.Frames(2);
        // The bare scene has no start button, so the flag is set directly, and the frame after it
        // lets the match act on it.
        gameOn.gameStart = started;
        rig.Frame();
    }

    [Fact]
    public void BackKeyReleasePausesAndTheClockStopsInTheEighthPausedFrame()
    {
        using var rig = new GameRig();
        BareMatch(rig);
        Press(rig, Key.Escape);
        Assert.False(gameOn.gamePause, "by itself the match pauses on the release, not the press");
        Release(rig, Key.Escape);
        Assert.True(gameOn.gamePause);
        // The frame of the release is not counted. Seven paused frames still run at full speed,
        // which leaves the pause panel time to appear, and the eighth stops the clock.
        for (int paused = 1; paused <= 7; paused++)
        {
            rig.Frame();
            Assert.Equal(1f, rig.Engine.Time.TimeScale);
        }
        rig.Frame();
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.Equal(2, gameOn.gameScreen);
    }

    [Fact]
    public void BackKeyWhilePausedRunsAFiftyFrameResumeWindowAndAKeyHeldPastItPausesAgain()
    {
        using var rig = new GameRig();
        BareMatch(rig);
        rig.Match.game_Pause();
        // More than the eight frames it takes to stop the clock, so the resume below has to start
        // it again.
        rig.Frames(12);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        Press(rig, Key.Escape);
        Assert.True(gameOn.on_resume);
        int frames = rig.FramesUntil(() => !gameOn.gamePause, max: 100);
        // Counted after the frame of the press, and in frames, since the clock is stopped when the
        // window opens.
        Assert.Equal(50, frames);
        Assert.False(gameOn.on_resume);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(3, gameOn.gameScreen);

        // The key was down for the whole window. Its release now falls in a running match, and
        // this match pauses on a release, so it is paused once more.
        Release(rig, Key.Escape);
        Assert.True(gameOn.gamePause);
    }

    [Fact]
    public void ResumeWindowShowsThePlayPanelAndClicksOnceNotEveryFrame()
    {
        using var rig = new GameRig();
        BareMatch(rig);
        rig.Match.game_Pause();
        rig.Frames(10);
        Press(rig, Key.Escape);
        // Cleared after the frame of the press, so the count below covers the ten window frames
        // and nothing before them.
        rig.Engine.Audio.Events.Clear();
        rig.Frames(10);
        Assert.True(rig.PanelShown(3));
        Assert.Equal(1, rig.Engine.Audio.Events.Count(e => e.What == "play" && e.Clip == "sound/button"));
    }

    /// <summary>
    /// The pause flag can be set before the match has started, but the start panel stays in front.
    /// The resume window opens the play panel all the same, and once it is over the start panel
    /// returns.
    /// </summary>
    [Fact]
    public void BackKeyAtTheStartPanelPausesBehindItAndAResumeWindowShowsPlayThenStart()
    {
        using var rig = new GameRig();
        BareMatch(rig, started: false);
        Press(rig, Key.Escape);
        Release(rig, Key.Escape);
        Assert.True(gameOn.gamePause);
        rig.Frames(3);
        Assert.True(rig.PanelShown(6), "not started, so the pause panel rule does not apply");

        Press(rig, Key.Escape);
        rig.Frames(2);
        Assert.True(rig.PanelShown(3));
        // Let go while the window is still running, so no release is left to pause the match when
        // it ends.
        rig.Engine.Input.KeyUp(Key.Escape);
        rig.FramesUntil(() => !gameOn.gamePause, max: 60);
        rig.Frames(2);
        Assert.True(rig.PanelShown(6));
    }

    /// <summary>
    /// The fight scene answers the press itself, unlike the bare match, which waits for the
    /// release. The release that follows must not undo the pause or open the resume window.
    /// </summary>
    [Fact]
    public void InTheFightAPressPausesAndASecondPressOpensTheResumeWindow()
    {
        using var rig = new GameRig();
        rig.StartFight();
        rig.Frames(5);
        Press(rig, Key.Escape);
        Assert.True(gameOn.gamePause, "the fight pauses on the press");
        Release(rig, Key.Escape);
        rig.Frames(10);
        Assert.True(gameOn.gamePause);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.PanelShown(2));

        Press(rig, Key.Escape);
        Release(rig, Key.Escape);
        Assert.True(gameOn.on_resume);
        int frames = rig.FramesUntil(() => !gameOn.gamePause, max: 100);
        // The release after the second press has already used one frame of the 50-frame window, so
        // at most 49 remain.
        Assert.InRange(frames, 47, 49);
        rig.Frames(2);
        Assert.True(gameOn.Running);
    }

    [Guards("the first pause's tip showed on every pause, and the resume window showed no count")]
    [Theory]
    [InlineData("Game", true)]
    [InlineData("Game", false)]
    [InlineData("Race", true)]
    public void TheTipShowsOnTheFirstPauseOnlyAndTheResumeWindowCountsDown(string scene, bool byKey)
    {
        using var rig = new GameRig();
        // StartFight covers the fight alone; another scene is loaded here and started through its
        // own start button.
        if (scene == "Game") rig.StartFight();
        else
        {
            rig.Load(scene);
            rig.Frames(2);
            rig.Engine.Click(rig.Engine.Find("start_button")!);
        }
        rig.Frames(5);
        // Searches the full object list, because Find misses inactive objects. A destroyed object
        // may still be listed, so it is excluded by its flag.
        bool TipShown() => rig.Engine.Objects.Any(o => o.Name == "pause_tip_text" && !o.Destroyed && o.ActiveInHierarchy);
        // The count is hidden at this point, so it too is fetched from the object list and kept
        // for the later checks.
        UiText count = rig.Engine.Objects.First(o => o.Name == "resume_count").GetComponent<UiText>()!;

        Press(rig, Key.Escape);
        Release(rig, Key.Escape);
        rig.Frames(5);
        Assert.True(TipShown(), "the first pause shows the tip");
        Assert.False(count.GameObject.ActiveInHierarchy);

        var seen = new List<string>();
        if (byKey)
        {
            Press(rig, Key.Escape);
            Release(rig, Key.Escape);
            for (int i = 0; i < 60 && gameOn.gamePause; i++)
            {
                // Notes a text just when it differs from the last one, so the frames of the window
                // shrink to the sequence 3, 2, 1. A number that came back later would appear twice
                // and fail.
                if (count.GameObject.ActiveInHierarchy && (seen.Count == 0 || seen[^1] != count.Text)) seen.Add(count.Text);
                rig.Frame();
            }
            Assert.Equal(new[] { "3", "2", "1" }, seen);
        }
        else
        {
            // The handler resumes without a window, so no count is expected on this path.
            rig.Match.game_Resume();
        }
        rig.Frames(5);
        Assert.True(gameOn.Running);
        Assert.False(count.GameObject.ActiveInHierarchy, "the count goes with the window");

        // The same match is paused a second time, with no load in between, to show that the tip
        // has been used up.
        Press(rig, Key.Escape);
        Release(rig, Key.Escape);
        rig.Frames(5);
        Assert.True(gameOn.gamePause);
        Assert.True(rig.PanelShown(2));
        Assert.False(TipShown(), "the second pause shows no tip");
    }

    /// <summary>
    /// A held key is one press, so it must not go on to open the resume window. The 200 frames are
    /// four times that window's length, enough for an unwanted resume to show; the late release
    /// must change nothing either.
    /// </summary>
    [Fact]
    public void InTheFightHoldingTheBackKeyKeepsTheMatchPaused()
    {
        using var rig = new GameRig();
        rig.StartFight();
        rig.Engine.Input.KeyDown(Key.Escape);
        rig.Frames(200);
        Assert.True(gameOn.gamePause);
        rig.Engine.Input.KeyUp(Key.Escape);
        rig.Frames(5);
        Assert.True(gameOn.gamePause);
    }

    [Fact]
    public void ResumeHandlerRunsAgainAtOnce()
    {
        using var rig = new GameRig();
        rig.StartFight();
        rig.Match.game_Pause();
        rig.Frames(10);
        rig.Match.game_Resume();
        // Read before another frame is stepped, so the handler itself must restart the clock and
        // not leave it to the next update.
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        rig.Frame();
        Assert.True(gameOn.Running);
    }

    /// <summary>
    /// on_resume is static and outlives the load, while the count of its frames starts again: 20
    /// frames had already passed, yet the new match runs the full 50.
    /// </summary>
    [Fact]
    public void ResumeWindowCarriesIntoANewMatch()
    {
        using var rig = new GameRig();
        BareMatch(rig);
        rig.Match.game_Pause();
        rig.Frames(10);
        Press(rig, Key.Escape);
        rig.Engine.Input.KeyUp(Key.Escape);
        rig.Frames(20);
        rig.Load(BrawlGame.Game);
        Assert.True(gameOn.on_resume, "a new match does not clear the window");
        int frames = rig.FramesUntil(() => !gameOn.on_resume, max: 100);
        Assert.Equal(50, frames);
    }
}

[Collection(GameCollection.Name)]
public class SecondChanceTests
{
    /// <summary>A match without a fighter, and a stand-in object named "Player" somewhere off the line.</summary>
    private static GameObject BareMatchWithStandIn(GameRig rig)
    {
        rig.Engine.AddScene("bare", b =>
        {
            GameObject m = b.Object("match");
            gameOn g = b.Add<gameOn>(m);
            g.panels = Enumerable.Range(0, 7).Select(i => b.Object("panel" + i)).ToArray();
        });
        rig.Load("bare");
        gameOn.gameStart = true;
        // The revival looks the player up by the name "Player", so a plain object with that name
        // is enough to show where it is put.
        GameObject p = rig.Engine.CreateObject("Player");
        // Position and turn both differ from what the revival sets, so that each change can be
        // seen.
        p.Transform.Position = new Vector3(0, 7, 12);
        p.Transform.EulerAngles = new Vector3(0, 180, 0);
        return p;
    }

    [Guards("the second chance's REVIVE button never said what it costs")]
    [Theory]
    [InlineData("Game")]
    [InlineData("Race")]
    [InlineData("Skate")]
    public void TheReviveButtonSaysItIsFreeAndTakesNoCoins(string scene)
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Coins, 120f);
        rig.Load(scene);
        rig.Frames(2);
        // The offer panel is closed at this point, so the button is taken from the full object
        // list.
        GameObject revive = rig.Engine.Objects.First(o => o.Name == "chance_revive");
        Assert.Contains("FREE", revive.GetComponent<UiButton>()!.Label);
        // Sets the flags directly, which opens the offer in the same way in all three scenes
        // without their own ways of losing.
        gameOn.gameStart = true;
        rig.Frames(2);
        gameOn.coins = 30f;
        gameOn.re_chance = true;
        rig.Frames(2);
        Assert.True(rig.PanelShown(4));
        rig.Engine.Click(revive);
        rig.Frames(4);
        Assert.False(gameOn.re_chance);
        // Both purses are checked: the coins of the match and the wallet in the store.
        Assert.Equal(30f, gameOn.coins);
        Assert.Equal(120f, rig.Store.GetFloat(SavedKeys.Coins));
    }

    [Fact]
    public void OfferThenPayRestoresTheMatchInTheFirstFrameAndHoldsThePlayerForThree()
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Life, 0.75f);
        GameObject player = BareMatchWithStandIn(rig);
        rig.Frames(3);
        gameOn.life = 0f;
        // A half-used countdown, to show that the revival puts it back to 5 for the next offer.
        gameOn.hurt_tim = 2.5f;
        gameOn.re_chance = true;
        rig.Frame();
        Assert.False(gameOn.gameon);
        Assert.Equal(4, gameOn.gameScreen);
        // The screen number changes in the first frame and the panel follows in the second.
        rig.Frame();
        Assert.True(rig.PanelShown(4));

        rig.Match.pay();
        // One frame after the request the match runs again, life is back at the saved 0.75, and
        // the player stands at (0, 2, 0) without any turn.
        rig.Frame();
        Assert.True(gameOn.gameon && gameOn.gameStart);
        Assert.False(gameOn.re_chance);
        Assert.Equal(0.75f, gameOn.life);
        Assert.Equal(5f, gameOn.hurt_tim);
        Assert.True(gameOn.reset_A);
        Assert.Equal(new Vector3(0, 2, 0), player.Transform.Position);
        Assert.Equal(Vector3.Zero, player.Transform.EulerAngles);

        // Pushed away on purpose: in the second frame of the hold the match must put the player
        // back.
        player.Transform.Position = new Vector3(0, 5, 5);
        rig.Frame();
        Assert.Equal(new Vector3(0, 2, 0), player.Transform.Position);
        Assert.True(gameOn.reset_A);
        // The third frame ends the hold. The flag clears and re_tim returns to 0, so that a later
        // revival counts from the beginning.
        rig.Frame();
        Assert.False(gameOn.reset_A);
        Assert.Equal(0f, rig.Match.re_tim);
        // Pushed away again after the hold; this time the position must stay, as the player is
        // free to move.
        player.Transform.Position = new Vector3(0, 5, 5);
        rig.Frame();
        Assert.Equal(new Vector3(0, 5, 5), player.Transform.Position);
        Assert.Equal(3, gameOn.gameScreen);
    }

    /// <summary>
    /// The downed fighter is called "Pdead", so a lookup of "Player" fails in the first revival
    /// frame. The hold lasts several frames, and that gives the match another chance to place it.
    /// </summary>
    [Fact]
    public void RevivedFighterIsFoundOnlyOnceItHasTakenItsNameBack()
    {
        using var rig = new GameRig();
        rig.StartFight();
        rig.Frames(5);
        GameObject fighter = rig.Engine.Find("Player")!;
        gameOn.life = 0f;
        rig.Frames(3);
        Assert.Equal("Pdead", fighter.Name);
        Assert.True(gameOn.re_chance);
        // The height of 0 differs from the 2 that the revival sets, so the check below can tell
        // whether the fighter was moved.
        fighter.Transform.Position = new Vector3(0, 0, 9);

        rig.Match.pay();
        rig.Frame();
        // First revival frame: the fighter is still "Pdead" when the match looks for "Player".
        Assert.NotEqual(2f, fighter.Transform.Position.Y);
        Assert.Equal("Pdead", fighter.Name);
        rig.Frame();
        Assert.Equal("Player", fighter.Name);
        Assert.Equal(new Vector3(0, 2, 0), fighter.Transform.Position);
    }

    [Fact]
    public void RevivalWithoutAPlayerObjectStillRestoresTheMatch()
    {
        using var rig = new GameRig();
        rig.StartFight();
        gameOn.re_chance = true;
        rig.Frame();
        rig.Match.pay();
        // Three frames span the whole hold, so by now the match must be running and reset_A
        // cleared.
        rig.Frames(3);
        Assert.True(gameOn.Running);
        Assert.False(gameOn.reset_A);
    }

    /// <summary>
    /// A loss wins over a revival asked for afterwards: one frame later the request is gone, the
    /// match is still stopped and the loss screen stays.
    /// </summary>
    [Fact]
    public void RevivalRequestedWhileLostIsDropped()
    {
        using var rig = new GameRig();
        rig.StartFight();
        gameOn.gameOver = true;
        rig.Frame();
        rig.Match.pay();
        rig.Frame();
        Assert.False(gameOn.reset_A);
        Assert.False(gameOn.gameon);
        Assert.Equal(0, gameOn.gameScreen);
    }

    /// <summary>
    /// A revival clears the win as well, although the wave is still spent and nobody is standing.
    /// </summary>
    [Fact]
    public void RevivalWhileWonRunsTheMatchAgainAndTheWinCannotRepeat()
    {
        using var rig = new GameRig();
        rig.StartFight();
        GameRig.SpendWave();
        rig.FramesUntil(() => gameOn.gameWin);
        rig.Match.pay();
        rig.Frames(3);
        Assert.False(gameOn.gameWin);
        Assert.True(gameOn.Running);
        // Far more than the 150 quiet frames that brought the first win, so a repeat would have
        // shown by now.
        rig.Frames(400);
        Assert.False(gameOn.gameWin);
    }

    /// <summary>
    /// Entering the loss must tidy up whatever was going on: the clock returns to 1, the
    /// slow-motion flag and its counter are cleared, and an offer made in the same frame is
    /// withdrawn.
    /// </summary>
    [Fact]
    public void LostStateClearsTheOfferAndSlowMotion()
    {
        using var rig = new GameRig();
        rig.StartFight();
        gameOn.slowmotion = true;
        rig.Frames(5);
        Assert.Equal(0.2f, rig.Engine.Time.TimeScale);
        gameOn.gameOver = true;
        gameOn.re_chance = true;
        rig.Frame();
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(gameOn.slowmotion);
        Assert.False(gameOn.re_chance);
        Assert.Equal(0f, rig.Match.slow_tim);
        rig.Frame();
        Assert.True(rig.PanelShown(0));
    }
}

[Collection(GameCollection.Name)]
public class SlowMotionAndPowerTests
{
    /// <summary>
    /// The length is counted in frames and not in scaled time, so the low time scale does not
    /// stretch it.
    /// </summary>
    [Fact]
    public void SlowMotionLastsAHundredFramesAndEndsInThe101st()
    {
        using var rig = new GameRig();
        rig.StartFight();
        gameOn.slowmotion = true;
        for (int i = 1; i <= 100; i++)
        {
            rig.Frame();
            Assert.Equal(0.2f, rig.Engine.Time.TimeScale);
            if (i == 50) gameOn.slowmotion = true; // another death does not extend it
        }
        // Had the second request at frame 50 restarted the count, the clock would still be slow in
        // this frame.
        rig.Frame();
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(gameOn.slowmotion);
    }

    /// <summary>
    /// While the offer is open the request is kept but not counted, so slow_tim stays 0 and the
    /// clock runs at full speed. The slow motion begins once the match has been revived.
    /// </summary>
    [Fact]
    public void SlowMotionAskedDuringTheOfferWaitsForTheMatch()
    {
        using var rig = new GameRig();
        rig.StartFight();
        gameOn.re_chance = true;
        rig.Frame();
        gameOn.slowmotion = true;
        rig.Frames(20);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(0f, rig.Match.slow_tim);
        rig.Match.pay();
        rig.Frames(2);
        Assert.Equal(0.2f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Adding 0.01 a hundred times in floats ends just below 1, so one more addition is needed,
    /// which ends above 1. The bar stops there without being cut back to 1, and its drawn length
    /// shows the same value.
    /// </summary>
    [Fact]
    public void PowerBarReachesOneAfter101AdditionsAndStops()
    {
        using var rig = new GameRig();
        rig.StartFight();
        gameOn.power_tim = 0f;
        rig.Frames(100);
        Assert.True(gameOn.power_tim < 1f, $"100 additions of 0.01 stay just below 1, got {gameOn.power_tim:R}");
        rig.Frame();
        Assert.True(gameOn.power_tim > 1f);
        float full = gameOn.power_tim;
        // Ten further frames must leave the full value as it is.
        rig.Frames(10);
        Assert.Equal(full, gameOn.power_tim);
        Assert.Equal(full, rig.Match.pow_bar!.Transform.LocalScale.X);
    }
}

[Collection(GameCollection.Name)]
public class MatchHandlerTests
{
    /// <summary>
    /// Runs the same checks on four handlers, called by name through reflection: the clock and the
    /// click are immediate, while the scene changes with the next frame.
    /// </summary>
    [Theory]
    [InlineData(nameof(gameOn.reload), BrawlGame.Game)]
    [InlineData(nameof(gameOn.game_home), BrawlGame.Home)]
    [InlineData(nameof(gameOn.go_Store), BrawlGame.Home)]
    [InlineData(nameof(gameOn.next_game), BrawlGame.Level)]
    public void LeavingHandlersResetTheClockClickAndChangeSceneAtTheEndOfTheFrame(string handler, string scene)
    {
        using var rig = new GameRig();
        rig.StartFight();
        // The clock is stopped first, so a time scale of 1 afterwards must come from the handler.
        // Otherwise the next scene would begin with a stopped clock.
        rig.Match.game_Pause();
        rig.Frames(10);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        rig.Engine.Audio.Events.Clear();
        gameOn match = rig.Match;
        typeof(gameOn).GetMethod(handler)!.Invoke(match, null);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Contains(rig.Engine.Audio.Events, e => e.Clip == "sound/button");
        // The old match still exists right after the call, so code later in the same frame can go
        // on using it.
        Assert.Same(match, rig.Match);
        rig.Frame();
        Assert.Equal(scene, rig.Engine.CurrentScene!.Name);
        // Reloading leads to a scene of the same name, so the new match object is the sign that a
        // load took place.
        if (scene == BrawlGame.Game) Assert.NotSame(match, rig.Match);
    }

    [Fact]
    public void CollectCoinsMakesTheBankingTemplateOnlyWithCoins()
    {
        using var rig = new GameRig();
        int made = 0;
        // The template does nothing but count how often it is built, which is all this test needs
        // to know.
        rig.Engine.RegisterTemplate("Prefab/coins2", (b, root) => made++);
        rig.StartFight();
        gameOn.coins = 0f;
        rig.Match.collect_coins();
        Assert.Equal(0, made);
        gameOn.coins = 20f;
        rig.Match.collect_coins();
        Assert.Equal(1, made);
    }

    /// <summary>
    /// After a won fight the reload must clear the win, wait for the start again and set the
    /// spawner's flag. Were that flag still clear, the quiet frames of the new match would count
    /// toward a win.
    /// </summary>
    [Fact]
    public void RestartingTheFightGivesANewMatch()
    {
        using var rig = new GameRig();
        rig.StartFight();
        GameRig.SpendWave();
        rig.FramesUntil(() => gameOn.gameWin);
        rig.Match.reload();
        rig.Frame();
        Assert.False(gameOn.gameWin);
        Assert.True(gameOn.gameon);
        Assert.False(gameOn.gameStart);
        Assert.True(c_obj.createOn);
    }
}

[Collection(GameCollection.Name)]
public class ResultNameTests
{
    /// <summary>
    /// The caption depends on the scene and the name on the store. With no saved name the panels
    /// fall back to "Player".
    /// </summary>
    [Guards("the result panels' FIGHTER caption stood over nothing without a name, and said FIGHTER on the tracks")]
    [Theory]
    [InlineData("Game", null, "FIGHTER", "Player")]
    [InlineData("Game", "Ann", "FIGHTER", "Ann")]
    [InlineData("Race", null, "RIDER", "Player")]
    [InlineData("Skate", "Bo", "SKATER", "Bo")]
    public void TheResultPanelsNameThePlayerAndWhatTheyAreInThisMode(string scene, string? saved, string caption, string shown)
    {
        using var rig = new GameRig();
        if (saved is not null) rig.Store.SetText(SavedKeys.PlayerName, saved);
        rig.Load(scene);
        rig.Frames(2);
        // The result panels are closed this early in a match, so their labels are looked up in the
        // full object list and not with Find.
        string Text(string name) => rig.Engine.Objects.First(o => o.Name == name).GetComponent<UiText>()!.Text;
        Assert.Equal(caption, Text("lost_name_caption"));
        Assert.Equal(shown, Text("lost_name"));
        Assert.Equal(shown, Text("won_name"));
    }
}

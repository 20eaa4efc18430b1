/*
 * Plays the game's own scenes from start to finish and checks what is carried from one to the
 * next: banked coins, level counters, sound volume, the clock and the panels on screen. Most tests
 * run on a GameRig, where Win and Lose bring a fight to its result panel before a button or key
 * leaves it. FreshStartTests goes through SimCommand instead, with a script file as input and the
 * JSON on the last output line as the result. The remaining classes check that components and
 * handlers are placed in scenes and that a fight shows exactly one panel on each frame.
 */
using System.Text.Json;
using BrawlLine.Desktop.Headless;
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>Coins, levels, sound and the clock across the paths out of a match.</summary>
[Collection(GameCollection.Name)]
public class ProgressTests
{
    /// <summary>
    /// Brings a fight to its win panel. The coins are set once the fight is running and before the
    /// wave is spent, so they are in place when the win is reported. The last three frames let the
    /// panel come up, so its buttons can be clicked on return.
    /// </summary>
    private static void Win(GameRig rig, float coins)
    {
        rig.StartFight();
        rig.Frames(3);
        gameOn.coins = coins;
        GameRig.SpendWave();
        rig.FramesUntil(() => gameOn.gameWin);
        rig.Frames(3);
    }

    /// <summary>
    /// Raises gameOver by hand instead of playing out a knockout, then gives the loss panel three
    /// frames to appear.
    /// </summary>
    private static void Lose(GameRig rig, float coins)
    {
        rig.StartFight();
        rig.Frames(3);
        gameOn.coins = coins;
        gameOn.gameOver = true;
        rig.Frames(3);
    }

    /// <summary>
    /// With 500 saved and 30 won, a button that forgets to bank leaves 500 and one that banks twice
    /// gives 560. Only 530 passes, for the win buttons and the loss buttons alike.
    /// </summary>
    [Guards("HOME after a win dropped the coins of the fight")]
    [Theory]
    [InlineData(true, "won_home", BrawlGame.Home)]
    [InlineData(true, "won_next", BrawlGame.Level)]
    [InlineData(false, "lost_home", BrawlGame.Home)]
    [InlineData(false, "lost_retry", BrawlGame.Game)]
    [InlineData(false, "lost_shop", BrawlGame.Home)]
    public void EveryEndPanelButtonBanksTheMatchsCoinsOnce(bool won, string button, string scene)
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Coins, 500f);
        if (won) Win(rig, 30f); else Lose(rig, 30f);
        rig.Engine.Click(rig.Engine.Find(button)!);
        // Runs on into the new scene, so a second banking on arrival would also show in the total.
        rig.Frames(3);
        Assert.Equal(scene, rig.Engine.CurrentScene!.Name);
        Assert.Equal(530f, rig.Store.GetFloat(SavedKeys.Coins));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBackKeyOnAResultPanelGoesHomeAndBanksTheCoins(bool won)
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Coins, 100f);
        if (won) Win(rig, 20f); else Lose(rig, 20f);
        // The key stays down for two frames while the scene changes. The same press must not also
        // count as a request to quit once Home is up, which the last assertion checks.
        rig.Engine.Input.KeyDown(Key.Escape);
        rig.Frames(2);
        rig.Engine.Input.KeyUp(Key.Escape);
        rig.Frames(2);
        Assert.Equal(BrawlGame.Home, rig.Engine.CurrentScene!.Name);
        Assert.Equal(120f, rig.Store.GetFloat(SavedKeys.Coins));
        Assert.False(rig.Engine.App.QuitRequested);
    }

    [Fact]
    public void TheLossPanelsShopOpensTheShopAtHome()
    {
        using var rig = new GameRig();
        Lose(rig, 0f);
        rig.Engine.Click(rig.Engine.Find("lost_shop")!);
        rig.Frames(2);
        Assert.Equal(BrawlGame.Home, rig.Engine.CurrentScene!.Name);
        Assert.Equal("shop_panel", rig.Engine.Ui.TopModal?.GameObject.Name);
        // Loading Home a second time shows that the wish to open the shop is used up by the first
        // arrival. Otherwise the shop would open on each later visit.
        rig.Load(BrawlGame.Home);
        rig.Frames(2);
        Assert.Null(rig.Engine.Ui.TopModal);
    }

    [Guards("a fifth win left by HOME was a dead end")]
    [Fact]
    public void AFinishedLevelLeftByHomeOffersTheWayOnFromTheLevelScreen()
    {
        using var rig = new GameRig();
        // The counter names the fight to play next, so 5 makes this win the last of the level and
        // moves the counter to 6, which matches no button.
        rig.Store.SetInt(SavedKeys.SubLevel(1), 5);
        Win(rig, 0f);
        Assert.Equal(6, rig.Store.GetInt(SavedKeys.SubLevel(1)));
        rig.Engine.Click(rig.Engine.Find("won_home")!);
        rig.Frames(2);
        rig.Load(BrawlGame.Level);
        rig.Frames(2);
        // No fight button answers: the counter is past all five.
        for (int i = 1; i <= 5; i++) rig.Engine.Click(rig.Engine.Find("sublevel" + i)!);
        rig.Frame();
        Assert.Equal(BrawlGame.Level, rig.Engine.CurrentScene!.Name);
        Assert.NotNull(rig.Engine.Find("level_done"));
        // The counter is past the last fight, so the five buttons must be switched off. That
        // leaves level_next as the way on.
        Assert.All(Enumerable.Range(1, 5), i => Assert.False(rig.Engine.Find("sublevel" + i)!.GetComponent<UiButton>()!.Interactable));

        // Moving on saves level 2 and an enemy limit of 6. The finished notice goes and the
        // caption changes without the test loading the scene again.
        rig.Engine.Click(rig.Engine.Find("level_next")!);
        rig.Frames(2);
        Assert.Equal(2, rig.Store.GetInt(SavedKeys.Level));
        Assert.Equal(6, rig.Store.GetInt(SavedKeys.EnemyLimit));
        Assert.Null(rig.Engine.Find("level_done"));
        Assert.Equal("Level: 2", rig.Engine.Find("level_caption")!.GetComponent<UiText>()!.Text);
        // Level 2 has its own counter, so its first fight has to be open although level 1 ended at
        // 6.
        rig.Engine.Click(rig.Engine.Find("sublevel1")!);
        rig.Frames(2);
        Assert.Equal(BrawlGame.Game, rig.Engine.CurrentScene!.Name);
    }

    [Guards("a wipe left the game silent")]
    [Fact]
    public void AfterAWipeTheSoundIsOn()
    {
        using var rig = new GameRig();
        // A start count and a volume are saved, so the game begins as one that has run before. The
        // wipe then removes both keys while Home is still open.
        rig.Store.SetInt(SavedKeys.SoundStarts, 7);
        rig.Store.SetFloat(SavedKeys.Volume, 1f);
        rig.Load(BrawlGame.Home);
        rig.Frames(3);
        rig.Engine.Click(rig.Engine.Find("reset")!);
        rig.Frame();
        GameObject yes = rig.Engine.Find("wipe_yes")!;
        rig.Engine.Pointer.PressOn(yes);
        // Frames pass between press and release, so Home also runs for a moment with the wiped
        // store before the coins are granted.
        rig.Frames(2);
        rig.Engine.Pointer.ReleaseOn(yes, click: true);
        rig.Frames(5);
        Assert.Equal(BrawlGame.Home, rig.Engine.CurrentScene!.Name);
        Assert.Equal(10000f, rig.Store.GetFloat(SavedKeys.Coins));
        // The volume has to be right in two places: the saved value, for the next start, and the
        // listener, for what is heard now.
        Assert.Equal(1f, rig.Store.GetFloat(SavedKeys.Volume));
        Assert.Equal(1f, rig.Engine.Audio.ListenerVolume);
    }

    [Guards("a pause right after a resume window left the clock running")]
    [Fact]
    public void HoldingTheBackKeyThroughTheResumeWindowPausesAgainAndStopsTheClock()
    {
        using var rig = new GameRig();
        rig.StartFight();
        rig.Frames(3);
        rig.Match.game_Pause();
        rig.Frames(10);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        // The key is never released in this test. The first press resumes the paused match and
        // opens the on_resume window; when the window closes, the key that is still down pauses
        // again.
        rig.Engine.Input.KeyDown(Key.Escape);
        rig.FramesUntil(() => gameOn.on_resume);
        rig.FramesUntil(() => !gameOn.on_resume, max: 60);
        Assert.True(gameOn.gamePause, "the held key pauses again");
        // The extra frames catch a resume that sets the clock running late, after the second pause
        // has already stopped it.
        rig.Frames(10);
        Assert.True(gameOn.gamePause);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
    }

    /// <summary>
    /// With 40 saved and 10 won, the figures show the state before banking, "10/40", while the
    /// sentence gives the sum of 50. The store must reach that same 50 whichever button is used, so
    /// the promise on the panel is kept.
    /// </summary>
    [Theory]
    [InlineData("won_next")]
    [InlineData("won_home")]
    [Guards("the win panel said 'your wallet holds 10' above COINS / WALLET 10/0")]
    public void TheWinPanelsFiguresTellOneAccountOfTheCoins(string button)
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Coins, 40f);
        Win(rig, 10f);
        string Text(string n) => rig.Engine.Find(n)!.GetComponent<UiText>()!.Text;
        // The figures: the coins won and the wallet before banking; the line says what banking makes of them.
        Assert.Equal("10/40", Text("won_coins"));
        string line = Text("won_report");
        Assert.Contains("won 10 coins", line);
        Assert.EndsWith("makes the wallet 50.", line);
        rig.Engine.Click(rig.Engine.Find(button)!);
        rig.Frames(5);
        Assert.Equal(50f, rig.Store.GetFloat(SavedKeys.Coins));
    }

    [Fact]
    public void TheResultPanelsSayWhatHappened()
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Coins, 1200f);
        // A counter of 2 means that fight 2 is the one being won, so the panel must name fight 3
        // as the next one open.
        rig.Store.SetInt(SavedKeys.SubLevel(1), 2);
        Win(rig, 30f);
        string Text(string n) => rig.Engine.Find(n)!.GetComponent<UiText>()!.Text;
        Assert.Equal("You won 30 coins: NEXT or HOME makes the wallet 1230.", Text("won_report"));
        Assert.Equal("Level 1, fight 2 of 5 won: fight 3 is open.", Text("won_report_next"));
        // 30 coins meet the goal of 10 and earn one star, while 0 of 5 flips earn nothing more.
        Assert.Equal("Coins 30 of 10 · flips 0 of 5 · 1 star: the coins; every flip too makes 3", Text("won_task_progress"));
        Assert.Equal(MatchReport.StarsHelp, Text("won_task_stars"));
        Assert.Equal(MatchReport.FlipHelp, Text("won_task_flips"));

        // A second rig with a store of its own: with nothing saved, the loss is reported for level
        // 1, fight 1.
        using var lost = new GameRig();
        Lose(lost, 0f);
        Assert.Equal("Knocked out in Level 1, fight 1 of 5.", lost.Engine.Find("lost_report")!.GetComponent<UiText>()!.Text);
        Assert.Equal("No coins picked up this time.", lost.Engine.Find("lost_report_coins")!.GetComponent<UiText>()!.Text);
    }
}

/// <summary>The headless runner started straight into a match, as `--scene Game` does.</summary>
[Collection(GameCollection.Name)]
public sealed class FreshStartTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and its data directory starts without a saved store.
    /// </summary>
    private readonly TempFolder _dir = new("fresh");

    public void Dispose() => _dir.Dispose();

    [Guards("a match started straight on a fresh store began with the fighter down")]
    [Fact]
    public void AMatchOnAFreshStoreIsPlayable()
    {
        string script = Path.Combine(_dir, "s.txt");
        // A script line is a frame number followed by a command. This one presses the start button
        // on frame 3, without waiting for the start bar.
        File.WriteAllText(script, "3 click start_button\n");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCommand.Run(new SimOptions("Game", 90, 1, Path.Combine(_dir, "data"), 1f / 60f, script), output, error, new Log { Console = false });
        // Passes the runner's error output as the message, so a failed run says why instead of
        // only giving a wrong exit code.
        Assert.True(code == 0, error.ToString());
        // Only the last output line is parsed. Trim comes first, because a trailing line break
        // would otherwise make the last piece empty.
        JsonElement end = JsonDocument.Parse(output.ToString().Trim().Split('\n')[^1]).RootElement;
        // Nothing was saved beforehand, so 0.5 is the life that the start itself must write. Were
        // it left at 0, the fighter would begin the match down.
        Assert.Equal(0.5, end.GetProperty("store").GetProperty(SavedKeys.Life).GetDouble());
        JsonElement statics = end.GetProperty("statics");
        Assert.False(statics.GetProperty("gameOn.re_chance").GetBoolean());
        Assert.True(statics.GetProperty("gameOn.life").GetDouble() > 0);
        Assert.Contains(end.GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() == "Player");
        // The dump reads the screen: the play panel's labels, each object with its rotation.
        JsonElement texts = end.GetProperty("texts");
        Assert.Equal("Levels: 1/1", texts.GetProperty("hud_sublevel").GetString());
        Assert.Equal(MoveNames.Punch.Title, texts.GetProperty("btn_punch").GetString());
        // TryGetProperty is used because the title must be absent: the dump leaves out the text of
        // the start panel once that is hidden.
        Assert.False(texts.TryGetProperty("start_title", out _));
        Assert.All(end.GetProperty("objects").EnumerateArray(), o => Assert.Equal(3, o.GetProperty("rotation").GetArrayLength()));
    }

    [Guards("a race started straight on a fresh store threw the rider at the start line when ridden at once")]
    [Fact]
    public void ARaceOnAFreshStoreRiddenAtOnceReachesTheFirstCoins()
    {
        string script = Path.Combine(_dir, "ride.txt");
        // The screen held and the stick pushed right from the frame after the start press.
        File.WriteAllText(script, "3 click start_button\n4 pointer.down\n4 axis joyX 1\n4 axis joy_x 1\n");
        var output = new StringWriter();
        var error = new StringWriter();
        // Runs for 150 frames where the other tests use 90, as the rider has to cover enough track
        // to reach coins.
        int code = SimCommand.Run(new SimOptions("Race", 150, 1, Path.Combine(_dir, "data"), 1f / 60f, script), output, error, new Log { Console = false });
        Assert.True(code == 0, error.ToString());
        JsonElement end = JsonDocument.Parse(output.ToString().Trim().Split('\n')[^1]).RootElement;
        JsonElement statics = end.GetProperty("statics");
        Assert.False(statics.GetProperty("gameOn.re_chance").GetBoolean(), "the rider went down");
        Assert.True(statics.GetProperty("gameOn.coins").GetDouble() > 0, "no coins on the way");
        // Finds the rider by tag, then checks that x has passed 10, so coins gained without moving
        // would not be enough.
        JsonElement rider = end.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("tag").GetString() == "Player");
        Assert.True(rider.GetProperty("position")[0].GetDouble() > 10, "the rider stayed at the start");
    }

    /// <summary>
    /// Both track scenes get only the start press and no riding input, so a rider who is down at
    /// the end was not brought down by steering.
    /// </summary>
    [Guards("a track started straight on a fresh store began with the rider down")]
    [Theory]
    [InlineData("Race")]
    [InlineData("Skate")]
    public void ATrackOnAFreshStoreIsPlayable(string scene)
    {
        string script = Path.Combine(_dir, "s.txt");
        File.WriteAllText(script, "3 click start_button\n");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCommand.Run(new SimOptions(scene, 90, 1, Path.Combine(_dir, "data"), 1f / 60f, script), output, error, new Log { Console = false });
        Assert.True(code == 0, error.ToString());
        JsonElement end = JsonDocument.Parse(output.ToString().Trim().Split('\n')[^1]).RootElement;
        JsonElement statics = end.GetProperty("statics");
        Assert.True(statics.GetProperty("gameOn.gameon").GetBoolean());
        Assert.False(statics.GetProperty("gameOn.re_chance").GetBoolean());
        Assert.True(statics.GetProperty("gameOn.life").GetDouble() > 0);
    }
}

/// <summary>Components that once sat nowhere: each is in a scene now, or the README says why not.</summary>
[Collection(GameCollection.Name)]
public class PlacementTests
{
    /// <summary>
    /// A scene name means that the component must be found there; null means that the README has to
    /// name it in its section on components left out.
    /// </summary>
    [Theory]
    [InlineData(typeof(remove_pause), BrawlGame.Game)]
    [InlineData(typeof(startgame), BrawlGame.Game)]
    [InlineData(typeof(loading1), null)]
    [InlineData(typeof(loading3), null)]
    [InlineData(typeof(loading4), null)]
    [InlineData(typeof(add_coins1), null)]
    [InlineData(typeof(alerts), null)]
    public void EachSitsInASceneOrTheReadmeSaysWhyNot(Type type, string? scene)
    {
        using var rig = new GameRig();
        if (scene is not null)
        {
            rig.Load(scene);
            // Compares the exact type, so a subclass in the scene does not count as the component
            // itself.
            Assert.Contains(rig.Engine.Components, c => c.GetType() == type);
            return;
        }
        string readme = File.ReadAllText(Path.Combine(Repository.Root(), "README.md"));
        int section = readme.IndexOf("## Components left out of the scenes", StringComparison.Ordinal);
        Assert.True(section >= 0);
        // Looks only between this heading and the next one of the same level, so a mention
        // elsewhere in the README does not count. Another such heading must follow, or IndexOf
        // gives -1 and the range throws. The backticks keep a name from matching as part of a
        // longer one.
        Assert.Contains("`" + type.Name + "`", readme[section..readme.IndexOf("\n## ", section + 5, StringComparison.Ordinal)]);
    }

    [Theory]
    [InlineData(nameof(gameOn.collect_coins))]
    [InlineData(nameof(gameOn.go_Store))]
    public void EveryHandlerOfTheMatchIsOnAButton(string handler)
    {
        using var rig = new GameRig();
        rig.Load(BrawlGame.Game);
        // Searches the bound handlers by target type and method name, so the test does not depend
        // on which button carries the handler or what it is called.
        Assert.Contains(rig.Engine.Ui.Elements.OfType<UiButton>(), b => b.OnClick.Any(c => c.Target is gameOn && c.Method == handler));
    }
}

/// <summary>What the screen holds after each frame of a fight: never a panel half built or a frame of none.</summary>
[Collection(GameCollection.Name)]
public class FirstFrameTests
{
    /// <summary>
    /// Lists the indices of the visible panels, such as "3", or "3,6" for two at once.
    /// ActiveInHierarchy also leaves out a panel whose parent is hidden.
    /// </summary>
    private static string Shown(GameRig rig) =>
        string.Join(",", Enumerable.Range(0, 7).Where(i => rig.Match.panels[i].ActiveInHierarchy));

    /// <summary>
    /// Covers both ways past the start panel: letting the start bar fill by itself, or pressing the
    /// button on frame 30.
    /// </summary>
    [Guards("the loss panel flashed as a fight loaded and the HUD went missing for a frame after GET READY")]
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryFrameShowsOnePanelBuiltByItsOwnSteps(bool byButton)
    {
        using var rig = new GameRig();
        gameOn.gameScreen = 0;
        rig.Load(BrawlGame.Game);
        var seen = new List<string>();
        for (int f = 0; f < 400; f++)
        {
            if (byButton && f == 30) rig.Engine.Click(rig.Engine.Find("start_button")!);
            rig.Frame();
            string shown = Shown(rig);
            // The indices run from 0 to 6, so a length of 1 means exactly one panel. An empty text
            // is a frame with none, and two panels give three characters.
            Assert.True(shown.Length == 1, $"frame {f}: panels shown: '{shown}'");
            // Stores a panel only when it differs from the one before, so 400 frames shrink to the
            // list of changes and a flash of a single frame still adds entries.
            if (seen.Count == 0 || seen[^1] != shown) seen.Add(shown);

            GameObject? bar = rig.Engine.Find("start_bar");
            // Up to frame 150 a visible start bar must be below full, which catches a bar drawn at
            // its scene scale before it has reset itself.
            if (bar is not null) Assert.True(bar.Transform.LocalScale.X < 1f || f > 150, $"frame {f}: the start bar is drawn full");
            if (shown == "3")
            {
                // Checked on each frame that shows panel 3, the first included, so labels filled
                // in one frame late would fail.
                Assert.Equal("Levels: 1/1", rig.Engine.Find("hud_sublevel")!.GetComponent<UiText>()!.Text);
                Assert.Null(rig.Engine.Find("btn_powA"));
                Assert.NotEmpty(rig.Engine.Find("mission_coins")!.GetComponent<UiText>()!.Text);
            }
        }
        // The whole run may hold one change only, from panel 6 to panel 3. A loss panel flashing
        // by would add an entry.
        Assert.Equal(new[] { "6", "3" }, seen);
    }
}

/*
 * Plays the race and skate tracks from start panel to result, with a bot, an idle rider or a
 * forced fall. The in-process tests load a track in a GameRig, step it with PlayUntil until a
 * static gameOn flag changes, and then read the place, panels and rider. The Sim tests go through
 * SimCommand instead, feeding it a script file and reading the JSON dumps it prints. Time is
 * counted in frames, 60 to the second, so frame budgets and countdown windows are two views of the
 * same thing. The menu tests at the end cover the way from the home screen to a track.
 */
using System.Numerics;
using System.Text.Json;
using BrawlLine.Desktop.Headless;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>Whole races and skate runs, headless, through physics, animation and the match panels.</summary>
[Collection(GameCollection.Name)]
public sealed class TrackEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own folder for scripts and
    /// saves.
    /// </summary>
    private readonly TempFolder _dir = new("track");

    public void Dispose() => _dir.Dispose();

    /// <summary>A race takes the bot about 30 seconds; a clean skate run about as long.</summary>
    private const int RaceBudget = 60 * 45;

    /// <summary>
    /// Drives the bot before each frame so that its input counts in that frame, and tests the
    /// condition afterwards. The result is therefore at least 1, even if the condition held on
    /// entry. Without a bot the rider gets no input. Running out of frames throws with the match
    /// flags, which tells a lost match from a stuck one.
    /// </summary>
    private static int PlayUntil(GameRig rig, AutoPilot? bot, Func<bool> until, int max)
    {
        for (int f = 1; f <= max; f++)
        {
            bot?.Drive(rig.Engine);
            rig.Frame();
            if (until()) return f;
        }
        GameObject? rider = rig.Engine.Find("rider");
        throw new Xunit.Sdk.XunitException($"not reached in {max} frames: gameWin={gameOn.gameWin} gameOver={gameOn.gameOver} re_chance={gameOn.re_chance} rider at {rider?.Transform.Position}");
    }

    /// <summary>
    /// Two frames let the start panel come up before the click, and one more lets the click take
    /// effect.
    /// </summary>
    private static void StartRace(GameRig rig)
    {
        rig.Load(BrawlGame.Race);
        rig.Frames(2);
        rig.Engine.Click(rig.Engine.Find("start_button") ?? throw new InvalidOperationException("no start panel"));
        rig.Frame();
    }

    [Fact]
    public void TheBotWinsTheRaceWithFlipsAndCoinsForTheDailyTask()
    {
        using var rig = new GameRig(seed: 3);
        rig.Load(BrawlGame.Race);
        // No start button is clicked here; the test hands the track to the bot from its first
        // frame.
        int frames = PlayUntil(rig, new AutoPilot(3), () => gameOn.gameWin || gameOn.gameOver, RaceBudget);
        Assert.True(gameOn.gameWin, "the bot did not finish");
        rig.Frames(3);
        // The place has to be checked as well, because gameWin is also set when the rival comes in
        // first.
        Assert.Equal(1, rig.Engine.FindComponent<RaceResult>()!.place);
        Assert.Equal("1ST PLACE!", rig.Engine.Find("won_title")!.GetComponent<UiText>()!.Text);
        Assert.True(rig.PanelShown(1));
        Assert.True(dailytask.flip_count >= dailytask.flip_limit, $"{dailytask.flip_count} flips");
        Assert.True(gameOn.coins >= dailytask.earn_coins, $"{gameOn.coins} coins");
        Assert.Equal(3, Task_done.task);
        Assert.Equal(2, rig.Store.GetInt("1Sublevel"));
        // The lower bound of 900 frames, 15 seconds, catches a race that ends too early. The upper
        // one can't be exceeded, since PlayUntil would have thrown.
        Assert.InRange(frames, 60 * 15, RaceBudget);
    }

    [Theory]
    [InlineData("Race")]
    [InlineData("Skate")]
    public void AFinishedFightsSpentWaveDoesNotWinATrack(string scene)
    {
        using var rig = new GameRig(seed: 2);
        // As a won fight leaves the spawner: stopped, nobody left.
        GameRig.SpendWave();
        // The load comes after the wave is spent, so the stale spawner state is in place when the
        // track starts.
        rig.Load(scene);
        rig.Frames(2);
        rig.Engine.Click(rig.Engine.Find("start_button")!);
        // A little over three seconds of running match, in which a leftover win would show itself.
        rig.Frames(200);
        Assert.False(gameOn.gameWin);
    }

    [Fact]
    public void ARiderThatDoesNothingIsBeatenByTheRival()
    {
        using var rig = new GameRig(seed: 4);
        StartRace(rig);
        // Allows 60 seconds, more than RaceBudget, because the race ends only when the rival gets
        // home by itself.
        PlayUntil(rig, null, () => gameOn.gameWin || gameOn.gameOver, 60 * 60);
        // A beaten rider still ends with gameWin set; only the place and the title tell second
        // from first.
        Assert.True(gameOn.gameWin);
        rig.Frame();
        Assert.Equal(2, rig.Engine.FindComponent<RaceResult>()!.place);
        Assert.Equal("2ND PLACE", rig.Engine.Find("won_title")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void AFallOpensTheOfferAndTheRaceIsLostTenSecondsLater()
    {
        using var rig = new GameRig(seed: 5);
        StartRace(rig);
        rig.Frames(30);
        GameObject rider = rig.Engine.Find("rider")!;
        // Drops the rider far below the track, so one frame is enough for the fall to be noticed.
        rider.Transform.Position = new Vector3(40f, -101f, 0f);
        rig.Frame();
        Assert.True(gameOn.re_chance);
        rig.Frames(2);
        Assert.True(rig.PanelShown(4));
        Assert.Equal("10", rig.Engine.Find("chance_countdown")!.GetComponent<UiText>()!.Text);
        int frames = PlayUntil(rig, null, () => gameOn.gameOver, 700);
        // Ten seconds are 600 frames, of which the two run before the panel check are already
        // spent. The window leaves a few frames either way.
        Assert.InRange(frames, 595, 603);
        rig.Frames(2);
        Assert.True(rig.PanelShown(0));
    }

    [Fact]
    public void ARevivalPutsTheRiderBackOnTheLastGroundAtRestAndTheRaceGoesOn()
    {
        using var rig = new GameRig(seed: 7);
        StartRace(rig);
        var bot = new AutoPilot(7);
        GameObject rider = rig.Engine.Find("rider")!;
        // Ride past the first gap, then drop into the second one.
        PlayUntil(rig, bot, () => rider.Transform.Position.X > RaceScene.Gaps[1].from - 20f && rider.GetComponent<playerrun>()!.gro, RaceBudget);
        // Just inside the second gap and 8 below the track's top, so the rider can't land again.
        // The last ground it touched lies between the two gaps, and that is where the revival must
        // put it.
        rider.Transform.Position = new Vector3(RaceScene.Gaps[1].from + 2f, RaceScene.Top - 8f, 0f);
        PlayUntil(rig, null, () => gameOn.re_chance, 300);
        // Noted at the moment of the fall. After a second of countdown and the revival the value
        // must still be lower, so the race goes on with what was left of the window.
        float left = playerrun.hurt_tim;
        rig.Frames(60);
        rig.Match.pay();
        rig.Frames(4);
        Assert.True(gameOn.Running);
        Assert.False(gameOn.re_chance);
        Vector3 at = rider.Transform.Position;
        Assert.InRange(at.X, RaceScene.Gaps[0].to, RaceScene.Gaps[1].from);
        Assert.InRange(at.Y - RaceScene.Top, 0.5f, 2.2f);
        // The body must be handed back to physics, or the bot could not ride on to the finish.
        Assert.False(rider.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(playerrun.hurt_tim < left, "the rider's own window is not refilled");
        PlayUntil(rig, bot, () => gameOn.gameWin || gameOn.gameOver, RaceBudget);
        Assert.True(gameOn.gameWin);
    }

    private static void StartSkate(GameRig rig)
    {
        rig.Load(BrawlGame.Skate);
        rig.Frames(2);
        rig.Engine.Click(rig.Engine.Find("start_button") ?? throw new InvalidOperationException("no start panel"));
        rig.Frame();
    }

    [Fact]
    public void TheBotRidesTheSkateTrackToTheFinishWithFlips()
    {
        using var rig = new GameRig(seed: 1);
        rig.Load(BrawlGame.Skate);
        // Also stops at a revival offer, so a fall fails the next assertion at once. The race test
        // instead plays on until the match is won or lost.
        PlayUntil(rig, new AutoPilot(1), () => gameOn.gameWin || gameOn.gameOver || gameOn.re_chance, RaceBudget);
        Assert.True(gameOn.gameWin, "the bot did not finish the run");
        // The run met the fresh store's flip target of 5 (the win has raised it for the next run).
        Assert.True(dailytask.flip_count >= 5f, $"{dailytask.flip_count} flips");
        Assert.True(levelbar.levbar >= 1f, "the run outlasts the level bar");
        // The obstacles still standing wear their second look.
        GameObject barrier = rig.Engine.Objects.First(o => o.Name == "barrier");
        Assert.False(barrier.FindChild("look_plain")!.ActiveSelf);
        Assert.True(barrier.FindChild("look_spiked")!.ActiveSelf);
        GameObject skater = rig.Engine.Find("skater")!;
        Assert.True(skater.GetComponent<Rigidbody>()!.IsKinematic, "the finish freezes the skater");
    }

    [Fact]
    public void ASkaterThatFallsGetsFiveSecondsAndARevivalPutsItBackUpright()
    {
        using var rig = new GameRig(seed: 8);
        StartSkate(rig);
        rig.Frames(60);
        GameObject skater = rig.Engine.Find("skater")!;
        // Kept for both falls, and as the limit for the revival: the skater may come back at or
        // below this Z, never beyond it.
        float z = skater.Transform.Position.Z;
        skater.Transform.Position = new Vector3(0f, -26f, z);
        rig.Frames(3);
        Assert.True(gameOn.re_chance);
        Assert.True(rig.PanelShown(4));
        Assert.Equal("5", rig.Engine.Find("chance_countdown")!.GetComponent<UiText>()!.Text);
        // Uses up one of the five seconds before paying, so the second fall can show that the
        // window was filled again.
        rig.Frames(60);
        rig.Match.pay();
        rig.Frames(4);
        Assert.True(gameOn.Running);
        Vector3 at = skater.Transform.Position;
        Assert.InRange(at.Y - SkateScene.Top, 0.5f, 2.5f);
        Assert.InRange(at.Z, -30f, z);
        Assert.Equal(0f, skater.Transform.EulerAngles.X, 1);
        // Nobody rides now: fall again and the match is lost once the fresh five seconds run out.
        skater.Transform.Position = new Vector3(0f, -26f, z);
        rig.Frames(2);
        int frames = PlayUntil(rig, null, () => gameOn.gameOver, 400);
        // A full five seconds are 300 frames, less the two already run. Had the first countdown
        // merely continued, the match would have been lost about 60 frames sooner.
        Assert.InRange(frames, 295, 303);
    }

    private (int code, List<JsonElement> dumps, string error) Sim(string scene, string script, long frames, bool autoplay, ulong seed = 1)
    {
        // Unique names for the script and the data folder keep two runs in one test apart, so the
        // second doesn't start from the first one's save.
        string file = Path.Combine(_dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCommand.Run(new SimOptions(scene, frames, seed, Path.Combine(_dir, "data-" + Guid.NewGuid().ToString("N")), 1f / 60f, file, autoplay), output, error, new Log { Console = false });
        // Each non-empty output line is one JSON document. Clone detaches the element from its
        // document, so it stays readable after the document is gone.
        List<JsonElement> dumps = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (code, dumps, error.ToString());
    }

    [Fact]
    public void SimRunsTheBotToTheFinishTheSameWayEveryTime()
    {
        // A script line is a frame number followed by a command. Both lines here belong to frame 0
        // and rely on their order: the life is stored before the race loads.
        const string script = "0 store.float life 0.5\n0 load Race\n";
        (int c1, List<JsonElement> a, string e1) = Sim("Home", script, RaceBudget, autoplay: true, seed: 11);
        (int c2, List<JsonElement> b, _) = Sim("Home", script, RaceBudget, autoplay: true, seed: 11);
        Assert.True(c1 == 0, e1);
        Assert.Equal(0, c2);
        // The script asks for no dump, so the last one comes from the end of the run itself.
        JsonElement statics = a[^1].GetProperty("statics");
        Assert.Equal("Race", a[^1].GetProperty("scene").GetString());
        Assert.True(statics.GetProperty("gameOn.gameWin").GetBoolean());
        Assert.True(statics.GetProperty("dailytask.flip_count").GetDouble() >= 1);
        // Compares the whole final dump as text. With equal seeds and separate data folders, any
        // difference means the simulation depends on something besides seed and script.
        Assert.Equal(a[^1].GetRawText(), b[^1].GetRawText());
    }

    [Fact]
    public void SimRunsTheSkateBot()
    {
        (int code, List<JsonElement> a, string e) = Sim("Home", "0 store.float life 0.5\n0 load Skate\n", RaceBudget, autoplay: true, seed: 2);
        Assert.True(code == 0, e);
        JsonElement statics = a[^1].GetProperty("statics");
        Assert.Equal("Skate", a[^1].GetProperty("scene").GetString());
        Assert.True(statics.GetProperty("gameOn.gameWin").GetBoolean());
        Assert.True(statics.GetProperty("dailytask.flip_count").GetDouble() >= 5);
    }

    [Fact]
    public void SimRevivalByPayResumesTheRace()
    {
        // A rider held at full throttle rides into the first crate (x = 60) and is down; a pay brings the
        // saved life back and the race runs on.
        const string script = "0 load Race\n3 click start_button\n6 pointer.move 960 400\n6 pointer.down\n6 axis joyX 1\n"
            + "240 dump\n241 pointer.up\n241 axis joyX 0\n250 call gameOn.pay\n260 dump\n";
        (int code, List<JsonElement> dumps, string error) = Sim("Home", script, 270, autoplay: false);
        Assert.True(code == 0, error);
        // The first dump is from frame 240, with the rider down; the second is from frame 260, ten
        // frames after the pay.
        Assert.True(dumps[0].GetProperty("statics").GetProperty("gameOn.re_chance").GetBoolean());
        JsonElement after = dumps[1].GetProperty("statics");
        Assert.False(after.GetProperty("gameOn.re_chance").GetBoolean());
        Assert.True(after.GetProperty("gameOn.gameon").GetBoolean());
        JsonElement rider = dumps[1].GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "rider");
        // Index 1 is the height. The band above the track's top is the one the in-process race
        // revival uses.
        Assert.InRange(rider.GetProperty("position")[1].GetDouble() - RaceScene.Top, 0.5, 2.2);
    }
}

[Collection(GameCollection.Name)]
public sealed class TrackMenuTests
{
    /// <summary>
    /// The load is not immediate: five frames after the click the home scene is still current while
    /// the bar has begun to fill. The change must then come within 120 frames, two seconds.
    /// </summary>
    [Theory]
    [InlineData("race", "Race")]
    [InlineData("skate", "Skate")]
    public void TheHomeButtonLoadsTheTrackThroughALoadingBar(string button, string scene)
    {
        using var rig = new GameRig();
        rig.Load(BrawlGame.Home);
        rig.Frames(2);
        rig.Engine.Click(rig.Engine.Find(button)!);
        rig.Frames(5);
        Assert.Equal(BrawlGame.Home, rig.Engine.CurrentScene!.Name);
        // The bar is found by the button's own name, for example race_loading_bar, so renaming one
        // object means renaming the other.
        Assert.True(rig.Engine.Find(button + "_loading_bar")!.Transform.LocalScale.X > 0f);
        rig.FramesUntil(() => rig.Engine.CurrentScene!.Name == scene, 120);
        rig.Frames(3);
        Assert.True(rig.PanelShown(6), "the track opens on its start panel");
    }
}

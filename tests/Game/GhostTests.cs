/*
 * Checks the run clock, the saved best times and the ghost that replays the best run. Most tests
 * go through Ride, which plays one run in a fresh GameRig and returns what it left as a Run; the
 * store and the shelf are handed in, so a first ride can leave a best and a ghost for the next one
 * to meet. Copy and Flip make ghosts that must be refused. The rest step an engine themselves,
 * check time texts and saved keys, or run the sim and replay commands on files in a temporary
 * folder. Game state is static, so a new engine needs a reset first, which GameRig does.
 */
using System.Numerics;
using System.Text.Json;
using BrawlLine.Desktop.Headless;
using BrawlLine.Desktop.Replay;
using BrawlLine.Desktop.Settings;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Ghost;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Scripting;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Tests.Game;

/// <summary>Times on the tracks: the run clock and the best per track and level, the ghost of the best run, the delta at the checkpoints.</summary>
[Collection(GameCollection.Name)]
public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// One minute of game time at 60 frames a second; a ride still going by then ends unfinished.
    /// </summary>
    private const int Budget = 60 * 60;
    private readonly TempFolder _dir = new("ghost");
    private readonly Log _log = new() { Console = false };

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>What one run left: the clock and its panel, and per running frame (by its clock) the rider's root and hips as drawn.</summary>
    private sealed record Run(RunClock Clock, GhostRider Ghost, string News, string Times, bool AgainShown,
        Dictionary<float, (Vector3 root, Quaternion spine)> Poses, Dictionary<float, (Vector3 root, Quaternion spine)> GhostPoses, List<Vector3> Path);

    /// <summary>
    /// Rides <paramref name="track"/> once on <paramref name="store"/> with ghosts from <paramref name="shelf"/>: the bot
    /// rides after standing still for <paramref name="wait"/> running frames (no bot: the rider never moves).
    /// </summary>
    private static Run Ride(string track, SavedStore store, GhostShelf shelf, int wait = 0, bool bot = true, int frames = Budget, bool ghosts = true)
    {
        // Resets the game's statics but leaves a store passed in as it is, so the life bar has to
        // be in it already, which NewStore sees to.
        var rig = new GameRig(store: store);
        // As the settings file says.
        shelf.Showing = ghosts;
        // Set before the scene loads, so that the track's components find this shelf from their
        // start.
        rig.Engine.Ghosts = shelf;
        rig.Load(track);
        rig.Frames(2);
        // Presses the start button only where the scene has one that is live; otherwise the ride
        // goes on without a click.
        if (rig.Engine.Find("start_button") is { } start && start.GetComponent<UiButton>() is { IsLive: true }) rig.Engine.Click(start);
        // Built with the same argument for each ride, and the rig keeps its default seed, so two
        // bot rides on a track differ only through the wait, the store and the shelf.
        var pilot = new AutoPilot(3);
        RunClock clock = rig.Engine.FindComponent<RunClock>()!;
        GhostRider ghost = rig.Engine.FindComponent<GhostRider>()!;
        GameObject rider = clock.rider!;
        // The spine: the bone the riding clips turn most.
        Transform spine = GhostParts.Walk(rider, GhostParts.Of(rider)[2])!.Transform;
        // The path is taken from the rider and walked on the ghost, so both transforms stand for
        // the same bone. If the ghost has no such part, no ghost poses are recorded.
        Transform? ghostSpine = GhostParts.Walk(ghost.ghost!, GhostParts.Of(rider)[2])?.Transform;
        var poses = new Dictionary<float, (Vector3, Quaternion)>();
        var ghostPoses = new Dictionary<float, (Vector3, Quaternion)>();
        var path = new List<Vector3>();
        int running = 0;
        // The frame limit counts frames before the match runs too, while wait is held against
        // running frames alone. A lost match ends the loop as well, leaving the clock unfinished.
        for (int f = 0; f < frames && !clock.finished && !gameOn.gameOver; f++)
        {
            if (bot && running >= wait) pilot.Drive(rig.Engine);
            // Taken before the step, so that a frame in which the match starts or stops is not
            // counted as a running one.
            bool was = gameOn.Running;
            float before = clock.time;
            rig.Frame();
            if (was && gameOn.Running) running++;
            path.Add(rider.Transform.Position);
            // Poses are stored under the clock's exact float value, and only when it moved, so
            // frames with a stopped clock cannot overwrite the last pose. Two rides can be matched
            // by this key because the clock goes through the same values in both.
            if (clock.time != before)
            {
                poses[clock.time] = (rider.Transform.Position, spine.LocalRotation);
                if (ghost.shown && ghostSpine is not null) ghostPoses[clock.time] = (ghost.ghost!.Transform.Position, ghostSpine.LocalRotation);
            }
        }
        // Gives the game a few frames after the end before the news, the times and the panel are
        // read.
        rig.Frames(3);
        // Texts and the panel's state are copied out before the rig goes, but Clock and Ghost are
        // the live components, whose plain fields the tests read after the rig is disposed.
        var run = new Run(clock, ghost, clock.news!.Text, clock.times!.Text, clock.again!.ActiveSelf, poses, ghostPoses, path);
        rig.Dispose();
        return run;
    }

    /// <summary>A fresh progress; with <paramref name="bestOf"/> it holds that run's best too (a ghost is raced only against a saved best).</summary>
    private SavedStore NewStore(Run? bestOf = null)
    {
        SavedStore s = SavedStore.InMemory(_log);
        s.SetFloat(SavedKeys.Life, 0.5f);
        // The key is for level 1, the level these rides are played in, as the store names no
        // other.
        if (bestOf is not null) s.SetFloat(SavedKeys.BestTime(bestOf.Clock.track, 1), bestOf.Clock.time);
        return s;
    }

    /// <summary>How long the bot stands before it rides: a slow run, a fast one and one in between (the bot is no
    /// steadier than a person: on the skate track some waits end in a fall).</summary>
    [Theory]
    [InlineData("Race", 90, 0, 60)]
    [InlineData("Skate", 180, 90, 150)]
    public void AFinishedRunSavesItsTimeAFasterOneBeatsItAndASlowerOneKeepsTheBest(string track, int slowWait, int fastWait, int slowerWait)
    {
        using SavedStore store = NewStore();
        // The three rides share one store and one shelf, and their order matters: each is judged
        // against the best left so far. For the race the waits are 1.5 s, none and 1 s, so the
        // third ride loses to the second although it would have beaten the first.
        var shelf = new MemoryGhostShelf();
        string key = SavedKeys.BestTime(track, 1), name = RunTimes.GhostName(track, 1);

        Run slow = Ride(track, store, shelf, wait: slowWait);
        Assert.True(slow.Clock.completed);
        Assert.Equal(slow.Clock.time, store.GetFloat(key));
        Assert.Equal("NEW BEST", slow.News);
        Assert.True(slow.AgainShown);
        Assert.NotNull(shelf.Read(name));

        Run fast = Ride(track, store, shelf, wait: fastWait);
        Assert.True(fast.Clock.time < slow.Clock.time - 1f, $"{fast.Clock.time} against {slow.Clock.time}");
        Assert.Equal(fast.Clock.time, store.GetFloat(key));
        // Each time is cut to hundredths before subtracting, so the news agrees with the two times
        // as shown: 18.429 against 20.001 gives 1842 - 2000 = -158, though the plain difference is
        // 1.572 s.
        int gain = RunTimes.Hundredths(fast.Clock.time) - RunTimes.Hundredths(slow.Clock.time);
        Assert.Equal("NEW BEST " + RunTimes.Delta(gain), fast.News);
        // Checks the sign apart from RunTimes.Delta, which also built the expected text above: it
        // is the true minus character, not a hyphen.
        Assert.StartsWith("NEW BEST \u2212", fast.News);
        Assert.Equal("TIME " + RunTimes.Clock(fast.Clock.time) + "   BEST " + RunTimes.Clock(fast.Clock.time), fast.Times);
        byte[] best = shelf.Read(name)!;
        Assert.Equal(fast.Clock.time, GhostRun.Parse(best).Time);

        Run slower = Ride(track, store, shelf, wait: slowerWait);
        Assert.Equal(fast.Clock.time, store.GetFloat(key));
        Assert.EndsWith(" OFF YOUR BEST", slower.News);
        Assert.StartsWith("+", slower.News);
        Assert.False(slower.AgainShown);
        // Compares the array itself, not its bytes, so even rewriting an equal ghost would fail
        // here.
        Assert.Same(best, shelf.Read(name));
    }

    [Theory]
    [InlineData("Race", 0)]
    [InlineData("Skate", 90)]
    public void TheGhostRidesTheBestRunFrameByFrameRootAndBones(string track, int wait)
    {
        using SavedStore store = NewStore();
        var shelf = new MemoryGhostShelf();
        Run best = Ride(track, store, shelf, wait: wait);
        Assert.True(best.Clock.newBest);
        // The rider stands at the start while the ghost rides the whole best run.
        Run against = Ride(track, store, shelf, bot: false, frames: best.Poses.Count + 60);
        Assert.True(against.Ghost.shown);
        // The ghost may miss one frame of the run at most; without this count the loop below would
        // pass on an empty set.
        Assert.True(against.GhostPoses.Count >= best.Poses.Count - 1, $"{against.GhostPoses.Count} of {best.Poses.Count}");
        // Positions and rotations must be equal to the bit, with no tolerance. The lookup by clock
        // value throws if the two rides' clocks ever went through different values.
        foreach ((float clock, (Vector3 root, Quaternion spine) seen) in against.GhostPoses)
        {
            // Past its finish the ghost waits where it crossed.
            if (clock > best.Clock.time) continue;
            (Vector3 root, Quaternion spine) was = best.Poses[clock];
            Assert.Equal(was.root, seen.root);
            Assert.Equal(was.spine, seen.spine);
        }
    }

    [Fact]
    [Guards("a ghost that collides or pushes")]
    public void TheGhostTouchesNothingARiderThroughItRidesExactlyAsWithoutIt()
    {
        using SavedStore store = NewStore();
        var shelf = new MemoryGhostShelf();
        Run best = Ride("Race", store, shelf);
        // The same bot on the same seed rides straight through the ghost of its own run, every frame inside it.
        using SavedStore a = NewStore(best), b = NewStore(best);
        // The two rides get stores of their own, holding the same best, so nothing the first one
        // saves can reach the second.
        Run with = Ride("Race", a, shelf);
        Assert.True(with.Ghost.shown);
        Run without = Ride("Race", b, shelf, ghosts: false);
        Assert.False(without.Ghost.shown);
        // Holds the rider's position after each frame of the loop, those before the start
        // included, so the smallest push from the ghost would show.
        Assert.Equal(without.Path, with.Path);
        Assert.Equal(without.Clock.time, with.Clock.time);

        using var rig = new GameRig();
        rig.Load(BrawlGame.Race);
        rig.Frames(2);
        GameObject ghost = rig.Engine.FindComponent<GhostRider>()!.ghost!;
        var found = new List<Component>();
        // The ghost object is there even with no run to show, so inactive children are searched as
        // well.
        ghost.GetComponentsInChildren(found, includeInactive: true);
        Assert.DoesNotContain(found, c => c is Collider or Rigidbody or AudioSource or Animator);
        Assert.Contains(found, c => c is MeshRenderer { Color.A: < 255 });
    }

    [Fact]
    public void TheDumpOfARunAgainstTheGhostDiffersFromOneWithoutOnlyInTheGhostAndItsHudLines()
    {
        // Dump reads this variable when it is called, not when it is declared, so it must be
        // filled before the first dump. While null, NewStore would give a store without a best,
        // and no ghost would be raced.
        Run? best = null;
        string Dump(GhostShelf shelf)
        {
            using SavedStore store = NewStore(best);
            GameStatics.Reset();
            using var rig = new GameRig(store: store);
            rig.Engine.Ghosts = shelf;
            rig.Load(BrawlGame.Race);
            var pilot = new AutoPilot(3);
            for (int f = 0; f < 900; f++)
            {
                pilot.Drive(rig.Engine);
                rig.Frame();
            }
            return StateDump.Write(rig.Engine, 900, GameStatics.Values());
        }
        var shelf = new MemoryGhostShelf();
        // The recorded ride stands still for 30 running frames and the dumped one does not, so the
        // dumped rider is about half a second ahead and the delta comes out negative.
        using (SavedStore s = NewStore()) best = Ride("Race", s, shelf, wait: 30);
        using JsonDocument with = JsonDocument.Parse(Dump(shelf)), without = JsonDocument.Parse(Dump(new MemoryGhostShelf()));
        Assert.True(with.RootElement.GetProperty("ghost").GetProperty("shown").GetBoolean());
        Assert.True(with.RootElement.GetProperty("ghost").GetProperty("delta").GetSingle() < 0f);
        // Raw text is compared, so the order of keys and the way numbers are written count too.
        // Both dumps start from the same saved best and differ only in whether the shelf holds a
        // ghost.
        foreach (string block in new[] { "statics", "store", "objects", "ads" })
            Assert.Equal(without.RootElement.GetProperty(block).GetRawText(), with.RootElement.GetProperty(block).GetRawText());
        var texts = with.RootElement.GetProperty("texts").EnumerateObject().Where(p => p.Name != "ghost_delta").Select(p => p.ToString());
        var plain = without.RootElement.GetProperty("texts").EnumerateObject().Where(p => p.Name != "ghost_delta").Select(p => p.ToString());
        Assert.Equal(plain, texts);
    }

    /// <summary>
    /// Each name but "wiped" has its own arm in the switch below. A name added here without one
    /// would get the good ghost and a store with its best, and the test would fail because the
    /// ghost is shown.
    /// </summary>
    public static TheoryData<string> Spoilt() => new() { "version", "layout", "track", "rider", "damaged", "not a ghost", "wiped" };

    [Theory]
    [MemberData(nameof(Spoilt))]
    [Guards("a ghost of another version or layout misplayed")]
    public void AGhostOfAnotherVersionLayoutTrackADamagedOneOrOneWithoutItsBestIsNotShownAndKeptUntilANewBest(string how)
    {
        using SavedStore store = NewStore();
        var shelf = new MemoryGhostShelf();
        Run best = Ride("Race", store, shelf);
        string name = RunTimes.GhostName("Race", 1);
        GhostRun good = GhostRun.Parse(shelf.Read(name)!);
        byte[] spoilt = how switch
        {
            "version" => Copy(good, version: "0.0.1-old").ToBytes(),
            "layout" => Copy(good, layout: good.Layout ^ 1).ToBytes(),
            "track" => Copy(good, track: "Skate").ToBytes(),
            "rider" => Copy(good, parts: good.Parts.Take(3).ToArray()).ToBytes(),
            "damaged" => Flip(good.ToBytes(), 200),
            "not a ghost" => "not a ghost at all"u8.ToArray(),
            _ => good.ToBytes(),
        };
        shelf.Write(name, spoilt);

        // A run that does not finish leaves it be (after a wipe the progress holds no best to race).
        Run stood = Ride("Race", how == "wiped" ? NewStore() : NewStore(best), shelf, bot: false, frames: 120);
        Assert.False(stood.Ghost.shown);
        Assert.NotNull(stood.Ghost.refused);
        // The same array must still be there: a refused ghost is neither rewritten nor removed.
        Assert.Same(spoilt, shelf.Read(name));

        // The next best of the level replaces it.
        using SavedStore fresh = NewStore();
        // The fresh store holds no best, so finishing is enough to set one, whatever the time;
        // that is also why the news carries no delta.
        Run next = Ride("Race", fresh, shelf);
        Assert.Equal("NEW BEST", next.News);
        GhostRun now = GhostRun.Parse(shelf.Read(name)!);
        // Null means no reason to refuse: the new ghost fits this version, track, level, layout
        // and set of parts.
        Assert.Null(now.Refusal(GameVersion.Current, "Race", 1, good.Layout, good.Parts));
    }

    /// <summary>
    /// Rebuilds a ghost with some of its header changed; an argument left null keeps the value of
    /// the source. Poses are copied by index, so a changed parts list has to be a leading part of
    /// the old one, as the first three are.
    /// </summary>
    private static GhostRun Copy(GhostRun g, string? version = null, ulong? layout = null, string? track = null, string[]? parts = null)
    {
        parts ??= g.Parts.ToArray();
        var c = new GhostRun(version ?? g.GameVersion, track ?? g.Track, g.Level, layout ?? g.Layout, parts) { Time = g.Time, Checkpoints = g.Checkpoints };
        for (int f = 0; f < g.FrameCount; f++)
        {
            int at = c.AddFrame(g.ClockAt(f));
            for (int p = 0; p < parts.Length; p++) c.Set(at, p, g.PoseAt(f, p).Position, g.PoseAt(f, p).Rotation);
        }
        return c;
    }

    /// <summary>
    /// Changes one bit in the array it is given and returns that same array; the index must lie
    /// inside it.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        data[at] ^= 0x40;
        return data;
    }

    [Fact]
    public void AtEachCheckpointTheHudShowsTheClockAgainstTheGhostsAndClearsItAfterThreeSeconds()
    {
        using SavedStore store = NewStore();
        var shelf = new MemoryGhostShelf();
        Ride("Race", store, shelf);
        GhostRun ghost = GhostRun.Parse(shelf.Read(RunTimes.GhostName("Race", 1))!);
        Assert.Equal(3, ghost.Checkpoints.Length);
        Assert.All(ghost.Checkpoints, c => Assert.InRange(c, 0.5f, ghost.Time));

        GameStatics.Reset();
        using SavedStore second = NewStore();
        // The ghost's own time is saved as the best, since a ghost without a saved best is not
        // raced.
        second.SetFloat(SavedKeys.BestTime("Race", 1), ghost.Time);
        using var rig = new GameRig(store: second);
        rig.Engine.Ghosts = shelf;
        rig.Load(BrawlGame.Race);
        var pilot = new AutoPilot(3);
        RunClock clock = rig.Engine.FindComponent<RunClock>()!;
        GhostRider g = rig.Engine.FindComponent<GhostRider>()!;
        UiText delta = g.delta!;
        // Half a second lost at the start.
        rig.FramesUntil(() => gameOn.Running, 600);
        rig.Frames(30);
        // FramesUntil steps first and then calls this, so the input given here is used by the
        // following frame. It stops on the frame in which the first checkpoint is passed.
        rig.FramesUntil(() =>
        {
            pilot.Drive(rig.Engine);
            return clock.next == 1;
        }, Budget);
        // Checkpoints count from 0, so the one just passed is 0 while the clock already waits for
        // number 1.
        Assert.Equal(0, g.lastCheckpoint);
        Assert.Equal(clock.passed[0] - ghost.Checkpoints[0], g.lastDelta);
        // The 30 idle frames cost 0.5 s; the bound leaves some room for how the bot rides after a
        // later start.
        Assert.True(g.lastDelta > 0.3f, $"{g.lastDelta}");
        Assert.Equal(RunTimes.Delta(RunTimes.Hundredths(clock.passed[0]) - RunTimes.Hundredths(ghost.Checkpoints[0])), delta.Text);
        Assert.Equal(UiColors.Behind, delta.Color);
        // 170 frames are 2.83 s and 20 more make 3.17 s, so the two checks close in on the three
        // seconds from both sides.
        rig.Frames(170);
        Assert.NotEqual("", delta.Text);
        rig.Frames(20);
        Assert.Equal("", delta.Text);
    }

    [Fact]
    public void WithGhostsSwitchedOffNoneIsShownNorOfferedButTheBestIsStillKept()
    {
        using SavedStore store = NewStore();
        var shelf = new MemoryGhostShelf();
        Run first = Ride("Skate", store, shelf, wait: 90, ghosts: false);
        Assert.Equal("NEW BEST", first.News);
        Assert.False(first.AgainShown);
        // The run is still stored with ghosts off, so there is one to race once they are switched
        // on again.
        Assert.NotNull(shelf.Read(RunTimes.GhostName("Skate", 1)));
        Run second = Ride("Skate", store, shelf, bot: false, frames: 60, ghosts: false);
        Assert.False(second.Ghost.shown);
        // Null tells being switched off apart from being refused: the ghost on the shelf is good,
        // yet it is not shown.
        Assert.Null(second.Ghost.refused);
        Assert.Equal("", second.Ghost.delta!.Text);

        var problems = new List<string>();
        DesktopSettings off = DesktopSettings.Parse("{ \"ghosts\": false }", problems, out _);
        Assert.False(off.Ghosts);
        Assert.False(DesktopSettings.Parse(off.ToJson(), problems, out _).Ghosts);
        // Settings without the entry mean ghosts are on. The problem list is shared by the three
        // parses and must end up empty.
        Assert.True(DesktopSettings.Parse("{}", problems, out _).Ghosts);
        Assert.Empty(problems);
    }

    [Fact]
    public void TheClockRunsOnlyWhileTheMatchRunsAPauseAndTheSecondChanceOfferStopIt()
    {
        using var rig = new GameRig();
        rig.Load(BrawlGame.Race);
        RunClock clock = rig.Engine.FindComponent<RunClock>()!;
        rig.Frames(30);
        Assert.Equal(0f, clock.time);
        // The clock is drawn as two texts, this one ending at the point and the hundredths in
        // another, which are joined further down.
        Assert.Equal("0:00.", clock.txt!.Text);
        rig.FramesUntil(() => gameOn.Running, 600);
        rig.Frames(60);
        float ran = clock.time;
        // One second give or take a frame, as the clock may or may not count the frame in which
        // the match began to run.
        Assert.InRange(ran, 59 * GameRig.Dt, 61 * GameRig.Dt);
        rig.Match.game_Pause();
        rig.Frames(30);
        Assert.Equal(ran, clock.time);
        rig.Match.game_Resume();
        rig.Frames(6);
        Assert.True(clock.time > ran);
        int h = RunTimes.Hundredths(clock.time);
        Assert.Equal(RunTimes.Clock(clock.time), clock.txt.Text + clock.hundredths!.Text);
        Assert.Equal(h % 100, int.Parse(clock.hundredths.Text, System.Globalization.CultureInfo.InvariantCulture));
        float before = clock.time;
        gameOn.re_chance = true;
        rig.Frames(30);
        Assert.Equal(before, clock.time);
    }

    [Fact]
    public void HomeAndTheLevelScreenShowEachTracksBestInTheCurrentLevel()
    {
        using var rig = new GameRig();
        // Level 2 is the current one, so bests saved for another level must not appear on either
        // screen.
        rig.Store.SetInt(SavedKeys.Level, 2);
        rig.Store.SetFloat(SavedKeys.BestTime("Race", 2), 24.291f);
        rig.Store.SetFloat(SavedKeys.BestTime("Skate", 1), 30f);
        rig.Load(BrawlGame.Home);
        rig.Frames(3);
        Assert.Equal("BEST 0:24.29", rig.Engine.Find("race_best")!.GetComponent<UiText>()!.Text);
        // The skate's best is of level 1, not this one.
        Assert.Equal("NO TIME YET", rig.Engine.Find("skate_best")!.GetComponent<UiText>()!.Text);
        rig.Load(BrawlGame.Level);
        rig.Frames(3);
        Assert.Equal("RACE BEST 0:24.29     SKATE: NO TIME YET", rig.Engine.Find("track_bests")!.GetComponent<UiText>()!.Text);
        rig.Store.SetFloat(SavedKeys.BestTime("Skate", 2), 61.5f);
        // One frame is enough for the open screen to pick up a best saved after it loaded.
        rig.Frame();
        Assert.Equal("RACE BEST 0:24.29     SKATE BEST 1:01.50", rig.Engine.Find("track_bests")!.GetComponent<UiText>()!.Text);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(1e9f, 0f)]
    [InlineData(24.5f, 24.5f)]
    public void ABestTimeNoRunCouldMakeIsRepairedToNone(float saved, float repaired)
    {
        using SavedStore store = SavedStore.InMemory(_log);
        store.SetFloat("Race3Best", saved);
        // Looks like a track's key, with the same ending and a name that starts with Race, but
        // belongs to no track.
        store.SetFloat("Raceway3Best", saved);
        SavedChecks.Repair(store, _log);
        Assert.Equal(repaired, store.GetFloat("Race3Best"));
        // Only the tracks' own keys are touched.
        Assert.Equal(saved, store.GetFloat("Raceway3Best"));
    }

    /// <summary>
    /// Hundredths are cut, so 18.429 shows .42 and not .43, and negative times show zero. 62.07f is
    /// really stored as about 62.0699997, which a strict cut would show as .06; the expected .07
    /// asks for some allowance for float rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.00")]
    [InlineData(18.429f, "0:18.42")]
    [InlineData(62.07f, "1:02.07")]
    [InlineData(-1f, "0:00.00")]
    public void TheClockShowsHundredthsCutAsAStopwatchDoes(float seconds, string shown) => Assert.Equal(shown, RunTimes.Clock(seconds));

    /// <summary>
    /// The number given is in hundredths: -137 is 1.37 s ahead. Zero gets a plus-minus sign, so the
    /// text starts with a sign in all three cases.
    /// </summary>
    [Theory]
    [InlineData(-137, "\u22121.37")]
    [InlineData(5, "+0.05")]
    [InlineData(0, "\u00b10.00")]
    public void ADeltaCarriesItsSign(int hundredths, string shown) => Assert.Equal(shown, RunTimes.Delta(hundredths));

    [Fact]
    public void SimRidesAgainstTheGhostFileItIsGivenAndRefusesOneItCannotRead()
    {
        string data = _dir.At("data");
        var output = new StringWriter();
        Assert.Equal(0, SimCommand.Run(new SimOptions("Race", 2400, DataDir: data, Autoplay: true), output, TextWriter.Null, _log));
        string file = Path.Combine(data, FolderGhostShelf.FolderName, "race-1" + GhostRun.Extension);
        Assert.True(File.Exists(file));

        // No data folder this time, so the ghost can come only from the file named in the options.
        output = new StringWriter();
        Assert.Equal(0, SimCommand.Run(new SimOptions("Race", 600, Autoplay: true, Ghost: file), output, TextWriter.Null, _log));
        using JsonDocument dump = JsonDocument.Parse(output.ToString().Trim().Split('\n')[^1]);
        JsonElement ghost = dump.RootElement.GetProperty("ghost");
        Assert.True(ghost.GetProperty("shown").GetBoolean());
        Assert.True(ghost.GetProperty("position")[0].GetSingle() > 100f);
        Assert.InRange(ghost.GetProperty("checkpoint").GetInt32(), 0, 2);

        // The same seed and input against the same ghost: the same run, to the last bit.
        var again = new StringWriter();
        Assert.Equal(0, SimCommand.Run(new SimOptions("Race", 600, Autoplay: true, Ghost: file), again, TextWriter.Null, _log));
        // Compares the whole output, not just the ghost block, so any drift in the run shows.
        Assert.Equal(output.ToString(), again.ToString());

        var error = new StringWriter();
        Assert.Equal(2, SimCommand.Run(new SimOptions("Race", 10, Ghost: _dir.At("none.brlghost")), TextWriter.Null, error, _log));
        Assert.Contains("cannot read the ghost", error.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [Guards("a replay of a run against a ghost misplayed without the ghost")]
    public void AReplayOfARunAgainstAGhostPlaysBackToTheSameTimeWithoutTheGhostOnDiskShowingItAsItWas(bool showing)
    {
        string data = _dir.At("session");
        var shelf = new FolderGhostShelf(Path.Combine(data, FolderGhostShelf.FolderName), _log);
        Run best;
        using (SavedStore s = NewStore()) best = Ride("Race", s, shelf, wait: 20);

        // This engine is made without GameRig, so the statics left by the ride above have to be
        // reset by hand.
        GameStatics.Reset();
        string match;
        using (SavedStore store = NewStore(best))
        using (GameEngine engine = BrawlGame.NewEngine(store, _log, new EngineOptions { Seed = 5 }))
        {
            var replays = new MatchReplays(engine, data, BrawlGame.Race, _log);
            shelf.Showing = showing;
            // The wrapper passes what is read from the shelf on to the recorder. It has to be in
            // place before the scene loads, or the ghost read there would be missing from the
            // replay.
            engine.Ghosts = new WatchedGhostShelf(shelf, replays.Recorder.GhostRead);
            engine.LoadSceneNow(BrawlGame.Race);
            // Called once after loading, before any step, and from then on after each frame,
            // paired with BeforeFrame.
            replays.AfterFrame();
            var pilot = new AutoPilot(3);
            RunClock? clock = null;
            // The clock is null on the first pass, and comparing with != true lets the loop go on
            // then. Within a pass the order counts: the bot's input comes first, then BeforeFrame,
            // the step and AfterFrame.
            for (int f = 0; f < Budget && clock?.finished != true; f++)
            {
                pilot.Drive(engine);
                replays.BeforeFrame(GameRig.Dt);
                engine.Frame(GameRig.Dt);
                replays.AfterFrame();
                clock ??= engine.FindComponent<RunClock>();
            }
            Assert.Equal(showing, engine.FindComponent<GhostRider>()!.shown);
            // Saved while the engine and the recorder are still alive; the file's path is what the
            // replay below is run from.
            match = replays.SaveMatch()!;
            replays.Dispose();
        }
        // The ghost on disk goes: the replay carries what the run read.
        Directory.Delete(shelf.Folder, recursive: true);
        var output = new StringWriter();
        var error = new StringWriter();
        // The match's own file holds the read (its recording begins as its scene loads).
        Assert.Single(ReplayFile.Read(match, GameVersion.Current).GhostReads);
        int code = ReplayCommand.Run(match, output, error, _log);
        Assert.True(code == ReplayCommand.Reproduced, error.ToString());
        using JsonDocument dump = JsonDocument.Parse(output.ToString().Trim());
        // The replay must also keep whether the ghost was switched on: a run made with ghosts off
        // plays back without one.
        Assert.Equal(showing, dump.RootElement.GetProperty("ghost").GetProperty("shown").GetBoolean());
        Assert.True(dump.RootElement.GetProperty("store").GetProperty("Race1Best").GetSingle() > 0f);
    }
}

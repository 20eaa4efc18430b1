using System.Numerics;
using BrawlLine.Desktop.Headless;
using BrawlLine.Desktop.Replay;
using BrawlLine.Engine;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Storage;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>
/// A session played the way the window plays it (uneven frame times, the bot on the controls, a click by
/// keyboard focus, the pointer wandering), recorded, and played back headless: the same end, bit for bit.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    private readonly TempFolder _dir = new("replay");
    private readonly Log _log = new() { Console = false };

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>Plays <paramref name="frames"/> frames of a fight as a player at the window would; the fault, if the drill fired.</summary>
    private Exception? PlaySession(int frames, ulong seed, int drillAt = -1)
    {
        // Clears the static game state first, since a fight left by an earlier test would
        // otherwise leak into this recording.
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(_log);
        store.SetFloat(SavedKeys.Life, 0.5f);
        store.SetFloat(SavedKeys.Coins, 250f);
        using GameEngine engine = BrawlGame.NewEngine(store, _log, new EngineOptions { Seed = seed });
        engine.Input.FaultDrill = drillAt >= 0;
        // The recorder exists before the scene loads and gets one AfterFrame call ahead of the
        // first frame, so it sees the match from its start. In the loop the order is BeforeFrame,
        // Frame, AfterFrame.
        var replays = new MatchReplays(engine, _dir, BrawlGame.Game, _log);
        var pilot = new AutoPilot(seed);
        // Offsetting the seed gives the pointer and frame times a different random sequence from
        // the pilot's, while one seed still fixes the whole session.
        var jitter = new GameRandom(seed + 7);
        engine.LoadSceneNow(BrawlGame.Game);
        replays.AfterFrame();
        Exception? fault = null;
        try
        {
            for (int f = 1; f <= frames; f++)
            {
                // The window changes size at frame 200, so a playback that ignored the size would
                // put later pointer positions in the wrong place.
                engine.ScreenSize = f < 200 ? new Vector2(1280, 720) : new Vector2(1600, 900);
                engine.Input.SetPointerPosition(new Vector2(jitter.Range(0f, 1280f), jitter.Range(0f, 720f)));
                // Now and then the player moves on from a result panel or picks the open fight on the level screen.
                if (f % 90 == 0) ClickFirstLive(engine, "won_next", "lost_retry");
                // Picks fights 1, 2 and 3 in turn: frame 45 gives 1, frame 135 gives 2, frame 225
                // gives 3 and frame 315 gives 1 again.
                if (f % 90 == 45) ClickFirstLive(engine, "sublevel" + (f / 90 % 3 + 1));
                // The modifiers go down one frame ahead of F9: for a drill at 321 that is frame
                // 320. With the default of -1 neither condition is met, as f starts at 1.
                if (f == drillAt - 1)
                {
                    engine.Input.KeyDown(Key.LeftControl);
                    engine.Input.KeyDown(Key.LeftShift);
                }
                if (f == drillAt) engine.Input.KeyDown(Key.F9);
                pilot.Drive(engine);
                float dt = jitter.Range(1f / 75f, 1f / 50f);
                // The recorder gets the very step the engine is about to run; a different value
                // would make the playback drift.
                replays.BeforeFrame(dt);
                engine.Frame(dt);
                replays.AfterFrame();
            }
        }
        catch (Exception e)
        {
            fault = e;
            // The report is written before the recorder is disposed, because it has to name the
            // replay of the match that failed.
            CrashReportPath = CrashReport.Write(e, _dir, replays, "{ \"vsync\": true }", _log);
        }
        replays.Dispose();
        return fault;
    }

    /// <summary>
    /// Stays null unless a session throws, so it is read only after a fault has been confirmed.
    /// </summary>
    private string? CrashReportPath;

    /// <summary>
    /// Tries the names in order and clicks the first live button, one at most. Names that are
    /// absent, have no button or are not live are passed over, so a call on the wrong screen does
    /// nothing.
    /// </summary>
    private static void ClickFirstLive(GameEngine engine, params string[] names)
    {
        foreach (string n in names)
        {
            if (engine.Find(n) is not { } o || o.GetComponent<UiButton>() is not { IsLive: true }) continue;
            engine.Click(o);
            return;
        }
    }

    private (int code, string output, string error) Replay(string path)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ReplayCommand.Run(path, output, error, _log);
        return (code, output.ToString().Trim(), error.ToString());
    }

    /// <summary>
    /// Fails unless there is exactly one match file, so it suits only sessions too short to reach a
    /// second match.
    /// </summary>
    private string OnlyMatchFile() => Assert.Single(Directory.GetFiles(Path.Combine(_dir, MatchReplays.FolderName), "match-*"));

    [Fact]
    public void RecordedFightsPlayBackToTheSameEndStates()
    {
        Assert.Null(PlaySession(4000, seed: 11));
        // Several matches, through the level screen between them: each has its file, which ends with the state the
        // live run had when the match was left, and each plays back to exactly that state.
        string[] files = Directory.GetFiles(Path.Combine(_dir, MatchReplays.FolderName), "match-*").Order(StringComparer.Ordinal).ToArray();
        // With a single match the loop below would pass without testing the step from one match to
        // the next.
        Assert.True(files.Length >= 2, $"{files.Length} matches");
        foreach (string f in files)
        {
            (int code, _, string error) = Replay(f);
            Assert.True(code == ReplayCommand.Reproduced, Path.GetFileName(f) + ": " + error);
        }
        // The session file goes at a clean exit; only the match's file stays.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, MatchReplays.FolderName), "session-*"));
    }

    [Fact]
    public void RacesAndSkatesReachedMidSessionReplayFromTheirSceneLoads()
    {
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(_log);
        using GameEngine engine = BrawlGame.NewEngine(store, _log, new EngineOptions { Seed = 31 });
        var replays = new MatchReplays(engine, _dir, BrawlGame.Splash, _log);
        var pilot = new AutoPilot(31);
        var loads = new List<string>();
        engine.SceneLoading += loads.Add;
        engine.LoadSceneNow(BrawlGame.Splash);
        replays.AfterFrame();
        // From home to a race, back home, to a skate run, back home, to a fight.
        string[][] steps = { new[] { "race" }, new[] { "lost_home", "won_home" }, new[] { "skate" }, new[] { "lost_home", "won_home" }, new[] { "play" }, new[] { "sublevel1" } };
        int step = 0;
        for (int f = 1; f <= 9000 && step < steps.Length; f++)
        {
            if (f % 60 == 0)
                foreach (string n in steps[step])
                    if (engine.Find(n) is { } o && o.GetComponent<UiButton>() is { IsLive: true })
                    {
                        engine.Click(o);
                        step++;
                        break;
                    }
            pilot.Drive(engine);
            replays.BeforeFrame(1f / 60f);
            engine.Frame(1f / 60f);
            replays.AfterFrame();
        }
        replays.Dispose();
        Assert.True(step == steps.Length, string.Join(" ", loads));
        string[] files = Directory.GetFiles(Path.Combine(_dir, MatchReplays.FolderName), "match-*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { BrawlGame.Race, BrawlGame.Skate }, files.Select(f => ReplayFile.Read(f, GameVersion.Current).Header.FirstScene).Take(2));
        foreach (string f in files)
        {
            Assert.True(ReplayFile.Read(f, GameVersion.Current).FrameCount > 120, Path.GetFileName(f));
            (int code, _, string error) = Replay(f);
            Assert.True(code == ReplayCommand.Reproduced, Path.GetFileName(f) + ": " + error);
        }
    }

    [Guards("each match file held the whole session up to its match (10 KB to 1 MB), and the viewer took seconds to reach it")]
    [Fact]
    public void AMatchFileHoldsItsMatchAndNotTheSessionBeforeIt()
    {
        Assert.Null(PlaySession(6000, seed: 12));
        string[] files = Directory.GetFiles(Path.Combine(_dir, MatchReplays.FolderName), "match-*").Order(StringComparer.Ordinal).ToArray();
        Assert.True(files.Length >= 3, $"{files.Length} matches");
        long frames = 0;
        foreach (string f in files)
        {
            byte[] data = File.ReadAllBytes(f);
            ReplayFile r = ReplayFile.Parse(data, GameVersion.Current);
            // It starts as its match's scene loads, and its size follows its frames, not the frames played before.
            Assert.Equal(BrawlGame.Game, r.Header.FirstScene);
            Assert.NotNull(r.Header.Start);
            long records = data.Length - HeaderEnd(data) - r.EndDump!.Length;
            Assert.True(records < 200 + 40L * r.FrameCount, $"{Path.GetFileName(f)}: {records} bytes for {r.FrameCount} frames");
            frames += r.FrameCount;
        }
        // The matches together hold no more frames than the session played.
        Assert.InRange(frames, 1, 6000);
        long firstHeader = HeaderEnd(File.ReadAllBytes(files[0])), lastHeader = HeaderEnd(File.ReadAllBytes(files[^1]));
        Assert.True(lastHeader < firstHeader + 4096, $"the start grew from {firstHeader} to {lastHeader} bytes");
    }

    [Fact]
    public void FaultOnPurposeIsReproducedOnTheSameFrame()
    {
        Exception? fault = PlaySession(400, seed: 5, drillAt: 321);
        Assert.IsType<FaultDrillException>(fault);

        // The report names the version, the frame, the fault and its replay; the replay fails where the game did.
        string report = File.ReadAllText(CrashReportPath!);
        Assert.Contains("Game version: " + GameVersion.Current, report);
        Assert.Contains("Frame: 321", report);
        Assert.Contains("fault drill", report);
        Assert.Contains("\"vsync\": true", report);
        // Takes the path from the report's own line, so the test follows the same trail as a
        // reader of the report; Trim also drops a carriage return.
        string replay = report.Split('\n').First(l => l.StartsWith("Replay: ", StringComparison.Ordinal))["Replay: ".Length..].Trim();
        (int code, _, string error) = Replay(replay);
        Assert.Equal(ReplayCommand.FaultReproduced, code);
        Assert.Contains($"frame 321 fails as recorded: {typeof(FaultDrillException).FullName}", error);
    }

    [Fact]
    public void ReplayCutOffMidBlockPlaysToItsLastWholeBlock()
    {
        Assert.Null(PlaySession(300, seed: 3));
        string file = OnlyMatchFile();
        byte[] whole = File.ReadAllBytes(file);
        ReplayFile full = ReplayFile.Parse(whole, GameVersion.Current);
        // Cut inside the last block of frames, as a kill leaves it: the end state's block goes and part of the one before.
        string cut = Path.Combine(_dir, "cut.brlreplay");
        File.WriteAllBytes(cut, whole[..(whole.Length - full.EndDump!.Length - 40)]);

        ReplayFile read = ReplayFile.Read(cut, GameVersion.Current);
        Assert.True(read.Truncated);
        Assert.Null(read.EndDump);
        Assert.InRange(read.FrameCount, full.FrameCount - ReplayFormat.BlockFrames, full.FrameCount - 1);
        (int code, _, string error) = Replay(cut);
        Assert.Equal(ReplayCommand.Reproduced, code);
        Assert.Contains("cut off", error);
    }

    [Guards("bit flips in a match file replayed with exit 0; damaged headers threw out of sim --replay")]
    [Fact]
    public void EveryBitFlipIsRefusedAsDamageAndEveryCutPlaysToItsLastBlock()
    {
        // A later match of a session: its file starts from the state before its scene loaded, kept objects and all.
        Assert.Null(PlaySession(1200, seed: 4));
        string[] files = Directory.GetFiles(Path.Combine(_dir, MatchReplays.FolderName), "match-*").Order(StringComparer.Ordinal).ToArray();
        Assert.True(files.Length >= 2, $"{files.Length} matches");
        byte[] whole = File.ReadAllBytes(files[1]);
        Assert.True(ReplayFile.Parse(whole, GameVersion.Current).Header.Start!.KeptCount() > 0, "the match's file keeps no objects across its load");
        int headerEnd = HeaderEnd(whole);
        var flips = new List<string>();
        // Every bit of the file's opening and of every block's framing (lengths and checksums), and every 23rd bit of
        // the records between (the same code paths, a fraction of the time).
        var framing = new HashSet<int>(Enumerable.Range(0, 64));
        for (int at = 10; at + 8 <= whole.Length;)
        {
            int length = (int)BitConverter.ToUInt32(whole, at);
            framing.UnionWith(Enumerable.Range(at, 8));
            framing.UnionWith(Enumerable.Range(at + 8 + length, 4));
            at += 12 + length;
        }
        for (long bit = 0; bit < whole.Length * 8L; bit++)
        {
            if (!framing.Contains((int)(bit / 8)) && bit % 23 != 0) continue;
            byte[] spoilt = (byte[])whole.Clone();
            spoilt[bit / 8] ^= (byte)(1 << (int)(bit % 8));
            (int code, string output, string error) = ReplayBytes(spoilt);
            if (code != ReplayCommand.Unplayable || output != "" || error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length != 1)
                flips.Add($"bit {bit}: exit {code}, {error.Trim()}");
        }
        Assert.True(flips.Count == 0, string.Join("\n", flips.Take(10)));

        // Cuts at every hundredth of the file: past the header they play to their last whole block, never throwing.
        for (int percent = 1; percent < 100; percent++)
        {
            int at = whole.Length * percent / 100;
            (int code, _, string error) = ReplayBytes(whole[..at]);
            if (at < headerEnd) Assert.True(code == ReplayCommand.Unplayable, $"{percent} %: {error}");
            else Assert.True(code == ReplayCommand.Reproduced, $"{percent} %: exit {code}, {error}");
        }
    }

    [Fact]
    public void ADamagedBlockNamesTheFrameItStartsAt()
    {
        Assert.Null(PlaySession(200, seed: 4));
        byte[] spoilt = File.ReadAllBytes(OnlyMatchFile());
        // The third block of frames, a byte into its records.
        int at = HeaderEnd(spoilt);
        for (int i = 0; i < 2; i++) at += 12 + (int)BitConverter.ToUInt32(spoilt, at);
        int before = ReplayFile.Parse(spoilt[..at], GameVersion.Current).FrameCount;
        Assert.True(before > 0);
        spoilt[at + 9] ^= 0x20;
        (int code, _, string error) = ReplayBytes(spoilt);
        Assert.Equal(ReplayCommand.Unplayable, code);
        Assert.Contains($"damaged at frame {before + 1}", error);
    }

    public static TheoryData<string, byte[]> ImpossibleRecords => new()
    {
        { "a key the game does not have", new byte[] { 0x10, 250, 0x02, 0x89, 0x88, 0x88, 0x3C } },
        { "a button never named", new byte[] { 0x21, 7, 0x02, 0x89, 0x88, 0x88, 0x3C } },
        { "a frame time that is not a number", new byte[] { 0x02, 0x00, 0x00, 0xC0, 0x7F } },
        { "a frame repeating a time never given", new byte[] { 0x01 } },
        { "a record of no kind", new byte[] { 0x77, 0x02, 0x89, 0x88, 0x88, 0x3C } },
    };

    /// <summary>Blocks whose checksums hold but whose records no recorder writes (a file made by hand, a writer's fault).</summary>
    [Theory]
    [MemberData(nameof(ImpossibleRecords))]
    public void RecordsNoRecorderWritesAreRefusedAsDamage(string what, byte[] records)
    {
        Assert.Null(PlaySession(30, seed: 2));
        byte[] file = File.ReadAllBytes(OnlyMatchFile());
        var block = new BrawlLine.Engine.Replay.ReplayBuffer();
        ReplayFormat.WriteBlock(block, records);
        (int code, string output, string error) = ReplayBytes(file[..HeaderEnd(file)].Concat(block.Span.ToArray()).ToArray());
        Assert.True(code == ReplayCommand.Unplayable, what + ": " + error);
        Assert.Contains("damaged at frame 1", error);
        Assert.Equal("", output);
    }

    private (int code, string output, string error) ReplayBytes(byte[] data)
    {
        string path = Path.Combine(_dir, "spoilt.brlreplay");
        File.WriteAllBytes(path, data);
        return Replay(path);
    }

    /// <summary>Where the header's block ends (its checksum included).</summary>
    private static int HeaderEnd(byte[] b) => 10 + 12 + (int)BitConverter.ToUInt32(b, 10);

    [Guards("a full disk during play crashed the window from the replay's flush")]
    [Fact]
    public void AReplayThatCannotBeWrittenStopsWithOneNoticeAndTheGamePlaysOn()
    {
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(_log);
        using GameEngine engine = BrawlGame.NewEngine(store, _log, new EngineOptions { Seed = 9, CatchComponentErrors = false });
        var disk = new FullDisk { Room = 1 << 20 };
        using var recorder = new ReplayRecorder(engine, ReplayHeader.Of(engine, GameVersion.Current, BrawlGame.Game), disk);
        // Room for the header and a few blocks of frames.
        disk.Room = disk.Written.Length + 400;
        engine.LoadSceneNow(BrawlGame.Game);
        var pilot = new AutoPilot(9);
        for (int f = 0; f < 1200; f++)
        {
            pilot.Drive(engine);
            recorder.BeginFrame(1f / 60f);
            engine.Frame(1f / 60f);
            recorder.EndFrame();
        }
        recorder.WriteEnd("{}");
        Assert.True(recorder.WriteFailed);
        Assert.Equal(1, disk.Refused);
        Assert.Single(_log.Notices, n => n.Contains("replay cannot be written any more (the disk is full)", StringComparison.Ordinal));
        // What reached the disk before it filled up still plays, to its last whole block.
        ReplayFile read = ReplayFile.Parse(disk.Written.ToArray(), GameVersion.Current);
        Assert.True(read.FrameCount > 0);
        Assert.Null(read.EndDump);
    }

    /// <summary>A disk with room for so many bytes: a write past them fails as a full disk does, and is not retried.</summary>
    private sealed class FullDisk : Stream
    {
        public readonly MemoryStream Written = new();
        public long Room;
        public int Refused;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Written.Length + buffer.Length > Room)
            {
                Refused++;
                throw new IOException("No space left on device", 28);
            }
            Written.Write(buffer);
        }

        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written.Length;
        public override long Position { get => Written.Length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Unplayable => new()
    {
        { "another game version", b => WithHeader(b, h => WithText(h, 0, "0.0.1-elsewhere")), "recorded by version 0.0.1-elsewhere" },
        { "another format", b => { var c = (byte[])b.Clone(); c[8] = 99; return c; }, "format 99" },
        { "the format before blocks", b => { var c = (byte[])b.Clone(); c[8] = 1; return c; }, "format 1; this game plays format 2 only" },
        { "not a replay", _ => "hello, world"u8.ToArray(), "not a replay" },
        { "header cut short", b => b[..12], "damaged" },
        { "an unknown first scene", b => WithHeader(b, h => WithText(h, SceneAt(h), "Nowhere\nat all")), "names a scene 'Nowhere\\nat all'" },
        // A text length of 2^31 - 1 in a header whose checksum holds (a writer's fault, or a file made by hand).
        { "an absurd text length", b => WithHeader(b, h => h[..SceneAt(h)].Concat(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }).Concat(h[(SceneAt(h) + 1)..]).ToArray()), "header cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void UnplayableReplayIsRefusedWithAClearMessage(string what, Func<byte[], byte[]> spoil, string message)
    {
        Assert.Null(PlaySession(30, seed: 2));
        string file = Path.Combine(_dir, what.Replace(' ', '-') + ".brlreplay");
        File.WriteAllBytes(file, spoil(File.ReadAllBytes(OnlyMatchFile())));
        (int code, string output, string error) = Replay(file);
        Assert.Equal(ReplayCommand.Unplayable, code);
        Assert.Contains(message, error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", output);
    }

    [Fact]
    public void OnlyTheLastMatchesAreKeptAndMarkedOnesStay()
    {
        string folder = Path.Combine(_dir, MatchReplays.FolderName);
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 25; i++) File.WriteAllText(Path.Combine(folder, $"match-20260101-0000{i:00}-000.brlreplay"), "x");
        // Marks the oldest of the 25 files, the first that pruning by age would remove.
        string marked = MatchReplays.Mark(Path.Combine(folder, "match-20260101-000000-000.brlreplay"));
        Assert.Null(PlaySession(10, seed: 1));
        string[] left = Directory.GetFiles(folder).Select(Path.GetFileName).ToArray()!;
        Assert.Contains(Path.GetFileName(marked), left);
        // The marked file comes on top of the Keep newest ones; the oldest unmarked file, number
        // 1, must be gone.
        Assert.Equal(MatchReplays.Keep + 1, left.Length);
        Assert.DoesNotContain("match-20260101-000001-000.brlreplay", left);
    }

    [Theory]
    [InlineData("won_replay", true)]
    [InlineData("lost_replay", false)]
    public void ResultPanelsOfferToWatchTheMatch(string button, bool won)
    {
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(_log);
        using GameEngine engine = BrawlGame.NewEngine(store, _log, new EngineOptions { CatchComponentErrors = false });
        engine.LoadSceneNow(BrawlGame.Game);
        if (won) gameOn.gameWin = true;
        else gameOn.gameOver = true;
        for (int i = 0; i < 5; i++) engine.Frame(1f / 60f);
        GameObject watch = engine.Find(button) ?? throw new Xunit.Sdk.XunitException($"no {button} on the panel");
        Assert.True(watch.GetComponent<UiButton>()!.IsLive);
        engine.Click(watch);
        Assert.True(engine.App.TakeReplayRequest());
        // Taking the request uses it up, so one click cannot start the replay twice.
        Assert.False(engine.App.TakeReplayRequest());
    }

    /// <summary>The same file with its header's records changed by <paramref name="change"/>, in a block whose checksum holds.</summary>
    private static byte[] WithHeader(byte[] b, Func<byte[], byte[]> change)
    {
        int length = (int)BitConverter.ToUInt32(b, 10);
        byte[] header = change(b[18..(18 + length)]);
        var block = new BrawlLine.Engine.Replay.ReplayBuffer();
        ReplayFormat.WriteBlock(block, header);
        return b[..10].Concat(block.Span.ToArray()).Concat(b[(18 + length + 4)..]).ToArray();
    }

    /// <summary>The header's records with the short text at <paramref name="at"/> replaced.</summary>
    private static byte[] WithText(byte[] h, int at, string text)
    {
        byte[] v = System.Text.Encoding.UTF8.GetBytes(text);
        return h[..at].Concat(new[] { (byte)v.Length }).Concat(v).Concat(h[(at + 1 + h[at])..]).ToArray();
    }

    /// <summary>Where the first scene's name starts in the header's records: after the version, the seed and the flags.</summary>
    private static int SceneAt(byte[] h) => 1 + h[0] + 8 + 1;
}

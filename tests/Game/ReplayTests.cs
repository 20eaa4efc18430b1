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
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(_log);
        store.SetFloat(SavedKeys.Life, 0.5f);
        store.SetFloat(SavedKeys.Coins, 250f);
        using GameEngine engine = BrawlGame.NewEngine(store, _log, new EngineOptions { Seed = seed });
        engine.Input.FaultDrill = drillAt >= 0;
        var replays = new MatchReplays(engine, _dir, BrawlGame.Game, _log);
        var pilot = new AutoPilot(seed);
        var jitter = new GameRandom(seed + 7);
        engine.LoadSceneNow(BrawlGame.Game);
        replays.AfterFrame();
        Exception? fault = null;
        try
        {
            for (int f = 1; f <= frames; f++)
            {
                engine.ScreenSize = f < 200 ? new Vector2(1280, 720) : new Vector2(1600, 900);
                engine.Input.SetPointerPosition(new Vector2(jitter.Range(0f, 1280f), jitter.Range(0f, 720f)));
                // Now and then the player moves on from a result panel or picks the open fight on the level screen.
                if (f % 90 == 0) ClickFirstLive(engine, "won_next", "lost_retry");
                if (f % 90 == 45) ClickFirstLive(engine, "sublevel" + (f / 90 % 3 + 1));
                if (f == drillAt - 1)
                {
                    engine.Input.KeyDown(Key.LeftControl);
                    engine.Input.KeyDown(Key.LeftShift);
                }
                if (f == drillAt) engine.Input.KeyDown(Key.F9);
                pilot.Drive(engine);
                float dt = jitter.Range(1f / 75f, 1f / 50f);
                replays.BeforeFrame(dt);
                engine.Frame(dt);
                replays.AfterFrame();
            }
        }
        catch (Exception e)
        {
            fault = e;
            CrashReportPath = CrashReport.Write(e, _dir, replays, "{ \"vsync\": true }", _log);
        }
        replays.Dispose();
        return fault;
    }

    private string? CrashReportPath;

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

    private string OnlyMatchFile() => Assert.Single(Directory.GetFiles(Path.Combine(_dir, MatchReplays.FolderName), "match-*"));

    [Fact]
    public void RecordedFightsPlayBackToTheSameEndStates()
    {
        Assert.Null(PlaySession(4000, seed: 11));
        // Several matches, through the level screen between them: each has its file, which ends with the state the
        // live run had when the match was left, and each plays back to exactly that state.
        string[] files = Directory.GetFiles(Path.Combine(_dir, MatchReplays.FolderName), "match-*").Order(StringComparer.Ordinal).ToArray();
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
        string replay = report.Split('\n').First(l => l.StartsWith("Replay: ", StringComparison.Ordinal))["Replay: ".Length..].Trim();
        (int code, _, string error) = Replay(replay);
        Assert.Equal(ReplayCommand.FaultReproduced, code);
        Assert.Contains($"frame 321 fails as recorded: {typeof(FaultDrillException).FullName}", error);
    }

    [Fact]
    public void ReplayCutOffMidFramePlaysToItsLastWholeFrame()
    {
        Assert.Null(PlaySession(300, seed: 3));
        string file = OnlyMatchFile();
        byte[] whole = File.ReadAllBytes(file);
        ReplayFile full = ReplayFile.Parse(whole, GameVersion.Current);
        // Cut inside the last frames, as a kill leaves it.
        string cut = Path.Combine(_dir, "cut.brlreplay");
        File.WriteAllBytes(cut, whole[..(whole.Length - full.EndDump!.Length - 40)]);

        ReplayFile read = ReplayFile.Read(cut, GameVersion.Current);
        Assert.True(read.Truncated);
        Assert.InRange(read.FrameCount, full.FrameCount - 40, full.FrameCount - 1);
        (int code, _, string error) = Replay(cut);
        Assert.Equal(ReplayCommand.Reproduced, code);
        Assert.Contains("cut off", error);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Unplayable => new()
    {
        { "another game version", b => WithVersion(b, "0.0.1-elsewhere"), "recorded by version 0.0.1-elsewhere" },
        { "another format", b => { var c = (byte[])b.Clone(); c[8] = 99; return c; }, "format 99" },
        { "not a replay", _ => "hello, world"u8.ToArray(), "not a replay" },
        { "header cut short", b => b[..12], "damaged" },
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
        Assert.Equal("", output);
    }

    [Fact]
    public void OnlyTheLastMatchesAreKeptAndMarkedOnesStay()
    {
        string folder = Path.Combine(_dir, MatchReplays.FolderName);
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 25; i++) File.WriteAllText(Path.Combine(folder, $"match-20260101-0000{i:00}-000.brlreplay"), "x");
        string marked = MatchReplays.Mark(Path.Combine(folder, "match-20260101-000000-000.brlreplay"));
        Assert.Null(PlaySession(10, seed: 1));
        string[] left = Directory.GetFiles(folder).Select(Path.GetFileName).ToArray()!;
        Assert.Contains(Path.GetFileName(marked), left);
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
        Assert.False(engine.App.TakeReplayRequest());
    }

    /// <summary>The same file with its game version text replaced.</summary>
    private static byte[] WithVersion(byte[] b, string version)
    {
        int len = b[10]; // one-byte length: versions are short
        byte[] v = System.Text.Encoding.UTF8.GetBytes(version);
        return b[..10].Concat(new[] { (byte)v.Length }).Concat(v).Concat(b[(11 + len)..]).ToArray();
    }
}

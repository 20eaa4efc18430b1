/*
 * Records play sessions with an in-process engine, then runs the game's window as a child process
 * to play them back, and also checks how the window copes when its files are shared or limited in
 * size. RecordSession drives a seeded game through the menus and returns the match files it left;
 * the two playback tests pass such files to WindowRig and judge the exit code and printed text.
 * The other two tests start the window themselves, poll its files or output against a deadline,
 * and kill it when done. Every path lies under the test's own temporary folder, which is handed to
 * the child through arguments and environment variables.
 */
using System.Diagnostics;
using System.Numerics;
using BrawlLine.Desktop.Replay;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Desktop;

/// <summary>Replays in the real window: the viewer's playback of every match of a session, and a session whose replay cannot be written.</summary>
[Collection(BrawlLine.Tests.Game.GameCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test a folder of
    /// its own.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "brawlline-replaywin-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(_home);

    public void Dispose()
    {
        // A folder that cannot be deleted yet, for instance because a file in it is still in use,
        // must not turn a passed test into a failed one.
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }

    /// <summary>A session from the splash screen, its matches reached by the menus, RETRY, NEXT and the level screen, recorded as the window records it.</summary>
    private (string[] matches, string loads) RecordSession(int frames, ulong seed)
    {
        string data = Path.Combine(_home, "progress");
        using var log = new Log { Console = false };
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(log);
        store.SetFloat(SavedKeys.Life, 0.1f);
        using GameEngine engine = BrawlGame.NewEngine(store, log, new EngineOptions { Seed = seed });
        HouseCreatives.Use(engine, "house", seed);
        var replays = new MatchReplays(engine, data, BrawlGame.Splash, log);
        var pilot = new AutoPilot(seed);
        // Pointer positions and frame times come from a generator seeded apart from the engine and
        // the pilot, so the session is uneven but uses the same numbers for the same seed.
        var jitter = new GameRandom(seed + 1);
        var loads = new List<string>();
        // Subscribed before the first load, so the list can hold the whole route. Its count of
        // Game entries also decides below which matches the pilot plays.
        engine.SceneLoading += loads.Add;
        int losses = 0;
        engine.LoadSceneNow(BrawlGame.Splash);
        // The splash load gets its own AfterFrame, with no BeforeFrame ahead of it; from here on
        // each frame is bracketed by the pair.
        replays.AfterFrame();
        for (int f = 1; f <= frames; f++)
        {
            engine.Input.SetPointerPosition(new Vector2(jitter.Range(0f, 1280f), jitter.Range(0f, 720f)));
            // A loss is followed by RETRY and HOME in turn (home and back through the menus), a win by NEXT.
            if (f % 30 == 0)
            {
                // The loss counter only moves when the retry button is live, so the first loss
                // clicks retry, the second home, the third retry again. Otherwise the first live
                // name wins, and the sub-level changes each time: frame 30 offers sublevel2, frame
                // 120 sublevel5 and frame 150 sublevel1.
                if (Live(engine, "lost_retry")) Click(engine, losses++ % 2 == 0 ? "lost_retry" : "lost_home");
                else Click(engine, "won_next", "play", "start_button", "sublevel" + (f / 30 % 5 + 1));
            }
            // The bot fights every other match (and closes the ads); in the others the fighter stands and loses.
            if (engine.CurrentScene?.Name != BrawlGame.Game || engine.Ads.FullScreenOnScreen || loads.Count(l => l == BrawlGame.Game) % 2 == 1) pilot.Drive(engine);
            // One frame lasts between 1/75 and 1/50 of a second, and the recorder must be given
            // the same value as the engine.
            float dt = jitter.Range(1f / 75f, 1f / 50f);
            replays.BeforeFrame(dt);
            engine.Frame(dt);
            replays.AfterFrame();
        }
        // The recorder is closed before the folder is listed, so the returned paths are read only
        // after recording has ended. The ordinal sort keeps their order the same under every
        // culture.
        replays.Dispose();
        return (Directory.GetFiles(Path.Combine(data, MatchReplays.FolderName), "match-*").Order(StringComparer.Ordinal).ToArray(), string.Join(" ", loads));
    }

    /// <summary>
    /// A missing object or one without a UiButton counts as not live, so callers may ask about
    /// buttons the current scene lacks.
    /// </summary>
    private static bool Live(GameEngine engine, string name) => engine.Find(name)?.GetComponent<UiButton>() is { IsLive: true };

    /// <summary>
    /// Clicks at most one button: the first name in the list whose object exists and is live. With
    /// none live it does nothing, and the session simply runs on to the next try.
    /// </summary>
    private static void Click(GameEngine engine, params string[] names)
    {
        foreach (string n in names)
        {
            if (engine.Find(n) is not { } o || o.GetComponent<UiButton>() is not { IsLive: true }) continue;
            engine.Click(o);
            return;
        }
    }

    /// <summary>
    /// Loads are joined with spaces and searched as text. A route such as "Splash Home Level Game
    /// Game Home Level Game" would satisfy both checks: two trips from home to a fight, and one
    /// fight loaded straight after another.
    /// </summary>
    [Guards("WATCH REPLAY after RETRY showed another session in the window's viewer")]
    [DisplayFact]
    public void EveryMatchOfASessionPlaysInTheWindowsViewerToItsRecordedEnd()
    {
        (string[] matches, string loads) = RecordSession(5000, seed: 22);
        Assert.True(matches.Length >= 3, $"{matches.Length} matches");
        // The session went from the home screen to a fight more than once, and reloaded a fight (RETRY) too.
        Assert.True(System.Text.RegularExpressions.Regex.Matches(loads, "Home Level Game").Count >= 2, loads);
        Assert.Contains("Game Game", loads);
        foreach (string m in matches)
        {
            (int code, string output) = WindowRig.Run(_home, "replay", m, "--check", "--size", "320x240");
            // The exit code is checked first because its message carries the viewer's whole
            // output, which the text check alone would not put beside the file's name.
            Assert.True(code == 0, $"{Path.GetFileName(m)}: exit {code}\n{output}");
            Assert.Contains("the recorded end state", output);
        }
    }

    [Guards("a damaged replay threw out of the viewer")]
    [DisplayFact]
    public void TheViewerRefusesADamagedReplayInOneLine()
    {
        string match = RecordSession(1500, seed: 5).matches[0];
        byte[] data = File.ReadAllBytes(match);
        // Flips a single bit in the middle byte. The length stays the same, so the viewer has to
        // notice the changed content rather than a short file.
        data[data.Length / 2] ^= 0x10;
        string spoilt = Path.Combine(_home, "spoilt.brlreplay");
        File.WriteAllBytes(spoilt, data);
        (int code, string output) = WindowRig.Run(_home, "replay", spoilt);
        Assert.Equal(2, code);
        // Exactly one line may name the file; a second mention, as in an added stack of messages,
        // would fail here. Assert.Single returns the line it found.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(spoilt, StringComparison.Ordinal));
        Assert.Matches("^brawlline replay: .* is damaged at frame [0-9]+$", line);
    }

    /// <summary>Starts the game's window in a child process with this test's folders; its output is gathered as it runs.</summary>
    private Process StartWindow(System.Text.StringBuilder said, params string[] args)
    {
        // Redirected streams and a changed environment both need UseShellExecute off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(WindowRig.GameDll());
        foreach (string a in args) psi.ArgumentList.Add(a);
        // Home and the XDG folders all point below the test's folder, which is why the tests can
        // find the log under state/brawlline.
        psi.Environment["HOME"] = _home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_home, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        var p = new Process { StartInfo = psi };
        // The two streams raise their events on other threads, possibly at once, and StringBuilder
        // is not thread-safe, so each append takes the lock on the builder.
        p.OutputDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        p.Start();
        // Both pipes are drained from the start; a child that filled an unread pipe would block on
        // its next write.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Counts the start lines in the log while games may be writing it, hence the wide sharing
    /// flags. A log that does not exist yet raises an IOException too and counts as 0, so a caller
    /// can keep polling.
    /// </summary>
    private static int StartLines(string log)
    {
        try
        {
            using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            return r.ReadToEnd().Split('\n').Count(l => l.Contains(" info start: ", StringComparison.Ordinal));
        }
        catch (IOException)
        {
            return 0;
        }
    }

    [Guards("a second copy renamed the first copy's live session file, and both copies' log lines cut into each other")]
    [DisplayFact]
    public void TwoCopiesOnOneDataFolderKeepTheirOwnRecordingsAndWholeLogLines()
    {
        string data = Path.Combine(_home, "progress");
        string folder = Path.Combine(data, MatchReplays.FolderName);
        var firstSaid = new System.Text.StringBuilder();
        var secondSaid = new System.Text.StringBuilder();
        using Process first = StartWindow(firstSaid, "--scene", "Game", "--autoplay", "--windowed", "--size", "640x360", "--data-dir", data);
        // Declared outside the try so that the finally block can stop the second copy, or skip it
        // if it never started.
        Process? second = null;
        try
        {
            // One clock serves all three waits: 60, 90 and 120 seconds are deadlines from this
            // moment, not lengths to be added up.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60) && (!Directory.Exists(folder) || Directory.GetFiles(folder, "session-*").Length == 0)) Thread.Sleep(100);
            string firstFile = Assert.Single(Directory.GetFiles(folder, "session-*"));

            second = StartWindow(secondSaid, "--scene", "Home", "--windowed", "--size", "640x360", "--data-dir", data);
            while (clock.Elapsed < TimeSpan.FromSeconds(90) && Directory.GetFiles(folder, "session-*").Length < 2) Thread.Sleep(100);
            // Both have shown their first frame (the log says so) and play on.
            string logFile = Path.Combine(_home, "state", "brawlline", "brawlline.log");
            while (clock.Elapsed < TimeSpan.FromSeconds(120) && StartLines(logFile) < 2) Thread.Sleep(200);
            // A further second of play gives a copy that fails just after its first frame time to
            // exit before the checks.
            Thread.Sleep(1000);
            Assert.False(first.HasExited, firstSaid.ToString());
            Assert.False(second.HasExited, secondSaid.ToString());

            // The second copy left the first one's recording alone and says who holds the progress file.
            Assert.True(File.Exists(firstFile), "the running copy's session file was taken");
            Assert.Empty(Directory.GetFiles(folder, "*-cut*"));
            Assert.Equal(2, Directory.GetFiles(folder, "session-*").Length);
            lock (secondSaid) Assert.Contains($"another copy of the game (process {first.Id}) is using it", secondSaid.ToString());
        }
        finally
        {
            // The pattern is false for null as well as for an ended process. Both copies must be
            // gone before the log is read below, so that no line is still being written.
            if (second is { HasExited: false }) second.Kill();
            if (!first.HasExited) first.Kill();
            second?.WaitForExit();
            first.WaitForExit();
            second?.Dispose();
        }
        // One log, both copies' lines in it, each line whole.
        string[] lines = File.ReadAllLines(Path.Combine(_home, "state", "brawlline", "brawlline.log"));
        // A line cut into by the other copy leaves a remainder that does not begin with a time and
        // level, so anchoring the pattern at the start exposes it.
        var stamp = new System.Text.RegularExpressions.Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (debug|info|warn|error) ");
        Assert.All(lines, l => Assert.Matches(stamp, l));
        Assert.Equal(2, lines.Count(l => l.Contains(" info start: ", StringComparison.Ordinal)));
    }

    [Guards("a full disk during play crashed the window from the replay's flush; a file-size limit killed it with SIGXFSZ")]
    [DisplayFact]
    public void UnderAFileSizeLimitTheWindowPlaysOnWithItsNotice()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // 8 KiB a file: the replay, the log and the store all reach it within the first seconds.
        psi.ArgumentList.Add("-c");
        // After -c, bash takes the next two arguments as $0 and $1: the game's dll and the data
        // folder, so neither path needs escaping. The limit survives exec, which replaces bash
        // with the game, so the process watched and killed below is the game itself.
        psi.ArgumentList.Add("ulimit -f 8; exec dotnet \"$0\" --scene Game --autoplay --windowed --size 1280x720 --data-dir \"$1\"");
        psi.ArgumentList.Add(WindowRig.GameDll());
        psi.ArgumentList.Add(Path.Combine(_home, "progress"));
        psi.Environment["HOME"] = _home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_home, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        // The runtime's double-mapped code pages are a file of their own, which the limit would refuse before the game starts.
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        const string Notice = "The replay cannot be written any more (it has reached the file-size limit); the game goes on without recording.";
        var heard = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { lock (heard) heard.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (heard) heard.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Once the notice is out, the game has to go on playing for a while.
        var clock = Stopwatch.StartNew();
        // Ends on the notice, an early exit or the deadline, whichever comes first; the assertions
        // afterwards tell them apart.
        while (clock.Elapsed < TimeSpan.FromSeconds(90) && !p.HasExited)
        {
            lock (heard) if (heard.ToString().Contains(Notice, StringComparison.Ordinal)) break;
            Thread.Sleep(100);
        }
        // False is the wanted result: the game was still running four seconds later.
        bool ended = p.WaitForExit(4000);
        if (!ended) p.Kill(entireProcessTree: true);
        // The call without a timeout also waits for the redirected output to be read to its end,
        // so the text copied next is complete. The process has to be over by then anyway, since
        // the failure message reads ExitCode even when the check passes.
        p.WaitForExit();
        string said;
        lock (heard) said = heard.ToString();
        Assert.False(ended, $"the game stopped (exit {p.ExitCode}):\n{said}");
        Assert.Contains(Notice, said);
        Assert.Contains("progress.db: a file-size limit stops its files growing. Progress will not be saved this session.", said);
        Assert.DoesNotContain("stopped because of a fault", said);
        Assert.DoesNotContain("Unhandled exception", said);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BrawlLine.Desktop.Replay;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Desktop.Headless;

/// <summary>
/// The long checks the build runs besides the tests (`brawlline check ...`, not shown in the help):
/// seeded random input over every scene, and the saved store killed at random moments. Each prints what it
/// found and exits 1 at the first fault, with what is needed to see it again.
/// </summary>
public static class CheckCommand
{
    private static readonly Key[] Keys = { Key.Escape, Key.Enter, Key.Space, Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab, Key.Backspace, Key.A, Key.J, Key.K, Key.L, Key.X, Key.W, Key.S };
    private static readonly string[] Controls = { "joy_x", "joy_y", "joyX", "joyY" };
    private static readonly string[] Buttons = { "punch", "kick", "block", "rkick", "flykick", "powA", "powB" };

    /// <summary>
    /// Random keys, pointer presses, stick pushes, buttons and clicks on whatever is on screen, in every scene
    /// in turn, each run recorded: a fault stops the check and leaves the replay that reaches it.
    /// </summary>
    public static int RandomInput(long totalFrames, ulong seed, string outDir, TextWriter output, TextWriter error)
    {
        if (totalFrames < 0) return Refuse(error, "--frames must be 0 or more");
        if (FolderProblem(outDir, "--out") is { } bad) return Refuse(error, bad);
        var log = new Log { Console = false };
        var scenes = new List<string>();
        using (GameEngine probe = BrawlGame.NewEngine(SavedStore.InMemory(log), log, new EngineOptions { MakeSound = false })) scenes.AddRange(probe.Scenes.Names);
        long perScene = Math.Max(1, totalFrames / scenes.Count);
        var clock = Stopwatch.StartNew();
        long played = 0;
        foreach (string scene in scenes)
        {
            TimeSpan before = clock.Elapsed;
            long frames = 0;
            int runs = 0;
            // A run ends when the game quits (its QUIT button is as likely a click as any); the next one starts afresh.
            while (frames < perScene)
            {
                ulong s = seed + (ulong)scenes.IndexOf(scene) * 7919UL + (ulong)runs * 104729UL;
                runs++;
                long ran = RunOnce(scene, s, perScene - frames, outDir, log, error);
                if (ran < 0) return 1;
                frames += ran;
            }
            played += frames;
            TimeSpan took = clock.Elapsed - before;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"random input: {scene}: {frames} frames in {runs} run(s), {took.TotalSeconds:0.0} s, no fault; a match running in {s_running * 100 / Math.Max(1, frames)} % of them"));
            s_running = 0;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"random input: {played} frames over {scenes.Count} scenes in {clock.Elapsed.TotalSeconds:0.0} s, no fault"));
        return 0;
    }

    /// <summary>One recorded run from a fresh start in <paramref name="scene"/>; the frames it ran, or -1 after a fault (reported).</summary>
    private static long RunOnce(string scene, ulong s, long maxFrames, string outDir, Log log, TextWriter error)
    {
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(log);
        using GameEngine engine = BrawlGame.NewEngine(store, log, new EngineOptions { Seed = s, CatchComponentErrors = false, MakeSound = false });
        string replayPath = Path.Combine(outDir, $"random-{scene}-{s}{ReplayFormat.Extension}");
        var file = new FileStream(replayPath, FileMode.Create, FileAccess.Write, FileShare.Read);
        var recorder = new ReplayRecorder(engine, ReplayHeader.Of(engine, GameVersion.Current, scene), file);
        var rnd = new GameRandom(s ^ 0x5EED);
        long frame = 0;
        try
        {
            engine.LoadSceneNow(scene);
            for (; frame < maxFrames && !engine.App.QuitRequested; frame++)
            {
                Poke(engine, rnd);
                float dt = rnd.Range(0, 20) == 0 ? rnd.Range(0.05f, 0.1f) : 1f / 60f;
                recorder.BeginFrame(dt);
                engine.Frame(dt);
                recorder.EndFrame();
                if (gameOn.Running) s_running++;
                if (frame % 30 != 29) continue;
                foreach (GameObject o in engine.Objects)
                {
                    Vector3 p = o.Transform.Position;
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                        throw new InvalidOperationException($"object '{o.Name}' is at a position that is not a number ({p})");
                }
            }
        }
        catch (Exception e)
        {
            recorder.WriteCrash(e);
            recorder.Dispose();
            file.Dispose();
            error.WriteLine($"brawlline check: random input in {scene} (seed {s}) failed on frame {frame + 1}: {e}");
            error.WriteLine($"brawlline check: see it again with: brawlline sim --replay \"{replayPath}\"");
            return -1;
        }
        recorder.Dispose();
        file.Dispose();
        File.Delete(replayPath);
        // A run that quit at once still counts a frame, so the budget is always spent.
        return Math.Max(frame, 1);
    }

    /// <summary>Frames of the scene under way in which a match was running: how much fighting the input reached.</summary>
    private static long s_running;

    private static void Poke(GameEngine engine, GameRandom rnd)
    {
        Vector2 screen = engine.ScreenSize;
        switch (rnd.Range(0, 12))
        {
            case 0:
            {
                // The back key pauses a match: pressed as often as any other key, the fights would hardly run.
                Key k = Keys[rnd.Range(0, Keys.Length)];
                if (k != Key.Escape || rnd.Range(0, 12) == 0) engine.Input.KeyDown(k);
                break;
            }
            case 1: engine.Input.KeyUp(Keys[rnd.Range(0, Keys.Length)]); break;
            case 2:
                engine.Input.SetPointerPosition(new Vector2(rnd.Range(-20f, screen.X + 20f), rnd.Range(-20f, screen.Y + 20f)));
                if (rnd.Range(0, 2) == 0) engine.Input.PointerDown();
                else engine.Input.PointerUp();
                break;
            case 3: engine.Controls.SetAxis(Controls[rnd.Range(0, Controls.Length)], rnd.Range(-1.2f, 1.2f)); break;
            case 4: engine.Controls.SetButton(Buttons[rnd.Range(0, Buttons.Length)], rnd.Range(0, 2) == 0); break;
            case 5:
            {
                // A click on something that is on screen now, now and then: the way through menus and panels
                // (often enough to reach every screen, rarely enough that a fight runs a while before HOME or QUIT).
                if (rnd.Range(0, 8) != 0) break;
                var live = new List<UiButton>();
                foreach (UiElement el in engine.Ui.Elements)
                    if (el is UiButton b && b.IsLive) live.Add(b);
                if (live.Count > 0) engine.Click(live[rnd.Range(0, live.Count)].GameObject);
                break;
            }
            case 6:
                if (engine.Ui.Elements.FirstOrDefault(e => e is UiInputField { IsLive: true }) is UiInputField f)
                {
                    if (rnd.Range(0, 4) == 0) f.Backspace();
                    else f.Type(rnd.Range(0, 3) == 0 ? "\u202Ex\u200B" : "Zoë");
                }
                break;
            default: break;
        }
    }

    // ---- the kill loop -------------------------------------------------------------------------------------

    private const string Counter = "ci_counter", Mirror = "ci_mirror";

    /// <summary>
    /// Starts a writer (this program, `check store-writer`) that raises a saved counter frame by frame and says
    /// each value it committed, kills it at a random moment, and opens the store: it must be sound and hold at
    /// least the last value the writer said it committed. <paramref name="kills"/> times over.
    /// </summary>
    public static int KillLoop(int kills, ulong seed, string dataDir, TextWriter output, TextWriter error)
    {
        if (kills < 0) return Refuse(error, "--kills must be 0 or more");
        if (FolderProblem(dataDir, "--data-dir") is { } bad) return Refuse(error, bad);
        var log = new Log { Console = false };
        var rnd = new GameRandom(seed);
        (string exe, string args) = SelfCommand();
        long lastCommitted = 0;
        var clock = Stopwatch.StartNew();
        for (int k = 1; k <= kills; k++)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("check");
            psi.ArgumentList.Add("store-writer");
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
            using Process p = Process.Start(psi)!;
            long said = -1;
            var lines = new System.Collections.Concurrent.ConcurrentQueue<long>();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } l && l.StartsWith("committed ", StringComparison.Ordinal)
                    && long.TryParse(l.AsSpan(10), NumberStyles.None, CultureInfo.InvariantCulture, out long v)) lines.Enqueue(v);
            };
            p.BeginOutputReadLine();
            // Wait until it writes, then let it run a random while before the kill.
            var wait = Stopwatch.StartNew();
            while (lines.IsEmpty && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
            Thread.Sleep(rnd.Range(1, 250));
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
            while (lines.TryDequeue(out long v)) said = Math.Max(said, v);
            if (said < 0)
            {
                error.WriteLine($"brawlline check: kill {k}: the writer never committed (exit {p.ExitCode}): {p.StandardError.ReadToEnd()}");
                return 1;
            }

            using SavedStore store = SavedStore.Open(dataDir, log);
            int held = store.GetInt(Counter);
            string? fault =
                store.Problem is { } problem ? "the store reports: " + problem :
                Directory.GetFiles(dataDir, SavedStore.FileName + ".damaged-*").Length > 0 ? "the store was found damaged and moved aside" :
                held < said ? $"the counter went back: the writer committed {said}, the store holds {held}" :
                held < lastCommitted ? $"the counter went back from {lastCommitted} to {held}" :
                store.GetInt(Mirror) != held ? $"the values of one commit disagree ({Counter} {held}, {Mirror} {store.GetInt(Mirror)})" :
                null;
            if (fault is not null)
            {
                error.WriteLine($"brawlline check: kill {k}: {fault} (seed {seed}, data in {dataDir})");
                return 1;
            }
            lastCommitted = held;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kill loop: {kills} kills in {clock.Elapsed.TotalSeconds:0.0} s; the store stayed sound and reached {lastCommitted} without going back"));
        return 0;
    }

    /// <summary>The writer the kill loop kills: raises the counter (and its mirror, in the same commit) forever.</summary>
    public static int StoreWriter(string dataDir, TextWriter output)
    {
        var log = new Log { Console = false };
        using SavedStore store = SavedStore.Open(dataDir, log);
        if (!store.IsPersistent)
        {
            Console.Error.WriteLine(store.Problem);
            return 1;
        }
        for (long n = 0; ; n++)
        {
            int v = store.GetInt(Counter) + 1;
            store.SetInt(Counter, v);
            store.SetInt(Mirror, v);
            store.SetText("ci_text", new string('x', v % 300));
            // Frames commit cheaply; now and then a full sync, as a win or a purchase does.
            if (n % 50 == 0) store.Save();
            else store.CommitFrame();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"committed {v}"));
            output.Flush();
            if (!store.IsPersistent) return 1;
        }
    }

    /// <summary>The exit code of a check refused before it starts: bad arguments.</summary>
    public const int BadArguments = 2;

    private static int Refuse(TextWriter error, string message)
    {
        error.WriteLine("brawlline check: " + message);
        return BadArguments;
    }

    /// <summary>Why <paramref name="dir"/> cannot be the check's folder (it is a file, or cannot be made), or null once it exists.</summary>
    internal static string? FolderProblem(string dir, string option)
    {
        if (string.IsNullOrWhiteSpace(dir)) return $"{option} needs a folder name";
        try
        {
            if (File.Exists(dir)) return $"{option} {Log.Escape(dir)} is a file, not a folder";
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option} {Log.Escape(dir)} cannot be used as a folder ({Engine.Files.SafeFile.Reason(e)})";
        }
    }

    /// <summary>How to start this same program again: the apphost, or the runtime with this assembly.</summary>
    private static (string exe, string args) SelfCommand()
    {
        string? path = Environment.ProcessPath;
        string dll = typeof(CheckCommand).Assembly.Location;
        if (path is not null && !Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return (path, "");
        return (path ?? "dotnet", dll);
    }
}

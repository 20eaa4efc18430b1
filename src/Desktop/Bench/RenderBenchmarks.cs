using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BrawlLine.Desktop.Rendering;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace BrawlLine.Desktop.Bench;

/// <summary>A figure that is one figure over another.</summary>
public readonly record struct RatioFigure(string Name, double Ratio)
{
    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["name"] = Name,
        ["ratio"] = Math.Round(Ratio, 3),
    });
}

/// <summary>
/// The drawing figures, in a real window (a display is needed): the fight with ten enemies as the game
/// draws it, the same meshes through a bare loop with the same shader, and the time from a fresh process
/// to its first frame on screen.
/// </summary>
public static class RenderBenchmarks
{
    public const int Width = 1280, Height = 720;
    private const int Warmup = 120, Frames = 600;

    public static int RunAll(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("brawlline bench --render: no display (run it under xvfb-run)");
            return 1;
        }
        var log = new Log { Console = false };
        // The library's own lines go to standard error with the bench's notes; standard output is for the figures.
        Window.RaylibTrace.Route(new Log());
        // Drawn as the game draws by default (see the desktop settings), so the figure is the player's.
        var defaults = new Settings.DesktopSettings();
        bool msaa = defaults.Antialias && Environment.GetEnvironmentVariable("BRAWLLINE_BENCH_MSAA") != "0";
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Brawl Line bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("brawlline bench --render: could not open a window");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        FrameFigure fight, bare, empty, race, skate, session;
        Live live;
        using (var fonts = new FontSet(log))
        using (var renderer = new SceneRenderer(log, fonts))
        {
            live = LiveFightAndBare(renderer, log, hollow: false);
            (fight, bare) = (live.Fight, live.Bare);
            race = Track(renderer, log, BrawlGame.Race, "render.race");
            skate = Track(renderer, log, BrawlGame.Skate, "render.skate");
            session = WindowSessionBytes(renderer, fonts, log);
        }
        empty = Measure.Frames("render.empty", () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(118, 168, 214, 255));
            Raylib.EndDrawing();
        }, Warmup, Frames);
        Raylib.CloseWindow();
        output.WriteLine(fight.ToJson());
        output.WriteLine(bare.ToJson());
        output.WriteLine(new RatioFigure("render.live_fight10_over_bare", fight.MedianUs / bare.MedianUs).ToJson());
        // CPU time on every thread of the process (the software renderer spreads a frame over many).
        output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["name"] = "render.live_fight10_cpu_over_bare",
            ["ratio"] = Math.Round(live.FightCpuUs / live.BareCpuUs, 3),
            ["fight_cpu_us_per_frame"] = Math.Round(live.FightCpuUs, 1),
            ["bare_cpu_us_per_frame"] = Math.Round(live.BareCpuUs, 1),
        }));
        output.WriteLine(empty.ToJson());
        output.WriteLine(race.ToJson());
        output.WriteLine(skate.ToJson());
        output.WriteLine(session.ToJson());
        Console.Error.WriteLine($"render: {live.Meshes} meshes a frame in {live.Calls} batches");
        // The game's start, the published game's and a bare window's, in interleaved rounds, so that a busy
        // machine slows them alike; the bare window (the same runtime and window library showing one cleared
        // frame) is the floor any program of this kind pays.
        string? published = PublishedGame();
        if (published is null) Console.Error.WriteLine("startup.first_frame.published: no published build for this machine (build/publish.sh makes one)");
        var starts = new List<StartRun> { new("startup.first_frame", null, "--report-first-frame"), new("startup.bare_window", null, "--report-bare-frame") };
        if (published is not null) starts.Add(new StartRun("startup.first_frame.published", published, "--report-first-frame"));
        Dictionary<string, OnceFigure> got = Startup(starts);
        // The same start with every core kept busy by the bench itself, as on a loaded machine.
        Dictionary<string, OnceFigure> loaded = Startup(new List<StartRun> { new("startup.first_frame_loaded", null, "--report-first-frame") }, busy: true);
        if (got.TryGetValue("startup.first_frame", out OnceFigure s)) output.WriteLine(s.ToJson());
        if (got.TryGetValue("startup.bare_window", out OnceFigure b))
        {
            output.WriteLine(b.ToJson());
            if (got.ContainsKey("startup.first_frame")) output.WriteLine(new RatioFigure("startup.first_frame_over_bare", s.Ms / b.Ms).ToJson());
        }
        if (got.TryGetValue("startup.first_frame.published", out OnceFigure p)) output.WriteLine(p.ToJson());
        if (loaded.TryGetValue("startup.first_frame_loaded", out OnceFigure l)) output.WriteLine(l.ToJson());
        return 0;
    }

    /// <summary>The live fight's CPU time per frame, as measured and hollow (its step and drawing taken out), in a window of its own; null without one.</summary>
    internal static (double real, double hollow)? LiveSelfTest()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var log = new Log { Console = false };
        // The library's own lines go to standard error; standard output is for the figures.
        Window.RaylibTrace.Route(new Log());
        Raylib.InitWindow(Width, Height, "Brawl Line bench");
        if (!Raylib.IsWindowReady()) return null;
        Raylib.SetTargetFPS(0);
        try
        {
            using var fonts = new FontSet(log);
            using var renderer = new SceneRenderer(log, fonts);
            double real = LiveFightAndBare(renderer, log, hollow: false).FightCpuUs;
            double hollow = LiveFightAndBare(renderer, log, hollow: true).FightCpuUs;
            return (real, hollow);
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>The live fight against its bare loop: the frames' figures and CPU time per frame on all threads.</summary>
    internal sealed record Live(FrameFigure Fight, FrameFigure Bare, double FightCpuUs, double BareCpuUs, int Meshes, int Calls);

    /// <summary>
    /// The fight scene with a wave of ten on the floor, running: each frame a game step of 1/60 s and the
    /// frame drawn and shown. Its bare reference draws a copy of one of those frames through the same passes
    /// (solid meshes, sky, shadows, glows, the screen's texts and buttons) with nothing of the game around
    /// them. The two are timed in alternating rounds, wall time per frame and CPU time per frame on every
    /// thread of the process (the software renderer spreads a frame over many).
    /// </summary>
    /// <param name="hollow">The fight's drawing and its step taken out (only the frame shown): the self-test's figure.</param>
    internal static Live LiveFightAndBare(SceneRenderer renderer, Log log, bool hollow)
    {
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(log);
        using GameEngine engine = BrawlGame.NewEngine(store, log, Benchmarks.Quiet(42));
        engine.Audio.RecordEvents = false;
        engine.ScreenSize = new Vector2(Width, Height);
        store.SetInt(SavedKeys.Level, 1);
        store.SetFloat(SavedKeys.Life, 1_000_000f);
        store.SetInt(SavedKeys.SubLevel(1), 10);
        engine.LoadSceneNow(BrawlGame.Game);
        gameOn.gameStart = true;
        var enemies = new List<GameObject>();
        for (int i = 0; i < 600; i++)
        {
            engine.Frame(1f / 60f);
            enemies.Clear();
            engine.FindAllWithTag("Enemy", enemies);
            if (enemies.Count >= 10 && !c_obj.createOn) break;
        }
        if (enemies.Count < 10) Console.Error.WriteLine($"render.fight10: only {enemies.Count} enemies came");

        void FightFrame()
        {
            Raylib.BeginDrawing();
            if (!hollow)
            {
                engine.Frame(1f / 60f);
                renderer.Draw(engine);
            }
            Raylib.EndDrawing();
        }
        Measure.WarmUp(FightFrame, Warmup);
        // One frame of the running fight, copied, for the bare loop to draw.
        Raylib.BeginDrawing();
        engine.Frame(1f / 60f);
        renderer.Draw(engine);
        SceneRenderer.BareFrame copy = renderer.TakeBareFrame(engine);
        Raylib.EndDrawing();
        int meshes = renderer.LastDrawCount;
        void BareFrame()
        {
            Raylib.BeginDrawing();
            renderer.DrawBare(copy, engine);
            Raylib.EndDrawing();
        }
        Measure.WarmUp(BareFrame, Warmup);

        var fs = new double[Frames];
        var bs = new double[Frames];
        double fightCpu = 0, bareCpu = 0;
        long fightBytes = 0, bareBytes = 0;
        const int rounds = 10;
        int per = Frames / rounds;
        using Process self = Process.GetCurrentProcess();
        GC.Collect();
        for (int r = 0; r < rounds; r++)
        {
            (double cpu, long bytes) = Round(FightFrame, fs, r * per, per, self);
            fightCpu += cpu; fightBytes += bytes;
            (cpu, bytes) = Round(BareFrame, bs, r * per, per, self);
            bareCpu += cpu; bareBytes += bytes;
        }
        int n = per * rounds;
        Array.Sort(fs, 0, n);
        Array.Sort(bs, 0, n);
        var fight = new FrameFigure("render.live_fight10", fs[n / 2], fs[Math.Min(n - 1, (int)(n * 0.99))], fightBytes / (double)n);
        var bare = new FrameFigure("render.bare", bs[n / 2], bs[Math.Min(n - 1, (int)(n * 0.99))], bareBytes / (double)n);
        Console.Error.WriteLine($"render.live_fight10{(hollow ? " (hollow)" : "")}: CPU per frame on all threads {fightCpu / n:0} us (wall median {fight.MedianUs:0}); bare {bareCpu / n:0} us (wall median {bare.MedianUs:0})");
        return new Live(fight, bare, fightCpu / n, bareCpu / n, meshes, copy.Solid.Count);

        static (double cpuUs, long bytes) Round(Action f, double[] samples, int from, int count, Process self)
        {
            // A few untimed calls first: the other loop has just left its state on the device.
            for (int i = 0; i < 3; i++) f();
            self.Refresh();
            TimeSpan cpu0 = self.TotalProcessorTime;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = from; i < from + count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                f();
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            self.Refresh();
            return ((self.TotalProcessorTime - cpu0).TotalMicroseconds, bytes);
        }
    }

    /// <summary>
    /// "render.window_session": the game's own window session (its keys, controls, replay recording, the
    /// game's steps, the drawing, the overlay) running a fight with the bot at the controls; the bytes it
    /// allocates a frame, and its frame time. What a process makes once, on first use, is paid by a first
    /// fight played to its end before the session starts (each sound's clip on its first play, the reused
    /// copies' pools, the physics' tables as a crowd first fills them): the timed fight is the player's next.
    /// </summary>
    private static FrameFigure WindowSessionBytes(SceneRenderer renderer, FontSet fonts, Log log)
    {
        string dir = Path.Combine(Path.GetTempPath(), "brawlline-bench-session-" + Environment.ProcessId);
        GameStatics.Reset();
        try
        {
            using SavedStore store = SavedStore.InMemory(log);
            using GameEngine engine = BrawlGame.NewEngine(store, log, Benchmarks.Quiet(42));
            engine.Audio.RecordEvents = false;
            store.SetFloat(SavedKeys.Life, 1_000_000f);
            store.SetInt(SavedKeys.SubLevel(1), 10);
            int firstFight = FirstFight(engine);
            GameStatics.Reset();
            store.SetInt(SavedKeys.SubLevel(1), 10);
            var settings = new Settings.DesktopSettings();
            var o = new Window.WindowOptions(BrawlGame.Game, dir, true, false, null, Autoplay: true) { SettingsPath = Path.Combine(dir, "settings.json") };
            var session = new Window.WindowSession(o, engine, log, settings, settings.Clone(), o.SettingsPath!, fonts, renderer, capture: false, fullscreen: false, Width, Height, dir);
            engine.LoadSceneNow(BrawlGame.Game);
            Measure.WarmUp(session.OneFrame, Warmup);
            session.UpdateBytes = session.DrawBytes = session.InputBytes = session.StepBytes = session.PilotBytes = session.ReplayBytes = 0;
            FrameFigure f = Measure.Frames("render.window_session", session.OneFrame, 0, Frames, settle: false);
            Console.Error.WriteLine($"render.window_session: bytes a frame: update {session.UpdateBytes / (double)Frames:0.#} (input {session.InputBytes / (double)Frames:0.#}, steps {session.StepBytes / (double)Frames:0.#}, of which the bot {session.PilotBytes / (double)Frames:0.#} and the replay {session.ReplayBytes / (double)Frames:0.#}), drawing {session.DrawBytes / (double)Frames:0.#}; after a first fight of {firstFight} frames; {c_obj.e_count} enemies standing at the end, fight {(gameOn.gameWin || gameOn.gameOver ? "over" : "running")}");
            session.Close();
            return f;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The fight before the timed one, played headless by the bot to its end (at most 90 s of game time); its frames.</summary>
    private static int FirstFight(GameEngine engine)
    {
        engine.LoadSceneNow(BrawlGame.Game);
        var bot = new AutoPilot(7);
        int f = 0;
        for (; f < 60 * 90 && !gameOn.gameWin && !gameOn.gameOver; f++)
        {
            bot.Drive(engine);
            engine.Frame(1f / 60f);
        }
        return f;
    }

    /// <summary>
    /// A track ridden by the bot, each frame stepped at 1/60 s and drawn: the whole frame a player's machine
    /// does (the figure is the frame's time, so 1e6 / median is the frames per second it can show). Whole runs
    /// are ridden until the compiler has settled; then frames 120 to 720 of a fresh run are timed, inside the
    /// running race (a run lasts about 1400 frames).
    /// </summary>
    private static FrameFigure Track(SceneRenderer renderer, Log log, string scene, string name)
    {
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(log);
        using GameEngine engine = BrawlGame.NewEngine(store, log, Benchmarks.Quiet(1));
        engine.Audio.RecordEvents = false;
        engine.ScreenSize = new Vector2(Width, Height);
        store.SetFloat(SavedKeys.Life, 0.5f);
        var bot = new AutoPilot(1);
        void Frame()
        {
            bot.Drive(engine);
            engine.Frame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(engine);
            Raylib.EndDrawing();
        }
        var settle = new Settle();
        int runs = 0;
        for (; runs < 100 && !(runs >= 1 && settle.Done()); runs++)
        {
            engine.LoadSceneNow(scene);
            for (int f = 0; f < 60 * 40 && !Over(); f++) Frame();
        }
        engine.LoadSceneNow(scene);
        FrameFigure fig = Measure.Frames(name, Frame, 120, Frames, apart: () => engine.Physics.SolverAllocatedBytes, settle: false);
        Console.Error.WriteLine($"{name}: {1e6 / fig.MedianUs:0} frames a second at the median; {renderer.LastDrawCount} meshes; after {runs} warm-up runs; run over while timed: {Over()}");
        return fig;

        static bool Over() => gameOn.gameWin || gameOn.gameOver || gameOn.re_chance;
    }

    /// <summary>One kind of start to time: its figure's name, the program (null: this one) and the flag that makes it report.</summary>
    private sealed record StartRun(string Name, string? Program, string Flag);

    /// <summary>
    /// Fresh processes' milliseconds from their start to their first frame shown: from the monotonic clock
    /// read here just before each process is made to the same clock read by the process at its first frame.
    /// Each kind five times, round after round, and the median of each. Where the time went (each phase's
    /// end, with the JIT's time and methods so far) goes to standard error. <paramref name="busy"/> keeps every
    /// core busy meanwhile, one spinning thread a core.
    /// </summary>
    private static Dictionary<string, OnceFigure> Startup(List<StartRun> runs, bool busy = false)
    {
        using var stop = new CancellationTokenSource();
        Thread[] spinners = busy
            ? Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
            {
                double x = 1;
                while (!stop.IsCancellationRequested) x = Math.Sqrt(x + 1);
            }) { IsBackground = true }).ToArray()
            : Array.Empty<Thread>();
        foreach (Thread t in spinners) t.Start();
        try { return StartupRounds(runs); }
        finally
        {
            stop.Cancel();
            foreach (Thread t in spinners) t.Join();
        }
    }

    private static Dictionary<string, OnceFigure> StartupRounds(List<StartRun> runs)
    {
        string dll = typeof(RenderBenchmarks).Assembly.Location;
        string data = Path.Combine(Path.GetTempPath(), "brawlline-bench-start-" + Environment.ProcessId);
        var times = runs.ToDictionary(r => r.Name, _ => new List<double>());
        var phases = runs.ToDictionary(r => r.Name, _ => new Dictionary<string, List<(double at, double jit, double methods)>>(StringComparer.Ordinal));
        var order = runs.ToDictionary(r => r.Name, _ => new List<string>());
        try
        {
            for (int i = 0; i < 5; i++)
                foreach (StartRun run in runs)
                {
                    string exe = run.Program ?? Environment.ProcessPath ?? "dotnet";
                    bool viaHost = run.Program is null && Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
                    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    if (viaHost) psi.ArgumentList.Add(dll);
                    foreach (string a in new[] { run.Flag, "--windowed", "--size", "1280x720", "--data-dir", data }) psi.ArgumentList.Add(a);
                    long started = Stopwatch.GetTimestamp();
                    using Process p = Process.Start(psi)!;
                    string outText = p.StandardOutput.ReadToEnd();
                    p.StandardError.ReadToEnd();
                    p.WaitForExit(30000);
                    // Exact: the child's clock at its first frame against ours before it was made (the same
                    // monotonic clock); its own count from the system's start time, in 10 ms ticks, shifts its phases.
                    double? exact = null, own = null;
                    foreach (string line in outText.Split('\n'))
                    {
                        string[] w = line.Split(' ');
                        if (w.Length == 3 && w[0] == "first_frame_clock" && long.TryParse(w[1], CultureInfo.InvariantCulture, out long at)
                            && long.TryParse(w[2], CultureInfo.InvariantCulture, out long freq) && freq == Stopwatch.Frequency)
                            exact = Stopwatch.GetElapsedTime(started, at).TotalMilliseconds;
                        if (w.Length == 2 && w[0] == "first_frame_ms" && double.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms0)) own = ms0;
                    }
                    double shift = exact is { } e0 && own is { } o0 ? e0 - o0 : 0;
                    if (exact is { } e) times[run.Name].Add(e);
                    foreach (string line in outText.Split('\n'))
                    {
                        if (ParsePhase(line) is { } ph)
                        {
                            if (!phases[run.Name].TryGetValue(ph.name, out var list)) { phases[run.Name][ph.name] = list = new(); order[run.Name].Add(ph.name); }
                            list.Add((ph.at + shift, ph.jit, ph.methods));
                        }
                    }
                }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        var figures = new Dictionary<string, OnceFigure>(StringComparer.Ordinal);
        foreach (StartRun run in runs)
        {
            List<double> t = times[run.Name];
            if (t.Count == 0)
            {
                Console.Error.WriteLine(run.Name + ": the process reported no first frame");
                continue;
            }
            t.Sort();
            string exe = run.Program ?? Environment.ProcessPath ?? "dotnet";
            bool viaHost = run.Program is null && Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
            Console.Error.WriteLine($"{run.Name}: {(AheadOfTime(exe, viaHost ? dll : null) ? "compiled ahead of time (ReadyToRun)" : "IL, compiled as it runs")}; runs {string.Join(" ", t.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))} ms");
            foreach (string ph in order[run.Name])
            {
                static double Median(IEnumerable<double> v) { var l = v.OrderBy(x => x).ToList(); return l[l.Count / 2]; }
                var l = phases[run.Name][ph];
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{run.Name}:   {ph,-26} ends at {Median(l.Select(x => x.at)),6:0.0} ms; JIT so far {Median(l.Select(x => x.jit)),6:0.0} ms, {Median(l.Select(x => x.methods)),5:0} methods"));
            }
            figures[run.Name] = new OnceFigure(run.Name, t[t.Count / 2]);
        }
        return figures;
    }

    /// <summary>One "phase NAME AT jit MS ms N methods" line of the game's start-up report.</summary>
    internal static (string name, double at, double jit, double methods)? ParsePhase(string line)
    {
        if (!line.StartsWith("phase ", StringComparison.Ordinal)) return null;
        string[] w = line[6..].Trim().Split(' ');
        // The name may hold spaces; the figures are the last six words.
        if (w.Length < 7) return null;
        int n = w.Length;
        bool ok = double.TryParse(w[n - 6], NumberStyles.Float, CultureInfo.InvariantCulture, out double at)
                  & double.TryParse(w[n - 4], NumberStyles.Float, CultureInfo.InvariantCulture, out double jit)
                  & double.TryParse(w[n - 2], NumberStyles.Float, CultureInfo.InvariantCulture, out double methods);
        return ok ? (string.Join(' ', w[..(n - 6)]), at, jit, methods) : null;
    }

    /// <summary>Whether the game's own assembly carries code compiled ahead of time (a ReadyToRun header).</summary>
    private static bool AheadOfTime(string exe, string? dll)
    {
        string path = dll ?? Path.ChangeExtension(exe, ".dll");
        if (!File.Exists(path)) return true; // a single-file or native build
        try
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (BadImageFormatException) { return false; }
    }

    /// <summary>The published game of this version for this machine, in the checkout's artifacts/ folder, if there is one.</summary>
    private static string? PublishedGame()
    {
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsLinux() ? "linux-x64" : "";
        if (rid.Length == 0 || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64) return null;
        string exe = "brawlline" + (OperatingSystem.IsWindows() ? ".exe" : "");
        for (DirectoryInfo? d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "artifacts", $"brawlline-{AppInfo.Version}-{rid}", exe);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

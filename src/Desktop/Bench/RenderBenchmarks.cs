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
        FrameFigure fight, bare, empty, race, skate;
        int meshes, snapMeshCalls;
        double drawingUs;
        using (var fonts = new FontSet(log))
        using (var renderer = new SceneRenderer(log, fonts))
        {
            (fight, bare, drawingUs, meshes, snapMeshCalls) = FightAndBare(renderer, log);
            race = Track(renderer, log, BrawlGame.Race, "render.race");
            skate = Track(renderer, log, BrawlGame.Skate, "render.skate");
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
        output.WriteLine(new RatioFigure("render.fight10_over_bare", fight.MedianUs / bare.MedianUs).ToJson());
        // The same frame without the game's step (a zero-length frame of the fight's components, which is no
        // part of drawing): the renderer's own cost against the bare loop.
        output.WriteLine(new RatioFigure("render.fight10_drawing_over_bare", drawingUs / bare.MedianUs).ToJson());
        output.WriteLine(empty.ToJson());
        output.WriteLine(race.ToJson());
        output.WriteLine(skate.ToJson());
        Console.Error.WriteLine($"render: {meshes} meshes a frame in {snapMeshCalls} device calls");
        // The game's start, the published game's and a bare window's, in interleaved rounds, so that a busy
        // machine slows them alike; the bare window (the same runtime and window library showing one cleared
        // frame) is the floor any program of this kind pays.
        string? published = PublishedGame();
        if (published is null) Console.Error.WriteLine("startup.first_frame.published: no published build for this machine (build/publish.sh makes one)");
        var starts = new List<StartRun> { new("startup.first_frame", null, "--report-first-frame"), new("startup.bare_window", null, "--report-bare-frame") };
        if (published is not null) starts.Add(new StartRun("startup.first_frame.published", published, "--report-first-frame"));
        Dictionary<string, OnceFigure> got = Startup(starts);
        if (got.TryGetValue("startup.first_frame", out OnceFigure s)) output.WriteLine(s.ToJson());
        if (got.TryGetValue("startup.bare_window", out OnceFigure b))
        {
            output.WriteLine(b.ToJson());
            if (got.ContainsKey("startup.first_frame")) output.WriteLine(new RatioFigure("startup.first_frame_over_bare", s.Ms / b.Ms).ToJson());
        }
        if (got.TryGetValue("startup.first_frame.published", out OnceFigure p)) output.WriteLine(p.ToJson());
        return 0;
    }

    private sealed record Snapshot(Camera3D Camera, float FieldOfView, List<SceneRenderer.Batch> Batches);

    /// <summary>
    /// The fight scene with a wave of ten on the floor, drawn and shown frame after frame, and the same
    /// meshes, matrices and colours drawn by a loop that knows nothing of the game; timed in alternating rounds.
    /// </summary>
    private static (FrameFigure fight, FrameFigure bare, double drawingUs, int meshes, int calls) FightAndBare(SceneRenderer renderer, Log log)
    {
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(log);
        using GameEngine engine = BrawlGame.NewEngine(store, log);
        engine.ScreenSize = new Vector2(Width, Height);
        store.SetInt(SavedKeys.Level, 1);
        store.SetFloat(SavedKeys.Life, 1f);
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
        enemies.Clear();
        engine.FindAllWithTag("Enemy", enemies);
        if (enemies.Count < 10) Console.Error.WriteLine($"render.fight10: only {enemies.Count} enemies came");

        // One frame drawn, so that the bare loop has the very meshes the game draws.
        engine.Frame(0f);
        Raylib.BeginDrawing();
        renderer.Draw(engine);
        Raylib.EndDrawing();
        Snapshot snap = TakeSnapshot(engine, renderer);
        int meshes = renderer.LastDrawCount;

        // The hand-over times of the latest frames, kept in a ring: the warm-up runs for as long as the compiler
        // needs, and a list that grew in a timed round would count its own bytes against the frame.
        // The drawing alone (the frame less the game's own step) goes into a ring of its own the same way.
        var submit = new double[Frames];
        var drawing = new double[Frames];
        int submitted = 0;
        (FrameFigure f, FrameFigure b) = Measure.Alternating("render.fight10", () =>
        {
            engine.Frame(0f);
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer.Draw(engine);
            submit[submitted % submit.Length] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            Raylib.EndDrawing();
            drawing[submitted++ % drawing.Length] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }, "render.bare", () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(118, 168, 214, 255));
            renderer.DrawBare(snap.Camera, snap.FieldOfView, new Vector2(Width, Height), snap.Batches);
            Raylib.EndDrawing();
        }, Warmup, Frames);
        Span<double> kept = submit.AsSpan(0, Math.Min(submitted, submit.Length));
        kept.Sort();
        if (kept.Length > 0) Console.Error.WriteLine($"render.fight10: {kept[kept.Length / 2]:0} us a frame to hand the frame over (median)");
        Span<double> drawn = drawing.AsSpan(0, Math.Min(submitted, drawing.Length));
        drawn.Sort();
        double drawingUs = drawn.Length > 0 ? drawn[drawn.Length / 2] : double.NaN;
        return (f, b, drawingUs, meshes, snap.Batches.Count);
    }

    private static Snapshot TakeSnapshot(GameEngine engine, SceneRenderer renderer)
    {
        Camera cam = engine.MainCamera!;
        BrawlLine.Engine.Transform t = cam.Transform;
        var c3 = new Camera3D
        {
            Position = new Vector3(-t.Position.X, t.Position.Y, t.Position.Z),
            Target = new Vector3(-(t.Position + t.Forward).X, (t.Position + t.Forward).Y, (t.Position + t.Forward).Z),
            Up = new Vector3(-t.Up.X, t.Up.Y, t.Up.Z),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        return new Snapshot(c3, cam.FieldOfView, renderer.LastBatches());
    }

    /// <summary>
    /// A track ridden by the bot, each frame stepped at 1/60 s and drawn: the whole frame a player's machine
    /// does (the figure is the frame's time, so 1e6 / median is the frames per second it can show).
    /// </summary>
    private static FrameFigure Track(SceneRenderer renderer, Log log, string scene, string name)
    {
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(log);
        using GameEngine engine = BrawlGame.NewEngine(store, log, new EngineOptions { Seed = 1 });
        engine.ScreenSize = new Vector2(Width, Height);
        store.SetFloat(SavedKeys.Life, 0.5f);
        engine.LoadSceneNow(scene);
        var bot = new AutoPilot(1);
        FrameFigure f = Measure.Frames(name, () =>
        {
            bot.Drive(engine);
            engine.Frame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(engine);
            Raylib.EndDrawing();
        }, Warmup, Frames, apart: () => engine.Physics.SolverAllocatedBytes);
        Console.Error.WriteLine($"{name}: {1e6 / f.MedianUs:0} frames a second at the median; {renderer.LastDrawCount} meshes; run over: {gameOn.gameWin || gameOn.gameOver || gameOn.re_chance}");
        return f;
    }

    /// <summary>One kind of start to time: its figure's name, the program (null: this one) and the flag that makes it report.</summary>
    private sealed record StartRun(string Name, string? Program, string Flag);

    /// <summary>
    /// Fresh processes' own counts of milliseconds from their start to their first frame shown: each kind five
    /// times, round after round, and the median of each. Where the time went (each phase's end, with the JIT's
    /// time and methods so far) goes to standard error.
    /// </summary>
    private static Dictionary<string, OnceFigure> Startup(List<StartRun> runs)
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
                    using Process p = Process.Start(psi)!;
                    string outText = p.StandardOutput.ReadToEnd();
                    p.StandardError.ReadToEnd();
                    p.WaitForExit(30000);
                    foreach (string line in outText.Split('\n'))
                    {
                        if (ParsePhase(line) is { } ph)
                        {
                            if (!phases[run.Name].TryGetValue(ph.name, out var list)) { phases[run.Name][ph.name] = list = new(); order[run.Name].Add(ph.name); }
                            list.Add((ph.at, ph.jit, ph.methods));
                            continue;
                        }
                        if (!line.StartsWith("first_frame_ms ", StringComparison.Ordinal)) continue;
                        if (double.TryParse(line["first_frame_ms ".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)) times[run.Name].Add(ms);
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

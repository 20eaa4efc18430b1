using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BrawlLine.Engine;

namespace BrawlLine.Desktop.Bench;

/// <summary>Fresh processes of the game: a headless run's start, the window's first frame, and its memory once it has started.</summary>
public static class StartBenchmarks
{
    private const int Runs = 5;

    /// <summary>A fresh process of this very program with these arguments, its output read by the caller.</summary>
    internal static ProcessStartInfo Self(IEnumerable<string> args, string? program = null)
    {
        string dll = typeof(StartBenchmarks).Assembly.Location;
        string exe = program ?? Environment.ProcessPath ?? "dotnet";
        bool viaHost = program is null && Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (viaHost) psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// "sim.first_frame": from the moment a headless run is started (taken here, before the process is
    /// made) until it has run its first frame and ended; the median of five after one untimed start.
    /// </summary>
    public static OnceFigure SimFirstFrame()
    {
        string data = Path.Combine(Path.GetTempPath(), "brawlline-bench-sim-" + Environment.ProcessId);
        var times = new List<double>();
        try
        {
            for (int i = 0; i <= Runs; i++)
            {
                ProcessStartInfo psi = Self(new[] { "sim", "--scene", "Game", "--frames", "1", "--data-dir", data });
                long t0 = Stopwatch.GetTimestamp();
                using Process p = Process.Start(psi)!;
                Task<string> err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (p.ExitCode != 0) Console.Error.WriteLine($"sim.first_frame: the run failed ({p.ExitCode}): {err.Result.Trim()}");
                else if (i > 0) times.Add(ms);
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        times.Sort();
        Console.Error.WriteLine($"sim.first_frame: runs {string.Join(" ", times.Select(t => t.ToString("0", CultureInfo.InvariantCulture)))} ms, start to exit after one frame");
        return new OnceFigure("sim.first_frame", times.Count == 0 ? double.NaN : times[times.Count / 2]);
    }

    /// <summary>
    /// "memory.rss_after_start": the window's resident memory once it has started and its sounds are made
    /// (the game reports it itself, --report-memory); the median of three. Null without a display.
    /// </summary>
    public static string? RssAfterStart()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("memory.rss_after_start: no display (run it under xvfb-run)");
            return null;
        }
        string data = Path.Combine(Path.GetTempPath(), "brawlline-bench-rss-" + Environment.ProcessId);
        var rss = new List<double>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                using Process p = Process.Start(Self(new[] { "--report-memory", "--windowed", "--size", "1280x720", "--data-dir", data }))!;
                Task<string> err = p.StandardError.ReadToEndAsync();
                string outText = p.StandardOutput.ReadToEnd();
                p.WaitForExit(60000);
                foreach (string line in outText.Split('\n'))
                    if (line.StartsWith("rss_split ", StringComparison.Ordinal)) Console.Error.WriteLine("memory.rss_after_start: MB " + line[10..]);
                foreach (string line in outText.Split('\n'))
                    if (line.StartsWith("rss_mb ", StringComparison.Ordinal)
                        && double.TryParse(line.AsSpan(7), NumberStyles.Float, CultureInfo.InvariantCulture, out double mb)) rss.Add(mb);
                if (rss.Count <= i) Console.Error.WriteLine($"memory.rss_after_start: no figure from the game: {err.Result.Trim()}");
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (rss.Count == 0) return null;
        rss.Sort();
        Console.Error.WriteLine($"memory.rss_after_start: runs {string.Join(" ", rss.Select(t => t.ToString("0", CultureInfo.InvariantCulture)))} MB");
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["name"] = "memory.rss_after_start", ["mb"] = Math.Round(rss[rss.Count / 2], 1) });
    }

    /// <summary>
    /// The window's start: "startup.first_frame" (the game), "startup.bare_window" (its floor) and the published
    /// game's, in interleaved rounds, then the game and its floor again with every core kept busy
    /// ("startup.first_frame_loaded"). Needs a display.
    /// </summary>
    public static int FirstFrames(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("brawlline bench --only startup: no display (run it under xvfb-run)");
            return 1;
        }
        // The game's start, the published game's and a bare window's, in interleaved rounds, so that a busy
        // machine slows them alike; the bare window (the same runtime and window library showing one cleared
        // frame) is the floor any program of this kind pays.
        string? published = PublishedGame();
        if (published is null) Console.Error.WriteLine("startup.first_frame.published: no published build for this machine (build/publish.sh makes one)");
        var starts = new List<StartRun> { new("startup.first_frame", null, "--report-first-frame"), new("startup.bare_window", null, "--report-bare-frame") };
        if (published is not null) starts.Add(new StartRun("startup.first_frame.published", published, "--report-first-frame"));
        Dictionary<string, OnceFigure> got = Startup(starts);
        // The same start with every core kept busy by the bench itself, as on a loaded machine.
        Dictionary<string, OnceFigure> loaded = Startup(new List<StartRun>
        {
            new("startup.first_frame_loaded", null, "--report-first-frame"), new("startup.bare_window_loaded", null, "--report-bare-frame"),
        }, busy: true);
        if (got.TryGetValue("startup.first_frame", out OnceFigure s)) output.WriteLine(s.ToJson());
        if (got.TryGetValue("startup.bare_window", out OnceFigure b))
        {
            output.WriteLine(b.ToJson());
            if (got.ContainsKey("startup.first_frame")) output.WriteLine(new RatioFigure("startup.first_frame_over_bare", s.Ms / b.Ms).ToJson());
        }
        if (got.TryGetValue("startup.first_frame.published", out OnceFigure p)) output.WriteLine(p.ToJson());
        if (loaded.TryGetValue("startup.first_frame_loaded", out OnceFigure l)) output.WriteLine(l.ToJson());
        if (loaded.TryGetValue("startup.bare_window_loaded", out OnceFigure lb)) output.WriteLine(lb.ToJson());
        return 0;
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
        string dll = typeof(StartBenchmarks).Assembly.Location;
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

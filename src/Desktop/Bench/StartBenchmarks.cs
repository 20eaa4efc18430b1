using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace BrawlLine.Desktop.Bench;

/// <summary>Fresh processes of the game: a headless run's start, and the window's memory once it has started.</summary>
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
}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace BrawlLine.Desktop.Bench;

/// <summary>A per-frame figure: the median and 99th percentile of many timed calls, and bytes allocated per call.</summary>
public readonly record struct FrameFigure(string Name, double MedianUs, double P99Us, double AllocBytesPerFrame, double? SolverAllocBytesPerFrame = null)
{
    public string ToJson()
    {
        var d = new Dictionary<string, object>
        {
            ["name"] = Name,
            ["median_us"] = Math.Round(MedianUs, 2),
            ["p99_us"] = Math.Round(P99Us, 2),
            ["alloc_bytes_per_frame"] = Math.Round(AllocBytesPerFrame, 2),
        };
        // What the physics library allocates inside its own step, counted apart from ours.
        if (SolverAllocBytesPerFrame is { } solver) d["solver_alloc_bytes_per_frame"] = Math.Round(solver, 2);
        return JsonSerializer.Serialize(d);
    }
}

/// <summary>A one-off figure in milliseconds.</summary>
public readonly record struct OnceFigure(string Name, double Ms)
{
    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["name"] = Name,
        ["ms"] = Math.Round(Ms, 3),
    });
}

public static class Measure
{
    /// <summary>Times <paramref name="frame"/> <paramref name="frames"/> times after <paramref name="warmup"/> untimed calls.</summary>
    /// <param name="apart">Bytes counted apart (the physics library's own allocations), read before and after.</param>
    /// <param name="settle">Keep calling until the compiler is quiet before timing (false: the caller has warmed up).</param>
    public static FrameFigure Frames(string name, Action frame, int warmup, int frames, Func<long>? apart = null, bool settle = true)
    {
        if (settle) WarmUp(frame, warmup);
        else for (int i = 0; i < warmup; i++) frame();
        var samples = new double[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long apart0 = apart?.Invoke() ?? 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        long solver = (apart?.Invoke() ?? 0) - apart0;
        Array.Sort(samples);
        return new FrameFigure(name, samples[frames / 2], samples[Math.Min(frames - 1, (int)(frames * 0.99))],
            (alloc - solver) / (double)frames, apart is null ? null : solver / (double)frames);
    }

    /// <summary>
    /// Times two loops in alternating rounds, so that a machine shared with other work slows both alike and
    /// their ratio holds; each gets <paramref name="frames"/> timed calls in all, after its warm-up.
    /// </summary>
    public static (FrameFigure a, FrameFigure b) Alternating(string nameA, Action a, string nameB, Action b, int warmup, int frames, int rounds = 10)
    {
        WarmUp(a, warmup);
        WarmUp(b, warmup);
        var sa = new double[frames];
        var sb = new double[frames];
        long allocA = 0, allocB = 0;
        int per = frames / rounds, done = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int r = 0; r < rounds; r++)
        {
            int n = r == rounds - 1 ? frames - done : per;
            allocA += Run(a, sa, done, n);
            allocB += Run(b, sb, done, n);
            done += n;
        }
        Array.Sort(sa);
        Array.Sort(sb);
        return (new FrameFigure(nameA, sa[frames / 2], sa[Math.Min(frames - 1, (int)(frames * 0.99))], allocA / (double)frames),
            new FrameFigure(nameB, sb[frames / 2], sb[Math.Min(frames - 1, (int)(frames * 0.99))], allocB / (double)frames));

        static long Run(Action f, double[] samples, int from, int n)
        {
            // A few untimed calls first: the other loop has just left its state on the device.
            for (int i = 0; i < 3; i++) f();
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = from; i < from + n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                f();
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            return GC.GetAllocatedBytesForCurrentThread() - alloc0;
        }
    }

    /// <summary>
    /// Calls <paramref name="frame"/> until the runtime has compiled every hot method to its final tier:
    /// <paramref name="warmup"/> calls, then on until no method has been compiled for <see cref="Settle.QuietFor"/>
    /// of wall time (the runtime waits 100 ms without new code before it starts counting calls, then
    /// recompiles on a background thread; a quiet stretch counted in calls is over long before that).
    /// </summary>
    public static void WarmUp(Action frame, int warmup)
    {
        for (int i = 0; i < warmup; i++) frame();
        var settle = new Settle();
        while (!settle.Done()) frame();
    }

    public static double Ms(Action a)
    {
        long t0 = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    public static string Format(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
}

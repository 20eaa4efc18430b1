using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// Marks on the way from the process's start to its first frame on screen: each phase notes when it ended,
/// on whichever thread did it, and the whole list is written out once (the log, and with
/// --report-first-frame, standard output) as milliseconds since the process started.
/// </summary>
internal static class StartClock
{
    private static readonly object Gate = new();
    private static readonly List<(string phase, long at, double jitMs, long jitted)> Marks = new(32);

    /// <summary>The phase just finished; any thread.</summary>
    public static void Mark(string phase)
    {
        long now = Stopwatch.GetTimestamp();
        double jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        lock (Gate) Marks.Add((phase, now, jit, jitted));
    }

    /// <summary>
    /// The marks as "phase NAME MS" lines in the order they were made, and the first frame as "first_frame_ms MS",
    /// all counted from the process's start (which only the system knows: it is read once, here).
    /// </summary>
    public static string Report()
    {
        long now = Stopwatch.GetTimestamp();
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var sb = new StringBuilder();
        lock (Gate)
        {
            foreach ((string phase, long at, double jitMs, long jitted) in Marks)
            {
                double ms = sinceStart - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;
                sb.Append(CultureInfo.InvariantCulture, $"phase {phase} {ms:0.0} jit {jitMs:0.0} ms {jitted} methods\n");
            }
        }
        // The system keeps a process's start in ticks of 10 ms; the monotonic clock now lets whoever started
        // the process, and noted the same clock then, count the start exactly.
        // Each collection on the way stops every thread, the main one with them.
        sb.Append(CultureInfo.InvariantCulture, $"collections {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)} paused {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms\n");
        sb.Append(CultureInfo.InvariantCulture, $"first_frame_clock {now} {Stopwatch.Frequency}\n");
        sb.Append(CultureInfo.InvariantCulture, $"first_frame_ms {sinceStart:0.0}\n");
        return sb.ToString();
    }
}

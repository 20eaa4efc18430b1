using System.Diagnostics;

namespace BrawlLine.Desktop.Bench;

/// <summary>
/// Tells when the runtime's tiered compiler has settled: no method compiled, on any thread, for
/// <see cref="QuietFor"/> of wall time, and at least <see cref="AtLeast"/> since the first look.
/// Gives up after <see cref="AtMost"/>, saying so on standard error.
/// </summary>
public sealed class Settle
{
    public static readonly TimeSpan QuietFor = TimeSpan.FromMilliseconds(600);
    public static readonly TimeSpan AtLeast = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan AtMost = TimeSpan.FromSeconds(30);

    private readonly long _start = Stopwatch.GetTimestamp();
    private long _compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
    private long _lastChange = Stopwatch.GetTimestamp();

    /// <summary>Methods compiled since the first look.</summary>
    public long Compiled { get; private set; }

    /// <summary>Looks again; true once settled (or out of time).</summary>
    public bool Done()
    {
        long now = Stopwatch.GetTimestamp();
        long count = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        if (count != _compiled)
        {
            Compiled += count - _compiled;
            _compiled = count;
            _lastChange = now;
        }
        TimeSpan since = Stopwatch.GetElapsedTime(_start, now);
        if (since >= AtMost)
        {
            Console.Error.WriteLine($"bench: the compiler was still busy after {AtMost.TotalSeconds:0} s of warm-up");
            return true;
        }
        return since >= AtLeast && Stopwatch.GetElapsedTime(_lastChange, now) >= QuietFor;
    }
}

using System.Diagnostics;
using BrawlLine.Engine;
using BrawlLine.Engine.Ghost;
using BrawlLine.Engine.Storage;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Desktop.Bench;

/// <summary>What the ghost adds to a frame of the race.</summary>
public static class GhostBenchmarks
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// "ghost.frame": the race ridden by the bot against the ghost of its own earlier run. Each frame runs whole,
    /// untimed; then the ghost's share is timed on its own: putting the ghost's root and bones where the best run
    /// had them at this moment of the clock (with its marker on the strip), and reading the rider's root and bones
    /// into the recording of this run. Bytes are counted over that share only. The whole frame's median with and
    /// without the ghost goes to standard error beside it.
    /// </summary>
    public static FrameFigure GhostFrame(Log log, int frames = 1200)
    {
        var shelf = new MemoryGhostShelf();
        float best = 0f;
        // The best run, to ride against; then warm-up runs against it until one compiles nothing new, so that the
        // timed run measures the game's code, not the compiler's second pass over it.
        best = Ride(log, shelf, best, frames: 60 * 40, out _, out _).time;
        long before = -1;
        for (int i = 0; i < 8; i++)
        {
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (i >= 2 && now == before) break;
            before = now;
            Ride(log, shelf, best, frames: 60 * 40, out _, out _);
        }
        (float _, double[] share, double bytes) = Ride(log, shelf, best, frames, out double[] whole, out bool shown);
        if (!shown) Console.Error.WriteLine("ghost.frame: the ghost was not shown; the figure times nothing");
        (_, _, _) = Ride(log, new MemoryGhostShelf(), 0f, frames, out double[] bare, out _);
        Console.Error.WriteLine($"ghost.frame: whole race frame median {Median(whole):0.0} us against the ghost, {Median(bare):0.0} us without one");
        Array.Sort(share);
        return new FrameFigure("ghost.frame", share[share.Length / 2], share[Math.Min(share.Length - 1, (int)(share.Length * 0.99))], bytes);
    }

    private static double Median(double[] v)
    {
        var c = (double[])v.Clone();
        Array.Sort(c);
        return c.Length == 0 ? 0 : c[c.Length / 2];
    }

    private static (float time, double[] share, double bytes) Ride(Log log, GhostShelf shelf, float best, int frames, out double[] whole, out bool shown)
    {
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(log);
        store.SetFloat(SavedKeys.Life, 0.5f);
        if (best > 0f) store.SetFloat(SavedKeys.BestTime(BrawlGame.Race, 1), best);
        using GameEngine engine = BrawlGame.NewEngine(store, log, new EngineOptions { Seed = 1 });
        engine.Audio.RecordEvents = false;
        engine.Ghosts = shelf;
        engine.LoadSceneNow(BrawlGame.Race);
        var bot = new AutoPilot(1);
        RunClock? clock = null;
        GhostRider? ghost = null;
        GhostRecorder? rec = null;
        var share = new List<double>(frames);
        var all = new List<double>(frames);
        long bytes = 0;
        for (int f = 0; f < frames && clock?.finished != true; f++)
        {
            bot.Drive(engine);
            long w0 = Stopwatch.GetTimestamp();
            engine.Frame(Dt);
            all.Add(FrameStats.Us(Stopwatch.GetTimestamp() - w0));
            clock ??= engine.FindComponent<RunClock>();
            ghost ??= engine.FindComponent<GhostRider>();
            rec ??= engine.FindComponent<GhostRecorder>();
            if (clock is null || ghost is null || rec?.run is not { FrameCount: > 0 } run || !gameOn.Running) continue;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            ghost.Show(clock.time);
            rec.Take(run.FrameCount - 1);
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            share.Add(FrameStats.Us(t1 - t0));
        }
        whole = all.ToArray();
        shown = ghost?.shown ?? false;
        return (clock?.time ?? 0f, share.ToArray(), share.Count == 0 ? 0 : (double)bytes / share.Count);
    }
}

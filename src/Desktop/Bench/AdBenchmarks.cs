using System.Diagnostics;
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Engine.Storage;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Desktop.Bench;

/// <summary>What the ads add to a frame of the fight.</summary>
public static class AdBenchmarks
{
    /// <summary>
    /// "ads.frame": a fight of ten enemies with the house network serving (its banner up, an interstitial,
    /// a rewarded video and a video ad ready). Each frame runs whole, untimed; then the ads' share of a frame
    /// is timed on its own: the network's step, the handing-over of events, the banners' room, and the frame
    /// steps of the ad components. Bytes are counted over that share only. The whole frame's median goes to
    /// standard error beside it.
    /// </summary>
    public static FrameFigure AdsFrame(Log log, int frames = 4000)
    {
        (double[] share, double[] whole, double bytes, int banners) = Run(log, frames, ads: true);
        // The same fight with no network and the ad components switched off, for the whole frame's bare reference.
        (_, double[] bare, _, _) = Run(log, frames, ads: false);
        Console.Error.WriteLine($"ads.frame: whole fight frame median {whole[frames / 2]:0.0} us with the house network serving ({banners} banner), {bare[frames / 2]:0.0} us bare");
        return new FrameFigure("ads.frame", share[frames / 2], share[Math.Min(frames - 1, (int)(frames * 0.99))], bytes);
    }

    private static (double[] share, double[] whole, double bytes, int banners) Run(Log log, int frames, bool ads)
    {
        GameStatics.Reset();
        using GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log, new EngineOptions { Seed = 42 });
        HouseCreatives.Use(engine, ads ? HouseAdNetwork.NetworkName : NoAdNetwork.NetworkName, 42);
        if (engine.Ads.Implementation is HouseAdNetwork h) h.FillRate = 1f;
        engine.Store.SetInt(SavedKeys.SubLevel(1), 10);
        engine.Store.SetFloat(SavedKeys.Life, 1_000_000f);
        engine.LoadSceneNow(BrawlGame.Game);
        gameOn.gameStart = true;
        const float dt = 1f / 60f;
        Component[] parts = engine.Components.Where(c => c is admobA or video1 or WatchButton).ToArray();
        if (!ads) foreach (Component c in parts) c.Enabled = false;
        // Let the whole wave drop and close in, and the network answer, before timing.
        for (int i = 0; i < 300; i++) engine.Frame(dt);
        if (ads && (engine.Ads.Implementation is not HouseAdNetwork house || engine.Ads.Placements.Count == 0
                    || !house.IsInterstitialReady() || !house.IsRewardedVideoReady()))
            throw new InvalidOperationException("the house network is not serving the fight");

        var share = new double[frames];
        var whole = new double[frames];
        long bytes = 0;
        void One(int i, bool keep)
        {
            long w0 = Stopwatch.GetTimestamp();
            engine.Frame(dt);
            double w = Stopwatch.GetElapsedTime(w0).TotalMicroseconds;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if (ads)
            {
                engine.Ads.Update(dt);
                for (int k = 0; k < parts.Length; k++)
                    if (parts[k].IsLive) parts[k].OnFrame();
            }
            double sh = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (!keep) return;
            share[i] = sh;
            whole[i] = w;
            bytes += a;
        }
        // Warm up until the runtime has stopped compiling, as the other figures do.
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(), quiet = 0;
        for (int i = 0; i < 40_000 && quiet < 600; i++)
        {
            One(0, keep: false);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            quiet = now == compiled ? quiet + 1 : 0;
            compiled = now;
        }
        GC.Collect();
        for (int i = 0; i < frames; i++) One(i, keep: true);
        Array.Sort(share);
        Array.Sort(whole);
        return (share, whole, bytes / (double)frames, engine.Ads.Placements.Count);
    }
}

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
        GameStatics.Reset();
        using GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log, new EngineOptions { Seed = 42 });
        HouseCreatives.Use(engine, HouseAdNetwork.NetworkName, 42);
        var house = (HouseAdNetwork)engine.Ads.Implementation;
        house.FillRate = 1f;
        engine.Store.SetInt(SavedKeys.SubLevel(1), 10);
        engine.Store.SetFloat(SavedKeys.Life, 1_000_000f);
        engine.LoadSceneNow(BrawlGame.Game);
        gameOn.gameStart = true;
        const float dt = 1f / 60f;
        for (int i = 0; i < 120; i++) engine.Frame(dt);
        if (engine.Ads.Placements.Count == 0 || !house.IsInterstitialReady() || !house.IsRewardedVideoReady())
            throw new InvalidOperationException("the house network is not serving the fight");

        var ads = engine.Components.Where(c => c is admobA or video1 or WatchButton).ToArray();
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
            engine.Ads.Update(dt);
            for (int k = 0; k < ads.Length; k++)
                if (ads[k].IsLive) ads[k].OnFrame();
            double s = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (!keep) return;
            share[i] = s;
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
        Console.Error.WriteLine($"ads.frame: the whole fight frame with ads serving, median {whole[frames / 2]:0.0} us; {ads.Length} ad components; banners {engine.Ads.Placements.Count}");
        return new FrameFigure("ads.frame", share[frames / 2], share[Math.Min(frames - 1, (int)(frames * 0.99))], bytes / (double)frames);
    }
}

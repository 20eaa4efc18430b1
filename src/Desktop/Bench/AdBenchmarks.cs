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
    /// a rewarded video and a video ad ready). The ads' share is timed inside each real frame, where it runs:
    /// the network's step and the handing-over of its events, and the frame steps of the ad components (the
    /// engine's own clock around them, <see cref="FrameStats.Apart"/>). The whole frame's median goes to
    /// standard error beside it. (A fight without ads is no reference here: the match's state is process-wide,
    /// so two fights cannot run in alternating rounds, and one after the other they differ by the order alone.)
    /// </summary>
    public static FrameFigure AdsFrame(Log log, int frames = 4000) => AdsFrame(log, frames, hollow: false);

    /// <param name="hollow">The ads' work taken out (no network, the ad components off) and the same clock read: the self-test's figure.</param>
    public static FrameFigure AdsFrame(Log log, int frames, bool hollow)
    {
        using var withAds = new Fight(log, ads: !hollow);
        var share = new double[frames];
        var whole = new double[frames];
        long bytes = 0;
        // Warm up both until the runtime has stopped compiling, as the other figures do.
        Measure.WarmUp(() => withAds.Frame(), 300);
        GC.Collect();
        for (int k = 0; k < frames; k++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            whole[k] = withAds.Frame();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            share[k] = FrameStats.Us(withAds.Engine.LastFrame.Apart);
        }
        Array.Sort(share);
        Array.Sort(whole);
        Console.Error.WriteLine($"ads.frame{(hollow ? " (hollow: no ads)" : "")}: whole fight frame median {whole[frames / 2]:0.0} us, {withAds.Engine.Ads.Placements.Count} banner(s) placed");
        // The bytes are the whole frame's: the ads' share of them is all there is, the rest of the frame allocating nothing.
        return new FrameFigure("ads.frame", share[frames / 2], share[Math.Min(frames - 1, (int)(frames * 0.99))], bytes / (double)frames);
    }

    private sealed class Fight : IDisposable
    {
        public readonly GameEngine Engine;

        public Fight(Log log, bool ads)
        {
            GameStatics.Reset();
            Engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log, new EngineOptions { Seed = 42, MakeSound = false });
            Engine.Audio.RecordEvents = false;
            HouseCreatives.Use(Engine, ads ? HouseAdNetwork.NetworkName : NoAdNetwork.NetworkName, 42);
            if (Engine.Ads.Implementation is HouseAdNetwork h) h.FillRate = 1f;
            Engine.Store.SetInt(SavedKeys.SubLevel(1), 10);
            Engine.Store.SetFloat(SavedKeys.Life, 1_000_000f);
            Engine.LoadSceneNow(BrawlGame.Game);
            gameOn.gameStart = true;
            foreach (Component c in Engine.Components)
            {
                if (c is not (admobA or video1 or WatchButton)) continue;
                c.TimedApart = true;
                if (!ads) c.Enabled = false;
            }
            // Let the whole wave drop and close in, and the network answer, before timing.
            for (int i = 0; i < 300; i++) Engine.Frame(Dt);
            if (ads && (Engine.Ads.Implementation is not HouseAdNetwork house || Engine.Ads.Placements.Count == 0
                        || !house.IsInterstitialReady() || !house.IsRewardedVideoReady()))
                throw new InvalidOperationException("the house network is not serving the fight");
        }

        private const float Dt = 1f / 60f;

        /// <summary>One frame; its time in microseconds.</summary>
        public double Frame()
        {
            long t0 = Stopwatch.GetTimestamp();
            Engine.Frame(Dt);
            return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }

        public void Dispose() => Engine.Dispose();
    }
}

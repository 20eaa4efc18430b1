using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Desktop.Bench;

/// <summary>
/// How often the sound runs dry on a loaded machine: a five-enemy fight played in real time at 60 frames a
/// second, its mix kept ahead in the ring by the ring's own thread, and a stand-in for the sound device pulling
/// 512 frames every 11.6 ms on a thread of its own, while one busy thread per core competes with them all.
/// The same is then done with the device thread mixing each pull itself, as the game once did, for comparison.
/// </summary>
public static class AudioUnderrunBench
{
    private const int Pull = 512;

    /// <summary>The figure: dropouts per minute through the ring, with the direct way's count on standard error.</summary>
    public static string Run(Log log, double seconds = 15)
    {
        int busy = Environment.ProcessorCount;
        (long ringDry, double lowestMs) = Play(log, seconds, busy, ring: true);
        (long directDry, _) = Play(log, seconds, busy, ring: false);
        double perMinute = ringDry * 60.0 / seconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"audio.underruns: {seconds:0} s of a five-enemy fight beside {busy} busy threads: {ringDry} dropouts through the ring (it never held less than {lowestMs:0.0} ms), {directDry} with the device thread mixing each pull itself"));
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["name"] = "audio.underruns",
            ["per_minute"] = Math.Round(perMinute, 2),
            ["dropouts"] = ringDry,
            ["direct_per_minute"] = Math.Round(directDry * 60.0 / seconds, 2),
            ["lowest_ahead_ms"] = Math.Round(lowestMs, 1),
            ["seconds"] = seconds,
            ["busy_threads"] = busy,
        });
    }

    private static (long dropouts, double lowestMs) Play(Log log, double seconds, int busyThreads, bool ring)
    {
        GameStatics.Reset();
        SavedStore store = SavedStore.InMemory(log);
        store.SetFloat(SavedKeys.Life, 1f);
        store.SetFloat(SavedKeys.Volume, 1f);
        store.SetInt(SavedKeys.SoundStarts, 4);
        store.SetInt(SavedKeys.EnemyLimit, 5);
        store.SetInt(SavedKeys.SubLevel(1), 5);
        using GameEngine engine = BrawlGame.NewEngine(store, log);
        engine.Audio.RecordEvents = false;
        foreach (string p in BrawlLine.Game.Art.Sounds.Paths) engine.Audio.Load(p)?.WaitReady(TimeSpan.FromSeconds(60));
        engine.LoadSceneNow(BrawlGame.Game);
        var bot = new AutoPilot(5);

        using var stop = new CancellationTokenSource();
        var spinners = new List<Thread>();
        for (int i = 0; i < busyThreads; i++)
        {
            var t = new Thread(() =>
            {
                double x = 1;
                while (!stop.IsCancellationRequested) x = Math.Sqrt(x + 1.000001);
                GC.KeepAlive(x);
            }) { IsBackground = true, Name = "busy" };
            spinners.Add(t);
            t.Start();
        }

        using var mixRing = new AudioRing(engine.Audio.Mixer);
        if (ring) mixRing.Start();
        long dry = 0;
        var device = new Thread(() =>
        {
            var buf = new float[Pull * 2];
            double period = Pull / (double)AudioMixer.Rate;
            var clock = Stopwatch.StartNew();
            for (long k = 1; !stop.IsCancellationRequested; k++)
            {
                double due = k * period;
                WaitUntil(clock, due);
                if (ring) mixRing.Read(buf);
                else
                {
                    engine.Audio.Mixer.Render(buf);
                    // Mixing on the device's own thread: a pull finished after the next was due played as a gap.
                    if (clock.Elapsed.TotalSeconds > due + period) dry++;
                }
            }
        }) { IsBackground = true, Name = "device", Priority = ThreadPriority.Highest };
        device.Start();

        var frames = Stopwatch.StartNew();
        mixRing.TakeLowest();
        for (long f = 1; frames.Elapsed.TotalSeconds < seconds; f++)
        {
            // A fight that ends starts again: the whole stretch is a busy fight.
            if (gameOn.gameWin || gameOn.gameOver || !gameOn.gameStart)
            {
                if (gameOn.gameWin || gameOn.gameOver) engine.LoadSceneNow(BrawlGame.Game);
                if (engine.Find("start_button") is { } go) engine.Click(go);
            }
            bot.Drive(engine);
            engine.Frame(1f / 60f);
            WaitUntil(frames, f / 60.0);
        }
        stop.Cancel();
        device.Join();
        foreach (Thread t in spinners) t.Join();
        int lowest = mixRing.TakeLowest();
        return (ring ? mixRing.Underruns : dry, ring ? lowest * 1000.0 / AudioMixer.Rate : 0);
    }

    /// <summary>Sleeps until <paramref name="seconds"/> on the clock, the last millisecond or two by yielding.</summary>
    private static void WaitUntil(Stopwatch clock, double seconds)
    {
        while (true)
        {
            double left = seconds - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.Yield();
        }
    }
}

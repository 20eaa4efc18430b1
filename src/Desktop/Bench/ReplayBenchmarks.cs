using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Desktop.Bench;

/// <summary>What recording a replay costs: per frame, and on the disk for a minute of fighting.</summary>
internal static class ReplayBenchmarks
{
    /// <summary>
    /// The input a window feeds each frame (the pointer moving, a stick, a button now and then, a key now and
    /// then, an uneven frame time), with the recorder writing to a real file, against the same input unrecorded.
    /// </summary>
    public static IEnumerable<FrameFigure> Record(Log log, string dir)
    {
        GameStatics.Reset();
        Directory.CreateDirectory(dir);
        using GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log, Benchmarks.Quiet(42));
        int n = 0;
        void Feed()
        {
            n++;
            engine.Input.SetPointerPosition(new Vector2(300f + n % 500, 200f + n % 300));
            engine.Controls.SetAxis("joy_x", MathF.Sin(n * 0.05f));
            engine.Controls.SetButton("punch", n % 14 < 7);
            if (n % 30 == 0) engine.Input.KeyDown(Key.J);
            if (n % 30 == 15) engine.Input.KeyUp(Key.J);
        }
        FrameFigure bare = Measure.Frames("replay.input_bare", Feed, warmup: 2000, frames: 20000);

        string path = Path.Combine(dir, "bench" + ReplayFormat.Extension);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 4096);
        using var recorder = new ReplayRecorder(engine, ReplayHeader.Of(engine, GameVersion.Current, BrawlGame.Game), file);
        FrameFigure recorded = Measure.Frames("replay.record", () =>
        {
            Feed();
            recorder.BeginFrame(n % 3 == 0 ? 1f / 60f : 1f / 59f);
            recorder.EndFrame();
        }, warmup: 2000, frames: 20000);
        return new[] { bare, recorded };
    }

    /// <summary>A minute of fighting as the window records it: the bot on the controls, the pointer moving, the frame time uneven.</summary>
    public static string MinuteOfFight(Log log)
    {
        GameStatics.Reset();
        using GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log, Benchmarks.Quiet(42));
        engine.Store.SetInt(SavedKeys.SubLevel(1), 5);
        engine.Store.SetFloat(SavedKeys.Life, 1_000_000f);
        using var sink = new MemoryStream();
        using var recorder = new ReplayRecorder(engine, ReplayHeader.Of(engine, GameVersion.Current, BrawlGame.Game), sink);
        engine.LoadSceneNow(BrawlGame.Game);
        long header = recorder.Bytes;
        var pilot = new AutoPilot(42);
        var jitter = new GameRandom(7);
        for (int f = 0; f < 3600; f++)
        {
            engine.Input.SetPointerPosition(new Vector2(jitter.Range(0f, 1280f), jitter.Range(0f, 720f)));
            pilot.Drive(engine);
            // A display at sixty a second: the measured frame time wobbles around a sixtieth.
            float dt = 1f / 60f + jitter.Range(-0.0008f, 0.0008f);
            recorder.BeginFrame(dt);
            engine.Frame(dt);
            recorder.EndFrame();
        }
        long bytes = recorder.Bytes - header;
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["name"] = "replay.minute_fight",
            ["bytes"] = bytes,
            ["kib"] = Math.Round(bytes / 1024.0, 1),
            ["header_bytes"] = header,
            ["target_kib"] = 64,
        });
    }
}

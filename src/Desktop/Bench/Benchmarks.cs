using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Desktop.Bench;

/// <summary>The figures the game is held to, each printed as one JSON object a line.</summary>
public static class Benchmarks
{
    public static int RunAll(TextWriter output)
    {
        var log = new Log { Console = false };
        string dir = Path.Combine(Path.GetTempPath(), "brawlline-bench-" + Environment.ProcessId);
        try
        {
            output.WriteLine(SceneLoad(log).ToJson());
            output.WriteLine(SpentFrame(log).ToJson());
            output.WriteLine(StoreCommit(log, dir).ToJson());
            output.WriteLine(AdBenchmarks.AdsFrame(log).ToJson());
            foreach (FrameFigure f in ReplayBenchmarks.Record(log, dir)) output.WriteLine(f.ToJson());
            output.WriteLine(ReplayBenchmarks.MinuteOfFight(log));
            foreach (int wave in new[] { 10, 200 })
            {
                output.WriteLine(Fight(log, wave).ToJson());
                output.WriteLine(BarePhysics(wave, crowd: true).ToJson());
                output.WriteLine(BarePhysics(wave, crowd: false).ToJson());
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }

    /// <summary>Loading the fight scene, once warm (the first load also pays for the code's first run, reported apart).</summary>
    private static OnceFigure SceneLoad(Log log)
    {
        GameStatics.Reset();
        using GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log);
        engine.LoadSceneNow(BrawlGame.Home);
        double first = Measure.Ms(() => engine.LoadSceneNow(BrawlGame.Game));
        var times = new List<double>();
        for (int i = 0; i < 20; i++) times.Add(Measure.Ms(() => engine.LoadSceneNow(BrawlGame.Game)));
        times.Sort();
        log.Info($"scene.load.Game first {first:0.###} ms");
        return new OnceFigure("scene.load.Game", times[times.Count / 2]);
    }

    /// <summary>The fight scene running with its wave spent and nobody left: the match's own overhead.</summary>
    private static FrameFigure SpentFrame(Log log)
    {
        GameStatics.Reset();
        using GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log);
        engine.Store.SetFloat(SavedKeys.Life, 0.5f);
        engine.LoadSceneNow(BrawlGame.Game);
        gameOn.gameStart = true;
        c_obj.createOn = false;
        c_obj.e_count = 0;
        return Measure.Frames("match.spent_frame", () => engine.Frame(1f / 60f), warmup: 600, frames: 5000,
            apart: () => engine.Physics.SolverAllocatedBytes);
    }

    /// <summary>
    /// A running fight: a wave of <paramref name="wave"/> enemies on the line, all on their feet, walking,
    /// striking and being pushed about, against a fighter who stands and takes it (with life to spare).
    /// </summary>
    private static FrameFigure Fight(Log log, int wave)
    {
        GameStatics.Reset();
        using GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log, new EngineOptions { Seed = 42 });
        engine.Store.SetInt(SavedKeys.SubLevel(1), wave);
        engine.Store.SetFloat(SavedKeys.Life, 1_000_000f);
        engine.LoadSceneNow(BrawlGame.Game);
        gameOn.gameStart = true;
        // Let the whole wave drop and close in before timing.
        int guard = 0;
        while ((c_obj.createOn || c_obj.e_count < wave) && guard++ < 60 * 60) engine.Frame(1f / 60f);
        FrameFigure figure = Measure.Frames(wave == 10 ? "fight.wave10" : $"fight.stress{wave}", () => engine.Frame(1f / 60f), warmup: 300, frames: wave > 50 ? 1500 : 4000,
            apart: () => engine.Physics.SolverAllocatedBytes);
        // Where the time goes, on standard error beside the figures.
        var sum = new double[5];
        const int probe = 300;
        for (int i = 0; i < probe; i++)
        {
            engine.Frame(1f / 60f);
            FrameStats f = engine.LastFrame;
            sum[0] += FrameStats.Us(f.Input); sum[1] += FrameStats.Us(f.Physics); sum[2] += FrameStats.Us(f.FrameSteps);
            sum[3] += FrameStats.Us(f.Animation); sum[4] += FrameStats.Us(f.Finish);
        }
        Console.Error.WriteLine($"{figure.Name}: mean us per frame: input {sum[0] / probe:0.0}, physics {sum[1] / probe:0.0}, frame steps {sum[2] / probe:0.0}, animation {sum[3] / probe:0.0}, finish {sum[4] / probe:0.0}; {engine.Objects.Count} objects, {engine.Components.Count} components");
        return figure;
    }

    /// <summary>
    /// A bare physics world with the same bodies and shapes, stepped the same way (one 0.02 s step every 1.2
    /// frames): crowded onto the line as a wave presses in on the fighter, or spread along it (".spread").
    /// </summary>
    private static FrameFigure BarePhysics(int bodies, bool crowd)
    {
        Action step = crowd ? BarePhysicsBench.MakeBareCrowd(bodies) : BarePhysicsBench.MakeBare(bodies);
        float backlog = 0f;
        return Measure.Frames(crowd ? $"physics.bare{bodies}" : $"physics.bare{bodies}.spread", () =>
        {
            backlog += 1f / 60f;
            while (backlog >= Time.FixedStep)
            {
                step();
                backlog -= Time.FixedStep;
            }
        }, warmup: 300, frames: bodies > 50 ? 1500 : 4000);
    }

    /// <summary>One end-of-frame commit of three changed keys to the file on disk.</summary>
    private static FrameFigure StoreCommit(Log log, string dir)
    {
        using SavedStore store = SavedStore.Open(dir, log);
        int n = 0;
        return Measure.Frames("store.commit", () =>
        {
            n++;
            store.SetInt(SavedKeys.SubLevel(1), n);
            store.SetInt(SavedKeys.EnemyLimit, n);
            store.SetFloat(SavedKeys.Coins, n * 10f);
            store.CommitFrame();
        }, warmup: 200, frames: 2000);
    }
}

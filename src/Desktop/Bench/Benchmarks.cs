using BrawlLine.Game;
using BrawlLine.Game.Art;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Desktop.Bench;

/// <summary>The figures the game is held to, each printed as one JSON object a line.</summary>
public static class Benchmarks
{
    /// <summary>The groups of figures, as <c>bench --only</c> names them.</summary>
    public static readonly string[] Groups = { "scene", "match", "store", "ads", "race", "skate", "replay", "audio", "fight", "tracks", "memory", "sim" };

    /// <summary>The fight's waves timed, each with its bare physics reference; 200 is the stress figure.</summary>
    public static readonly int[] Waves = { 10, 100, 200, 400 };

    /// <summary>The figure's name for a fight of <paramref name="wave"/> enemies.</summary>
    public static string FightName(int wave) => wave == 200 ? "fight.stress200" : $"fight.wave{wave}";

    /// <summary>Engines for timing: nobody listens, so no sound is made (the audio group makes its own).</summary>
    internal static EngineOptions Quiet(ulong seed = 1) => new() { Seed = seed, MakeSound = false };

    /// <param name="only">Groups to measure (see <see cref="Groups"/>); null or empty measures all.</param>
    public static int RunAll(TextWriter output, IReadOnlyCollection<string>? only = null)
    {
        bool Want(string group) => only is null || only.Count == 0 || only.Contains(group);
        var log = new Log { Console = false };
        string dir = Path.Combine(Path.GetTempPath(), "brawlline-bench-" + Environment.ProcessId);
        try
        {
            if (Want("scene")) output.WriteLine(SceneLoad(log).ToJson());
            if (Want("match")) output.WriteLine(SpentFrame(log).ToJson());
            if (Want("store")) output.WriteLine(StoreCommit(log, dir).ToJson());
            if (Want("ads")) output.WriteLine(AdBenchmarks.AdsFrame(log).ToJson());
            if (Want("race")) output.WriteLine(TrackBenchmarks.Race(log).ToJson());
            if (Want("race")) output.WriteLine(GhostBenchmarks.GhostFrame(log).ToJson());
            if (Want("skate")) output.WriteLine(TrackBenchmarks.Skate(log).ToJson());
            if (Want("tracks")) foreach (string line in TrackWindowBench.Run()) output.WriteLine(line);
            if (Want("replay"))
            {
                foreach (FrameFigure f in ReplayBenchmarks.Record(log, dir)) output.WriteLine(f.ToJson());
                output.WriteLine(ReplayBenchmarks.MinuteOfFight(log));
            }
            if (Want("audio"))
            {
                output.WriteLine(AudioSynth(log).ToJson());
                output.WriteLine(AudioMix(log).ToJson());
                output.WriteLine(AudioRender(log).ToJson());
                output.WriteLine(AudioUnderrunBench.Run(log));
            }
            if (Want("fight"))
            {
                foreach (int wave in Waves)
                {
                    (FrameFigure fight, FrameFigure bare) = Fight(log, wave);
                    output.WriteLine(fight.ToJson());
                    output.WriteLine(bare.ToJson());
                }
                output.WriteLine(ThreadedOverSingle(log));
            }
            if (Want("sim")) output.WriteLine(StartBenchmarks.SimFirstFrame().ToJson());
            if (Want("memory") && StartBenchmarks.RssAfterStart() is { } rss) output.WriteLine(rss);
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
        using GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log, Quiet());
        engine.LoadSceneNow(BrawlGame.Home);
        double first = Measure.Ms(() => engine.LoadSceneNow(BrawlGame.Game));
        var times = new List<double>();
        for (int i = 0; i < 20; i++) times.Add(Measure.Ms(() => engine.LoadSceneNow(BrawlGame.Game)));
        times.Sort();
        log.Info($"scene.load.Game first {first:0.###} ms");
        return new OnceFigure("scene.load.Game", times[times.Count / 2]);
    }

    /// <summary>The fight scene running with its wave spent and nobody left: the match's own overhead.</summary>
    internal static FrameFigure SpentFrame(Log log, bool hollow = false)
    {
        GameStatics.Reset();
        using GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log, Quiet());
        // The window keeps no history of plays and stops; the headless runs' history is not part of the game's cost.
        engine.Audio.RecordEvents = false;
        engine.Store.SetFloat(SavedKeys.Life, 0.5f);
        engine.LoadSceneNow(BrawlGame.Game);
        gameOn.gameStart = true;
        c_obj.createOn = false;
        c_obj.e_count = 0;
        return Measure.Frames("match.spent_frame", hollow ? () => { } : () => engine.Frame(1f / 60f), warmup: 600, frames: 5000,
            apart: () => engine.Physics.SolverAllocatedBytes);
    }

    /// <summary>
    /// A running fight: a wave of <paramref name="wave"/> enemies on the line, all on their feet, walking,
    /// striking and being pushed about, against a fighter who stands and takes it (with life to spare); and
    /// its bare physics reference, "physics.bareN": the same bodies, recorded from this fight as it ran,
    /// moved as the fight moved them and stepped by the solver alone (one 0.02 s step every 1.2 frames).
    /// </summary>
    /// <param name="hollow">The timed work taken out (the frame and the solver's step not run): the self-test's figures.</param>
    internal static (FrameFigure fight, FrameFigure bare) Fight(Log log, int wave, bool hollow = false)
    {
        using GameEngine engine = FightUnderWay(log, wave);
        int frames = wave >= 400 ? 1000 : wave > 50 ? 1500 : 4000;
        FrameFigure figure = Measure.Frames(FightName(wave), hollow ? () => { } : () => engine.Frame(1f / 60f), warmup: 300, frames: frames,
            apart: () => engine.Physics.SolverAllocatedBytes);
        // Where the time goes, on standard error beside the figures.
        var sum = new double[5];
        const int probe = 300;
        PhysicsWorld.StepTicks spent0 = engine.Physics.Spent;
        for (int i = 0; i < probe; i++)
        {
            engine.Frame(1f / 60f);
            FrameStats f = engine.LastFrame;
            sum[0] += FrameStats.Us(f.Input); sum[1] += FrameStats.Us(f.Physics); sum[2] += FrameStats.Us(f.FrameSteps);
            sum[3] += FrameStats.Us(f.Animation); sum[4] += FrameStats.Us(f.Finish);
        }
        PhysicsWorld.StepTicks spent = engine.Physics.Spent;
        Console.Error.WriteLine($"{figure.Name}: mean us per frame: input {sum[0] / probe:0.0}, physics {sum[1] / probe:0.0} (bodies in {FrameStats.Us(spent.In - spent0.In) / probe:0.0}, solver {FrameStats.Us(spent.Solver - spent0.Solver) / probe:0.0}, bodies out {FrameStats.Us(spent.Out - spent0.Out) / probe:0.0}, trigger pairs {FrameStats.Us(spent.Triggers - spent0.Triggers) / probe:0.0}, hooks {FrameStats.Us(spent.Hooks - spent0.Hooks) / probe:0.0}), frame steps {sum[2] / probe:0.0}, animation {sum[3] / probe:0.0}, finish {sum[4] / probe:0.0}; {engine.Objects.Count} objects, {engine.Components.Count} components, {c_obj.e_count} enemies standing");

        // The same fight goes on while its bodies are recorded, step by step, for the bare reference.
        var recording = new BarePhysicsBench.Recording();
        engine.Physics.BeforeSolve = recording.Capture;
        for (int i = 0; i < 600; i++) engine.Frame(1f / 60f);
        engine.Physics.BeforeSolve = null;
        Action step = recording.Replay(hollow);
        float backlog = 0f;
        FrameFigure bare = Measure.Frames($"physics.bare{wave}", () =>
        {
            backlog += 1f / 60f;
            while (backlog >= Time.FixedStep - 1e-6f)
            {
                step();
                backlog -= Time.FixedStep;
            }
        }, warmup: 300, frames: frames);
        Console.Error.WriteLine($"{bare.Name}: {recording.Bodies} bodies over {recording.Steps} recorded steps, replayed round and round");
        return (figure, bare);
    }

    /// <summary>A fight of <paramref name="wave"/> enemies that cannot be lost, once the whole wave has dropped and closed in.</summary>
    private static GameEngine FightUnderWay(Log log, int wave)
    {
        GameStatics.Reset();
        GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log, Quiet(42));
        engine.Audio.RecordEvents = false;
        engine.Store.SetInt(SavedKeys.SubLevel(1), wave);
        engine.Store.SetFloat(SavedKeys.Life, 1_000_000f);
        engine.LoadSceneNow(BrawlGame.Game);
        gameOn.gameStart = true;
        int guard = 0;
        while ((c_obj.createOn || c_obj.e_count < wave) && guard++ < 60 * 60) engine.Frame(1f / 60f);
        return engine;
    }

    /// <summary>The crowd sizes the threaded step is tried at: either side of where it starts, and well past.</summary>
    private static readonly int[] ThreadedCounts = { 48, 64, 80, 120, 200, 400 };

    /// <summary>
    /// "fight.threaded_over_single": the physics step as the game runs it (on the solver's worker threads from
    /// the world's threshold of awake bodies on) against the same step always on one thread, in a running fight
    /// of each size in <see cref="ThreadedCounts"/>; standard error also gives the step always threaded, which
    /// shows where the threshold belongs. The same fight takes the turns about, in alternating rounds (the
    /// match's state is process-wide: two fights cannot run side by side); the figure is the worst ratio of the
    /// physics' median time a frame.
    /// </summary>
    private static string ThreadedOverSingle(Log log)
    {
        double worst = 0;
        int worstAt = 0;
        var each = new List<string>();
        foreach (int wave in ThreadedCounts)
        {
            using GameEngine engine = FightUnderWay(log, wave);
            int defaultFrom = engine.Physics.ThreadedStepBodies;
            const int rounds = 10, per = 60;
            var asRun = new List<double>();
            var threaded = new List<double>();
            var single = new List<double>();
            void Round(int threadedFrom, List<double>? into)
            {
                engine.Physics.ThreadedStepBodies = threadedFrom;
                for (int i = 0; i < per; i++)
                {
                    engine.Frame(1f / 60f);
                    if (into is not null && engine.LastFrame.PhysicsSteps > 0) into.Add(FrameStats.Us(engine.LastFrame.Physics));
                }
            }
            Measure.WarmUp(() => { Round(defaultFrom, null); Round(0, null); Round(int.MaxValue, null); }, 1);
            for (int r = 0; r < rounds; r++)
            {
                Round(defaultFrom, asRun);
                Round(0, threaded);
                Round(int.MaxValue, single);
            }
            engine.Physics.ThreadedStepBodies = defaultFrom;
            asRun.Sort();
            threaded.Sort();
            single.Sort();
            double one = single[single.Count / 2];
            double ratio = asRun[asRun.Count / 2] / one;
            each.Add($"{wave}: {ratio:0.00} as run, {threaded[threaded.Count / 2] / one:0.00} always threaded ({asRun[asRun.Count / 2]:0} / {threaded[threaded.Count / 2]:0} / {one:0} us)");
            if (ratio > worst) (worst, worstAt) = (ratio, wave);
        }
        Console.Error.WriteLine($"fight.threaded_over_single: physics median a stepping frame over one thread's, by crowd: {string.Join(", ", each)}");
        return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["name"] = "fight.threaded_over_single", ["ratio"] = Math.Round(worst, 3), ["worst_at_bodies"] = worstAt,
        });
    }

    /// <summary>
    /// Making every sound and both tunes from scratch, all at once on worker threads as at start (the main
    /// thread only registers the clips and goes on; its share is reported beside the figure).
    /// </summary>
    private static OnceFigure AudioSynth(Log log)
    {
        TimeSpan made = Sounds.MakeAll(out long samples, out (string path, TimeSpan time) slowest);
        GameStatics.Reset();
        double register = Measure.Ms(() =>
        {
            using GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log);
        });
        Console.Error.WriteLine($"audio.synth: {Sounds.Paths.Count()} clips, {samples} samples; the slowest, {slowest.path}, {slowest.time.TotalMilliseconds:0} ms; the main thread's part (a new engine, clips registered) {register:0.###} ms");
        return new OnceFigure("audio.synth", made.TotalMilliseconds);
    }

    /// <summary>
    /// The mix's bookkeeping in one frame of a busy fight: 40 sources on the line, a few blows and a coin
    /// started every frame, old ones let go, levels and places handed to the mix under its lock.
    /// </summary>
    /// <param name="hollow">The mix's update taken out (the plays only): the self-test's figure.</param>
    internal static FrameFigure AudioMix(Log log, bool hollow = false)
    {
        (GameEngine engine, AudioSource[] sources) = BusyMix(log);
        using (engine)
        {
            int n = 0;
            return Measure.Frames("audio.mix", () =>
            {
                for (int k = 0; k < 3; k++) sources[n++ % sources.Length].Play();
                if (!hollow) engine.Audio.Update(1f / 60f);
            }, warmup: 300, frames: 5000);
        }
    }

    /// <summary>What the sound device's thread spends on one frame's worth (1/60 s) of that busy mix.</summary>
    /// <param name="hollow">The device thread's mixing taken out: the self-test's figure.</param>
    internal static FrameFigure AudioRender(Log log, bool hollow = false)
    {
        (GameEngine engine, AudioSource[] sources) = BusyMix(log);
        using (engine)
        {
            var buf = new float[AudioMixer.Rate / 60 * 2];
            int n = 0;
            return Measure.Frames("audio.render", () =>
            {
                for (int k = 0; k < 3; k++) sources[n++ % sources.Length].Play();
                engine.Audio.Update(1f / 60f);
                if (!hollow) engine.Audio.Mixer.Render(buf);
            }, warmup: 300, frames: 3000);
        }
    }

    private static (GameEngine, AudioSource[]) BusyMix(Log log)
    {
        GameStatics.Reset();
        GameEngine engine = BrawlGame.NewEngine(SavedStore.InMemory(log), log);
        engine.Audio.RecordEvents = false;
        engine.Store.SetFloat(SavedKeys.Life, 0.5f);
        engine.Store.SetFloat(SavedKeys.Volume, 1f);
        engine.Audio.ListenerVolume = 1f;
        engine.LoadSceneNow(BrawlGame.Game);
        string[] clips = { Sounds.Punch, Sounds.Kick, Sounds.EnemyBlow, Sounds.Block, Sounds.Coin, Sounds.Power };
        var sources = new AudioSource[40];
        for (int i = 0; i < sources.Length; i++)
        {
            GameObject o = engine.CreateObject("speaker" + i);
            o.Transform.LocalPosition = new System.Numerics.Vector3(i - 20, 1, 0);
            AudioSource a = o.AddComponent<AudioSource>();
            a.Clip = engine.Audio.Load(clips[i % clips.Length]);
            a.Spatial = true;
            sources[i] = a;
        }
        foreach (AudioClip c in engine.Audio.Clips) c.WaitReady(TimeSpan.FromSeconds(60));
        engine.Frame(1f / 60f);
        return (engine, sources);
    }

    /// <summary>One end-of-frame commit of three changed keys to the file on disk.</summary>
    /// <param name="hollow">The commit taken out (the values set only): the self-test's figure.</param>
    internal static FrameFigure StoreCommit(Log log, string dir, bool hollow = false)
    {
        using SavedStore store = SavedStore.Open(dir, log);
        int n = 0;
        // The key is built once, as the game keeps its own: building it is no part of a commit.
        string subLevel = SavedKeys.SubLevel(1);
        return Measure.Frames("store.commit", () =>
        {
            n++;
            store.SetInt(subLevel, n);
            store.SetInt(SavedKeys.EnemyLimit, n);
            store.SetFloat(SavedKeys.Coins, n * 10f);
            if (!hollow) store.CommitFrame();
        }, warmup: 200, frames: 2000);
    }
}

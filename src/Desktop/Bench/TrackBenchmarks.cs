using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Desktop.Bench;

/// <summary>
/// The race and the skate track running headless with the autoplay bot at the controls: the whole frame
/// (input, physics, every component, animation) as a player's run has it, timed in the middle of a run.
/// </summary>
public static class TrackBenchmarks
{
    private const float Dt = 1f / 60f;

    /// <summary>Frames timed: the first 700 of a fresh run, well inside one run of either track (about 1400 frames).</summary>
    private const int Timed = 700;

    /// <summary>Whole runs ridden at most before timing, while the compiler still finds work in them.</summary>
    private const int MaxWarmRuns = 400;

    /// <param name="hollow">The game's frame taken out of the timed call (the bot's hands only): the self-test's figure.</param>
    public static FrameFigure Race(Log log, bool hollow = false) => Run(log, BrawlGame.Race, "race.frame", hollow);

    /// <param name="hollow">As for <see cref="Race"/>.</param>
    public static FrameFigure Skate(Log log, bool hollow = false) => Run(log, BrawlGame.Skate, "skate.frame", hollow);

    private static FrameFigure Run(Log log, string scene, string name, bool hollow)
    {
        GameStatics.Reset();
        using SavedStore store = SavedStore.InMemory(log);
        using GameEngine engine = BrawlGame.NewEngine(store, log, Benchmarks.Quiet(1));
        store.SetFloat(SavedKeys.Life, 0.5f);
        // The window keeps no history of plays and stops; the headless runs' history is not part of the game's cost.
        engine.Audio.RecordEvents = false;
        var bot = new AutoPilot(1);
        // Warm up over whole runs, so every part of the track has been through the compiler: at least two, and
        // on until the compiler has been quiet for a while of wall time (a run takes a few tens of milliseconds,
        // less than the runtime waits before it recompiles hot code). The timed stretch is then always the
        // same one, the start of a fresh run, never the end of a run that the compiler's pace let through.
        int runs = 0;
        var settle = new Settle();
        for (; runs < MaxWarmRuns; runs++)
        {
            if (settle.Done() && runs >= 2) break;
            engine.LoadSceneNow(scene);
            for (int f = 0; f < 60 * 40 && !Over(); f++)
            {
                bot.Drive(engine);
                engine.Frame(Dt);
            }
        }
        engine.LoadSceneNow(scene);
        int frames = 0;
        FrameFigure figure = Measure.Frames(name, () =>
        {
            bot.Drive(engine);
            if (!hollow) engine.Frame(Dt);
            frames++;
        }, warmup: 120, frames: Timed, apart: () => engine.Physics.SolverAllocatedBytes, settle: false);
        string warm = $"after {runs} warm-up runs";
        if (Over()) Console.Error.WriteLine($"{name}: the run ended within the {frames} frames measured ({warm}); the last of them timed a finished match");
        else Console.Error.WriteLine($"{name}: {frames} frames into the run ({warm}); {engine.Objects.Count} objects, {engine.Components.Count} components");
        return figure;
    }

    private static bool Over() => gameOn.gameWin || gameOn.gameOver || gameOn.re_chance;
}

using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Desktop.Bench;

/// <summary>Whole runs of a track with a bot at the controls, one per seed: how many reach the finish.</summary>
public static class TrackBots
{
    /// <summary>Frames a run may take before it counts as not finished.</summary>
    public const int Budget = 60 * 90;

    /// <summary>Whether the bot made by <paramref name="bot"/> finishes the track on this seed (no second chance taken).</summary>
    public static bool Finishes(string scene, ulong seed, Func<ulong, Action<GameEngine>> bot, int level = 1)
    {
        GameStatics.Reset();
        var log = new Log { Console = false };
        using SavedStore store = SavedStore.InMemory(log);
        store.SetFloat(SavedKeys.Life, 0.5f);
        store.SetInt(SavedKeys.Level, level);
        using GameEngine engine = BrawlGame.NewEngine(store, log, new EngineOptions { Seed = seed });
        engine.Audio.RecordEvents = false;
        engine.LoadSceneNow(scene);
        Action<GameEngine> drive = bot(seed);
        for (int f = 0; f < Budget; f++)
        {
            drive(engine);
            engine.Frame(1f / 60f);
            // On the race the rival may cross first: that is a race lost, not a finish.
            if (gameOn.gameWin) return engine.FindComponent<RaceResult>() is not { } race || Ahead(race);
            if (gameOn.re_chance || gameOn.gameOver) return false;
        }
        return false;
    }

    private static bool Ahead(RaceResult race) =>
        race.rider is null || race.rival is null || race.rider.Transform.Position.X >= race.rival.Transform.Position.X;

    /// <summary>How many of <paramref name="seeds"/> the bot finishes on.</summary>
    public static int Finished(string scene, IEnumerable<ulong> seeds, Func<ulong, Action<GameEngine>> bot, Action<ulong, bool>? each = null)
    {
        int n = 0;
        foreach (ulong seed in seeds)
        {
            bool ok = Finishes(scene, seed, bot);
            each?.Invoke(seed, ok);
            if (ok) n++;
        }
        return n;
    }

    /// <summary>The autoplay bot (<c>--autoplay</c>).</summary>
    public static Func<ulong, Action<GameEngine>> Bot => seed => new AutoPilot(seed).Drive;

    /// <summary>The bot that rides as a person does (<c>--autoplay human</c>).</summary>
    public static Func<ulong, Action<GameEngine>> Human => seed => new AutoPilot(seed, human: true).Drive;
}

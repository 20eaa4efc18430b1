using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Scripting;

namespace BrawlLine.Desktop.Headless;

/// <summary>
/// `brawlline sim --replay FILE`: plays a recorded run without a window and prints the state it ends with,
/// the same dump the recorded run ended with. Exit codes: 0 the end state matches (or the file holds none to
/// compare), 1 it differs, 2 the file cannot be played, 3 the run stopped on the recorded fault again.
/// </summary>
public static class ReplayCommand
{
    public const int Reproduced = 0, Differs = 1, Unplayable = 2, FaultReproduced = 3;

    /// <summary>The game's engine as the recorded run had it: its scenes, and the ad network it used, seeded by the run's seed.</summary>
    public static ReplayEngineFactory EngineFor(ReplayHeader header) => (store, log, options) =>
    {
        // Nobody hears a replay played back headless: its sounds are not made.
        options.MakeSound = false;
        GameEngine engine = BrawlGame.NewEngine(store, log, options);
        if (header.AdNetwork != Engine.Ads.NoAdNetwork.NetworkName) HouseCreatives.Use(engine, header.AdNetwork, header.Seed);
        return engine;
    };

    public static int Run(string path, TextWriter output, TextWriter error, Log? log = null)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Read(path, GameVersion.Current);
        }
        catch (ReplayException e)
        {
            error.WriteLine("brawlline sim: " + e.Message);
            return Unplayable;
        }

        bool ownLog = log is null;
        log ??= new Log { Console = false };
        try
        {
            GameStatics.Reset();
            ReplayPlayer started;
            try
            {
                started = new ReplayPlayer(file, EngineFor(file.Header), log, GameStatics.Apply);
            }
            catch (ReplayException e)
            {
                error.WriteLine("brawlline sim: " + e.Message);
                return Unplayable;
            }
            using ReplayPlayer player = started;
            Exception? fault = null;
            try
            {
                while (player.Step()) { }
            }
            catch (ReplayException e)
            {
                error.WriteLine("brawlline sim: " + e.Message);
                return Unplayable;
            }
            catch (Exception e)
            {
                fault = e;
            }

            string dump = StateDump.Write(player.Engine, player.Frame, GameStatics.Values());
            output.WriteLine(dump);
            if (file.Truncated) error.WriteLine($"brawlline sim: the replay is cut off after frame {file.FrameCount} (the run was stopped there); played to that frame");

            if (fault is not null)
            {
                string what = $"{fault.GetType().FullName}: {fault.Message}";
                bool same = file.Crash is { } c && c.Type == fault.GetType().FullName && c.Message == fault.Message && player.Frame == file.FrameCount;
                error.WriteLine(same
                    ? $"brawlline sim: frame {player.Frame} fails as recorded: {what}"
                    : $"brawlline sim: frame {player.Frame} fails, which the recorded run did not: {what}\n{fault}");
                return same ? FaultReproduced : Differs;
            }
            if (file.Crash is { } crash)
            {
                error.WriteLine($"brawlline sim: the recorded run failed after frame {file.FrameCount} ({crash.Type}: {crash.Message}), outside the game's frames (drawing or the window); the frames play without it");
                return Reproduced;
            }
            if (file.EndDump is not null && file.EndDump != dump)
            {
                error.WriteLine("brawlline sim: the state differs from the one the recorded run ended with:");
                error.WriteLine(file.EndDump);
                return Differs;
            }
            return Reproduced;
        }
        finally
        {
            if (ownLog) log.Dispose();
        }
    }
}

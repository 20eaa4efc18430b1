using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Scripting;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Desktop.Headless;

/// <summary>Settings of a headless run.</summary>
public sealed record SimOptions(string Scene, long Frames, ulong Seed = 1, string? DataDir = null, float Dt = 1f / 60f, string? ScriptFile = null, bool Autoplay = false);

/// <summary>
/// Runs the game without a window: loads a scene, plays a script frame by frame with a fixed frame time,
/// and prints one JSON object per dump and one at the end.
/// </summary>
public static class SimCommand
{
    /// <summary>Runs and returns the process exit code: 0, or 2 for bad input (with a message on <paramref name="error"/>).</summary>
    public static int Run(SimOptions o, TextWriter output, TextWriter error, Log? log = null)
    {
        if (o.Frames < 0) return Fail(error, "--frames must be 0 or more");
        if (!float.IsFinite(o.Dt) || o.Dt <= 0f || o.Dt > 1f) return Fail(error, "--dt must be a number of seconds above 0 and at most 1");

        List<ScriptCommand> script;
        try
        {
            script = o.ScriptFile is null ? new List<ScriptCommand>() : Script.Parse(File.ReadAllText(o.ScriptFile));
        }
        catch (ScriptException e) { return Fail(error, $"{o.ScriptFile}: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(error, $"cannot read script {o.ScriptFile}: {e.Message}");
        }

        bool ownLog = log is null;
        log ??= new Log();
        try
        {
            if (ownLog) log.AttachFile(Path.Combine(AppPaths.StateDirectory(), "brawlline.log"));
            using SavedStore store = SavedStore.Open(AppPaths.DataDirectory(o.DataDir), log);
            GameStatics.Reset();
            using GameEngine engine = BrawlGame.NewEngine(store, log, new EngineOptions { Seed = o.Seed, CatchComponentErrors = false });
            if (engine.SceneIndex(o.Scene) < 0)
                return Fail(error, $"no scene named '{o.Scene}'; scenes: {string.Join(", ", engine.SceneNames)}");
            engine.LoadSceneNow(o.Scene);
            var runner = new ScriptRunner(engine, GameStatics.Values, typeof(gameOn).Assembly, typeof(GameEngine).Assembly)
            {
                Output = output.WriteLine,
            };
            if (o.Autoplay)
            {
                var pilot = new AutoPilot(o.Seed);
                runner.BeforeFrame = _ => pilot.Drive(engine);
            }
            try
            {
                runner.Run(script, o.Frames, o.Dt);
            }
            catch (ScriptException e)
            {
                return Fail(error, $"{o.ScriptFile}: {e.Message} (at frame {runner.Frame})");
            }
            return 0;
        }
        finally
        {
            if (ownLog) log.Dispose();
        }
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine("brawlline sim: " + message);
        return 2;
    }
}

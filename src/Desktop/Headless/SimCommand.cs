using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Engine.Files;
using BrawlLine.Engine.Ghost;
using BrawlLine.Engine.Scripting;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Desktop.Headless;

/// <summary>Settings of a headless run.</summary>
public sealed record SimOptions(string Scene, long Frames, ulong Seed = 1, string? DataDir = null, float Dt = 1f / 60f, string? ScriptFile = null, bool Autoplay = false, string Ads = "none", bool Human = false, bool Sound = false, string? Ghost = null);

/// <summary>
/// Runs the game without a window: loads a scene, plays a script frame by frame with a fixed frame time,
/// and prints one JSON object per dump and one at the end.
/// </summary>
public static class SimCommand
{
    /// <summary>An empty --data-dir must never fall back to the player's real save folder.</summary>
    public const string DataDirError = "--data-dir needs a folder name (an empty one would mean the real save folder)";

    /// <summary>Runs and returns the process exit code: 0, or 2 for bad input (with a message on <paramref name="error"/>).</summary>
    public static int Run(SimOptions o, TextWriter output, TextWriter error, Log? log = null)
    {
        if (o.Frames < 0) return Fail(error, "--frames must be 0 or more");
        if (!float.IsFinite(o.Dt) || o.Dt <= 0f || o.Dt > 1f) return Fail(error, "--dt must be a number of seconds above 0 and at most 1");
        if (o.DataDir is not null && string.IsNullOrWhiteSpace(o.DataDir)) return Fail(error, DataDirError);

        IEnumerable<ScriptCommand> script;
        try
        {
            script = o.ScriptFile is null ? new List<ScriptCommand>() : ReadScript(o.ScriptFile);
        }
        catch (ScriptException e) { return Fail(error, $"{o.ScriptFile}: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(error, $"cannot read script {o.ScriptFile}: {e.Message.TrimEnd('.')}");
        }

        bool ownLog = log is null;
        log ??= new Log();
        // Without --data-dir a run plays on a fresh progress of its own, made for it and deleted after it: a
        // headless run never reads or writes the player's saved game.
        string? scratch = o.DataDir is null ? Path.Combine(Path.GetTempPath(), $"brawlline-sim-{Environment.ProcessId}-{Guid.NewGuid():N}") : null;
        try
        {
            if (ownLog) log.AttachFile(Path.Combine(AppPaths.StateDirectory(), "brawlline.log"));
            using SavedStore store = SavedStore.Open(scratch ?? AppPaths.DataDirectory(o.DataDir), log);
            GameStatics.Reset();
            using GameEngine engine = BrawlGame.NewEngine(store, log, new EngineOptions { Seed = o.Seed, CatchComponentErrors = false, MakeSound = o.Sound });
            // Asked for, the sounds are all made before the first frame: a clip's length is then known from the
            // start, so what plays when is the same every run.
            if (o.Sound)
                foreach (AudioClip clip in engine.Audio.Clips)
                    if (!clip.WaitReady(TimeSpan.FromMinutes(1))) return Fail(error, $"the sound {clip.Path} could not be made");
            if (o.Ads is not (HouseAdNetwork.NetworkName or NoAdNetwork.NetworkName))
                return Fail(error, $"--ads must be \"{HouseAdNetwork.NetworkName}\" or \"{NoAdNetwork.NetworkName}\"");
            // The house network answers from the run's seed: the same seed, the same ads.
            HouseCreatives.Use(engine, o.Ads, o.Seed);
            if (engine.Scenes.IndexOf(o.Scene) < 0)
                return Fail(error, $"no scene named '{o.Scene}'; scenes: {string.Join(", ", engine.Scenes.Names)}");
            // The run's bests keep their ghosts with the progress: in memory for a fresh run, in the data folder's
            // "ghosts" otherwise; --ghost rides against the one file given, whatever is kept.
            if (scratch is null) engine.Ghosts = new FolderGhostShelf(Path.Combine(AppPaths.DataDirectory(o.DataDir), FolderGhostShelf.FolderName), log);
            if (o.Ghost is not null)
            {
                try
                {
                    using FileStream g = SafeFile.OpenRead(o.Ghost, GhostRun.MaxBytes);
                    var data = new byte[g.Length];
                    g.ReadExactly(data);
                    engine.Ghosts = new PinnedGhostShelf(data);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return Fail(error, $"cannot read the ghost {o.Ghost}: {SafeFile.Reason(e)}");
                }
            }
            engine.LoadSceneNow(o.Scene);
            var runner = new ScriptRunner(engine, GameStatics.Values, typeof(gameOn).Assembly, typeof(GameEngine).Assembly)
            {
                Output = output.WriteLine,
            };
            if (o.Autoplay)
            {
                var pilot = new AutoPilot(o.Seed, o.Human);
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The script is read as the run goes: it went away or changed under it.
                return Fail(error, $"cannot read script {o.ScriptFile} any more: {e.Message.TrimEnd('.')} (at frame {runner.Frame})");
            }
            return 0;
        }
        finally
        {
            if (ownLog) log.Dispose();
            if (scratch is not null) DeleteScratch(scratch);
        }
    }

    private static void DeleteScratch(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The largest script read; far past any real one, far short of what a device would pour in.</summary>
    public const long MaxScriptBytes = 256L << 20;

    /// <summary>
    /// Checks the whole script first (a bad line is refused before anything runs), then hands its commands
    /// over as they are read again: a script of millions of lines in frame order is never held in memory.
    /// One whose frames are out of order is read whole and sorted.
    /// </summary>
    private static IEnumerable<ScriptCommand> ReadScript(string path)
    {
        bool inOrder;
        using (FileStream s = SafeFile.OpenRead(path, MaxScriptBytes))
        using (var reader = new StreamReader(s, System.Text.Encoding.UTF8))
            inOrder = Script.CheckInOrder(reader);
        if (!inOrder)
        {
            using FileStream s = SafeFile.OpenRead(path, MaxScriptBytes);
            using var reader = new StreamReader(s, System.Text.Encoding.UTF8);
            return Script.Parse(reader);
        }
        return StreamScript(path);
    }

    private static IEnumerable<ScriptCommand> StreamScript(string path)
    {
        using FileStream s = SafeFile.OpenRead(path, MaxScriptBytes);
        using var reader = new StreamReader(s, System.Text.Encoding.UTF8);
        foreach (ScriptCommand c in Script.Stream(reader)) yield return c;
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine("brawlline sim: " + message);
        return 2;
    }
}

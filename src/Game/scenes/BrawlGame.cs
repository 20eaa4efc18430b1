using BrawlLine.Game.Art;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Game.Scenes;

/// <summary>Puts the whole game into an engine: its scenes in build order, its templates and its sounds.</summary>
public static class BrawlGame
{
    public const string Splash = "Splash";
    public const string Home = "Home";
    public const string Level = "Level";
    public const string Game = "Game";
    public const string Race = RaceScene.Name;
    public const string Skate = SkateScene.Name;

    /// <summary>Every scene <see cref="Install"/> adds, in build order (known before any engine is made).</summary>
    public static readonly IReadOnlyList<string> SceneNames = new[] { Splash, Home, Level, Game, Race, Skate };

    /// <summary>A new engine holding the game, on the given store.</summary>
    public static GameEngine NewEngine(SavedStore store, Log log, EngineOptions? options = null)
    {
        SavedChecks.Repair(store, log);
        var engine = new GameEngine(store, log, options);
        Install(engine);
        return engine;
    }

    public static void Install(GameEngine engine)
    {
        // The splash is the first frame a player waits for: the fight's pooled copies are built at the next load.
        engine.AddScene(Splash, MenuScenes.Splash, buildsAhead: false);
        engine.AddScene(Home, MenuScenes.Home);
        engine.AddScene(Level, MenuScenes.LevelSelect);
        engine.AddScene(Game, FightScene.Build);
        engine.AddScene(Race, RaceScene.Build);
        engine.AddScene(Skate, SkateScene.Build);
        EnemyTemplates.Register(engine);
        PropTemplates.Register(engine);
        TrackScenes.Register(engine);
        Sounds.Register(engine.Audio, engine.Options.MakeSound);
        // The saved sound setting holds from the first sample of the run, whichever scene comes first; the
        // sound switch keeps applying it from then on.
        engine.Audio.ListenerVolume = engine.Store.GetFloat(SavedKeys.Volume);
    }
}

using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Tests.Game;

/// <summary>The game's components share process-wide values, so every test that runs them runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "game statics";
}

/// <summary>A fresh process's worth of game: statics at their start values, an in-memory store, the scenes.</summary>
public sealed class GameRig : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <param name="shopLife">The life bar the shop gives a new player; 0 leaves "life" unsaved, as on a fresh install
    /// before the home screen has run (a fighter then starts down).</param>
    public GameRig(ulong seed = 1, SavedStore? store = null, float shopLife = 0.5f)
    {
        GameStatics.Reset();
        Log = new Log { Console = false };
        Store = store ?? SavedStore.InMemory(Log);
        if (shopLife > 0f && store is null) Store.SetFloat(SavedKeys.Life, shopLife);
        Engine = BrawlGame.NewEngine(Store, Log, new EngineOptions { Seed = seed, CatchComponentErrors = false });
    }

    public GameEngine Engine { get; }
    public SavedStore Store { get; }
    public Log Log { get; }

    public gameOn Match => Engine.FindComponent<gameOn>() ?? throw new InvalidOperationException("no match in this scene");

    public void Load(string scene) => Engine.LoadSceneNow(scene);

    public void Frame(float dt = Dt) => Engine.Frame(dt);

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="until"/> holds (checked after each), failing after <paramref name="max"/>.</summary>
    public int FramesUntil(Func<bool> until, int max = 10_000, float dt = Dt)
    {
        for (int i = 1; i <= max; i++)
        {
            Engine.Frame(dt);
            if (until()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {max} frames");
    }

    /// <summary>Loads the fight and presses its start button once the start panel shows.</summary>
    public void StartFight()
    {
        Load(BrawlGame.Game);
        Frames(2);
        Engine.Click(Engine.Find("start_button") ?? throw new InvalidOperationException("start panel not shown"));
    }

    /// <summary>The wave is over: the spawner stopped and nobody left.</summary>
    public static void SpendWave()
    {
        c_obj.createOn = false;
        c_obj.e_count = 0;
    }

    public bool PanelShown(int index) => Match.panels[index].ActiveSelf;

    public void Dispose() => Engine.Dispose();
}

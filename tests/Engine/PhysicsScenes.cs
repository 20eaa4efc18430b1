using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Tests.Engine;

/// <summary>
/// Engines built from one scene each, stepped at one physics step per frame, for the physics tests;
/// every engine made is disposed with the test.
/// </summary>
public abstract class PhysicsScenes : IDisposable
{
    protected const float Dt = 0.02f; // one physics step per frame
    private readonly Log _log = new() { Console = false };
    private readonly List<GameEngine> _engines = new();

    public void Dispose()
    {
        foreach (GameEngine e in _engines) e.Dispose();
        _log.Dispose();
        GC.SuppressFinalize(this);
    }

    protected GameEngine Scene(Action<SceneBuilder> build)
    {
        var engine = new GameEngine(SavedStore.InMemory(_log), _log, new EngineOptions { CatchComponentErrors = false });
        _engines.Add(engine);
        engine.AddScene("t", b => build(b));
        engine.LoadSceneNow("t");
        return engine;
    }

    protected static void Frames(GameEngine e, int n)
    {
        for (int i = 0; i < n; i++) e.Frame(Dt);
    }
}

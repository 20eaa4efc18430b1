using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Tests.Engine;

/// <summary>
/// An engine with a quiet log and an in-memory store, set up the way headless runs use it (a faulty
/// component stops the test where it failed). Add scenes, load one, run frames.
/// </summary>
public sealed class TestKit : IDisposable
{
    /// <summary>The frame time headless runs use.</summary>
    public const float Dt = 1f / 60f;

    public TestKit(ulong seed = 1)
    {
        Engine = new GameEngine(SavedStore.InMemory(Log), Log, new EngineOptions { Seed = seed, CatchComponentErrors = false });
    }

    public Log Log { get; } = new() { Console = false };

    public GameEngine Engine { get; }

    /// <summary>An engine holding one scene named "test", already loaded.</summary>
    public static TestKit With(SceneContent content, ulong seed = 1)
    {
        var kit = new TestKit(seed);
        kit.Engine.AddScene("test", content);
        kit.Engine.LoadSceneNow("test");
        return kit;
    }

    public TestKit Scene(string name, SceneContent content)
    {
        Engine.AddScene(name, content);
        return this;
    }

    public TestKit Load(string name)
    {
        Engine.LoadSceneNow(name);
        return this;
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Frames(int count = 1, float dt = Dt)
    {
        for (int i = 0; i < count; i++) Engine.Frame(dt);
    }

    /// <summary>The active object with that name; fails the test when there is none.</summary>
    public GameObject Get(string name) =>
        Engine.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object named '{name}'");

    public void Dispose()
    {
        Engine.Dispose();
        Engine.Store.Dispose();
        Log.Dispose();
    }
}

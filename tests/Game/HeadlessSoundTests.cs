using BrawlLine.Engine;
using BrawlLine.Engine.Storage;
using BrawlLine.Game.Art;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>A run nobody listens to makes no sound; one that asks gets every clip.</summary>
[Collection(GameCollection.Name)]
public sealed class HeadlessSoundTests
{
    [Fact]
    [Guards("a headless run spent most of its time making sounds it never played")]
    public void AQuietEngineRegistersEveryClipAndMakesNone()
    {
        using var log = new Log { Console = false };
        using SavedStore store = SavedStore.InMemory(log);
        using GameEngine engine = BrawlGame.NewEngine(store, log, new EngineOptions { MakeSound = false });
        AudioClip[] clips = engine.Audio.Clips.ToArray();
        Assert.Equal(Sounds.Paths.Count(), clips.Length);
        engine.LoadSceneNow(BrawlGame.Game);
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        Assert.All(clips, c => Assert.False(c.IsReady, c.Path));

        // Asked for later (the window does once its first frame is shown), every clip is made.
        Sounds.Make(engine.Audio);
        Assert.All(clips, c => Assert.True(c.WaitReady(TimeSpan.FromMinutes(1)), c.Path));
    }
}

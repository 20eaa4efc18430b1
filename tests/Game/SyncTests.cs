using BrawlLine.Engine;
using BrawlLine.Engine.Storage;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>A purchase and the wipe reach the disk at once (a full sync); ordinary frames keep their cheap commit.</summary>
[Collection(GameCollection.Name)]
public sealed class SyncTests : IDisposable
{
    private readonly TempFolder _dir = new("sync");
    private readonly Log _log = new() { Console = false };

    public void Dispose()
    {
        _log.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    public static TheoryData<string> Moments => new() { "life purchase", "power purchase", "wipe" };

    [Theory]
    [MemberData(nameof(Moments))]
    [Guards("a power cut on the result or shop panel could lose the win or the purchase")]
    public void ImportantMomentIsSyncedAtOnce(string moment)
    {
        GameStatics.Reset();
        using SavedStore store = SavedStore.Open(_dir, _log);
        using GameEngine engine = BrawlGame.NewEngine(store, _log, new EngineOptions { CatchComponentErrors = false });
        engine.LoadSceneNow(BrawlGame.Home);
        store.SetFloat(SavedKeys.Coins, 100_000f);
        engine.Frame(1f / 60f);
        // An ordinary frame commits without a sync.
        store.SetInt("some_key", 1);
        engine.Frame(1f / 60f);
        Assert.True(store.Unsynced);

        switch (moment)
        {
            case "life purchase": engine.FindComponent<life_check>()!.Onclick(); break;
            case "power purchase": engine.FindComponent<pow_buy>()!.Onclick(); break;
            case "wipe":
                // RESET opens the confirmation; its YES wipes on the press and gives the coins back on the release.
                engine.Click(engine.Find("reset")!);
                engine.Frame(1f / 60f);
                GameObject yes = engine.FindComponent<del_all>()!.GameObject;
                Assert.True(yes.ActiveInHierarchy);
                engine.Pointer.PressOn(yes);
                Assert.False(store.Unsynced);
                store.SetInt("some_key", 2);
                store.CommitFrame();
                engine.Pointer.ReleaseOn(yes, click: false);
                break;
        }
        Assert.False(store.Unsynced);
        Assert.Equal(moment == "wipe" ? 10_000f : 100_000f - (moment == "life purchase" ? 100f : 1000f), store.GetFloat(SavedKeys.Coins));
    }
}

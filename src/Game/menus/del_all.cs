using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Wipes the saved progress: everything goes on the press, the release gives 10000 coins back.</summary>
public class del_all : Component
{
    // The wipe and its gift reach the disk at once, each: a power cut never brings back half a wipe.
    protected override void OnPointerPressed()
    {
        Store.DeleteAll();
        Store.Save();
    }

    protected override void OnPointerReleased()
    {
        Store.SetFloat(SavedKeys.Coins, Store.GetFloat(SavedKeys.Coins) + 10000f);
        Store.Save();
    }
}

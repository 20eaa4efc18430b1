using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Wipes the saved progress: everything goes on the press, the release gives 10000 coins back.</summary>
public class del_all : Component
{
    protected override void OnPointerPressed() => Store.DeleteAll();

    protected override void OnPointerReleased() => Store.SetFloat(SavedKeys.Coins, Store.GetFloat(SavedKeys.Coins) + 10000f);
}

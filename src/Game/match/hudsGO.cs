using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The loss panel's labels: an empty first slot, the coin wallet, the player's name.</summary>
public class hudsGO : Component
{
    public UiText[] txt = Array.Empty<UiText>();

    protected override void OnFrame()
    {
        HudSlots.Show(txt, 0, "");
        HudSlots.Show(txt, 1, "", Store.GetFloat(SavedKeys.Coins));
        HudSlots.Show(txt, 2, menuscript.ShownName(Store.GetText(SavedKeys.PlayerName)));
    }
}

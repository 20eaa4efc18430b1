using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The play panel's labels: the match's coins, the sub-level reached over the level, the player's name.</summary>
public class huds : Component
{
    public UiText[] txt = Array.Empty<UiText>();

    /// <summary>The sub-level counter key, taken from the saved level as this panel was created.</summary>
    public string sub_level = "";

    protected override void OnCreate()
    {
        sub_level = SavedKeys.SubLevel(Store.GetInt(SavedKeys.Level));
        HudSlots.Ahead("", gameOn.coins, getcoins.Worth, HudSlots.CoinsAhead);
    }

    protected override void OnFrame()
    {
        HudSlots.Show(txt, 0, "", gameOn.coins);
        HudSlots.Show(txt, 1, "Levels: ", Store.GetInt(sub_level), "/", Store.GetInt(SavedKeys.Level));
        HudSlots.Show(txt, 2, Store.GetText(SavedKeys.PlayerName));
    }
}

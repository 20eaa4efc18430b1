using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The win panel's labels: coins over the wallet, this level, the next level, the name, the sub-level reached.</summary>
public class hudsGW : Component
{
    public UiText[] txt = Array.Empty<UiText>();

    /// <summary>The saved level + 1, as the panel was created.</summary>
    public int nextlevel;

    /// <summary>The sub-level counter key, taken from the saved level as the panel was created.</summary>
    public string sub_level = "";

    protected override void OnCreate()
    {
        sub_level = SavedKeys.SubLevel(Store.GetInt(SavedKeys.Level));
        nextlevel = Store.GetInt(SavedKeys.Level) + 1;
    }

    /// <summary>The wallet the coin totals' texts were built ahead for.</summary>
    private float _aheadFor = float.NaN;

    protected override void OnFrame()
    {
        float wallet = Store.GetFloat(SavedKeys.Coins);
        if (wallet != _aheadFor)
        {
            _aheadFor = wallet;
            HudSlots.Ahead("", gameOn.coins, getcoins.Worth, HudSlots.CoinsAhead, "/", wallet);
        }
        HudSlots.Show(txt, 0, "", gameOn.coins, "/", Store.GetFloat(SavedKeys.Coins));
        HudSlots.Show(txt, 1, "", Store.GetInt(SavedKeys.Level));
        HudSlots.Show(txt, 2, "", nextlevel);
        HudSlots.Show(txt, 3, menuscript.ShownName(Store.GetText(SavedKeys.PlayerName)));
        HudSlots.Show(txt, 4, "Levels: ", Store.GetInt(sub_level), "/", Store.GetInt(SavedKeys.Level));
    }
}

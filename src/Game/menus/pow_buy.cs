using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>One power-up of the shop, bought once: <see cref="pow_num"/> 0 is "pow1", 1 is "pow2".</summary>
public class pow_buy : Component
{
    public float buy_rate = 1000f;
    public UiText? txt;
    public GameObject? buybutton;
    public int pow_num;
    private AudioSource? aud;

    protected override void OnCreate()
    {
        aud = AddComponent<AudioSource>();
        // Both keys exist after the first visit, whichever power-up this button sells.
        if (Store.GetInt(SavedKeys.Power1) <= 0) Store.SetInt(SavedKeys.Power1, 0);
        if (Store.GetInt(SavedKeys.Power2) <= 0) Store.SetInt(SavedKeys.Power2, 0);
    }

    protected override void OnFrame()
    {
        if (KeyOf(pow_num) is not { } key) return;
        if (Store.GetInt(key) == 1)
        {
            buybutton?.SetActive(false);
            if (txt is not null) txt.Text = "Done";
        }
        else
        {
            buybutton?.SetActive(true);
            if (txt is not null) HudSlots.Show(txt, "", buy_rate);
        }
    }

    /// <summary>Buys the power-up when the coins reach its price; the hidden button keeps it from being bought twice.</summary>
    public void Onclick()
    {
        if (KeyOf(pow_num) is not { } key) return;
        if (!(Store.GetFloat(SavedKeys.Coins) >= buy_rate)) return;
        Store.SetFloat(SavedKeys.Coins, Store.GetFloat(SavedKeys.Coins) - buy_rate);
        Store.SetInt(key, 1);
        Store.Save();
        MenuKit.Click(aud);
    }

    private static string? KeyOf(int num) => num switch
    {
        0 => SavedKeys.Power1,
        1 => SavedKeys.Power2,
        _ => null,
    };
}

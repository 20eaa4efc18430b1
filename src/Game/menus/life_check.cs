using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The life upgrade of the shop: +0.05 of saved life per purchase up to 1, at a price that grows by 100
/// coins with every purchase. Its frame step copies the saved life into the match state, so it belongs
/// to the menus and never to a match scene, where it would undo every blow the fighter takes.
/// </summary>
public class life_check : Component
{
    /// <summary>Price of the next life upgrade, process-wide.</summary>
    public static float coin_buy = 100f;

    public GameObject? lifebar;
    public UiText? txt;
    public UiText? t_coins;
    public GameObject? buybutton;
    private AudioSource? aud;

    protected override void OnCreate()
    {
        aud = AddComponent<AudioSource>();
        if (Store.GetFloat(SavedKeys.LifePrice) <= 0f)
        {
            coin_buy = 100f;
            Store.SetFloat(SavedKeys.LifePrice, 100f);
        }
        else coin_buy = Store.GetFloat(SavedKeys.LifePrice);

        if (Store.GetFloat(SavedKeys.Life) <= 0f)
        {
            gameOn.life = 0.5f;
            Store.SetFloat(SavedKeys.Life, 0.5f);
        }
        else gameOn.life = Store.GetFloat(SavedKeys.Life);
    }

    protected override void OnFrame()
    {
        float life = Store.GetFloat(SavedKeys.Life);
        gameOn.life = life;
        if (lifebar is not null) lifebar.Transform.LocalScale = new Vector3(life, 1f, 1f);
        if (t_coins is not null) HudSlots.Show(t_coins, "", Store.GetFloat(SavedKeys.Coins));
        if (life >= 1f)
        {
            buybutton?.SetActive(false);
            if (txt is not null) txt.Text = "Done";
        }
        else
        {
            buybutton?.SetActive(true);
            if (txt is not null) HudSlots.Show(txt, "", Store.GetFloat(SavedKeys.LifePrice));
        }
    }

    public void Onclick()
    {
        if (!(Store.GetFloat(SavedKeys.Life) < 1f && Store.GetFloat(SavedKeys.Coins) >= coin_buy)) return;
        Store.SetFloat(SavedKeys.Life, Store.GetFloat(SavedKeys.Life) + 0.05f);
        Store.SetFloat(SavedKeys.Coins, Store.GetFloat(SavedKeys.Coins) - coin_buy);
        float next = Store.GetFloat(SavedKeys.LifePrice) + 100f;
        Store.SetFloat(SavedKeys.LifePrice, next);
        coin_buy = next;
        Store.Save();
        MenuKit.Click(aud);
    }
}

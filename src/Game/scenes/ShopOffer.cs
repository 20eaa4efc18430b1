using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// One offer of the shop, beside the component that sells it: it greys the BUY button and says why when the
/// offer cannot be bought (too few coins, already owned, the life bar full), and hides the price once there
/// is nothing left to buy.
/// </summary>
public sealed class ShopOffer : Component
{
    /// <summary>The power-up sold here, or null for the life bar.</summary>
    public pow_buy? power;
    public UiButton? buy;
    public UiText? reason;
    public GameObject? priceRow;

    protected override void OnFrame()
    {
        float coins = Store.GetFloat(SavedKeys.Coins);
        string why;
        bool done;
        if (power is null)
        {
            done = Store.GetFloat(SavedKeys.Life) >= 1f;
            float price = Store.GetFloat(SavedKeys.LifePrice);
            why = done ? "Your life bar is full" : Short(price, coins);
        }
        else
        {
            done = Store.GetInt(power.pow_num == 0 ? SavedKeys.Power1 : SavedKeys.Power2) == 1;
            why = done ? "Owned: ready in every fight" : Short(power.buy_rate, coins);
        }
        if (buy is not null) buy.Interactable = why.Length == 0;
        if (reason is not null && reason.Text != why) reason.Text = why;
        priceRow?.SetActive(!done);
    }

    private static string Short(float price, float coins) =>
        coins >= price ? "" : "Need " + Num.Text(price - coins) + " more coins";
}

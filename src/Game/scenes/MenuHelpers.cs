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

/// <summary>Shows a saved number (the wallet) in a text, rebuilt only when it changes.</summary>
public sealed class SavedNumber : Component
{
    public string key = SavedKeys.Coins;
    public UiText? text;
    private float _shown = float.NaN;

    protected override void OnFrame()
    {
        float v = Store.GetFloat(key);
        if (text is null || v.Equals(_shown)) return;
        _shown = v;
        text.Text = Num.Text(v);
    }
}

/// <summary>Tells the player, for a few seconds, that the community page could not be opened.</summary>
public sealed class LinkNote : Component
{
    public const float ShowSeconds = 4f;
    public GameObject? note;
    private int _failures;
    private float _left;

    protected override void OnCreate()
    {
        _failures = App.UrlFailures;
        note?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (App.UrlFailures != _failures)
        {
            _failures = App.UrlFailures;
            _left = ShowSeconds;
            note?.SetActive(true);
        }
        else if (_left > 0f)
        {
            _left -= Time.UnscaledFrameTime;
            if (_left <= 0f) note?.SetActive(false);
        }
    }
}

/// <summary>
/// A hint that names controls, built from the keys bound now: "{punch}" in <see cref="template"/> becomes the
/// punch key ("J"), or the move's button name where no device names a key (a touch screen).
/// </summary>
public sealed class ControlHint : Component
{
    public string template = "";
    public UiText? text;
    private int _built = -1;

    protected override void OnCreate() => Build();

    protected override void OnFrame()
    {
        if (_built != Controls.KeyNamesVersion) Build();
    }

    private void Build()
    {
        _built = Controls.KeyNamesVersion;
        if (text is null) return;
        var sb = new System.Text.StringBuilder(template.Length + 16);
        int at = 0;
        while (at < template.Length)
        {
            int open = template.IndexOf('{', at);
            int close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0)
            {
                sb.Append(template, at, template.Length - at);
                break;
            }
            sb.Append(template, at, open - at);
            string control = template[(open + 1)..close];
            sb.Append(Controls.KeyName(control) ?? MoveNames.Of(control)?.Title ?? control);
            at = close + 1;
        }
        string built = sb.ToString();
        if (text.Text != built) text.Text = built;
    }
}

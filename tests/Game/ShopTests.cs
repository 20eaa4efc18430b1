/*
 * Tests buying the life upgrade and the two power-ups in small scenes built for the purpose.
 * LifeShop and PowerShop fill the saved store, then load a scene with the shop component, its
 * button and its texts; the tests buy through short helpers or the handler itself and check the
 * store, static fields, texts and sounds played. Store values change as soon as the handler runs,
 * while texts and button visibility are checked after a further frame. One life test loads the
 * game's own scenes instead, to show that none with a gameOn holds the life shop.
 */
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class LifeShopTests
{
    /// <summary>The life upgrade on an always-active object, its button and texts on a panel.</summary>
    private static GameRig LifeShop(Action<SavedStore>? saved = null)
    {
        var rig = new GameRig();
        // Saved values go in before the scene loads, because the component fills in defaults and
        // takes up its price and life during the load.
        saved?.Invoke(rig.Store);
        rig.Engine.AddScene("shop", b =>
        {
            GameObject shop = b.Object("shop");
            GameObject panel = b.Object("shop_panel", shop);
            GameObject bar = b.Object("life_fill", panel);
            UiText price = b.Add<UiText>(b.Object("life_price", panel));
            UiText coins = b.Add<UiText>(b.Object("coins_text", panel));
            GameObject buy = b.Object("life_buy", panel);
            life_check lc = b.Add<life_check>(shop, c =>
            {
                c.lifebar = bar;
                c.txt = price;
                c.t_coins = coins;
                c.buybutton = buy;
            });
            b.Add<UiButton>(buy).Bind(lc, nameof(life_check.Onclick));
        });
        rig.Load("shop");
        return rig;
    }

    private static string Price(GameRig rig) => rig.Engine.Find("life_price")!.GetComponent<UiText>()!.Text;
    private static string CoinsText(GameRig rig) => rig.Engine.Find("coins_text")!.GetComponent<UiText>()!.Text;
    /// <summary>
    /// Find returns nothing for an inactive object, so a null here means that the button is hidden.
    /// </summary>
    private static bool BuyShown(GameRig rig) => rig.Engine.Find("life_buy") is not null;
    private static float Bar(GameRig rig) => rig.Engine.Find("life_fill")!.Transform.LocalScale.X;
    /// <summary>
    /// Needs the button to be shown: once it is hidden Find gives null, so the tests of a full life
    /// call Onclick on the component instead.
    /// </summary>
    private static void Buy(GameRig rig) => rig.Engine.Click(rig.Engine.Find("life_buy")!);

    [Fact]
    public void FreshStoreGetsHalfALifeAtAHundredCoins()
    {
        using GameRig rig = LifeShop();
        // Checked before the first frame: the load itself writes the defaults to the store and the
        // static fields.
        Assert.Equal(0.5f, rig.Store.GetFloat(SavedKeys.Life));
        Assert.Equal(100f, rig.Store.GetFloat(SavedKeys.LifePrice));
        Assert.Equal(100f, life_check.coin_buy);
        Assert.Equal(0.5f, gameOn.life);
        rig.Frame();
        Assert.Equal("100", Price(rig));
        Assert.Equal("0", CoinsText(rig));
        Assert.Equal(0.5f, Bar(rig));
        Assert.True(BuyShown(rig));
    }

    [Fact]
    public void SavedPriceAndLifeAreKept()
    {
        using GameRig rig = LifeShop(s =>
        {
            s.SetFloat(SavedKeys.LifePrice, 300f);
            s.SetFloat(SavedKeys.Life, 0.6f);
        });
        Assert.Equal(300f, life_check.coin_buy);
        Assert.Equal(0.6f, gameOn.life);
        Assert.Equal(0.6f, rig.Store.GetFloat(SavedKeys.Life));
        rig.Frame();
        Assert.Equal("300", Price(rig));
    }

    /// <summary>
    /// The prices run 100, 200 and so on to 1000 and add up to 5500, so the tenth purchase uses up
    /// the starting coins exactly.
    /// </summary>
    [Fact]
    public void TenPurchasesCostAHundredMoreEachAndFillTheBarJustPastOne()
    {
        using GameRig rig = LifeShop(s => s.SetFloat(SavedKeys.Coins, 5500f));
        rig.Frame();
        Assert.Equal("5500", CoinsText(rig));

        // Single-precision sums, as the shop keeps them.
        float life = 0.5f, coins = 5500f;
        for (int k = 1; k <= 10; k++)
        {
            float price = 100f * k;
            Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), Price(rig));
            Assert.True(BuyShown(rig), $"buy button before purchase {k}");
            Buy(rig);
            // Adding 0.05f step by step repeats the rounding of the stored value; 0.5f + 0.05f * k
            // could differ in the last bit and fail the exact comparison.
            life += 0.05f;
            coins -= price;
            Assert.Equal(life, rig.Store.GetFloat(SavedKeys.Life));
            Assert.Equal(coins, rig.Store.GetFloat(SavedKeys.Coins));
            Assert.Equal(price + 100f, rig.Store.GetFloat(SavedKeys.LifePrice));
            Assert.Equal(price + 100f, life_check.coin_buy);
            if (k < 10) Assert.True(life < 1f, $"life below 1 after purchase {k}");
            rig.Frame();
            // The match life and the bar take their value from the store during a frame, so they
            // are compared only now.
            Assert.Equal(life, gameOn.life);
            Assert.Equal(life, Bar(rig));
        }

        Assert.True(rig.Store.GetFloat(SavedKeys.Life) > 1f);
        Assert.Equal(0f, rig.Store.GetFloat(SavedKeys.Coins));
        Assert.Equal(10, MenuFixtures.PlaysOn(rig, "shop"));
        Assert.Equal("Done", Price(rig));
        Assert.False(BuyShown(rig));

        // Full: even with coins to spare the handler buys nothing more.
        rig.Store.SetFloat(SavedKeys.Coins, 5000f);
        // The button is hidden by now, so the handler is called directly. The 5000 coins would
        // cover the price of 1100, which leaves the full life as the reason for refusing.
        rig.Engine.FindComponent<life_check>()!.Onclick();
        Assert.Equal(5000f, rig.Store.GetFloat(SavedKeys.Coins));
        Assert.Equal(1100f, rig.Store.GetFloat(SavedKeys.LifePrice));
        Assert.Equal(10, MenuFixtures.PlaysOn(rig, "shop"));
    }

    /// <summary>
    /// The edge is inclusive: 100 coins buy at 100 and leave 0. The 99.99 case shows that coins are
    /// not rounded before the comparison. A refused purchase changes no coins, life or price and
    /// plays no sound.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(99f, false)]
    [InlineData(99.99f, false)]
    [InlineData(0f, false)]
    public void PurchaseNeedsCoinsAtLeastThePrice(float coins, bool bought)
    {
        using GameRig rig = LifeShop(s => s.SetFloat(SavedKeys.Coins, coins));
        rig.Frame();
        Buy(rig);
        Assert.Equal(bought ? 0f : coins, rig.Store.GetFloat(SavedKeys.Coins));
        Assert.Equal(bought ? 0.55f : 0.5f, rig.Store.GetFloat(SavedKeys.Life));
        Assert.Equal(bought ? 200f : 100f, life_check.coin_buy);
        Assert.Equal(bought ? 1 : 0, MenuFixtures.PlaysOn(rig, "shop"));
        rig.Frame();
        Assert.Equal(bought ? "200" : "100", Price(rig));
    }

    /// <summary>
    /// The limit is tested on the life before the purchase and the result is not capped, so 0.99
    /// rises to 1.04, while exactly 1 is already full. The 1000 coins cover the price in each case.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 1.04f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1.2f)]
    public void OnlyALifeBelowOneCanBeRaisedAndAnythingFromOneOnIsDone(float saved, float after)
    {
        using GameRig rig = LifeShop(s =>
        {
            s.SetFloat(SavedKeys.Life, saved);
            s.SetFloat(SavedKeys.Coins, 1000f);
        });
        rig.Frame();
        rig.Engine.FindComponent<life_check>()!.Onclick();
        Assert.Equal(after, rig.Store.GetFloat(SavedKeys.Life));
        rig.Frame();
        Assert.Equal("Done", Price(rig));
        Assert.False(BuyShown(rig));
    }

    /// <summary>
    /// Guards against the default float format, which would give 1E+07 for ten million and
    /// 0.33333334 for the third; the expected texts have no exponent, and the third stops at seven
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(10000f, "10000")]
    [InlineData(12.5f, "12.5")]
    [InlineData(1e7f, "10000000")]
    [InlineData(0.333333343f, "0.3333333")]
    [InlineData(-50f, "-50")]
    public void CoinsAreShownInPlainDecimal(float coins, string shown)
    {
        using GameRig rig = LifeShop(s => s.SetFloat(SavedKeys.Coins, coins));
        rig.Frame();
        Assert.Equal(shown, CoinsText(rig));
    }

    [Fact]
    public void TheShopHoldsTheMatchLifeToTheSavedLifeEveryFrame()
    {
        // Why the shop must stay out of the match scenes: a blow taken there would be undone.
        using GameRig rig = LifeShop(s => s.SetFloat(SavedKeys.Life, 0.7f));
        rig.Frame();
        gameOn.life = 0.2f;
        rig.Frame();
        Assert.Equal(0.7f, gameOn.life);
    }

    [Fact]
    public void NoMatchSceneOfTheGameHoldsTheShop()
    {
        using var rig = new GameRig();
        foreach (string scene in rig.Engine.Scenes.Names)
        {
            rig.Load(scene);
            // A scene counts as a match scene if it holds a gameOn; the others are passed over.
            if (rig.Engine.FindComponent<gameOn>() is null) continue;
            Assert.True(rig.Engine.FindComponent<life_check>() is null, $"the match scene {scene} holds a life_check");
        }
    }
}

/// <summary>
/// The number in pow_num picks the saved key: 0 stands for Power1 and 1 for Power2. The component
/// sits on the panel itself, so its sounds are counted on shop_panel.
/// </summary>
[Collection(GameCollection.Name)]
public class PowerShopTests
{
    private static GameRig PowerShop(int powNum, Action<SavedStore>? saved = null, float? rate = null)
    {
        var rig = new GameRig();
        saved?.Invoke(rig.Store);
        rig.Engine.AddScene("shop", b =>
        {
            GameObject panel = b.Object("shop_panel");
            // The dash shows whether the component ever wrote a price; UnknownPowerUpDoesNothing
            // expects it to be still there.
            UiText price = b.Add<UiText>(b.Object("pow_price", panel), t => t.Text = "-");
            GameObject buy = b.Object("pow_buy", panel);
            pow_buy pb = b.Add<pow_buy>(panel, c =>
            {
                c.pow_num = powNum;
                c.txt = price;
                c.buybutton = buy;
                // Without a rate the component keeps its own price, which the tests see as 1000.
                if (rate is { } r) c.buy_rate = r;
            });
            b.Add<UiButton>(buy).Bind(pb, nameof(pow_buy.Onclick));
        });
        rig.Load("shop");
        return rig;
    }

    private static string Price(GameRig rig) => rig.Engine.Find("pow_price")!.GetComponent<UiText>()!.Text;
    private static bool BuyShown(GameRig rig) => rig.Engine.Find("pow_buy") is not null;
    private static void Buy(GameRig rig) => rig.Engine.Click(rig.Engine.Find("pow_buy")!);

    [Fact]
    public void FirstVisitCreatesBothKeysAndOffersThePowerUp()
    {
        using GameRig rig = PowerShop(0);
        // Single fails on a missing key, so this proves that the key was written, as an int, and
        // not only that it reads as 0.
        Assert.Equal(StoreValue.OfInt(0), rig.Store.Entries.Single(e => e.Key == SavedKeys.Power1).Value);
        Assert.Equal(StoreValue.OfInt(0), rig.Store.Entries.Single(e => e.Key == SavedKeys.Power2).Value);
        rig.Frame();
        Assert.Equal("1000", Price(rig));
        Assert.True(BuyShown(rig));
    }

    [Theory]
    [InlineData(0, SavedKeys.Power1, SavedKeys.Power2)]
    [InlineData(1, SavedKeys.Power2, SavedKeys.Power1)]
    public void BuyingTakesThePriceAndMarksOnlyItsOwnPowerUp(int powNum, string key, string other)
    {
        using GameRig rig = PowerShop(powNum, s => s.SetFloat(SavedKeys.Coins, 1500f));
        rig.Frame();
        Buy(rig);
        Assert.Equal(500f, rig.Store.GetFloat(SavedKeys.Coins));
        Assert.Equal(1, rig.Store.GetInt(key));
        Assert.Equal(0, rig.Store.GetInt(other));
        Assert.Equal(1, MenuFixtures.PlaysOn(rig, "shop_panel"));
        rig.Frame();
        Assert.Equal("Done", Price(rig));
        Assert.False(BuyShown(rig));
    }

    [Theory]
    [InlineData(1000f, true)]
    [InlineData(999f, false)]
    public void PowerUpNeedsCoinsAtLeastItsPrice(float coins, bool bought)
    {
        using GameRig rig = PowerShop(0, s => s.SetFloat(SavedKeys.Coins, coins));
        rig.Frame();
        Buy(rig);
        Assert.Equal(bought ? 0f : coins, rig.Store.GetFloat(SavedKeys.Coins));
        Assert.Equal(bought ? 1 : 0, rig.Store.GetInt(SavedKeys.Power1));
        Assert.Equal(bought ? 1 : 0, MenuFixtures.PlaysOn(rig, "shop_panel"));
    }

    [Fact]
    public void OwnedPowerUpIsDoneFromTheFirstFrame()
    {
        using GameRig rig = PowerShop(1, s => s.SetInt(SavedKeys.Power2, 1));
        // The load must not overwrite an owned power-up with the 0 that a first visit writes.
        Assert.Equal(1, rig.Store.GetInt(SavedKeys.Power2));
        rig.Frame();
        Assert.Equal("Done", Price(rig));
        Assert.False(BuyShown(rig));
    }

    [Fact]
    public void PriceSetInTheSceneIsShownAndCharged()
    {
        using GameRig rig = PowerShop(1, s => s.SetFloat(SavedKeys.Coins, 300f), rate: 250.5f);
        rig.Frame();
        Assert.Equal("250.5", Price(rig));
        Buy(rig);
        Assert.Equal(49.5f, rig.Store.GetFloat(SavedKeys.Coins));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void UnknownPowerUpDoesNothing(int powNum)
    {
        using GameRig rig = PowerShop(powNum, s => s.SetFloat(SavedKeys.Coins, 5000f));
        // The button is hidden by hand first, so the check below also shows that the component
        // does not switch it back on for an unknown number.
        rig.Engine.Find("pow_buy")!.SetActive(false);
        rig.Frames(2);
        Assert.Equal("-", Price(rig));
        Assert.False(BuyShown(rig));
        // The coins would cover the default price, so the refusal comes from the number and not
        // from a lack of money.
        rig.Engine.FindComponent<pow_buy>()!.Onclick();
        Assert.Equal(5000f, rig.Store.GetFloat(SavedKeys.Coins));
        Assert.Equal((0, 0), (rig.Store.GetInt(SavedKeys.Power1), rig.Store.GetInt(SavedKeys.Power2)));
        Assert.Equal(0, MenuFixtures.PlaysOn(rig, "shop_panel"));
    }
}

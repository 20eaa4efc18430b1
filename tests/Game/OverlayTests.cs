/*
 * Drives the home, level and fight scenes through a GameRig and checks how an open overlay affects
 * the pointer, the draw order and the back key, then what the shop, the wallet and the community
 * button show. A test builds a rig, loads a scene, lets some frames run, acts by click or key, and
 * after more frames reads the UI, the store or the static gameOn fields. GameSettings and gameOn
 * hold process-wide values, so the class belongs to GameCollection, whose tests xunit does not run
 * in parallel.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>Overlays on the menus: what they keep from the screen under them, and the back key.</summary>
[Collection(GameCollection.Name)]
public class OverlayTests
{
    /// <param name="before">Runs once the rig has put the process-wide values back, before the scene loads.</param>
    private static GameRig Home(Action? before = null)
    {
        // The order matters: the constructor's reset would undo a change made earlier, and a
        // change made after Load would miss whatever the scene reads while it is built.
        var rig = new GameRig();
        before?.Invoke();
        rig.Load(BrawlGame.Home);
        rig.Frames(2);
        return rig;
    }

    private static Vector2 CentreOf(GameRig rig, string name) =>
        rig.Engine.Find(name)!.GetComponent<UiElement>()!.ScreenRect(rig.Engine.ScreenSize).Center;

    private static void Open(GameRig rig, string button)
    {
        rig.Engine.Click(rig.Engine.Find(button)!);
        rig.Frame();
    }

    /// <summary>
    /// Press and release each get their own frame, so two calls in a row count as two separate
    /// presses; a key left down would act as one long hold.
    /// </summary>
    private static void Back(GameRig rig)
    {
        rig.Engine.Input.KeyDown(Key.Escape);
        rig.Frame();
        rig.Engine.Input.KeyUp(Key.Escape);
        rig.Frame();
    }

    [Guards("the shop and the dialogs let clicks through to the home screen under them")]
    [Theory]
    [InlineData("shop", "shop_panel")]
    [InlineData("reset", "wipe_dialog")]
    [InlineData("quit_game", "quit_dialog")]
    [InlineData("skate", "skate_loading")]
    [InlineData("race", "race_loading")]
    public void AnOpenOverlayKeepsThePointerOffEverythingUnderIt(string opener, string overlay)
    {
        using GameRig rig = Home();
        Open(rig, opener);
        Assert.Equal(overlay, rig.Engine.Ui.TopModal?.GameObject.Name);
        // The opener itself is in the list: with the shop open, the "shop" button must be out of
        // reach too.
        foreach (string under in new[] { "sound", "name_field", "quit_game", "reset", "play", "shop" })
        {
            // The hit must be something, and not the covered element: a null hit would mean that
            // the overlay leaves a hole at that point. Reachable then asks the same about the
            // element itself.
            UiElement? hit = rig.Engine.Ui.HitTest(CentreOf(rig, under), rig.Engine.ScreenSize);
            Assert.NotNull(hit);
            Assert.NotEqual(under, hit!.GameObject.Name);
            Assert.False(rig.Engine.Ui.Reachable(rig.Engine.Find(under)!.GetComponent<UiElement>()!), under + " is reachable under " + overlay);
        }
    }

    [Guards("the sound switch toggled through the open shop")]
    [Fact]
    public void SoundDoesNotToggleThroughTheOpenShop()
    {
        using GameRig rig = Home();
        Open(rig, "shop");
        float vol = rig.Store.GetFloat(SavedKeys.Volume);
        Vector2 at = CentreOf(rig, "sound");
        // Goes by pointer position, with press and release in separate frames, so hit testing
        // decides who gets the click; Engine.Click is handed its target instead.
        rig.Engine.Input.SetPointerPosition(at);
        rig.Engine.Input.PointerDown();
        rig.Frame();
        rig.Engine.Input.PointerUp();
        rig.Frames(2);
        Assert.Equal(vol, rig.Store.GetFloat(SavedKeys.Volume));
    }

    [Guards("the shop was drawn under the home screen's later buttons")]
    [Fact]
    public void OverlaysAreDrawnOverTheScreenTheyCover()
    {
        using GameRig rig = Home();
        Open(rig, "shop");
        IReadOnlyList<UiElement> order = rig.Engine.Ui.DrawOrder();
        int shade = order.ToList().FindIndex(e => e.GameObject.Name == "shop_panel_shade");
        int quitButton = order.ToList().FindIndex(e => e.GameObject.Name == "quit_game");
        // FindIndex gives -1 for a missing name. The first half rules that out for the button, and
        // the second then rules it out for the shade, since -1 cannot exceed an index of zero or
        // more.
        Assert.True(quitButton >= 0 && shade > quitButton, "the shop's shade comes after the home screen's last button");
    }

    [Guards("the back key did nothing on the home screen")]
    [Fact]
    public void BackKeyOnHomeOffersTheQuitDialogAndClosesItWithoutQuitting()
    {
        using GameRig rig = Home();
        Back(rig);
        Assert.Equal("quit_dialog", rig.Engine.Ui.TopModal?.GameObject.Name);
        Back(rig);
        Assert.Null(rig.Engine.Ui.TopModal);
        Assert.False(rig.Engine.App.QuitRequested);
    }

    [Theory]
    [InlineData("shop")]
    [InlineData("reset")]
    [InlineData("skate")]
    [InlineData("race")]
    public void BackKeyClosesTheOpenOverlayOnly(string opener)
    {
        using GameRig rig = Home();
        Open(rig, opener);
        Back(rig);
        // A press that closed the overlay and also reached the home screen would leave quit_dialog
        // on top, so the null check catches it.
        Assert.Null(rig.Engine.Ui.TopModal);
        Assert.Equal(BrawlGame.Home, rig.Engine.CurrentScene!.Name);
    }

    [Guards("the back key did nothing on the level screen")]
    [Fact]
    public void BackKeyOnTheLevelScreenGoesHome()
    {
        using var rig = new GameRig();
        rig.Load(BrawlGame.Level);
        rig.Frames(2);
        Back(rig);
        Assert.Equal(BrawlGame.Home, rig.Engine.CurrentScene!.Name);
    }

    [Guards("the back key under the pause's quit dialog resumed the match")]
    [Fact]
    public void BackKeyClosesThePauseQuitDialogWithoutResumingTheMatch()
    {
        using var rig = new GameRig();
        rig.StartFight();
        rig.Frames(3);
        rig.Match.game_Pause();
        rig.Frames(3);
        Open(rig, "pause_quit");
        Assert.Equal("quit_dialog", rig.Engine.Ui.TopModal?.GameObject.Name);
        Back(rig);
        Assert.Null(rig.Engine.Ui.TopModal);
        // Resuming passes through a window in which on_resume is set, so both flags are checked:
        // one shows a resume under way, the other a pause already lifted.
        Assert.False(gameOn.on_resume);
        Assert.True(gameOn.gamePause);
    }

    /// <summary>
    /// The rows sit on both sides of each price: life costs 100, so 60 coins lack 40, and pow0
    /// costs 1000, so 999 lack 1. The life of 1.0000001 is a float just above 1, which must still
    /// count as full. The other 5000-coin row shows that owning the item, not the wallet, blocks
    /// the sale.
    /// </summary>
    public static TheoryData<string, float, float, float, string, bool> Offers => new()
    {
        // item, coins, life, pow1, reason, BUY usable
        { "life", 60f, 0.5f, 0f, "Need 40 more coins", false },
        { "life", 100f, 0.5f, 0f, "", true },
        { "life", 5000f, 1.0000001f, 0f, "Your life bar is full", false },
        { "pow0", 999f, 0.5f, 0f, "Need 1 more coins", false },
        { "pow0", 1000f, 0.5f, 0f, "", true },
        { "pow0", 5000f, 0.5f, 1f, "Owned: ready in every fight", false },
    };

    [Guards("BUY failed without a word")]
    [Theory]
    [MemberData(nameof(Offers))]
    public void EveryOfferSaysWhyItCannotBeBought(string item, float coins, float life, float pow1, string reason, bool usable)
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Coins, coins);
        rig.Store.SetFloat(SavedKeys.Life, life);
        // The offer called pow0 is governed by the Power1 key, which is stored as an int, hence
        // the cast.
        rig.Store.SetInt(SavedKeys.Power1, (int)pow1);
        rig.Load(BrawlGame.Home);
        rig.Frames(2);
        Open(rig, "shop");
        rig.Frame();
        Assert.Equal(reason, rig.Engine.Find(item + "_why")!.GetComponent<UiText>()!.Text);
        // Nothing left to buy hides BUY; too few coins greys it.
        GameObject? buy = rig.Engine.Find(item + "_buy");
        Assert.Equal(usable, buy is not null && buy.GetComponent<UiButton>()!.Interactable);
        // The price row tells the two unusable cases apart: "Need 40 more coins" keeps it, while a
        // full life bar or an owned power removes it along with BUY.
        Assert.Equal(reason.StartsWith("Need", StringComparison.Ordinal) || usable, rig.Engine.Find(item + "_price_row") is not null);
    }

    [Fact]
    public void HomeShowsTheWallet()
    {
        using var rig = new GameRig();
        rig.Store.SetFloat(SavedKeys.Coins, 1250f);
        rig.Load(BrawlGame.Home);
        rig.Frames(2);
        Assert.Equal("1250", rig.Engine.Find("wallet")!.GetComponent<UiText>()!.Text);
    }

    private sealed class FailingOpener : IUrlOpener
    {
        public bool Open(Uri uri) => false;
    }

    [Guards("a community page that could not be opened failed silently")]
    [Fact]
    public void ACommunityPageThatCannotBeOpenedIsSaidOnScreen()
    {
        using var rig = new GameRig();
        rig.Engine.App.UrlOpener = new FailingOpener();
        rig.Load(BrawlGame.Home);
        rig.Frames(2);
        Assert.Null(rig.Engine.Find("community_note"));
        rig.Engine.Click(rig.Engine.Find("community")!);
        rig.Frames(2);
        Assert.NotNull(rig.Engine.Find("community_note"));
        // Turns seconds into frames at 60 a second, with five to spare: a ShowSeconds of 4 would
        // give 245.
        rig.Frames((int)(LinkNote.ShowSeconds * 60) + 5);
        Assert.Null(rig.Engine.Find("community_note"));
    }

    /// <summary>
    /// The address is a single space, so a check for an empty string alone would leave the button
    /// showing.
    /// </summary>
    [Fact]
    public void WithNoAddressTheCommunityButtonIsHidden()
    {
        // The next rig puts the address back.
        using GameRig rig = Home(() => GameSettings.SocialPageUrl = " ");
        Assert.Null(rig.Engine.Find("community"));
    }
}

/*
 * Sends presses on house ads through the engine and checks which scene is current afterwards. Each
 * test that loads a scene calls House() first, runs frames until the scene or card is up, presses,
 * then runs more frames for the change to take effect. A creative's id leads to a scene name or to
 * the shop place, which means the home scene with its shop panel open. Most presses are raised as
 * Clicked events; the splash test makes a real tap instead.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>A press on one of the game's own ads takes the player to what it shows, from the menus only.</summary>
[Collection(GameCollection.Name)]
public sealed class HouseAdActionTests
{
    /// <summary>
    /// False both when no such panel is found and when it is found but not active in the hierarchy.
    /// </summary>
    private static bool ShopOpen(GameRig rig) => rig.Engine.Find("shop_panel") is { ActiveInHierarchy: true };

    [Theory]
    [InlineData(BrawlGame.Home, "mode-fight", BrawlGame.Level)]
    [InlineData(BrawlGame.Home, "mode-race", BrawlGame.Race)]
    [InlineData(BrawlGame.Home, "mode-skate", BrawlGame.Skate)]
    [InlineData(BrawlGame.Home, "daily-task", BrawlGame.Skate)]
    [InlineData(BrawlGame.Level, "mode-race", BrawlGame.Race)]
    [InlineData(BrawlGame.Level, "mode-fight", BrawlGame.Level)]
    [Guards("the house ads' action buttons (FIGHT NOW, RACE NOW, ...) did nothing when pressed")]
    public void APressOnAModesCardOnTheMenusGoesToThatMode(string from, string creative, string to)
    {
        using var rig = new GameRig(seed: 5);
        rig.House();
        rig.Load(from);
        rig.Frames(3);
        rig.Engine.Ads.Raise(AdKind.Banner, AdEvents.Clicked, creative);
        rig.Frames(3);
        Assert.Equal(to, rig.Engine.CurrentScene!.Name);
    }

    [Theory]
    [InlineData(BrawlGame.Home)]
    [InlineData(BrawlGame.Level)]
    public void APressOnAShopCardOpensTheShopOnTheHomeScreen(string from)
    {
        // Checks the mapping for all three shop cards directly, so the walk through the scenes
        // below needs to press only one.
        Assert.All(new[] { "power-whirlwind", "power-blast", "shop-life" },
            c => Assert.Equal(HouseAdAction.ShopPlace, HouseAdAction.Destination(c)));
        using var rig = new GameRig(seed: 5);
        rig.House();
        rig.Load(from);
        rig.Frames(3);
        // Shows that the panel was closed beforehand, so finding it open later is the work of the
        // press.
        Assert.False(ShopOpen(rig));
        rig.Engine.Ads.Raise(AdKind.Banner, AdEvents.Clicked, "power-blast");
        rig.Frames(4);
        Assert.Equal(BrawlGame.Home, rig.Engine.CurrentScene!.Name);
        Assert.True(ShopOpen(rig));
    }

    /// <summary>
    /// The first two rows are refused for their scene, the last for its ad kind, since Home does
    /// accept banner presses. The creative leads to Skate, which is none of the starting scenes, so
    /// any move would show.
    /// </summary>
    [Theory]
    [InlineData(BrawlGame.Game, AdKind.Banner)]
    [InlineData(BrawlGame.Race, AdKind.Interstitial)]
    [InlineData(BrawlGame.Home, AdKind.RewardedVideo)]
    [Guards("a press on an ad must never leave a match being played, nor a video that is earning its reward")]
    public void APressInAMatchOrOnAVideoGoesNowhere(string scene, AdKind kind)
    {
        using var rig = new GameRig(seed: 5);
        rig.House();
        rig.Load(scene);
        rig.Frames(3);
        rig.Engine.Ads.Raise(kind, AdEvents.Clicked, "mode-skate");
        rig.Frames(3);
        Assert.Equal(scene, rig.Engine.CurrentScene!.Name);
    }

    [Fact]
    public void APressOnTheSplashsFullScreenCardClosesItAndGoesWhereItSays()
    {
        using var rig = new GameRig(seed: 7);
        HouseAdNetwork house = rig.House();
        rig.Load(BrawlGame.Splash);
        rig.FramesUntil(() => house.FullScreenShowing, max: 300);
        // Read before the tap, while the card is still showing. The expected destination follows
        // from whichever card came up, so the test does not depend on which one it is.
        string creative = HouseCreatives.All[house.Showing!.Value.Creative].Id;
        Vector2 screen = rig.Engine.ScreenSize;
        // The tap must land on the card itself; inside the close box it would test closing
        // instead.
        Assert.False(HouseAdNetwork.CloseRect(screen).Contains(screen / 2));

        rig.Tap(screen / 2);
        rig.Frames(3);
        Assert.False(house.FullScreenShowing);
        string? to = HouseAdAction.Destination(creative);
        Assert.NotNull(to);
        // The shop place is not a scene of its own, so it is translated to Home before the
        // comparison.
        Assert.Equal(to == HouseAdAction.ShopPlace ? BrawlGame.Home : to, rig.Engine.CurrentScene!.Name);
        Assert.Contains(rig.Log.Recent, l => l.Contains($"the house card \"{creative}\" was pressed", StringComparison.Ordinal));
    }
}

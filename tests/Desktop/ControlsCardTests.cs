/*
 * Checks where the controls card is placed, with real banners from a running scene and with none.
 * The first test loads a scene at a given window size, lets the ads appear, and compares the card
 * with each banner's pixel rectangle.
 */
using System.Numerics;
using BrawlLine.Desktop.Window;
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Tests.Game;

namespace BrawlLine.Tests.Desktop;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the game's shared static state
/// requires.
/// </summary>
[Collection(GameCollection.Name)]
public class ControlsCardTests
{
    [Theory]
    [InlineData("Home", 1280, 720)]
    [InlineData("Home", 1920, 1080)]
    [InlineData("Home", 640, 360)]
    [InlineData("Home", 800, 900)]
    [InlineData("Game", 1280, 720)]
    [InlineData("Game", 640, 360)]
    [Guards("the controls screen's (F1) card ran over the bottom banner")]
    public void TheControlsCardStandsClearOfTheBanners(string scene, int w, int h)
    {
        using var rig = new GameRig(seed: 4);
        rig.House();
        var screen = new Vector2(w, h);
        rig.Engine.ScreenSize = screen;
        if (scene == "Game") rig.StartFight();
        else rig.Load(scene);
        rig.Frames(90);
        // Without a banner on screen the loop below would pass without checking anything.
        Assert.NotEmpty(rig.Engine.Ads.Placements);
        (Raylib_cs.Rectangle card, float k) = ControlsScreen.Card(screen, rig.Engine.Ads.Placements);
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Width <= w && card.Y + card.Height <= h, $"the card {card.X},{card.Y} {card.Width}x{card.Height} leaves the {w}x{h} screen");
        Assert.True(k <= UiElement.ScaleFor(screen) + 1e-4f);
        foreach (AdPlacement p in rig.Engine.Ads.Placements)
        {
            Rect ad = AdLayout.PixelRect(p, screen);
            // Two rectangles are apart if any one side clears the other. Vertically, half a pixel
            // of overlap is allowed.
            bool apart = card.Y + card.Height <= ad.Y + 0.5f || ad.Y + ad.Height <= card.Y + 0.5f
                         || card.X + card.Width <= ad.X || ad.X + ad.Width <= card.X;
            Assert.True(apart, $"the card {card.Y}..{card.Y + card.Height} runs into the banner {ad.Y}..{ad.Y + ad.Height} at {w}x{h}");
        }
    }

    [Fact]
    public void WithoutBannersTheCardKeepsItsFullSizeInTheMiddle()
    {
        (Raylib_cs.Rectangle card, float k) = ControlsScreen.Card(new Vector2(1920, 1080), Array.Empty<AdPlacement>());
        Assert.Equal(1f, k, 0.001f);
        // A card centred on a height of 1080 with its top at 50 is 980 high.
        Assert.Equal(50f, card.Y, 0.01f);
    }
}

/*
 * Checks two things a replay must share with the live fight: a viewer bar that ends where the
 * bottom banner begins, and start hints that name real keys. Both classes run the game through a
 * GameRig and belong to one xUnit collection, so their tests run one after another rather than in
 * parallel.
 */
using System.Numerics;
using BrawlLine.Desktop.Window;
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Tests.Game;

namespace BrawlLine.Tests.Desktop;

[Collection(GameCollection.Name)]
public class ReplayBarTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 360)]
    [InlineData(800, 900)]
    [Guards("the replay viewer's bar and the replayed fight's bottom banner were drawn over each other")]
    public void TheReplayBarStandsOnTheBottomBannerNotOverIt(int w, int h)
    {
        using var rig = new GameRig(seed: 5);
        rig.House();
        var screen = new Vector2(w, h);
        rig.Engine.ScreenSize = screen;
        rig.StartFight();
        rig.Frames(90);
        AdPlacement[] bottom = rig.Engine.Ads.Placements.Where(p => AdLayout.IsBottom(p.Position)).ToArray();
        // Without a bottom banner the loop below would check nothing and still pass.
        Assert.NotEmpty(bottom);
        float barBottom = ReplayViewer.BarBottom(rig.Engine.Ads.Placements, screen);
        foreach (AdPlacement p in bottom)
        {
            Rect ad = AdLayout.PixelRect(p, screen);
            // Y grows down the screen, so the bar may end from 1 px above to 0.5 px below the
            // banner's top.
            Assert.True(barBottom <= ad.Y + 0.5f, $"the bar reaches {barBottom}, into the banner from {ad.Y} at {w}x{h}");
            Assert.True(barBottom >= ad.Y - 1f, $"the bar floats at {barBottom} above the banner at {ad.Y}");
        }
    }

    [Fact]
    public void WithoutABottomBannerTheBarStandsOnTheScreensEdge() =>
        Assert.Equal(720f, ReplayViewer.BarBottom(Array.Empty<AdPlacement>(), new Vector2(1280, 720)));
}

[Collection(GameCollection.Name)]
public class ReplayKeyNameTests
{
    [Fact]
    [Guards("the replayed start panel read 'PUNCH punch · KICK kick' where the live one reads 'J punch · K kick'")]
    public void AnEngineNoPollFeedsNamesTheKeysInItsHintsOnceTold()
    {
        using var rig = new GameRig(seed: 8);
        // Nothing polls a keyboard in this test, so the hint depends on this call for its key
        // names; the default bindings put punch on J.
        BrawlLine.Desktop.Input.DesktopInput.NameAllKeys(rig.Engine, new BrawlLine.Desktop.Settings.KeyBindings());
        rig.Load("Game");
        rig.Frames(2);
        string hint = rig.Engine.Find("start_hint")!.GetComponent<UiText>()!.Text;
        Assert.Contains("J punch", hint);
        Assert.Contains("Esc pause", hint);
        Assert.DoesNotContain("PUNCH punch", hint);
    }
}

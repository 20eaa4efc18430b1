/*
 * Drives DesktopInput with a fake device while a house interstitial covers a one-button menu. Menu
 * builds the scene, loads the ad and hands back the kit, the network and a click counter; the
 * caller must dispose the kit. Each test then shows the ad, feeds device state through
 * DesktopInput.Update, runs engine frames and looks at the counter or at whether the ad is still
 * up.
 */
using System.Numerics;
using BrawlLine.Desktop.Input;
using BrawlLine.Desktop.Settings;
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Game;
using BrawlLine.Tests.Engine;

namespace BrawlLine.Tests.Desktop;

/// <summary>Under a full-screen ad the desktop's keys, pointer and focus loss reach the ad, not the game.</summary>
[Collection(BrawlLine.Tests.Game.GameCollection.Name)]
public class AdDesktopInputTests
{
    public sealed class Counter : Component
    {
        public int n;
        public void Hit() => n++;
    }

    /// <summary>
    /// The counter is assigned inside the scene callback, so it is only usable once the kit has
    /// built the scene.
    /// </summary>
    private static (TestKit kit, HouseAdNetwork house, Counter counter) Menu()
    {
        Counter? counter = null;
        TestKit kit = TestKit.With(b =>
        {
            GameObject o = b.Object("button");
            counter = b.Add<Counter>(o);
            b.Add<UiButton>(o, x => { x.Anchor = Anchor.Center; x.Size = new Vector2(300, 100); }).Bind(counter!, nameof(Counter.Hit));
        });
        var house = new HouseAdNetwork(3, HouseCreatives.All) { FillRate = 1f };
        kit.Engine.Ads.Use(house, house);
        house.Initialize("app", new AdProperties());
        house.LoadInterstitial("unit");
        kit.Frames(60);
        return (kit, house, counter!);
    }

    /// <summary>
    /// Holds the key for one update and frame, then lets it go for another, so the engine sees both
    /// the press and the release.
    /// </summary>
    private static void Tap(DesktopInput input, FakeDevice dev, TestKit kit, Key k)
    {
        dev.Held.Add(k);
        input.Update(kit.Engine, dev, new DesktopSettings(), overlayOpen: false);
        kit.Frames(1);
        dev.Held.Remove(k);
        input.Update(kit.Engine, dev, new DesktopSettings(), overlayOpen: false);
        kit.Frames(1);
    }

    [Fact]
    public void MenuKeysDoNotClickUnderTheAdAndDoAfterIt()
    {
        (TestKit kit, HouseAdNetwork house, Counter counter) = Menu();
        using (kit)
        {
            var dev = new FakeDevice();
            var input = new DesktopInput { MatchRunning = _ => false };
            house.ShowInterstitial();
            // Down puts the focus on the button and Enter clicks it. The same two taps after Close
            // give one click, which shows that the zero here is the ad's doing.
            Tap(input, dev, kit, Key.Down);
            Tap(input, dev, kit, Key.Enter);
            Assert.Equal(0, counter.n);
            Assert.True(house.FullScreenShowing);

            house.Close();
            Tap(input, dev, kit, Key.Down);
            Tap(input, dev, kit, Key.Enter);
            Assert.Equal(1, counter.n);
        }
    }

    [Fact]
    public void LosingFocusUnderAVideoDoesNotCloseIt()
    {
        (TestKit kit, HouseAdNetwork house, _) = Menu();
        using (kit)
        {
            var dev = new FakeDevice();
            var input = new DesktopInput { MatchRunning = _ => true };
            house.ShowInterstitial();
            // Runs ten frames past the closing time, counted at 60 frames a second. Before that
            // time the ad could not be closed anyway, and the test would prove nothing.
            kit.Frames((int)(HouseAdNetwork.InterstitialCloseAfter * 60) + 10);
            Assert.True(house.Showing!.Value.Closable);
            // A running match turns lost focus into a back key press and then its release, so two
            // updates are needed to cover both halves.
            dev.Focused = false;
            input.Update(kit.Engine, dev, new DesktopSettings(), overlayOpen: false);
            kit.Frames(1);
            input.Update(kit.Engine, dev, new DesktopSettings(), overlayOpen: false);
            kit.Frames(1);
            Assert.True(house.FullScreenShowing, "the player who looked away comes back to the ad");
        }
    }
}

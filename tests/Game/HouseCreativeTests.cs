/*
 * Holds the house ad of each listed game mode to what the home screen offers: neither its action
 * nor its line may say SOON, and a live button with that mode's label must exist.
 */
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Game;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class HouseCreativeTests
{
    [Theory]
    [InlineData("mode-fight", "FIGHT")]
    [InlineData("mode-race", "RACE")]
    [InlineData("mode-skate", "SKATE")]
    [Guards("the house ads called the race and the skate park, both on the home screen, COMING SOON")]
    public void AModeAdvertisedIsOneTheHomeScreenOffersAndNeverComingSoon(string id, string homeButton)
    {
        AdCreative ad = HouseCreatives.All.Single(c => c.Id == id);
        Assert.DoesNotContain("SOON", ad.Action, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("SOON", ad.Line, StringComparison.OrdinalIgnoreCase);

        using var rig = new GameRig(seed: 4);
        rig.Load("Home");
        rig.Frames(3);
        // A hidden button does not count, since a player could not press it.
        Assert.Contains(rig.Engine.Ui.Elements, e => e is UiButton b && b.IsLive && b.Label == homeButton);
    }
}

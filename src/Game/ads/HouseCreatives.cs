using BrawlLine.Engine;
using BrawlLine.Engine.Ads;

namespace BrawlLine.Game;

/// <summary>The game's own ads: cards for its modes, the shop's power-ups and the daily task.</summary>
public static class HouseCreatives
{
    public static readonly IReadOnlyList<AdCreative> All = new[]
    {
        new AdCreative("mode-fight", "HOLD THE LINE", "One fighter. Wave after wave. Five sub-levels a level.", "FIGHT NOW",
            new Color(120, 30, 36), new Color(255, 196, 64), AdMotif.Fist),
        new AdCreative("power-whirlwind", "POWER A: WHIRLWIND", "Spin through the whole wave. In the shop now.", "GET IT",
            new Color(32, 58, 120), new Color(120, 220, 255), AdMotif.Whirlwind),
        new AdCreative("daily-task", "DAILY TASK", "Collect the coins, land the flips, earn three stars.", "TAKE IT ON",
            new Color(30, 90, 60), new Color(250, 220, 90), AdMotif.Task),
        new AdCreative("mode-race", "RACE THE RIVAL", "Jump, slide and flip to the finish line.", "RACE NOW",
            new Color(60, 40, 110), new Color(255, 140, 60), AdMotif.Wheel),
        new AdCreative("power-blast", "POWER B: BLAST", "One blow that clears the line. In the shop now.", "GET IT",
            new Color(110, 50, 20), new Color(255, 120, 40), AdMotif.Blast),
        new AdCreative("mode-skate", "STUNT SKATE", "Push, jump, crouch and turn flips in the air.", "SKATE NOW",
            new Color(20, 80, 100), new Color(140, 255, 200), AdMotif.Board),
        new AdCreative("shop-life", "A BIGGER LIFE BAR", "Spend your coins in the shop and last longer.", "TO THE SHOP",
            new Color(90, 70, 20), new Color(255, 210, 80), AdMotif.Coin),
    };

    /// <summary>
    /// The network by its settings name: "house" (seeded, so that a headless run answers the same every
    /// time) or "none". Anything else is "none", with a line in the log.
    /// </summary>
    public static void Use(GameEngine engine, string network, ulong seed)
    {
        switch (network)
        {
            case HouseAdNetwork.NetworkName:
                var house = new HouseAdNetwork(seed, All);
                engine.Ads.Use(house, house);
                break;
            case NoAdNetwork.NetworkName:
                engine.Ads.Use(new NoAdNetwork());
                break;
            default:
                engine.Log.Warn($"no ad network named \"{network}\"; playing without ads");
                engine.Ads.Use(new NoAdNetwork());
                break;
        }
    }
}

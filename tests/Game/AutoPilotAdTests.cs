/*
 * Plays 120 frames with the bot, ends the match through a gameOn flag, then shows an interstitial
 * and lets the bot and the engine take turns. The test notes the frame at which the ad first
 * counts as closable and the frame at which it is gone, then compares the two.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Engine.Ads;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class AutoPilotAdTests
{
    [Theory]
    [InlineData(BrawlGame.Game, 1280, 720)]
    [InlineData("Race", 640, 360)]
    [InlineData("Skate", 1920, 1080)]
    [Guards("--autoplay stopped at the first full-screen ad after a match: the bot never closed it")]
    public void TheBotClosesAFullScreenAdOnceItsCloseControlShows(string scene, int w, int h)
    {
        using var rig = new GameRig(seed: 9);
        HouseAdNetwork house = rig.House();
        rig.Engine.ScreenSize = new Vector2(w, h);
        rig.Load(scene);
        var bot = new AutoPilot(9);
        for (int i = 0; i < 120; i++) { bot.Drive(rig.Engine); rig.Frame(); }
        if (scene == BrawlGame.Game) gameOn.gameWin = true;
        else gameOn.gameOver = true;
        house.LoadInterstitial("unit");
        rig.Frames(60);
        house.ShowInterstitial();
        Assert.True(house.FullScreenShowing);
        int closedAt = -1, shownAt = -1;
        // Frames count from 1, so -1 can stand for "not yet"; the loop stops at the first closed
        // frame.
        for (int f = 1; f <= 600 && closedAt < 0; f++)
        {
            // Not before the close control shows: the bot can only press what a player can.
            if (shownAt < 0 && house.Showing is { Closable: true }) shownAt = f;
            // The bot acts before the frame runs, so its input is in place for that frame.
            bot.Drive(rig.Engine);
            rig.Frame();
            if (!house.FullScreenShowing) closedAt = f;
        }
        Assert.True(closedAt > 0, "the ad was still on screen after ten seconds of the bot");
        Assert.True(shownAt > 0 && closedAt >= shownAt, $"closed at frame {closedAt}, before its close control showed");
        // With the control showing at frame 300, closing at 305 passes and 306 fails.
        Assert.True(closedAt <= shownAt + 5, $"the close control showed at frame {shownAt}; the ad closed only at {closedAt}");
        // The bot went on with the panel, not pressing it under the ad: the pointer is let go.
        rig.Frames(2);
        Assert.False(rig.Engine.Input.PointerHeld);
    }
}

/*
 * Ends a race or skate match by setting the gameOn flags directly, without riding, and reads the
 * words on the result panel. The won and lost cases share one theory because their elements differ
 * only by the name's prefix and the coin line.
 */
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class TrackReportTests
{
    [Theory]
    [InlineData("Race", false, "lost_report_coins", "The 30 coins you picked up go to your wallet on any button: 30.")]
    [InlineData("Skate", false, "lost_report_coins", "The 30 coins you picked up go to your wallet on any button: 30.")]
    [InlineData("Race", true, "won_report", "You won 30 coins: NEXT or HOME makes the wallet 30.")]
    [InlineData("Skate", true, "won_report", "You won 30 coins: NEXT or HOME makes the wallet 30.")]
    [Guards("the race and skate result panels showed DAILY TASK over three empty stars with no words at all")]
    public void TrackResultPanelsSayTheCoinsAndTheDailyTask(string scene, bool won, string line, string expected)
    {
        using var rig = new GameRig(seed: 6);
        rig.Load(scene);
        rig.Frames(3);
        // The wallet of this new rig is empty, so 0 + 30 gives the 30 that both sentences
        // announce.
        gameOn.coins = 30f;
        if (won) gameOn.gameWin = true;
        else gameOn.gameOver = true;
        // The panel opens and fills its texts while frames run, so reading straight after setting
        // the flag would be too early.
        rig.Frames(3);
        string panel = won ? "won" : "lost";
        Assert.Equal(expected, Text(rig, line));
        Assert.StartsWith("Coins 30 of ", Text(rig, panel + "_task_progress"));
        Assert.Equal(MatchReport.StarsHelp, Text(rig, panel + "_task_stars"));
        // A track has no fights of five to speak of.
        Assert.DoesNotContain(rig.Engine.Ui.Elements, e => e is UiText t && t.IsLive && t.Text.Contains(", fight ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fails with the missing element's name, which a bare null reference would not show.
    /// </summary>
    private static string Text(GameRig rig, string name) =>
        (rig.Engine.Find(name) ?? throw new Xunit.Sdk.XunitException("no " + name)).GetComponent<UiText>()!.Text;
}

using BrawlLine.Desktop.Window;
using BrawlLine.Game;
using BrawlLine.Tests.Game;

namespace BrawlLine.Tests.Desktop;

[Collection(GameCollection.Name)]
public class ControlsScreenTests
{
    [Theory]
    [InlineData("second chance", true, true)]
    [InlineData("second chance", false, false)]  // the screen is shut
    [InlineData("fight", true, false)]           // a running match is paused by the back key instead
    [InlineData("home", true, false)]            // nothing on a menu runs out
    [InlineData("lost", true, false)]            // the offer ran out: the loss panel waits anyway
    [Guards("the second-chance count ran out behind the controls screen (F1), and the fight was lost")]
    public void TheControlsScreenHoldsTheGameOnlyOverASecondChanceOffer(string where, bool open, bool holds)
    {
        using var rig = new GameRig(seed: 3);
        switch (where)
        {
            case "home":
                rig.Load("Home");
                rig.Frames(5);
                // What a match left by its HOME button leaves behind is no offer on the home screen.
                gameOn.re_chance = true;
                break;
            case "fight":
                rig.StartFight();
                rig.Frames(30);
                break;
            default:
                rig.FallInTheFight();
                if (where == "lost") rig.FramesUntil(() => gameOn.gameOver, max: 900);
                break;
        }
        Assert.Equal(holds, ControlsScreen.HoldsGame(open, rig.Engine));
    }
}

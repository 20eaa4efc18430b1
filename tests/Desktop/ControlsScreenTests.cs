using BrawlLine.Desktop.Window;
using BrawlLine.Engine;
using BrawlLine.Game;
using BrawlLine.Tests.Game;

namespace BrawlLine.Tests.Desktop;

[Collection(GameCollection.Name)]
public class ControlsScreenTests
{
    [Theory]
    [InlineData("second chance", true, true)]
    [InlineData("second chance", false, false)]  // the screen is shut
    [InlineData("get ready", true, true)]        // the start bar would fill and the wave drop behind it
    [InlineData("paused", true, true)]
    [InlineData("fight", true, false)]           // a running match is paused by the back key first
    [InlineData("home", true, false)]            // nothing on a menu runs out
    [InlineData("lost", true, true)]             // the result panel's ad clock waits too
    [Guards("the second-chance count ran out behind the controls screen (F1), and the fight was lost")]
    public void TheControlsScreenHoldsEveryMatchThatIsNotRunning(string where, bool open, bool holds)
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
            case "get ready":
                rig.Load("Game");
                rig.Frames(3);
                break;
            case "fight":
            case "paused":
                rig.StartFight();
                rig.Frames(30);
                if (where == "paused") rig.Engine.Click(rig.Engine.Find("play_pause")!);
                rig.Frames(2);
                break;
            default:
                rig.FallInTheFight();
                if (where == "lost") rig.FramesUntil(() => gameOn.gameOver, max: 900);
                break;
        }
        Assert.Equal(holds, ControlsScreen.HoldsGame(open, rig.Engine));
    }

    /// <summary>What the window does with a frame while the controls screen may be open: held, or run.</summary>
    private static void WindowFrame(GameRig rig, bool open)
    {
        if (!ControlsScreen.HoldsGame(open, rig.Engine)) rig.Frame();
    }

    [Guards("the controls screen (F1) over GET READY let the start bar fill and the wave drop under it")]
    [Fact]
    public void TheControlsScreenOverGetReadyHoldsTheStartBarAndTheSpawner()
    {
        using var rig = new GameRig(seed: 3);
        rig.Load("Game");
        rig.Frames(20);
        GameObject bar = rig.Engine.Find("start_bar")!;
        float fill = bar.Transform.LocalScale.X;
        int wave = c_obj.e_count;
        // Six seconds with the screen open: longer than the bar takes to fill.
        for (int i = 0; i < 360; i++) WindowFrame(rig, open: true);
        Assert.Equal(fill, bar.Transform.LocalScale.X);
        Assert.False(gameOn.gameStart);
        Assert.Equal(wave, c_obj.e_count);
        Assert.Equal(6, gameOn.gameScreen);

        // Closed, the start goes on from where it stood.
        for (int i = 0; i < 10; i++) WindowFrame(rig, open: false);
        Assert.True(bar.Transform.LocalScale.X > fill);
        Assert.False(gameOn.gameStart);
    }
}

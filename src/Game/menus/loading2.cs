using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A loading bar that starts the match once it is full and hides <see cref="gamestart"/>; it waits while a dialog is open.</summary>
public class loading2 : Component
{
    public float load_speed;
    public GameObject? gamestart;

    protected override void OnCreate() => LoadingFill.Empty(Transform);

    protected override void OnFrame()
    {
        // A dialog over the start panel holds the start: the match never begins behind it.
        if (Engine.Ui.TopModal is not null) return;
        if (!LoadingFill.Step(Transform, load_speed)) return;
        // Goes on every frame while the bar stays active: hiding a gamestart that holds the bar stops it.
        gameOn.gameStart = true;
        gamestart?.SetActive(false);
        Time.TimeScale = 1f;
    }
}

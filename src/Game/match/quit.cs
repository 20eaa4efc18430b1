using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A quit button that swells while held and quits when let go, plus the handlers of the quit dialog.</summary>
public class quit : Component
{
    protected override void OnCreate() => AddComponent<AudioSource>();

    protected override void OnPointerPressed()
    {
        gameOn.PlayClick(this);
        Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
    }

    protected override void OnPointerReleased()
    {
        App.Quit();
        Transform.LocalScale = new Vector3(1f, 1f, 1f);
    }

    public void gameQuit_yes() => App.Quit();

    public void gameQuit_no() => gameOn.PlayClick(this);

    public void gameQuit_panel() => gameOn.PlayClick(this);
}

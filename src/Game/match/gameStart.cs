using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A start button: one press starts the match and the button goes away.</summary>
public class gameStart : Component
{
    protected override void OnCreate() => Time.TimeScale = 1f;

    public void gameStart_button()
    {
        gameOn.gameStart = true;
        GameObject.SetActive(false);
    }
}

using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A start object: pressing it starts the match and takes it off the screen.</summary>
public class startgame : Component
{
    protected override void OnPointerPressed()
    {
        gameOn.gameStart = true;
        GameObject.SetActive(false);
    }
}

using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>An object that lives only while the match is paused: the first frame without the pause destroys it.</summary>
public class remove_pause : Component
{
    protected override void OnFrame()
    {
        if (!gameOn.gamePause) Destroy(GameObject);
    }
}

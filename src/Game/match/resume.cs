using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A resume button: letting go of it ends the pause at once, restarting the clock and the sound.</summary>
public class resume : Component
{
    protected override void OnPointerReleased()
    {
        Time.TimeScale = 1f;
        Audio.ListenerPaused = false;
        gameOn.gamePause = false;
    }
}

using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Keeps the match paused for as long as the back key is held down.</summary>
public class pause : Component
{
    protected override void OnCreate() => AddComponent<AudioSource>();

    protected override void OnFrame()
    {
        if (Input.GetKey(Input.BackKey)) gameOn.gamePause = true;
    }
}

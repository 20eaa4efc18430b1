using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// After everything else in a match scene's frame, shows the panel that the match state now calls for. The
/// match state itself switches panels from the previous frame's state, so without this the first frame of a
/// match would show the last match's panel (the loss panel at start-up) and every change would show a frame
/// late. Its logic reads nothing of what is shown, so the match runs exactly as before.
/// </summary>
public sealed class PanelSync : Component
{
    public GameObject[] panels = Array.Empty<GameObject>();

    protected override void OnFrame()
    {
        for (int i = 0; i < panels.Length && i <= 6; i++)
        {
            bool show = i == gameOn.gameScreen;
            if (panels[i].ActiveSelf != show) panels[i].SetActive(show);
        }
    }
}

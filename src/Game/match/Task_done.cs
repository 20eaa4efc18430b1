using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Shows the daily task's result as three stars, in every frame whatever the match is doing.</summary>
public class Task_done : Component
{
    /// <summary>The result of the last judged frame, 0 to 3; process-wide and never reset.</summary>
    public static int task;

    public GameObject[] Stars = Array.Empty<GameObject>();

    public UiText[] txt = Array.Empty<UiText>();

    protected override void OnFrame() => HudSlots.Stars(Stars, task);
}

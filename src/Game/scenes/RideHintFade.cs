using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// The track's "hold to ride" line goes once the player has shown they know it: after two seconds in all
/// of holding the screen (or its key) while the match runs. It stays gone for the rest of the run, a
/// second chance included; the next run shows it again.
/// </summary>
public sealed class RideHintFade : Component
{
    /// <summary>Frames of holding, in all, after which the line goes.</summary>
    public const int LearnedFrames = 120;

    public GameObject? hint;
    private int _held;

    protected override void OnFrame()
    {
        if (hint is null || !hint.ActiveSelf || !gameOn.Running || !Input.PointerHeld) return;
        if (++_held >= LearnedFrames) hint.SetActive(false);
    }
}

using BrawlLine.Platform;

namespace BrawlLine.Game;

/// <summary>The level progress bar; its fill also paces the track props.</summary>
public class levelbar : Component
{
    /// <summary>Fill of the level bar, 0 to just over 1, process-wide.</summary>
    public static float levbar;

    public GameObject? level_bar;
}

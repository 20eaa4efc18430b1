using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The level progress bar of the skate and race tracks: it fills over 20 seconds of scaled game time
/// while the match is live, started and not down, and its fill also tells the track props when the
/// level is nearly done.
/// </summary>
public class levelbar : Component
{
    /// <summary>Fill of the level bar, 0 to just over 1, process-wide.</summary>
    public static float levbar;

    public GameObject? level_bar;

    protected override void OnCreate()
    {
        if (level_bar is not null) level_bar.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        levbar = 0f;
    }

    protected override void OnFrame()
    {
        // The pause is not tested: the bar keeps filling until the paused clock stops.
        if (!gameOn.gameon || !gameOn.gameStart || gameOn.re_chance) return;
        float shown = levbar;
        if (level_bar is not null)
        {
            level_bar.Transform.LocalScale = new Vector3(levbar, 1f, 1f);
            shown = level_bar.Transform.LocalScale.X;
        }
        if (shown < 1f) levbar += Time.FrameTime * 0.05f;
    }
}

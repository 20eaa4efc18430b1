using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A row of three stars showing <see cref="star_i"/> of them whenever the match is not live.</summary>
public class stars_count : Component
{
    public GameObject[] stars = Array.Empty<GameObject>();

    /// <summary>Stars to show, 0 to 3; process-wide. Any other value leaves the row as it is.</summary>
    public static int star_i;

    protected override void OnFrame()
    {
        if (gameOn.gameon) return;
        HudSlots.Stars(stars, star_i);
    }
}

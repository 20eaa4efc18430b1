using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The sub-level bar: twice the level's sub-level counter as it stood when the bar was created.</summary>
public class levelbar1 : Component
{
    public GameObject? level_bar;

    /// <summary>Twice the sub-level counter, taken at creation.</summary>
    public int sublev;

    protected override void OnCreate()
    {
        // The match state's key: the bar must be created after the match state of its scene.
        sublev = 2 * Store.GetInt(gameOn.sub_level);
        if (level_bar is not null) level_bar.Transform.LocalScale = new Vector3(sublev, 1f, 1f);
    }

    protected override void OnFrame()
    {
        if (level_bar is not null) level_bar.Transform.LocalScale = new Vector3(sublev, 1f, 1f);
    }
}

using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The fill of a loading bar: its object's local scale x, grown by a fixed step per frame (not per
/// second, so it keeps its pace at any time scale, a paused match's 0 included).
/// </summary>
internal static class LoadingFill
{
    public static void Empty(Transform t) => t.LocalScale = new Vector3(0f, 1f, 1f);

    /// <summary>One frame of filling; true once the bar is full (and in every later frame).</summary>
    public static bool Step(Transform t, float load_speed)
    {
        float x = t.LocalScale.X;
        if (x < 1f) t.LocalScale = new Vector3(x + load_speed, 1f, 1f);
        return t.LocalScale.X >= 1f;
    }
}

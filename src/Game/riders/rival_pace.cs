using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Carries the race rival along the track (+x): while the match runs it holds the rival's speed along
/// the track at a pace that rises with the saved level, and eases off while the rival leads the player's
/// rider by more than <see cref="ease_lead"/> units, so that a race stays close but can be won.
/// Level 1 rides at 13 units a second, each level adds 0.8, up to 19 at level 9 and beyond; a player's
/// rider holding the stick forward makes about 20 on flat ground, so a clean ride wins at every level
/// and a rider that stops or misses obstacles is passed. A rival far ahead rides at 60 % until the
/// player closes in again.
/// </summary>
public class rival_pace : Component
{
    /// <summary>The player's rider, whose distance decides the easing; without it the rival never eases.</summary>
    public GameObject? rider;
    /// <summary>A lead beyond this many units makes the rival ease off.</summary>
    public float ease_lead = 18f;
    /// <summary>The share of the pace kept while easing off.</summary>
    public float ease = 0.6f;
    /// <summary>This race's pace in units per second, taken from the saved level at creation.</summary>
    public float pace;

    public const float BasePace = 13f, PerLevel = 0.8f, MaxPace = 19f;

    /// <summary>The rival's pace at a level (a level below 1 counts as 1).</summary>
    public static float PaceFor(int level) => MathF.Min(MaxPace, BasePace + PerLevel * (Math.Max(level, 1) - 1));

    protected override void OnCreate() => pace = PaceFor(Store.GetInt(SavedKeys.Level));

    protected override void OnFrame()
    {
        if (!gameOn.Running || GetComponent<Rigidbody>() is not { } rb || rb.IsKinematic) return;
        float target = pace;
        if (rider is not null && Transform.Position.X - rider.Transform.Position.X > ease_lead) target *= ease;
        Vector3 v = rb.Velocity;
        rb.Velocity = new Vector3(target, v.Y, 0f);
    }
}

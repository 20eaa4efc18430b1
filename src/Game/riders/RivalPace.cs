using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Carries the race rival along the track (+x): while the match runs it holds the rival's speed along
/// the track at a pace that rises with the saved level, and eases off while the rival leads the player's
/// rider by more than <see cref="ease_lead"/> units, so that a race stays close but can be won.
/// Level 1 rides at 17 units a second, each level adds 0.5, up to 21 from level 9 on. A player's rider
/// with the stick held forward covers the race track at about 23 a second (the stick's 15 and the speed its
/// push builds, kept through the jumps), so a clean ride wins by several seconds at level 1 and by a
/// second at the top pace, while a crash or a stop lets the rival by. A rival more than
/// 18 units ahead rides at 60 % until the player closes in again.
/// </summary>
public class RivalPace : Component
{
    /// <summary>The player's rider, whose distance decides the easing; without it the rival never eases.</summary>
    public GameObject? rider;
    /// <summary>A lead beyond this many units makes the rival ease off.</summary>
    public float ease_lead = 18f;
    /// <summary>The share of the pace kept while easing off.</summary>
    public float ease = 0.6f;
    /// <summary>This race's pace in units per second, taken from the saved level at creation.</summary>
    public float pace;

    public const float BasePace = 17f, PerLevel = 0.5f, MaxPace = 21f;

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

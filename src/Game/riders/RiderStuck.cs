using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// A rider that makes no headway along the track for <see cref="seconds"/> while it is ridden on (caught on
/// an obstacle's edge, spinning on a kicker's lip, stopped against a wall) is as good as down: the second-chance
/// offer opens, as after a fall.
/// </summary>
public class RiderStuck : Component
{
    /// <summary>The body that travels; the component's own object when empty.</summary>
    public GameObject? body;
    public Vector3 along = Vector3.UnitX;
    public float seconds = 2f;
    /// <summary>Headway, in units along the track, that counts as getting on.</summary>
    public float headway = 1f;
    public float best;
    public float stuck;

    protected override void OnFrame()
    {
        GameObject me = body ?? GameObject;
        float at = Vector3.Dot(me.Transform.Position, along);
        // The race rider is driven by the stick as well as the held screen; a rider held still is not stuck.
        bool driven = Input.PointerHeld && (GetComponent<playerrun>() is not { } rider || rider.joy_x > 0.1f);
        if (!gameOn.Running || !driven)
        {
            best = at;
            stuck = 0f;
            return;
        }
        if (at > best + headway)
        {
            best = at;
            stuck = 0f;
            return;
        }
        stuck += Time.FrameTime;
        if (stuck < seconds) return;
        stuck = 0f;
        best = at;
        gameOn.re_chance = true;
    }
}

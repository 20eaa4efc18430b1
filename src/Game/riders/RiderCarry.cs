using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The stick moves the race rider 15 units a second on the ground, on top of the speed its push builds in
/// the body. That move stops when the wheels leave the ground, so without this a jump would lose half its
/// speed at take-off and the rider would drop short of what it jumped. On the frame the rider leaves the
/// ground with the screen held, the stick's move is handed to the body as speed (so a jump flies on at the
/// pace it was ridden), and on landing it is taken back, the stick moving the rider again. For the first
/// few frames on the ground the body also keeps the speed it flew with: a landing on the wheels rolls on
/// instead of scrubbing off its speed on the hard touch-down.
/// </summary>
public class RiderCarry : Component
{
    /// <summary>The stick's move at full deflection, units per second.</summary>
    public float pace = 15f;
    /// <summary>Ground frames after a landing during which the flight's speed is kept.</summary>
    public int settle = 6;
    /// <summary>Speed handed to the body at take-off, still to be taken back.</summary>
    public float carried;
    /// <summary>The flight's own speed along the track, as it came down.</summary>
    public float flown;
    /// <summary>The body's drag on the ground (the tyres' rolling rub, which sets the speed the push builds)
    /// and in the air (the wind only); negative leaves the body's drag alone.</summary>
    public float groundDrag = -1f, airDrag = -1f;

    private bool _wasGround = true;
    private int _landing;

    protected override void OnFrame()
    {
        if (!gameOn.Running || GetComponent<playerrun>() is not { } rider || GetComponent<Rigidbody>() is not { } rb || rb.IsKinematic)
        {
            carried = 0f;
            _landing = 0;
            _wasGround = true;
            return;
        }
        bool ground = rider.gro;
        float drag = ground ? groundDrag : airDrag;
        if (drag >= 0f && rb.Drag != drag) rb.Drag = drag;
        // The race runs along +x.
        Vector3 flat = Vector3.UnitX;
        if (_wasGround && !ground)
        {
            carried = Input.PointerHeld ? rider.joy_x * pace : 0f;
            rb.Velocity += flat * carried;
        }
        if (!ground) flown = Vector3.Dot(rb.Velocity, flat) - carried;
        if (ground && !_wasGround)
        {
            rb.Velocity -= flat * carried;
            carried = 0f;
            _landing = settle;
        }
        if (ground && _landing > 0)
        {
            _landing--;
            Vector3 v = rb.Velocity;
            float now = Vector3.Dot(v, flat);
            if (flown > now) rb.Velocity = v + flat * (flown - now);
        }
        _wasGround = ground;
    }
}

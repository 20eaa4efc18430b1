using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The track camera: it trails the rider from the side and looks ahead of it along the track, so the
/// player sees what comes: with the rider near the left (or near) edge, the next 25 units of track fill the
/// rest of the view at 4:3 and more at 16:9. Along the track it keeps exactly level with the rider. Its
/// height follows the ground under the rider, not the rider: it eases up a ramp and down after it, holds
/// over a jump and over a gap, so a jump rises in the view with the landing in sight, and a rider that
/// drops into a gap drops out of the bottom of the screen. It never turns with the rider.
/// </summary>
public class RideCam : Component
{
    public GameObject? target;
    public Vector3 offset = new(0f, 5f, 13f);
    public Vector3 ahead = new(6f, -1f, 0f);
    /// <summary>The track's direction: (1, 0, 0) for the race, (0, 0, 1) for the skate track.</summary>
    public Vector3 along = Vector3.UnitX;
    /// <summary>How quickly the camera's height and its place across the track catch up, per second.</summary>
    public float follow = 3.5f;
    /// <summary>How far below the rider the ground is looked for.</summary>
    public float reach = 12f;
    /// <summary>The height of the ground the camera follows (the last ground found under the rider).</summary>
    public float ground;
    private bool _placed;
    private Vector3 _focus;

    protected override void OnFrame()
    {
        if (target is null) return;
        Vector3 at = target.Transform.Position;
        if (!_placed) ground = at.Y - 1f;
        if (Engine.Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, reach, out RaycastHit hit, ignore: target)
            && hit.GameObject.Tag == RiderPoses.Ground)
            ground = hit.Point.Y;
        // Along and across the track the focus is the rider's place; up, it is the ground's.
        Vector3 want = new Vector3(at.X, ground, at.Z) + ahead;
        float dt = Time.UnscaledFrameTime;
        Vector3 eased = _placed ? PortableMath.Lerp(_focus, want, 1f - PortableMath.Exp(-follow * dt)) : want;
        // Along the track the focus never lags: that would leave the rider running off the screen.
        _focus = eased + along * Vector3.Dot(want - eased, along);
        _placed = true;
        Transform.Position = _focus + offset;
        Transform.LookAt(_focus);
    }
}

using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Spins a wheel about its own x axis as fast as its body rolls along the track.</summary>
public class WheelSpin : Component
{
    public GameObject? body;
    public Vector3 along = Vector3.UnitX;
    public float radius = 0.4f;
    private Vector3 _last;
    private bool _started;

    protected override void OnFrame()
    {
        if (body is null) return;
        Vector3 at = body.Transform.Position;
        if (_started)
        {
            float moved = Vector3.Dot(at - _last, along);
            if (moved != 0f) Transform.Rotate(new Vector3(moved / radius * (180f / MathF.PI), 0f, 0f));
        }
        _last = at;
        _started = true;
    }
}

using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A spinner: turns its object about its own axes at <see cref="dir"/> degrees per second of scaled time.</summary>
public class roll1 : Component
{
    public Vector3 dir;

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (dt == 0f || dir == Vector3.Zero) return;
        Transform.Rotate(dir * dt);
    }
}

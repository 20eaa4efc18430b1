using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// A scrolling texture (a conveyor, water, clouds): the texture offset of the object's own renderer
/// follows the scaled game time, so it stops when the clock stops and goes on from there.
/// </summary>
public class offetroll : Component
{
    public float speedx;
    public float speedy;

    protected override void OnFrame()
    {
        if (GetComponent<MeshRenderer>() is not { } r) return;
        float t = Time.GameTime;
        r.TextureOffset = new Vector2(speedx * t, speedy * t);
    }
}

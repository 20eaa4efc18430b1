using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game.Art;

/// <summary>
/// The glow of a power move: it throbs and grows while its striker is live (the clip switches the striker,
/// and so the glow, on for the strike frames only).
/// </summary>
public sealed class PowerGlow : Component
{
    public float size = 1f;
    private float _t;

    protected override void OnFrame()
    {
        _t += Time.FrameTime;
        float s = size * (0.85f + 0.3f * MathF.Abs(PortableMath.Sin(_t * 14f)));
        Transform.LocalScale = new Vector3(s, s, s);
    }
}

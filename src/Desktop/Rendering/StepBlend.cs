using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Where things are drawn between two game steps. The game steps 60 times a second and the screen may show
/// more or fewer frames than that; each frame shown places every drawn object and the camera part way from
/// where they were before the latest step to where that step left them, by how far the frame is past the
/// step (<see cref="Alpha"/>). A thing that jumped (a respawn, a new scene) or came with the step is drawn
/// where it is.
/// </summary>
internal sealed class StepBlend
{
    /// <summary>A move longer than this in one step is a jump, never blended.</summary>
    private const float JumpDistance = 1.5f;

    private readonly Dictionary<BrawlLine.Engine.Transform, (Vector3 p, Quaternion q)> _before = new(2048, ReferenceEqualityComparer.Instance);

    /// <summary>0: drawn where the step before the latest left it; 1: where the latest left it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Notes every drawn object's pose and the camera's, just before the game's latest step.</summary>
    public void Capture(GameEngine engine)
    {
        _before.Clear();
        List<MeshRenderer> list = engine.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (!r.IsLive) continue;
            BrawlLine.Engine.Transform t = r.GameObject.Transform;
            t.GetWorldPose(out Vector3 p, out Quaternion q, out _);
            _before[t] = (p, q);
        }
        if (engine.MainCamera is { } cam)
        {
            cam.Transform.GetWorldPose(out Vector3 p, out Quaternion q, out _);
            _before[cam.Transform] = (p, q);
        }
    }

    /// <summary>Nothing noted is blended (a new scene came in).</summary>
    public void Forget() => _before.Clear();

    /// <summary>Moves the pose of <paramref name="t"/> (its world pose now) back towards where it was before the step.</summary>
    public void Place(BrawlLine.Engine.Transform t, ref Vector3 position, ref Quaternion rotation)
    {
        if (Alpha >= 1f || !_before.TryGetValue(t, out (Vector3 p, Quaternion q) b)) return;
        if (Vector3.DistanceSquared(b.p, position) > JumpDistance * JumpDistance) return;
        position = Vector3.Lerp(b.p, position, Alpha);
        rotation = Quaternion.Slerp(b.q, rotation, Alpha);
    }
}

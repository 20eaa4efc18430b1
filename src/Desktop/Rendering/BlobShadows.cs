using System.Numerics;
using System.Runtime.InteropServices;
using BrawlLine.Engine;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// One soft dark disc on the ground under each figure or prop: the parts of one figure (everything under one
/// root object) are gathered into one box through the frame, then each box's disc is found by a ray straight
/// down. Touches its boxes and its batch of discs; reads the physics world's rays only.
/// </summary>
internal sealed class BlobShadows : IDisposable
{
    private readonly Dictionary<GameObject, Box> _boxes = new(64);
    private readonly List<GameObject> _order = new(64);
    private readonly InstanceBatch _discs = new();

    private struct Box
    {
        public Vector3 Min, Max;
    }

    /// <summary>The discs of the last <see cref="Collect"/>.</summary>
    public InstanceBatch Discs => _discs;

    public void Clear()
    {
        _boxes.Clear();
        _order.Clear();
    }

    /// <summary>A part of a figure, its centre and size in the game's axes, joins its root's box.</summary>
    public void Add(MeshRenderer r, Vector3 centre, Vector3 size)
    {
        GameObject root = r.GameObject;
        while (root.Parent is not null) root = root.Parent;
        float reach = MathF.Max(size.X, size.Z) / 2f;
        Vector3 lo = centre - new Vector3(reach, size.Y / 2f, reach), hi = centre + new Vector3(reach, size.Y / 2f, reach);
        ref Box g = ref CollectionsMarshal.GetValueRefOrAddDefault(_boxes, root, out bool seen);
        if (seen)
        {
            g.Min = Vector3.Min(g.Min, lo);
            g.Max = Vector3.Max(g.Max, hi);
        }
        else
        {
            g = new Box { Min = lo, Max = hi };
            _order.Add(root);
        }
    }

    /// <summary>
    /// Fills the discs: each sits where a ray straight down finds the floor (or at the thing's feet where there
    /// is no floor to hit), fading and shrinking as the thing rises. Scenery (anything wider than a few units)
    /// casts none. False when there is none to draw.
    /// </summary>
    public bool Collect(PhysicsWorld physics, RlMesh plane)
    {
        _discs.Count = 0;
        if (_order.Count == 0) return false;
        _discs.Mesh = plane;
        // The spot's softness is worked out in the shader: binding a texture here stalls a software driver's frame.
        _discs.Texture = null;
        _discs.Uv = new Vector4(1, 1, 0, 0);
        foreach (GameObject root in _order)
        {
            Box g = _boxes[root];
            float extent = MathF.Max(g.Max.X - g.Min.X, g.Max.Z - g.Min.Z);
            if (extent > 3.5f) continue;
            var probe = new Vector3((g.Min.X + g.Max.X) / 2f, g.Min.Y + 0.25f, (g.Min.Z + g.Max.Z) / 2f);
            // No floor to find (a menu's backdrop has no colliders): the shadow sits at the thing's own lowest point.
            float groundY = physics.Raycast(probe, -Vector3.UnitY, 30f, out RaycastHit hit, ignore: root) ? hit.Point.Y : g.Min.Y;
            float height = MathF.Max(0f, g.Min.Y - groundY);
            float fade = 1f - Math.Clamp(height / 4f, 0f, 1f);
            if (fade <= 0.02f) continue;
            float radius = Math.Clamp(extent / 2f + 0.3f, 0.3f, 1.3f) * (0.6f + 0.4f * fade);
            Matrix4x4 m = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 1.7f) *
                          Matrix4x4.CreateTranslation(ModelMatrices.MirrorV(new Vector3(probe.X, groundY + 0.02f, probe.Z)));
            _discs.Add(ModelMatrices.Pack(m, new RlColor((byte)10, (byte)12, (byte)20, (byte)(150 * fade))));
        }
        return _discs.Count > 0;
    }

    public void Dispose() => _discs.Buffer.Free();
}

using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// The see-through things, the game's glows and flashes: gathered through the frame, then sorted far to near
/// and grouped so that those of one mesh and look share a call, in the order their farthest member comes.
/// Touches only its own draws and groups.
/// </summary>
internal sealed class GlowPass : IDisposable
{
    private readonly List<Glow> _glows = new(64);
    private readonly List<InstanceBatch> _groups = new();
    private readonly Dictionary<BatchKey, InstanceBatch> _byKey = new();

    private struct Glow
    {
        public RlMesh Mesh;
        public Matrix4x4 Model; // mirrored, colour in the spare column, laid out as the shader reads it
        public Texture2D? Texture;
        public Vector4 Uv;
        public bool TwoSided;
        public float Distance;
    }

    public int Count => _glows.Count;

    public void Clear() => _glows.Clear();

    public void Add(RlMesh mesh, in Matrix4x4 packed, Texture2D? texture, Vector4 uv, bool twoSided, float distance) =>
        _glows.Add(new Glow { Mesh = mesh, Model = packed, Texture = texture, Uv = uv, TwoSided = twoSided, Distance = distance });

    /// <summary>Sorts the glows far to near and groups them; the first <c>used</c> of the returned list are this frame's calls.</summary>
    public List<InstanceBatch> Group(out int used)
    {
        _glows.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        used = 0;
        _byKey.Clear();
        foreach (Glow d in _glows)
        {
            var key = BatchKey.Of(d.Mesh, d.Texture, d.Uv, d.TwoSided);
            if (!_byKey.TryGetValue(key, out InstanceBatch? g))
            {
                // Each group has its own buffer: one refilled while the device still reads it would stall the frame.
                if (used == _groups.Count) _groups.Add(new InstanceBatch());
                g = _groups[used++];
                g.Reset(d.Mesh, d.Texture, d.Uv, d.TwoSided);
                _byKey[key] = g;
            }
            g.Add(d.Model);
        }
        return _groups;
    }

    /// <summary>Each glow as a call of its own, in the order gathered (the bench's bare loop).</summary>
    public void CopyEachInto(List<InstanceBatch> into)
    {
        foreach (Glow d in _glows)
        {
            var one = new InstanceBatch { Mesh = d.Mesh, Texture = d.Texture, Uv = d.Uv, TwoSided = d.TwoSided };
            one.Add(d.Model);
            into.Add(one);
        }
    }

    public void Dispose()
    {
        foreach (InstanceBatch b in _groups) b.Buffer.Free();
    }
}

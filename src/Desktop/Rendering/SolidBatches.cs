using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// The solid draws of a frame, one batch per look (mesh, texture, tiling, sides), in the order the looks
/// first came. Touches only its batches and their device buffers.
/// </summary>
internal sealed class SolidBatches : IDisposable
{
    private readonly Dictionary<BatchKey, InstanceBatch> _byKey = new();
    private readonly List<InstanceBatch> _order = new();
    private readonly List<InstanceBatch> _spare = new();

    /// <summary>The batches in use, in the order their looks first came.</summary>
    public List<InstanceBatch> Order => _order;

    /// <summary>
    /// Empties the batches for a new frame. A batch that no draw used last frame (a scrolling texture's offset
    /// of a moment ago, a look gone from the scene) is set aside for reuse, buffer and all: the table holds only
    /// the looks in use, and a texture that scrolls every frame neither grows it nor allocates.
    /// </summary>
    public void BeginFrame()
    {
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            InstanceBatch b = _order[i];
            if (b.Count != 0) continue;
            _byKey.Remove(BatchKey.Of(b));
            _order.RemoveAt(i);
            _spare.Add(b);
        }
        foreach (InstanceBatch b in _order) b.Count = 0;
    }

    public void Add(RlMesh mesh, Texture2D? texture, Vector4 uv, bool twoSided, in Matrix4x4 packed)
    {
        var key = BatchKey.Of(mesh, texture, uv, twoSided);
        if (!_byKey.TryGetValue(key, out InstanceBatch? batch))
        {
            if (_spare.Count > 0)
            {
                batch = _spare[^1];
                _spare.RemoveAt(_spare.Count - 1);
                batch.Reset(mesh, texture, uv, twoSided);
            }
            else batch = new InstanceBatch { Mesh = mesh, Texture = texture, Uv = uv, TwoSided = twoSided };
            _byKey[key] = batch;
            _order.Add(batch);
        }
        batch.Add(packed);
    }

    public void Dispose()
    {
        foreach (InstanceBatch b in _order) b.Buffer.Free();
        foreach (InstanceBatch b in _spare) b.Buffer.Free();
    }
}

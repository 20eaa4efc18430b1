using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace BrawlLine.Desktop.Rendering;

/// <summary>Draws that differ only in their matrix and colour, sent to the device in one call.</summary>
internal sealed class InstanceBatch
{
    public RlMesh Mesh;
    public Texture2D? Texture;
    public Vector4 Uv;
    public bool TwoSided;
    public Matrix4x4[] Instances = new Matrix4x4[16];
    public int Count;
    public readonly InstancedDraw.InstanceBuffer Buffer = new();

    public void Add(in Matrix4x4 m)
    {
        if (Count == Instances.Length) Array.Resize(ref Instances, Count * 2);
        Instances[Count++] = m;
    }

    /// <summary>Takes on a look, emptied.</summary>
    public void Reset(RlMesh mesh, Texture2D? texture, Vector4 uv, bool twoSided)
    {
        Mesh = mesh;
        Texture = texture;
        Uv = uv;
        TwoSided = twoSided;
        Count = 0;
    }

    /// <summary>A copy of the look and the instances (the buffer is the copy's own).</summary>
    public InstanceBatch Copy()
    {
        var copy = new InstanceBatch { Mesh = Mesh, Texture = Texture, Uv = Uv, TwoSided = TwoSided };
        for (int i = 0; i < Count; i++) copy.Add(Instances[i]);
        return copy;
    }
}

/// <summary>What makes draws share a batch: the mesh, the texture, its tiling and offset, and the sides drawn.</summary>
internal readonly record struct BatchKey(uint Vao, uint Texture, Vector4 Uv, bool TwoSided)
{
    public static BatchKey Of(RlMesh mesh, Texture2D? texture, Vector4 uv, bool twoSided) => new(mesh.VaoId, texture?.Id ?? 0, uv, twoSided);

    public static BatchKey Of(InstanceBatch b) => Of(b.Mesh, b.Texture, b.Uv, b.TwoSided);

    // Looked up for every mesh of every frame: compared and hashed field by field, without the general comparers.
    public bool Equals(BatchKey o) => Vao == o.Vao && Texture == o.Texture && TwoSided == o.TwoSided && Uv.Equals(o.Uv);

    public override int GetHashCode() => HashCode.Combine(Vao, Texture, Uv.GetHashCode(), TwoSided);
}

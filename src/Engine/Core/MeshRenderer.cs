using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>Draws its object as a shape or a mesh, scaled by <see cref="Size"/> and the object's world scale.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;
    public Mesh? Mesh;
    /// <summary>Extents of the shape in the object's own axes (a capsule: diameter, height, diameter).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Offset of the shape from the object's origin, in its own axes.</summary>
    public Vector3 Center;
    public Color Color = Color.White;
    /// <summary>Asset path of a texture, or null for a flat colour.</summary>
    public string? Texture;
    /// <summary>Texture scroll, in texture units (a moving track).</summary>
    public Vector2 TextureOffset;
    public Vector2 TextureTiling = Vector2.One;
    public bool CastShadow = true;

    internal override void Attached() => Engine.Renderers.Add(this);
    internal override void Detached() => Engine.Renderers.Remove(this);
}

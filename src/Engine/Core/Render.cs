using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>The built-in shapes a renderer can draw without mesh data.</summary>
public enum MeshShape { Box, Sphere, Capsule, Cylinder, Plane, Custom }

/// <summary>Procedural triangle data, made once by the game's art code and shared by many renderers.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }

    /// <summary>Device-side data owned by the desktop renderer.</summary>
    public object? DeviceHandle { get; set; }
}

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

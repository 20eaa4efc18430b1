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

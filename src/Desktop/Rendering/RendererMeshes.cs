using System.Numerics;
using BrawlLine.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Which device mesh a renderer is drawn with, and how it is sized in its own axes: the built-in shapes (round
/// ones in two levels of detail), and the game's own meshes, uploaded the first time they are drawn. Touches
/// the built-in shapes and the device handles it keeps on the game's meshes.
/// </summary>
internal sealed class RendererMeshes(ShapeMeshes shapes, Log log)
{
    private readonly HashSet<string> _badMeshes = new(StringComparer.Ordinal);

    /// <summary>
    /// Round shapes come in two levels of detail: a small one on screen (a fist, a far head) is drawn with
    /// fewer vertices, which is most of what a software renderer spends on a figure.
    /// </summary>
    private const float DetailPixels = 48f;

    private float _pixelsPerUnitAtOne;
    private Vector3 _eyeWorld;

    /// <summary>Where this frame is seen from, for the level of detail.</summary>
    public void SeenFrom(in WorldView view)
    {
        _eyeWorld = view.EyeWorld;
        _pixelsPerUnitAtOne = view.PixelsPerUnitAtOne;
    }

    private bool Small(Vector3 centre, Vector3 size)
    {
        float d = Vector3.Distance(centre, _eyeWorld);
        float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return d > 0.01f && extent * _pixelsPerUnitAtOne / d < DetailPixels;
    }

    /// <summary>The mesh a renderer is drawn with, and how it is scaled about its own origin before its centre offset.</summary>
    public bool Shape(MeshRenderer r, Vector3 position, Vector3 scale, out RlMesh mesh, out Vector3 local, out bool custom)
    {
        bool small = r.Shape is MeshShape.Sphere or MeshShape.Capsule && Small(position, r.Size * Abs(scale));
        Vector3 s = new(NonZero(r.Size.X), NonZero(r.Size.Y), NonZero(r.Size.Z));
        custom = false;
        switch (r.Shape)
        {
            case MeshShape.Sphere:
                mesh = small ? shapes.SphereLow : shapes.Sphere;
                local = s;
                return true;
            case MeshShape.Capsule:
            {
                float d = s.X;
                mesh = shapes.Capsule(s.Y / d, small);
                // The capsule's caps keep their roundness: its height is built into the mesh.
                float built = MathF.Max(1f, MathF.Round(MathF.Max(1f, s.Y / d) * 20f) / 20f);
                local = new Vector3(d, s.Y / built, s.Z);
                return true;
            }
            case MeshShape.Cylinder:
                mesh = shapes.Cylinder;
                local = s;
                return true;
            case MeshShape.Plane:
                mesh = shapes.Plane;
                local = new Vector3(s.X, 1f, s.Z);
                return true;
            case MeshShape.Custom:
                custom = true;
                local = s;
                if (r.Mesh is null) { mesh = default; return false; }
                return Custom(r.Mesh, out mesh);
            default:
                mesh = shapes.Box;
                local = s;
                return true;
        }
    }

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static float NonZero(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : v;

    /// <summary>A game mesh on the device, uploaded the first time it is drawn and kept on the mesh.</summary>
    private bool Custom(BrawlLine.Engine.Mesh m, out RlMesh mesh)
    {
        if (m.DeviceHandle is DeviceMesh dm)
        {
            mesh = dm.Mesh;
            return true;
        }
        mesh = default;
        if (m.Vertices.Length == 0 || m.Vertices.Length > ushort.MaxValue || m.Indices.Length % 3 != 0)
        {
            if (_badMeshes.Add(m.Name)) log.Warn($"mesh \"{m.Name}\" cannot be drawn: {m.Vertices.Length} vertices, {m.Indices.Length} indices");
            return false;
        }
        foreach (ushort i in m.Indices)
        {
            if (i < m.Vertices.Length) continue;
            if (_badMeshes.Add(m.Name)) log.Warn($"mesh \"{m.Name}\" cannot be drawn: an index points past its vertices");
            return false;
        }
        mesh = ShapeMeshes.Upload(new ShapeMeshes.MeshData(m.Vertices, m.Normals, m.Uvs, m.Indices));
        m.DeviceHandle = new DeviceMesh(mesh);
        return true;
    }

    private sealed record DeviceMesh(RlMesh Mesh);
}

using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Triangle data of the built-in shapes, at unit size and centred on the origin, made once and kept on
/// the device: a box, a sphere, a cylinder and a plane of side 1, and capsules of diameter 1 by their
/// height-to-width ratio. A renderer scales them by a model matrix.
/// The shapes are symmetric across x = 0, so the same data serves the mirrored view the renderer draws.
/// </summary>
internal sealed class ShapeMeshes
{
    private readonly Dictionary<int, RlMesh> _capsules = new();
    private readonly Dictionary<int, RlMesh> _lowCapsules = new();

    public ShapeMeshes()
    {
        Box = Upload(BuildBox());
        Sphere = Upload(BuildSphere(20, 13));
        SphereLow = Upload(BuildSphere(10, 6));
        Cylinder = Upload(BuildCylinder(20));
        Plane = Upload(BuildPlane());
    }

    public RlMesh Box { get; }
    public RlMesh Sphere { get; }
    public RlMesh SphereLow { get; }
    public RlMesh Cylinder { get; }
    public RlMesh Plane { get; }

    /// <summary>A capsule 1 wide whose height is <paramref name="ratio"/> widths (at least 1), in steps of 1/20.</summary>
    public RlMesh Capsule(float ratio, bool low = false)
    {
        int key = Math.Clamp((int)MathF.Round(MathF.Max(1f, ratio) * 20f), 20, 400);
        Dictionary<int, RlMesh> cache = low ? _lowCapsules : _capsules;
        if (!cache.TryGetValue(key, out RlMesh m))
        {
            m = low ? Upload(BuildCapsule(key / 20f, 8, 2)) : Upload(BuildCapsule(key / 20f, 16, 5));
            cache[key] = m;
        }
        return m;
    }

    /// <summary>Triangle data on the CPU, before it goes to the device.</summary>
    internal sealed record MeshData(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, ushort[] Indices);

    internal static MeshData BuildBox()
    {
        var p = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var idx = new List<ushort>(36);
        // Each face: its normal and two axes (u to the right, v up, seen from outside).
        (Vector3 normal, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        foreach ((Vector3 normal, Vector3 u, Vector3 v) in faces)
        {
            ushort b = (ushort)p.Count;
            Vector3 c = normal * 0.5f;
            p.Add(c - u * 0.5f - v * 0.5f); uv.Add(new Vector2(0, 1));
            p.Add(c + u * 0.5f - v * 0.5f); uv.Add(new Vector2(1, 1));
            p.Add(c + u * 0.5f + v * 0.5f); uv.Add(new Vector2(1, 0));
            p.Add(c - u * 0.5f + v * 0.5f); uv.Add(new Vector2(0, 0));
            for (int i = 0; i < 4; i++) n.Add(normal);
            idx.AddRange(new[] { b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3) });
        }
        return new MeshData(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    internal static MeshData BuildSphere(int slices, int stacks)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                p.Add(d * 0.5f);
                n.Add(d);
                uv.Add(new Vector2(j / (float)slices, i / (float)stacks));
            }
        }
        Grid(idx, 0, stacks, slices);
        return new MeshData(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>A capsule of radius 0.5 and total height <paramref name="height"/>: two half spheres and a tube between.</summary>
    internal static MeshData BuildCapsule(float height, int slices, int capStacks)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        float half = MathF.Max(0f, height / 2f - 0.5f);
        int rows = 0;
        // Top cap (pole to equator), then bottom cap (equator to pole); the tube is the gap between the two equators.
        for (int i = 0; i <= capStacks; i++, rows++) Ring(MathF.PI / 2f * i / capStacks, half);
        for (int i = 0; i <= capStacks; i++, rows++) Ring(MathF.PI / 2f + MathF.PI / 2f * i / capStacks, -half);
        Grid(idx, 0, rows - 1, slices);
        return new MeshData(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());

        void Ring(float phi, float y)
        {
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                p.Add(d * 0.5f + new Vector3(0, y, 0));
                n.Add(d);
                uv.Add(new Vector2(j / (float)slices, 0.5f - (d.Y * 0.5f + y) / MathF.Max(1f, height)));
            }
        }
    }

    internal static MeshData BuildCylinder(int slices)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        for (int i = 0; i <= 1; i++)
        {
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var d = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                p.Add(d * 0.5f + new Vector3(0, i == 0 ? 0.5f : -0.5f, 0));
                n.Add(d);
                uv.Add(new Vector2(j / (float)slices, i));
            }
        }
        Grid(idx, 0, 1, slices);
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            ushort centre = (ushort)p.Count;
            var normal = new Vector3(0, MathF.Sign(y), 0);
            p.Add(new Vector3(0, y, 0)); n.Add(normal); uv.Add(new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                p.Add(new Vector3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f));
                n.Add(normal);
                uv.Add(new Vector2(0.5f + MathF.Cos(theta) * 0.5f, 0.5f + MathF.Sin(theta) * 0.5f));
            }
            for (int j = 0; j < slices; j++)
            {
                ushort a = (ushort)(centre + 1 + j), b = (ushort)(centre + 2 + j);
                if (y > 0) idx.AddRange(new[] { centre, b, a });
                else idx.AddRange(new[] { centre, a, b });
            }
        }
        return new MeshData(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    internal static MeshData BuildPlane()
    {
        Vector3[] p = { new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f) };
        Vector3[] n = { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        Vector2[] uv = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        ushort[] idx = { 0, 2, 1, 0, 3, 2 };
        return new MeshData(p, n, uv, idx);
    }

    /// <summary>Triangles between rows of (slices + 1) vertices, rows going down from the top, faces outwards.</summary>
    private static void Grid(List<ushort> idx, int firstRow, int lastRow, int slices)
    {
        for (int i = firstRow; i < lastRow; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                ushort a = (ushort)(i * (slices + 1) + j), b = (ushort)(a + slices + 1);
                idx.AddRange(new[] { a, (ushort)(a + 1), b, (ushort)(a + 1), (ushort)(b + 1), b });
            }
        }
    }

    /// <summary>Copies triangle data into raylib's buffers and uploads it; the result lives until the window closes.</summary>
    internal static unsafe RlMesh Upload(MeshData d)
    {
        var m = new RlMesh
        {
            VertexCount = d.Positions.Length,
            TriangleCount = d.Indices.Length / 3,
        };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(d.Positions.Length * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(d.Positions.Length * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(d.Positions.Length * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(d.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < d.Positions.Length; i++)
        {
            m.Vertices[i * 3] = d.Positions[i].X;
            m.Vertices[i * 3 + 1] = d.Positions[i].Y;
            m.Vertices[i * 3 + 2] = d.Positions[i].Z;
            Vector3 nn = i < d.Normals.Length ? d.Normals[i] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X;
            m.Normals[i * 3 + 1] = nn.Y;
            m.Normals[i * 3 + 2] = nn.Z;
            Vector2 t = i < d.Uvs.Length ? d.Uvs[i] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = t.Y;
        }
        for (int i = 0; i < d.Indices.Length; i++) m.Indices[i] = d.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}

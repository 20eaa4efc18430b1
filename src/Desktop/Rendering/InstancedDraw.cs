using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Draws many copies of one device mesh in one call, each with its own matrix (and colour), from a
/// buffer that stays on the device and is refilled once a frame. Keeping the buffer (rather than making
/// and dropping one per call) lets a software device keep the whole frame in flight until it is shown.
/// </summary>
internal static unsafe class InstancedDraw
{
    private const int GlFloat = 0x1406;

    // Two calls of the device layer that the binding leaves out.
    [DllImport("raylib", EntryPoint = "rlSetVertexAttributeDivisor", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SetVertexAttributeDivisor(uint index, int divisor);

    [DllImport("raylib", EntryPoint = "rlDrawVertexArrayElementsInstanced", CallingConvention = CallingConvention.Cdecl)]
    private static extern void DrawElementsInstanced(int offset, int count, void* buffer, int instances);

    [DllImport("raylib", EntryPoint = "rlUnloadVertexBuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void UnloadVertexBuffer(uint id);

    /// <summary>A device buffer of instance matrices, grown as needed.</summary>
    internal sealed class InstanceBuffer
    {
        public uint Id;
        public int Capacity;

        public void Upload(Matrix4x4[] data, int count)
        {
            fixed (Matrix4x4* p = data)
            {
                int bytes = count * sizeof(Matrix4x4);
                if (count > Capacity || Id == 0)
                {
                    if (Id != 0) UnloadVertexBuffer(Id);
                    Capacity = Math.Max(16, data.Length);
                    Id = Rlgl.LoadVertexBuffer(p, Capacity * sizeof(Matrix4x4), true);
                    if (bytes > 0) Rlgl.UpdateVertexBuffer(Id, p, bytes, 0);
                }
                else if (bytes > 0) Rlgl.UpdateVertexBuffer(Id, p, bytes, 0);
            }
        }

        public void Free()
        {
            if (Id != 0) UnloadVertexBuffer(Id);
            Id = 0;
            Capacity = 0;
        }
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of <paramref name="mesh"/> whose matrices are in
    /// <paramref name="buffer"/>, with the shader already set up (its view-projection, texture and uniforms).
    /// </summary>
    public static void Draw(RlMesh mesh, InstanceBuffer buffer, int count, int instanceLocation)
    {
        if (count <= 0 || instanceLocation < 0 || mesh.VaoId == 0) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer.Id);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = (uint)instanceLocation + i;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, sizeof(Matrix4x4), (int)(i * sizeof(Vector4)));
            SetVertexAttributeDivisor(loc, 1);
        }
        if (mesh.Indices != null) DrawElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }
}

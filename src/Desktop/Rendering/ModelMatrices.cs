using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// The matrices of the world's draws, written out rather than multiplied. The game's world is left-handed
/// (x to the right of a viewer facing +z); the device's is right-handed, so everything is mirrored across
/// x = 0 on the way in.
/// </summary>
internal static class ModelMatrices
{
    public static Vector3 MirrorV(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary><paramref name="m"/> × the mirror, without the multiplication: the first column changes sign.</summary>
    public static Matrix4x4 MirrorAfter(Matrix4x4 m)
    {
        m.M11 = -m.M11;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return m;
    }

    /// <summary>The mirror × <paramref name="m"/> × the mirror: the first row and column change sign, their corner twice.</summary>
    public static Matrix4x4 MirrorAround(Matrix4x4 m)
    {
        m.M12 = -m.M12;
        m.M13 = -m.M13;
        m.M14 = -m.M14;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return m;
    }

    /// <summary>
    /// The product scale(<paramref name="local"/>) · move(<paramref name="centre"/>) · scale(<paramref name="scale"/>) ·
    /// turn(<paramref name="rotation"/>) · move(<paramref name="position"/>), written out: a row of the turn scaled
    /// per axis, and the centre carried through scale and turn, rather than four matrix products per mesh.
    /// </summary>
    public static Matrix4x4 Compose(Vector3 local, Vector3 centre, Vector3 scale, Quaternion rotation, Vector3 position)
    {
        Matrix4x4 r = Matrix4x4.CreateFromQuaternion(rotation);
        var x = new Vector3(r.M11, r.M12, r.M13);
        var y = new Vector3(r.M21, r.M22, r.M23);
        var z = new Vector3(r.M31, r.M32, r.M33);
        Vector3 c = centre * scale;
        Vector3 k = local * scale;
        Vector3 t = c.X * x + c.Y * y + c.Z * z + position;
        Vector3 a = x * k.X, b = y * k.Y, d = z * k.Z;
        return new Matrix4x4(
            a.X, a.Y, a.Z, 0f,
            b.X, b.Y, b.Z, 0f,
            d.X, d.Y, d.Z, 0f,
            t.X, t.Y, t.Z, 1f);
    }

    /// <summary>A model matrix (row-vector form) made ready for the device, with the colour in its spare row.</summary>
    public static Matrix4x4 Pack(Matrix4x4 model, RlColor c)
    {
        model.M14 = c.R / 255f;
        model.M24 = c.G / 255f;
        model.M34 = c.B / 255f;
        model.M44 = c.A / 255f;
        // A row-vector matrix's rows, as they lie in memory, are the columns the shader reads: no transpose.
        return model;
    }

    /// <summary>An OpenGL perspective matrix in row-vector form (depth from -1 at the near plane to 1 at the far one).</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }
}

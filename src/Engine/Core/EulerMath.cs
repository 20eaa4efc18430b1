using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>Conversions between quaternions and Euler angles in degrees.</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    /// <summary>The rotation that turns about z, then x, then y, by the given degrees.</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        PortableMath.FromYawPitchRoll(deg.Y * Rad, deg.X * Rad, deg.Z * Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles of a rotation, each in [0, 360); the x angle never reads between 90 and 270.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float sinPitch = 2f * (w * x - y * z);
        float pitch, yaw = YawRadians(x, y, z, w, sinPitch), roll;
        if (Upright(sinPitch))
        {
            // Looking straight up or down: put the whole turn into yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            roll = 0f;
        }
        else
        {
            pitch = PortableMath.Asin(sinPitch);
            roll = PortableMath.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    /// <summary>The y angle of <see cref="ToEuler"/> alone, to the last bit, without working out the other two.</summary>
    public static float Yaw(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        return Wrap(YawRadians(x, y, z, w, 2f * (w * x - y * z)) * Deg);
    }

    private static bool Upright(float sinPitch) => sinPitch >= 0.99999f || sinPitch <= -0.99999f;

    private static float YawRadians(float x, float y, float z, float w, float sinPitch) => Upright(sinPitch)
        ? PortableMath.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z))
        : PortableMath.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 zAxis = Vector3.Normalize(forward);
        Vector3 xAxis = Vector3.Cross(up, zAxis);
        if (xAxis.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: any right axis will do; pick one that is stable.
            xAxis = Vector3.Cross(MathF.Abs(zAxis.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, zAxis);
        }
        xAxis = Vector3.Normalize(xAxis);
        Vector3 yAxis = Vector3.Cross(zAxis, xAxis);
        // NOTE: System.Numerics matrices act on row vectors, so the basis goes in as rows.
        var m = new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0,
            yAxis.X, yAxis.Y, yAxis.Z, 0,
            zAxis.X, zAxis.Y, zAxis.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Wrap(float deg)
    {
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        if (r >= 360f) r -= 360f;
        // Tiny negative rounding errors would otherwise read as 359.99998.
        if (r > 359.9995f) r = 0f;
        return r;
    }
}

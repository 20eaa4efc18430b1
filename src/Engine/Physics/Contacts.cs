using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace BrawlLine.Engine;

/// <summary>
/// What a collision-entering hook learns about the contact, seen from the object receiving it. The world
/// reuses one instance for every hook call: copy what must outlive the hook.
/// </summary>
public sealed class Collision
{
    /// <summary>The object of the other collider.</summary>
    public GameObject GameObject = null!;

    /// <summary>The other collider.</summary>
    public Collider Collider = null!;

    /// <summary>A world point of the contact (midway between the touching surfaces).</summary>
    public Vector3 Point;

    /// <summary>Unit normal pointing from the other collider towards this one (the way this one is pushed).</summary>
    public Vector3 Normal;

    /// <summary>The other body's velocity minus this one's, at the moment the contact began.</summary>
    public Vector3 RelativeVelocity;
}

/// <summary>The nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public GameObject GameObject;

    /// <summary>Distance from the ray's origin (zero when the origin lies inside the collider).</summary>
    public float Distance;

    public Vector3 Point;

    /// <summary>Surface normal at the hit; zero when the origin lies inside the collider.</summary>
    public Vector3 Normal;
}

/// <summary>Conversions between the solver's vector types and ours; the solver's types never leave this folder.</summary>
internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion N(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

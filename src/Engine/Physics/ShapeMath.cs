using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrawlLine.Engine;

/// <summary>Exact overlap and ray tests between placed shapes (touching counts as overlapping); the ray tests are in ShapeMath.Rays.cs.</summary>
internal static partial class ShapeMath
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Overlap(in ShapeProxy p, in ShapeProxy q)
    {
        if (p.Kind != ShapeKind.Box && q.Kind != ShapeKind.Box)
        {
            // Balls and capsules are both a segment grown by a radius.
            float r = p.Radius + q.Radius;
            return SegmentSegmentDistanceSquared(p.A, p.B, q.A, q.B) <= r * r;
        }
        if (p.Kind == ShapeKind.Box && q.Kind == ShapeKind.Sphere) return SphereBox(q.Center, q.Radius, in p);
        if (q.Kind == ShapeKind.Box && p.Kind == ShapeKind.Sphere) return SphereBox(p.Center, p.Radius, in q);
        return ConvexOverlap(in p, in q);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SphereBox(Vector3 center, float radius, in ShapeProxy box)
    {
        Vector3 local = Rotate(center - box.Center, Quaternion.Conjugate(box.Rotation));
        Vector3 nearest = Vector3.Clamp(local, -box.Half, box.Half);
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ConvexOverlap(in ShapeProxy p, in ShapeProxy q)
    {
        if (p.Kind == ShapeKind.Box && q.Kind == ShapeKind.Box) return BoxBox(in p, in q);
        return p.Kind == ShapeKind.Box ? CapsuleBox(q.A, q.B, q.Radius, in p) : CapsuleBox(p.A, p.B, p.Radius, in q);
    }

    /// <summary>
    /// A segment grown by a radius against a box. In the box's frame the squared distance from the segment's
    /// points to the box is a convex, piecewise quadratic function of the segment parameter; its pieces end
    /// where the segment crosses a face plane, and each piece has its lowest point in closed form.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool CapsuleBox(Vector3 a, Vector3 b, float radius, in ShapeProxy box)
    {
        Quaternion inverse = Quaternion.Conjugate(box.Rotation);
        Vector3 p = Rotate(a - box.Center, inverse);
        Vector3 d = Rotate(b - box.Center, inverse) - p;
        Vector3 h = box.Half;
        float r2 = radius * radius;

        // Quick yes, the common one: an end of the core within reach (a stander's feet on the floor).
        if (PointBoxDistanceSquared(p, h) <= r2 || PointBoxDistanceSquared(p + d, h) <= r2) return true;

        // Quick yes, common in a crowd: the segment's point nearest the box's centre is inside the box.
        float dd = Vector3.Dot(d, d);
        Vector3 nearest = dd > 1e-12f ? p + d * Math.Clamp(-Vector3.Dot(p, d) / dd, 0f, 1f) : p;
        if (MathF.Abs(nearest.X) <= h.X && MathF.Abs(nearest.Y) <= h.Y && MathF.Abs(nearest.Z) <= h.Z) return true;

        Span<float> cuts = stackalloc float[8];
        int n = FaceCuts(p, d, h, cuts);

        for (int i = 0; i + 1 < n; i++)
        {
            float lo = cuts[i], hi = cuts[i + 1];
            float t = PieceLowest(p, d, h, lo, hi);
            if (PointBoxDistanceSquared(p + d * t, h) <= r2) return true;
        }
        return false;
    }

    private static float PointBoxDistanceSquared(Vector3 local, Vector3 half) =>
        Vector3.DistanceSquared(local, Vector3.Clamp(local, -half, half));

    private static float Axis(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    /// <summary>Two boxes, by the separating axis test: their 3 + 3 face axes and the 9 cross products of edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool BoxBox(in ShapeProxy a, in ShapeProxy b)
    {
        Vector3 a0 = Rotate(Vector3.UnitX, a.Rotation), a1 = Rotate(Vector3.UnitY, a.Rotation), a2 = Rotate(Vector3.UnitZ, a.Rotation);
        Vector3 b0 = Rotate(Vector3.UnitX, b.Rotation), b1 = Rotate(Vector3.UnitY, b.Rotation), b2 = Rotate(Vector3.UnitZ, b.Rotation);
        Vector3 ha = a.Half, hb = b.Half;

        // r[i][j] = a_i . b_j, and its absolute value padded against parallel edges.
        const float eps = 1e-6f;
        float r00 = Vector3.Dot(a0, b0), r01 = Vector3.Dot(a0, b1), r02 = Vector3.Dot(a0, b2);
        float r10 = Vector3.Dot(a1, b0), r11 = Vector3.Dot(a1, b1), r12 = Vector3.Dot(a1, b2);
        float r20 = Vector3.Dot(a2, b0), r21 = Vector3.Dot(a2, b1), r22 = Vector3.Dot(a2, b2);
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;

        Vector3 d = b.Center - a.Center;
        float t0 = Vector3.Dot(d, a0), t1 = Vector3.Dot(d, a1), t2 = Vector3.Dot(d, a2);
        if (MathF.Abs(t0) <= ha.X && MathF.Abs(t1) <= ha.Y && MathF.Abs(t2) <= ha.Z) return true; // b's centre is in a

        if (MathF.Abs(t0) > ha.X + hb.X * q00 + hb.Y * q01 + hb.Z * q02) return false;
        if (MathF.Abs(t1) > ha.Y + hb.X * q10 + hb.Y * q11 + hb.Z * q12) return false;
        if (MathF.Abs(t2) > ha.Z + hb.X * q20 + hb.Y * q21 + hb.Z * q22) return false;

        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ha.X * q00 + ha.Y * q10 + ha.Z * q20 + hb.X) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ha.X * q01 + ha.Y * q11 + ha.Z * q21 + hb.Y) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ha.X * q02 + ha.Y * q12 + ha.Z * q22 + hb.Z) return false;

        if (MathF.Abs(t2 * r10 - t1 * r20) > ha.Y * q20 + ha.Z * q10 + hb.Y * q02 + hb.Z * q01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ha.Y * q21 + ha.Z * q11 + hb.X * q02 + hb.Z * q00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ha.Y * q22 + ha.Z * q12 + hb.X * q01 + hb.Y * q00) return false;

        if (MathF.Abs(t0 * r20 - t2 * r00) > ha.X * q20 + ha.Z * q00 + hb.Y * q12 + hb.Z * q11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ha.X * q21 + ha.Z * q01 + hb.X * q12 + hb.Z * q10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ha.X * q22 + ha.Z * q02 + hb.X * q11 + hb.Y * q10) return false;

        if (MathF.Abs(t1 * r00 - t0 * r10) > ha.X * q10 + ha.Y * q00 + hb.Y * q22 + hb.Z * q21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ha.X * q11 + ha.Y * q01 + hb.X * q22 + hb.Z * q20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ha.X * q12 + ha.Y * q02 + hb.X * q21 + hb.Y * q20) return false;

        return true;
    }

    /// <summary>A vector turned by a unit quaternion (two cross products, cheaper than the library's matrix form).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        var u = new Vector3(q.X, q.Y, q.Z);
        Vector3 t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }

    /// <summary>Squared distance between segments [p1, q1] and [p2, q2] (either may be a point).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        ClosestOnSegments(p1, q1, p2, q2, out float s, out float t);
        return Vector3.DistanceSquared(p1 + (q1 - p1) * s, p2 + (q2 - p2) * t);
    }
}

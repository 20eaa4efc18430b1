using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrawlLine.Engine;

/// <summary>One collider's shape placed in the world, as the trigger tests see it.</summary>
internal struct ShapeProxy
{
    public Vector3 Min, Max;   // world box
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Half;       // box half extents
    public Vector3 A, B;       // ends of the core segment (a point for a ball or a box)
    public float Radius;
    public float HalfLength;
    public ShapeKind Kind;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 half, float radius, float halfLength)
    {
        // Rotations come from products of unit quaternions, close enough to unit length for these tests.
        Kind = kind;
        Center = center;
        Rotation = rotation;
        Half = half;
        Radius = radius;
        HalfLength = halfLength;
        switch (kind)
        {
            case ShapeKind.Sphere:
                A = B = center;
                Min = center - new Vector3(radius);
                Max = center + new Vector3(radius);
                break;
            case ShapeKind.Capsule:
            {
                Vector3 axis = ShapeMath.Rotate(Vector3.UnitY, rotation) * halfLength;
                A = center - axis;
                B = center + axis;
                Min = Vector3.Min(A, B) - new Vector3(radius);
                Max = Vector3.Max(A, B) + new Vector3(radius);
                break;
            }
            default:
            {
                A = B = center;
                Vector3 x = Vector3.Abs(ShapeMath.Rotate(Vector3.UnitX, rotation));
                Vector3 y = Vector3.Abs(ShapeMath.Rotate(Vector3.UnitY, rotation));
                Vector3 z = Vector3.Abs(ShapeMath.Rotate(Vector3.UnitZ, rotation));
                Vector3 extent = x * half.X + y * half.Y + z * half.Z;
                Min = center - extent;
                Max = center + extent;
                break;
            }
        }
    }
}

/// <summary>Exact overlap and ray tests between placed shapes (touching counts as overlapping).</summary>
internal static class ShapeMath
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

        // Quick yes, common in a crowd: the segment's point nearest the box's centre is inside the box.
        float dd = Vector3.Dot(d, d);
        Vector3 nearest = dd > 1e-12f ? p + d * Math.Clamp(-Vector3.Dot(p, d) / dd, 0f, 1f) : p;
        if (MathF.Abs(nearest.X) <= h.X && MathF.Abs(nearest.Y) <= h.Y && MathF.Abs(nearest.Z) <= h.Z) return true;

        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        cuts[n++] = 1f;
        for (int k = 0; k < 3; k++)
        {
            float dk = Axis(d, k);
            if (MathF.Abs(dk) < 1e-12f) continue;
            float pk = Axis(p, k), hk = Axis(h, k);
            float t0 = (-hk - pk) / dk, t1 = (hk - pk) / dk;
            if (t0 > 0f && t0 < 1f) cuts[n++] = t0;
            if (t1 > 0f && t1 < 1f) cuts[n++] = t1;
        }
        for (int i = 1; i < n; i++)
        {
            float x = cuts[i];
            int j = i - 1;
            while (j >= 0 && cuts[j] > x)
            {
                cuts[j + 1] = cuts[j];
                j--;
            }
            cuts[j + 1] = x;
        }

        for (int i = 0; i + 1 < n; i++)
        {
            float lo = cuts[i], hi = cuts[i + 1];
            Vector3 mid = p + d * ((lo + hi) * 0.5f);
            // On this piece each coordinate stays below, inside or above the box's slab.
            float num = 0f, den = 0f;
            for (int k = 0; k < 3; k++)
            {
                float m = Axis(mid, k), hk = Axis(h, k);
                if (m > hk || m < -hk)
                {
                    float bound = m > hk ? hk : -hk;
                    float dk = Axis(d, k);
                    num -= dk * (Axis(p, k) - bound);
                    den += dk * dk;
                }
            }
            float t = den > 1e-20f ? Math.Clamp(num / den, lo, hi) : lo;
            if (PointBoxDistanceSquared(p + d * t, h) <= r2) return true;
        }
        return PointBoxDistanceSquared(p, h) <= r2 || PointBoxDistanceSquared(p + d, h) <= r2;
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
        const float eps = 1e-12f;
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= eps && e <= eps) return Vector3.Dot(r, r);
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>
    /// A ray (unit direction) against a placed shape: the distance to where it first meets the surface, and
    /// the outward normal there. A ray that starts inside the shape meets it at distance zero with no normal.
    /// </summary>
    public static bool RayCast(in ShapeProxy p, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        return p.Kind == ShapeKind.Box
            ? RayBox(in p, origin, direction, out distance, out normal)
            : RayCapsule(p.A, p.B, p.Radius, origin, direction, out distance, out normal);
    }

    /// <summary>A ray against a segment grown by a radius (a ball when the segment is a point).</summary>
    private static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Vector3 axis = b - a;
        Vector3 fromA = origin - a;
        float axisLen2 = Vector3.Dot(axis, axis);
        float r2 = r * r;

        // Inside already?
        float s0 = axisLen2 > 1e-12f ? Math.Clamp(Vector3.Dot(fromA, axis) / axisLen2, 0f, 1f) : 0f;
        if (Vector3.DistanceSquared(origin, a + axis * s0) <= r2) return true;

        float best = float.PositiveInfinity;
        if (axisLen2 > 1e-12f)
        {
            // The side: the ray against the infinite cylinder, kept where it lies between the end caps.
            float axisDir = Vector3.Dot(axis, dir), axisFrom = Vector3.Dot(axis, fromA);
            float qa = axisLen2 - axisDir * axisDir;
            float qb = axisLen2 * Vector3.Dot(dir, fromA) - axisFrom * axisDir;
            float qc = axisLen2 * Vector3.Dot(fromA, fromA) - axisFrom * axisFrom - r2 * axisLen2;
            if (qa > 1e-12f)
            {
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(h)) / qa;
                    float along = axisFrom + t * axisDir;
                    if (t >= 0f && along >= 0f && along <= axisLen2) best = t;
                }
            }
        }
        // The caps: the balls at either end.
        float cap = RaySphere(a, r2, origin, dir);
        if (cap < best) best = cap;
        if (axisLen2 > 1e-12f)
        {
            cap = RaySphere(b, r2, origin, dir);
            if (cap < best) best = cap;
        }
        if (float.IsPositiveInfinity(best)) return false;

        distance = best;
        Vector3 hit = origin + dir * best;
        float s1 = axisLen2 > 1e-12f ? Math.Clamp(Vector3.Dot(hit - a, axis) / axisLen2, 0f, 1f) : 0f;
        Vector3 n = hit - (a + axis * s1);
        float len = n.Length();
        normal = len > 1e-12f ? n / len : -dir;
        return true;
    }

    /// <summary>Distance along a ray (from outside) to a ball, or infinity.</summary>
    private static float RaySphere(Vector3 center, float r2, Vector3 origin, Vector3 dir)
    {
        Vector3 oc = origin - center;
        float b = Vector3.Dot(oc, dir);
        float c = Vector3.Dot(oc, oc) - r2;
        float h = b * b - c;
        if (h < 0f) return float.PositiveInfinity;
        float t = -b - MathF.Sqrt(h);
        return t >= 0f ? t : float.PositiveInfinity;
    }

    /// <summary>A ray against a box, by the slabs of its three axes in the box's own frame.</summary>
    private static bool RayBox(in ShapeProxy box, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Quaternion inverse = Quaternion.Conjugate(box.Rotation);
        Vector3 o = Rotate(origin - box.Center, inverse);
        Vector3 d = Rotate(dir, inverse);
        Vector3 h = box.Half;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return true;

        float enter = 0f, leave = float.PositiveInfinity;
        int face = -1;
        float faceSign = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = Axis(o, k), dk = Axis(d, k), hk = Axis(h, k);
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < -hk || ok > hk) return false;
                continue;
            }
            float t0 = (-hk - ok) / dk, t1 = (hk - ok) / dk;
            float sign = -1f; // entering through the low face
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                sign = 1f;
            }
            if (t0 > enter)
            {
                enter = t0;
                face = k;
                faceSign = sign;
            }
            if (t1 < leave) leave = t1;
            if (enter > leave) return false;
        }
        if (face < 0) return false;
        distance = enter;
        Vector3 local = face == 0 ? new Vector3(faceSign, 0, 0) : face == 1 ? new Vector3(0, faceSign, 0) : new Vector3(0, 0, faceSign);
        normal = Rotate(local, box.Rotation);
        return true;
    }
}

/// <summary>
/// In-place sort of the first <c>count</c> items. The library sorts box a struct comparer and wrap it in a
/// delegate on every call; this one allocates nothing. Keys are unique wherever it is used, so the order
/// is fully determined.
/// </summary>
internal static class Sorting
{
    public static void Sort<T, TOrder>(T[] items, int count, TOrder order) where TOrder : struct, IComparer<T>
    {
        if (count > 1) QuickSort(items, 0, count - 1, order);
    }

    private static void QuickSort<T, TOrder>(T[] a, int lo, int hi, TOrder order) where TOrder : struct, IComparer<T>
    {
        while (hi - lo > 16)
        {
            int mid = lo + ((hi - lo) >> 1);
            if (order.Compare(a[mid], a[lo]) < 0) (a[mid], a[lo]) = (a[lo], a[mid]);
            if (order.Compare(a[hi], a[lo]) < 0) (a[hi], a[lo]) = (a[lo], a[hi]);
            if (order.Compare(a[hi], a[mid]) < 0) (a[hi], a[mid]) = (a[mid], a[hi]);
            T pivot = a[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (order.Compare(a[i], pivot) < 0) i++;
                while (order.Compare(pivot, a[j]) < 0) j--;
                if (i <= j)
                {
                    (a[i], a[j]) = (a[j], a[i]);
                    i++;
                    j--;
                }
            }
            // Recurse into the smaller side, loop on the larger: the depth stays logarithmic.
            if (j - lo < hi - i)
            {
                if (lo < j) QuickSort(a, lo, j, order);
                lo = i;
            }
            else
            {
                if (i < hi) QuickSort(a, i, hi, order);
                hi = j;
            }
        }
        for (int k = lo + 1; k <= hi; k++)
        {
            T x = a[k];
            int m = k - 1;
            while (m >= lo && order.Compare(a[m], x) > 0)
            {
                a[m + 1] = a[m];
                m--;
            }
            a[m + 1] = x;
        }
    }
}

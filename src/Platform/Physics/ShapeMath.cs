/*
 * Holds the geometry and sorting under the trigger sweep. ShapeProxy.Set turns a placed collider
 * into a world box for cheap rejection plus the data the exact tests need, and must run before the
 * proxy is passed to ShapeMath. ShapeMath.Overlap picks a test by the two kinds: plain vector
 * maths for balls and capsules and for a ball against a box, Jitter's narrow phase for the rest.
 * Sorting orders the sweep's arrays in place.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static BrawlLine.Platform.JConvert;

namespace BrawlLine.Platform;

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

    /// <summary>
    /// Fills the whole proxy, so one can be reused for another shape. Kinds other than Sphere and
    /// Capsule are treated as a box.
    /// </summary>
    public void Set(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 half, float radius, float halfLength)
    {
        Kind = kind;
        Center = center;
        Rotation = Quaternion.Normalize(rotation);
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
                // The core segment runs along local Y, and halfLength leaves out the round caps:
                // upright, with halfLength 1 and radius 0.5, the box reaches 1.5 above and below
                // the centre.
                Vector3 axis = Vector3.Transform(Vector3.UnitY, Rotation) * halfLength;
                A = center - axis;
                B = center + axis;
                Min = Vector3.Min(A, B) - new Vector3(radius);
                Max = Vector3.Max(A, B) + new Vector3(radius);
                break;
            }
            default:
            {
                A = B = center;
                // The absolute rotated axes, weighted by the half extents, give the tightest world
                // box. A unit cube's half extents of 0.5 turned by 45 degrees about Z reach about
                // 0.707 along X and Y.
                Vector3 x = Vector3.Abs(Vector3.Transform(Vector3.UnitX, Rotation));
                Vector3 y = Vector3.Abs(Vector3.Transform(Vector3.UnitY, Rotation));
                Vector3 z = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, Rotation));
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
    public static bool Overlap(in ShapeProxy p, in ShapeProxy q)
    {
        if (p.Kind != ShapeKind.Box && q.Kind != ShapeKind.Box)
        {
            // Balls and capsules are both a segment grown by a radius.
            float r = p.Radius + q.Radius;
            // Squares are compared to save a root. Radii of 0.5 and 0.3 overlap up to a distance
            // of 0.8, that is 0.64 squared.
            return SegmentSegmentDistanceSquared(p.A, p.B, q.A, q.B) <= r * r;
        }
        if (p.Kind == ShapeKind.Box && q.Kind == ShapeKind.Sphere) return SphereBox(q.Center, q.Radius, in p);
        if (q.Kind == ShapeKind.Box && p.Kind == ShapeKind.Sphere) return SphereBox(p.Center, p.Radius, in q);
        // What is left has at least one box and no ball: two boxes, or a box and a capsule in
        // either order.
        return ConvexOverlap(in p, in q);
    }

    private static bool SphereBox(Vector3 center, float radius, in ShapeProxy box)
    {
        // In the box's own frame the box is axis-aligned, so a clamp finds its nearest point. The
        // conjugate is the inverse only because Set normalised the rotation. A centre inside the
        // box clamps to itself, giving distance 0 and so an overlap.
        Vector3 local = Vector3.Transform(center - box.Center, Quaternion.Conjugate(box.Rotation));
        Vector3 nearest = Vector3.Clamp(local, -box.Half, box.Half);
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }

    private static bool ConvexOverlap(in ShapeProxy p, in ShapeProxy q)
    {
        JQuaternion qa = J(p.Rotation), qb = J(q.Rotation);
        JVector pa = J(p.Center), pb = J(q.Center);
        // The shape types differ at compile time, so each pairing has its own call. The rotations
        // and positions must stay in the same p, q order as the shapes.
        if (p.Kind == ShapeKind.Box)
        {
            var a = new SupportPrimitives.Box(J(p.Half));
            if (q.Kind == ShapeKind.Box)
            {
                var b = new SupportPrimitives.Box(J(q.Half));
                return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
            }
            var c = new SupportPrimitives.Capsule(q.Radius, q.HalfLength);
            return NarrowPhase.Overlap(in a, in c, in qa, in qb, in pa, in pb);
        }
        // p is a capsule and q a box.
        var capsule = new SupportPrimitives.Capsule(p.Radius, p.HalfLength);
        var other = new SupportPrimitives.Box(J(q.Half));
        return NarrowPhase.Overlap(in capsule, in other, in qa, in qb, in pa, in pb);
    }

    /// <summary>Squared distance between segments [p1, q1] and [p2, q2] (either may be a point).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        // Tested against squared lengths, so a segment up to about one millionth long counts as a
        // point and is never divided by.
        const float eps = 1e-12f;
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= eps && e <= eps) return Vector3.Dot(r, r);
        if (a <= eps)
        {
            // The first segment is a point, so t is its projection onto the second, held within
            // the ends.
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
                // s is the closest point between the two infinite lines, clamped to the first
                // segment. For parallel segments denom falls to about 0 and many points are
                // equally near, so s starts at 0 and t is worked out from it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves its range it is pinned to that end and s is solved again for it.
                // From (0, 0, 0)-(2, 0, 0) to (3, 1, 0)-(3, 3, 0), t comes out as -0.5 and becomes
                // 0, s is 1.5 clamped to 1, and the squared distance is 2.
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

    /// <summary>A ray (unit direction) against a placed shape: the distance to the first hit and the normal there.</summary>
    public static bool RayCast(in ShapeProxy p, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        JQuaternion q = J(p.Rotation);
        JVector pos = J(p.Center), o = J(origin), d = J(direction);
        bool hit;
        float lambda;
        JVector n;
        switch (p.Kind)
        {
            case ShapeKind.Sphere:
            {
                var s = new SupportPrimitives.Sphere(p.Radius);
                hit = NarrowPhase.RayCast(in s, in q, in pos, in o, in d, out lambda, out n);
                break;
            }
            case ShapeKind.Capsule:
            {
                var s = new SupportPrimitives.Capsule(p.Radius, p.HalfLength);
                hit = NarrowPhase.RayCast(in s, in q, in pos, in o, in d, out lambda, out n);
                break;
            }
            default:
            {
                var s = new SupportPrimitives.Box(J(p.Half));
                hit = NarrowPhase.RayCast(in s, in q, in pos, in o, in d, out lambda, out n);
                break;
            }
        }
        // lambda counts in lengths of direction, so it is a distance only for a unit vector. A
        // miss gives 0 and a zero normal, so callers must look at the result first.
        distance = hit ? lambda : 0f;
        normal = hit ? N(n) : Vector3.Zero;
        return hit;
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
        // Ranges of 17 items or fewer skip partitioning and go to the insertion sort below.
        while (hi - lo > 16)
        {
            int mid = lo + ((hi - lo) >> 1);
            // These three swaps put the median of first, middle and last at mid. The ends then
            // stop the first scans from both sides, so they need no bounds check.
            if (order.Compare(a[mid], a[lo]) < 0) (a[mid], a[lo]) = (a[lo], a[mid]);
            if (order.Compare(a[hi], a[lo]) < 0) (a[hi], a[lo]) = (a[lo], a[hi]);
            if (order.Compare(a[hi], a[mid]) < 0) (a[hi], a[mid]) = (a[mid], a[hi]);
            // A copy, because the swaps below may move the item at mid.
            T pivot = a[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (order.Compare(a[i], pivot) < 0) i++;
                while (order.Compare(pivot, a[j]) < 0) j--;
                // Crossing scans must not swap. When they meet on one item the swap changes
                // nothing, but both indices still move on and the loop ends. Afterwards lo..j
                // holds nothing above the pivot and i..hi nothing below it.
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
        // Finishes the short range that is left; the longer parts were handed to recursive calls,
        // which end here too.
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

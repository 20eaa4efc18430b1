using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrawlLine.Engine;

// Closest points between a segment and another segment or a box, for the solver's capsule contacts.
internal static partial class ShapeMath
{
    /// <summary>
    /// The parameters <paramref name="s"/> on [p1, q1] and <paramref name="t"/> on [p2, q2] of a pair of
    /// closest points (either segment may be a point). Parallel segments have many such pairs; this gives
    /// the one at p1's end of their common stretch, as the distance function does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ClosestOnSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out float s, out float t)
    {
        const float eps = 1e-12f;
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        if (a <= eps && e <= eps)
        {
            s = t = 0f;
            return;
        }
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
            return;
        }
        float c = Vector3.Dot(d1, r);
        if (e <= eps)
        {
            t = 0f;
            s = Math.Clamp(-c / a, 0f, 1f);
            return;
        }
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

    /// <summary>The point of [a, b] nearest <paramref name="p"/>.</summary>
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 d = b - a;
        float dd = Vector3.Dot(d, d);
        return dd > 1e-12f ? a + d * Math.Clamp(Vector3.Dot(p - a, d) / dd, 0f, 1f) : a;
    }

    /// <summary>
    /// The parameters, in rising order, where the segment p + t·d (t in [0, 1]) crosses the face planes of a
    /// box of half extents <paramref name="half"/> centred on the origin, with 0 and 1 as the first and last:
    /// the ends of the pieces on which the segment's distance to the box is one quadratic. Returns how many
    /// of <paramref name="cuts"/> (room for 8) it filled.
    /// </summary>
    private static int FaceCuts(Vector3 p, Vector3 d, Vector3 half, Span<float> cuts)
    {
        int n = 0;
        cuts[n++] = 0f;
        cuts[n++] = 1f;
        for (int k = 0; k < 3; k++)
        {
            float dk = Axis(d, k);
            if (MathF.Abs(dk) < 1e-12f) continue;
            float pk = Axis(p, k), hk = Axis(half, k);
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
        return n;
    }

    /// <summary>
    /// Where on the piece [lo, hi] of the segment p + t·d (between two face cuts, see <see cref="FaceCuts"/>)
    /// the squared distance to the box is lowest. On the piece each coordinate stays below, inside or above
    /// the box's slab, so the distance is one quadratic there and its lowest point is in closed form.
    /// </summary>
    private static float PieceLowest(Vector3 p, Vector3 d, Vector3 half, float lo, float hi)
    {
        Vector3 mid = p + d * ((lo + hi) * 0.5f);
        float num = 0f, den = 0f;
        for (int k = 0; k < 3; k++)
        {
            float m = Axis(mid, k), hk = Axis(half, k);
            if (m > hk || m < -hk)
            {
                float bound = m > hk ? hk : -hk;
                float dk = Axis(d, k);
                num -= dk * (Axis(p, k) - bound);
                den += dk * dk;
            }
        }
        return den > 1e-20f ? Math.Clamp(num / den, lo, hi) : lo;
    }

    /// <summary>
    /// The parameter of the point of the segment p + t·d (t in [0, 1]) nearest a box of half extents
    /// <paramref name="half"/> centred on the origin, all in the box's frame, and its squared distance (0 when
    /// the segment enters the box). As in the overlap test, the squared distance is convex and piecewise
    /// quadratic in t, its pieces ending where the segment crosses a face plane.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SegmentBoxClosest(Vector3 p, Vector3 d, Vector3 half, out float best)
    {
        Span<float> cuts = stackalloc float[8];
        int n = FaceCuts(p, d, half, cuts);

        best = 0f;
        float bestD2 = PointBoxDistanceSquared(p, half);
        for (int i = 0; i + 1 < n && bestD2 > 0f; i++)
        {
            float lo = cuts[i], hi = cuts[i + 1];
            float t = PieceLowest(p, d, half, lo, hi);
            float d2 = PointBoxDistanceSquared(p + d * t, half);
            if (d2 < bestD2)
            {
                bestD2 = d2;
                best = t;
            }
            float end = PointBoxDistanceSquared(p + d * hi, half);
            if (end < bestD2)
            {
                bestD2 = end;
                best = hi;
            }
        }
        return bestD2;
    }
}

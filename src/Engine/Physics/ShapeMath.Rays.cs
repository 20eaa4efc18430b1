using System.Numerics;

namespace BrawlLine.Engine;

internal static partial class ShapeMath
{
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

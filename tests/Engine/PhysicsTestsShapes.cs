using System.Numerics;
using BrawlLine.Engine;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace BrawlLine.Tests.Engine;

/// <summary>The exact trigger tests, checked against the solver's general convex test on random placements.</summary>
public sealed class PhysicsShapeTests
{
    private static ShapeProxy Make(ShapeKind kind, Random rng)
    {
        var center = new Vector3(Next(rng, -0.9f, 0.9f), Next(rng, -0.9f, 0.9f), Next(rng, -0.9f, 0.9f));
        Quaternion rotation = Quaternion.Normalize(new Quaternion(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1)));
        var half = new Vector3(Next(rng, 0.05f, 0.8f), Next(rng, 0.05f, 0.8f), Next(rng, 0.05f, 0.8f));
        float radius = Next(rng, 0.05f, 0.6f);
        float halfLength = kind == ShapeKind.Capsule ? Next(rng, 0f, 0.9f) : 0f;
        var p = new ShapeProxy();
        p.Set(kind, center, rotation, half, radius, halfLength);
        return p;
    }

    private static float Next(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    /// <summary>Signed penetration from the solver's convex test: positive when the shapes overlap.</summary>
    private static float Penetration(in ShapeProxy a, in ShapeProxy b)
    {
        JQuaternion qa = new(a.Rotation.X, a.Rotation.Y, a.Rotation.Z, a.Rotation.W);
        JQuaternion qb = new(b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W);
        JVector pa = new(a.Center.X, a.Center.Y, a.Center.Z), pb = new(b.Center.X, b.Center.Y, b.Center.Z);
        return a.Kind switch
        {
            ShapeKind.Box => With(new SupportPrimitives.Box(new JVector(a.Half.X, a.Half.Y, a.Half.Z)), b, qa, qb, pa, pb),
            ShapeKind.Sphere => With(new SupportPrimitives.Sphere(a.Radius), b, qa, qb, pa, pb),
            _ => With(new SupportPrimitives.Capsule(a.Radius, a.HalfLength), b, qa, qb, pa, pb),
        };
    }

    private static float With<TA>(TA sa, in ShapeProxy b, JQuaternion qa, JQuaternion qb, JVector pa, JVector pb)
        where TA : struct, ISupportMappable
    {
        float penetration;
        switch (b.Kind)
        {
            case ShapeKind.Box:
                var box = new SupportPrimitives.Box(new JVector(b.Half.X, b.Half.Y, b.Half.Z));
                NarrowPhase.Collision(in sa, in box, in qa, in qb, in pa, in pb, out _, out _, out _, out penetration);
                break;
            case ShapeKind.Sphere:
                var sphere = new SupportPrimitives.Sphere(b.Radius);
                NarrowPhase.Collision(in sa, in sphere, in qa, in qb, in pa, in pb, out _, out _, out _, out penetration);
                break;
            default:
                var capsule = new SupportPrimitives.Capsule(b.Radius, b.HalfLength);
                NarrowPhase.Collision(in sa, in capsule, in qa, in qb, in pa, in pb, out _, out _, out _, out penetration);
                break;
        }
        return penetration;
    }

    [Theory]
    [InlineData(ShapeKind.Box, ShapeKind.Box)]
    [InlineData(ShapeKind.Box, ShapeKind.Capsule)]
    [InlineData(ShapeKind.Capsule, ShapeKind.Box)]
    [InlineData(ShapeKind.Box, ShapeKind.Sphere)]
    [InlineData(ShapeKind.Sphere, ShapeKind.Box)]
    [InlineData(ShapeKind.Capsule, ShapeKind.Capsule)]
    [InlineData(ShapeKind.Sphere, ShapeKind.Capsule)]
    [InlineData(ShapeKind.Sphere, ShapeKind.Sphere)]
    internal void OverlapAgreesWithTheSolversConvexTest(ShapeKind first, ShapeKind second)
    {
        var rng = new Random(1234 + (int)first * 10 + (int)second);
        int checkedCases = 0, overlapping = 0;
        for (int i = 0; i < 3000; i++)
        {
            ShapeProxy a = Make(first, rng), b = Make(second, rng);
            float penetration = Penetration(in a, in b);
            if (MathF.Abs(penetration) < 2e-3f) continue; // too close to touching to call
            bool expected = penetration > 0f;
            Assert.True(expected == ShapeMath.Overlap(in a, in b),
                $"case {i}: {first} at {a.Center} vs {second} at {b.Center}, penetration {penetration}");
            checkedCases++;
            if (expected) overlapping++;
        }
        // Both outcomes must be well represented for the comparison to mean anything.
        Assert.InRange(overlapping, checkedCases / 10, checkedCases * 9 / 10);
    }

    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Capsule)]
    internal void RayCastAgreesWithTheSolversRayTest(ShapeKind kind)
    {
        var rng = new Random(7 + (int)kind);
        int hits = 0, inside = 0;
        for (int i = 0; i < 3000; i++)
        {
            ShapeProxy p = Make(kind, rng);
            var origin = new Vector3(Next(rng, -3, 3), Next(rng, -3, 3), Next(rng, -3, 3));
            // Aim near the shape most of the time, so that hits and misses both come up.
            Vector3 aim = p.Center + new Vector3(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1));
            if (Vector3.DistanceSquared(aim, origin) < 1e-4f) continue;
            Vector3 dir = Vector3.Normalize(aim - origin);

            bool expected = SolverRay(in p, origin, dir, out float lambda, out Vector3 expectedNormal);
            if (expected && lambda > 100f) expected = false; // its iteration can run off along a near miss
            bool got = ShapeMath.RayCast(in p, origin, dir, out float distance, out Vector3 normal);
            if (expected != got)
            {
                // A ray that only grazes the surface may go either way.
                var nearer = new ShapeProxy();
                nearer.Set(p.Kind, p.Center, p.Rotation, p.Half * 0.999f, p.Radius * 0.999f, p.HalfLength);
                var farther = new ShapeProxy();
                farther.Set(p.Kind, p.Center, p.Rotation, p.Half * 1.001f, p.Radius * 1.001f, p.HalfLength);
                bool grazing = ShapeMath.RayCast(in nearer, origin, dir, out _, out _) != ShapeMath.RayCast(in farther, origin, dir, out _, out _);
                Assert.True(grazing, $"case {i}: {kind} at {p.Center} turned {p.Rotation} half {p.Half} r {p.Radius} l {p.HalfLength}, ray from {origin} along {dir}: solver {expected} at {lambda}, ours {got}");
                continue;
            }
            if (!got) continue;
            hits++;
            Assert.True(MathF.Abs(lambda - distance) < 2e-3f, $"case {i}: solver distance {lambda}, ours {distance}");
            if (distance == 0f)
            {
                inside++;
                Assert.Equal(Vector3.Zero, normal);
            }
            else
            {
                Assert.True(Vector3.Dot(normal, expectedNormal) > 0.99f, $"case {i}: normal {normal} against {expectedNormal}");
            }
        }
        Assert.InRange(hits, 300, 2700);
        Assert.True(inside > 0);
    }

    private static bool SolverRay(in ShapeProxy p, Vector3 origin, Vector3 dir, out float lambda, out Vector3 normal)
    {
        JQuaternion q = new(p.Rotation.X, p.Rotation.Y, p.Rotation.Z, p.Rotation.W);
        JVector pos = new(p.Center.X, p.Center.Y, p.Center.Z), o = new(origin.X, origin.Y, origin.Z), d = new(dir.X, dir.Y, dir.Z);
        bool hit;
        JVector n;
        switch (p.Kind)
        {
            case ShapeKind.Box:
                var box = new SupportPrimitives.Box(new JVector(p.Half.X, p.Half.Y, p.Half.Z));
                hit = NarrowPhase.RayCast(in box, in q, in pos, in o, in d, out lambda, out n);
                break;
            case ShapeKind.Sphere:
                var sphere = new SupportPrimitives.Sphere(p.Radius);
                hit = NarrowPhase.RayCast(in sphere, in q, in pos, in o, in d, out lambda, out n);
                break;
            default:
                var capsule = new SupportPrimitives.Capsule(p.Radius, p.HalfLength);
                hit = NarrowPhase.RayCast(in capsule, in q, in pos, in o, in d, out lambda, out n);
                break;
        }
        normal = new Vector3(n.X, n.Y, n.Z);
        return hit;
    }

    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Capsule)]
    internal void WorldBoxEnclosesTheShape(ShapeKind kind)
    {
        var rng = new Random(99 + (int)kind);
        for (int i = 0; i < 500; i++)
        {
            ShapeProxy p = Make(kind, rng);
            // A tiny ball at each face of the world box, just outside, never touches the shape.
            for (int axis = 0; axis < 3; axis++)
            {
                foreach (bool high in new[] { false, true })
                {
                    Vector3 at = p.Center;
                    float outside = high ? Get(p.Max, axis) + 0.01f : Get(p.Min, axis) - 0.01f;
                    at = Set(at, axis, outside);
                    var probe = new ShapeProxy();
                    probe.Set(ShapeKind.Sphere, at, Quaternion.Identity, Vector3.Zero, 0.005f, 0f);
                    Assert.True(Penetration(in p, in probe) < 0f, $"{kind} case {i} pokes out of its box on axis {axis}");
                }
            }
        }
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Set(Vector3 v, int axis, float value) =>
        axis == 0 ? v with { X = value } : axis == 1 ? v with { Y = value } : v with { Z = value };

    private struct ByValue : IComparer<int>
    {
        public readonly int Compare(int x, int y) => x.CompareTo(y);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(17)]
    [InlineData(1000)]
    public void SortingOrdersAnyInput(int count)
    {
        var rng = new Random(count);
        var inputs = new List<int[]>
        {
            Enumerable.Range(0, count).Select(_ => rng.Next(-50, 50)).ToArray(), // many repeats
            Enumerable.Range(0, count).Select(_ => rng.Next()).ToArray(),
            Enumerable.Range(0, count).ToArray(),
            Enumerable.Range(0, count).Reverse().ToArray(),
        };
        foreach (int[] input in inputs)
        {
            int[] items = input.Concat(new[] { int.MinValue, int.MaxValue }).ToArray(); // spare room past count
            Sorting.Sort(items, count, new ByValue());
            Assert.Equal(input.OrderBy(x => x).ToArray(), items.Take(count).ToArray());
            Assert.Equal(new[] { int.MinValue, int.MaxValue }, items.Skip(count).ToArray());
        }
    }
}

/*
 * Compares closed-form geometry (overlap, capsule contacts, ray casts) with the convex routines of
 * Jitter2 on seeded random shapes, and checks world boxes and a range sort as well. Make draws a
 * ShapeProxy, small helpers turn it into the solver's own shape types, and each test sets the two
 * answers side by side. Near touching, where rounding decides the outcome, cases are skipped or
 * tested for grazing instead of compared. Several tests count the cases they really compared and
 * fail when an outcome is too rare, so changing ranges or tolerances can break them without any
 * change to the geometry.
 */
using System.Numerics;
using BrawlLine.Engine;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace BrawlLine.Tests.Engine;

/// <summary>The exact trigger tests, checked against the solver's general convex test on random placements.</summary>
public sealed class PhysicsShapeTests
{
    /// <summary>
    /// Draws a random placed shape in a fixed order, which together with the seed decides what
    /// every later case looks like. Half extents and radius are drawn whatever the kind, but a half
    /// length only for a capsule, so a capsule uses up one more number than a box or sphere.
    /// </summary>
    private static ShapeProxy Make(ShapeKind kind, Random rng)
    {
        // Two centres differ by at most 1.8 on an axis, close enough to the sizes drawn below that
        // overlapping and separate pairs both come up.
        var center = new Vector3(Next(rng, -0.9f, 0.9f), Next(rng, -0.9f, 0.9f), Next(rng, -0.9f, 0.9f));
        // Four independent numbers are not a rotation until they are scaled to unit length.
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
        // The solver has its own vector and quaternion types, so values are copied component by
        // component; the quaternion order is X, Y, Z, W on both sides.
        JQuaternion qa = new(a.Rotation.X, a.Rotation.Y, a.Rotation.Z, a.Rotation.W);
        JQuaternion qb = new(b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W);
        JVector pa = new(a.Center.X, a.Center.Y, a.Center.Z), pb = new(b.Center.X, b.Center.Y, b.Center.Z);
        // First half of a double dispatch: this switch fixes a's shape type and With fixes b's,
        // which covers all nine pairs of box, sphere and capsule. A kind other than box or sphere
        // is read as a capsule.
        return a.Kind switch
        {
            ShapeKind.Box => With(new SupportPrimitives.Box(new JVector(a.Half.X, a.Half.Y, a.Half.Z)), b, qa, qb, pa, pb),
            ShapeKind.Sphere => With(new SupportPrimitives.Sphere(a.Radius), b, qa, qb, pa, pb),
            _ => With(new SupportPrimitives.Capsule(a.Radius, a.HalfLength), b, qa, qb, pa, pb),
        };
    }

    /// <summary>
    /// Second half of the dispatch: a's shape arrives as the type argument, and b's is built here.
    /// The answer is the signed depth, so the flag that Collision returns is not used.
    /// </summary>
    private static float With<TA>(TA sa, in ShapeProxy b, JQuaternion qa, JQuaternion qb, JVector pa, JVector pb)
        where TA : struct, ISupportMappable
    {
        float penetration;
        // Each shape is a struct type of its own, so every branch needs its own local and its own
        // generic call.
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
        // A fixed seed makes "case i" in a failure message repeatable. It is built from the enum's
        // numeric values, so renumbering ShapeKind changes the placements.
        var rng = new Random(1234 + (int)first * 10 + (int)second);
        int checkedCases = 0, overlapping = 0;
        for (int i = 0; i < 3000; i++)
        {
            ShapeProxy a = Make(first, rng), b = Make(second, rng);
            float penetration = Penetration(in a, in b);
            // Within 2 mm of touching, rounding alone could flip either answer, so the case counts
            // for neither total.
            if (MathF.Abs(penetration) < 2e-3f) continue; // too close to touching to call
            bool expected = penetration > 0f;
            Assert.True(expected == ShapeMath.Overlap(in a, in b),
                $"case {i}: {first} at {a.Center} vs {second} at {b.Center}, penetration {penetration}");
            // Only decided cases count: with 2000 of them, the range check at the end asks for 200
            // to 1800 overlaps.
            checkedCases++;
            if (expected) overlapping++;
        }
        // Both outcomes must be well represented for the comparison to mean anything.
        Assert.InRange(overlapping, checkedCases / 10, checkedCases * 9 / 10);
    }

    /// <summary>The solver's exact contact between placed shapes: a's deepest point, b's, the normal from a towards b and the signed depth.</summary>
    private static bool SolverContact(in ShapeProxy a, in ShapeProxy b, out Vector3 normal, out float penetration)
    {
        JQuaternion qa = new(a.Rotation.X, a.Rotation.Y, a.Rotation.Z, a.Rotation.W);
        JQuaternion qb = new(b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W);
        JVector pa = new(a.Center.X, a.Center.Y, a.Center.Z), pb = new(b.Center.X, b.Center.Y, b.Center.Z);
        JVector n;
        bool ok;
        // Handles capsule with capsule, capsule with box and box with capsule, the pairs its test
        // passes. The last branch takes a for a box and b for a capsule without looking, so a
        // sphere or two boxes must not be passed.
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
            ok = NarrowPhase.Collision(new SupportPrimitives.Capsule(a.Radius, a.HalfLength), new SupportPrimitives.Capsule(b.Radius, b.HalfLength), qa, qb, pa, pb, out _, out _, out n, out penetration);
        else if (a.Kind == ShapeKind.Capsule)
            ok = NarrowPhase.Collision(new SupportPrimitives.Capsule(a.Radius, a.HalfLength), new SupportPrimitives.Box(new JVector(b.Half.X, b.Half.Y, b.Half.Z)), qa, qb, pa, pb, out _, out _, out n, out penetration);
        else
            ok = NarrowPhase.Collision(new SupportPrimitives.Box(new JVector(a.Half.X, a.Half.Y, a.Half.Z)), new SupportPrimitives.Capsule(b.Radius, b.HalfLength), qa, qb, pa, pb, out _, out _, out n, out penetration);
        normal = new Vector3(n.X, n.Y, n.Z);
        return ok;
    }

    /// <summary>
    /// The closed-form capsule contacts give the solver's own answer: no contact where the shapes are apart, and
    /// where they overlap a contact as deep as the solver's, along its normal, each point pair reading as
    /// overlapping along the normal it comes with.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Capsule, ShapeKind.Capsule)]
    [InlineData(ShapeKind.Capsule, ShapeKind.Box)]
    [InlineData(ShapeKind.Box, ShapeKind.Capsule)]
    internal void CapsuleContactsAgreeWithTheSolversExactTest(ShapeKind first, ShapeKind second)
    {
        var rng = new Random(4321 + (int)first * 10 + (int)second);
        int touching = 0, apart = 0;
        for (int i = 0; i < 20000; i++)
        {
            ShapeProxy a = Make(first, rng), b = Make(second, rng);
            // Spread them out so that many pairs are near touching rather than deep inside each other.
            b.Set(b.Kind, a.Center + (b.Center - a.Center) * 1.8f, b.Rotation, b.Half, b.Radius, b.HalfLength);
            // Without a verdict from the solver there is nothing to compare with, so the case is
            // dropped. Pairs that are apart do get past this line, with a negative depth.
            if (!SolverContact(in a, in b, out Vector3 expectedNormal, out float expected)) continue;
            var found = new CapsuleContacts.Found();
            // A declined pair adds to neither count, so if Find declined too many pairs the totals
            // at the end would fall short.
            if (!CapsuleContacts.Find(in a, in b, ref found)) continue; // left to the solver
            string where = $"case {i}: {first} at {a.Center} turned {a.Rotation} vs {second} at {b.Center} turned {b.Rotation}";
            if (expected < -2e-3f)
            {
                Assert.True(found.Count == 0, $"{where}: apart by {-expected}, yet {found.Count} contacts");
                apart++;
                continue;
            }
            if (expected < 2e-3f) continue; // too close to touching to call
            Assert.True(found.Count > 0, $"{where}: {expected} deep, no contact");
            touching++;
            // Starts below any real depth, so the first contact always replaces it and brings its
            // normal along.
            float deepest = float.MinValue;
            Vector3 deepestNormal = default;
            for (int k = 0; k < found.Count; k++)
            {
                (Vector3 onA, Vector3 onB, Vector3 n) = k == 0 ? (found.A0, found.B0, found.N0) : (found.A1, found.B1, found.N1);
                // The dot product below is a length only if the normal is a unit vector.
                Assert.True(MathF.Abs(n.Length() - 1f) < 1e-4f, $"{where}: normal {n} is not a unit");
                // The normal points from a to b, so in an overlap a's point lies further along it
                // than b's. With onA at z 0.35, onB at z 0.30 and n along +Z, the depth is 0.05.
                float depth = Vector3.Dot(onA - onB, n);
                Assert.True(depth > 0f, $"{where}: contact {k} reads {depth} along its normal");
                if (depth > deepest) (deepest, deepestNormal) = (depth, n);
            }
            // Only the deepest contact has to match the solver's single one; a second may be
            // shallower. The normal may be off by about 8 degrees, the angle whose cosine is 0.99.
            Assert.True(MathF.Abs(deepest - expected) < 2e-3f, $"{where}: depth {deepest}, solver {expected}");
            Assert.True(Vector3.Dot(deepestNormal, expectedNormal) > 0.99f, $"{where}: normal {deepestNormal}, solver {expectedNormal}");
        }
        Assert.True(touching > 200 && apart > 200, $"{touching} touching and {apart} apart cases: too few to compare");
    }

    /// <summary>
    /// Radius 0.35 and half length 0.5, so a standing capsule reaches 0.85 above and below its
    /// centre: at y = 0.84 it is 1 cm into a floor at 0. Lying, a quarter turn about X lays its
    /// axis along Z and only the radius reaches down.
    /// </summary>
    private static ShapeProxy Capsule(float x, float y, float z, bool lying = false)
    {
        var p = new ShapeProxy();
        p.Set(ShapeKind.Capsule, new Vector3(x, y, z), lying ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) : Quaternion.Identity, Vector3.Zero, 0.35f, 0.5f);
        return p;
    }

    /// <summary>
    /// Centre at -0.5 and half height 0.5 put the top face at y = 0, so the heights in the
    /// placements are heights above the floor.
    /// </summary>
    private static ShapeProxy Floor()
    {
        var p = new ShapeProxy();
        p.Set(ShapeKind.Box, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(30f, 0.5f, 30f), 0f, 0f);
        return p;
    }

    /// <summary>
    /// Each text is also the key by which the test picks its pair of shapes, so both places must
    /// change together. The last row has no case of its own and lands in the default arm, as would
    /// any text that matches none.
    /// </summary>
    public static TheoryData<string, int, Vector3> Placements => new()
    {
        // what, contacts (-1: left to the solver), the first contact's normal (from the first shape to the second)
        { "standing 1 cm into the floor", 1, -Vector3.UnitY },
        { "lying 1 cm into the floor", 2, -Vector3.UnitY },
        { "standing 5 cm above the floor", 0, Vector3.Zero },
        { "sunk to its core in the floor", -1, Vector3.Zero },
        { "side by side, 5 cm into each other", 2, Vector3.UnitZ },
        { "one on the other's head, 2 cm in", 1, Vector3.UnitY },
        { "squeezed onto the same spot", -1, Vector3.Zero },
    };

    /// <summary>How the fight's placements come out: a stander gets one contact, a lying or side-by-side pair two, a deep one goes to the solver.</summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void CapsuleContactsOfTheFightsPlacements(string what, int contacts, Vector3 normal)
    {
        (ShapeProxy a, ShapeProxy b) = what switch
        {
            "standing 1 cm into the floor" => (Capsule(0f, 0.84f, 0f), Floor()),
            "lying 1 cm into the floor" => (Capsule(0f, 0.34f, 0f, lying: true), Floor()),
            "standing 5 cm above the floor" => (Capsule(0f, 0.90f, 0f), Floor()),
            "sunk to its core in the floor" => (Capsule(0f, 0.55f, 0f), Floor()),
            "side by side, 5 cm into each other" => (Capsule(0f, 0.85f, 0f), Capsule(0f, 0.85f, 0.65f)),
            "one on the other's head, 2 cm in" => (Capsule(0f, 0.85f, 0f), Capsule(0f, 2.53f, 0f)),
            _ => (Capsule(0f, 0.85f, 0f), Capsule(0f, 0.95f, 0.01f)),
        };
        // The depths follow from the sizes: side by side, the radii add up to 0.70 against a
        // distance of 0.65, so 5 cm; on the head, 0.85 + 0.85 = 1.70 against 1.68, so 2 cm.
        var found = new CapsuleContacts.Found();
        bool handled = CapsuleContacts.Find(in a, in b, ref found);
        // Find returning false is written as -1, which keeps "left to the solver" apart from
        // "handled, no contact".
        Assert.Equal(contacts, handled ? found.Count : -1);
        if (contacts > 0) Assert.True(Vector3.Dot(found.N0, normal) > 0.999f, $"{what}: normal {found.N0}");
        // The same pair the other way round: the same contacts, turned.
        var back = new CapsuleContacts.Found();
        Assert.Equal(handled, CapsuleContacts.Find(in b, in a, ref back));
        // Compared even when both calls decline, so the count must not depend on the order of the
        // shapes then either.
        Assert.Equal(found.Count, back.Count);
        if (contacts > 0) Assert.True(Vector3.Dot(back.N0, -normal) > 0.999f, $"{what}, turned: normal {back.N0}");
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
            // The origin can fall inside the shape, which the check on inside at the end relies
            // on.
            var origin = new Vector3(Next(rng, -3, 3), Next(rng, -3, 3), Next(rng, -3, 3));
            // Aim near the shape most of the time, so that hits and misses both come up.
            Vector3 aim = p.Center + new Vector3(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1));
            // Under 1 cm between the two points the direction would be poorly defined, and
            // normalising a zero vector gives NaN.
            if (Vector3.DistanceSquared(aim, origin) < 1e-4f) continue;
            Vector3 dir = Vector3.Normalize(aim - origin);

            bool expected = SolverRay(in p, origin, dir, out float lambda, out Vector3 expectedNormal);
            // No true hit can be that far: origins stay within 3 of zero on each axis and shapes
            // are small and near it, so real distances stay below 10.
            if (expected && lambda > 100f) expected = false; // its iteration can run off along a near miss
            bool got = ShapeMath.RayCast(in p, origin, dir, out float distance, out Vector3 normal);
            if (expected != got)
            {
                // A ray that only grazes the surface may go either way.
                var nearer = new ShapeProxy();
                nearer.Set(p.Kind, p.Center, p.Rotation, p.Half * 0.999f, p.Radius * 0.999f, p.HalfLength);
                var farther = new ShapeProxy();
                farther.Set(p.Kind, p.Center, p.Rotation, p.Half * 1.001f, p.Radius * 1.001f, p.HalfLength);
                // Shrunk and grown by 0.1 percent, the shape is hit in one size and missed in the
                // other only if the ray passes that close to the surface. A half extent of 0.5 is
                // tried as 0.4995 and 0.5005. Any other disagreement fails.
                bool grazing = ShapeMath.RayCast(in nearer, origin, dir, out _, out _) != ShapeMath.RayCast(in farther, origin, dir, out _, out _);
                Assert.True(grazing, $"case {i}: {kind} at {p.Center} turned {p.Rotation} half {p.Half} r {p.Radius} l {p.HalfLength}, ray from {origin} along {dir}: solver {expected} at {lambda}, ours {got}");
                continue;
            }
            if (!got) continue;
            hits++;
            // The direction is a unit vector, so the solver's ray parameter is a distance as well.
            Assert.True(MathF.Abs(lambda - distance) < 2e-3f, $"case {i}: solver distance {lambda}, ours {distance}");
            // Exactly zero means that the ray starts inside the shape, where no surface is crossed
            // and the normal is zero.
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
        // Of 3000 rays at least a tenth must hit, and not nearly all of them, or the comparison
        // would cover only one outcome.
        Assert.InRange(hits, 300, 2700);
        Assert.True(inside > 0);
    }

    /// <summary>
    /// Gives the distance in multiples of dir's length, so callers pass a unit vector to read it as
    /// a distance.
    /// </summary>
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
                    // On the other two axes the probe keeps the shape's centre, so it sits at one
                    // point over each face.
                    Vector3 at = p.Center;
                    // Centred 0.01 beyond the face with radius 0.005, the probe stays 0.005 clear
                    // of the box, so touching it means the shape reaches past its box.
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

    /// <summary>
    /// Returns a changed copy; the vector passed in stays as it was, so the caller must keep the
    /// result.
    /// </summary>
    private static Vector3 Set(Vector3 v, int axis, float value) =>
        axis == 0 ? v with { X = value } : axis == 1 ? v with { Y = value } : v with { Z = value };

    private struct ByValue : IComparer<int>
    {
        /// <summary>
        /// CompareTo cannot overflow, as x - y would for int.MaxValue and -1.
        /// </summary>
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
            // The two extra values reveal a sort that runs past count: {0, 1, Min, Max} with count
            // 2 would become {Min, 0, 1, Max}, and the check on the tail fails. With count 0 they
            // are the whole array.
            int[] items = input.Concat(new[] { int.MinValue, int.MaxValue }).ToArray(); // spare room past count
            Sorting.Sort(items, count, new ByValue());
            Assert.Equal(input.OrderBy(x => x).ToArray(), items.Take(count).ToArray());
            Assert.Equal(new[] { int.MinValue, int.MaxValue }, items.Skip(count).ToArray());
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

/// <summary>
/// Contacts of a capsule with a capsule or a box, worked out in closed form and handed to the solver before
/// its own test runs. The solver's test is general (a search over the shapes' support points) and costs a
/// couple of microseconds a pair; a fight is nothing but capsules standing on a box and pressing against each
/// other, and that search was four fifths of its step. A closest-point test gives the same contact: the
/// normal along the shortest way out, the deepest point of each shape inside the other, and the depth.
///
/// Pairs it does not know (balls, box on box) and shapes pressed deep into each other (see
/// <see cref="Shallow"/>) are left to the solver's own test. A capsule
/// lying along the other shape also gets a contact at the far end of the stretch where they touch, as the
/// solver's extra contact points would give it, so that it rests flat.
///
/// The solver may call this from its worker threads: it only reads, and the solver's contact registration
/// is safe from any thread.
/// </summary>
internal sealed class CapsuleContacts : IBroadPhaseFilter
{
    private readonly World _world;
    private readonly Dictionary<ulong, Collider> _byShape;

    /// <summary>Segments closer to parallel than this (sine of the angle) touch along a stretch.</summary>
    private const float ParallelSine = 0.02f;

    public CapsuleContacts(World world, Dictionary<ulong, Collider> byShape)
    {
        _world = world;
        _byShape = byShape;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        // The solver orders a pair by shape id; its contact's first body is the lower id's.
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        RigidBody bodyA = a.RigidBody, bodyB = b.RigidBody;
        if (bodyA is null || bodyB is null) return true;
        ref RigidBodyData da = ref bodyA.Data;
        ref RigidBodyData db = ref bodyB.Data;
        // The solver skips these itself.
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return false;
        if (!_byShape.TryGetValue(a.ShapeId, out Collider? ca) || !_byShape.TryGetValue(b.ShapeId, out Collider? cb)) return true;
        if (!Handles(ca.Kind, cb.Kind)) return true;

        ShapeProxy p = default, q = default;
        Place(ca, ref da, ref p);
        Place(cb, ref db, ref q);
        Found found = default;
        if (!Find(in p, in q, ref found)) return true;
        // Two registrations make two points of one manifold while the solver keeps its manifolds from step
        // to step (the world's setting); without that, each registration would start the manifold afresh.
        if (found.Count > 0) _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, J(found.A0), J(found.B0), J(found.N0));
        if (found.Count > 1) _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, J(found.A1), J(found.B1), J(found.N1));
        return false;
    }

    /// <summary>The pairs of kinds worked out here.</summary>
    internal static bool Handles(ShapeKind a, ShapeKind b) =>
        (a == ShapeKind.Capsule && (b == ShapeKind.Capsule || b == ShapeKind.Box)) || (a == ShapeKind.Box && b == ShapeKind.Capsule);

    /// <summary>
    /// Up to two contacts between placed shapes a and b: for each, a's point deepest inside b, b's point deepest
    /// inside a, and the unit normal from a towards b (moving b along it parts them), as the solver gives them.
    /// </summary>
    internal struct Found
    {
        public int Count;
        public Vector3 A0, B0, N0, A1, B1, N1;

        public void Add(Vector3 onA, Vector3 onB, Vector3 normal)
        {
            if (Count == 0) { A0 = onA; B0 = onB; N0 = normal; }
            else { A1 = onA; B1 = onB; N1 = normal; }
            Count++;
        }
    }

    /// <summary>
    /// The contacts of a capsule with a capsule or a box (<see cref="Handles"/>), none if they are apart; false
    /// when the pair is left to the solver's own test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool Find(in ShapeProxy a, in ShapeProxy b, ref Found found)
    {
        found.Count = 0;
        // The solver's pair boxes are padded: most of its pairs do not even touch.
        if (a.Min.X > b.Max.X || b.Min.X > a.Max.X || a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y || a.Min.Z > b.Max.Z || b.Min.Z > a.Max.Z) return true;
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule) return CapsuleCapsule(in a, in b, ref found);
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Box) return CapsuleBox(in a, in b, ref found, capsuleFirst: true);
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Capsule) return CapsuleBox(in b, in a, ref found, capsuleFirst: false);
        return false;
    }

    /// <summary>A shape where its body has it now: the body's pose and, for a body's own shape, its place on the body.</summary>
    private static void Place(Collider c, ref RigidBodyData d, ref ShapeProxy p)
    {
        Vector3 bp = N(d.Position);
        Quaternion bq = N(d.Orientation);
        if (c.Placed == Placement.BodyShape)
            p.Set(c.Kind, bp + ShapeMath.Rotate(c.LocalPos, bq), bq * c.LocalRot, c.BakedHalf, c.BakedRadius, c.BakedHalfLength);
        else
            p.Set(c.Kind, bp, bq, c.BakedHalf, c.BakedRadius, c.BakedHalfLength);
    }

    private static bool CapsuleCapsule(in ShapeProxy p, in ShapeProxy q, ref Found found)
    {
        float reach = p.Radius + q.Radius;
        ShapeMath.ClosestOnSegments(p.A, p.B, q.A, q.B, out float s, out float t);
        Vector3 d1 = p.B - p.A, d2 = q.B - q.A;
        Vector3 c1 = p.A + d1 * s, c2 = q.A + d2 * t;
        float dist2 = Vector3.DistanceSquared(c1, c2);
        if (dist2 > reach * reach) return true;
        if (dist2 < Shallow * Shallow * reach * reach) return false;

        Touch(c1, c2, p.Radius, q.Radius, ref found);
        float l1 = d1.LengthSquared(), l2 = d2.LengthSquared();
        if (l1 > 1e-8f && l2 > 1e-8f && Vector3.Cross(d1, d2).LengthSquared() <= ParallelSine * ParallelSine * l1 * l2)
        {
            // Side by side: they touch along the stretch of p's core that lies beside q's; the second contact
            // goes to the end of that stretch away from the first.
            float u0 = Vector3.Dot(q.A - p.A, d1) / l1, u1 = Vector3.Dot(q.B - p.A, d1) / l1;
            float from = Math.Max(0f, Math.Min(u0, u1)), to = Math.Min(1f, Math.Max(u0, u1));
            float other = s - from > to - s ? from : to;
            if (to - from > 1e-3f && MathF.Abs(other - s) > 1e-3f)
            {
                Vector3 e = p.A + d1 * other;
                Touch(e, ShapeMath.ClosestOnSegment(q.A, q.B, e), p.Radius, q.Radius, ref found);
            }
        }
        return true;
    }

    /// <summary>A contact between core points <paramref name="c1"/> (radius r1) and <paramref name="c2"/> (radius r2), if they are within reach.</summary>
    private static void Touch(Vector3 c1, Vector3 c2, float r1, float r2, ref Found found)
    {
        Vector3 gap = c2 - c1;
        float dist2 = gap.LengthSquared();
        float reach = r1 + r2;
        if (dist2 > reach * reach || dist2 < MinGap2) return;
        Vector3 n = gap / MathF.Sqrt(dist2);
        found.Add(c1 + n * r1, c2 - n * r2, n);
    }

    private static bool CapsuleBox(in ShapeProxy cap, in ShapeProxy box, ref Found found, bool capsuleFirst)
    {
        // In the box's frame.
        Quaternion inverse = Quaternion.Conjugate(box.Rotation);
        Vector3 s0 = ShapeMath.Rotate(cap.A - box.Center, inverse);
        Vector3 s1 = ShapeMath.Rotate(cap.B - box.Center, inverse);
        Vector3 d = s1 - s0;
        float r = cap.Radius, r2 = r * r;
        float dist2 = ShapeMath.SegmentBoxClosest(s0, d, box.Half, out float best);
        if (dist2 > r2) return true;
        if (dist2 < Shallow * Shallow * r2) return false;

        BoxTouch(s0 + d * best, in box, r, capsuleFirst, ref found);
        // Lying along the box, it also touches at the far end: a second contact there keeps it flat.
        float other = best < 0.5f ? 1f : 0f;
        if (MathF.Abs(other - best) > 1e-3f && d.LengthSquared() > 1e-8f) BoxTouch(s0 + d * other, in box, r, capsuleFirst, ref found);
        return true;
    }

    /// <summary>A contact between a capsule's core point (in the box's frame) and the box.</summary>
    private static void BoxTouch(Vector3 local, in ShapeProxy box, float r, bool capsuleFirst, ref Found found)
    {
        Vector3 nearest = Vector3.Clamp(local, -box.Half, box.Half);
        Vector3 gap = nearest - local;
        float dist2 = gap.LengthSquared();
        if (dist2 > r * r || dist2 < MinGap2) return;
        Vector3 n = ShapeMath.Rotate(gap / MathF.Sqrt(dist2), box.Rotation); // from the capsule towards the box
        Vector3 onCapsule = box.Center + ShapeMath.Rotate(local, box.Rotation) + n * r;
        Vector3 onBox = box.Center + ShapeMath.Rotate(nearest, box.Rotation);
        if (capsuleFirst) found.Add(onCapsule, onBox, n);
        else found.Add(onBox, onCapsule, -n);
    }

    /// <summary>
    /// Contacts are worked out here while the cores stay at least this share of the reach (the sum of the
    /// radii) apart. Only closer in, as the cores come close to crossing, does the shortest way out swing from
    /// side to side (two fighters squeezed onto one spot, pushed out one way and then the other, fling the pile
    /// apart); there the solver's own test, whose way out leans towards the line between the centres, is kept.
    /// A pressing crowd is full of pairs in by a fifth to a half of their reach: leaving all of those to the
    /// solver's test, at several microseconds a pair, made a big wave's frame grow faster than its size.
    /// </summary>
    internal const float Shallow = 0.35f;

    /// <summary>Core points closer than this (1 mm) give no direction.</summary>
    private const float MinGap2 = 1e-6f;
}

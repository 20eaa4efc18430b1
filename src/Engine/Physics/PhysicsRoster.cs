using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

/// <summary>
/// Who takes part in the physics and where each of them sits in the solver. Colliders and bodies join and
/// leave at any time; before a step (or a ray cast) <see cref="Rebuild"/> brings the solver's objects in line
/// with them: bodies made or removed, shapes attached to their body or made static bodies of their own,
/// masses and stored motion handed over. It then lists what the rest of the step walks: the placed colliders
/// in registration order, the statics, the triggers and the bodies that are in the solver.
///
/// It is the only part of the world that adds objects to the solver or takes them away.
/// </summary>
internal sealed class PhysicsRoster
{
    private readonly PhysicsWorld _owner;
    private readonly World _world;
    private readonly Action<Arbiter> _beginCollide;

    // Everything registered, in registration order.
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Rigidbody> _bodies = new(64);
    private int _serial;

    /// <summary>Something joined, left, switched on or off or changed shape since the last <see cref="Rebuild"/>.</summary>
    public bool Dirty => _everything || _switched.Count > 0;

    /// <summary>Something beyond colliders switching on or off changed: every collider is looked at again.</summary>
    private bool _everything = true;

    /// <summary>
    /// Colliders switched on or off (their flag, or their object's active state) since the last rebuild while
    /// nothing else changed. A fight's strikers come and go many times a second; only they are placed or
    /// taken away then, exactly as a rebuild of everything would (the others would stay as they are).
    /// </summary>
    private readonly List<Collider> _switched = new(16);

    // Rebuilt whenever the structure changes.
    /// <summary>Colliders placed in the world (solid or trigger), in registration order.</summary>
    public readonly List<Collider> Placed = new(256);
    public readonly List<Collider> Statics = new(16);
    public readonly List<Collider> Triggers = new(256);
    /// <summary>Bodies that are in the solver, in registration order.</summary>
    public readonly List<Rigidbody> Live = new(64);

    /// <summary>The collider of each solver shape, by shape id (the solver's own ids, in its contacts and tree).</summary>
    public readonly Dictionary<ulong, Collider> ByShape;

    public PhysicsRoster(PhysicsWorld owner, World world, Action<Arbiter> beginCollide, Dictionary<ulong, Collider> byShape)
    {
        ByShape = byShape;
        _owner = owner;
        _world = world;
        _beginCollide = beginCollide;
    }

    public void Register(Collider c)
    {
        c.World = _owner;
        c.Registered = true;
        c.Serial = ++_serial;
        c.ActiveCached = c.GameObject.ActiveInHierarchy;
        c.EnabledSeen = c.Enabled;
        c.GeometryDirty = true;
        _colliders.Add(c);
        _everything = true;
    }

    public void Register(Rigidbody rb)
    {
        rb.World = _owner;
        rb.Registered = true;
        rb.Serial = ++_serial;
        rb.ActiveCached = rb.GameObject.ActiveInHierarchy;
        _bodies.Add(rb);
        _everything = true;
    }

    public void MarkDirty() => _everything = true;

    /// <summary>A collider's object was switched on or off, or moved in the hierarchy (its owner may change).</summary>
    public void Switched(Collider c)
    {
        if (_everything || c.SwitchQueued) return;
        c.SwitchQueued = true;
        _switched.Add(c);
    }

    /// <summary>The Enabled flag has no hook, so it is read here, once a step (and before a rebuild).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PollEnabled()
    {
        if (_everything) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c.Enabled != c.EnabledSeen) Switched(c);
        }
    }

    /// <summary>
    /// Brings the solver in line with what is registered; <paramref name="dt"/> is the step the bodies' damping
    /// is worked out for. False when only colliders switched on or off were placed or taken away.
    /// </summary>
    public bool Rebuild(float dt)
    {
        // A ray cast rebuilds without the step's poll: flags switched since are taken in here too.
        PollEnabled();
        bool everything = _everything;
        _everything = false;

        int keep = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            bool alive = rb.Registered && !rb.Removed;
            bool wanted = alive && rb.ActiveCached;
            if (!wanted && rb.Body is not null) RemoveBody(rb);
            if (wanted && rb.Body is null) CreateBody(rb, dt);
            if (alive) _bodies[keep++] = rb;
        }
        _bodies.RemoveRange(keep, _bodies.Count - keep);

        if (everything)
        {
            keep = 0;
            for (int i = 0; i < _colliders.Count; i++)
            {
                Collider c = _colliders[i];
                if (Update(c)) _colliders[keep++] = c;
            }
            _colliders.RemoveRange(keep, _colliders.Count - keep);
            for (int i = 0; i < _switched.Count; i++) _switched[i].SwitchQueued = false;
        }
        else
        {
            // In registration order, as the whole list would take them. None has left (that is a change of
            // everything), and those not switched would keep their placing.
            _switched.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
            for (int i = 0; i < _switched.Count; i++)
            {
                Collider c = _switched[i];
                c.SwitchQueued = false;
                Update(c);
            }
        }
        _switched.Clear();

        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (rb.Body is null) continue;
            if (rb.MassDirty)
            {
                rb.MassDirty = false;
                rb.Body.SetMassInertia(rb.Mass);
            }
            if (rb.MotionPending)
            {
                rb.MotionPending = false;
                rb.TakeStoredMotion(rb.Body);
            }
        }

        Placed.Clear();
        Statics.Clear();
        Triggers.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c.Placed == Placement.None) continue;
            Placed.Add(c);
            if (c.Placed == Placement.Static) Statics.Add(c);
            else if (c.Placed == Placement.Trigger) Triggers.Add(c);
        }
        Live.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Body is not null) Live.Add(_bodies[i]);
        return everything;
    }

    /// <summary>A static collider's object was scaled: its shape is made again at the new size.</summary>
    public void Rescale(Collider c, Vector3 absScale)
    {
        RigidBody b = c.StaticBody!;
        c.SyncedScale = absScale;
        ByShape.Remove(c.Shape!.ShapeId);
        b.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        RigidBodyShape shape = c.CreateRawShape(absScale);
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        ByShape[shape.ShapeId] = c;
        c.Dimensions(absScale, out c.BakedHalf, out c.BakedRadius, out c.BakedHalfLength);
    }

    /// <summary>Places a collider as it wants to be now (or takes it away); false when it has left for good.</summary>
    private bool Update(Collider c)
    {
        bool alive = c.Registered && !c.Removed;
        bool live = alive && c.Enabled && c.ActiveCached;
        c.EnabledSeen = c.Enabled;
        Rigidbody? owner = live ? FindOwner(c) : null;
        Placement wanted = !live ? Placement.None
            : c.IsTrigger ? Placement.Trigger
            : owner is not null ? Placement.BodyShape
            : Placement.Static;
        if (wanted != c.Placed || owner != c.Owner || c.GeometryDirty)
        {
            Unplace(c);
            Place(c, wanted, owner);
        }
        return alive;
    }

    private Rigidbody? FindOwner(Collider c)
    {
        for (GameObject? o = c.GameObject; o is not null; o = o.Parent)
        {
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.Removed && rb.Registered && rb.World == _owner)
                    return rb.Body is not null ? rb : null;
        }
        return null;
    }

    private void CreateBody(Rigidbody rb, float dt)
    {
        PoseCache.WorldPose(rb.Transform, out Vector3 p, out Quaternion q, out _);
        q = Quaternion.Normalize(q);
        RigidBody b = _world.CreateRigidBody();
        b.Position = J(p);
        b.Orientation = J(q);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = Rigidbody.AllowedAxes(rb.FreezeRotation);
        b.AffectedByGravity = rb.UseGravity;
        b.SetMassInertia(rb.Mass);
        b.Tag = rb;
        b.BeginCollide += _beginCollide;
        SolverRoom.MakeRoom(b);
        rb.Body = b;
        ApplyDamping(rb, dt);
        // Its stored motion is handed over once its shapes and mass are in place.
        rb.MotionPending = true;
        rb.MassDirty = true;
        rb.SyncedVersion = rb.Transform.Version;
        rb.PosePos = p;
        rb.PoseRot = q;
        rb.KinematicMoving = false;
        rb.SpawnPos = p;
        rb.SpawnRot = q;
        rb.KinematicTargetPos = p;
        rb.KinematicTargetRot = q;
    }

    private void RemoveBody(Rigidbody rb)
    {
        RigidBody b = rb.Body!;
        for (int i = 0; i < rb.Solids.Count; i++)
        {
            Collider c = rb.Solids[i];
            if (c.Shape is not null) ByShape.Remove(c.Shape.ShapeId);
            c.Shape = null;
            c.Placed = Placement.None;
            c.Owner = null;
        }
        rb.Solids.Clear();
        b.BeginCollide -= _beginCollide;
        _world.Remove(b);
        rb.Body = null;
        rb.KinematicMoving = false;
        rb.ForgetMotion();
    }

    private void Unplace(Collider c)
    {
        switch (c.Placed)
        {
            case Placement.BodyShape:
                if (c.Owner is { } rb)
                {
                    if (rb.Body is not null && c.Shape is not null)
                    {
                        rb.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                        rb.MassDirty = true;
                    }
                    rb.Solids.Remove(c);
                }
                break;
            case Placement.Static:
                if (c.StaticBody is not null)
                {
                    c.StaticBody.BeginCollide -= _beginCollide;
                    _world.Remove(c.StaticBody);
                }
                c.StaticBody = null;
                break;
        }
        if (c.Shape is not null) ByShape.Remove(c.Shape.ShapeId);
        c.Shape = null;
        c.Owner = null;
        c.Placed = Placement.None;
    }

    private void Place(Collider c, Placement placement, Rigidbody? owner)
    {
        c.GeometryDirty = false;
        c.Placed = placement;
        c.Owner = owner;
        c.DimScale = new Vector3(float.NaN);
        c.PoseEntry = -1;
        c.Group = owner is not null ? owner.GameObject.Serial : c.GameObject.Serial;
        if (placement == Placement.BodyShape) AttachShape(c, owner!);
        else if (placement == Placement.Static) CreateStatic(c);
    }

    private void AttachShape(Collider c, Rigidbody rb)
    {
        PoseCache.WorldPose(c.Transform, out Vector3 cp, out Quaternion cq, out Vector3 cs);
        PoseCache.WorldPose(rb.Transform, out Vector3 rp, out Quaternion rq, out _);
        Vector3 abs = Vector3.Abs(cs);
        Quaternion inv = Quaternion.Inverse(Quaternion.Normalize(rq));
        Vector3 center = cp + Vector3.Transform(c.Center * cs, cq);
        c.LocalPos = Vector3.Transform(center - rp, inv);
        c.LocalRot = Quaternion.Normalize(inv * cq);
        c.Dimensions(abs, out c.BakedHalf, out c.BakedRadius, out c.BakedHalfLength);

        RigidBodyShape shape;
        if (KeptShapeFits(c, Math.Max(MaxAbs(cp), MaxAbs(rp))))
        {
            // The kept shape sits where it sat, and the records say so.
            shape = c.KeptShape!;
            c.LocalPos = c.KeptLocalPos;
            c.LocalRot = c.KeptLocalRot;
        }
        else shape = MakeBodyShape(c, abs);
        rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        ByShape[shape.ShapeId] = c;

        int at = rb.Solids.Count;
        while (at > 0 && rb.Solids[at - 1].Serial > c.Serial) at--;
        rb.Solids.Insert(at, c);
        rb.MassDirty = true;
    }

    /// <summary>
    /// The collider's last body shape is free (its body let it go) and has the geometry wanted now: the same
    /// size, and the same pose on the body. The pose is worked out from world poses, so far from the origin
    /// it carries their rounding: a few units in the last place of the largest coordinate
    /// (<paramref name="reach"/>) are the same place.
    /// </summary>
    private static bool KeptShapeFits(Collider c, float reach)
    {
        if (c.KeptShape is not { RigidBody: null }) return false;
        if (c.KeptHalf != c.BakedHalf || c.KeptRadius != c.BakedRadius || c.KeptHalfLength != c.BakedHalfLength) return false;
        float slack = 1e-6f * (1f + reach);
        Vector3 d = Vector3.Abs(c.KeptLocalPos - c.LocalPos);
        if (d.X > slack || d.Y > slack || d.Z > slack) return false;
        return MathF.Abs(Quaternion.Dot(c.KeptLocalRot, c.LocalRot)) >= 1f - 1e-7f;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static RigidBodyShape MakeBodyShape(Collider c, Vector3 absScale)
    {
        RigidBodyShape shape = c.CreateRawShape(absScale);
        bool offset = c.LocalPos.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(c.LocalRot.W) < 1f - 1e-7f;
        if (offset || turned)
        {
            JVector t = J(c.LocalPos);
            JMatrix m = turned ? JMatrix.CreateFromQuaternion(J(c.LocalRot)) : JMatrix.Identity;
            shape = new TransformedShape(shape, t, m);
        }
        c.KeptShape = shape;
        c.KeptHalf = c.BakedHalf;
        c.KeptRadius = c.BakedRadius;
        c.KeptHalfLength = c.BakedHalfLength;
        c.KeptLocalPos = c.LocalPos;
        c.KeptLocalRot = c.LocalRot;
        return shape;
    }

    private void CreateStatic(Collider c)
    {
        PoseCache.WorldPose(c.Transform, out Vector3 p, out Quaternion q, out Vector3 s);
        q = Quaternion.Normalize(q);
        Vector3 abs = Vector3.Abs(s);
        RigidBodyShape shape = c.CreateRawShape(abs);
        RigidBody b = _world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Position = J(p + Vector3.Transform(c.Center * s, q));
        b.Orientation = J(q);
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.Tag = c;
        b.BeginCollide += _beginCollide;
        SolverRoom.MakeRoom(b);
        c.StaticBody = b;
        c.Shape = shape;
        ByShape[shape.ShapeId] = c;
        c.SyncedVersion = c.Transform.Version;
        c.SyncedScale = abs;
        c.Dimensions(abs, out c.BakedHalf, out c.BakedRadius, out c.BakedHalfLength);
    }

    /// <summary>A body's drag as the solver's damping for steps of <paramref name="dt"/>.</summary>
    public static void ApplyDamping(Rigidbody rb, float dt)
    {
        if (rb.Body is null) return;
        rb.Body.Damping = (DampingFactor(rb.Drag, dt), DampingFactor(rb.AngularDrag, dt));
    }

    // velocity *= 1 / (1 + drag * dt), in the solver's terms: velocity *= 1 - factor.
    private static float DampingFactor(float drag, float dt)
    {
        float f = drag * dt / (1f + drag * dt);
        return f < 0f ? 0f : f > 1f ? 1f : f;
    }
}

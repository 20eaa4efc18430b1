using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

/// <summary>
/// The physics of the running scenes: solid colliders and rigid bodies go to the solver; triggers are
/// overlap-tested here, from their transforms, every step.
///
/// One step (<see cref="Step"/>) runs in this order:
///   1. colliders and bodies that joined, left, switched on or off, or changed shape since the last step
///      are (re)placed: a body's solid colliders become its shapes with the pose they have now;
///   2. a body whose transform changed since the last step is moved to it (a dynamic body keeps its
///      velocity; a kinematic body is given the velocity that carries it there within the step), and so is
///      the static body of a static collider; the forces added since the last step are spent;
///   3. the solver steps;
///   4. dynamic bodies write their pose into their transforms;
///   5. trigger pairs are found (every pair in which at least one collider is a trigger, whatever moves it);
///   6. hooks: first collision entering for the contacts that began in this step, then trigger entering
///      (the step a pair starts to overlap), staying (each later step it still does) and leaving (the
///      first step it does not). Each list goes pair by pair in the registration order of the two colliders,
///      and within a pair the collider registered first hears first.
///
/// Hooks go to the live components of the collider's own object only, never to the object of the body it
/// belongs to: a fist trigger on a hand bone tells the hand, and the hand's components pass it on if they
/// wish. A collider that is destroyed, switched off or on an inactive object simply leaves all its pairs,
/// with no leaving hook. Two colliders of the same body, or of the same static object, are never a pair.
/// The results depend only on what the scene did, so a headless run replays exactly.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameEngine _engine;
    private readonly World _world;
    private bool _disposed;

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity = new(0f, -9.81f, 0f);
    private Vector3 _gravityInSolver = new(0f, -9.81f, 0f);

    // Everything registered, in registration order.
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Rigidbody> _bodies = new(64);
    private int _serial;
    private bool _dirty;

    // Rebuilt whenever the structure changes.
    private readonly List<Collider> _placed = new(256);
    private readonly List<Collider> _statics = new(16);
    private readonly List<Collider> _triggers = new(256);
    private readonly List<Rigidbody> _live = new(64);
    private readonly Dictionary<ulong, Collider> _byShape = new();

    private float _dt = Time.FixedStep;

    private readonly Action<Arbiter> _beginCollide;
    private readonly DynamicTree.RayCastFilterPre _rayAccept;
    private GameObject? _rayIgnore;
    private Arbiter? _lastArbiter;

    private ContactRecord[] _contacts = new ContactRecord[32];
    private int _contactCount;
    private readonly Collision _collision = new();

    /// <summary>A kinematic body whose transform jumps farther than this in one step is moved there at once.</summary>
    private const float KinematicTeleportDistance = 2f;

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _world = new World();
        ConfigureSolver(_world);
        _world.Gravity = J(Gravity);
        _beginCollide = OnBeginCollide;
        _rayAccept = RayAccept;
    }

    /// <summary>The solver settings the game runs with (the bare benchmark world uses them too).</summary>
    internal static void ConfigureSolver(World world)
    {
        // The regular solver orders contacts by a per-process hash; this one gives the same result every run.
        world.SolveMode = SolveMode.Deterministic;
        // Meshes are never used, so the edge filter for triangle meshes has nothing to do.
        world.NarrowPhaseFilter = null;
        world.AllowDeactivation = true;
        world.SubstepCount = 1;
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.Registered || _disposed) return;
        c.World = this;
        c.Registered = true;
        c.Serial = ++_serial;
        c.ActiveCached = c.GameObject.ActiveInHierarchy;
        c.EnabledSeen = c.Enabled;
        c.GeometryDirty = true;
        _colliders.Add(c);
        _dirty = true;
    }

    internal void Unregister(Collider c)
    {
        // The solver objects go at the next step (or ray cast); until then the collider counts as gone.
        c.Registered = false;
        _dirty = true;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Registered || _disposed) return;
        rb.World = this;
        rb.Registered = true;
        rb.Serial = ++_serial;
        rb.ActiveCached = rb.GameObject.ActiveInHierarchy;
        _bodies.Add(rb);
        _dirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        rb.Registered = false;
        _dirty = true;
    }

    internal void MarkDirty() => _dirty = true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PollEnabled()
    {
        // The Enabled flag has no hook, so it is read here.
        if (_dirty) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c.Enabled != c.EnabledSeen)
            {
                _dirty = true;
                return;
            }
        }
    }

    private void RebuildStructure()
    {
        _dirty = false;

        int keep = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            bool alive = rb.Registered && !rb.Removed;
            bool wanted = alive && rb.ActiveCached;
            if (!wanted && rb.Body is not null) RemoveBody(rb);
            if (wanted && rb.Body is null) CreateBody(rb);
            if (alive) _bodies[keep++] = rb;
        }
        _bodies.RemoveRange(keep, _bodies.Count - keep);

        keep = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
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
            if (alive) _colliders[keep++] = c;
        }
        _colliders.RemoveRange(keep, _colliders.Count - keep);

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

        _placed.Clear();
        _statics.Clear();
        _triggers.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c.Placed == Placement.None) continue;
            _placed.Add(c);
            if (c.Placed == Placement.Static) _statics.Add(c);
            else if (c.Placed == Placement.Trigger) _triggers.Add(c);
        }
        _live.Clear();
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Body is not null) _live.Add(_bodies[i]);

        _proxiesDirty = true;
    }

    private Rigidbody? FindOwner(Collider c)
    {
        for (GameObject? o = c.GameObject; o is not null; o = o.Parent)
        {
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.Removed && rb.Registered && rb.World == this)
                    return rb.Body is not null ? rb : null;
        }
        return null;
    }

    private void CreateBody(Rigidbody rb)
    {
        WorldPose(rb.Transform, out Vector3 p, out Quaternion q, out _);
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
        rb.Body = b;
        ApplyDamping(rb);
        // Its stored motion is handed over once its shapes and mass are in place.
        rb.MotionPending = true;
        rb.MassDirty = true;
        rb.SyncedVersion = rb.Transform.Version;
        rb.PosePos = p;
        rb.PoseRot = q;
        rb.KinematicMoving = false;
        rb.KinematicTargetPos = p;
        rb.KinematicTargetRot = q;
    }

    private void RemoveBody(Rigidbody rb)
    {
        RigidBody b = rb.Body!;
        for (int i = 0; i < rb.Solids.Count; i++)
        {
            Collider c = rb.Solids[i];
            if (c.Shape is not null) _byShape.Remove(c.Shape.ShapeId);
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
        if (c.Shape is not null) _byShape.Remove(c.Shape.ShapeId);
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
        c.Group = owner is not null ? owner.GameObject.Serial : c.GameObject.Serial;
        if (placement == Placement.BodyShape) AttachShape(c, owner!);
        else if (placement == Placement.Static) CreateStatic(c);
    }

    private void AttachShape(Collider c, Rigidbody rb)
    {
        WorldPose(c.Transform, out Vector3 cp, out Quaternion cq, out Vector3 cs);
        WorldPose(rb.Transform, out Vector3 rp, out Quaternion rq, out _);
        Vector3 abs = Vector3.Abs(cs);
        Quaternion inv = Quaternion.Inverse(Quaternion.Normalize(rq));
        Vector3 center = cp + Vector3.Transform(c.Center * cs, cq);
        c.LocalPos = Vector3.Transform(center - rp, inv);
        c.LocalRot = Quaternion.Normalize(inv * cq);
        c.Dimensions(abs, out c.BakedHalf, out c.BakedRadius, out c.BakedHalfLength);

        RigidBodyShape shape = c.CreateRawShape(abs);
        bool offset = c.LocalPos.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(c.LocalRot.W) < 1f - 1e-7f;
        if (offset || turned)
        {
            JVector t = J(c.LocalPos);
            JMatrix m = turned ? JMatrix.CreateFromQuaternion(J(c.LocalRot)) : JMatrix.Identity;
            shape = new TransformedShape(shape, t, m);
        }
        rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        _byShape[shape.ShapeId] = c;

        int at = rb.Solids.Count;
        while (at > 0 && rb.Solids[at - 1].Serial > c.Serial) at--;
        rb.Solids.Insert(at, c);
        rb.MassDirty = true;
    }

    private void CreateStatic(Collider c)
    {
        WorldPose(c.Transform, out Vector3 p, out Quaternion q, out Vector3 s);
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
        c.StaticBody = b;
        c.Shape = shape;
        _byShape[shape.ShapeId] = c;
        c.SyncedVersion = c.Transform.Version;
        c.SyncedScale = abs;
        c.Dimensions(abs, out c.BakedHalf, out c.BakedRadius, out c.BakedHalfLength);
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Body is null) return;
        rb.Body.Damping = (DampingFactor(rb.Drag, _dt), DampingFactor(rb.AngularDrag, _dt));
    }

    // velocity *= 1 / (1 + drag * dt), in the solver's terms: velocity *= 1 - factor.
    private static float DampingFactor(float drag, float dt)
    {
        float f = drag * dt / (1f + drag * dt);
        return f < 0f ? 0f : f > 1f ? 1f : f;
    }

    // ---------------------------------------------------------------- the step

    /// <summary>Bytes the solver allocated inside its own steps so far (the benchmark counts them apart from ours).</summary>
    internal long SolverAllocatedBytes { get; private set; }

    // The methods that run every step (here, in the trigger pass and in ShapeMath) are compiled fully
    // optimised at their first call. Left to the runtime's tiers they run as quick first-pass code for the
    // first seconds of a fight, and longer while new code keeps being met, at three to four times the cost.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt)) return;

        PollEnabled();
        if (_dirty) RebuildStructure();

        if (dt != _dt)
        {
            _dt = dt;
            for (int i = 0; i < _live.Count; i++) ApplyDamping(_live[i]);
        }
        if (Gravity != _gravityInSolver && float.IsFinite(Gravity.X) && float.IsFinite(Gravity.Y) && float.IsFinite(Gravity.Z))
        {
            _gravityInSolver = Gravity;
            _world.Gravity = J(Gravity);
            for (int i = 0; i < _live.Count; i++) _live[i].Body!.SetActivationState(true);
        }

        BodiesIn(dt);
        StaticsIn();

        _lastArbiter = null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(dt, multiThread: false);
        SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _lastArbiter = null;

        BodiesOut();
        FindTriggerPairs();

        DispatchContacts();
        DispatchTriggers();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BodiesIn(float dt)
    {
        for (int i = 0; i < _live.Count; i++)
        {
            Rigidbody rb = _live[i];
            RigidBody b = rb.Body!;
            Transform t = rb.Transform;
            long version = t.Version;
            if (rb.IsKinematic)
            {
                if (version != rb.SyncedVersion)
                {
                    rb.SyncedVersion = version;
                    WorldPose(t, out Vector3 p, out Quaternion q, out _);
                    q = Quaternion.Normalize(q);
                    rb.KinematicTargetPos = p;
                    rb.KinematicTargetRot = q;
                    Vector3 d = p - N(b.Position);
                    if (d.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
                    {
                        b.Position = J(p);
                        b.Orientation = J(q);
                        b.Velocity = JVector.Zero;
                        b.AngularVelocity = JVector.Zero;
                        rb.KinematicMoving = false;
                    }
                    else
                    {
                        // Carry it there within the step, so that what it pushes moves with it.
                        b.Velocity = J(d / dt);
                        b.AngularVelocity = J(AngularVelocityBetween(N(b.Orientation), q, dt));
                        rb.KinematicMoving = true;
                    }
                }
                else if (rb.KinematicMoving || !IsZero(b.Velocity) || !IsZero(b.AngularVelocity))
                {
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                    rb.KinematicMoving = false;
                }
            }
            else
            {
                if (version != rb.SyncedVersion)
                {
                    // A component moved it: go there, keep the velocity.
                    rb.SyncedVersion = version;
                    WorldPose(t, out Vector3 p, out Quaternion q, out _);
                    MoveBody(b, p, Quaternion.Normalize(q));
                }
                if (rb.HasAccumulated)
                {
                    Vector3 dv = (rb.ForceSum / rb.Mass + rb.AccelerationSum) * dt;
                    if (dv != Vector3.Zero) b.Velocity = b.Velocity + J(dv);
                    if (rb.TorqueSum != Vector3.Zero || rb.AngularAccelerationSum != Vector3.Zero)
                    {
                        JVector dw = Rigidbody.InverseInertiaTimes(b, rb.TorqueSum) + J(rb.AngularAccelerationSum);
                        b.AngularVelocity = b.AngularVelocity + dw * dt;
                    }
                }
            }
            rb.ClearAccumulated();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StaticsIn()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            Collider c = _statics[i];
            Transform t = c.Transform;
            long version = t.Version;
            if (version == c.SyncedVersion) continue;
            c.SyncedVersion = version;
            WorldPose(t, out Vector3 p, out Quaternion q, out Vector3 s);
            q = Quaternion.Normalize(q);
            RigidBody b = c.StaticBody!;
            Vector3 abs = Vector3.Abs(s);
            if (abs != c.SyncedScale)
            {
                c.SyncedScale = abs;
                _byShape.Remove(c.Shape!.ShapeId);
                b.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                RigidBodyShape shape = c.CreateRawShape(abs);
                b.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.Shape = shape;
                _byShape[shape.ShapeId] = c;
                c.Dimensions(abs, out c.BakedHalf, out c.BakedRadius, out c.BakedHalfLength);
            }
            b.Position = J(p + Vector3.Transform(c.Center * s, q));
            b.Orientation = J(q);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BodiesOut()
    {
        for (int i = 0; i < _live.Count; i++)
        {
            Rigidbody rb = _live[i];
            RigidBody b = rb.Body!;
            Transform root = rb.Transform;
            rb.RootScale = root.Parent is null ? root.LocalScale : root.LossyScale;
            if (rb.IsKinematic)
            {
                if (rb.KinematicMoving)
                {
                    // Rotation locks or rounding can leave it short of its transform: put it there.
                    Vector3 p = N(b.Position);
                    Quaternion q = N(b.Orientation);
                    if ((p - rb.KinematicTargetPos).LengthSquared() > 1e-10f ||
                        MathF.Abs(Quaternion.Dot(q, rb.KinematicTargetRot)) < 1f - 1e-7f)
                    {
                        MoveBody(b, rb.KinematicTargetPos, rb.KinematicTargetRot);
                    }
                }
                rb.PosePos = N(b.Position);
                rb.PoseRot = N(b.Orientation);
            }
            else
            {
                Vector3 p = N(b.Position);
                Quaternion q = N(b.Orientation);
                Transform t = rb.Transform;
                if (p != rb.PosePos || q != rb.PoseRot)
                {
                    rb.PosePos = p;
                    rb.PoseRot = q;
                    t.SetWorldPose(p, q);
                }
                rb.SyncedVersion = t.Version;
            }
        }
    }

    /// <summary>
    /// Puts a body at a pose. Game code moves its fighters' transforms a little every frame (a step forward,
    /// a turn to face the foe). The solver's position setter throws away the contact points and impulses it
    /// carries from step to step and wakes the whole pile, which in a crowd of two hundred doubles the cost
    /// of the step; so a small move of an awake body is written straight into its pose, and the solver
    /// refreshes contacts and bounds from it in the coming step. A jump, a sleeping body or a static one goes
    /// through the setter, which also wakes it and updates its bounds at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MoveBody(RigidBody b, Vector3 position, Quaternion rotation)
    {
        Vector3 from = N(b.Position);
        Quaternion turn = N(b.Orientation);
        if (b.IsActive && b.MotionType != MotionType.Static &&
            (position - from).LengthSquared() <= SmallMove * SmallMove &&
            MathF.Abs(Quaternion.Dot(turn, rotation)) >= SmallTurnCos)
        {
            ref RigidBodyData data = ref b.Data;
            data.Position = J(position);
            data.Orientation = J(rotation);
            return;
        }
        b.Position = J(position);
        b.Orientation = J(rotation);
    }

    /// <summary>The largest move (10 cm) and turn (10 degrees, whose quaternion dot is cos 5 degrees) written straight into a pose.</summary>
    private const float SmallMove = 0.1f;
    private const float SmallTurnCos = 0.99619470f;

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion d = to * Quaternion.Inverse(from);
        if (d.W < 0f) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / (s * dt));
    }

    private static bool IsZero(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    // ---------------------------------------------------------------- contacts

    private struct ContactRecord
    {
        public ulong Key;
        public Collider A;
        public Collider B;
        public Vector3 Point;
        public Vector3 NormalTowardsA;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
    }

    private struct ContactOrder : IComparer<ContactRecord>
    {
        public readonly int Compare(ContactRecord x, ContactRecord y) => x.Key.CompareTo(y.Key);
    }

    // Raised by the solver for each body of a pair whose contact just began: both calls carry the same arbiter.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter, _lastArbiter)) return;
        _lastArbiter = arbiter;
        if (arbiter.Handle.IsZero) return;
        ref ContactData cd = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(cd.Key.Key1, out Collider? c1) || !_byShape.TryGetValue(cd.Key.Key2, out Collider? c2)) return;
        RigidBody b1 = arbiter.Body1;
        RigidBody b2 = arbiter.Body2;
        if (c1.Shape?.RigidBody != b1) (c1, c2) = (c2, c1);

        Vector3 p1 = N(b1.Position), p2 = N(b2.Position);
        Vector3 point = Vector3.Zero, normal = Vector3.Zero;
        int n = 0;
        AddContactPoint(cd.UsageMask, ContactData.MaskContact0, ref cd.Contact0, p1, p2, ref point, ref normal, ref n);
        AddContactPoint(cd.UsageMask, ContactData.MaskContact1, ref cd.Contact1, p1, p2, ref point, ref normal, ref n);
        AddContactPoint(cd.UsageMask, ContactData.MaskContact2, ref cd.Contact2, p1, p2, ref point, ref normal, ref n);
        AddContactPoint(cd.UsageMask, ContactData.MaskContact3, ref cd.Contact3, p1, p2, ref point, ref normal, ref n);
        if (n > 0)
        {
            point /= n;
            normal = -normal; // the solver's normal points from body 1 towards body 2 (it pushes body 2 along it)
        }
        else
        {
            point = (p1 + p2) * 0.5f;
            normal = p1 - p2;
        }
        // From here on the normal points towards the first collider.
        float len = normal.Length();
        normal = len > 1e-12f ? normal / len : Vector3.UnitY;

        Vector3 v1 = N(b1.Data.Velocity), v2 = N(b2.Data.Velocity);
        bool firstIsA = c1.Serial < c2.Serial;
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        _contacts[_contactCount++] = new ContactRecord
        {
            Key = PairKey(c1, c2),
            A = firstIsA ? c1 : c2,
            B = firstIsA ? c2 : c1,
            Point = point,
            NormalTowardsA = firstIsA ? normal : -normal,
            VelocityA = firstIsA ? v1 : v2,
            VelocityB = firstIsA ? v2 : v1,
        };
    }

    private static void AddContactPoint(uint mask, uint bit, ref ContactData.Contact c, Vector3 p1, Vector3 p2,
        ref Vector3 point, ref Vector3 normal, ref int n)
    {
        if ((mask & bit) == 0) return;
        point += (p1 + N(c.RelativePosition1) + p2 + N(c.RelativePosition2)) * 0.5f;
        if (n == 0) normal = N(c.Normal);
        n++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DispatchContacts()
    {
        if (_contactCount == 0) return;
        int count = _contactCount;
        _contactCount = 0;
        Sorting.Sort(_contacts, count, new ContactOrder());
        for (int i = 0; i < count; i++)
        {
            ContactRecord r = _contacts[i];
            _contacts[i] = default;
            if (!r.A.IsLiveCollider || !r.B.IsLiveCollider) continue;
            NotifyCollision(r.A, r.B, r.Point, r.NormalTowardsA, r.VelocityB - r.VelocityA);
            if (!r.A.IsLiveCollider || !r.B.IsLiveCollider) continue;
            NotifyCollision(r.B, r.A, r.Point, -r.NormalTowardsA, r.VelocityA - r.VelocityB);
        }
    }

    // Which contact hooks a collider's object has a handler for, so that a pair nobody listens to costs
    // nothing to report. Worked out per component type once, and per collider again whenever its object
    // has gained components (they are never taken off one by one).
    internal const byte HookTriggerEnter = 1, HookTriggerStay = 2, HookTriggerExit = 4, HookCollisionEnter = 8;
    private readonly Dictionary<Type, byte> _hooksOfType = new();
    private static readonly Type[] s_colliderArg = { typeof(Collider) };
    private static readonly Type[] s_collisionArg = { typeof(Collision) };

    private byte HookMask(Collider c)
    {
        IReadOnlyList<Component> comps = c.GameObject.Components;
        if (comps.Count == c.HookComponents) return c.HookMask;
        byte mask = 0;
        for (int i = 0; i < comps.Count; i++) mask |= HooksOf(comps[i].GetType());
        c.HookMask = mask;
        c.HookComponents = comps.Count;
        return mask;
    }

    private byte HooksOf(Type type)
    {
        if (_hooksOfType.TryGetValue(type, out byte mask)) return mask;
        const System.Reflection.BindingFlags flags =
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        if (Overrides(type, nameof(Component.OnTriggerEnter), s_colliderArg)) mask |= HookTriggerEnter;
        if (Overrides(type, nameof(Component.OnTriggerStay), s_colliderArg)) mask |= HookTriggerStay;
        if (Overrides(type, nameof(Component.OnTriggerExit), s_colliderArg)) mask |= HookTriggerExit;
        if (Overrides(type, nameof(Component.OnCollisionEnter), s_collisionArg)) mask |= HookCollisionEnter;
        _hooksOfType[type] = mask;
        return mask;

        static bool Overrides(Type t, string name, Type[] args) =>
            t.GetMethod(name, flags, null, args, null)?.DeclaringType != typeof(Component);
    }

    private void NotifyCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relative)
    {
        if ((HookMask(self) & HookCollisionEnter) == 0) return;
        IReadOnlyList<Component> comps = self.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is Collider or Rigidbody || !c.Created || !c.IsLive) continue;
            // Refilled for every call: a hook may have changed the shared instance.
            Collision info = _collision;
            info.GameObject = other.GameObject;
            info.Collider = other;
            info.Point = point;
            info.Normal = normal;
            info.RelativeVelocity = relative;
            _engine.Guard(c, "collision enter", s_collisionEnter, new CollisionCall(c, info));
        }
    }

    private readonly struct CollisionCall(Component target, Collision info)
    {
        public readonly Component Target = target;
        public readonly Collision Info = info;
    }

    private static readonly Action<CollisionCall> s_collisionEnter = static c => c.Target.OnCollisionEnter(c.Info);

    private static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.Serial, y = (uint)b.Serial;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    // ---------------------------------------------------------------- ray casts

    /// <summary>
    /// The nearest collider hit by a ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// (any length but zero) within <paramref name="maxDistance"/>. The colliders of <paramref name="ignore"/>
    /// and its descendants are passed through, and so are triggers unless <paramref name="hitTriggers"/>.
    /// Solid colliders are where the last step left them; triggers are where their transforms are now. A
    /// collider switched off is never hit; one switched back on, or added, counts from the next step (an
    /// added one at once if no step has run since). A ray that starts inside a collider hits it at distance
    /// zero, with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        GameObject? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed) return false;
        float length = direction.Length();
        if (!(length > 1e-20f) || !float.IsFinite(length) || !(maxDistance >= 0f)) return false;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        Vector3 dir = direction / length;

        // Ray casts come by the hundred per frame, so the Enabled flags are left to the step to read.
        if (_dirty) RebuildStructure();

        _rayIgnore = ignore;
        _rayOrigin = origin;
        _rayDirection = dir;
        _rayBest = null;
        _rayBestDistance = maxDistance;
        _rayBestNormal = Vector3.Zero;
        try
        {
            // The solver's tree finds the candidates; the filter tests each exactly and keeps the nearest,
            // so the tree's own shape test is never needed.
            JVector o = J(origin), d = J(dir);
            if (float.IsPositiveInfinity(maxDistance))
                _world.DynamicTree.RayCast(o, d, _rayAccept, null, out _, out _, out _);
            else
                _world.DynamicTree.RayCast(o, d, MathF.BitIncrement(maxDistance), _rayAccept, null, out _, out _, out _);
            if (hitTriggers)
            {
                for (int i = 0; i < _triggers.Count; i++)
                {
                    Collider c = _triggers[i];
                    if (!c.IsLiveCollider || IsIgnored(c)) continue;
                    // Where its transform is now, which may have moved since the step.
                    WorldPose(c.Transform, out Vector3 position, out Quaternion rotation, out Vector3 scale);
                    var p = new ShapeProxy();
                    TransformProxy(c, position, rotation, scale, ref p);
                    OfferRayHit(c, in p);
                }
            }
            if (_rayBest is not { } best) return false;
            hit = new RaycastHit
            {
                Collider = best,
                GameObject = best.GameObject,
                Distance = _rayBestDistance,
                Point = origin + dir * _rayBestDistance,
                Normal = _rayBestNormal,
            };
            return true;
        }
        finally
        {
            _rayIgnore = null;
            _rayBest = null;
        }
    }

    private Vector3 _rayOrigin, _rayDirection, _rayBestNormal;
    private float _rayBestDistance;
    private Collider? _rayBest;

    private bool RayAccept(IDynamicTreeProxy proxy)
    {
        if (proxy is RigidBodyShape shape && _byShape.TryGetValue(shape.ShapeId, out Collider? c) &&
            c.IsLiveCollider && !IsIgnored(c))
        {
            var p = new ShapeProxy();
            SolidProxy(c, ref p);
            OfferRayHit(c, in p);
        }
        return false;
    }

    private void OfferRayHit(Collider c, in ShapeProxy p)
    {
        if (!ShapeMath.RayCast(in p, _rayOrigin, _rayDirection, out float distance, out Vector3 normal)) return;
        // Equal distances go to the collider registered first, whatever order the candidates came in.
        bool better = _rayBest is null
            ? distance <= _rayBestDistance
            : distance < _rayBestDistance || (distance == _rayBestDistance && c.Serial < _rayBest.Serial);
        if (!better) return;
        _rayBest = c;
        _rayBestDistance = distance;
        _rayBestNormal = normal;
    }

    /// <summary>A solid collider's shape where the solver has it now.</summary>
    private static void SolidProxy(Collider c, ref ShapeProxy p)
    {
        if (c.Placed == Placement.BodyShape)
        {
            RigidBody body = c.Owner!.Body!;
            Vector3 bp = N(body.Position);
            Quaternion bq = N(body.Orientation);
            p.Set(c.Kind, bp + ShapeMath.Rotate(c.LocalPos, bq), bq * c.LocalRot, c.BakedHalf, c.BakedRadius, c.BakedHalfLength);
        }
        else
        {
            RigidBody body = c.StaticBody!;
            p.Set(c.Kind, N(body.Position), N(body.Orientation), c.BakedHalf, c.BakedRadius, c.BakedHalfLength);
        }
    }

    private bool IsIgnored(Collider c)
    {
        if (_rayIgnore is null) return false;
        for (GameObject? o = c.GameObject; o is not null; o = o.Parent)
            if (o == _rayIgnore) return true;
        return false;
    }

    // ---------------------------------------------------------------- poses

    /// <summary>World pose and scale of a transform, computed the way <see cref="Transform"/> does, in one walk.</summary>
    internal static void WorldPose(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        Transform? parent = t.Parent;
        if (parent is null)
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
            scale = t.LocalScale;
            return;
        }
        WorldPose(parent, out Vector3 p, out Quaternion r, out Vector3 s);
        position = p + Vector3.Transform(t.LocalPosition * s, r);
        rotation = r * t.LocalRotation;
        scale = s * t.LocalScale;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}

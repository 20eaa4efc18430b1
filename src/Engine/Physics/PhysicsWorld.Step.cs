using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

// The step, in the order the class summary gives.
public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body whose transform jumps farther than this in one step is moved there at once.</summary>
    private const float KinematicTeleportDistance = 2f;

    /// <summary>Bytes the solver allocated inside its own steps so far (the benchmark counts them apart from ours).</summary>
    internal long SolverAllocatedBytes { get; private set; }

    /// <summary>
    /// From this many awake bodies on, the solver spreads its step over its worker threads. Its deterministic
    /// mode solves each island on one thread, and a fight's crowd is one island, so the threads only pay off
    /// in the largest crowds: a fight of 48 to 80 enemies steps 2.2 to 2.7 times slower threaded, 200 still
    /// 1.2 times slower, 400 a quarter faster (the bench's fight.threaded_over_single). It gives the same
    /// result either way, to the last bit (a test steps one crowd both ways).
    /// </summary>
    internal int ThreadedStepBodies = 300;

    /// <summary>Something the solver holds changed outside its own step (a body or shape placed, a static moved, a setting).</summary>
    private bool _touched = true;

    /// <summary>A body's motion was written from outside the step: the next step runs the solver (a sleeping body wakes in it).</summary>
    internal void Touch() => _touched = true;

    /// <summary>Steps that ran the solver, and steps it was left out of because nothing in it could move.</summary>
    internal long SolverSteps { get; private set; }
    internal long SkippedSteps { get; private set; }

    /// <summary>Called with the solver's world just before it steps (the bare benchmark records the bodies' states here).</summary>
    internal Action<World>? BeforeSolve;

    /// <summary>The solver's last step ran on its worker threads.</summary>
    internal bool LastStepThreaded { get; private set; }

    // The methods that run every step (here, in the overlap pass and in ShapeMath) are compiled fully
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
            _touched = true;
            for (int i = 0; i < _live.Count; i++) ApplyDamping(_live[i]);
        }
        if (Gravity != _gravityInSolver && float.IsFinite(Gravity.X) && float.IsFinite(Gravity.Y) && float.IsFinite(Gravity.Z))
        {
            _gravityInSolver = Gravity;
            _world.Gravity = J(Gravity);
            _touched = true;
            for (int i = 0; i < _live.Count; i++) _live[i].Body!.SetActivationState(true);
        }

        long t0 = Stopwatch.GetTimestamp();
        BodiesIn(dt);
        StaticsIn();
        long t1 = Stopwatch.GetTimestamp();

        // A world in which every body sleeps and nothing was placed or moved would step to exactly where it
        // is; the solver is left out then (its step walks its whole pair table even so).
        int awake = AwakeBodies();
        if (awake > 0 || _touched)
        {
            _touched = false;
            _pairTable?.Trim();
            _lastArbiter = null;
            LastStepThreaded = awake >= ThreadedStepBodies;
            BeforeSolve?.Invoke(_world);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _world.Step(dt, multiThread: LastStepThreaded);
            SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _lastArbiter = null;
            SolverSteps++;
        }
        else SkippedSteps++;
        long t2 = Stopwatch.GetTimestamp();

        BodiesOut();
        long t3 = Stopwatch.GetTimestamp();
        FindTriggerPairs();
        long t4 = Stopwatch.GetTimestamp();

        DispatchContacts();
        DispatchTriggers();
        long t5 = Stopwatch.GetTimestamp();
        Spent.In += t1 - t0;
        Spent.Solver += t2 - t1;
        Spent.Out += t3 - t2;
        Spent.Triggers += t4 - t3;
        Spent.Hooks += t5 - t4;
    }

    /// <summary>Ticks spent so far in each part of the step (the benchmark's breakdown).</summary>
    internal struct StepTicks
    {
        public long In, Solver, Out, Triggers, Hooks;
    }

    internal StepTicks Spent;

    private int AwakeBodies()
    {
        int awake = 0;
        for (int i = 0; i < _live.Count; i++)
        {
            Rigidbody rb = _live[i];
            if (rb.Body!.IsActive || rb.KinematicMoving) awake++;
        }
        return awake;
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
            bool sleeping = !b.IsActive, wrote = false;
            if (rb.IsKinematic)
            {
                if (version != rb.SyncedVersion)
                {
                    rb.SyncedVersion = version;
                    wrote = true;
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
                    wrote = true;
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
                    // Writing back the pose it already has (a fighter holding its line every frame) is no
                    // move: it would only wake a body that has come to rest.
                    if (p != N(b.Position) || (q != N(b.Orientation) && Quaternion.Normalize(q) != N(b.Orientation)))
                    {
                        wrote = true;
                        if (rb.Crowd is not null) p = OutOfCrowd(rb, b, p);
                        MoveBody(b, p, Quaternion.Normalize(q));
                    }
                }
                if (rb.HasAccumulated)
                {
                    wrote = true;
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
            // A sleeping body that was written to wakes in the coming step, so that step must run.
            if (sleeping && wrote) _touched = true;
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
            _touched = true;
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
                if (b.Data.Position.Y < FallLimit) PutBack(rb, b);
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

    /// <summary>A body that falls below this height has left the world: it is put back where it was made (well below any fall a scene watches for itself).</summary>
    public float FallLimit = -1000f;

    /// <summary>Bodies put back after falling out of the world.</summary>
    internal int PutBackCount { get; private set; }

    /// <summary>Names of the bodies whose fall out of the world has been told in the log.</summary>
    private readonly HashSet<string> _fellTold = new(StringComparer.Ordinal);

    private void PutBack(Rigidbody rb, RigidBody b)
    {
        PutBackCount++;
        // The notice is told once per name; a crowd squeezed through the floor again and again builds none after.
        if (_fellTold.Add(rb.GameObject.Name))
        {
            _engine.Log.NoticeOnce("physics:fell:" + rb.GameObject.Name,
                $"physics: '{rb.GameObject.Name}' fell out of the world below {FallLimit.ToString(System.Globalization.CultureInfo.InvariantCulture)} and is put back where it was made");
        }
        b.Position = J(rb.SpawnPos);
        b.Orientation = J(rb.SpawnRot);
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        _touched = true;
    }

    /// <summary>A contact with a crowd mate that a move is clipped against, keyed by its shape pair.</summary>
    private struct CrowdContact
    {
        public ulong Key1, Key2;
        public Vector3 ToOther;

        public readonly bool Before(in CrowdContact o) => Key1 != o.Key1 ? Key1 < o.Key1 : Key2 < o.Key2;
    }

    private CrowdContact[] _crowdContacts = new CrowdContact[16];

    /// <summary>
    /// Where a small move of an awake body of a crowd may take it (see <see cref="Rigidbody.Crowd"/>): the
    /// part of the move that goes into a crowd-mate it touches is taken off, so that a wave walking on the
    /// one in front is not written inside it, the pile's contacts stay shallow and the step stays cheap.
    /// A jump (a move longer than <see cref="SmallMove"/>) goes where it was sent.
    /// </summary>
    // NOTE: a body's contacts are a hash set ordered by the contacts' object hash codes, which differ from run
    // to run, and each clip below changes what the next one sees. The contacts are clipped against in the
    // order of their shape pairs instead, so the same fight gives the same moves every time.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 OutOfCrowd(Rigidbody rb, RigidBody b, Vector3 position)
    {
        Vector3 from = N(b.Position);
        Vector3 d = position - from;
        if (!b.IsActive || d.LengthSquared() > SmallMove * SmallMove || d == Vector3.Zero) return position;
        int n = 0;
        foreach (Arbiter arbiter in b.Contacts)
        {
            RigidBody other = arbiter.Body1 == b ? arbiter.Body2 : arbiter.Body1;
            if (other.Tag is not Rigidbody mate || mate.Crowd != rb.Crowd || arbiter.Handle.IsZero) continue;
            ref ContactData cd = ref arbiter.Handle.Data;
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            // The solver's normal points from the first body towards the second.
            Vector3 normal = N(FirstNormal(ref cd));
            var entry = new CrowdContact { Key1 = cd.Key.Key1, Key2 = cd.Key.Key2, ToOther = arbiter.Body1 == b ? normal : -normal };
            if (n == _crowdContacts.Length) Array.Resize(ref _crowdContacts, n * 2);
            int at = n++;
            while (at > 0 && entry.Before(_crowdContacts[at - 1]))
            {
                _crowdContacts[at] = _crowdContacts[at - 1];
                at--;
            }
            _crowdContacts[at] = entry;
        }
        bool clipped = false;
        for (int i = 0; i < n; i++)
        {
            Vector3 toOther = _crowdContacts[i].ToOther;
            float into = Vector3.Dot(d, toOther);
            if (into <= 0f) continue;
            d -= toOther * into;
            clipped = true;
        }
        return clipped ? from + d : position;
    }

    private static JVector FirstNormal(ref ContactData cd)
    {
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) return cd.Contact0.Normal;
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) return cd.Contact1.Normal;
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) return cd.Contact2.Normal;
        return cd.Contact3.Normal;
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
        float angle = 2f * PortableMath.Atan2(s, d.W);
        return axis * (angle / (s * dt));
    }

    private static bool IsZero(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;
}

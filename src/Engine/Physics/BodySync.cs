using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

/// <summary>
/// Carries poses between the scene's transforms and the solver's bodies: before the solver steps, moves that
/// components made (of bodies and of static colliders) and the forces they added; after it, the bodies'
/// new poses. It touches only the roster's bodies and statics and their transforms; a crowd's small moves go
/// through the <see cref="CrowdClipping"/>.
/// </summary>
internal sealed class BodySync
{
    /// <summary>A kinematic body whose transform jumps farther than this in one step is moved there at once.</summary>
    private const float KinematicTeleportDistance = 2f;

    private readonly PhysicsRoster _roster;
    private readonly Log _log;
    private readonly CrowdClipping _crowd = new();

    /// <summary>Bodies put back after falling out of the world.</summary>
    public int PutBackCount { get; private set; }

    /// <summary>Names of the bodies whose fall out of the world has been told in the log.</summary>
    private readonly HashSet<string> _fellTold = new(StringComparer.Ordinal);

    public BodySync(PhysicsRoster roster, Log log)
    {
        _roster = roster;
        _log = log;
    }

    /// <summary>Bodies that the solver's step can move: awake ones, and kinematic ones on their way somewhere.</summary>
    public int AwakeBodies()
    {
        List<Rigidbody> live = _roster.Live;
        int awake = 0;
        for (int i = 0; i < live.Count; i++)
        {
            Rigidbody rb = live[i];
            if (rb.Body!.IsActive || rb.KinematicMoving) awake++;
        }
        return awake;
    }

    /// <summary>
    /// Each body whose transform changed is moved to it (a dynamic body keeps its velocity; a kinematic body is
    /// given the velocity that carries it there within the step), and the forces added since the last step are
    /// spent. True when a sleeping body was written to, so that the coming step must run.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool BodiesIn(float dt)
    {
        bool touched = false;
        List<Rigidbody> live = _roster.Live;
        for (int i = 0; i < live.Count; i++)
        {
            Rigidbody rb = live[i];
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
                    PoseCache.WorldPose(t, out Vector3 p, out Quaternion q, out _);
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
                    PoseCache.WorldPose(t, out Vector3 p, out Quaternion q, out _);
                    // Writing back the pose it already has (a fighter holding its line every frame) is no
                    // move: it would only wake a body that has come to rest.
                    if (p != N(b.Position) || (q != N(b.Orientation) && Quaternion.Normalize(q) != N(b.Orientation)))
                    {
                        wrote = true;
                        if (rb.Crowd is not null) p = _crowd.Clip(rb, b, p);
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
            if (sleeping && wrote) touched = true;
        }
        return touched;
    }

    /// <summary>The static body of each static collider whose transform moved goes with it (made again at a new scale); true when any did.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool StaticsIn()
    {
        bool touched = false;
        List<Collider> statics = _roster.Statics;
        for (int i = 0; i < statics.Count; i++)
        {
            Collider c = statics[i];
            Transform t = c.Transform;
            long version = t.Version;
            if (version == c.SyncedVersion) continue;
            c.SyncedVersion = version;
            touched = true;
            PoseCache.WorldPose(t, out Vector3 p, out Quaternion q, out Vector3 s);
            q = Quaternion.Normalize(q);
            RigidBody b = c.StaticBody!;
            Vector3 abs = Vector3.Abs(s);
            if (abs != c.SyncedScale) _roster.Rescale(c, abs);
            b.Position = J(p + Vector3.Transform(c.Center * s, q));
            b.Orientation = J(q);
        }
        return touched;
    }

    /// <summary>
    /// Dynamic bodies write their pose into their transforms, and kinematic ones are put where their transforms
    /// sent them. A body below <paramref name="fallLimit"/> is put back where it was made; true when any was.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool BodiesOut(float fallLimit)
    {
        bool touched = false;
        List<Rigidbody> live = _roster.Live;
        for (int i = 0; i < live.Count; i++)
        {
            Rigidbody rb = live[i];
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
                if (b.Data.Position.Y < fallLimit)
                {
                    PutBack(rb, b, fallLimit);
                    touched = true;
                }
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
        return touched;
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
    internal static void MoveBody(RigidBody b, Vector3 position, Quaternion rotation)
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

    private void PutBack(Rigidbody rb, RigidBody b, float fallLimit)
    {
        PutBackCount++;
        // The notice is told once per name; a crowd squeezed through the floor again and again builds none after.
        if (_fellTold.Add(rb.GameObject.Name))
        {
            _log.NoticeOnce("physics:fell:" + rb.GameObject.Name,
                $"physics: '{rb.GameObject.Name}' fell out of the world below {fallLimit.ToString(System.Globalization.CultureInfo.InvariantCulture)} and is put back where it was made");
        }
        b.Position = J(rb.SpawnPos);
        b.Orientation = J(rb.SpawnRot);
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
    }

    /// <summary>The largest move (10 cm) and turn (10 degrees, whose quaternion dot is cos 5 degrees) written straight into a pose.</summary>
    internal const float SmallMove = 0.1f;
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

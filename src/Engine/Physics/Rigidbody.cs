using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

/// <summary>
/// Makes its object a moving body. The solid colliders on the object and on its descendants (down to the
/// next rigid body) are its shapes. A dynamic body moves under gravity, forces and contacts, and writes its
/// pose into its transform after every physics step; a kinematic body follows its transform and pushes
/// dynamic bodies out of its way. Setting the transform of either kind moves the body at the next step.
/// The solver only sees the body while its object is active; the component's Enabled flag is not read.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RotationLock _freezeRotation;

    // The body's motion while the solver has no body for it (before the first step, while inactive).
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            // A body needs some mass; zero or less (or not a number) becomes the smallest allowed.
            float m = value > MinMass ? value : MinMass;
            if (!float.IsFinite(m)) m = MinMass;
            if (m == _mass) return;
            _mass = m;
            if (Body is { } b)
            {
                b.SetMassInertia(m);
                b.SetActivationState(true);
                World?.Touch();
            }
        }
    }

    /// <summary>Linear drag: each physics step multiplies the velocity by 1 / (1 + Drag * step).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = value > 0f && float.IsFinite(value) ? value : 0f;
            World?.ApplyDamping(this);
        }
    }

    /// <summary>Angular drag: each physics step multiplies the angular velocity by 1 / (1 + AngularDrag * step).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value > 0f && float.IsFinite(value) ? value : 0f;
            World?.ApplyDamping(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (Body is { } b)
            {
                b.AffectedByGravity = value;
                b.SetActivationState(true);
                World?.Touch();
            }
        }
    }

    /// <summary>
    /// A kinematic body is moved only by its transform (its velocity reads the motion of the last step) and
    /// is not moved by gravity, forces or contacts. It can be switched either way at any time.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            ClearAccumulated();
            if (Body is { } b)
            {
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                KinematicMoving = false;
                // The transform holds the pose from now on; look at it again next step.
                SyncedVersion = -1;
                b.SetActivationState(true);
                World?.Touch();
            }
        }
    }

    /// <summary>
    /// Bodies of one crowd (the same name, not null) that a component walks by their transforms are not
    /// written into each other: the part of a small move that goes into a crowd-mate it already touches is
    /// left out, and the rest of the move is kept exactly. Contacts with anything else are left to the solver.
    /// </summary>
    public string? Crowd;

    /// <summary>World axes the body may not turn about; a fighter locked on X and Z turns only about Y.</summary>
    public RotationLock FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            value &= RotationLock.All;
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Body is { } b) b.AllowedMotion = AllowedAxes(value);
            _angularVelocity = Locked(_angularVelocity, value);
        }
    }

    public Vector3 Velocity
    {
        get => Body is { } b ? N(b.Velocity) : _velocity;
        set
        {
            if (!IsFinite(value)) return;
            if (Body is { } b)
            {
                b.Velocity = J(value);
                World?.Touch();
            }
            else _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? N(b.AngularVelocity) : _angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (Body is { } b)
            {
                b.AngularVelocity = J(value);
                World?.Touch();
            }
            else _angularVelocity = Locked(value, _freezeRotation);
        }
    }

    /// <summary>Pushes the body along a world direction; see <see cref="ForceMode"/>. A kinematic body ignores it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceSum += force; break;
            case ForceMode.Acceleration: AccelerationSum += force; break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            default: ChangeVelocity(force); break;
        }
    }

    /// <summary>Like <see cref="AddForce"/>, the vector measured along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, CurrentRotation), mode);

    /// <summary>Turns the body about a world axis (the vector's direction, its length the strength).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueSum += torque; break;
            case ForceMode.Acceleration: AngularAccelerationSum += torque; break;
            case ForceMode.Impulse:
                if (Body is { } b)
                {
                    b.AngularVelocity = b.AngularVelocity + InverseInertiaTimes(b, torque);
                    World?.Touch();
                }
                else PendingAngularImpulse += torque;
                break;
            default:
                if (Body is { } body)
                {
                    body.AngularVelocity = body.AngularVelocity + J(torque);
                    World?.Touch();
                }
                else _angularVelocity = Locked(_angularVelocity + torque, _freezeRotation);
                break;
        }
    }

    /// <summary>Like <see cref="AddTorque"/>, the axis measured in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, CurrentRotation), mode);

    // ---------------------------------------------------------------- world side

    internal PhysicsWorld? World;
    internal int Serial;
    internal bool Registered;
    internal bool ActiveCached;

    /// <summary>The solver's body while the object is active.</summary>
    internal RigidBody? Body;

    /// <summary>Solid colliders attached as shapes, in registration order.</summary>
    internal readonly List<Collider> Solids = new(2);

    /// <summary>The contact hooks the body's object's components handle, as of when it had <see cref="HookComponents"/> of them.</summary>
    internal byte HookMask;
    internal int HookComponents = -1;
    internal bool MassDirty;
    internal bool MotionPending;

    internal long SyncedVersion = -1;

    /// <summary>The pose last read from the solver (and written into the transform).</summary>
    internal Vector3 PosePos;
    internal Quaternion PoseRot = Quaternion.Identity;
    internal Vector3 RootScale = Vector3.One;

    internal bool KinematicMoving;

    /// <summary>Where the body was made, to put it back if it falls out of the world.</summary>
    internal Vector3 SpawnPos;
    internal Quaternion SpawnRot = Quaternion.Identity;
    internal Vector3 KinematicTargetPos;
    internal Quaternion KinematicTargetRot = Quaternion.Identity;

    // Continuous pushes gathered since the last step; spent by the next one.
    internal Vector3 ForceSum;
    internal Vector3 AccelerationSum;
    internal Vector3 TorqueSum;
    internal Vector3 AngularAccelerationSum;
    internal Vector3 PendingAngularImpulse;

    internal bool HasAccumulated =>
        ForceSum != Vector3.Zero || AccelerationSum != Vector3.Zero ||
        TorqueSum != Vector3.Zero || AngularAccelerationSum != Vector3.Zero;

    internal void ClearAccumulated()
    {
        ForceSum = AccelerationSum = TorqueSum = AngularAccelerationSum = Vector3.Zero;
    }

    /// <summary>Hands the stored motion to a new solver body, or takes it back when the body goes away.</summary>
    internal void TakeStoredMotion(RigidBody b)
    {
        if (_isKinematic) return;
        b.Velocity = J(_velocity);
        b.AngularVelocity = J(_angularVelocity);
        if (PendingAngularImpulse != Vector3.Zero)
        {
            b.AngularVelocity = b.AngularVelocity + InverseInertiaTimes(b, PendingAngularImpulse);
            PendingAngularImpulse = Vector3.Zero;
        }
        World?.Touch();
    }

    /// <summary>An object switched off loses its motion: it comes back at rest.</summary>
    internal void ForgetMotion()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        PendingAngularImpulse = Vector3.Zero;
        ClearAccumulated();
    }

    internal override void Attached() => Engine.Physics.Register(this);

    internal override void Detached() => World?.Unregister(this);

    internal override void ActiveChanged(bool active)
    {
        ActiveCached = active;
        World?.MarkDirty();
    }

    private Quaternion CurrentRotation => (object?)GameObject is null ? Quaternion.Identity : Transform.Rotation;

    private void ChangeVelocity(Vector3 dv)
    {
        if (Body is { } b)
        {
            b.Velocity = b.Velocity + J(dv);
            World?.Touch();
        }
        else _velocity += dv;
    }

    internal static JVector InverseInertiaTimes(RigidBody b, Vector3 torque)
    {
        JVector t = J(torque);
        return JVector.Transform(t, b.Data.InverseInertiaWorld);
    }

    internal static Jitter2.Dynamics.MotionAxes AllowedAxes(RotationLock locks)
    {
        MotionAxes axes = MotionAxes.All;
        if ((locks & RotationLock.X) != 0) axes &= ~MotionAxes.AngularX;
        if ((locks & RotationLock.Y) != 0) axes &= ~MotionAxes.AngularY;
        if ((locks & RotationLock.Z) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private static Vector3 Locked(Vector3 w, RotationLock locks) => new(
        (locks & RotationLock.X) != 0 ? 0f : w.X,
        (locks & RotationLock.Y) != 0 ? 0f : w.Y,
        (locks & RotationLock.Z) != 0 ? 0f : w.Z);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal const float MinMass = 1e-4f;
}

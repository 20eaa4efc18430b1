using System.Numerics;
using Jitter2.Collision.Shapes;

namespace BrawlLine.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> and its relatives read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step (divided by the mass).</summary>
    Force,

    /// <summary>An acceleration, acting over the next physics step whatever the mass.</summary>
    Acceleration,

    /// <summary>An impulse in newton-seconds, changing the velocity at once (divided by the mass).</summary>
    Impulse,

    /// <summary>A change of velocity, applied at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>World axes a body may not turn about.</summary>
[Flags]
public enum RotationLock { None = 0, X = 1, Y = 2, Z = 4, All = X | Y | Z }

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>Where the physics world has put a collider.</summary>
internal enum Placement : byte
{
    /// <summary>Not taking part: inactive, disabled, destroyed, or not yet seen by a step.</summary>
    None,

    /// <summary>A trigger: overlap-tested by the world itself from its transform, never given to the solver.</summary>
    Trigger,

    /// <summary>A solid shape of its owner body (the nearest rigid body on the object or above it).</summary>
    BodyShape,

    /// <summary>A solid with no rigid body above it: a static body of its own that follows its transform.</summary>
    Static,
}

/// <summary>
/// The base of the three collider shapes. A collider belongs to the nearest <see cref="Rigidbody"/> on its
/// object or an ancestor; without one it is static and follows its transform. A trigger never pushes
/// anything: it reports what overlaps it, and follows its transform every step (a fist on an animated bone).
/// A solid collider under a body is one of the body's shapes, fixed where it sat relative to the body when it
/// was attached; changing its size, centre or trigger flag attaches it again. Sizes are in the object's own
/// units and grow with its scale.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetShape(ref _isTrigger, value);
    }

    private string[]? _onlyWithTags;

    /// <summary>
    /// When set, this collider's trigger pairs are made only with colliders whose object carries one of
    /// these tags; every other collider passes through it unseen, with no hooks on either side (an empty
    /// list pairs with nothing). A trigger that only cares about a few kinds of object (an enemy's keep-off
    /// trigger, which answers only to the fighter; a hit zone, which answers only to blows) then costs
    /// nothing in a crowd of others. Null (the default) pairs with everything. The list is copied.
    /// </summary>
    public IReadOnlyList<string>? OnlyWithTags
    {
        get => _onlyWithTags;
        set
        {
            _onlyWithTags = value?.ToArray();
            World?.MarkDirty();
        }
    }

    /// <summary>The tags of <see cref="OnlyWithTags"/>, as the trigger search reads them.</summary>
    internal string[]? OnlyTags => _onlyWithTags;

    /// <summary>Whether <paramref name="tag"/> is one of <paramref name="tags"/>.</summary>
    internal static bool TagIn(string[] tags, string tag)
    {
        for (int i = 0; i < tags.Length; i++)
            if (string.Equals(tags[i], tag, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The shape's centre, as an offset in the object's own axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>The rigid body this collider moves with: the nearest one on its object or an ancestor, or null when static.</summary>
    public Rigidbody? AttachedBody => IsBound ? GameObject.GetComponentInParent<Rigidbody>() : null;

    // ---- what the physics world keeps about this collider

    internal PhysicsWorld? World;

    /// <summary>Registration order in its world; pairs and hooks are ordered by it.</summary>
    internal int Serial;

    internal bool Registered;
    internal bool ActiveCached;
    internal bool EnabledSeen;
    internal bool GeometryDirty = true;

    /// <summary>Waiting in its world's list of colliders switched on or off since the last rebuild.</summary>
    internal bool SwitchQueued;

    internal Placement Placed;
    internal Rigidbody? Owner;

    /// <summary>Colliders of one group (one body, or one static object) never make a pair.</summary>
    internal long Group;

    /// <summary>The solver's shape for a solid collider (wrapped when it sits off its body's origin).</summary>
    internal RigidBodyShape? Shape;

    /// <summary>
    /// The last body shape made for this collider and the geometry it was made with (size, and pose on its
    /// body). A collider switched off and on again, or moved to a new body, takes it back while that geometry
    /// is unchanged instead of building another.
    /// </summary>
    internal RigidBodyShape? KeptShape;
    internal Vector3 KeptHalf;
    internal float KeptRadius;
    internal float KeptHalfLength;
    internal Vector3 KeptLocalPos;
    internal Quaternion KeptLocalRot;

    /// <summary>The static body of its own, for a solid collider with no rigid body above it.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody;

    /// <summary>For a body shape: the pose of the shape's centre relative to the body, fixed when it was attached.</summary>
    internal Vector3 LocalPos;
    internal Quaternion LocalRot = Quaternion.Identity;

    /// <summary>Size of a solid shape as the solver has it (a body shape fixed when attached, a static one at its last scale).</summary>
    internal Vector3 BakedHalf;
    internal float BakedRadius;
    internal float BakedHalfLength;

    /// <summary>Transform version the static body was last moved to.</summary>
    internal long SyncedVersion = -1;
    internal Vector3 SyncedScale;

    /// <summary>For a collider that follows its transform (trigger, static): its entry in the world's pose list.</summary>
    internal int PoseEntry = -1;

    /// <summary>Size of a collider that follows its transform, worked out at the scale <see cref="DimScale"/>.</summary>
    internal Vector3 DimScale = new(float.NaN);
    internal Vector3 DimHalf;
    internal float DimRadius;
    internal float DimHalfLength;

    /// <summary>The contact hooks its object's components handle, as of when it had <see cref="HookComponents"/> of them.</summary>
    internal byte HookMask;
    internal int HookComponents = -1;

    // GameObject is null until the component is added to an object (a scene sets fields first).
    internal bool IsBound => (object?)GameObject is not null;

    /// <summary>Taking part in physics now: registered, not destroyed, enabled and on an active object.</summary>
    internal bool IsLiveCollider => Registered && !Removed && Enabled && ActiveCached;

    internal abstract ShapeKind Kind { get; }

    /// <summary>The shape's size at a scale: half extents (box), radius, half length of the core segment (capsule).</summary>
    internal abstract void Dimensions(Vector3 absScale, out Vector3 half, out float radius, out float halfLength);

    internal RigidBodyShape CreateRawShape(Vector3 absScale)
    {
        Dimensions(absScale, out Vector3 half, out float radius, out float halfLength);
        return Kind switch
        {
            ShapeKind.Box => new BoxShape(new Jitter2.LinearMath.JVector(half.X * 2f, half.Y * 2f, half.Z * 2f)),
            ShapeKind.Sphere => new SphereShape(radius),
            _ => new CapsuleShape(radius, halfLength * 2f),
        };
    }

    internal override void Attached() => Engine.Physics.Register(this);

    internal override void Detached() => World?.Unregister(this);

    internal override void ActiveChanged(bool active)
    {
        ActiveCached = active;
        World?.Switched(this);
    }

    /// <summary>Sets a size, the centre or the trigger flag: a new value re-places the collider at the world's next step.</summary>
    private protected void SetShape<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        GeometryDirty = true;
        World?.MarkDirty();
    }

    internal const float MinSize = 1e-4f;

    /// <summary>The key of a pair of colliders, the same either way round: their serials, the lower one first.</summary>
    internal static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.Serial, y = (uint)b.Serial;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }
}

/// <summary>A box, <see cref="Size"/> being its full extents along the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void Dimensions(Vector3 absScale, out Vector3 half, out float radius, out float halfLength)
    {
        Vector3 s = Vector3.Abs(_size) * absScale * 0.5f;
        half = Vector3.Max(s, new Vector3(MinSize));
        radius = 0f;
        halfLength = 0f;
    }
}

/// <summary>A ball; its radius grows with the largest of the object's scale factors.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void Dimensions(Vector3 absScale, out Vector3 half, out float radius, out float halfLength)
    {
        float s = MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));
        radius = MathF.Max(MathF.Abs(_radius) * s, MinSize);
        half = new Vector3(radius);
        halfLength = 0f;
    }
}

/// <summary>
/// A capsule standing along the object's y axis: <see cref="Height"/> is the total height, end caps included,
/// and is never less than twice the radius (a shorter one is a ball). The radius grows with the larger of the
/// x and z scale factors, the height with the y factor.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void Dimensions(Vector3 absScale, out Vector3 half, out float radius, out float halfLength)
    {
        radius = MathF.Max(MathF.Abs(_radius) * MathF.Max(absScale.X, absScale.Z), MinSize);
        float height = MathF.Abs(_height) * absScale.Y;
        halfLength = MathF.Max(0f, height * 0.5f - radius);
        half = new Vector3(radius, halfLength + radius, radius);
    }
}

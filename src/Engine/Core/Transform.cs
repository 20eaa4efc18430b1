using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>Which axes a move or a turn is measured along.</summary>
public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of one object, local to its parent. Rotations are kept as quaternions
/// and read or written as Euler angles in degrees: the turn about z is applied first, then x, then y,
/// and angles read back lie in [0, 360).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // When this transform itself last changed, from the engine's running count of changes.
    private long _stamp;

    // The world pose, worked out when asked for and kept until something up the chain changes.
    private long _worldStamp = -1;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
        _stamp = ++owner.Engine.TransformChanges;
    }

    public GameObject GameObject { get; }

    /// <summary>
    /// Changes whenever this transform or an ancestor's changes (or the object is moved to another parent),
    /// so systems can tell when to resync: the latest change stamp up the chain. A change costs nothing
    /// for the children; a read walks up the parents.
    /// </summary>
    public long Version
    {
        get
        {
            long v = _stamp;
            for (GameObject? p = GameObject.Parent; p is not null; p = p.Parent)
                if (p.Transform._stamp > v) v = p.Transform._stamp;
            return v;
        }
    }

    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _worldPosition;
        }
        set
        {
            Transform? p = Parent;
            LocalPosition = p is null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            Transform? p = Parent;
            LocalRotation = p is null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>The product of the local scales up the hierarchy (no shear is modelled).</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            return _worldScale;
        }
    }

    /// <summary>
    /// Brings the world pose up to date and returns <see cref="Version"/>: the parent is brought up to date
    /// first and gives its own, so one walk up the chain does for every level (where asking each level for
    /// its version would walk the rest of the chain again).
    /// </summary>
    private long UpdateWorld()
    {
        Transform? p = Parent;
        long version = _stamp;
        if (p is not null)
        {
            long up = p.UpdateWorld();
            if (up > version) version = up;
        }
        if (version == _worldStamp) return version;
        if (p is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _worldScale = p._worldScale * _localScale;
            _worldRotation = p._worldRotation * _localRotation;
            _worldPosition = p._worldPosition + Vector3.Transform(_localPosition * p._worldScale, p._worldRotation);
        }
        _worldStamp = version;
        return version;
    }

    /// <summary>
    /// The world position, rotation and scale at once: one look up the chain to see whether they are
    /// still current, where reading the three properties looks three times.
    /// </summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        UpdateWorld();
        position = _worldPosition;
        rotation = _worldRotation;
        scale = _worldScale;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 s = LossyScale;
        Vector3 d = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves by <paramref name="delta"/>, measured along the object's own axes by default.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? Vector3.Transform(delta, Rotation) : delta;

    /// <summary>Turns by Euler angles in degrees, about the object's own axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        Quaternion q = EulerMath.FromEuler(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns so that the forward axis points at <paramref name="target"/>, keeping world up as up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 f = target - Position;
        if (f.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(f), worldUp);
    }

    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        Transform? p = Parent;
        if (p is null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = p.InverseTransformPoint(position);
            _localRotation = Quaternion.Inverse(p.Rotation) * rotation;
        }
        Touch();
    }

    internal void Touch() => _stamp = ++GameObject.Engine.TransformChanges;

    /// <summary>When this transform itself last changed (<see cref="Version"/> is the latest of these up the chain).</summary>
    internal long Stamp => _stamp;

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}

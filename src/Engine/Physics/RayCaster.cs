using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

/// <summary>
/// Ray casts: the ray index (or, when it cannot answer, the solver's tree) finds the candidate solid
/// colliders, triggers are tried one by one, and each candidate is tested exactly against its shape; the
/// nearest is kept. It only reads: the roster's lists, the solver's tree and bodies, transforms.
/// </summary>
internal sealed class RayCaster
{
    private readonly PhysicsRoster _roster;
    private readonly RayIndex _index;
    private readonly World _world;
    private readonly DynamicTree.RayCastFilterPre _rayAccept;

    /// <summary>Off, every ray goes to the solver's tree (the tests hold the two ways against each other).</summary>
    public bool UseBoxes = true;

    /// <summary>Ray casts answered from the boxes, and those that went to the solver's tree.</summary>
    public long FromIndex { get; private set; }
    public long FromTree { get; private set; }

    // The ray being cast.
    private GameObject? _rayIgnore;

    /// <summary>The serial of the object the ray passes through, or none: a collider of that group (see <see cref="Collider.Group"/>) is on it or below it.</summary>
    public long IgnoredGroup { get; private set; } = long.MinValue;
    private Vector3 _rayOrigin, _rayDirection, _rayInverse, _rayBestNormal;
    private float _rayBestDistance;
    private Collider? _rayBest;

    public RayCaster(PhysicsRoster roster, RayIndex index, World world)
    {
        _roster = roster;
        _index = index;
        _world = world;
        _rayAccept = RayAccept;
    }

    /// <summary>A ray the cast can take: a finite origin, a direction of some length, a distance not below zero.</summary>
    public static bool Valid(Vector3 origin, Vector3 direction, float maxDistance)
    {
        float length = direction.Length();
        if (!(length > 1e-20f) || !float.IsFinite(length) || !(maxDistance >= 0f)) return false;
        return float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z);
    }

    /// <summary>The nearest hit of a <see cref="Valid"/> ray (see <see cref="PhysicsWorld.Raycast"/>).</summary>
    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, GameObject? ignore, bool hitTriggers)
    {
        hit = default;
        Vector3 dir = direction / direction.Length();
        _rayIgnore = ignore;
        IgnoredGroup = ignore is null ? long.MinValue : ignore.Serial;
        _rayOrigin = origin;
        _rayDirection = dir;
        _rayInverse = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        _rayBest = null;
        _rayBestDistance = maxDistance;
        _rayBestNormal = Vector3.Zero;
        try
        {
            // The last step's boxes find the candidates of a ray of finite length, else the solver's tree
            // does; either way each is tested exactly and the nearest is kept, so the tree's own shape test is
            // never needed.
            if (!float.IsPositiveInfinity(maxDistance) && UseBoxes && _index.Offer(origin, origin + dir * maxDistance, this)) FromIndex++;
            else
            {
                FromTree++;
                JVector o = J(origin), d = J(dir);
                if (float.IsPositiveInfinity(maxDistance))
                    _world.DynamicTree.RayCast(o, d, _rayAccept, null, out _, out _, out _);
                else
                    _world.DynamicTree.RayCast(o, d, MathF.BitIncrement(maxDistance), _rayAccept, null, out _, out _, out _);
            }
            if (hitTriggers)
            {
                List<Collider> triggers = _roster.Triggers;
                for (int i = 0; i < triggers.Count; i++)
                {
                    Collider c = triggers[i];
                    if (!c.IsLiveCollider || IsIgnored(c)) continue;
                    // Where its transform is now, which may have moved since the step.
                    PoseCache.WorldPose(c.Transform, out Vector3 position, out Quaternion rotation, out Vector3 scale);
                    var p = new ShapeProxy();
                    ShapeProxy.OfTransform(c, position, rotation, scale, ref p);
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
            IgnoredGroup = long.MinValue;
            _rayBest = null;
        }
    }

    private bool RayAccept(IDynamicTreeProxy proxy)
    {
        if (proxy is RigidBodyShape shape && _roster.ByShape.TryGetValue(shape.ShapeId, out Collider? c)) OfferSolid(c);
        return false;
    }

    /// <summary>A solid collider that may lie on the ray: tested where the solver has it.</summary>
    public void OfferSolid(Collider c)
    {
        if (!c.IsLiveCollider || IsIgnored(c)) return;
        var p = new ShapeProxy();
        ShapeProxy.OfSolid(c, ref p);
        OfferRayHit(c, in p);
    }

    /// <summary>
    /// A solid collider (<paramref name="placed"/>[<paramref name="index"/>]) with its shape already placed where
    /// the solver has it: the shape is tested first, and only a hit nearer than the best so far looks at the
    /// collider itself.
    /// </summary>
    public void OfferPlaced(in ShapeProxy p, List<Collider> placed, int index)
    {
        if (!ShapeMath.RayCast(in p, _rayOrigin, _rayDirection, out float distance, out Vector3 normal)) return;
        if (distance > _rayBestDistance) return;
        Collider c = placed[index];
        if (!c.IsLiveCollider || IsIgnored(c)) return;
        Keep(c, distance, normal);
    }

    /// <summary>
    /// The ray enters the box before the nearest hit so far. A shape inside the box is met no nearer than
    /// where the ray enters it, so a box entered farther on cannot hold a nearer hit, nor an equal one.
    /// </summary>
    public bool EntersBox(Vector3 min, Vector3 max)
    {
        float enter = 0f, leave = _rayBestDistance;
        return Slab(_rayOrigin.X, _rayDirection.X, _rayInverse.X, min.X, max.X, ref enter, ref leave) &&
               Slab(_rayOrigin.Y, _rayDirection.Y, _rayInverse.Y, min.Y, max.Y, ref enter, ref leave) &&
               Slab(_rayOrigin.Z, _rayDirection.Z, _rayInverse.Z, min.Z, max.Z, ref enter, ref leave);
    }

    private static bool Slab(float origin, float direction, float inverse, float min, float max, ref float enter, ref float leave)
    {
        if (direction == 0f) return origin >= min && origin <= max;
        float t0 = (min - origin) * inverse, t1 = (max - origin) * inverse;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < leave) leave = t1;
        return enter <= leave;
    }

    private void OfferRayHit(Collider c, in ShapeProxy p)
    {
        if (!ShapeMath.RayCast(in p, _rayOrigin, _rayDirection, out float distance, out Vector3 normal)) return;
        Keep(c, distance, normal);
    }

    private void Keep(Collider c, float distance, Vector3 normal)
    {
        // Equal distances go to the collider registered first, whatever order the candidates came in.
        bool better = _rayBest is null
            ? distance <= _rayBestDistance
            : distance < _rayBestDistance || (distance == _rayBestDistance && c.Serial < _rayBest.Serial);
        if (!better) return;
        _rayBest = c;
        _rayBestDistance = distance;
        _rayBestNormal = normal;
    }

    private bool IsIgnored(Collider c)
    {
        if (_rayIgnore is null) return false;
        for (GameObject? o = c.GameObject; o is not null; o = o.Parent)
            if (o == _rayIgnore) return true;
        return false;
    }
}

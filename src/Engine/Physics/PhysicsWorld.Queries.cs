using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

// Ray casts: the solver's tree finds the candidate solid colliders, triggers are tried one by one, and
// each candidate is tested exactly against its shape.
public sealed partial class PhysicsWorld
{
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
            // The last step's boxes find the candidates of a ray of finite length (see PhysicsWorld.RayIndex),
            // else the solver's tree does; either way each is tested exactly and the nearest is kept, so the
            // tree's own shape test is never needed.
            if (!float.IsPositiveInfinity(maxDistance) && RayFromIndex(origin, origin + dir * maxDistance)) RaysFromIndex++;
            else
            {
                RaysFromTree++;
                JVector o = J(origin), d = J(dir);
                if (float.IsPositiveInfinity(maxDistance))
                    _world.DynamicTree.RayCast(o, d, _rayAccept, null, out _, out _, out _);
                else
                    _world.DynamicTree.RayCast(o, d, MathF.BitIncrement(maxDistance), _rayAccept, null, out _, out _, out _);
            }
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

    private GameObject? _rayIgnore;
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

    private bool IsIgnored(Collider c)
    {
        if (_rayIgnore is null) return false;
        for (GameObject? o = c.GameObject; o is not null; o = o.Parent)
            if (o == _rayIgnore) return true;
        return false;
    }
}

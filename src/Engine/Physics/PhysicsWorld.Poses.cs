using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

// Poses: where transforms are in the world, worked out once per changed transform, and the placed shape
// of a collider from its transform (triggers, statics) or from its body (solid shapes).
public sealed partial class PhysicsWorld
{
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

    /// <summary>
    /// One transform whose world pose the step needs: one under a trigger or static collider, or an ancestor
    /// of one (up to its body's root, whose pose the solver gives). Parents come before their children, and a
    /// transform's pose is worked out again only when its version moved, so each bone costs one step of
    /// arithmetic however many colliders hang below it.
    /// </summary>
    private struct PoseEntry
    {
        public Transform T;
        public Rigidbody? Root; // T is this body's root: its pose comes from the body
        public int Parent;      // entry of T's parent, or -1
        public long Version;
        public bool Changed;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    private PoseEntry[] _poses = new PoseEntry[256];
    private int _poseCount;
    private readonly Dictionary<Transform, int> _poseIndex = new();

    private void BuildPoses(int n)
    {
        for (int i = 0; i < _poseCount; i++) _poses[i] = default;
        _poseCount = 0;
        _poseIndex.Clear();
        for (int i = 0; i < n; i++)
        {
            Collider c = _placed[i];
            c.PoseEntry = c.Placed == Placement.BodyShape ? -1 : PoseEntryOf(c.Transform, c.Owner);
        }
        _poseIndex.Clear(); // only needed while building; it would keep destroyed transforms alive
    }

    private int PoseEntryOf(Transform t, Rigidbody? owner)
    {
        if (_poseIndex.TryGetValue(t, out int index)) return index;
        int parent = -1;
        Rigidbody? root = owner is not null && t == owner.Transform ? owner : null;
        if (root is null && t.Parent is { } p) parent = PoseEntryOf(p, owner);
        if (_poseCount == _poses.Length) Array.Resize(ref _poses, _poses.Length * 2);
        index = _poseCount++;
        _poses[index] = new PoseEntry { T = t, Root = root, Parent = parent, Version = int.MinValue };
        _poseIndex[t] = index;
        return index;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdatePoses()
    {
        PoseEntry[] poses = _poses;
        for (int i = 0; i < _poseCount; i++)
        {
            ref PoseEntry e = ref poses[i];
            Transform t = e.T;
            // A version grows with every change of the transform or an ancestor, so an equal one means the
            // pose is the one worked out before. The parent's entry came first and holds the parent's version
            // of this step, so a bone deep in a figure does not walk up to its root for it.
            long version = e.Parent >= 0 ? Math.Max(t.Stamp, poses[e.Parent].Version) : t.Version;
            if (version == e.Version)
            {
                e.Changed = false;
                continue;
            }
            e.Version = version;
            e.Changed = true;
            if (e.Root is { } rb)
            {
                e.Position = rb.PosePos;
                e.Rotation = rb.PoseRot;
                e.Scale = rb.RootScale;
            }
            else if (e.Parent < 0)
            {
                PhysicsWorld.WorldPose(t, out e.Position, out e.Rotation, out e.Scale);
            }
            else
            {
                ref PoseEntry p = ref poses[e.Parent];
                e.Position = p.Position + ShapeMath.Rotate(t.LocalPosition * p.Scale, p.Rotation);
                e.Rotation = p.Rotation * t.LocalRotation;
                e.Scale = p.Scale * t.LocalScale;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void TransformProxy(Collider c, Vector3 position, Quaternion rotation, Vector3 scale, ref ShapeProxy p)
    {
        if (scale != c.DimScale)
        {
            // Sizes only change with the scale (a new size re-places the collider and clears DimScale).
            c.DimScale = scale;
            c.Dimensions(Vector3.Abs(scale), out c.DimHalf, out c.DimRadius, out c.DimHalfLength);
        }
        Vector3 center = position + ShapeMath.Rotate(c.Center * scale, rotation);
        p.Set(c.Kind, center, rotation, c.DimHalf, c.DimRadius, c.DimHalfLength);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BodyShapeProxy(Collider c, ref ShapeProxy p)
    {
        Rigidbody rb = c.Owner!;
        Vector3 center = rb.PosePos + ShapeMath.Rotate(c.LocalPos, rb.PoseRot);
        p.Set(c.Kind, center, rb.PoseRot * c.LocalRot, c.BakedHalf, c.BakedRadius, c.BakedHalfLength);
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
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrawlLine.Engine;

/// <summary>
/// Where the transforms that carry triggers and statics are in the world, worked out once per changed
/// transform and step. It holds one entry per transform under such a collider and per ancestor of one (up to
/// its body's root, whose pose the solver gives). Parents come before their children, and an entry's pose
/// is worked out again only when its version moved, so each bone costs one step of arithmetic however many
/// colliders hang below it.
///
/// It reads transforms and bodies' last poses, and writes only its own entries and each collider's
/// <see cref="Collider.PoseEntry"/>.
/// </summary>
internal sealed class PoseCache
{
    /// <summary>One transform whose world pose the step needs.</summary>
    public struct Entry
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

    private Entry[] _poses = new Entry[256];
    private int _poseCount;
    private readonly Dictionary<Transform, int> _poseIndex = new();

    /// <summary>The entry a collider's <see cref="Collider.PoseEntry"/> names.</summary>
    public ref Entry this[int entry] => ref _poses[entry];

    /// <summary>World pose and scale of a transform, computed the way <see cref="Transform"/> does, in one walk.</summary>
    public static void WorldPose(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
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
    /// Makes the entries for the placed colliders (the first <paramref name="n"/> of <paramref name="placed"/>).
    /// <paramref name="fromScratch"/> false: only colliders switched on or off have come or gone since the last
    /// build, and the entries are kept while every one still has the parent it was made with; the new
    /// colliders' transforms join at the end (parents still first). Either way every pose is worked out anew
    /// at the next <see cref="Update"/>, as for entries made afresh.
    /// </summary>
    public void Build(List<Collider> placed, int n, bool fromScratch)
    {
        if (!fromScratch && !StillInPlace()) fromScratch = true;
        if (fromScratch)
        {
            for (int i = 0; i < _poseCount; i++) _poses[i] = default;
            _poseCount = 0;
            _poseIndex.Clear();
        }
        else
        {
            for (int i = 0; i < _poseCount; i++) _poses[i].Version = int.MinValue;
        }
        for (int i = 0; i < n; i++)
        {
            Collider c = placed[i];
            if (c.Placed == Placement.BodyShape) c.PoseEntry = -1;
            else if (fromScratch || c.PoseEntry < 0) c.PoseEntry = EntryOf(c.Transform, c.Owner);
        }
    }

    /// <summary>Every entry's transform still hangs where it hung (a root entry's own transform may have moved).</summary>
    private bool StillInPlace()
    {
        for (int i = 0; i < _poseCount; i++)
        {
            ref Entry e = ref _poses[i];
            if (e.Root is not null) continue;
            Transform? parent = e.T.Parent;
            if (e.Parent < 0 ? parent is not null : !ReferenceEquals(_poses[e.Parent].T, parent)) return false;
        }
        return true;
    }

    private int EntryOf(Transform t, Rigidbody? owner)
    {
        if (_poseIndex.TryGetValue(t, out int index)) return index;
        int parent = -1;
        Rigidbody? root = owner is not null && t == owner.Transform ? owner : null;
        if (root is null && t.Parent is { } p) parent = EntryOf(p, owner);
        if (_poseCount == _poses.Length) Array.Resize(ref _poses, _poses.Length * 2);
        index = _poseCount++;
        _poses[index] = new Entry { T = t, Root = root, Parent = parent, Version = int.MinValue };
        _poseIndex[t] = index;
        return index;
    }

    /// <summary>Works out again the poses of the transforms that moved, and marks which did.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Update()
    {
        Entry[] poses = _poses;
        for (int i = 0; i < _poseCount; i++)
        {
            ref Entry e = ref poses[i];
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
                WorldPose(t, out e.Position, out e.Rotation, out e.Scale);
            }
            else
            {
                ref Entry p = ref poses[e.Parent];
                e.Position = p.Position + ShapeMath.Rotate(t.LocalPosition * p.Scale, p.Rotation);
                e.Rotation = p.Rotation * t.LocalRotation;
                e.Scale = p.Scale * t.LocalScale;
            }
        }
    }
}

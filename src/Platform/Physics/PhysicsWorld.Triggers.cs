/*
 * Finds the colliders that overlap a trigger in a step and tells their components when an overlap
 * begins, lasts or ends. FindTriggerPairs does the detection: it refreshes the shape proxies,
 * updates the sorted sweep list, sweeps it into _pairs and merges those with _previous into a
 * queue of events. DispatchTriggers then empties the queue and calls the hooks, so it has to run
 * before the next FindTriggerPairs, which restarts the queue from zero. Proxies, sweep order and
 * last pairs persist between steps. RaycastTriggers stands apart: it tests live transforms and
 * leaves this state alone.
 */
using System.Numerics;

namespace BrawlLine.Platform;

// Trigger overlaps. Fighters and enemies carry their hit zones and fists as triggers on animated bones, so
// the solver never sees them: each step every placed collider gets a world box (triggers and statics from
// their transforms, body shapes from their body), the boxes are swept along the axis the scene is spread
// along, and the candidate pairs with a trigger in them get an exact shape test.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Slot is the index shared by _placed and _proxies, so it stays valid while sorting moves the
    /// entry about. Group and Trigger are copies that let Sweep reject a pair without touching the
    /// colliders; only BuildSweep refreshes them.
    /// </summary>
    private struct SapEntry
    {
        public float Lo, Hi;           // along the sweep axis
        public float ALo, AHi, BLo, BHi; // along the other two axes
        public long Group;
        public int Slot;
        public bool Trigger;
    }

    /// <summary>
    /// Slot breaks ties between equal Lo values, which leaves one definite order. RefreshSweep
    /// applies the same rule by hand, so a change here belongs there too.
    /// </summary>
    private struct SapOrder : IComparer<SapEntry>
    {
        public readonly int Compare(SapEntry x, SapEntry y)
        {
            int c = x.Lo.CompareTo(y.Lo);
            return c != 0 ? c : x.Slot.CompareTo(y.Slot);
        }
    }

    /// <summary>
    /// MergePairs matches the pairs of two steps by Key alone, so the same two colliders must give
    /// the same key whichever of them the sweep met first.
    /// </summary>
    private struct TriggerPair
    {
        public ulong Key;
        public Collider A; // the one registered first
        public Collider B;
    }

    private struct PairOrder : IComparer<TriggerPair>
    {
        public readonly int Compare(TriggerPair x, TriggerPair y) => x.Key.CompareTo(y.Key);
    }

    private enum TriggerHook : byte { Enter, Stay, Exit }

    private struct TriggerEvent
    {
        public TriggerHook Hook;
        public Collider A;
        public Collider B;
    }

    /// <summary>
    /// _proxies[i] belongs to _placed[i]. Boxes made from transforms are reused while the pose
    /// version stands still, so the contents matter from one step to the next.
    /// </summary>
    private ShapeProxy[] _proxies = new ShapeProxy[256];
    private SapEntry[] _sap = new SapEntry[256];
    private int _sapCount;
    private int _axis = 2;
    /// <summary>
    /// While set, transform boxes are rebuilt even if their pose is unchanged, and the sweep list
    /// is filled anew.
    /// </summary>
    private bool _proxiesDirty = true;
    private int _stepsSinceAxis;
    private bool _axisChosen;

    private TriggerPair[] _pairs = new TriggerPair[64];
    private int _pairCount;
    /// <summary>
    /// The pairs of the step before, ascending by Key. MergePairs swaps this array with _pairs
    /// instead of copying.
    /// </summary>
    private TriggerPair[] _previous = new TriggerPair[64];
    private int _previousCount;
    private TriggerEvent[] _events = new TriggerEvent[64];
    private int _eventCount;

    private void FindTriggerPairs()
    {
        _eventCount = 0;
        // With no triggers left, a pass is still needed while old pairs remain, so that MergePairs
        // can retire them. Returning here leaves _proxiesDirty as it was, for the next full pass
        // to act on.
        if (_triggers.Count == 0 && _previousCount == 0) return;

        long q0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int n = _placed.Count;
        if (_proxies.Length < n) _proxies = new ShapeProxy[Math.Max(n, _proxies.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            Collider c = _placed[i];
            // Body shapes are recomputed on each pass, the others only when their pose moved or
            // the list is dirty. RefreshPose comes first in that test because it also updates the
            // cached pose: with the flag in front, short-circuiting would skip it and the box
            // would be built from an old pose.
            if (c.Placed == Placement.BodyShape) BodyShapeProxy(c, ref _proxies[i]);
            else if (RefreshPose(c) || _proxiesDirty) TransformProxy(c, ref _proxies[i]);
        }

        long q1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The review measures the proxies, so it must follow their refresh. A new axis makes the
        // old order useless, and the insertion sort in RefreshSweep could then take quadratic
        // time, hence the full rebuild.
        bool axisChanged = ReviewAxis(n);
        if (_proxiesDirty || axisChanged) BuildSweep(n);
        else RefreshSweep();
        _proxiesDirty = false;

        long q2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sweep();
        long q3 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The sweep yields pairs in the order of their boxes, but the merge needs them ascending
        // by Key.
        Sorting.Sort(_pairs, _pairCount, new PairOrder());
        MergePairs();
        long q4 = System.Diagnostics.Stopwatch.GetTimestamp();
        // MergePairs has already moved this step's count into _previousCount, so PairsSeen grows
        // by the pairs found now. The Prof entries add up raw Stopwatch ticks.
        Prof[5] += q1 - q0; Prof[6] += q2 - q1; Prof[7] += q3 - q2; Prof[4] += q4 - q3; PairsSeen += _previousCount;
    }

    /// <summary>
    /// Returns whether the pose changed since it was last cached. An equal Version saves the walk
    /// up the hierarchy.
    /// </summary>
    private static bool RefreshPose(Collider c)
    {
        Transform t = c.Transform;
        int version = t.Version;
        if (version == c.PoseVersion) return false;
        c.PoseVersion = version;
        if (c.Owner is { } rb)
        {
            // Under a body the walk stops at the body's root, whose pose the step has just read.
            PoseUnder(t, rb.Transform, rb.PosePos, rb.PoseRot, rb.RootScale, out c.PosePos, out c.PoseRot, out c.PoseScale);
        }
        else
        {
            WorldPose(t, out c.PosePos, out c.PoseRot, out c.PoseScale);
        }
        return true;
    }

    /// <summary>
    /// Recurses up to root and composes the poses on the way back. With a parent at (10, 0, 0),
    /// unrotated and scaled by 2, a child at local (1, 0, 0) lands at (12, 0, 0). If the chain ends
    /// before root is met, the topmost transform's local pose serves as its world pose.
    /// </summary>
    private static void PoseUnder(Transform t, Transform root, Vector3 rootPos, Quaternion rootRot, Vector3 rootScale,
        out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        Transform? parent = t.Parent;
        if (t == root || parent is null)
        {
            position = t == root ? rootPos : t.LocalPosition;
            rotation = t == root ? rootRot : t.LocalRotation;
            scale = t == root ? rootScale : t.LocalScale;
            return;
        }
        PoseUnder(parent, root, rootPos, rootRot, rootScale, out Vector3 p, out Quaternion r, out Vector3 s);
        position = p + Vector3.Transform(t.LocalPosition * s, r);
        rotation = r * t.LocalRotation;
        scale = s * t.LocalScale;
    }

    private static void TransformProxy(Collider c, ref ShapeProxy p) =>
        TransformProxy(c, c.PosePos, c.PoseRot, c.PoseScale, ref p);

    /// <summary>
    /// Sizes take the absolute scale, the centre the signed one: a scale of (-1, 1, 1) moves a
    /// centre at (0.5, 0, 0) to the mirrored side, offset (-0.5, 0, 0), while the extents stay
    /// positive.
    /// </summary>
    private static void TransformProxy(Collider c, Vector3 position, Quaternion rotation, Vector3 scale, ref ShapeProxy p)
    {
        c.Dimensions(Vector3.Abs(scale), out Vector3 half, out float radius, out float halfLength);
        Vector3 center = position + Vector3.Transform(c.Center * scale, rotation);
        p.Set(c.Kind, center, rotation, half, radius, halfLength);
    }

    /// <summary>
    /// Needs an Owner. The baked sizes are used as they are, with no scale applied here, and the
    /// pose comes from the body rather than from the Transform.
    /// </summary>
    private static void BodyShapeProxy(Collider c, ref ShapeProxy p)
    {
        Rigidbody rb = c.Owner!;
        Vector3 center = rb.PosePos + Vector3.Transform(c.LocalPos, rb.PoseRot);
        p.Set(c.Kind, center, rb.PoseRot * c.LocalRot, c.BakedHalf, c.BakedRadius, c.BakedHalfLength);
    }

    private struct Extent
    {
        public float Lo, Hi;
    }

    private struct ExtentOrder : IComparer<Extent>
    {
        public readonly int Compare(Extent x, Extent y) => x.Lo.CompareTo(y.Lo);
    }

    private Extent[] _extents = new Extent[256];
    private readonly long[] _axisCost = new long[3];

    /// <summary>
    /// How many candidate pairs a sweep along <paramref name="axis"/> would look at now: the cost of that axis.
    /// Counting beats guessing from the spread, which one body falling off the arena would fool.
    /// </summary>
    private long SweepCost(int n, int axis)
    {
        if (_extents.Length < n) _extents = new Extent[Math.Max(n, _extents.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            _extents[i].Lo = Component(_proxies[i].Min, axis);
            _extents[i].Hi = Component(_proxies[i].Max, axis);
        }
        // Equal Lo values may land either way round without changing the total, since such a pair
        // is counted once in both orders.
        Sorting.Sort(_extents, n, new ExtentOrder());
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            // Binary search for the first later extent that starts beyond hi; those before it are
            // the ones Sweep would visit. For [0, 2], [1, 3] and [5, 6] the first extent counts 1
            // and the others 0, so the cost is 1.
            float hi = _extents[i].Hi;
            int lo = i + 1, top = n;
            while (lo < top)
            {
                int mid = (lo + top) >> 1;
                if (_extents[mid].Lo <= hi) lo = mid + 1;
                else top = mid;
            }
            total += lo - i - 1;
        }
        return total;
    }

    /// <summary>
    /// Every 64 steps the three axes are costed, one per step so that no step pays for all three, and the
    /// sweep moves to a clearly cheaper one.
    /// </summary>
    private bool ReviewAxis(int n)
    {
        // The first call costs all three axes at once, so the first sweep already runs along a
        // measured axis.
        if (!_axisChosen)
        {
            _axisChosen = true;
            for (int a = 0; a < 3; a++) _axisCost[a] = SweepCost(n, a);
            return PickAxis();
        }
        // Phases 0 to 2 measure, phase 3 decides, and 4 to 63 do nothing. The mask keeps the phase
        // in range even after the counter overflows.
        int phase = _stepsSinceAxis++ & 63;
        if (phase < 3)
        {
            _axisCost[phase] = SweepCost(n, phase);
            return false;
        }
        return phase == 3 && PickAxis();
    }

    /// <summary>
    /// A new axis must cost less than four fifths of the current one: against 100, a cost of 79
    /// wins (395 &lt; 400) and 80 does not. The margin stops the sweep from flipping between axes
    /// of similar cost, as each change forces a rebuild.
    /// </summary>
    private bool PickAxis()
    {
        int best = _axis;
        for (int a = 0; a < 3; a++)
            if (_axisCost[a] < _axisCost[best] && _axisCost[a] * 5 < _axisCost[_axis] * 4) best = a;
        if (best == _axis) return false;
        _axis = best;
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void BuildSweep(int n)
    {
        if (_sap.Length < n) _sap = new SapEntry[Math.Max(n, _sap.Length * 2)];
        _sapCount = n;
        for (int i = 0; i < n; i++)
        {
            Collider c = _placed[i];
            ref SapEntry e = ref _sap[i];
            e.Slot = i;
            e.Group = c.Group;
            e.Trigger = c.Placed == Placement.Trigger;
            Bounds(ref e, in _proxies[i]);
        }
        Sorting.Sort(_sap, n, new SapOrder());
    }

    /// <summary>
    /// Valid only while _placed is the list BuildSweep saw, because slots, groups and trigger flags
    /// are kept and only the bounds are read again.
    /// </summary>
    private void RefreshSweep()
    {
        SapEntry[] sap = _sap;
        int n = _sapCount;
        for (int i = 0; i < n; i++) Bounds(ref sap[i], in _proxies[sap[i].Slot]);
        // Insertion sort: from one step to the next the order barely changes.
        for (int i = 1; i < n; i++)
        {
            SapEntry e = sap[i];
            int j = i - 1;
            while (j >= 0 && (sap[j].Lo > e.Lo || (sap[j].Lo == e.Lo && sap[j].Slot > e.Slot)))
            {
                sap[j + 1] = sap[j];
                j--;
            }
            sap[j + 1] = e;
        }
    }

    /// <summary>
    /// What the A and B ranges mean depends on _axis, so entries can be compared only if they were
    /// filled under the same axis.
    /// </summary>
    private void Bounds(ref SapEntry e, in ShapeProxy p)
    {
        switch (_axis)
        {
            case 0:
                e.Lo = p.Min.X; e.Hi = p.Max.X;
                e.ALo = p.Min.Y; e.AHi = p.Max.Y; e.BLo = p.Min.Z; e.BHi = p.Max.Z;
                break;
            case 1:
                e.Lo = p.Min.Y; e.Hi = p.Max.Y;
                e.ALo = p.Min.X; e.AHi = p.Max.X; e.BLo = p.Min.Z; e.BHi = p.Max.Z;
                break;
            default:
                e.Lo = p.Min.Z; e.Hi = p.Max.Z;
                e.ALo = p.Min.X; e.AHi = p.Max.X; e.BLo = p.Min.Y; e.BHi = p.Max.Y;
                break;
        }
    }

    private void Sweep()
    {
        _pairCount = 0;
        SapEntry[] sap = _sap;
        int n = _sapCount;
        for (int i = 0; i < n; i++)
        {
            ref SapEntry a = ref sap[i];
            float hi = a.Hi;
            for (int j = i + 1; j < n; j++)
            {
                ref SapEntry b = ref sap[j];
                // Entries ascend by Lo, so once one starts beyond hi the later ones do too. An
                // equal edge goes on, in keeping with touching counting as overlap.
                if (b.Lo > hi) break;
                Inner++;
                if (!(a.Trigger | b.Trigger) || a.Group == b.Group) continue;
                // The sweep axis has already matched, so the other two complete the box test
                // before the costlier shape test.
                if (b.ALo > a.AHi || a.ALo > b.AHi || b.BLo > a.BHi || a.BLo > b.BHi) continue;
                if (!ShapeMath.Overlap(in _proxies[a.Slot], in _proxies[b.Slot])) continue;
                AddPair(_placed[a.Slot], _placed[b.Slot]);
            }
        }
    }

    private void AddPair(Collider x, Collider y)
    {
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        bool xFirst = x.Serial < y.Serial;
        _pairs[_pairCount++] = new TriggerPair { Key = PairKey(x, y), A = xFirst ? x : y, B = xFirst ? y : x };
    }

    /// <summary>
    /// Walks two lists sorted by Key in step. With previous keys 3 and 7 and current keys 7 and 9,
    /// 3 gives Exit, 7 gives Stay and 9 gives Enter.
    /// </summary>
    private void MergePairs()
    {
        int i = 0, j = 0;
        while (i < _previousCount || j < _pairCount)
        {
            if (j >= _pairCount || (i < _previousCount && _previous[i].Key < _pairs[j].Key))
            {
                TriggerPair gone = _previous[i++];
                // A side that was destroyed or switched off drops the pair without a leaving hook.
                if (gone.A.IsLiveCollider && gone.B.IsLiveCollider) AddEvent(TriggerHook.Exit, gone);
            }
            else if (i >= _previousCount || _previous[i].Key > _pairs[j].Key)
            {
                AddEvent(TriggerHook.Enter, _pairs[j++]);
            }
            else
            {
                AddEvent(TriggerHook.Stay, _pairs[j++]);
                i++;
            }
        }
        // Clearing before the swap drops the references to old colliders, and the emptied array
        // becomes the buffer for the next sweep.
        Array.Clear(_previous, 0, _previousCount);
        (_previous, _pairs) = (_pairs, _previous);
        _previousCount = _pairCount;
        _pairCount = 0;
    }

    private void AddEvent(TriggerHook hook, in TriggerPair pair)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new TriggerEvent { Hook = hook, A = pair.A, B = pair.B };
    }

    private void DispatchTriggers()
    {
        int count = _eventCount;
        _eventCount = 0;
        for (int i = 0; i < count; i++)
        {
            // The event is copied out and its slot cleared, so the queue does not keep colliders
            // reachable after dispatch.
            TriggerEvent e = _events[i];
            _events[i] = default;
            if (!e.A.IsLiveCollider || !e.B.IsLiveCollider) continue;
            NotifyTrigger(e.A, e.B, e.Hook);
            // The first side's hook may have destroyed or switched off either collider, so both
            // are checked again before the other side is told.
            if (!e.A.IsLiveCollider || !e.B.IsLiveCollider) continue;
            NotifyTrigger(e.B, e.A, e.Hook);
        }
    }

    private void NotifyTrigger(Collider self, Collider other, TriggerHook hook)
    {
        IReadOnlyList<Component> comps = self.GameObject.Components;
        // Indexing and rereading Count keeps the loop within the list if a hook changes its
        // length. Liveness is likewise tested per component, just before its call.
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is Collider or Rigidbody || !c.Created || !c.IsLive) continue;
            var call = new TriggerCall(c, other);
            switch (hook)
            {
                case TriggerHook.Enter: _engine.Guard(c, "trigger enter", s_triggerEnter, call); break;
                case TriggerHook.Stay: _engine.Guard(c, "trigger stay", s_triggerStay, call); break;
                default: _engine.Guard(c, "trigger exit", s_triggerExit, call); break;
            }
        }
    }

    /// <summary>
    /// Carries the receiver and the argument to the static delegates below, which capture nothing
    /// and so need no new closure for each call.
    /// </summary>
    private readonly struct TriggerCall(Component target, Collider other)
    {
        public readonly Component Target = target;
        public readonly Collider Other = other;
    }

    private static readonly Action<TriggerCall> s_triggerEnter = static c => c.Target.OnTriggerEnter(c.Other);
    private static readonly Action<TriggerCall> s_triggerStay = static c => c.Target.OnTriggerStay(c.Other);
    private static readonly Action<TriggerCall> s_triggerExit = static c => c.Target.OnTriggerExit(c.Other);

    private void RaycastTriggers(Vector3 origin, Vector3 dir, ref Collider? best, ref float bestDistance, ref Vector3 bestNormal)
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider c = _triggers[i];
            if (!c.IsLiveCollider || IsIgnored(c)) continue;
            // The pose cache belongs to the step (it says which boxes are current), so work on a copy.
            WorldPose(c.Transform, out Vector3 position, out Quaternion rotation, out Vector3 scale);
            var p = new ShapeProxy();
            TransformProxy(c, position, rotation, scale, ref p);
            if (!ShapeMath.RayCast(in p, origin, dir, out float distance, out Vector3 normal)) continue;
            // bestDistance comes in as the limit. With no hit yet, one exactly at the limit
            // counts; after that only a strictly nearer one wins, so a tie keeps the earlier hit.
            if (best is null ? distance <= bestDistance : distance < bestDistance)
            {
                best = c;
                bestDistance = distance;
                bestNormal = normal;
            }
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrawlLine.Engine;

/// <summary>
/// The trigger pairs of each step. Fighters and enemies carry their hit zones and fists as triggers on
/// animated bones, so the solver never sees them. Each step every placed collider gets a world box (triggers
/// and statics from their transforms, body shapes from their body). Colliders are grouped by body (a static
/// object is a group of its own): the group boxes are swept along the axis that costs least, and for two
/// groups whose boxes meet, the members inside the other's box are paired up and, where a trigger is in the
/// pair, tested exactly. The pairs are then laid against the last step's to give the step's events: a pair
/// entered, stayed or left.
///
/// It reads the roster's lists and the pose cache, and keeps the placed colliders' boxes of the step
/// (<see cref="Proxies"/>), which the ray index is built from.
/// </summary>
internal sealed class TriggerIndex
{
    private readonly PhysicsRoster _roster;
    private readonly PoseCache _poses;

    public TriggerIndex(PhysicsRoster roster, PoseCache poses)
    {
        _roster = roster;
        _poses = poses;
    }

    public enum Hook : byte { Enter, Stay, Exit }

    /// <summary>A pair that entered, stayed or left in the step.</summary>
    public struct Event
    {
        public int Index;    // into the set it came from
        public bool Earlier; // from the previous step's set (a pair that ended)
        public Hook Hook;
    }

    private Event[] _events = new Event[64];
    private int _eventCount;

    /// <summary>The step's events, pair by pair in key order, and forgets them (the hooks hear each once).</summary>
    public ReadOnlySpan<Event> TakeEvents()
    {
        int count = _eventCount;
        _eventCount = 0;
        return new ReadOnlySpan<Event>(_events, 0, count);
    }

    /// <summary>The pair an event is about, the collider registered first as <paramref name="a"/>.</summary>
    public void PairOf(in Event e, out Collider a, out Collider b)
    {
        PairSet set = e.Earlier ? _before : _now;
        a = set.A[e.Index];
        b = set.B[e.Index];
    }

    /// <summary>Every placed collider's box of the last step, by its place in the roster's placed list.</summary>
    public ShapeProxy[] Proxies => _proxies;

    /// <summary>The axis the sweep runs along now (0, 1, 2 for x, y, z).</summary>
    public int Axis => _axis;

    /// <summary>
    /// The roster changed: the boxes, groups and sweep are made afresh at the next <see cref="Find"/>, and the
    /// pose cache from scratch unless only colliders switched on or off came or went (<paramref name="everything"/> false).
    /// </summary>
    public void Restructured(bool everything)
    {
        _proxiesDirty = true;
        _posesFromScratch |= everything;
    }

    private bool _posesFromScratch = true;

    /// <summary>An object's tag changed: the groups that hold the tags lone triggers answer to are looked for again.</summary>
    public void Retagged() => _holdersStale = true;

    private struct GroupEntry
    {
        public float Lo, Hi;             // along the sweep axis
        public float ALo, AHi, BLo, BHi; // along the other two axes
        public int Group;
        public bool HasTrigger;
    }

    private struct GroupEntryOrder : IComparer<GroupEntry>
    {
        public readonly int Compare(GroupEntry x, GroupEntry y)
        {
            int c = x.Lo.CompareTo(y.Lo);
            return c != 0 ? c : x.Group.CompareTo(y.Group);
        }
    }

    private struct GroupInfo
    {
        public int First, Count; // into _members
        public bool HasTrigger;
        public long Body;        // the colliders' own group (a trigger that pairs with one tag is a group of its own)
        public string[]? OnlyTags; // that trigger's tags
        public Vector3 Min, Max;
    }

    private struct PairKeyIndex
    {
        public ulong Key;
        public int Index;
    }

    private struct PairOrder : IComparer<PairKeyIndex>
    {
        public readonly int Compare(PairKeyIndex x, PairKeyIndex y) => x.Key.CompareTo(y.Key);
    }

    /// <summary>
    /// The overlapping pairs of one step: the colliders stay where they were written, and only keys and
    /// indices are sorted (moving references around would cost the collector's write barrier every time).
    /// </summary>
    private sealed class PairSet
    {
        public Collider[] A = new Collider[256]; // the one registered first
        public Collider[] B = new Collider[256];
        public PairKeyIndex[] Order = new PairKeyIndex[256];
        public int Count;

        public void Add(ulong key, Collider a, Collider b)
        {
            if (Count == A.Length)
            {
                Array.Resize(ref A, Count * 2);
                Array.Resize(ref B, Count * 2);
                Array.Resize(ref Order, Count * 2);
            }
            A[Count] = a;
            B[Count] = b;
            Order[Count] = new PairKeyIndex { Key = key, Index = Count };
            Count++;
        }

        public void Clear()
        {
            Array.Clear(A, 0, Count);
            Array.Clear(B, 0, Count);
            Count = 0;
        }
    }

    private ShapeProxy[] _proxies = new ShapeProxy[256];
    private bool[] _isTrigger = new bool[256];
    private string[]?[] _onlyTags = new string[]?[256]; // a collider's OnlyWithTags, by its place in the placed list
    private bool _proxiesDirty = true;

    private readonly Dictionary<long, int> _groupIndex = new();
    private GroupInfo[] _groups = new GroupInfo[64];
    private int _groupCount;

    // The groups the sweep takes (_swept) and the lone triggers of a few tags (_lone), which are paired apart
    // with the groups that hold one of the tags any of them answers to (_holders).
    private int[] _swept = new int[64];
    private int _sweptCount;
    private int[] _lone = new int[16];
    private int _loneCount;
    private string[] _loneTags = Array.Empty<string>();
    private readonly HashSet<string> _loneTagSet = new(StringComparer.Ordinal);
    private int[] _holders = new int[16];
    private int _holderCount;
    private bool _holdersStale = true;
    private int[] _members = new int[256];
    private int[] _groupOf = new int[256]; // a placed collider's group
    private int[] _nearA = new int[16];
    private int[] _nearB = new int[16];
    private GroupEntry[] _sweep = new GroupEntry[64];
    private int _axis = 2;
    private int _stepsSinceAxis;
    private bool _axisChosen;

    private PairSet _now = new();
    private PairSet _before = new();

    /// <summary>
    /// The step's pairs and events. True when every placed collider's box was worked out
    /// (<paramref name="rebuilt"/>: the groups were made afresh); false when there were no triggers and no
    /// pairs left to end, and nothing was looked at.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Find(out bool rebuilt)
    {
        _eventCount = 0;
        rebuilt = false;
        if (_roster.Triggers.Count == 0 && _now.Count == 0)
        {
            _before.Clear();
            return false;
        }
        (_before, _now) = (_now, _before);
        _now.Clear();

        List<Collider> placed = _roster.Placed;
        int n = placed.Count;
        rebuilt = _proxiesDirty;
        if (_proxies.Length < n) _proxies = new ShapeProxy[Math.Max(n, _proxies.Length * 2)];
        if (rebuilt)
        {
            _poses.Build(placed, n, _posesFromScratch);
            _posesFromScratch = false;
        }
        _poses.Update();
        for (int i = 0; i < n; i++)
        {
            Collider c = placed[i];
            if (c.Placed == Placement.BodyShape)
            {
                ShapeProxy.OfBodyPose(c, ref _proxies[i]);
                continue;
            }
            ref PoseCache.Entry pose = ref _poses[c.PoseEntry];
            if (pose.Changed || rebuilt) ShapeProxy.OfTransform(c, pose.Position, pose.Rotation, pose.Scale, ref _proxies[i]);
        }

        if (rebuilt) BuildGroups(n);
        _proxiesDirty = false;
        GroupBounds();

        bool axisChanged = ReviewAxis();
        if (rebuilt || axisChanged) BuildSweep();
        else RefreshSweep();

        Sweep();
        SortPairs(_now);
        MergePairs();
        return true;
    }

    private void BuildGroups(int n)
    {
        if (_isTrigger.Length < n) _isTrigger = new bool[Math.Max(n, _isTrigger.Length * 2)];
        if (_onlyTags.Length < n) _onlyTags = new string[]?[Math.Max(n, _onlyTags.Length * 2)];
        else Array.Clear(_onlyTags, n, _onlyTags.Length - n);
        if (_members.Length < n) _members = new int[Math.Max(n, _members.Length * 2)];
        if (_groupOf.Length < n) _groupOf = new int[Math.Max(n, _groupOf.Length * 2)];
        _groupIndex.Clear();
        _groupCount = 0;
        // Groups in order of their first collider, members in registration order. A trigger that pairs only
        // with a few tags is a group of its own: an enemy's keep-off trigger reaches well past its body, and in
        // its body's group it would widen the group's box and make every neighbour a candidate.
        for (int i = 0; i < n; i++)
        {
            Collider c = _roster.Placed[i];
            _isTrigger[i] = c.Placed == Placement.Trigger;
            _onlyTags[i] = c.OnlyTags;
            long key = GroupKey(c);
            // A lone trigger's key is its own: it always makes a group of its own, with no look-up.
            if (key < 0 || !_groupIndex.TryGetValue(key, out int g))
            {
                g = _groupCount++;
                if (key >= 0) _groupIndex[key] = g;
                if (_groups.Length < _groupCount) Array.Resize(ref _groups, _groups.Length * 2);
                _groups[g] = default;
                _groups[g].Body = c.Group;
                _groups[g].OnlyTags = key == c.Group ? null : c.OnlyTags;
            }
            _groups[g].Count++;
            _groups[g].HasTrigger |= _isTrigger[i];
            _groupOf[i] = g;
        }
        int first = 0, largest = 0;
        for (int g = 0; g < _groupCount; g++)
        {
            _groups[g].First = first;
            first += _groups[g].Count;
            largest = Math.Max(largest, _groups[g].Count);
            _groups[g].Count = 0;
        }
        for (int i = 0; i < n; i++)
        {
            ref GroupInfo info = ref _groups[_groupOf[i]];
            _members[info.First + info.Count++] = i;
        }
        if (_nearA.Length < largest)
        {
            _nearA = new int[largest];
            _nearB = new int[largest];
        }
        if (_sweep.Length < _groupCount) _sweep = new GroupEntry[Math.Max(_groupCount, _sweep.Length * 2)];
        if (_swept.Length < _groupCount) _swept = new int[Math.Max(_groupCount, _swept.Length * 2)];
        if (_lone.Length < _groupCount) _lone = new int[Math.Max(_groupCount, _lone.Length * 2)];
        if (_holders.Length < _groupCount) _holders = new int[Math.Max(_groupCount, _holders.Length * 2)];
        _holdersStale = true;
        _sweptCount = _loneCount = 0;
        HashSet<string> tags = _loneTagSet;
        tags.Clear();
        for (int g = 0; g < _groupCount; g++)
        {
            if (_groups[g].OnlyTags is { } only)
            {
                _lone[_loneCount++] = g;
                for (int t = 0; t < only.Length; t++) tags.Add(only[t]);
            }
            else _swept[_sweptCount++] = g;
        }
        // A fight rebuilds whenever a blow comes out: the same tags are kept without making a new list.
        bool same = tags.Count == _loneTags.Length;
        for (int t = 0; same && t < _loneTags.Length; t++) same = tags.Contains(_loneTags[t]);
        if (!same)
        {
            _loneTags = new string[tags.Count];
            tags.CopyTo(_loneTags);
        }
    }

    /// <summary>Object serials are positive; a trigger that pairs with a few tags alone is keyed by its own serial below zero.</summary>
    private static long GroupKey(Collider c) =>
        c.Placed == Placement.Trigger && c.OnlyTags is not null ? -1L - c.Serial : c.Group;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GroupBounds()
    {
        for (int g = 0; g < _groupCount; g++)
        {
            ref GroupInfo info = ref _groups[g];
            int m = _members[info.First];
            Vector3 min = _proxies[m].Min, max = _proxies[m].Max;
            for (int k = 1; k < info.Count; k++)
            {
                m = _members[info.First + k];
                min = Vector3.Min(min, _proxies[m].Min);
                max = Vector3.Max(max, _proxies[m].Max);
            }
            info.Min = min;
            info.Max = max;
        }
    }

    private struct Extent
    {
        public float Lo, Hi;
    }

    private struct ExtentOrder : IComparer<Extent>
    {
        public readonly int Compare(Extent x, Extent y) => x.Lo.CompareTo(y.Lo);
    }

    private Extent[] _extents = new Extent[64];
    private readonly long[] _axisCost = new long[3];

    /// <summary>
    /// How many candidate pairs a sweep along <paramref name="axis"/> would look at now: the cost of that axis.
    /// Counting beats guessing from the spread, which one body falling off the arena would fool.
    /// </summary>
    private long SweepCost(int axis)
    {
        int n = _sweptCount;
        if (_extents.Length < n) _extents = new Extent[Math.Max(n, _extents.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            _extents[i].Lo = AxisValue(_groups[_swept[i]].Min, axis);
            _extents[i].Hi = AxisValue(_groups[_swept[i]].Max, axis);
        }
        Sorting.Sort(_extents, n, new ExtentOrder());
        long total = 0;
        for (int i = 0; i < n; i++)
        {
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
    private bool ReviewAxis()
    {
        if (!_axisChosen)
        {
            _axisChosen = true;
            for (int a = 0; a < 3; a++) _axisCost[a] = SweepCost(a);
            return PickAxis();
        }
        int phase = _stepsSinceAxis++ & 63;
        if (phase < 3)
        {
            _axisCost[phase] = SweepCost(phase);
            return false;
        }
        return phase == 3 && PickAxis();
    }

    private bool PickAxis()
    {
        int best = _axis;
        for (int a = 0; a < 3; a++)
            if (_axisCost[a] < _axisCost[best] && _axisCost[a] * 5 < _axisCost[_axis] * 4) best = a;
        if (best == _axis) return false;
        _axis = best;
        return true;
    }

    internal static float AxisValue(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void BuildSweep()
    {
        for (int i = 0; i < _sweptCount; i++)
        {
            int g = _swept[i];
            ref GroupEntry e = ref _sweep[i];
            e.Group = g;
            e.HasTrigger = _groups[g].HasTrigger;
            Bounds(ref e, in _groups[g]);
        }
        Sorting.Sort(_sweep, _sweptCount, new GroupEntryOrder());
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RefreshSweep()
    {
        GroupEntry[] sweep = _sweep;
        int n = _sweptCount;
        for (int i = 0; i < n; i++) Bounds(ref sweep[i], in _groups[sweep[i].Group]);
        // Insertion sort: from one step to the next the order barely changes.
        for (int i = 1; i < n; i++)
        {
            GroupEntry e = sweep[i];
            int j = i - 1;
            while (j >= 0 && (sweep[j].Lo > e.Lo || (sweep[j].Lo == e.Lo && sweep[j].Group > e.Group)))
            {
                sweep[j + 1] = sweep[j];
                j--;
            }
            sweep[j + 1] = e;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Bounds(ref GroupEntry e, in GroupInfo g)
    {
        switch (_axis)
        {
            case 0:
                e.Lo = g.Min.X; e.Hi = g.Max.X;
                e.ALo = g.Min.Y; e.AHi = g.Max.Y; e.BLo = g.Min.Z; e.BHi = g.Max.Z;
                break;
            case 1:
                e.Lo = g.Min.Y; e.Hi = g.Max.Y;
                e.ALo = g.Min.X; e.AHi = g.Max.X; e.BLo = g.Min.Z; e.BHi = g.Max.Z;
                break;
            default:
                e.Lo = g.Min.Z; e.Hi = g.Max.Z;
                e.ALo = g.Min.X; e.AHi = g.Max.X; e.BLo = g.Min.Y; e.BHi = g.Max.Y;
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sweep()
    {
        GroupEntry[] sweep = _sweep;
        int n = _sweptCount;
        for (int i = 0; i < n; i++)
        {
            ref GroupEntry a = ref sweep[i];
            float hi = a.Hi;
            for (int j = i + 1; j < n; j++)
            {
                ref GroupEntry b = ref sweep[j];
                if (b.Lo > hi) break;
                if (!(a.HasTrigger | b.HasTrigger)) continue;
                if (b.ALo > a.AHi || a.ALo > b.AHi || b.BLo > a.BHi || a.BLo > b.BHi) continue;
                PairMembers(a.Group, b.Group);
            }
        }
        if (_loneCount > 0) PairLone();
    }

    /// <summary>
    /// The lone triggers of a few tags, each against the groups holding one of the tags they answer to: in a
    /// fight, the fighter's group, and the few enemies whose blows are out. A pair of two lone ones is taken
    /// from the one made first (each must answer to the other's tag).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PairLone()
    {
        if (_holdersStale)
        {
            // Which groups hold the tags changes only with the groups or an object's tag.
            _holdersStale = false;
            _holderCount = 0;
            for (int g = 0; g < _groupCount; g++)
                if (GroupHasTag(in _groups[g], _loneTags)) _holders[_holderCount++] = g;
        }
        if (_holderCount == 0) return;
        for (int i = 0; i < _loneCount; i++)
        {
            int l = _lone[i];
            ref GroupInfo gl = ref _groups[l];
            for (int k = 0; k < _holderCount; k++)
            {
                int h = _holders[k];
                ref GroupInfo gh = ref _groups[h];
                if (h == l || gl.Body == gh.Body || (gh.OnlyTags is not null && h < l)) continue;
                if (gh.Min.X > gl.Max.X || gl.Min.X > gh.Max.X || gh.Min.Y > gl.Max.Y || gl.Min.Y > gh.Max.Y ||
                    gh.Min.Z > gl.Max.Z || gl.Min.Z > gh.Max.Z) continue;
                if (!GroupHasTag(in gh, gl.OnlyTags!)) continue;
                if (gh.OnlyTags is { } th && !GroupHasTag(in gl, th)) continue;
                PairMembers(l, h);
            }
        }
    }

    /// <summary>Two groups whose boxes meet: the members inside the other's box are paired and tested.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PairMembers(int ga, int gb)
    {
        ref GroupInfo a = ref _groups[ga];
        ref GroupInfo b = ref _groups[gb];
        int na = Near(in a, b.Min, b.Max, _nearA);
        if (na == 0) return;
        int nb = Near(in b, a.Min, a.Max, _nearB);
        for (int i = 0; i < na; i++)
        {
            int x = _nearA[i];
            ref ShapeProxy px = ref _proxies[x];
            bool tx = _isTrigger[x];
            for (int j = 0; j < nb; j++)
            {
                int y = _nearB[j];
                if (!(tx | _isTrigger[y])) continue;
                ref ShapeProxy py = ref _proxies[y];
                if (py.Min.X > px.Max.X || px.Min.X > py.Max.X || py.Min.Y > px.Max.Y || px.Min.Y > py.Max.Y ||
                    py.Min.Z > px.Max.Z || px.Min.Z > py.Max.Z) continue;
                if ((_onlyTags[x] is { } tagsX && !Collider.TagIn(tagsX, _roster.Placed[y].GameObject.Tag)) ||
                    (_onlyTags[y] is { } tagsY && !Collider.TagIn(tagsY, _roster.Placed[x].GameObject.Tag))) continue;
                if (!ShapeMath.Overlap(in px, in py)) continue;
                AddPair(_roster.Placed[x], _roster.Placed[y]);
            }
        }
    }

    private bool GroupHasTag(in GroupInfo g, string[] tags)
    {
        for (int k = 0; k < g.Count; k++)
            if (Collider.TagIn(tags, _roster.Placed[_members[g.First + k]].GameObject.Tag)) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Near(in GroupInfo g, Vector3 min, Vector3 max, int[] into)
    {
        int count = 0;
        for (int k = 0; k < g.Count; k++)
        {
            int m = _members[g.First + k];
            ref ShapeProxy p = ref _proxies[m];
            if (p.Min.X > max.X || min.X > p.Max.X || p.Min.Y > max.Y || min.Y > p.Max.Y || p.Min.Z > max.Z || min.Z > p.Max.Z) continue;
            into[count++] = m;
        }
        return count;
    }

    private PairKeyIndex[] _sortScratch = new PairKeyIndex[256];

    /// <summary>
    /// Orders a step's pairs by key, a byte of the key at a time from the lowest (a radix sort: a fight
    /// makes thousands of pairs, and only the few bytes that differ between keys need a pass).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SortPairs(PairSet set)
    {
        int n = set.Count;
        if (n < 2) return;
        if (n <= 32)
        {
            Sorting.Sort(set.Order, n, new PairOrder());
            return;
        }
        if (_sortScratch.Length < set.Order.Length) _sortScratch = new PairKeyIndex[set.Order.Length];
        PairKeyIndex[] from = set.Order, to = _sortScratch;
        ulong any = 0, all = ulong.MaxValue;
        for (int i = 0; i < n; i++)
        {
            any |= from[i].Key;
            all &= from[i].Key;
        }
        ulong varying = any ^ all;
        Span<int> counts = stackalloc int[256];
        for (int shift = 0; shift < 64; shift += 8)
        {
            if (((varying >> shift) & 0xFF) == 0) continue;
            counts.Clear();
            for (int i = 0; i < n; i++) counts[(int)((from[i].Key >> shift) & 0xFF)]++;
            int sum = 0;
            for (int b = 0; b < 256; b++)
            {
                int c = counts[b];
                counts[b] = sum;
                sum += c;
            }
            for (int i = 0; i < n; i++) to[counts[(int)((from[i].Key >> shift) & 0xFF)]++] = from[i];
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, set.Order)) Array.Copy(from, set.Order, n);
    }

    private void AddPair(Collider x, Collider y)
    {
        if (x.Serial < y.Serial) _now.Add(Collider.PairKey(x, y), x, y);
        else _now.Add(Collider.PairKey(x, y), y, x);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MergePairs()
    {
        PairKeyIndex[] was = _before.Order, now = _now.Order;
        int wasCount = _before.Count, nowCount = _now.Count;
        int i = 0, j = 0;
        while (i < wasCount || j < nowCount)
        {
            if (j >= nowCount || (i < wasCount && was[i].Key < now[j].Key))
            {
                int k = was[i++].Index;
                // A side that was destroyed or switched off drops the pair without a leaving hook.
                if (_before.A[k].IsLiveCollider && _before.B[k].IsLiveCollider) AddEvent(Hook.Exit, k, earlier: true);
            }
            else if (i >= wasCount || was[i].Key > now[j].Key)
            {
                AddEvent(Hook.Enter, now[j++].Index, earlier: false);
            }
            else
            {
                AddEvent(Hook.Stay, now[j++].Index, earlier: false);
                i++;
            }
        }
    }

    private void AddEvent(Hook hook, int index, bool earlier)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new Event { Hook = hook, Index = index, Earlier = earlier };
    }
}

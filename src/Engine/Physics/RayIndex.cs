using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrawlLine.Engine;

/// <summary>
/// The solid colliders' boxes from the last step, sorted along the trigger sweep's axis, so that a short ray
/// cast between steps looks at the few shapes its own box meets instead of walking the solver's tree. A
/// packed wave casts two rays per enemy per frame, each through a handful of neighbours. The boxes only
/// choose the candidates: each is still tested exactly where the solver has it (by the <see cref="RayCaster"/>),
/// as the tree's candidates are, so either way gives the same hit.
///
/// It is built from the trigger index's boxes after each step and reads nothing else but the roster's placed list.
/// </summary>
internal sealed class RayIndex
{
    private readonly List<Collider> _placed;

    public RayIndex(PhysicsRoster roster) => _placed = roster.Placed;

    private struct RayEntry
    {
        public float Lo, Hi; // along the axis
        public Vector3 Min, Max;
        public int Placed;   // into _placed
        public bool OnBody;  // a body's shape: where the step left it is where the solver has it
        public long Group;   // the object of its body (or its own, for a static): a ray that ignores it passes it by
    }

    private struct RayEntryOrder : IComparer<RayEntry>
    {
        public readonly int Compare(RayEntry x, RayEntry y)
        {
            int c = x.Lo.CompareTo(y.Lo);
            return c != 0 ? c : x.Placed.CompareTo(y.Placed);
        }
    }

    /// <summary>A shape longer than this along the axis (the floor, a long rail) is kept apart and always tried.</summary>
    private const float RayLongSpan = 4f;

    /// <summary>Boxes are grown by this before a ray's box is laid against them (a static's box is worked out from its transform, the exact test from its solver body).</summary>
    private const float RayBoxPad = 0.01f;

    private RayEntry[] _rayShort = new RayEntry[64];
    private RayEntry[] _rayLong = new RayEntry[8];
    private int _rayShortCount, _rayLongCount;
    private float _rayShortSpan;
    private int _rayAxis = -1;

    private ShapeProxy[] _proxies = Array.Empty<ShapeProxy>();

    /// <summary>The statics' shapes where their solver bodies are, by place in the placed list (they move only in a step).</summary>
    private ShapeProxy[] _statics = new ShapeProxy[64];

    /// <summary>The boxes are those of the last step and nothing has been placed or taken away since.</summary>
    private bool _rayIndexReady;

    /// <summary>The boxes no longer say where the colliders are (a step began, or the roster changed).</summary>
    public void Invalidate() => _rayIndexReady = false;

    /// <summary>
    /// After the step's boxes are worked out (<paramref name="proxies"/>, by place in the placed list): the solid
    /// ones are sorted along <paramref name="axis"/>. <paramref name="rebuilt"/>: the placed list changed since.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Index(ShapeProxy[] proxies, int axis, bool rebuilt)
    {
        _proxies = proxies;
        int n = _placed.Count;
        bool fresh = rebuilt || _rayAxis != axis;
        if (fresh)
        {
            _rayAxis = axis;
            _rayShortCount = _rayLongCount = 0;
            for (int i = 0; i < n; i++)
            {
                Placement placed = _placed[i].Placed;
                if (placed != Placement.BodyShape && placed != Placement.Static) continue;
                bool onBody = placed == Placement.BodyShape;
                long group = _placed[i].Group;
                ref ShapeProxy p = ref _proxies[i];
                bool isLong = TriggerIndex.AxisValue(p.Max, _rayAxis) - TriggerIndex.AxisValue(p.Min, _rayAxis) > RayLongSpan;
                if (isLong)
                {
                    if (_rayLongCount == _rayLong.Length) Array.Resize(ref _rayLong, _rayLong.Length * 2);
                    _rayLong[_rayLongCount].OnBody = onBody;
                    _rayLong[_rayLongCount].Group = group;
                    _rayLong[_rayLongCount++].Placed = i;
                }
                else
                {
                    if (_rayShortCount == _rayShort.Length) Array.Resize(ref _rayShort, _rayShort.Length * 2);
                    _rayShort[_rayShortCount].OnBody = onBody;
                    _rayShort[_rayShortCount].Group = group;
                    _rayShort[_rayShortCount++].Placed = i;
                }
            }
        }

        if (_statics.Length < n) _statics = new ShapeProxy[Math.Max(n, _statics.Length * 2)];
        for (int k = 0; k < _rayLongCount; k++) RayBox(ref _rayLong[k]);
        RayEntry[] entries = _rayShort;
        int count = _rayShortCount;
        float span = 0f;
        for (int k = 0; k < count; k++)
        {
            ref RayEntry e = ref entries[k];
            RayBox(ref e);
            span = MathF.Max(span, e.Hi - e.Lo);
        }
        _rayShortSpan = span;
        if (fresh) Sorting.Sort(entries, count, new RayEntryOrder());
        else
        {
            // Insertion sort: from one step to the next the order barely changes.
            for (int i = 1; i < count; i++)
            {
                RayEntry e = entries[i];
                int j = i - 1;
                while (j >= 0 && (entries[j].Lo > e.Lo || (entries[j].Lo == e.Lo && entries[j].Placed > e.Placed)))
                {
                    entries[j + 1] = entries[j];
                    j--;
                }
                entries[j + 1] = e;
            }
        }
        _rayIndexReady = true;
    }

    private void RayBox(ref RayEntry e)
    {
        if (!e.OnBody) ShapeProxy.OfSolid(_placed[e.Placed], ref _statics[e.Placed]);
        ref ShapeProxy p = ref _proxies[e.Placed];
        e.Min = p.Min - new Vector3(RayBoxPad);
        e.Max = p.Max + new Vector3(RayBoxPad);
        e.Lo = TriggerIndex.AxisValue(e.Min, _rayAxis);
        e.Hi = TriggerIndex.AxisValue(e.Max, _rayAxis);
    }

    /// <summary>
    /// Offers to <paramref name="ray"/> every solid collider whose box meets the box of the ray from
    /// <paramref name="origin"/> to <paramref name="end"/>; false when the boxes cannot answer (none kept, or
    /// the colliders changed since).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Offer(Vector3 origin, Vector3 end, RayCaster ray)
    {
        if (!_rayIndexReady) return false;
        Vector3 min = Vector3.Min(origin, end), max = Vector3.Max(origin, end);
        // The long ones first: the floor under a probe is met first, and whatever lies beyond it is passed
        // over by its box alone.
        for (int k = 0; k < _rayLongCount; k++)
        {
            ref RayEntry e = ref _rayLong[k];
            if (Meets(in e, min, max) && ray.EntersBox(e.Min, e.Max)) Offer(in e, ray);
        }

        RayEntry[] entries = _rayShort;
        int count = _rayShortCount;
        float lo = TriggerIndex.AxisValue(min, _rayAxis), hi = TriggerIndex.AxisValue(max, _rayAxis);
        // The first entry that can reach the ray's box: none starting before lo - span reaches lo.
        float from = lo - _rayShortSpan;
        int first = 0, top = count;
        while (first < top)
        {
            int mid = (first + top) >> 1;
            if (entries[mid].Lo < from) first = mid + 1;
            else top = mid;
        }
        for (int k = first; k < count; k++)
        {
            ref RayEntry e = ref entries[k];
            if (e.Lo > hi) break;
            if (e.Hi < lo || !Meets(in e, min, max) || !ray.EntersBox(e.Min, e.Max)) continue;
            Offer(in e, ray);
        }
        return true;
    }

    /// <summary>
    /// A body's shape is tested where the step's box was worked out from: the body's pose after the solver's
    /// step, which is the solver's own pose until the next step (nothing moves a body between steps), and the
    /// same arithmetic as the solid shape's test. A static is tested where its solver body is, placed once a step.
    /// </summary>
    private void Offer(in RayEntry e, RayCaster ray)
    {
        // The ray's own body (a probe cast from inside it) is passed by without a test: its colliders hang
        // below the object it ignores.
        if (e.Group == ray.IgnoredGroup) return;
        ray.OfferPlaced(in e.OnBody ? ref _proxies[e.Placed] : ref _statics[e.Placed], _placed, e.Placed);
    }

    private static bool Meets(in RayEntry e, Vector3 min, Vector3 max) =>
        !(e.Min.X > max.X || min.X > e.Max.X || e.Min.Y > max.Y || min.Y > e.Max.Y || e.Min.Z > max.Z || min.Z > e.Max.Z);
}

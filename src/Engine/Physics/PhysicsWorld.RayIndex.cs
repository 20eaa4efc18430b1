using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrawlLine.Engine;

// The solid colliders' boxes from the last step, sorted along the trigger sweep's axis, so that a short ray
// cast between steps looks at the few shapes its own box meets instead of walking the solver's tree. A
// packed wave casts two rays per enemy per frame, each through a handful of neighbours. The boxes only
// choose the candidates: each is still tested exactly where the solver has it, as the tree's candidates
// are, so either way gives the same hit.
public sealed partial class PhysicsWorld
{
    private struct RayEntry
    {
        public float Lo, Hi; // along the axis
        public Vector3 Min, Max;
        public int Placed;   // into _placed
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

    /// <summary>The boxes are those of the last step and nothing has been placed or taken away since.</summary>
    private bool _rayIndexReady;

    /// <summary>Off, every ray goes to the solver's tree (the tests hold the two ways against each other).</summary>
    internal bool RaysUseBoxes = true;

    /// <summary>Ray casts answered from the boxes, and those that went to the solver's tree.</summary>
    internal long RaysFromIndex { get; private set; }
    internal long RaysFromTree { get; private set; }

    /// <summary>After the step's boxes are worked out: the solid ones are sorted along the sweep's axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void IndexSolids(int n, bool rebuilt)
    {
        bool fresh = rebuilt || _rayAxis != _axis;
        if (fresh)
        {
            _rayAxis = _axis;
            _rayShortCount = _rayLongCount = 0;
            for (int i = 0; i < n; i++)
            {
                Placement placed = _placed[i].Placed;
                if (placed != Placement.BodyShape && placed != Placement.Static) continue;
                ref ShapeProxy p = ref _proxies[i];
                bool isLong = AxisValue(p.Max, _rayAxis) - AxisValue(p.Min, _rayAxis) > RayLongSpan;
                if (isLong)
                {
                    if (_rayLongCount == _rayLong.Length) Array.Resize(ref _rayLong, _rayLong.Length * 2);
                    _rayLong[_rayLongCount++].Placed = i;
                }
                else
                {
                    if (_rayShortCount == _rayShort.Length) Array.Resize(ref _rayShort, _rayShort.Length * 2);
                    _rayShort[_rayShortCount++].Placed = i;
                }
            }
        }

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
        ref ShapeProxy p = ref _proxies[e.Placed];
        e.Min = p.Min - new Vector3(RayBoxPad);
        e.Max = p.Max + new Vector3(RayBoxPad);
        e.Lo = AxisValue(e.Min, _rayAxis);
        e.Hi = AxisValue(e.Max, _rayAxis);
    }

    /// <summary>
    /// Offers every solid collider whose box meets the box of the ray from <paramref name="origin"/> to
    /// <paramref name="end"/>; false when the boxes cannot answer (none kept, or the colliders changed since).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool RayFromIndex(Vector3 origin, Vector3 end)
    {
        if (!_rayIndexReady || _proxiesDirty || !RaysUseBoxes) return false;
        Vector3 min = Vector3.Min(origin, end), max = Vector3.Max(origin, end);
        // The long ones first: the floor under a probe is met first, and whatever lies beyond it is passed
        // over by its box alone.
        for (int k = 0; k < _rayLongCount; k++)
        {
            ref RayEntry e = ref _rayLong[k];
            if (Meets(in e, min, max) && RayEntersBox(in e)) OfferSolid(e.Placed);
        }

        RayEntry[] entries = _rayShort;
        int count = _rayShortCount;
        float lo = AxisValue(min, _rayAxis), hi = AxisValue(max, _rayAxis);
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
            if (e.Hi < lo || !Meets(in e, min, max) || !RayEntersBox(in e)) continue;
            OfferSolid(e.Placed);
        }
        return true;
    }

    /// <summary>
    /// The ray enters the (grown) box before the nearest hit so far. A shape inside the box is met no nearer
    /// than where the ray enters it, so a box entered farther on cannot hold a nearer hit, nor an equal one.
    /// </summary>
    private bool RayEntersBox(in RayEntry e)
    {
        float enter = 0f, leave = _rayBestDistance;
        return Slab(_rayOrigin.X, _rayDirection.X, e.Min.X, e.Max.X, ref enter, ref leave) &&
               Slab(_rayOrigin.Y, _rayDirection.Y, e.Min.Y, e.Max.Y, ref enter, ref leave) &&
               Slab(_rayOrigin.Z, _rayDirection.Z, e.Min.Z, e.Max.Z, ref enter, ref leave);
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float enter, ref float leave)
    {
        if (direction == 0f) return origin >= min && origin <= max;
        float inverse = 1f / direction;
        float t0 = (min - origin) * inverse, t1 = (max - origin) * inverse;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < leave) leave = t1;
        return enter <= leave;
    }

    private static bool Meets(in RayEntry e, Vector3 min, Vector3 max) =>
        !(e.Min.X > max.X || min.X > e.Max.X || e.Min.Y > max.Y || min.Y > e.Max.Y || e.Min.Z > max.Z || min.Z > e.Max.Z);

    private void OfferSolid(int placed)
    {
        Collider c = _placed[placed];
        if (!c.IsLiveCollider || IsIgnored(c)) return;
        var p = new ShapeProxy();
        SolidProxy(c, ref p);
        OfferRayHit(c, in p);
    }
}

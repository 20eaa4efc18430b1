namespace BrawlLine.Engine;

/// <summary>
/// Destruction: an object goes at the end of the frame or once a delay of game time has run out, its children
/// first, its components detached; a pooled copy is parked instead. Touches the objects it destroys, the
/// registry's lists and the pools' parked copies.
/// </summary>
internal sealed class DestructionQueue(ObjectRegistry registry, CreationQueue creation, TemplatePools pools, FaultGuard faults, Time time)
{
    private readonly List<GameObject> _queue = new(32);

    public bool AnyQueued => _queue.Count > 0;

    /// <summary>Destroys an object at the end of this frame, or once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public void Destroy(GameObject obj, float delaySeconds)
    {
        if (obj.Destroyed || obj.Pooled is PooledCopy { IsParked: true }) return;
        float at = time.GameTime + MathF.Max(0f, delaySeconds);
        if (at >= obj.DestroyAt) return;
        if (float.IsPositiveInfinity(obj.DestroyAt)) _queue.Add(obj);
        obj.DestroyAt = at;
        if (delaySeconds <= 0f) obj.DestroyPending = true;
    }

    /// <summary>The destructions whose time has come.</summary>
    public void RunDue()
    {
        // A pooled copy is only parked: the lists lose nothing, and are only swept after something went for good.
        bool gone = false;
        for (int i = 0; i < _queue.Count; i++)
        {
            GameObject o = _queue[i];
            if (o.Destroyed || o.DestroyAt <= time.GameTime)
            {
                gone |= o.Destroyed || DestroyNow(o, sceneless: false);
                _queue[i] = _queue[^1];
                _queue.RemoveAt(_queue.Count - 1);
                i--;
            }
        }
        if (gone) Compact();
    }

    /// <summary>
    /// The scene goes: every object of it is destroyed now (pooled copies parked, belonging to no scene);
    /// objects kept across the load keep their pending destructions.
    /// </summary>
    public void DestroyScene()
    {
        List<GameObject> objects = registry.Objects;
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            GameObject o = objects[i];
            if (!o.Persistent && o.Parent is null) DestroyNow(o, sceneless: true);
        }
        // Parked copies have no pending destruction.
        _queue.RemoveAll(static o => o.Destroyed || float.IsPositiveInfinity(o.DestroyAt));
        Compact();
    }

    // Shared, so that a detach costs no delegate: an enemy's fall detaches some thirty components.
    private static readonly Action<Component> s_detached = static c => c.Detached();

    /// <summary>Destroys <paramref name="o"/> and its children for good, or parks a pooled copy (false).</summary>
    private bool DestroyNow(GameObject o, bool sceneless)
    {
        if (pools.Park(o, sceneless)) return false;
        for (int i = o.ChildList.Count - 1; i >= 0; i--) DestroyNow(o.ChildList[i], sceneless);
        o.DetachFromParentForDestroy();
        o.Destroyed = true;
        // By index: a foreach over the read-only list would box its enumerator, one for every object of a fallen enemy.
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Removed) continue;
            c.Removed = true;
            faults.Guard(c, "detach", s_detached, c);
        }
        registry.Unindex(o);
        o.Scene = null;
        return true;
    }

    private void Compact()
    {
        registry.Compact();
        creation.Compact();
    }
}

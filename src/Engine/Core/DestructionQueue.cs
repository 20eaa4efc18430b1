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
        bool any = false;
        for (int i = 0; i < _queue.Count; i++)
        {
            GameObject o = _queue[i];
            if (o.Destroyed || o.DestroyAt <= time.GameTime)
            {
                if (!o.Destroyed) DestroyNow(o, sceneless: false);
                _queue[i] = _queue[^1];
                _queue.RemoveAt(_queue.Count - 1);
                i--;
                any = true;
            }
        }
        if (any) Compact();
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

    private void DestroyNow(GameObject o, bool sceneless)
    {
        if (pools.Park(o, sceneless)) return;
        for (int i = o.ChildList.Count - 1; i >= 0; i--) DestroyNow(o.ChildList[i], sceneless);
        o.DetachFromParentForDestroy();
        o.Destroyed = true;
        foreach (Component c in o.Components)
        {
            if (c.Removed) continue;
            c.Removed = true;
            faults.Guard(c, "detach", c.Detached);
        }
        registry.Unindex(o);
        o.Scene = null;
    }

    private void Compact()
    {
        registry.Compact();
        creation.Compact();
    }
}

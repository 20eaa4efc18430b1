namespace BrawlLine.Engine;

// Destruction: at the end of the frame or after a delay, children first.
public sealed partial class GameEngine
{
    private readonly List<GameObject> _destroyQueue = new(32);

    /// <summary>Destroys an object at the end of this frame, or once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public void Destroy(GameObject obj, float delaySeconds = 0f)
    {
        if (obj.Destroyed || obj.Pooled is PooledCopy { IsParked: true }) return;
        float at = Time.GameTime + MathF.Max(0f, delaySeconds);
        // The earliest request wins: at time 10, delays of 5, 2 and 8 give 15, then 12, then no
        // change.
        if (at >= obj.DestroyAt) return;
        // Infinity means not queued, so an object gets one entry.
        if (float.IsPositiveInfinity(obj.DestroyAt)) _destroyQueue.Add(obj);
        obj.DestroyAt = at;
        if (delaySeconds <= 0f) obj.DestroyPending = true;
    }

    private void RunDestructions()
    {
        // A pooled copy is only parked: the lists lose nothing, and are only swept after something went for good.
        bool gone = false;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            GameObject o = _destroyQueue[i];
            if (o.Destroyed || o.DestroyAt <= Time.GameTime)
            {
                gone |= o.Destroyed || DestroyNow(o);
                _destroyQueue[i] = _destroyQueue[^1];
                _destroyQueue.RemoveAt(_destroyQueue.Count - 1);
                i--;
            }
        }
        if (gone) Compact();
    }

    /// <summary>Destroys <paramref name="o"/> and its children for good, or parks a pooled copy (false).</summary>
    private bool DestroyNow(GameObject o)
    {
        if (Park(o)) return false;
        for (int i = o.ChildList.Count - 1; i >= 0; i--) DestroyNow(o.ChildList[i]);
        o.DetachFromParentForDestroy();
        o.Destroyed = true;
        // By index: a foreach over the read-only list would box its enumerator, one for every object of a fallen enemy.
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Removed) continue;
            c.Removed = true;
            Guard(c, "detach", s_detached, c);
        }
        Unindex(_byName, o.Name, o);
        Unindex(_byTag, o.Tag, o);
        o.Scene = null;
        return true;
    }

    private void Compact()
    {
        _components.RemoveAll(static c => c.Removed);
        _stepped.RemoveAll(static c => c.Removed);
        _pendingCreate.RemoveAll(static c => c.Removed);
        _objects.RemoveAll(static o => o.Destroyed);
    }
}

namespace BrawlLine.Engine;

/// <summary>
/// The components waiting for their creation step: one runs once its object is switched on, and the steps
/// that are due run together at the points of the frame the engine names. Touches only the waiting
/// components and their creation steps.
/// </summary>
internal sealed class CreationQueue(FaultGuard faults)
{
    private readonly List<Component> _pending = new(64);
    // Something was switched on since the last pass: a waiting component may have become due.
    private bool _activeDirty;

    // Static, so that a creation step costs no delegate (pooled copies run theirs again and again).
    private static readonly Action<Component> s_create = static c => c.OnCreate();

    public void Enqueue(Component c)
    {
        c.QueuedForCreation = true;
        _pending.Add(c);
    }

    /// <summary>An object was switched on.</summary>
    public void ActiveChanged() => _activeDirty = true;

    /// <summary>Runs the due steps when anything may be due: something was switched, or a live one waits.</summary>
    public void RunIfDue()
    {
        if (_pending.Count > 0 && (_activeDirty || HasUncreated())) Run();
    }

    /// <summary>Runs the creation steps that are due: every waiting component whose object is active.</summary>
    public void Run()
    {
        if (_pending.Count == 0) return;
        // A creation step may make more objects; they join the queue and run in the same pass.
        for (int guard = 0; guard < 64; guard++)
        {
            bool ranAny = false;
            int n = _pending.Count;
            for (int i = 0; i < n && i < _pending.Count; i++)
            {
                Component c = _pending[i];
                if (c.Removed || c.Created) continue;
                if (!c.IsLive) continue;
                c.Created = true;
                ranAny = true;
                faults.Guard(c, "creation step", s_create, c);
            }
            _pending.RemoveAll(static c => c.Created || c.Removed);
            if (!ranAny || _pending.Count == 0) break;
        }
        _activeDirty = false;
    }

    /// <summary>Drops the waiting components of the objects under <paramref name="root"/> (a copy built ahead).</summary>
    public void DropUnder(GameObject root) => _pending.RemoveAll(c => IsUnder(c.GameObject, root));

    public void Compact() => _pending.RemoveAll(static c => c.Removed);

    private bool HasUncreated()
    {
        for (int i = 0; i < _pending.Count; i++)
            if (!_pending[i].Created && _pending[i].IsLive) return true;
        return false;
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (GameObject? x = o; x is not null; x = x.Parent) if (x == root) return true;
        return false;
    }
}

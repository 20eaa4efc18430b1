using System.Reflection;

namespace BrawlLine.Engine;

// Objects and look-ups: making objects, keeping them across loads, finding them by name, tag or component,
// and the components that join them (their creation steps and the frame-step list).
public sealed partial class GameEngine
{
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);

    /// <summary>Makes a new object in the current scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name) { Scene = CurrentScene };
        _objects.Add(o);
        Index(_byName, name, o);
        Index(_byTag, o.Tag, o);
        if (parent is not null)
        {
            o.SetParent(parent, keepWorldPose: false);
            if (parent.Persistent) o.Persistent = true;
        }
        return o;
    }

    /// <summary>Keeps an object (and its children) alive when scenes change.</summary>
    public void KeepAcrossLoads(GameObject obj)
    {
        if (obj.Parent is not null) obj.SetParent(null);
        MarkPersistent(obj);

        static void MarkPersistent(GameObject o)
        {
            o.Persistent = true;
            o.Scene = null;
            foreach (GameObject c in o.Children) MarkPersistent(c);
        }
    }

    // ---------------------------------------------------------------- look-ups

    /// <summary>The first active object with this name, or null.</summary>
    public GameObject? Find(string name) => First(_byName, name);

    /// <summary>The first active object with this tag, or null.</summary>
    public GameObject? FindWithTag(string tag) => First(_byTag, tag);

    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        if (!_byTag.TryGetValue(tag, out List<GameObject>? list)) return;
        for (int i = 0; i < list.Count; i++) if (list[i].ActiveInHierarchy) into.Add(list[i]);
    }

    /// <summary>
    /// The first component of a type, in scene order, on an object of the game: switched off or not, but never
    /// one of a pooled copy parked for reuse (a knocked-out enemy waiting to come back is in no scene).
    /// </summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && Findable(_components[i])) return t;
        return null;
    }

    public Component? FindComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && Findable(_components[i])) return _components[i];
        return null;
    }

    private static bool Findable(Component c)
    {
        if (c.Removed) return false;
        GameObject o = c.GameObject;
        // A parked copy is switched off at its root, so an object that is on is never part of one.
        if (o.ActiveInHierarchy) return true;
        for (GameObject? g = o; g is not null; g = g.Parent)
            if (g.Pooled is PooledCopy { IsParked: true }) return false;
        return true;
    }

    private static GameObject? First(Dictionary<string, List<GameObject>> index, string key)
    {
        if (!index.TryGetValue(key, out List<GameObject>? list)) return null;
        for (int i = 0; i < list.Count; i++) if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    internal void Renamed(GameObject o, string oldName, string newName)
    {
        Unindex(_byName, oldName, o);
        Index(_byName, newName, o);
    }

    internal void Retagged(GameObject o, string oldTag, string newTag)
    {
        Unindex(_byTag, oldTag, o);
        Index(_byTag, newTag, o);
    }

    private static void Index(Dictionary<string, List<GameObject>> index, string key, GameObject o)
    {
        if (!index.TryGetValue(key, out List<GameObject>? list)) index[key] = list = new List<GameObject>(2);
        // Creation order decides which of two same-named objects a look-up finds.
        int at = list.Count;
        while (at > 0 && list[at - 1].Serial > o.Serial) at--;
        list.Insert(at, o);
    }

    private static void Unindex(Dictionary<string, List<GameObject>> index, string key, GameObject o)
    {
        if (index.TryGetValue(key, out List<GameObject>? list)) list.Remove(o);
    }

    // ---------------------------------------------------------------- components

    internal void ComponentAdded(Component c)
    {
        _components.Add(c);
        if (HasFrameStep(c.GetType())) _stepped.Add(c);
        Guard(c, "attach", s_attached, c);
        c.QueuedForCreation = true;
        _pendingCreate.Add(c);
    }

    internal void ActiveChanged(GameObject o)
    {
        bool active = o.ActiveSelf && (o.Parent?.HierarchyActive ?? true);
        // Only an object switched on can bring a waiting creation step to life (the fists go off as often as on).
        if (active) _activeDirty = true;
        Notify(o, active);

        // Every object keeps its active-in-hierarchy state, so that the per-frame checks cost nothing.
        static void Notify(GameObject g, bool active)
        {
            g.HierarchyActive = active;
            // Index loops: strikers switch on and off many times a second, and this must not allocate.
            IReadOnlyList<Component> comps = g.Components;
            for (int i = 0; i < comps.Count; i++) if (!comps[i].Removed) comps[i].ActiveChanged(active);
            List<GameObject> children = g.ChildList;
            for (int i = 0; i < children.Count; i++) Notify(children[i], active && children[i].ActiveSelf);
        }
    }

    // Static, so that a creation step costs no delegate (pooled copies run theirs again and again).
    private static readonly Action<Component> s_create = static c => c.OnCreate();
    // The hooks below are handed over as these shared calls: a method group would be a new delegate a call,
    // and an enemy's fall detaches some thirty components.
    private static readonly Action<Component> s_attached = static c => c.Attached();
    private static readonly Action<Component> s_detached = static c => c.Detached();
    private static readonly Action<Component> s_pointerPressed = static c => c.OnPointerPressed();
    private static readonly Action<Component> s_pointerReleased = static c => c.OnPointerReleased();

    /// <summary>Runs the creation steps that are due: every waiting component whose object is active.</summary>
    private void FlushCreation()
    {
        if (_pendingCreate.Count == 0) return;
        // A creation step may make more objects; they join the queue and run in the same pass.
        for (int guard = 0; guard < 64; guard++)
        {
            bool ranAny = false;
            int n = _pendingCreate.Count;
            for (int i = 0; i < n && i < _pendingCreate.Count; i++)
            {
                Component c = _pendingCreate[i];
                if (c.Removed || c.Created) continue;
                if (!c.IsLive) continue;
                c.Created = true;
                ranAny = true;
                Guard(c, "creation step", s_create, c);
            }
            _pendingCreate.RemoveAll(static c => c.Created || c.Removed);
            if (!ranAny || _pendingCreate.Count == 0) break;
        }
        _activeDirty = false;
    }

    private static bool HasFrameStep(Type t)
    {
        lock (s_hasFrameStep)
        {
            if (!s_hasFrameStep.TryGetValue(t, out bool has))
            {
                MethodInfo? m = t.GetMethod(nameof(Component.OnFrame), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                s_hasFrameStep[t] = has = m is not null && m.DeclaringType != typeof(Component);
            }
            return has;
        }
    }
}

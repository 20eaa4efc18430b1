using System.Reflection;

namespace BrawlLine.Engine;

/// <summary>
/// Every live object and component of the game, in creation and scene order, with the look-ups by name, tag
/// and component type, and the components that have a frame step of their own. Knows nothing of scenes,
/// creation steps or destruction: it only keeps the lists and indexes true as it is told of changes.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<GameObject> _objects = new(256);
    private readonly List<Component> _components = new(256);
    // The components that have a frame step of their own, in scene order: the frame loop walks only these.
    private readonly List<Component> _stepped = new(256);
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, bool> s_hasFrameStep = new();

    /// <summary>Every object alive, in creation order.</summary>
    public List<GameObject> Objects => _objects;

    /// <summary>Every component alive, in scene order.</summary>
    public List<Component> Components => _components;

    /// <summary>The components with a frame step, in scene order.</summary>
    public List<Component> Stepped => _stepped;

    public void Add(GameObject o)
    {
        _objects.Add(o);
        Index(_byName, o.Name, o);
        Index(_byTag, o.Tag, o);
    }

    public void Add(Component c)
    {
        _components.Add(c);
        if (HasFrameStep(c.GetType())) _stepped.Add(c);
    }

    /// <summary>A destroyed object leaves the look-ups at once; the lists drop it at the next <see cref="Compact"/>.</summary>
    public void Unindex(GameObject o)
    {
        Unindex(_byName, o.Name, o);
        Unindex(_byTag, o.Tag, o);
    }

    /// <summary>
    /// An object handed out again counts as the newest: it takes the next creation number, and it and its
    /// components go last in creation order and in the frame-step order.
    /// </summary>
    public void MakeNewest(GameObject o)
    {
        Unindex(o);
        o.Renumber();
        Index(_byName, o.Name, o);
        Index(_byTag, o.Tag, o);
        _objects.Remove(o);
        _objects.Add(o);
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.Removed) continue;
            _components.Remove(c);
            _components.Add(c);
            if (_stepped.Remove(c)) _stepped.Add(c);
        }
    }

    /// <summary>Drops the destroyed objects and removed components from the lists.</summary>
    public void Compact()
    {
        _components.RemoveAll(static c => c.Removed);
        _stepped.RemoveAll(static c => c.Removed);
        _objects.RemoveAll(static o => o.Destroyed);
    }

    public void Renamed(GameObject o, string oldName, string newName)
    {
        Unindex(_byName, oldName, o);
        Index(_byName, newName, o);
    }

    public void Retagged(GameObject o, string oldTag, string newTag)
    {
        Unindex(_byTag, oldTag, o);
        Index(_byTag, newTag, o);
    }

    // ---------------------------------------------------------------- look-ups

    public GameObject? Find(string name) => First(_byName, name);

    public GameObject? FindWithTag(string tag) => First(_byTag, tag);

    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        if (!_byTag.TryGetValue(tag, out List<GameObject>? list)) return;
        for (int i = 0; i < list.Count; i++) if (list[i].ActiveInHierarchy) into.Add(list[i]);
    }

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

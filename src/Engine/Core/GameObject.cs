using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>
/// One object of a scene: a name, a tag, an active flag, a transform, a parent and children,
/// and the components that give it behaviour.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    internal readonly List<GameObject> ChildList = new(0);
    private GameObject? _parent;
    private bool _activeSelf = true;

    private static long s_serial;
    private string _name;
    private string _tag = "Untagged";

    internal GameObject(GameEngine engine, string name)
    {
        Engine = engine;
        _name = name;
        // Engines may run side by side on several threads (tests, benchmarks); the order must hold in each.
        Serial = Interlocked.Increment(ref s_serial);
        Transform = new Transform(this);
    }

    /// <summary>Creation order across the whole run; look-ups prefer the older of two matches.</summary>
    internal long Serial { get; private set; }

    /// <summary>Takes the next creation number: a pooled copy handed out again counts as new.</summary>
    internal void Renumber() => Serial = Interlocked.Increment(ref s_serial);

    /// <summary>For the root of a copy of a pooled template: what to put it back to on reuse.</summary>
    internal object? Pooled;

    public GameEngine Engine { get; }

    public string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (value == _name) return;
            string old = _name;
            _name = value;
            if (!Destroyed) Engine.Registry.Renamed(this, old, value);
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (value == _tag) return;
            string old = _tag;
            _tag = value;
            if (Destroyed) return;
            Engine.Registry.Retagged(this, old, value);
            Engine.Physics.Retagged();
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene holding the object, or null once destroyed or while it lives across loads.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Kept alive across scene loads.</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Drawn but no part of the game's state: left out of the state dump (a track's ghost).</summary>
    public bool Phantom { get; set; }

    public bool Destroyed { get; internal set; }

    /// <summary>Destruction is scheduled; the object still works until the end of that frame.</summary>
    public bool DestroyPending { get; internal set; }

    internal float DestroyAt = float.PositiveInfinity;

    public GameObject? Parent => _parent;

    public IReadOnlyList<GameObject> Children => ChildList;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active (kept up to date by the engine on every change).</summary>
    public bool ActiveInHierarchy => HierarchyActive && !Destroyed;

    internal bool HierarchyActive = true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Engine.ActiveChanged(this);
    }

    public void SetParent(GameObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (GameObject? p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        Vector3 pos = Transform.Position;
        Quaternion rot = Transform.Rotation;
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        if (keepWorldPose) Transform.SetWorldPose(pos, rot);
        else Transform.Touch();
        Engine.ActiveChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null) throw new InvalidOperationException("A component belongs to one object only.");
        component.Bind(this);
        _components.Add(component);
        Engine.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Removed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].Removed) return _components[i];
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Removed) into.Add(t);
    }

    /// <summary>The first component of the type on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            T? own = GetComponent<T>();
            if (own is not null) return own;
        }
        for (int i = 0; i < ChildList.Count; i++)
        {
            T? c = ChildList[i].GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy) GetComponents(into);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The nearest ancestor (or this object) carrying a component of the type.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (GameObject? o = this; o is not null; o = o._parent)
        {
            T? c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A direct or deeper child by name, depth first; "a/b" walks a path.</summary>
    public GameObject? FindChild(string name)
    {
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            GameObject? step = FindChild(name[..slash]);
            return step?.FindChild(name[(slash + 1)..]);
        }
        for (int i = 0; i < ChildList.Count; i++)
            if (ChildList[i].Name == name) return ChildList[i];
        for (int i = 0; i < ChildList.Count; i++)
        {
            GameObject? c = ChildList[i].FindChild(name);
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponentAt(Component c) => _components.Remove(c);

    internal void DetachFromParentForDestroy()
    {
        _parent?.ChildList.Remove(this);
        _parent = null;
    }

    public override string ToString() => Name;
}

using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace BrawlLine.Engine;

/// <summary>
/// Template pools: the short-lived copies a fight makes by the dozen (hit flashes, coins, their sparkle) are
/// kept when destroyed and handed out again, so that a fight allocates nothing for them once warm.
/// </summary>
/// <remarks>
/// A pooled copy is built from its template once. Destroying it switches it off instead (its colliders leave
/// their pairs without a leaving hook, as for any object switched off) and parks it. Instantiating the
/// template again takes a parked copy: the names, tags, active flags and local poses of its objects and the
/// fields of the game's components on them go back to what the template made, it takes its new pose, counts
/// as the newest object (for look-ups and the order of frame steps), and its creation steps run again, as for
/// a new copy. The engine's own components (renderers, colliders, audio sources) keep their settings, which
/// the templates set once; a component that a creation step adds stays on the copy for its next life.
///
/// Loading a scene parks the live copies too and keeps the parked ones: a parked copy belongs to no scene,
/// waits for nothing (its pending destruction is dropped) and takes the scene it is next handed out in, so
/// the first blows and pickups of a new scene reuse the copies of the last. A scene may also ask for a few
/// copies built ahead (<see cref="BuildAhead(string, int)"/>), so that even the first of its kind has them waiting.
///
/// Touches the pooled copies only: their objects' state, their place in the registry and their creation steps.
/// </remarks>
public sealed class TemplatePools
{
    private readonly Dictionary<string, TemplatePool> _pools = new(StringComparer.Ordinal);
    private readonly ObjectRegistry _registry;
    private readonly CreationQueue _creation;
    private readonly SceneBuilder _builder;
    private readonly Func<string, GameObject> _createRoot;

    /// <summary>Most copies of one template kept parked; more are destroyed for good.</summary>
    public const int Keep = 64;

    internal TemplatePools(ObjectRegistry registry, CreationQueue creation, SceneBuilder builder, Func<string, GameObject> createRoot)
    {
        _registry = registry;
        _creation = creation;
        _builder = builder;
        _createRoot = createRoot;
    }

    /// <summary>A scene is being built: copies asked for ahead wait until it is.</summary>
    internal bool Loading;

    internal void Register(string assetPath, TemplateContent content, bool pooled)
    {
        if (pooled) _pools[assetPath] = new TemplatePool(assetPath, content);
        else _pools.Remove(assetPath);
    }

    /// <summary>
    /// Has copies of a pooled template built and parked until <paramref name="count"/> (at most
    /// <see cref="Keep"/>) are parked or in use: once the scene being loaded is built, or at once outside
    /// a load. Their creation steps run when they are first handed out. Nothing for a template that is not pooled.
    /// </summary>
    public void BuildAhead(string assetPath, int count)
    {
        if (!_pools.TryGetValue(assetPath, out TemplatePool? pool)) return;
        pool.Ahead = Math.Max(pool.Ahead, Math.Clamp(count, 0, Keep));
        if (!Loading) BuildAhead();
    }

    /// <summary>Copies of the template at this path parked for reuse now (0 for a template that is not pooled).</summary>
    public int Parked(string assetPath) => _pools.TryGetValue(assetPath, out TemplatePool? p) ? p.Parked.Count : 0;

    internal GameObject? TakeParked(string assetPath, Vector3 position, Quaternion rotation, Scene? scene)
    {
        if (!_pools.TryGetValue(assetPath, out TemplatePool? pool) || pool.Parked.Count == 0) return null;
        GameObject root = pool.Parked.Pop();
        var copy = (PooledCopy)root.Pooled!;
        copy.IsParked = false;

        // Back to what the template made, the root still switched off.
        foreach (ObjectState s in copy.Objects)
        {
            GameObject o = s.Object;
            o.Name = s.Name;
            o.Tag = s.Tag;
            if (o != root) o.SetActive(s.Active);
            o.Transform.LocalPosition = s.Position;
            o.Transform.LocalRotation = s.Rotation;
            o.Transform.LocalScale = s.Scale;
            o.Scene = scene;
        }
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        foreach (ComponentState s in copy.Components) s.Restore(s.Pristine, s.Live);

        // The newest object, as a fresh copy would be, with its creation steps to run again.
        foreach (ObjectState s in copy.Objects)
        {
            GameObject o = s.Object;
            _registry.MakeNewest(o);
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c.Removed) continue;
                c.Created = false;
                _creation.Enqueue(c);
            }
        }
        root.SetActive(true);
        return root;
    }

    /// <summary>Notes what a copy just built from a pooled template looks like, to return it there on reuse.</summary>
    internal void Capture(string assetPath, GameObject root)
    {
        if (!_pools.TryGetValue(assetPath, out TemplatePool? pool)) return;
        pool.Built++;
        var objects = new List<ObjectState>();
        var components = new List<ComponentState>();
        Walk(root);
        root.Pooled = new PooledCopy(pool, objects.ToArray(), components.ToArray());

        void Walk(GameObject o)
        {
            Transform t = o.Transform;
            objects.Add(new ObjectState(o, o.Name, o.Tag, o.ActiveSelf, t.LocalPosition, t.LocalRotation, t.LocalScale));
            foreach (Component c in o.Components)
                if (Restorer(c.GetType()) is { } restore) components.Add(new ComponentState(c, c.Copy(), restore));
            foreach (GameObject child in o.ChildList) Walk(child);
        }
    }

    /// <summary>
    /// Parks a pooled copy that is being destroyed; false when it must go for good. A copy parked as its scene
    /// goes (<paramref name="sceneless"/>) belongs to no scene until it is handed out again.
    /// </summary>
    internal bool Park(GameObject o, bool sceneless)
    {
        if (o.Pooled is not PooledCopy copy) return false;
        if (copy.IsParked) return true;
        if (o.Parent is not null || copy.Pool.Parked.Count >= Keep)
        {
            copy.Pool.Built--;
            return false;
        }
        copy.IsParked = true;
        o.SetActive(false);
        foreach (ObjectState s in copy.Objects)
        {
            // Nothing of its last life waits on it: no destruction, no creation step.
            s.Object.DestroyAt = float.PositiveInfinity;
            s.Object.DestroyPending = false;
            if (sceneless) s.Object.Scene = null;
        }
        copy.Pool.Parked.Push(o);
        return true;
    }

    /// <summary>The copies asked for ahead, parked and belonging to no scene.</summary>
    internal void BuildAhead()
    {
        foreach (TemplatePool pool in _pools.Values)
        {
            int wanted = pool.Ahead;
            pool.Ahead = 0;
            while (pool.Built < wanted)
            {
                GameObject root = _createRoot(pool.AssetPath[(pool.AssetPath.LastIndexOf('/') + 1)..]);
                pool.Content(_builder, root);
                Capture(pool.AssetPath, root);
                // Never created: its creation steps run when it is first handed out.
                _creation.DropUnder(root);
                Park(root, sceneless: true);
            }
        }
    }

    internal sealed class TemplatePool(string assetPath, TemplateContent content)
    {
        public readonly string AssetPath = assetPath;
        public readonly TemplateContent Content = content;
        public readonly Stack<GameObject> Parked = new();

        /// <summary>Copies asked for ahead and not yet built (see <see cref="BuildAhead(string, int)"/>).</summary>
        public int Ahead;

        /// <summary>Copies built and not yet destroyed for good, parked or in use.</summary>
        public int Built;
    }

    internal readonly record struct ObjectState(GameObject Object, string Name, string Tag, bool Active, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    internal readonly record struct ComponentState(Component Live, Component Pristine, Action<Component, Component> Restore);

    // ---------------------------------------------------------------- restoring a component's fields

    private static readonly Dictionary<Type, Action<Component, Component>?> s_restorers = new();

    /// <summary>
    /// Copies every field a game component type declares from one instance to another (compiled once per
    /// type, so reuse allocates nothing); null for the engine's own components and for types with no field.
    /// </summary>
    private static Action<Component, Component>? Restorer(Type type)
    {
        lock (s_restorers)
        {
            if (s_restorers.TryGetValue(type, out Action<Component, Component>? known)) return known;
            Action<Component, Component>? made = null;
            if (type.Assembly != typeof(Component).Assembly)
            {
                ParameterExpression from = Expression.Parameter(typeof(Component), "from");
                ParameterExpression to = Expression.Parameter(typeof(Component), "to");
                Expression f = Expression.Convert(from, type), t = Expression.Convert(to, type);
                var copies = new List<Expression>();
                for (Type? x = type; x is not null && x != typeof(Component); x = x.BaseType)
                {
                    foreach (FieldInfo field in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!field.IsInitOnly) copies.Add(Expression.Assign(Expression.Field(t, field), Expression.Field(f, field)));
                }
                if (copies.Count > 0) made = Expression.Lambda<Action<Component, Component>>(Expression.Block(copies), from, to).Compile();
            }
            s_restorers[type] = made;
            return made;
        }
    }
}

/// <summary>What a pooled copy looked like as its template made it; set on the copy's root object.</summary>
internal sealed class PooledCopy(TemplatePools.TemplatePool pool, TemplatePools.ObjectState[] objects, TemplatePools.ComponentState[] components)
{
    public readonly TemplatePools.TemplatePool Pool = pool;
    public readonly TemplatePools.ObjectState[] Objects = objects;
    public readonly TemplatePools.ComponentState[] Components = components;
    public bool IsParked;
}

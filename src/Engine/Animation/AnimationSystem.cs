using System.Reflection;

namespace BrawlLine.Engine;

/// <summary>
/// Every live animator, updated once per frame on scaled time after the frame steps (time scale 0
/// freezes them, 0.2 plays in slow motion), and the methods clip events call, looked up once per
/// component type and name.
/// </summary>
public sealed class AnimationSystem
{
    private static readonly Predicate<Animator> s_unregistered = static a => !a.Registered;
    private static readonly MethodInfo s_openAction =
        typeof(AnimationSystem).GetMethod(nameof(OpenAction), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_openFunc =
        typeof(AnimationSystem).GetMethod(nameof(OpenFunc), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly GameEngine _engine;
    private readonly List<Animator> _animators = new(256);
    private readonly Dictionary<(Type, string), Action<Component>?> _methods = new();
    private readonly HashSet<(AnimationClip, string)> _missing = new();
    private bool _updating;
    private bool _dirty;

    internal AnimationSystem(GameEngine engine) => _engine = engine;

    /// <summary>The animators alive, in the order they joined.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    internal void Add(Animator a)
    {
        if (a.Registered) return;
        a.Registered = true;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        if (!a.Registered) return;
        a.Registered = false;
        // An event may destroy things mid-update; the list is compacted once the update is over.
        if (_updating) _dirty = true;
        else _animators.Remove(a);
    }

    internal void Update(float dt)
    {
        if (!(dt > 0f)) dt = 0f;
        _updating = true;
        try
        {
            for (int i = 0; i < _animators.Count; i++)
            {
                Animator a = _animators[i];
                if (a.Registered) a.Tick(dt);
            }
        }
        finally
        {
            _updating = false;
            if (_dirty)
            {
                _dirty = false;
                _animators.RemoveAll(s_unregistered);
            }
        }
    }

    /// <summary>The public parameterless method <paramref name="method"/> of <paramref name="type"/> as a call on a component, or null.</summary>
    internal Action<Component>? Resolve(Type type, string method)
    {
        if (_methods.TryGetValue((type, method), out Action<Component>? call)) return call;
        call = Build(type, method);
        _methods[(type, method)] = call;
        return call;
    }

    private static Action<Component>? Build(Type type, string method)
    {
        MethodInfo? m;
        try
        {
            m = type.GetMethod(method, 0, BindingFlags.Public | BindingFlags.Instance, null, Type.EmptyTypes, null);
        }
        catch (AmbiguousMatchException)
        {
            return null;
        }
        // What every component has (GetType, ToString, the engine shortcuts) is not an event target.
        if (m is null || m.IsSpecialName || m.DeclaringType == typeof(object) || m.DeclaringType == typeof(Component))
            return null;
        try
        {
            MethodInfo open = m.ReturnType == typeof(void)
                ? s_openAction.MakeGenericMethod(type)
                : s_openFunc.MakeGenericMethod(type, m.ReturnType);
            return (Action<Component>)open.Invoke(null, new object[] { m })!;
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException or NotSupportedException)
        {
            // Return types that cannot be a type argument (pointers, refs): call through reflection.
            MethodInfo slow = m;
            return c => slow.Invoke(c, null);
        }
    }

    private static Action<Component> OpenAction<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    private static Action<Component> OpenFunc<T, TResult>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Func<T, TResult>>();
        return c => call((T)c);
    }

    internal void MissingMethod(AnimationClip clip, string method, GameObject obj)
    {
        if (!_missing.Add((clip, method))) return;
        _engine.Log.NoticeOnce($"animation event:{clip.Name}/{method}",
            $"animation event '{method}' of clip '{clip.Name}' on '{obj.Name}': no component there has a public method '{method}' without parameters; the event is skipped");
    }
}

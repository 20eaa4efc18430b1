using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Engine;

/// <summary>Stopwatch ticks spent in each part of one frame.</summary>
public readonly record struct FrameStats(long Input, long Physics, long FrameSteps, long Animation, long Finish, int PhysicsSteps)
{
    public static double Us(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}

/// <summary>Settings of one engine run.</summary>
public sealed class EngineOptions
{
    public ulong Seed = 1;

    /// <summary>
    /// A component that throws is logged and the frame goes on (the desktop game). Headless runs and tests
    /// turn this off so that a fault stops them where it happened.
    /// </summary>
    public bool CatchComponentErrors = true;

    /// <summary>The most physics steps one frame may run; a longer stall drops the rest of the backlog.</summary>
    public int MaxPhysicsStepsPerFrame = 8;
}

/// <summary>
/// Runs the scenes. Everything happens on the caller's thread, one <see cref="Frame"/> at a time, in
/// this order:
///   1. time: the frame time is clamped and scaled; game time and the frame count advance;
///   2. input: key and pointer changes reported since the last frame become this frame's state;
///   3. creation steps of components that joined since the last frame;
///   4. pointer hooks and button clicks for the primary pointer (screen elements first, then colliders);
///   5. physics: as many fixed steps of 0.02 s of scaled time as have built up, each followed by its
///      trigger and collision hooks;
///   6. creation steps again (for objects made by pointer or contact hooks), then frame steps, in scene order;
///   7. animation, on scaled time, with its clip events;
///   8. audio sources advance on real time;
///   9. destructions that are due (end of frame, or a delay that has run out);
///  10. the frame's saved-progress writes are committed together;
///  11. a scene change asked for during the frame takes effect.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly List<Component> _components = new(256);
    // The components that have a frame step of their own, in scene order: the frame loop walks only these.
    private readonly List<Component> _stepped = new(256);
    private static readonly Dictionary<Type, bool> s_hasFrameStep = new();
    private readonly List<Component> _pendingCreate = new(64);
    private readonly List<GameObject> _objects = new(256);
    private readonly List<GameObject> _destroyQueue = new(32);
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<(string name, SceneContent content)> _scenes = new();
    private readonly Dictionary<string, TemplateContent> _templates = new(StringComparer.Ordinal);
    private readonly SceneBuilder _builder;
    private float _physicsBacklog;
    private int _pendingSceneIndex = -1;
    private bool _activeDirty;
    private UiElement? _pointerDownElement;
    private GameObject? _pointerDownObject;
    private readonly HashSet<string> _faultKeys = new();

    public GameEngine(SavedStore store, Log log, EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Store = store;
        Log = log;
        Random = new GameRandom(Options.Seed);
        App = new Application(this);
        Audio = new AudioSystem(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        _builder = new SceneBuilder(this);
    }

    public EngineOptions Options { get; }

    /// <summary>A running count of transform changes: every change takes the next number as its stamp.</summary>
    internal long TransformChanges;

    /// <summary>Where the last frame's time went, for the frame-time overlay and the benchmarks.</summary>
    public FrameStats LastFrame { get; private set; }
    public SavedStore Store { get; }
    public Log Log { get; }
    public Time Time { get; } = new();
    public Input Input { get; } = new();
    public OnScreenInput Controls { get; } = new();
    public GameRandom Random { get; }
    public Application App { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public UiSystem Ui { get; } = new();
    internal List<Camera> Cameras { get; } = new();

    /// <summary>Every renderer alive, in scene order; the desktop draws the live ones.</summary>
    public List<MeshRenderer> Renderers { get; } = new();

    /// <summary>The screen size in pixels (the reference size when headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(UiElement.ReferenceWidth, UiElement.ReferenceHeight);

    public Scene? CurrentScene { get; private set; }

    /// <summary>The first live camera, which the desktop draws from.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++) if (Cameras[i].IsLive) return Cameras[i];
            return null;
        }
    }

    /// <summary>Every object alive, in creation order (scene objects and those kept across loads).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Every component alive, in scene order.</summary>
    public IReadOnlyList<Component> Components => _components;

    // ---------------------------------------------------------------- scenes and templates

    /// <summary>Adds a scene to the build list; its build index is its place in that list.</summary>
    public int AddScene(string name, SceneContent content)
    {
        _scenes.Add((name, content));
        return _scenes.Count - 1;
    }

    public IReadOnlyList<string> SceneNames => _scenes.Select(s => s.name).ToList();

    public int SceneIndex(string name) => _scenes.FindIndex(s => s.name == name);

    public void RegisterTemplate(string assetPath, TemplateContent content) => _templates[assetPath] = content;

    public bool HasTemplate(string assetPath) => _templates.ContainsKey(assetPath);

    internal void RequestLoad(string name)
    {
        int i = SceneIndex(name);
        if (i < 0)
        {
            Log.Warn($"no scene named \"{name}\"; staying in {CurrentScene?.Name}");
            return;
        }
        _pendingSceneIndex = i;
    }

    internal void RequestLoad(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            Log.Warn($"no scene with build index {index}; staying in {CurrentScene?.Name}");
            return;
        }
        _pendingSceneIndex = index;
    }

    /// <summary>Loads a scene now (outside a frame): the start of a run, a test, a benchmark.</summary>
    public void LoadSceneNow(string name)
    {
        int i = SceneIndex(name);
        if (i < 0) throw new ArgumentException($"no scene named \"{name}\"; scenes: {string.Join(", ", SceneNames)}");
        LoadSceneNow(i);
    }

    public void LoadSceneNow(int index)
    {
        _pendingSceneIndex = -1;
        if (CurrentScene is not null) Store.Save();
        UnloadScene();
        (string name, SceneContent content) = _scenes[index];
        CurrentScene = new Scene(name, index);
        content(_builder);
        FlushCreation();
    }

    public bool ScenePending => _pendingSceneIndex >= 0;

    private void UnloadScene()
    {
        _pointerDownElement = null;
        _pointerDownObject = null;
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            GameObject o = _objects[i];
            if (!o.Persistent && o.Parent is null) DestroyNow(o);
        }
        // Objects kept across the load keep their pending destructions.
        _destroyQueue.RemoveAll(static o => o.Destroyed);
        Compact();
        _physicsBacklog = 0f;
    }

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

    /// <summary>Makes a copy of the template at an asset path, posed in the world; null when there is no such template.</summary>
    public GameObject? Instantiate(string assetPath, Vector3 position, Quaternion rotation)
    {
        if (!_templates.TryGetValue(assetPath, out TemplateContent? content))
        {
            Log.NoticeOnce("template:" + assetPath, $"no template at asset path \"{assetPath}\"");
            return null;
        }
        GameObject root = CreateObject(assetPath[(assetPath.LastIndexOf('/') + 1)..]);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        content(_builder, root);
        return root;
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

    /// <summary>The first live component of a type, in scene order.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Removed) return t;
        return null;
    }

    public Component? FindComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].Removed) return _components[i];
        return null;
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

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an object at the end of this frame, or once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public void Destroy(GameObject obj, float delaySeconds = 0f)
    {
        if (obj.Destroyed) return;
        float at = Time.GameTime + MathF.Max(0f, delaySeconds);
        if (at >= obj.DestroyAt) return;
        if (float.IsPositiveInfinity(obj.DestroyAt)) _destroyQueue.Add(obj);
        obj.DestroyAt = at;
        if (delaySeconds <= 0f) obj.DestroyPending = true;
    }

    private void RunDestructions()
    {
        bool any = false;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            GameObject o = _destroyQueue[i];
            if (o.Destroyed || o.DestroyAt <= Time.GameTime)
            {
                if (!o.Destroyed) DestroyNow(o);
                _destroyQueue[i] = _destroyQueue[^1];
                _destroyQueue.RemoveAt(_destroyQueue.Count - 1);
                i--;
                any = true;
            }
        }
        if (any) Compact();
    }

    private void DestroyNow(GameObject o)
    {
        for (int i = o.ChildList.Count - 1; i >= 0; i--) DestroyNow(o.ChildList[i]);
        o.DetachFromParentForDestroy();
        o.Destroyed = true;
        foreach (Component c in o.Components)
        {
            if (c.Removed) continue;
            c.Removed = true;
            Guard(c, "detach", c.Detached);
        }
        Unindex(_byName, o.Name, o);
        Unindex(_byTag, o.Tag, o);
        o.Scene = null;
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

    private void Compact()
    {
        _components.RemoveAll(static c => c.Removed);
        _stepped.RemoveAll(static c => c.Removed);
        _pendingCreate.RemoveAll(static c => c.Removed);
        _objects.RemoveAll(static o => o.Destroyed);
    }

    // ---------------------------------------------------------------- components

    internal void ComponentAdded(Component c)
    {
        _components.Add(c);
        if (HasFrameStep(c.GetType())) _stepped.Add(c);
        Guard(c, "attach", c.Attached);
        c.QueuedForCreation = true;
        _pendingCreate.Add(c);
    }

    internal void ActiveChanged(GameObject o)
    {
        _activeDirty = true;
        Notify(o, o.ActiveSelf && (o.Parent?.HierarchyActive ?? true));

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
                Guard(c, "creation step", c.OnCreate);
            }
            _pendingCreate.RemoveAll(static c => c.Created || c.Removed);
            if (!ranAny || _pendingCreate.Count == 0) break;
        }
        _activeDirty = false;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="seconds"/> of real time.</summary>
    public void Frame(float seconds)
    {
        long t0 = Stopwatch.GetTimestamp();
        Time.BeginFrame(seconds);
        Input.BeginFrame();

        if (_pendingCreate.Count > 0 && (_activeDirty || HasUncreated())) FlushCreation();

        PointerPhase();

        long t1 = Stopwatch.GetTimestamp();
        _physicsBacklog += Time.FrameTime;
        int steps = 0;
        while (_physicsBacklog >= Time.FixedStep - 1e-6f)
        {
            if (steps == Options.MaxPhysicsStepsPerFrame)
            {
                _physicsBacklog = 0f;
                break;
            }
            Physics.Step(Time.FixedStep);
            _physicsBacklog -= Time.FixedStep;
            steps++;
        }

        if (_pendingCreate.Count > 0) FlushCreation();

        long t2 = Stopwatch.GetTimestamp();
        int count = _stepped.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _stepped[i];
            if (!c.Created || !c.IsLive) continue;
            if (Options.CatchComponentErrors)
            {
                try { c.OnFrame(); }
                catch (Exception e) { Fault(c, "frame step", e); }
            }
            else c.OnFrame();
        }

        long t3 = Stopwatch.GetTimestamp();
        Animation.Update(Time.FrameTime);
        long t4 = Stopwatch.GetTimestamp();
        Audio.Update(Time.UnscaledFrameTime);

        if (_destroyQueue.Count > 0) RunDestructions();

        Store.CommitFrame();
        long t5 = Stopwatch.GetTimestamp();
        LastFrame = new FrameStats(t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4, steps);

        if (_pendingSceneIndex >= 0) LoadSceneNow(_pendingSceneIndex);
    }

    private bool HasUncreated()
    {
        for (int i = 0; i < _pendingCreate.Count; i++)
            if (!_pendingCreate[i].Created && _pendingCreate[i].IsLive) return true;
        return false;
    }

    // ---------------------------------------------------------------- pointer

    private void PointerPhase()
    {
        if (Input.PointerPressed)
        {
            UiElement? e = Ui.HitTest(Input.PointerPosition, ScreenSize);
            if (e is not null) PressOn(e.GameObject);
            else
            {
                GameObject? hit = PickCollider(Input.PointerPosition);
                if (hit is not null) PressOn(hit);
            }
        }
        if (Input.PointerReleased && _pointerDownObject is not null)
        {
            UiElement? over = Ui.HitTest(Input.PointerPosition, ScreenSize);
            GameObject pressed = _pointerDownObject;
            bool sameButton = over is UiButton && over.GameObject == pressed;
            ReleaseOn(pressed, click: sameButton);
        }
    }

    private GameObject? PickCollider(Vector2 point)
    {
        Camera? cam = MainCamera;
        if (cam is null) return null;
        (Vector3 o, Vector3 d) = cam.ScreenPointToRay(point, ScreenSize);
        return Physics.Raycast(o, d, cam.Far, out RaycastHit hit, hitTriggers: true) ? hit.GameObject : null;
    }

    /// <summary>The object the primary pointer went down on and has not yet come up from, or null.</summary>
    internal GameObject? PointerDownObject => _pointerDownObject;

    /// <summary>The primary pointer goes down over an object: its pointer-pressed hooks run.</summary>
    public void PressOn(GameObject obj)
    {
        _pointerDownObject = obj;
        _pointerDownElement = obj.GetComponent<UiElement>();
        if (_pointerDownElement is UiButton b) b.Pressed = true;
        if (_pointerDownElement is UiInputField f) f.Focused = true;
        // By index: a hook may add components to its own object (they wait for their creation step).
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            if (c.Created && c.IsLive) Guard(c, "pointer pressed", c.OnPointerPressed);
        }
    }

    /// <summary>The primary pointer comes up after a press on <paramref name="obj"/>; a click when it is still over the button.</summary>
    public void ReleaseOn(GameObject obj, bool click)
    {
        if (_pointerDownElement is UiButton b) b.Pressed = false;
        _pointerDownElement = null;
        _pointerDownObject = null;
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            if (c.Created && c.IsLive) Guard(c, "pointer released", c.OnPointerReleased);
        }
        if (click && obj.GetComponent<UiButton>() is { } button && button.IsLive) button.Click();
    }

    /// <summary>A full click on a button object: press, release over it, bound operations.</summary>
    public void Click(GameObject obj)
    {
        PressOn(obj);
        ReleaseOn(obj, click: true);
    }

    // ---------------------------------------------------------------- faults

    internal void Guard(Component c, string what, Action a)
    {
        if (!Options.CatchComponentErrors)
        {
            a();
            return;
        }
        try { a(); }
        catch (Exception e) { Fault(c, what, e); }
    }

    internal void Guard<T>(Component c, string what, Action<T> a, T arg)
    {
        if (!Options.CatchComponentErrors)
        {
            a(arg);
            return;
        }
        try { a(arg); }
        catch (Exception e) { Fault(c, what, e); }
    }

    private void Fault(Component c, string what, Exception e)
    {
        string key = c.GetType().FullName + "/" + what;
        if (_faultKeys.Add(key))
            Log.Warn($"{c.GetType().Name} on '{c.GameObject?.Name}' failed in its {what}: {e}");
    }

    public void Dispose()
    {
        Store.Save();
        Physics.Dispose();
    }
}

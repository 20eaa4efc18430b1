using System.Diagnostics;
using System.Numerics;
using BrawlLine.Engine.Ads;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Engine;

/// <summary>Stopwatch ticks spent in each part of one frame.</summary>
/// <param name="Apart">Ticks inside the frame spent on the ads (holding the frame, the network's step) and on the
/// frame steps of components marked to be timed apart; already counted in the phases they fall in.</param>
public readonly record struct FrameStats(long Input, long Physics, long FrameSteps, long Animation, long Finish, int PhysicsSteps, long Apart = 0)
{
    public static double Us(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}

/// <summary>Settings of one engine run.</summary>
public sealed class EngineOptions
{
    public ulong Seed = 1;

    /// <summary>
    /// A component that throws is logged and the frame goes on. The window, headless runs and tests turn
    /// this off so that a fault stops them where it happened (the window then writes a crash report).
    /// </summary>
    public bool CatchComponentErrors = true;

    /// <summary>The most physics steps one frame may run; a longer stall drops the rest of the backlog.</summary>
    public int MaxPhysicsStepsPerFrame = 8;

    /// <summary>
    /// The game's sounds are made (on worker threads, at start). A run nobody listens to (headless, a
    /// benchmark) turns this off: its clips are registered and played as ever, and never made.
    /// </summary>
    public bool MakeSound = true;
}

/// <summary>
/// Runs the scenes. Everything happens on the caller's thread, one <see cref="Frame"/> at a time, in
/// this order:
///   0. a full-screen ad on screen holds the frame (<see cref="AdSystem.HoldFrame"/>): the ad gets the
///      frame's pointer and back key, the ad network advances on real time and hands over its events, the
///      sound goes on, and nothing below runs: no game time passes;
///   1. time: the frame time is clamped and scaled; game time and the frame count advance;
///   2. input: key and pointer changes reported since the last frame become this frame's state;
///   3. ads (<see cref="AdSystem.Update"/>): the network's step on real time, its events handed to the
///      components that asked, the banners' room worked out; a press on a banner is the banner's;
///   4. creation steps of components that joined since the last frame;
///   5. pointer hooks and button clicks for the primary pointer (screen elements first, then colliders),
///      unless a banner took the press;
///   6. physics: as many fixed steps of 0.02 s of scaled time as have built up, each followed by its
///      trigger and collision hooks;
///   7. creation steps again (for objects made by pointer or contact hooks), then frame steps, in scene order;
///      then creation steps once more, for what the frame steps made or switched on, so nothing is shown
///      before its creation step has run;
///   8. animation, on scaled time, with its clip events;
///   9. audio sources advance on real time;
///  10. destructions that are due (end of frame, or a delay that has run out);
///  11. the frame's saved-progress writes are committed together;
///  12. a scene change asked for during the frame takes effect.
/// The engine keeps that order and the glue between the narrow parts it holds, each of which touches only
/// what it names: the <see cref="ObjectRegistry"/> (objects, components, look-ups), the
/// <see cref="CreationQueue"/>, the <see cref="DestructionQueue"/>, the <see cref="TemplatePools"/>, the
/// <see cref="SceneLoader"/> (scenes and templates), the <see cref="PointerRouter"/> and the <see cref="FaultGuard"/>.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly ObjectRegistry _registry = new();
    private readonly FaultGuard _faults;
    private readonly CreationQueue _creation;
    private readonly DestructionQueue _destruction;
    private readonly SceneBuilder _builder;
    private float _physicsBacklog;

    public GameEngine(SavedStore store, Log log, EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Store = store;
        Log = log;
        Random = new GameRandom(Options.Seed);
        _faults = new FaultGuard(log, Options);
        _creation = new CreationQueue(_faults);
        _builder = new SceneBuilder(this);
        Pools = new TemplatePools(_registry, _creation, _builder, NewRoot);
        _destruction = new DestructionQueue(_registry, _creation, Pools, _faults, Time);
        Scenes = new SceneLoader(log, _builder, Pools, NewRoot);
        Pointer = new PointerRouter(Input, Ui, _faults, () => ScreenSize, PickCollider);
        App = new Application(this);
        Audio = new AudioSystem(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Ads = new AdSystem(this);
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

    /// <summary>The ad network and the video-ad service ("none" until the game chooses one).</summary>
    public AdSystem Ads { get; }

    /// <summary>The build list of scenes, the templates, and which scene is loaded or asked for.</summary>
    public SceneLoader Scenes { get; }

    /// <summary>The pooled templates' copies, parked and built ahead.</summary>
    public TemplatePools Pools { get; }

    /// <summary>Where the primary pointer's presses and releases go.</summary>
    public PointerRouter Pointer { get; }

    internal ObjectRegistry Registry => _registry;

    /// <summary>Where the tracks' best runs are kept (in memory unless the window gives a folder).</summary>
    public Ghost.GhostShelf Ghosts { get; set; } = new Ghost.MemoryGhostShelf();
    public UiSystem Ui { get; } = new();
    internal List<Camera> Cameras { get; } = new();

    /// <summary>Every renderer alive, in scene order; the desktop draws the live ones.</summary>
    public List<MeshRenderer> Renderers { get; } = new();

    /// <summary>The screen size in pixels (the reference size when headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(UiElement.ReferenceWidth, UiElement.ReferenceHeight);

    public Scene? CurrentScene => Scenes.Current;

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
    public IReadOnlyList<GameObject> Objects => _registry.Objects;

    /// <summary>Every component alive, in scene order.</summary>
    public IReadOnlyList<Component> Components => _registry.Components;

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="seconds"/> of real time, in the order the class summary gives.</summary>
    public void Frame(float seconds)
    {
        long t0 = Stopwatch.GetTimestamp();
        // 0. A full-screen ad holds the game where it is: no time passes and no step runs until it closes.
        bool held = Ads.HoldFrame(seconds);
        long held0 = Stopwatch.GetTimestamp();
        if (held)
        {
            LastFrame = new FrameStats(held0 - t0, 0, 0, 0, 0, 0, held0 - t0);
            return;
        }
        // 1-2. Time, then input.
        Time.BeginFrame(seconds);
        Input.BeginFrame();
        // 3. The ad network's step.
        long a0 = Stopwatch.GetTimestamp();
        bool adTookPress = Ads.Update(Time.UnscaledFrameTime);
        long apart = Stopwatch.GetTimestamp() - a0 + (held0 - t0);
        // 4-5. What joined since the last frame is created; then the pointer, unless a banner took it.
        _creation.RunIfDue();
        Pointer.Route(adTookPress);
        // 6. Physics.
        long t1 = Stopwatch.GetTimestamp();
        int steps = StepPhysics();
        // 7. Creation steps, frame steps, and what the frame steps switched on is created before it is shown.
        _creation.RunIfDue();
        long t2 = Stopwatch.GetTimestamp();
        apart += RunFrameSteps();
        _creation.RunIfDue();
        // 8-9. Animation on scaled time, audio on real time.
        long t3 = Stopwatch.GetTimestamp();
        Animation.Update(Time.FrameTime);
        long t4 = Stopwatch.GetTimestamp();
        Audio.Update(Time.UnscaledFrameTime);
        // 10-11. Destructions that are due; the frame's saved-progress writes.
        if (_destruction.AnyQueued) _destruction.RunDue();
        Store.CommitFrame();
        long t5 = Stopwatch.GetTimestamp();
        LastFrame = new FrameStats(t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4, steps, apart);
        // 12. A scene change asked for during the frame.
        if (Scenes.Pending) LoadSceneNow(Scenes.PendingIndex);
    }

    /// <summary>As many fixed steps as the scaled time built up allows, at most <see cref="EngineOptions.MaxPhysicsStepsPerFrame"/>.</summary>
    private int StepPhysics()
    {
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
        return steps;
    }

    /// <summary>The frame steps of the created, live components in scene order; returns the ticks of those timed apart.</summary>
    private long RunFrameSteps()
    {
        long apart = 0;
        List<Component> stepped = _registry.Stepped;
        int count = stepped.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = stepped[i];
            if (!c.Created || !c.IsLive) continue;
            long c0 = c.TimedApart ? Stopwatch.GetTimestamp() : 0;
            if (_faults.Catching)
            {
                try { c.OnFrame(); }
                catch (Exception e) { _faults.Fault(c, "frame step", e); }
            }
            else c.OnFrame();
            if (c0 != 0) apart += Stopwatch.GetTimestamp() - c0;
        }
        return apart;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>
    /// Adds a scene to the build list; its build index is its place in that list. A scene that makes no pooled
    /// copies (a splash shown while the game starts) leaves the copies asked for ahead to the next load.
    /// </summary>
    public int AddScene(string name, SceneContent content, bool buildsAhead = true) => Scenes.Add(name, content, buildsAhead);

    public void RegisterTemplate(string assetPath, TemplateContent content) => RegisterTemplate(assetPath, content, pooled: false);

    /// <summary>Registers a template; a pooled one's copies are kept when destroyed and reused (see <see cref="TemplatePools"/>).</summary>
    public void RegisterTemplate(string assetPath, TemplateContent content, bool pooled) => Scenes.RegisterTemplate(assetPath, content, pooled);

    /// <summary>
    /// A scene is about to load (named here): everything the scenes before it left is still as they left it. The
    /// window's recorder starts a match's replay from this moment.
    /// </summary>
    public event Action<string>? SceneLoading;

    /// <summary>Loads a scene now (outside a frame): the start of a run, a test, a benchmark.</summary>
    public void LoadSceneNow(string name)
    {
        int i = Scenes.IndexOf(name);
        if (i < 0) throw new ArgumentException($"no scene named \"{name}\"; scenes: {string.Join(", ", Scenes.Names)}");
        LoadSceneNow(i);
    }

    /// <summary>
    /// Loads the scene at a build index now: the store is saved, the old scene goes (its pooled copies parked),
    /// the new one is built and created, and the copies it asked for ahead are built.
    /// </summary>
    public void LoadSceneNow(int index)
    {
        SceneLoading?.Invoke(Scenes.NameAt(index));
        Scenes.ClearRequest();
        if (CurrentScene is not null) Store.Save();
        Pointer.Forget();
        _destruction.DestroyScene();
        _physicsBacklog = 0f;
        bool buildsAhead = Scenes.Build(index);
        _creation.Run();
        if (buildsAhead) Pools.BuildAhead();
    }

    /// <summary>Makes a copy of the template at an asset path, posed in the world; null when there is no such template.</summary>
    public GameObject? Instantiate(string assetPath, Vector3 position, Quaternion rotation) => Scenes.Instantiate(assetPath, position, rotation);

    // ---------------------------------------------------------------- objects

    /// <summary>Makes a new object in the current scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name) { Scene = CurrentScene };
        _registry.Add(o);
        if (parent is not null)
        {
            o.SetParent(parent, keepWorldPose: false);
            if (parent.Persistent) o.Persistent = true;
        }
        return o;
    }

    private GameObject NewRoot(string name) => CreateObject(name);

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

    /// <summary>Destroys an object at the end of this frame, or once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public void Destroy(GameObject obj, float delaySeconds = 0f) => _destruction.Destroy(obj, delaySeconds);

    /// <summary>The first active object with this name, or null.</summary>
    public GameObject? Find(string name) => _registry.Find(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public GameObject? FindWithTag(string tag) => _registry.FindWithTag(tag);

    public void FindAllWithTag(string tag, List<GameObject> into) => _registry.FindAllWithTag(tag, into);

    /// <summary>
    /// The first component of a type, in scene order, on an object of the game: switched off or not, but never
    /// one of a pooled copy parked for reuse (a knocked-out enemy waiting to come back is in no scene).
    /// </summary>
    public T? FindComponent<T>() where T : class => _registry.FindComponent<T>();

    public Component? FindComponent(Type type) => _registry.FindComponent(type);

    /// <summary>A full click on a button object: press, release over it, bound operations.</summary>
    public void Click(GameObject obj) => Pointer.Click(obj);

    // Shared, so that an attach costs no delegate (a new enemy attaches some thirty components).
    private static readonly Action<Component> s_attached = static c => c.Attached();

    internal void ComponentAdded(Component c)
    {
        _registry.Add(c);
        Guard(c, "attach", s_attached, c);
        _creation.Enqueue(c);
    }

    internal void ActiveChanged(GameObject o)
    {
        bool active = o.ActiveSelf && (o.Parent?.HierarchyActive ?? true);
        // Only an object switched on can bring a waiting creation step to life (the fists go off as often as on).
        if (active) _creation.ActiveChanged();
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

    private GameObject? PickCollider(Vector2 point)
    {
        Camera? cam = MainCamera;
        if (cam is null) return null;
        (Vector3 o, Vector3 d) = cam.ScreenPointToRay(point, ScreenSize);
        return Physics.Raycast(o, d, cam.Far, out RaycastHit hit, hitTriggers: true) ? hit.GameObject : null;
    }

    // ---------------------------------------------------------------- faults

    internal void Guard(Component c, string what, Action a) => _faults.Guard(c, what, a);

    internal void Guard<T>(Component c, string what, Action<T> a, T arg) => _faults.Guard(c, what, a, arg);

    public void Dispose()
    {
        Store.Save();
        Physics.Dispose();
    }
}

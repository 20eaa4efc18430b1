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
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    // The jobs sit in partial files: GameEngine.Scenes (scenes and templates), .Objects (objects, look-ups and
    // components), .Destruction, .Frame (the order above), .Pointer (pointer routing) and .Pools (template
    // pools: short-lived copies kept and handed out again); the fault guard is here.
    private readonly List<Component> _components = new(256);
    // The components that have a frame step of their own, in scene order: the frame loop walks only these.
    private readonly List<Component> _stepped = new(256);
    private static readonly Dictionary<Type, bool> s_hasFrameStep = new();
    private readonly List<Component> _pendingCreate = new(64);
    private readonly List<GameObject> _objects = new(256);
    private readonly SceneBuilder _builder;
    private bool _activeDirty;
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
        Ads = new AdSystem(this);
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

    /// <summary>The ad network and the video-ad service ("none" until the game chooses one).</summary>
    public AdSystem Ads { get; }

    /// <summary>Where the tracks' best runs are kept (in memory unless the window gives a folder).</summary>
    public Ghost.GhostShelf Ghosts { get; set; } = new Ghost.MemoryGhostShelf();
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

using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

/// <summary>
/// The physics of the running scenes: solid colliders and rigid bodies go to the solver; triggers are
/// overlap-tested here, from their transforms, every step.
///
/// One step (<see cref="Step"/>) runs in this order:
///   1. colliders and bodies that joined, left, switched on or off, or changed shape since the last step
///      are (re)placed: a body's solid colliders become its shapes with the pose they have now;
///   2. a body whose transform changed since the last step is moved to it (a dynamic body keeps its
///      velocity; a kinematic body is given the velocity that carries it there within the step), and so is
///      the static body of a static collider; the forces added since the last step are spent;
///   3. the solver steps;
///   4. dynamic bodies write their pose into their transforms;
///   5. trigger pairs are found (every pair in which at least one collider is a trigger, whatever moves it);
///   6. hooks: first collision entering for the contacts that began in this step, then trigger entering
///      (the step a pair starts to overlap), staying (each later step it still does) and leaving (the
///      first step it does not). Each list goes pair by pair in the registration order of the two colliders,
///      and within a pair the collider registered first hears first.
///
/// Hooks go to the live components of the collider's own object only, never to the object of the body it
/// belongs to: a fist trigger on a hand bone tells the hand, and the hand's components pass it on if they
/// wish. A collider that is destroyed, switched off or on an inactive object simply leaves all its pairs,
/// with no leaving hook. Two colliders of the same body, or of the same static object, are never a pair.
/// The results depend only on what the scene did, so a headless run replays exactly.
///
/// The world holds the parts and runs them in that order; each part keeps to its own concern:
/// <see cref="PhysicsRoster"/> (who takes part, and their objects in the solver), <see cref="BodySync"/>
/// (poses between transforms and bodies, with <see cref="CrowdClipping"/>), <see cref="PoseCache"/>,
/// <see cref="TriggerIndex"/> (the step's trigger pairs), <see cref="RayIndex"/> and <see cref="RayCaster"/>
/// (ray casts), <see cref="ContactReports"/> (the hooks), <see cref="CapsuleContacts"/> and
/// <see cref="PairTable"/> (the solver's contacts and its pair table).
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World _world;
    private bool _disposed;

    private readonly PhysicsRoster _roster;
    private readonly BodySync _sync;
    private readonly PoseCache _poses = new();
    private readonly TriggerIndex _triggers;
    private readonly RayIndex _rayIndex;
    private readonly RayCaster _rays;
    private readonly ContactReports _reports;
    private readonly PairTable? _pairTable;
    private readonly CapsuleContacts _capsules;

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity = new(0f, -9.81f, 0f);
    private Vector3 _gravityInSolver = new(0f, -9.81f, 0f);

    /// <summary>A body that falls below this height has left the world: it is put back where it was made (well below any fall a scene watches for itself).</summary>
    public float FallLimit = -1000f;

    private float _dt = Time.FixedStep;

    /// <summary>Something the solver holds changed outside its own step (a body or shape placed, a static moved, a setting).</summary>
    private bool _touched = true;

    /// <summary>Capsule contacts are worked out in closed form (see <see cref="CapsuleContacts"/>); off, the solver's own test finds them.</summary>
    internal bool ClosedFormContacts
    {
        get => _world.BroadPhaseFilter is not null;
        set => _world.BroadPhaseFilter = value ? _capsules : null;
    }

    /// <summary>
    /// From this many awake bodies on, the solver spreads its step over its worker threads. Its deterministic
    /// mode solves each island on one thread, and a fight's crowd is one island, so the threads only pay off
    /// in the largest crowds: a fight of 48 to 80 enemies steps 2.2 to 2.7 times slower threaded, 200 still
    /// 1.2 times slower, 400 a quarter faster (the bench's fight.threaded_over_single). It gives the same
    /// result either way, to the last bit (a test steps one crowd both ways).
    /// </summary>
    internal int ThreadedStepBodies = 300;

    /// <summary>Bytes the solver allocated inside its own steps so far (the benchmark counts them apart from ours).</summary>
    internal long SolverAllocatedBytes { get; private set; }

    /// <summary>Steps that ran the solver, and steps it was left out of because nothing in it could move.</summary>
    internal long SolverSteps { get; private set; }
    internal long SkippedSteps { get; private set; }

    /// <summary>Called with the solver's world just before it steps (the bare benchmark records the bodies' states here).</summary>
    internal Action<World>? BeforeSolve;

    /// <summary>The solver's last step ran on its worker threads.</summary>
    internal bool LastStepThreaded { get; private set; }

    /// <summary>Bodies put back after falling out of the world.</summary>
    internal int PutBackCount => _sync.PutBackCount;

    /// <summary>Off, every ray goes to the solver's tree (the tests hold the two ways against each other).</summary>
    internal bool RaysUseBoxes
    {
        get => _rays.UseBoxes;
        set => _rays.UseBoxes = value;
    }

    /// <summary>Ray casts answered from the last step's boxes, and those that went to the solver's tree.</summary>
    internal long RaysFromIndex => _rays.FromIndex;
    internal long RaysFromTree => _rays.FromTree;

    /// <summary>Ticks spent so far in each part of the step (the benchmark's breakdown).</summary>
    internal struct StepTicks
    {
        public long In, Solver, Out, Triggers, Hooks;
    }

    internal StepTicks Spent;

    internal PhysicsWorld(GameEngine engine)
    {
        _world = new World();
        ConfigureSolver(_world);
        _world.Gravity = J(Gravity);
        // The table of the solver's shapes: the roster fills it, the hooks and the closed-form contacts read it.
        var byShape = new Dictionary<ulong, Collider>();
        _reports = new ContactReports(engine, byShape);
        _roster = new PhysicsRoster(this, _world, _reports.OnBeginCollide, byShape);
        _sync = new BodySync(_roster, engine.Log);
        _triggers = new TriggerIndex(_roster, _poses);
        _rayIndex = new RayIndex(_roster);
        _rays = new RayCaster(_roster, _rayIndex, _world);
        _pairTable = PairTable.Bind(_world.DynamicTree);
        _capsules = new CapsuleContacts(_world, _roster.ByShape);
        _world.BroadPhaseFilter = _capsules;
        SolverRoom.Stock(_world);
        if (_pairTable is null) engine.Log.NoticeOnce("physics:pair-table", "physics: the solver's pair table cannot be sized here; it keeps the library's own size");
    }

    /// <summary>The solver settings the game runs with (the bare benchmark world uses them too).</summary>
    internal static void ConfigureSolver(World world)
    {
        // The regular solver orders contacts by a per-process hash; this one gives the same result every run.
        world.SolveMode = SolveMode.Deterministic;
        // Meshes are never used, so the edge filter for triangle meshes has nothing to do.
        world.NarrowPhaseFilter = null;
        world.AllowDeactivation = true;
        world.SubstepCount = 1;
        // Contact points are kept from step to step (the library's default, which the capsule contacts rely on).
        world.PersistentContactManifold = true;
    }

    // ---- joining and leaving (the solver objects follow at the next step or ray cast)

    internal void Register(Collider c)
    {
        if (c.Registered || _disposed) return;
        _roster.Register(c);
    }

    internal void Unregister(Collider c)
    {
        // Until the next step (or ray cast) it counts as gone.
        c.Registered = false;
        _roster.MarkDirty();
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Registered || _disposed) return;
        _roster.Register(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        rb.Registered = false;
        _roster.MarkDirty();
    }

    internal void MarkDirty() => _roster.MarkDirty();

    internal void Switched(Collider c) => _roster.Switched(c);

    /// <summary>An object's tag changed (trigger pairs that answer to a few tags look again at who holds them).</summary>
    internal void Retagged() => _triggers.Retagged();

    /// <summary>A body's motion was written from outside the step: the next step runs the solver (a sleeping body wakes in it).</summary>
    internal void Touch() => _touched = true;

    internal void ApplyDamping(Rigidbody rb) => PhysicsRoster.ApplyDamping(rb, _dt);

    private void Rebuild()
    {
        bool everything = _roster.Rebuild(_dt);
        _touched = true;
        _triggers.Restructured(everything);
        _rayIndex.Invalidate();
    }

    // ---- the step

    // The methods that run every step (here, in the parts and in ShapeMath) are compiled fully optimised at
    // their first call. Left to the runtime's tiers they run as quick first-pass code for the first seconds
    // of a fight, and longer while new code keeps being met, at three to four times the cost.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt)) return;

        // 1. who takes part, and where
        _roster.PollEnabled();
        if (_roster.Dirty) Rebuild();

        if (dt != _dt)
        {
            _dt = dt;
            _touched = true;
            List<Rigidbody> live = _roster.Live;
            for (int i = 0; i < live.Count; i++) PhysicsRoster.ApplyDamping(live[i], _dt);
        }
        if (Gravity != _gravityInSolver && float.IsFinite(Gravity.X) && float.IsFinite(Gravity.Y) && float.IsFinite(Gravity.Z))
        {
            _gravityInSolver = Gravity;
            _world.Gravity = J(Gravity);
            _touched = true;
            List<Rigidbody> live = _roster.Live;
            for (int i = 0; i < live.Count; i++) live[i].Body!.SetActivationState(true);
        }

        // 2. the scene's moves and forces into the solver
        long t0 = Stopwatch.GetTimestamp();
        if (_sync.BodiesIn(dt)) _touched = true;
        if (_sync.StaticsIn()) _touched = true;
        long t1 = Stopwatch.GetTimestamp();

        // 3. the solver. A world in which every body sleeps and nothing was placed or moved would step to
        // exactly where it is; the solver is left out then (its step walks its whole pair table even so).
        int awake = _sync.AwakeBodies();
        if (awake > 0 || _touched)
        {
            _touched = false;
            _pairTable?.Trim();
            _reports.NewStep();
            LastStepThreaded = awake >= ThreadedStepBodies;
            BeforeSolve?.Invoke(_world);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _world.Step(dt, multiThread: LastStepThreaded);
            SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _reports.NewStep();
            SolverSteps++;
        }
        else SkippedSteps++;
        long t2 = Stopwatch.GetTimestamp();

        // 4. the bodies' poses out to the scene
        if (_sync.BodiesOut(FallLimit)) _touched = true;
        long t3 = Stopwatch.GetTimestamp();

        // 5. trigger pairs, and the solid boxes the ray casts until the next step look through
        _rayIndex.Invalidate();
        if (_triggers.Find(out bool rebuilt)) _rayIndex.Index(_triggers.Proxies, _triggers.Axis, rebuilt);
        long t4 = Stopwatch.GetTimestamp();

        // 6. hooks
        _reports.DispatchContacts();
        _reports.DispatchTriggers(_triggers);
        long t5 = Stopwatch.GetTimestamp();
        Spent.In += t1 - t0;
        Spent.Solver += t2 - t1;
        Spent.Out += t3 - t2;
        Spent.Triggers += t4 - t3;
        Spent.Hooks += t5 - t4;
    }

    // ---- queries

    /// <summary>
    /// The nearest collider hit by a ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// (any length but zero) within <paramref name="maxDistance"/>. The colliders of <paramref name="ignore"/>
    /// and its descendants are passed through, and so are triggers unless <paramref name="hitTriggers"/>.
    /// Solid colliders are where the last step left them; triggers are where their transforms are now. A
    /// collider switched off is never hit; one switched back on, or added, counts from the next step (an
    /// added one at once if no step has run since). A ray that starts inside a collider hits it at distance
    /// zero, with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        GameObject? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed || !RayCaster.Valid(origin, direction, maxDistance)) return false;
        // Ray casts come by the hundred per frame, so the Enabled flags are left to the step to read.
        if (_roster.Dirty) Rebuild();
        return _rays.Cast(origin, direction, maxDistance, out hit, ignore, hitTriggers);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}

using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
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
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    // The concerns sit in partial files: PhysicsWorld.Registration, .Step (the order above), .Contacts (contact
    // and trigger hooks), .Overlaps (trigger pairs), .Queries (ray casts) and .Poses; the shape tests are ShapeMath.
    private readonly GameEngine _engine;
    private readonly World _world;
    private bool _disposed;

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity = new(0f, -9.81f, 0f);
    private Vector3 _gravityInSolver = new(0f, -9.81f, 0f);

    // Everything registered, in registration order.
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Rigidbody> _bodies = new(64);
    private int _serial;
    private bool _dirty;

    // Rebuilt whenever the structure changes.
    private readonly List<Collider> _placed = new(256);
    private readonly List<Collider> _statics = new(16);
    private readonly List<Collider> _triggers = new(256);
    private readonly List<Rigidbody> _live = new(64);
    private readonly Dictionary<ulong, Collider> _byShape = new();

    private float _dt = Time.FixedStep;

    private readonly Action<Arbiter> _beginCollide;
    private readonly DynamicTree.RayCastFilterPre _rayAccept;
    private readonly PairTable? _pairTable;
    private readonly CapsuleContacts _capsules;

    /// <summary>Capsule contacts are worked out in closed form (see <see cref="CapsuleContacts"/>); off, the solver's own test finds them.</summary>
    internal bool ClosedFormContacts
    {
        get => _world.BroadPhaseFilter is not null;
        set => _world.BroadPhaseFilter = value ? _capsules : null;
    }

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _world = new World();
        ConfigureSolver(_world);
        _world.Gravity = J(Gravity);
        _beginCollide = OnBeginCollide;
        _rayAccept = RayAccept;
        _pairTable = PairTable.Bind(_world.DynamicTree);
        _capsules = new CapsuleContacts(_world, _byShape);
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}

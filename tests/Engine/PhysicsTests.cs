/*
 * Exercises the physics engine through its public surface: a test typically builds a small scene
 * in a lambda, steps it at 0.02 s a frame, and compares transforms, velocities, hook counts or ray
 * hits with expected values. The lambda has already run when `Scene` returns, so the locals it
 * fills start as `null!` and can be used straight after. `Frames(e, n)` then covers n / 50 seconds
 * of simulated time. `ContactProbe` turns hook calls into counts and an ordered log, while
 * `Mover`, `Nudge` and `Swing` change transforms from the frame step. The last tests compare whole
 * runs bit by bit and measure what steps and rays allocate.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Tests.Engine;

/// <summary>Records the contact hooks its object receives.</summary>
public sealed class ContactProbe : Component
{
    /// <summary>
    /// Enter, exit and hit calls in the order they arrived, each with the other object's name.
    /// Stays are only counted, so an object that crossed a trigger once has exactly two entries
    /// here.
    /// </summary>
    public readonly List<string> Events = new();
    public int Enters, Stays, Exits, Hits;
    /// <summary>When this probe last heard a collision, on a count shared by every probe.</summary>
    public long Stamp;
    /// <summary>
    /// Incremented before it is stored, so a `Stamp` of 0 means no collision was heard. It is never
    /// reset; only the order of two stamps means anything, not their size.
    /// </summary>
    private static long s_clock;
    public string? HitOther;
    /// <summary>
    /// Overwritten by each hit, so after several collisions these describe the latest one.
    /// </summary>
    public Vector3 HitNormal, HitRelative, HitPoint;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Enters++;
        Events.Add("enter " + other.GameObject.Name);
    }

    protected internal override void OnTriggerStay(Collider other) => Stays++;

    protected internal override void OnTriggerExit(Collider other)
    {
        Exits++;
        Events.Add("exit " + other.GameObject.Name);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Hits++;
        Stamp = ++s_clock;
        HitOther = collision.GameObject.Name;
        HitNormal = collision.Normal;
        HitRelative = collision.RelativeVelocity;
        HitPoint = collision.Point;
        Events.Add("hit " + collision.GameObject.Name);
    }
}

/// <summary>Moves its object at a constant speed from its frame step (world or local position).</summary>
public sealed class Mover : Component
{
    /// <summary>
    /// The start of the path, in the parent's space when `Local` is set. It replaces the position
    /// the object was built at, so a scene has to give both the same value or the object jumps on
    /// the first move.
    /// </summary>
    public Vector3 From;
    public Vector3 Velocity;
    public bool Local;
    private float _t;

    protected internal override void OnFrame()
    {
        // Time is added before the position is worked out, so the first call already moves the
        // object: at speed 2 and 0.02 s a frame it writes From + 0.04. The path comes from the
        // total time and not from the current position, so whatever a physics step did to the
        // transform is overwritten.
        _t += Time.FrameTime;
        Vector3 p = From + Velocity * _t;
        if (Local) Transform.LocalPosition = p;
        else Transform.Position = p;
    }
}

public sealed class PhysicsTests : PhysicsScenes
{

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, which puts its top at y = 0. Resting heights in
    /// the tests rely on this: a ball of radius 0.5 comes to rest with its centre at 0.5.
    /// </summary>
    private static GameObject Ground(SceneBuilder b)
    {
        GameObject g = b.Object("ground", tag: "ground", position: new Vector3(0, -0.5f, 0));
        b.Add<BoxCollider>(g, c => c.Size = new Vector3(50, 1, 50));
        return g;
    }

    /// <summary>
    /// A dynamic ball that falls under gravity, since neither gravity nor the kinematic flag is
    /// touched.
    /// </summary>
    private static GameObject Ball(SceneBuilder b, string name, Vector3 at, float radius = 0.5f)
    {
        GameObject o = b.Object(name, position: at);
        b.Add<Rigidbody>(o);
        b.Add<SphereCollider>(o, c => c.Radius = radius);
        return o;
    }

    // ---------------------------------------------------------------- bodies

    [Fact]
    public void BodyFallsUnderGravityAndRestsOnTheGround()
    {
        GameObject ball = null!;
        GameEngine e = Scene(b => { Ground(b); ball = Ball(b, "ball", new Vector3(0, 3, 0)); });

        // Ten steps are 0.2 s, in which a free fall covers about 0.2 units and reaches about 2
        // units a second. The range therefore fails both a body that hangs still and one that
        // falls far too fast.
        Frames(e, 10);
        float early = ball.Transform.Position.Y;
        Assert.InRange(early, 2.5f, 2.95f);
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Y < -1f);

        // Together with the first ten this makes 3 s, while the 2.5 units down to the ground take
        // about 0.7 s. The rest is time to settle, so a body that keeps bouncing or jittering
        // fails the speed check.
        Frames(e, 140);
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.53f);
        Assert.InRange(ball.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.05f);
    }

    /// <summary>
    /// The two orders take different paths: with the body first, the foot's collider is added below
    /// an existing body; with the body last, the body has to gather a collider that is already
    /// there. Both must end with the same shape and the same `AttachedBody`.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChildSolidsBecomeShapesWhicheverIsAddedFirst(bool bodyFirst)
    {
        // A root with a ball under it as a foot, one unit down: it rests with the root 1.5 above the ground.
        GameObject root = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            root = b.Object("root", position: new Vector3(0, 4, 0));
            // With its turning locked the root stays straight above the foot. If it could tip
            // over, its height would say nothing about where the foot's shape was placed.
            if (bodyFirst) b.Add<Rigidbody>(root, r => r.FreezeRotation = RotationLock.All);
            GameObject foot = b.Object("foot", parent: root, position: new Vector3(0, -1, 0));
            b.Add<SphereCollider>(foot);
            if (!bodyFirst) b.Add<Rigidbody>(root, r => r.FreezeRotation = RotationLock.All);
        });
        Frames(e, 150);
        // The foot's centre rests at 0.5 and the root is 1 above it, so 1.5. A shape placed at the
        // root instead of at the foot would let the root sink to 0.5.
        Assert.InRange(root.Transform.Position.Y, 1.47f, 1.53f);
        Assert.Same(root.GetComponent<Rigidbody>(), root.FindChild("foot")!.GetComponent<Collider>()!.AttachedBody);
    }

    [Fact]
    public void RigidbodyAddedLaterTakesOverTheStaticCollider()
    {
        GameObject crate = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            crate = b.Object("crate", position: new Vector3(0, 3, 0));
            // With no body on the object the collider is static, so the crate hangs at y = 3 until
            // a body is added.
            b.Add<BoxCollider>(crate);
        });
        Frames(e, 10);
        // An exact comparison: steps must not write to the transform of an object that has no
        // body.
        Assert.Equal(3f, crate.Transform.Position.Y);
        crate.AddComponent<Rigidbody>();
        Frames(e, 120);
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.53f);
        // The static body it had is gone: only one box is found above the ground.
        Assert.True(e.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out RaycastHit hit));
        Assert.Same(crate, hit.GameObject);
        // The crate's top is at 0.5 + 0.5 = 1 and the ray starts at 5, so the distance is 4. A
        // static box left behind at y = 3 would have its top at 3.5 and stop the ray after 1.5.
        Assert.InRange(hit.Distance, 3.97f, 4.03f);
    }

    /// <summary>
    /// The ways a child's collider can be held: as a solid shape of its parent's body, as a trigger
    /// under that body, or with no body at all.
    /// </summary>
    public enum ArmKind { BodyShape, BodyTrigger, Static }

    [Theory]
    [InlineData(ArmKind.BodyShape)]
    [InlineData(ArmKind.BodyTrigger)]
    [InlineData(ArmKind.Static)]
    public void TurnedChildColliderKeepsItsTurn(ArmKind kind)
    {
        GameEngine e = Scene(b =>
        {
            GameObject holder = b.Object("holder", position: new Vector3(0, 5, 0));
            if (kind != ArmKind.Static) b.Add<Rigidbody>(holder, r => r.IsKinematic = true);
            GameObject arm = b.Object("arm", parent: holder, euler: new Vector3(0, 0, 30));
            // Half the height, 2, times sin 30 is 1, so the tilted arm reaches out to about x = 1
            // and the ray at x = 0.9 passes near its lower end. An arm that lost its turn would
            // stand upright within 0.1 of x = 0 and the ray would miss it.
            b.Add<CapsuleCollider>(arm, c => { c.Radius = 0.1f; c.Height = 4f; c.IsTrigger = kind == ArmKind.BodyTrigger; });
        });
        Frames(e, 1);
        // Turning +30 degrees about z tips the capsule's top towards -x, so a ray straight down at x = 0.9
        // meets its lower half: the axis is at y = 5 - 0.9 / tan 30, the surface 0.1 / sin 30 above it.
        Assert.True(e.Physics.Raycast(new Vector3(0.9f, 10, 0), -Vector3.UnitY, 20f, out RaycastHit hit, hitTriggers: true));
        // 5 - 1.559 + 0.2 = 3.641, so the ray travels about 6.36. An arm turned the wrong way
        // would be met on its upper half, at 5 + 1.559 + 0.2, after only about 3.24, so the
        // distance also checks the sign of the turn.
        float surface = 5f - 0.9f / MathF.Tan(MathF.PI / 6f) + 0.1f / MathF.Sin(MathF.PI / 6f);
        Assert.Equal(10f - surface, hit.Distance, 2);
    }

    /// <summary>
    /// Takes one box from dynamic to kinematic and back, checking in each state which side is in
    /// charge: the simulation writes the transform, or the transform moves the body.
    /// </summary>
    [Fact]
    public void KinematicSwitchStopsGravityAndLetsTheTransformDrive()
    {
        GameObject box = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            box = b.Object("box", position: new Vector3(0, 5, 0));
            b.Add<Rigidbody>(box);
            b.Add<BoxCollider>(box);
        });
        Frames(e, 10);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        // Read after the switch and before the next step, so the exact comparison below also
        // catches a last bit of fall in the step that follows the switch.
        float held = box.Transform.Position.Y;
        Frames(e, 30);
        Assert.Equal(held, box.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // The transform now drives the body: a ray finds the box where the transform put it.
        box.Transform.Position = new Vector3(6, 2, 0);
        // Steps are needed here because the body takes its new place from the transform during a
        // step; the position check also shows that the step does not write an old place back.
        Frames(e, 2);
        Assert.Equal(new Vector3(6, 2, 0), box.Transform.Position);
        Assert.True(e.Physics.Raycast(new Vector3(6, 10, 0), -Vector3.UnitY, 20f, out RaycastHit hit));
        Assert.Same(box, hit.GameObject);
        // The box's top is at 2 + 0.5, so a ray from y = 10 travels 7.5.
        Assert.Equal(7.5f, hit.Distance, 3);

        // Back to dynamic: it falls again and lands.
        rb.IsKinematic = false;
        Frames(e, 120);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.53f);
        // Moving the transform from x = 0 to x = 6 must not stay behind as speed. Six units in one
        // step of 0.02 s would be 300 units a second, and the box would slide off as soon as it
        // became dynamic.
        Assert.InRange(box.Transform.Position.X, 5.99f, 6.01f);
    }

    [Fact]
    public void KinematicBodyPushesADynamicOneOutOfItsWay()
    {
        GameObject pusher = null!, crate = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            pusher = b.Object("pusher", position: new Vector3(-3, 0.5f, 0));
            b.Add<Rigidbody>(pusher, r => r.IsKinematic = true);
            b.Add<BoxCollider>(pusher);
            // `From` repeats the build position, so the pusher starts where it stands. At 2 units
            // a second it reaches the crate when it is at x = -1, after about 50 frames, and
            // pushes for the other 50.
            b.Add<Mover>(pusher, m => { m.From = new Vector3(-3, 0.5f, 0); m.Velocity = new Vector3(2, 0, 0); });
            crate = b.Object("crate", position: new Vector3(0, 0.5f, 0));
            // Locked so that the push can only slide the crate; a tipping crate would have its
            // centre somewhere else.
            b.Add<Rigidbody>(crate, r => r.FreezeRotation = RotationLock.All);
            b.Add<BoxCollider>(crate);
        });
        Frames(e, 100); // the pusher travels 4 units, to x = 1
        Assert.InRange(pusher.Transform.Position.X, 0.95f, 1.05f);
        // With the pusher at x = 1 its front face is at 1.5, so a crate that was pushed clear has
        // its centre at 2 or beyond. The limit of 1.8 leaves room for a little overlap between the
        // two while they press together.
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
    }

    /// <summary>
    /// The three numbers are the axis of the torque and the last value says whether the body may
    /// turn about it. The rows cover locked axes, the free axis beside two locked ones, a full lock
    /// and no lock.
    /// </summary>
    [Theory]
    [InlineData(RotationLock.X | RotationLock.Z, 1, 0, 0, false)]
    [InlineData(RotationLock.X | RotationLock.Z, 0, 0, 1, false)]
    [InlineData(RotationLock.X | RotationLock.Z, 0, 1, 0, true)]
    [InlineData(RotationLock.All, 0, 1, 0, false)]
    [InlineData(RotationLock.None, 1, 0, 0, true)]
    [InlineData(RotationLock.Y, 0, 1, 0, false)]
    public void RotationLocksKeepTheBodyFromTurningAboutLockedAxes(RotationLock locks, float x, float y, float z, bool turns)
    {
        GameObject o = null!;
        GameEngine e = Scene(b =>
        {
            o = b.Object("spinner", position: new Vector3(0, 10, 0));
            // Without gravity the body touches nothing, and without angular drag the speed it is
            // given stays the same, so the angle after a known time can be predicted.
            b.Add<Rigidbody>(o, r => { r.UseGravity = false; r.FreezeRotation = locks; r.AngularDrag = 0f; });
            // Three different edges give a different inertia about each axis. `VelocityChange` has
            // to ignore that, so the same expected angle holds for a turn about x and for one
            // about y.
            b.Add<BoxCollider>(o, c => c.Size = new Vector3(1, 2, 0.5f));
        });
        Frames(e, 1);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.AddTorque(new Vector3(x, y, z) * 2f, ForceMode.VelocityChange);
        Frames(e, 20);

        // A rotation's W is the cosine of half its angle: a turn of 0.8 gives cos 0.4 = 0.921. The
        // absolute value is taken because q and -q are the same rotation, and the clamp because
        // rounding can push W just above 1, where `Acos` returns NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(o.Transform.Rotation.W), 0f, 1f));
        if (turns)
        {
            Assert.InRange(angle, 0.6f, 1f); // 2 rad/s for 0.4 s
            // The normalized vector part of the quaternion is the axis. It is worked out only when
            // the body has turned, because without a turn its length is zero and the division
            // gives NaN.
            Vector3 axis = Vector3.Normalize(new Vector3(o.Transform.Rotation.X, o.Transform.Rotation.Y, o.Transform.Rotation.Z));
            // The sign of the axis flips together with the sign of the quaternion, so only the
            // line it lies on is compared.
            Assert.InRange(MathF.Abs(Vector3.Dot(axis, new Vector3(x, y, z))), 0.99f, 1.01f);
        }
        else
        {
            // Stricter than it looks: the largest float below 1 in W already gives an angle of
            // about 0.0007, which fails at four decimals. A locked axis must therefore leave W at
            // 1, not merely close to it.
            Assert.Equal(0f, angle, 4);
        }
    }

    [Fact]
    public void FullyLockedBodyNeverTurnsFromContacts()
    {
        // Dropped on a corner, it would tip over if it could turn.
        GameObject o = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            o = b.Object("block", position: new Vector3(0, 3, 0), euler: new Vector3(0, 0, 30));
            b.Add<Rigidbody>(o, r => r.FreezeRotation = RotationLock.All);
            b.Add<BoxCollider>(o);
        });
        Quaternion start = o.Transform.Rotation;
        Frames(e, 100);
        // The dot product of two rotations is the cosine of half the angle between them, so this
        // limit allows about half a degree. The absolute value again treats q and -q as equal.
        Assert.True(MathF.Abs(Quaternion.Dot(start, o.Transform.Rotation)) > 0.99999f);
        // Shows that the block really landed, since one that never touched the ground would pass
        // the check above. Tilted by 30 degrees it rests on an edge with its centre near 0.5 *
        // (cos 30 + sin 30) = 0.68.
        Assert.True(o.Transform.Position.Y < 1f);
    }

    /// <summary>
    /// Runs one force of 10 through the four modes on a body of mass 2. `Force` and `Impulse` are
    /// divided by the mass and the other two are not; `Force` and `Acceleration` are spread over
    /// one step while the other two act at once.
    /// </summary>
    [Theory]
    // mode, immediate change of velocity along the body's forward, change after one step
    [InlineData(ForceMode.Force, 0f, 5f * Dt)]          // 10 N on 2 kg for one step
    [InlineData(ForceMode.Acceleration, 0f, 10f * Dt)]  // 10 m/s² for one step
    [InlineData(ForceMode.Impulse, 5f, 5f)]             // 10 N s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void RelativeForceActsAlongTheBodysOwnAxes(ForceMode mode, float now, float afterStep)
    {
        GameObject o = null!;
        GameEngine e = Scene(b =>
        {
            // Turned to face +x: its own forward (+z) is world +x.
            o = b.Object("runner", position: new Vector3(0, 10, 0), euler: new Vector3(0, 90, 0));
            b.Add<Rigidbody>(o, r => { r.UseGravity = false; r.Mass = 2f; });
            b.Add<SphereCollider>(o);
        });
        Frames(e, 1);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.AddRelativeForce(new Vector3(0, 0, 10), mode);
        // Read before another step runs: the immediate modes must show their change already, and
        // the continuous ones must still be waiting.
        Assert.Equal(now, rb.Velocity.X, 4);
        Frames(e, 1);
        Assert.Equal(afterStep, rb.Velocity.X, 4);
        // The push was given along z in the body's own space. If it were applied along the world's
        // axes instead, the speed would turn up here and not in X.
        Assert.Equal(0f, rb.Velocity.Z, 4);
        Frames(e, 1); // a continuous force lasts one step only
        Assert.Equal(afterStep, rb.Velocity.X, 4);
        // Two steps were made at the new speed, for example 5 * 2 * 0.02 = 0.2 for `Impulse`. For
        // `Force` it is 0.1 * 0.04 = 0.004, which holds only if a step changes the velocity first
        // and then moves the body by the new one; moving first would give 0.002.
        Assert.Equal(afterStep * 2 * Dt, o.Transform.Position.X, 3);
    }

    [Fact]
    public void DragSlowsTheBodyByOneOverOnePlusDragTimesStep()
    {
        GameObject o = null!;
        GameEngine e = Scene(b =>
        {
            o = b.Object("slider", position: new Vector3(0, 10, 0));
            b.Add<Rigidbody>(o, r => { r.UseGravity = false; r.Drag = 2f; r.Velocity = new Vector3(10, 0, 0); });
            b.Add<SphereCollider>(o);
        });
        Frames(e, 25);
        // Each step divides the speed by 1.04, so 25 steps leave 10 / 2.666 = 3.75. Multiplying by
        // 1 - 0.04 instead would leave 3.60 and a smooth exponential 3.68, so two decimals are
        // enough to tell the formulas apart.
        float expected = 10f * MathF.Pow(1f / (1f + 2f * Dt), 25);
        Assert.Equal(expected, o.GetComponent<Rigidbody>()!.Velocity.X, 2);
    }

    [Fact]
    public void TransformSetByAComponentMovesTheBodyAndKeepsItsVelocity()
    {
        GameObject o = null!;
        GameEngine e = Scene(b =>
        {
            o = b.Object("flyer", position: new Vector3(0, 10, 0));
            b.Add<Rigidbody>(o, r => { r.UseGravity = false; r.Velocity = new Vector3(1, 0, 0); });
            b.Add<SphereCollider>(o);
        });
        Frames(e, 10);
        // Ten steps of 0.02 s at speed 1: the velocity set while the scene was being built is in
        // force from the first step.
        Assert.Equal(0.2f, o.Transform.Position.X, 3);
        o.Transform.Position = new Vector3(-5, 3, 2);
        Frames(e, 1);
        // The step takes over the new place first and then moves the body on by one step's travel,
        // 0.02. An exact -5 would mean that the jump had swallowed the step's motion.
        Assert.Equal(-5f + Dt, o.Transform.Position.X, 3);
        Assert.Equal(3f, o.Transform.Position.Y, 3);
        Assert.Equal(1f, o.GetComponent<Rigidbody>()!.Velocity.X, 3);
    }

    [Fact]
    public void StaticColliderFollowsItsTransform()
    {
        GameObject shelf = null!, ball = null!;
        GameEngine e = Scene(b =>
        {
            shelf = b.Object("shelf", position: new Vector3(0, 0, 0));
            b.Add<BoxCollider>(shelf, c => c.Size = new Vector3(4, 1, 4));
            ball = Ball(b, "ball", new Vector3(0, 2, 0));
        });
        Frames(e, 100);
        // The shelf's top is at y = 0.5, so the ball's centre rests at 1.
        Assert.InRange(ball.Transform.Position.Y, 0.97f, 1.03f);
        // Moves a static collider from under a body at rest. The ball has to notice that its
        // support is gone and fall again, even if the simulation had stopped moving it. The top is
        // now at -2.5, so the ball comes to rest at -2.
        shelf.Transform.Position = new Vector3(0, -3, 0);
        Frames(e, 100);
        Assert.InRange(ball.Transform.Position.Y, -2.03f, -1.97f);
    }

    // ---------------------------------------------------------------- contacts

    [Fact]
    public void CollisionEntersOnceOnLandingOnBothObjects()
    {
        GameObject ball = null!, ground = null!;
        GameEngine e = Scene(b =>
        {
            ground = Ground(b);
            // The ground has no body, yet its hooks must run too, so both sides of the contact are
            // recorded.
            b.Add<ContactProbe>(ground);
            ball = Ball(b, "ball", new Vector3(0, 2, 0));
            b.Add<ContactProbe>(ball);
        });
        Frames(e, 150);
        var onBall = ball.GetComponent<ContactProbe>()!;
        var onGround = ground.GetComponent<ContactProbe>()!;
        // Most of the 150 frames pass with the ball lying on the ground. A count of 1 therefore
        // also says that a lasting contact is not reported again.
        Assert.Equal(1, onBall.Hits);
        Assert.Equal(1, onGround.Hits);
        Assert.Equal("ground", onBall.HitOther);
        Assert.Equal("ball", onGround.HitOther);
        // The normal points towards the object that hears the hit: up for the ball, down for the
        // ground.
        Assert.True(onBall.HitNormal.Y > 0.99f, $"normal {onBall.HitNormal}");
        Assert.True(onGround.HitNormal.Y < -0.99f);
        // It hit at about sqrt(2 g h) = 6.3 m/s: the ground comes up at the ball.
        Assert.InRange(onBall.HitRelative.Y, 4.5f, 7f);
        // Relative velocity is the other object's minus the listener's own. The ball comes down at
        // some -5 and the ground stands still, so the ball reads about +5 and the ground the exact
        // opposite.
        Assert.Equal(-onBall.HitRelative, onGround.HitRelative);
        // The contact lies on the ground's top, at y = 0, not at the ball's centre.
        Assert.InRange(onBall.HitPoint.Y, -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [Guards("a rider's crash rule on its root never heard its torso's collider hit a bar")]
    public void ACollisionOfAPartDeeperDownIsAlsoReportedToTheBodysObjectAfterThePart(int depth)
    {
        // A body whose only solid is a foot one or two objects below it: the foot's hook hears the landing
        // first, then the body's object, once each. Triggers stay with the collider's own object.
        GameObject root = null!, foot = null!;
        GameEngine e = Scene(b =>
        {
            GameObject g = Ground(b);
            root = b.Object("root", position: new Vector3(0, 3, 0));
            b.Add<Rigidbody>(root, r => r.FreezeRotation = RotationLock.All);
            GameObject parent = root;
            // Only the last link is lowered, so the foot is 1 below the root at either depth. For
            // a depth of 2, link0 sits at the root's place and link1, the foot, at y = -1 under
            // it.
            for (int i = 0; i < depth; i++) parent = b.Object("link" + i, parent: parent, position: new Vector3(0, i == depth - 1 ? -1 : 0, 0));
            foot = parent;
            b.Add<SphereCollider>(foot);
            b.Add<ContactProbe>(foot);
            b.Add<ContactProbe>(root);
            // Fills the space from y = 0 to 0.5 just above the ground, so the foot passes into it
            // while landing and stays there.
            GameObject zone = b.Object("zone", position: new Vector3(0, 0.25f, 0));
            b.Add<BoxCollider>(zone, c => { c.IsTrigger = true; c.Size = new Vector3(2, 0.5f, 2); });
        });
        Frames(e, 150);
        ContactProbe atRoot = root.GetComponent<ContactProbe>()!, atFoot = foot.GetComponent<ContactProbe>()!;
        Assert.Equal(1, atRoot.Hits);
        Assert.Equal(1, atFoot.Hits);
        Assert.Equal("ground", atRoot.HitOther);
        Assert.True(atRoot.HitNormal.Y > 0.99f, $"normal {atRoot.HitNormal}");
        // Both probes draw from one counter, so the smaller stamp was taken first.
        Assert.True(atFoot.Stamp < atRoot.Stamp, "the part hears it before the body's object");
        Assert.Equal(1, atFoot.Enters);
        // Unlike a collision, a trigger contact is not passed up: the foot hears the zone once and
        // the body's object hears nothing.
        Assert.Equal(0, atRoot.Enters);
    }

    [Fact]
    public void ACollisionOnABodysOwnObjectIsReportedThereOnceAndAPartOfABodyWithNoHookStillHearsIt()
    {
        GameObject ball = null!, quiet = null!, foot = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            ball = Ball(b, "ball", new Vector3(-3, 2, 0));
            b.Add<ContactProbe>(ball);
            // This body has its only probe on the foot, so nothing listens on the body's own
            // object. The ball beside it is the opposite case: its collider and its body share one
            // object, which must not be told twice, once as the part and once as the body's
            // object.
            quiet = b.Object("quiet", position: new Vector3(3, 3, 0));
            b.Add<Rigidbody>(quiet, r => r.FreezeRotation = RotationLock.All);
            foot = b.Object("foot", parent: quiet, position: new Vector3(0, -1, 0));
            b.Add<SphereCollider>(foot);
            b.Add<ContactProbe>(foot);
        });
        Frames(e, 150);
        Assert.Equal(1, ball.GetComponent<ContactProbe>()!.Hits);
        Assert.Equal(1, foot.GetComponent<ContactProbe>()!.Hits);
    }

    [Fact]
    public void BodyNudgedByItsTransformEveryFrameKeepsItsContact()
    {
        // Game code steps its fighters along by moving their transforms; the contact with the ground must
        // carry on, not begin again every step.
        GameObject crate = null!, ground = null!;
        GameEngine e = Scene(b =>
        {
            ground = Ground(b);
            b.Add<ContactProbe>(ground);
            crate = b.Object("crate", position: new Vector3(0, 1, 0));
            b.Add<Rigidbody>(crate, r => r.FreezeRotation = RotationLock.All);
            b.Add<BoxCollider>(crate);
            b.Add<ContactProbe>(crate);
        });
        // One second is enough for a drop of half a unit, so the nudging starts with a contact
        // that already exists.
        Frames(e, 50);
        Assert.Equal(1, crate.GetComponent<ContactProbe>()!.Hits);
        var nudge = crate.AddComponent<Nudge>();
        // Set after the component is added but before the next frame, so no frame runs with a zero
        // step.
        nudge.Step = new Vector3(0.02f, 0, 0);
        Frames(e, 100);
        Assert.Equal(1, crate.GetComponent<ContactProbe>()!.Hits);
        Assert.Equal(1, ground.GetComponent<ContactProbe>()!.Hits);
        // A hundred nudges of 0.02 add up to 2. The range also fails if the steps put the body
        // back and undo some of the nudges.
        Assert.InRange(crate.Transform.Position.X, 1.9f, 2.1f);
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.53f);
    }

    public sealed class Nudge : Component
    {
        public Vector3 Step;

        /// <summary>
        /// Adds to whatever position the last step left, so gravity and contacts still count,
        /// unlike `Mover`, which sets the position outright. The step is per frame and not scaled
        /// by time.
        /// </summary>
        protected internal override void OnFrame() => Transform.Translate(Step, Space.World);
    }

    public enum TriggerCase { StaticTriggerVsDynamicBody, KinematicTriggerVsStaticSolid, AnimatedChildIntoStaticTrigger, TriggerVsTrigger }

    /// <summary>
    /// The pairs differ in who moves and in whether a body is involved at all. In each case both
    /// sides must report one enter, some stays and one exit.
    /// </summary>
    [Theory]
    [InlineData(TriggerCase.StaticTriggerVsDynamicBody)]
    [InlineData(TriggerCase.KinematicTriggerVsStaticSolid)]
    [InlineData(TriggerCase.AnimatedChildIntoStaticTrigger)]
    [InlineData(TriggerCase.TriggerVsTrigger)]
    public void TriggersEnterStayAndLeaveWhateverMovesThem(TriggerCase which)
    {
        // In every case "mover" passes through "target" once, overlapping it for a while.
        GameObject mover = null!, target = null!;
        GameEngine e = Scene(b =>
        {
            switch (which)
            {
                // The mover's body falls at a steady 3 units a second. It overlaps while it is
                // within 1 + 0.25 of the centre, which is 2.5 units or about 42 steps, and it is
                // clear again after about 71.
                case TriggerCase.StaticTriggerVsDynamicBody:
                    target = b.Object("target", position: new Vector3(0, 0, 0));
                    b.Add<BoxCollider>(target, c => { c.IsTrigger = true; c.Size = new Vector3(2, 2, 2); });
                    mover = b.Object("mover", position: new Vector3(0, 3, 0));
                    b.Add<Rigidbody>(mover, r => { r.UseGravity = false; r.Velocity = new Vector3(0, -3, 0); });
                    b.Add<SphereCollider>(mover, c => c.Radius = 0.25f);
                    break;
                // The trigger is the part that moves, and the box it meets is solid and static.
                // They overlap within 0.5 + 0.25 of each other, so for 1.5 units or about 25
                // steps.
                case TriggerCase.KinematicTriggerVsStaticSolid:
                    target = b.Object("target", position: new Vector3(0, 0, 0));
                    b.Add<BoxCollider>(target);
                    mover = b.Object("mover", position: new Vector3(-3, 0, 0));
                    b.Add<Rigidbody>(mover, r => r.IsKinematic = true);
                    b.Add<SphereCollider>(mover, c => { c.IsTrigger = true; c.Radius = 0.25f; });
                    b.Add<Mover>(mover, m => { m.From = new Vector3(-3, 0, 0); m.Velocity = new Vector3(3, 0, 0); });
                    break;
                case TriggerCase.AnimatedChildIntoStaticTrigger:
                    target = b.Object("target", position: new Vector3(0, 1, 0));
                    b.Add<SphereCollider>(target, c => { c.IsTrigger = true; c.Radius = 0.5f; });
                    GameObject body = b.Object("body", position: new Vector3(-1, 0, 0));
                    // The body stands still at x = -1 and its capsule reaches only to x = -0.7,
                    // short of the target's edge at -0.5. What meets the target is the child
                    // alone. That child starts inside its own body's capsule, which must not be
                    // reported either, or the counts would be too high.
                    b.Add<Rigidbody>(body, r => { r.IsKinematic = true; });
                    b.Add<CapsuleCollider>(body, c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
                    // A fist swinging out from the body's side and on past the target.
                    GameObject arm = b.Object("arm", parent: body, position: new Vector3(0, 1, 0));
                    mover = b.Object("mover", parent: arm);
                    b.Add<SphereCollider>(mover, c => { c.IsTrigger = true; c.Radius = 0.1f; });
                    b.Add<Mover>(mover, m => { m.Local = true; m.Velocity = new Vector3(3, 0, 0); });
                    break;
                // Neither object has a body, so the overlap has to be found from two triggers
                // without one, one of them moved only by its transform.
                default:
                    target = b.Object("target", position: new Vector3(0, 0, 0));
                    b.Add<CapsuleCollider>(target, c => { c.IsTrigger = true; c.Radius = 0.5f; c.Height = 2f; });
                    mover = b.Object("mover", position: new Vector3(-3, 0, 0));
                    b.Add<BoxCollider>(mover, c => { c.IsTrigger = true; c.Size = new Vector3(0.5f, 0.5f, 0.5f); });
                    b.Add<Mover>(mover, m => { m.From = new Vector3(-3, 0, 0); m.Velocity = new Vector3(3, 0, 0); });
                    break;
            }
            b.Add<ContactProbe>(mover);
            b.Add<ContactProbe>(target);
        });

        // 2.4 s, while the slowest case has left its target after about 1.4 s, so the exit falls
        // within the run.
        Frames(e, 120);
        foreach (GameObject o in new[] { mover, target })
        {
            var p = o.GetComponent<ContactProbe>()!;
            Assert.Equal(1, p.Enters);
            Assert.Equal(1, p.Exits);
            // The range is wide because the overlap lasts from about 20 to 42 steps, depending on
            // the case.
            Assert.InRange(p.Stays, 5, 60);
            // Nothing besides the one enter and the one exit: neither a second object nor a
            // collision hook may show up.
            Assert.Equal(2, p.Events.Count);
            Assert.StartsWith("enter", p.Events[0]);
        }
        Assert.Equal("enter mover", target.GetComponent<ContactProbe>()!.Events[0]);
        Assert.Equal(0, mover.GetComponent<ContactProbe>()!.Hits);
    }

    [Fact]
    public void ComponentAddedToAnObjectLaterGetsItsHooks()
    {
        // Zone and visitor are both built at the origin, so they overlap from the first step and
        // their enter is over before the probe is added.
        GameObject zone = null!;
        GameEngine e = Scene(b =>
        {
            zone = b.Object("zone");
            b.Add<BoxCollider>(zone, c => c.IsTrigger = true);
            GameObject v = b.Object("visitor");
            b.Add<SphereCollider>(v);
        });
        Frames(e, 3);
        var probe = zone.AddComponent<ContactProbe>();
        Frames(e, 4); // its creation step runs in the first of these frames, its hooks from the next step on
        Assert.InRange(probe.Stays, 3, 4);
        // A listener that comes late is not given the enter it missed; it only joins in with the
        // stays.
        Assert.Equal(0, probe.Enters);
    }

    [Fact]
    public void ManyPairsAtOnceEachEnterAndLeaveOnce()
    {
        // A tilted slab sweeps down through a grid of a hundred balls: row after row begins and ends, with
        // up to a hundred pairs at once.
        var balls = new List<ContactProbe>();
        ContactProbe slab = null!;
        GameEngine e = Scene(b =>
        {
            for (int i = 0; i < 100; i++)
            {
                // The slab is created halfway through the balls, so it is younger than half of its
                // partners and older than the others. Neither order in a pair may lose or double a
                // report.
                if (i == 50)
                {
                    GameObject s = b.Object("slab", position: new Vector3(0, 3, 0), euler: new Vector3(10, 0, 0));
                    // Turned by 10 degrees about x, so its height changes with z: a row at z = 4.5
                    // is about 0.8 away from the slab's height at the middle. That makes the rows
                    // begin and end at different steps.
                    b.Add<BoxCollider>(s, c => { c.IsTrigger = true; c.Size = new Vector3(14, 0.5f, 14); });
                    b.Add<Mover>(s, m => { m.From = new Vector3(0, 3, 0); m.Velocity = new Vector3(0, -3, 0); });
                    slab = b.Add<ContactProbe>(s);
                }
                // The integer division picks the column in x and the remainder the place in z:
                // ball 37 stands at x = 3 - 4.5 = -1.5 and z = 7 - 4.5 = 2.5. Neighbours are 1
                // apart with a radius of 0.3, so balls do not touch each other.
                GameObject ball = b.Object("ball" + i, position: new Vector3(i / 10 - 4.5f, 0, i % 10 - 4.5f));
                b.Add<SphereCollider>(ball, c => { c.IsTrigger = true; c.Radius = 0.3f; });
                balls.Add(b.Add<ContactProbe>(ball));
            }
        });
        // In 3 s the slab sinks 9 units, from y = 3 to y = -6, and so passes the whole grid.
        Frames(e, 150);
        Assert.Equal(100, slab.Enters);
        Assert.Equal(100, slab.Exits);
        foreach (ContactProbe p in balls)
        {
            // Each ball hears the slab alone, in the right order.
            Assert.Equal(new[] { "enter slab", "exit slab" }, p.Events);
            Assert.InRange(p.Stays, 16, 20); // about 1.1 of overlap at 3 a second, less the entering step
        }
    }

    [Fact]
    public void TriggersOfOneBodyDoNotPairWithEachOther()
    {
        GameObject root = null!;
        GameEngine e = Scene(b =>
        {
            root = b.Object("fighter");
            b.Add<Rigidbody>(root, r => r.UseGravity = false);
            b.Add<CapsuleCollider>(root);
            b.Add<ContactProbe>(root);
            // The fist sits at the root's own place, inside its capsule, so the two overlap all
            // the time. They belong to one body, and that is the reason no enter is expected.
            GameObject fist = b.Object("fist", parent: root);
            b.Add<SphereCollider>(fist, c => c.IsTrigger = true);
            b.Add<ContactProbe>(fist);
        });
        Frames(e, 10);
        Assert.Equal(0, root.GetComponent<ContactProbe>()!.Enters);
        Assert.Equal(0, root.FindChild("fist")!.GetComponent<ContactProbe>()!.Enters);
    }

    [Fact]
    public void TriggerWithAnOnlyTagPairsWithThatTagAlone()
    {
        // A keep-off trigger among three visitors: only the tagged one is seen, by both sides, and a visitor
        // that takes the tag later enters then, while one that loses it leaves.
        GameObject zone = null!, fighter = null!, crowd = null!, other = null!;
        GameEngine e = Scene(b =>
        {
            zone = b.Object("zone");
            b.Add<BoxCollider>(zone, c => { c.IsTrigger = true; c.Size = new Vector3(6, 4, 6); c.OnlyWithTags = new[] { "Player" }; });
            b.Add<ContactProbe>(zone);
            fighter = b.Object("fighter", tag: "Player", position: new Vector3(-1.5f, 0, 0));
            crowd = b.Object("crowd", tag: "Enemy", position: new Vector3(1.5f, 0, 0));
            // The three visitors are at least 2 apart with a radius of 0.4, so they overlap the
            // zone but not one another. Any entry in their logs must come from the zone.
            other = b.Object("other", position: new Vector3(0, 0, 1.5f));
            foreach (GameObject o in new[] { fighter, crowd, other })
            {
                b.Add<SphereCollider>(o, c => { c.IsTrigger = true; c.Radius = 0.4f; });
                b.Add<ContactProbe>(o);
            }
        });
        Frames(e, 5);
        var zoneProbe = zone.GetComponent<ContactProbe>()!;
        Assert.Equal(new[] { "enter fighter" }, zoneProbe.Events);
        // The first of the five steps reports the enter and the other four report stays.
        Assert.Equal(4, zoneProbe.Stays);
        Assert.Equal(new[] { "enter zone" }, fighter.GetComponent<ContactProbe>()!.Events);
        Assert.Empty(crowd.GetComponent<ContactProbe>()!.Events);
        Assert.Equal(0, crowd.GetComponent<ContactProbe>()!.Stays);
        Assert.Empty(other.GetComponent<ContactProbe>()!.Events);

        // Tags are changed while the objects lie still inside the zone. The next step has to
        // notice the change without any collider being moved or added.
        other.Tag = "Player";
        fighter.Tag = "Enemy";
        Frames(e, 2);
        // The order is part of the check: what ends in a step is reported before what begins.
        Assert.Equal(new[] { "enter fighter", "exit fighter", "enter other" }, zoneProbe.Events);

        // Cleared, the trigger pairs with everything again.
        zone.GetComponent<BoxCollider>()!.OnlyWithTags = null;
        Frames(e, 2);
        Assert.Contains("enter crowd", zoneProbe.Events);
        // The first entry is the fighter's original enter, so it is skipped; what is looked for is
        // a second one after the list was cleared.
        Assert.Contains("enter fighter", zoneProbe.Events.Skip(1));
    }

    /// <summary>
    /// A trigger with a list answers only to objects whose tag is on it. When both have lists, each
    /// must name the other's tag, and a pair that fits from both sides is still reported only once.
    /// </summary>
    [Theory]
    // A's list, A's tag, B's list ("-": none, pairs with everything), B's tag, whether they pair
    [InlineData("x,y", "a", "-", "y", true)]
    [InlineData("x", "a", "-", "y", false)]
    [InlineData("b", "a", "a", "b", true)]   // each answers to the other
    [InlineData("b", "a", "c", "b", false)]  // B does not answer to A
    [InlineData("", "a", "-", "y", false)]   // an empty list pairs with nothing
    public void TriggersWithTagListsPairOnceWhenBothSidesAnswer(string listA, string tagA, string listB, string tagB, bool pair)
    {
        // "-" becomes null, meaning no list, while an empty string becomes an empty list. Without
        // `RemoveEmptyEntries` the empty string would split into one empty entry and the last row
        // would test something else.
        static string[]? List(string l) => l == "-" ? null : l.Split(',', StringSplitOptions.RemoveEmptyEntries);
        GameObject a = null!, b = null!;
        GameEngine e = Scene(s =>
        {
            a = s.Object("A", tag: tagA);
            s.Add<SphereCollider>(a, c => { c.IsTrigger = true; c.Radius = 1f; c.OnlyWithTags = List(listA); });
            s.Add<ContactProbe>(a);
            // The centres are 1.5 apart and the radii add up to 2, so the spheres always overlap
            // and only the tags decide.
            b = s.Object("B", tag: tagB, position: new Vector3(0, 0, 1.5f));
            s.Add<SphereCollider>(b, c => { c.IsTrigger = true; c.Radius = 1f; c.OnlyWithTags = List(listB); });
            s.Add<ContactProbe>(b);
        });
        Frames(e, 4);
        Assert.Equal(pair ? new[] { "enter B" } : Array.Empty<string>(), a.GetComponent<ContactProbe>()!.Events);
        Assert.Equal(pair ? new[] { "enter A" } : Array.Empty<string>(), b.GetComponent<ContactProbe>()!.Events);
        // Four frames: the enter takes the first, which leaves three stays. A pair handled twice
        // in a step would count more.
        Assert.Equal(pair ? 3 : 0, a.GetComponent<ContactProbe>()!.Stays);
    }

    [Fact]
    public void AnOnlyTagTriggerStillNeverPairsWithItsOwnBody()
    {
        // The trigger answers to its own body's tag, and reaches past that body's hand: neither pairs, while
        // a second body with the tag, nearby, does.
        GameObject fighter = null!, twin = null!;
        GameEngine e = Scene(b =>
        {
            fighter = b.Object("fighter", tag: "Player");
            b.Add<Rigidbody>(fighter, r => r.UseGravity = false);
            b.Add<CapsuleCollider>(fighter);
            // A second capsule on the same object, next to the solid one. It asks for the tag that
            // its own object and the hand carry, so only the rule about sharing a body keeps them
            // apart.
            b.Add<CapsuleCollider>(fighter, c => { c.IsTrigger = true; c.Radius = 1.5f; c.OnlyWithTags = new[] { "Player" }; });
            b.Add<ContactProbe>(fighter);
            GameObject hand = b.Object("hand", parent: fighter, tag: "Player", position: new Vector3(0, 0, 0.8f));
            b.Add<SphereCollider>(hand, c => { c.IsTrigger = true; c.Radius = 0.2f; });
            b.Add<ContactProbe>(hand);
            // The twin spans z = 1.4 to 2.2 and so reaches 0.1 into the trigger's radius of 1.5.
            // The hand ends at z = 1.0 and cannot touch the twin, which is why its own log must
            // stay empty.
            twin = b.Object("twin", tag: "Player", position: new Vector3(0, 0, 1.8f));
            b.Add<SphereCollider>(twin, c => c.Radius = 0.4f);
        });
        Frames(e, 3);
        Assert.Equal(new[] { "enter twin" }, fighter.GetComponent<ContactProbe>()!.Events);
        Assert.Empty(fighter.FindChild("hand")!.GetComponent<ContactProbe>()!.Events);
    }

    /// <summary>
    /// The ways a collider can vanish while it is inside a trigger.
    /// </summary>
    public enum Removal { Destroy, Deactivate, Disable }

    [Theory]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.Disable)]
    public void ColliderThatGoesAwayStopsReportingWithoutLeaving(Removal how)
    {
        GameObject zone = null!, visitor = null!;
        GameEngine e = Scene(b =>
        {
            zone = b.Object("zone");
            b.Add<BoxCollider>(zone, c => { c.IsTrigger = true; c.Size = new Vector3(4, 4, 4); });
            b.Add<ContactProbe>(zone);
            visitor = b.Object("visitor");
            // Without gravity the visitor stays at the origin, so it can leave the contact only by
            // being removed.
            b.Add<Rigidbody>(visitor, r => r.UseGravity = false);
            b.Add<SphereCollider>(visitor);
        });
        Frames(e, 5);
        var probe = zone.GetComponent<ContactProbe>()!;
        Assert.Equal(1, probe.Enters);
        Assert.Equal(4, probe.Stays);

        switch (how)
        {
            case Removal.Destroy: e.Destroy(visitor); break;
            case Removal.Deactivate: visitor.SetActive(false); break;
            default: visitor.GetComponent<SphereCollider>()!.Enabled = false; break;
        }
        Frames(e, 10);
        int stays = how == Removal.Destroy ? 5 : 4; // a destroyed object lasts to the end of its frame
        Assert.Equal(stays, probe.Stays);
        // Going away is not leaving: the pair is dropped without an exit hook. Code that counts
        // enters against exits has to allow for that.
        Assert.Equal(0, probe.Exits);
        // The zone still lies in the ray's path, but rays pass through triggers unless asked not
        // to, so a hit here could only be the visitor.
        Assert.False(e.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _));

        // A destroyed object cannot come back, so the return is tested for the other two cases.
        if (how == Removal.Destroy) return;
        if (how == Removal.Deactivate) visitor.SetActive(true);
        else visitor.GetComponent<SphereCollider>()!.Enabled = true;
        Frames(e, 2);
        // The dropped pair was forgotten, so the visitor's return counts as a new enter even
        // though no exit came in between.
        Assert.Equal(2, probe.Enters);
        Assert.True(e.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out RaycastHit hit));
        Assert.Same(visitor, hit.GameObject);
    }

    [Fact]
    public void ThrowingHookIsHandledByTheEngineAndTheOthersStillRun()
    {
        var log = new Log { Console = false };
        // Built by hand because the engines from `Scene` are made with `CatchComponentErrors` off,
        // and this test needs it on. Such an engine is not on the base class's list, so it is
        // disposed here.
        using var e = new GameEngine(SavedStore.InMemory(log), log, new EngineOptions { CatchComponentErrors = true });
        GameObject zone = null!;
        e.AddScene("t", b =>
        {
            zone = b.Object("zone");
            b.Add<BoxCollider>(zone, c => c.IsTrigger = true);
            // Added ahead of the probe on the same object. The probe's count of 1 shows that the
            // exception did not end the round of hooks.
            b.Add<Thrower>(zone);
            b.Add<ContactProbe>(zone);
            GameObject v = b.Object("visitor");
            b.Add<SphereCollider>(v);
        });
        e.LoadSceneNow("t");
        Frames(e, 3);
        Assert.Equal(1, zone.GetComponent<ContactProbe>()!.Enters);
        // The logged line has to name the hook that threw, not just the exception.
        Assert.Contains(log.Recent, l => l.Contains("trigger enter"));
    }

    public sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    // ---------------------------------------------------------------- ray casts

    public enum Ray { Plain, LongDirection, TooShort, IgnoreSelf, StartInsideSelf, TriggerSkipped, TriggerHit, ZeroDirection, Sideways }

    /// <summary>
    /// Worked distances from the origin at y = 4.5: the ground's top is at 0, so 4.5; the zone's
    /// top is at 2, so 2.5. The sideways ray starts at x = 0 and the wall's face is at 3 - 0.25 =
    /// 2.75.
    /// </summary>
    [Theory]
    [InlineData(Ray.Plain, "ground", 4.5f)]
    [InlineData(Ray.LongDirection, "ground", 4.5f)]
    [InlineData(Ray.TooShort, null, 0f)]
    [InlineData(Ray.IgnoreSelf, "ground", 4.5f)]
    [InlineData(Ray.StartInsideSelf, "caster", 0f)]
    [InlineData(Ray.TriggerSkipped, "ground", 4.5f)]
    [InlineData(Ray.TriggerHit, "zone", 2.5f)]
    [InlineData(Ray.ZeroDirection, null, 0f)]
    [InlineData(Ray.Sideways, "wall", 2.75f)]
    public void RaycastFindsTheNearestCollider(Ray which, string? expected, float distance)
    {
        GameObject caster = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            caster = b.Object("caster", position: new Vector3(0, 4.5f, 0));
            b.Add<SphereCollider>(caster, c => c.Radius = 0.5f);
            // The hand spans y = 3.8 to 4.4, just below the ray's start. Ignoring the caster has
            // to cover its children too, otherwise the downward rays would stop at the hand after
            // 0.1.
            GameObject hand = b.Object("hand", parent: caster, position: new Vector3(0, -0.4f, 0));
            b.Add<SphereCollider>(hand, c => c.Radius = 0.3f);
            GameObject zone = b.Object("zone", position: new Vector3(0, 1, 0));
            b.Add<BoxCollider>(zone, c => { c.IsTrigger = true; c.Size = new Vector3(2, 2, 2); });
            GameObject wall = b.Object("wall", position: new Vector3(3, 3, 0));
            b.Add<BoxCollider>(wall, c => c.Size = new Vector3(0.5f, 2, 2));
        });
        Frames(e, 1);

        Vector3 origin = new(0, 4.5f, 0);
        Vector3 down = -Vector3.UnitY;
        RaycastHit hit;
        // The direction's length must not matter: with `down * 7f` the distance is still 4.5 and
        // not 4.5 / 7. A limit of 4.4 ends just short of the ground, a start inside a collider is
        // a hit at distance 0, and a zero direction finds nothing even though it starts inside the
        // caster.
        bool found = which switch
        {
            Ray.Plain => e.Physics.Raycast(origin, down, 10f, out hit, ignore: caster),
            Ray.LongDirection => e.Physics.Raycast(origin, down * 7f, 10f, out hit, ignore: caster),
            Ray.TooShort => e.Physics.Raycast(origin, down, 4.4f, out hit, ignore: caster),
            Ray.IgnoreSelf => e.Physics.Raycast(origin, down, 10f, out hit, caster),
            Ray.StartInsideSelf => e.Physics.Raycast(origin, down, 10f, out hit),
            Ray.TriggerSkipped => e.Physics.Raycast(origin, down, 10f, out hit, caster, hitTriggers: false),
            Ray.TriggerHit => e.Physics.Raycast(origin, down, 10f, out hit, caster, hitTriggers: true),
            Ray.ZeroDirection => e.Physics.Raycast(origin, Vector3.Zero, 10f, out hit),
            _ => e.Physics.Raycast(new Vector3(0, 3, 0), Vector3.UnitX, 10f, out hit, caster),
        };
        if (expected is null)
        {
            Assert.False(found);
            return;
        }
        Assert.True(found);
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Same(hit.GameObject, hit.Collider.GameObject);
        Assert.Equal(distance, hit.Distance, 3);
        // A ray that starts inside a collider crosses no surface, so its point and normal are left
        // unchecked.
        if (distance > 0f)
        {
            Vector3 start = which == Ray.Sideways ? new Vector3(0, 3, 0) : origin;
            Vector3 dir = which == Ray.Sideways ? Vector3.UnitX : down;
            Assert.True(Vector3.Distance(start + dir * distance, hit.Point) < 1e-3f);
            // The normal faces back along the ray, which makes its dot product with the direction
            // close to -1.
            Assert.True(Vector3.Dot(hit.Normal, dir) < -0.99f, $"normal {hit.Normal}");
        }
    }

    [Fact]
    public void RaycastSeesCollidersAddedSinceTheLastStep()
    {
        // No frame is run, so no step has seen the ground yet; the ray itself must find a collider
        // that was only just added.
        GameEngine e = Scene(b => Ground(b));
        Assert.True(e.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out RaycastHit hit));
        Assert.Equal("ground", hit.GameObject.Name);
    }

    [Fact]
    public void RaysFromTheStepsBoxesHitWhatTheSolversTreeHits()
    {
        // A packed, moving pile with a long floor, a turned wall and fists on bones: rays of every length
        // and direction, cast between steps, find the same collider, distance and normal both ways.
        var bodies = new List<GameObject>();
        GameEngine e = Scene(b =>
        {
            Ground(b);
            GameObject wall = b.Object("wall", position: new Vector3(0, 1, 4), euler: new Vector3(0, 30, 0));
            b.Add<BoxCollider>(wall, c => c.Size = new Vector3(3, 2, 0.4f));
            // A fixed seed builds the same pile in every run, so a mismatch can be reproduced. The
            // rays below have a seed of their own.
            var random = new Random(7);
            for (int i = 0; i < 30; i++)
            {
                GameObject o = b.Object("body" + i, position: new Vector3((float)random.NextDouble() - 0.5f, 0.6f + 0.5f * (i % 4), -3f + 0.2f * i));
                b.Add<Rigidbody>(o);
                if (i % 3 == 0) b.Add<CapsuleCollider>(o, c => { c.Radius = 0.3f; c.Height = 1.4f; });
                else if (i % 3 == 1) b.Add<BoxCollider>(o, c => c.Size = new Vector3(0.5f, 0.7f, 0.4f));
                else b.Add<SphereCollider>(o, c => c.Radius = 0.35f);
                // Rays skip triggers by default, so the fists are there to be passed over: one
                // reported as a hit by either way would show up as a difference.
                GameObject fist = b.Object("fist" + i, parent: o, position: new Vector3(0, 0.3f, 0.4f));
                b.Add<SphereCollider>(fist, c => { c.IsTrigger = true; c.Radius = 0.15f; });
                bodies.Add(o);
            }
        });
        var rays = new Random(11);
        int hits = 0, fromBoxes = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            Frames(e, 1);
            for (int k = 0; k < 40; k++)
            {
                // Origins lie within x of 2, y from -0.5 to 2.5 and z of 5 about the middle, so
                // some rays start inside the floor or inside a body.
                var origin = new Vector3((float)rays.NextDouble() * 4f - 2f, (float)rays.NextDouble() * 3f - 0.5f, (float)rays.NextDouble() * 10f - 5f);
                var dir = new Vector3((float)rays.NextDouble() - 0.5f, (float)rays.NextDouble() - 0.5f, (float)rays.NextDouble() - 0.5f);
                // Every fifth ray has no limit, which checks that an infinite length does not
                // upset the search; the others reach up to 4 units.
                float length = k % 5 == 0 ? float.PositiveInfinity : (float)rays.NextDouble() * 4f;
                // Even-numbered rays ignore one body and its fist: ray 32 ignores body 32 % 30 =
                // 2.
                GameObject? ignore = k % 2 == 0 ? bodies[k % bodies.Count] : null;
                long before = e.Physics.RaysFromIndex;
                bool a = e.Physics.Raycast(origin, dir, length, out RaycastHit viaBoxes, ignore);
                // The counter rises when a ray is answered from the boxes, so the difference tells
                // whether this one was or whether it took the other way.
                fromBoxes += (int)(e.Physics.RaysFromIndex - before);
                e.Physics.RaysUseBoxes = false;
                bool t = e.Physics.Raycast(origin, dir, length, out RaycastHit viaTree, ignore);
                // Must be set back before the next ray, or both of its casts would use the tree
                // and the comparison would prove nothing.
                e.Physics.RaysUseBoxes = true;
                Assert.Equal(t, a);
                if (!t) continue;
                hits++;
                Assert.Same(viaTree.Collider, viaBoxes.Collider);
                // Compared without a tolerance: both ways must arrive at the same float, not just
                // at a close one.
                Assert.Equal(viaTree.Distance, viaBoxes.Distance);
                Assert.Equal(viaTree.Normal, viaBoxes.Normal);
            }
        }
        // These limits keep the test from passing on nothing. Of the 1600 rays enough must hit
        // something, and most must really have gone through the boxes, since otherwise the tree
        // would be compared with itself.
        Assert.True(hits > 400, $"{hits} hits");
        Assert.True(fromBoxes > 1000, $"{fromBoxes} rays from the boxes");
    }

    [Fact]
    [Guards("a ray through the step's boxes meeting a body where its transform was moved since the step, not where the solver has it")]
    public void RaysMeetABodyWhereTheLastStepLeftItThoughItsTransformMovedSince()
    {
        GameObject body = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            GameObject zone = b.Object("zone", position: new Vector3(5, 1, 0));
            b.Add<BoxCollider>(zone, c => c.IsTrigger = true);
            body = b.Object("body", position: new Vector3(0, 1, 0));
            b.Add<Rigidbody>(body, r => r.UseGravity = false);
            b.Add<CapsuleCollider>(body, c => { c.Radius = 0.3f; c.Height = 1.4f; });
        });
        Frames(e, 2);
        // Moved with no frame after it, so the simulation still has the body at z = 0. Rays answer
        // for the state after the last step and not for the transform.
        body.Transform.Position = new Vector3(0, 1, 3);
        foreach (bool boxes in new[] { true, false })
        {
            e.Physics.RaysUseBoxes = boxes;
            Assert.True(e.Physics.Raycast(new Vector3(-2, 1, 0), Vector3.UnitX, 4f, out RaycastHit hit));
            Assert.Equal("body", hit.GameObject.Name);
            // From x = -2 to the capsule's side at x = -0.3 is 1.7.
            Assert.Equal(1.7f, hit.Distance, 3);
            // The same ray at z = 3, where the transform now is, must find nothing until a step
            // has taken the move over.
            Assert.False(e.Physics.Raycast(new Vector3(-2, 1, 3), Vector3.UnitX, 4f, out _));
        }
    }

    public enum BetweenSteps { Added, Disabled, Destroyed, Deactivated }

    /// <summary>
    /// A change between two steps has to be visible to rays at once, whichever way they are
    /// answered. "roof" means the ray stops on it at y = 2.1, "ground" that it passes through to
    /// the floor.
    /// </summary>
    [Theory]
    [InlineData(BetweenSteps.Added, "roof")]
    [InlineData(BetweenSteps.Disabled, "ground")]
    [InlineData(BetweenSteps.Destroyed, "roof")] // a destroyed object lasts to the end of the frame
    [InlineData(BetweenSteps.Deactivated, "ground")]
    public void RaysSeeCollidersChangedSinceTheLastStep(BetweenSteps change, string expected)
    {
        GameObject roof = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            GameObject zone = b.Object("zone", position: new Vector3(5, 1, 0));
            b.Add<BoxCollider>(zone, c => c.IsTrigger = true);
            // In this case the scene starts without a roof; the object is created further down,
            // after two steps have run.
            if (change == BetweenSteps.Added) return;
            roof = b.Object("roof", position: new Vector3(0, 2, 0));
            b.Add<BoxCollider>(roof, c => c.Size = new Vector3(2, 0.2f, 2));
        });
        Frames(e, 2);
        switch (change)
        {
            case BetweenSteps.Added:
                roof = e.CreateObject("roof");
                roof.Transform.Position = new Vector3(0, 2, 0);
                roof.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
                break;
            case BetweenSteps.Disabled: roof.GetComponent<BoxCollider>()!.Enabled = false; break;
            case BetweenSteps.Destroyed: e.Destroy(roof); break;
            default: roof.SetActive(false); break;
        }
        Assert.True(e.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out RaycastHit hit));
        Assert.Equal(expected, hit.GameObject.Name);
        e.Physics.RaysUseBoxes = false;
        Assert.True(e.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out RaycastHit viaTree));
        // The tree has to give the same collider, so the two ways agree even before the next step.
        Assert.Same(viaTree.Collider, hit.Collider);

        // Once a step has seen the change (a destroyed object goes at the end of the coming frame) the
        // boxes answer again, and the floor is met where it was.
        e.Physics.RaysUseBoxes = true;
        Frames(e, 2);
        long before = e.Physics.RaysFromIndex;
        // At x = 3 and z = 3 the ray passes beside the roof, which reaches only 1 from the middle,
        // so the answer is the ground in all four cases.
        Assert.True(e.Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, 10f, out hit));
        // Exactly one more ray counted from the boxes. If the change had left them out of use for
        // good, the results would still be right but this would fail.
        Assert.Equal(before + 1, e.Physics.RaysFromIndex);
        Assert.Equal("ground", hit.GameObject.Name);
        Assert.Equal(5f, hit.Distance, 4);
    }

    // ---------------------------------------------------------------- determinism and upkeep

    private (List<float> values, List<string> events) Pile()
    {
        var bodies = new List<GameObject>();
        var probes = new List<ContactProbe>();
        GameEngine e = Scene(b =>
        {
            Ground(b);
            GameObject zone = b.Object("zone", position: new Vector3(0, 0.5f, 0));
            b.Add<BoxCollider>(zone, c => { c.IsTrigger = true; c.Size = new Vector3(3, 1, 3); });
            probes.Add(b.Add<ContactProbe>(zone));
            for (int i = 0; i < 24; i++)
            {
                // Four columns in x, three rows in z, and each body 0.7 higher than the one
                // before, so that they fall one after another. Body 7 starts at x = 0.8, y = 5.9,
                // z = 0.
                var at = new Vector3((i % 4) * 0.6f - 1f, 1f + i * 0.7f, (i / 4 % 3) * 0.5f - 0.5f);
                GameObject o = b.Object("b" + i, position: at, euler: new Vector3(i * 7, i * 13, 0));
                b.Add<Rigidbody>(o);
                if (i % 3 == 0) b.Add<BoxCollider>(o, c => c.Size = new Vector3(0.5f, 0.4f, 0.6f));
                else if (i % 3 == 1) b.Add<SphereCollider>(o, c => c.Radius = 0.3f);
                else b.Add<CapsuleCollider>(o, c => { c.Radius = 0.2f; c.Height = 0.9f; });
                probes.Add(b.Add<ContactProbe>(o));
                bodies.Add(o);
            }
        });
        // Four seconds; the highest body starts at y = 17.1 and needs about 1.9 s to reach the
        // ground, so the whole pile has collided by the end.
        Frames(e, 200);
        var values = new List<float>();
        foreach (GameObject o in bodies)
        {
            Vector3 p = o.Transform.Position;
            Quaternion q = o.Transform.Rotation;
            // Seven numbers a body, 168 in all, in the order of creation, so the same index means
            // the same quantity in both runs.
            values.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
        }
        var events = new List<string>();
        // Joined probe by probe, the zone first, so a change in the order in which one object
        // heard its contacts shows up as a difference.
        foreach (ContactProbe p in probes) events.AddRange(p.Events);
        return (values, events);
    }

    [Fact]
    public void TwoIdenticalRunsGiveBitIdenticalResults()
    {
        (List<float> first, List<string> firstEvents) = Pile();
        (List<float> second, List<string> secondEvents) = Pile();
        Assert.Equal(first.Count, second.Count);
        // Compares the bits instead of the values, because the smallest drift counts and a
        // tolerance would hide it.
        for (int i = 0; i < first.Count; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i]), BitConverter.SingleToInt32Bits(second[i]));
        Assert.Equal(firstEvents, secondEvents);
        // Makes sure that the equal logs were not simply empty or one-sided: both collisions and
        // triggers must have happened.
        Assert.Contains(firstEvents, s => s.StartsWith("hit"));
        Assert.Contains(firstEvents, s => s.StartsWith("enter"));
    }

    [Fact]
    public void SteadyStepsAllocateNothing()
    {
        // Walkers with swinging trigger fists on a ground, overlapping a trigger zone and each other.
        var swings = new List<Swing>();
        GameEngine e = Scene(b =>
        {
            Ground(b);
            GameObject zone = b.Object("zone");
            b.Add<BoxCollider>(zone, c => { c.IsTrigger = true; c.Size = new Vector3(6, 4, 6); });
            // `ContactProbe` builds strings and grows a list, which would be counted as the step's
            // own allocation, so this scene uses a probe that only adds to an integer.
            b.Add<SafeProbe>(zone);
            for (int i = 0; i < 12; i++)
            {
                // Walkers stand 0.5 apart with a radius of 0.3, so neighbours overlap and the
                // solver has contacts to work on.
                GameObject w = b.Object("w" + i, position: new Vector3(i * 0.5f - 3f, 0, 0));
                b.Add<Rigidbody>(w, r => r.FreezeRotation = RotationLock.X | RotationLock.Z);
                b.Add<CapsuleCollider>(w, c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
                GameObject fist = b.Object("fist", parent: w, position: new Vector3(0, 1, 0));
                b.Add<SphereCollider>(fist, c => { c.IsTrigger = true; c.Radius = 0.3f; });
                swings.Add(b.Add<Swing>(fist));
                b.Add<SafeProbe>(fist);
            }
        });
        // Two seconds of warm-up, so that buffers have grown and code has been compiled before
        // counting starts. The single ray below does the same for the ray path.
        Frames(e, 100);
        e.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _, hitTriggers: true);
        // NOTE: on a loaded machine the runtime may still be moving a method to its final compiled form in the
        // first window, which it pays for on this thread. A leak in the step pays every window; so one clean
        // window of three is the test.
        string seen = "";
        for (int window = 0; window < 3; window++)
        {
            long stepBytes = 0, rayBytes = 0, solverBefore = e.Physics.SolverAllocatedBytes;
            for (int i = 0; i < 100; i++)
            {
                // `Step` is called directly and not through `Frame`, so no `OnFrame` runs and the
                // fists have to be moved by hand. This happens before the first reading, which
                // keeps it out of the count.
                foreach (Swing s in swings) s.Advance(Dt);
                long before = GC.GetAllocatedBytesForCurrentThread();
                e.Physics.Step(Dt);
                long between = GC.GetAllocatedBytesForCurrentThread();
                // Cast right after the step's reading, so the bytes of the step and of the ray are
                // kept apart by `between`. The counter covers the current thread only.
                e.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _, hitTriggers: true);
                rayBytes += GC.GetAllocatedBytesForCurrentThread() - between;
                stepBytes += between - before;
            }
            // What the solver allocates inside its own step is its business, and is counted apart.
            long solverBytes = e.Physics.SolverAllocatedBytes - solverBefore;
            // One clean window ends the test with success; otherwise the figures are kept for the
            // failure message, which is put together outside the measured calls.
            if (stepBytes - solverBytes == 0 && rayBytes == 0) return;
            seen += $" [step {stepBytes} (solver {solverBytes}), ray casts {rayBytes}]";
        }
        Assert.Fail("every window of 100 steps allocated:" + seen);
    }

    public sealed class Swing : Component
    {
        private float _t;

        protected internal override void OnFrame() => Advance(Time.FrameTime);

        /// <summary>
        /// Separate from `OnFrame` so that the allocation test can drive the swing without running
        /// a frame.
        /// </summary>
        public void Advance(float dt)
        {
            _t += dt;
            // The fist swings 0.6 to either side at its built height of 1. One full swing takes 2π
            // / 5 = 1.26 s, about 63 steps, so a window of 100 steps includes more than one.
            Transform.LocalPosition = new Vector3(MathF.Sin(_t * 5f) * 0.6f, 1f, 0f);
        }
    }

    /// <summary>Counts hooks without allocating.</summary>
    public sealed class SafeProbe : Component
    {
        public int Calls;
        protected internal override void OnTriggerEnter(Collider other) => Calls++;
        protected internal override void OnTriggerStay(Collider other) => Calls++;
        protected internal override void OnTriggerExit(Collider other) => Calls++;
        protected internal override void OnCollisionEnter(Collision collision) => Calls++;
    }
}

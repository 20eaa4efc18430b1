/*
 * Checks that the solver's shapes and bodies follow colliders that are switched, resized, moved or
 * re-parented between steps, and that bodies get enough contact room. Each test builds its own
 * engine with the inherited Scene, runs Frames so the first state reaches the solver, makes its
 * change, and reads the outcome by ray cast, contact events or positions. The torso tests share
 * Rider, SetAway and TopBelow, which must agree on where the torso sits. The test of a ray cast's
 * rebuild differs on purpose: no frame runs between its change and the cast, so the cast itself
 * has to notice.
 */
using System.Numerics;
using System.Reflection;
using BrawlLine.Engine;
using Jitter2;
using Jitter2.Dynamics;

namespace BrawlLine.Tests.Engine;

/// <summary>
/// How colliders and bodies are handed to the solver: a body's collider that leaves the physics and comes
/// back (a rider's torso after a slide), and the room a new body is given for its contacts.
/// </summary>
public sealed class PhysicsTestsRegistration : PhysicsScenes
{
    /// <summary>
    /// The three levels at which the torso can leave the physics: its collider alone, the object
    /// holding it, or the parent object that carries the body.
    /// </summary>
    public enum Away { ColliderOff, ObjectOff, BodyObjectOff }

    /// <summary>
    /// Rider places the torso at this offset along x and TopBelow aims its ray there, so both have
    /// to use the same value.
    /// </summary>
    private const float Forward = 0.3f;

    /// <summary>A kinematic rider at <paramref name="x"/> with a torso box above its origin, a little forward.</summary>
    private GameEngine Rider(float x, out GameObject rider, out BoxCollider torso)
    {
        // A lambda can't capture an out parameter, so the objects go through locals and are copied
        // out once Scene has run the builder.
        GameObject r = null!;
        BoxCollider t = null!;
        GameEngine e = Scene(b =>
        {
            r = b.Object("rider", position: new Vector3(x, 0f, 0f));
            b.Add<Rigidbody>(r, rb => rb.IsKinematic = true);
            GameObject chest = b.Object("torso", parent: r, position: new Vector3(Forward, 1f, 0f));
            t = b.Add<BoxCollider>(chest, c => c.Size = Vector3.One);
        });
        rider = r;
        torso = t;
        return e;
    }

    private static void SetAway(Away how, GameObject rider, BoxCollider torso, bool away)
    {
        switch (how)
        {
            case Away.ColliderOff: torso.Enabled = !away; break;
            case Away.ObjectOff: torso.GameObject.SetActive(!away); break;
            // BodyObjectOff lands here: the torso's own switches stay on, and it leaves only
            // because its parent is inactive.
            default: rider.SetActive(!away); break;
        }
    }

    /// <summary>The height of the top of the torso of a rider at <paramref name="x"/>, or null when nothing is there.</summary>
    private static float? TopBelow(GameEngine e, float x)
    {
        // The ray runs from height 10 down to -10. The unit box centred at height 1 has its top at
        // 1.5, so the hit distance is 8.5 and the result 10 - 8.5 = 1.5.
        if (!e.Physics.Raycast(new Vector3(x + Forward, 10f, 0f), -Vector3.UnitY, 20f, out RaycastHit hit)) return null;
        return 10f - hit.Distance;
    }

    [Theory]
    [InlineData(Away.ColliderOff, 0f)]
    [InlineData(Away.ObjectOff, 0f)]
    [InlineData(Away.BodyObjectOff, 0f)]
    [InlineData(Away.ColliderOff, 3001.7f)]
    [InlineData(Away.BodyObjectOff, 3001.7f)]
    public void ATorsoSwitchedOffAndOnIsWhereItWasAndStillStopsWhatFalls(Away how, float x)
    {
        GameEngine e = Rider(x, out GameObject rider, out BoxCollider torso);
        Frames(e, 2);
        Assert.Equal(1.5f, TopBelow(e, x)!.Value, 3);
        // Read after the first frames, once the torso is registered, so the check after the three
        // slides compares against a shape already in use.
        object? shape = torso.Shape;

        for (int slide = 0; slide < 3; slide++)
        {
            SetAway(how, rider, torso, away: true);
            Frames(e, 2);
            Assert.Null(TopBelow(e, x));
            // It rides on while the torso is away: far down the track its pose on the body, worked out
            // from world poses, comes out a rounding off from the last time.
            x += 37.31f;
            // Moved before it is switched back on, so the torso has to return at the new x and not
            // where it left.
            rider.Transform.Position = new Vector3(x, 0f, 0f);
            SetAway(how, rider, torso, away: false);
            Frames(e, 2);
            Assert.Equal(1.5f, TopBelow(e, x)!.Value, 3);
        }
        // The same shape came back each time, under the same collider.
        Assert.Same(shape, torso.Shape);

        // A ball dropped on it lands on it, and the torso hears the contact.
        ContactProbe probe = torso.GameObject.AddComponent<ContactProbe>();
        GameObject ball = e.CreateObject("ball");
        ball.Transform.Position = new Vector3(x + Forward, 3f, 0f);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        Frames(e, 150);
        // The ball's centre should rest at the torso's top plus its radius, 1.5 + 0.25 = 1.75; the
        // range leaves 0.03 either way.
        Assert.InRange(ball.Transform.Position.Y, 1.72f, 1.78f);
        Assert.Equal(1, probe.Hits);
        Assert.Equal("ball", probe.HitOther);
    }

    [Fact]
    public void ATorsoResizedOrMovedWhileAwayComesBackAsItIsNow()
    {
        GameEngine e = Rider(0f, out GameObject rider, out BoxCollider torso);
        Frames(e, 2);
        object? first = torso.Shape;

        torso.Enabled = false;
        torso.Size = new Vector3(1f, 2f, 1f);
        Frames(e, 1);
        torso.Enabled = true;
        Frames(e, 1);
        // The box is now 2 high around a centre at height 1, so its top is at 2. The old shape
        // would still give 1.5.
        Assert.Equal(2f, TopBelow(e, 0f)!.Value, 3);
        Assert.NotSame(first, torso.Shape);

        // Moved up on its body while away: a new pose on the body, so a new shape there.
        object? second = torso.Shape;
        torso.GameObject.SetActive(false);
        torso.Transform.LocalPosition = new Vector3(Forward, 2f, 0f);
        Frames(e, 1);
        torso.GameObject.SetActive(true);
        Frames(e, 1);
        // The centre is now at height 2 and the box keeps its height of 2 from the resize above,
        // so the top is at 3.
        Assert.Equal(3f, TopBelow(e, 0f)!.Value, 3);
        Assert.NotSame(second, torso.Shape);
        // The torso is a direct child of the body's object, so its pose on the body equals its
        // local position.
        Assert.Equal(new Vector3(Forward, 2f, 0f), torso.LocalPos);
    }

    // ---------------------------------------------------------------- room for contacts

    [Fact]
    public void NewBodiesHaveRoomForTheirContactsAndAPileGrowsPastIt()
    {
        // Forty balls dropped into a narrow pit: the floor ends up under far more balls than the room given.
        var balls = new List<GameObject>();
        GameEngine e = Scene(b =>
        {
            GameObject floor = b.Object("floor", position: new Vector3(0f, -0.5f, 0f));
            b.Add<BoxCollider>(floor, c => c.Size = new Vector3(4f, 1f, 4f));
            for (int i = 0; i < 4; i++)
            {
                // Walls 0 and 1 close the pit along x, 2 and 3 along z. Centred 2.5 out and 1
                // thick, their inner faces stand at 2, flush with the floor's edges.
                GameObject wall = b.Object("wall" + i, position: new Vector3(i < 2 ? (i == 0 ? -2.5f : 2.5f) : 0f, 5f, i >= 2 ? (i == 2 ? -2.5f : 2.5f) : 0f));
                b.Add<BoxCollider>(wall, c => c.Size = i < 2 ? new Vector3(1f, 10f, 6f) : new Vector3(6f, 10f, 1f));
            }
            for (int i = 0; i < 40; i++)
            {
                // Layers of 4 by 4, so 40 balls make 16, 16 and 8. Ball 21 has column 1, row 1 and
                // layer 1, which puts it at (-0.5, 1.65, -0.5).
                GameObject o = b.Object("ball" + i, position: new Vector3(-1.5f + i % 4, 0.6f + 1.05f * (i / 16), -1.5f + i / 4 % 4));
                b.Add<Rigidbody>(o);
                b.Add<SphereCollider>(o, c => c.Radius = 0.5f);
                balls.Add(o);
            }
        });
        // The field is found by its name, so renaming it still compiles and fails only when the
        // test runs.
        var solver = (World)typeof(PhysicsWorld).GetField("_world", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(e.Physics)!;
        Frames(e, 1);
        // These two are asserted before any room is measured, so a library whose internals can't
        // be reached fails with its own message.
        Assert.True(SolverRoom.Available, "the solver's contact sets are reachable in this version of the library");
        Assert.True(SolverRoom.Stocked, "the solver's pair tables and step lists are reachable in this version of the library");
        Assert.All(solver.RigidBodies.Where(r => r != solver.NullBody), r => Assert.True(SolverRoom.ContactRoom(r) >= SolverRoom.Room));

        Frames(e, 150);
        // The floor has no Rigidbody, so its solver body is recognised by the collider in its tag.
        RigidBody floorBody = solver.RigidBodies.First(r => r.Tag is Collider { GameObject.Name: "floor" });
        Assert.True(floorBody.Contacts.Count > SolverRoom.Room, $"the floor touches {floorBody.Contacts.Count} balls");
        // A ball of radius 0.5 rests with its centre at 0.5, so this allows a sinking of 0.1.
        Assert.All(balls, o => Assert.True(o.Transform.Position.Y > 0.4f, $"{o.Name} sank to {o.Transform.Position.Y}"));
    }

    [Fact]
    [Guards("a collider switched on missed by a ray cast's rebuild when another object was switched off beside it")]
    public void ARayCastsRebuildTakesInCollidersSwitchedOnSinceTheStep()
    {
        BoxCollider wall = null!;
        GameObject lamp = null!;
        GameEngine e = Scene(b =>
        {
            GameObject w = b.Object("wall", position: new Vector3(0, 0, 3));
            wall = b.Add<BoxCollider>(w, c => { c.Size = new Vector3(2, 2, 0.2f); c.Enabled = false; });
            lamp = b.Object("lamp", position: new Vector3(5, 0, 0));
            b.Add<SphereCollider>(lamp);
        });
        Frames(e, 2);
        Assert.False(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));
        wall.Enabled = true;
        // One collider comes in and another goes out with no frame between, so a rebuild that
        // handled only the removal would miss the wall. The lamp stands at x = 5, clear of the
        // ray.
        lamp.SetActive(false);
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out RaycastHit hit));
        Assert.Same(wall, hit.Collider);
    }

    [Fact]
    [Guards("a collider moved under another body keeping the body it left, when only colliders were switched since the step")]
    public void AColliderMovedUnderAnotherBodyGoesWithThatBody()
    {
        GameObject left = null!, right = null!, hand = null!, fist = null!;
        GameEngine e = Scene(b =>
        {
            left = b.Object("left", position: new Vector3(-3, 0, 0));
            b.Add<Rigidbody>(left, r => r.UseGravity = false);
            b.Add<SphereCollider>(left);
            right = b.Object("right", position: new Vector3(3, 0, 0));
            b.Add<Rigidbody>(right, r => r.UseGravity = false);
            b.Add<SphereCollider>(right);
            hand = b.Object("hand", parent: left, position: new Vector3(0, 2, 0));
            b.Add<SphereCollider>(hand, c => c.Radius = 0.3f);
            fist = b.Object("fist", parent: left, position: new Vector3(0, -2, 0), active: false);
            b.Add<SphereCollider>(fist, c => { c.IsTrigger = true; c.Radius = 0.3f; });
        });
        Frames(e, 2);
        hand.SetParent(right);
        // Switching the fist on adds a collider change in the same step as the hand's new parent,
        // the combination this test is about.
        fist.SetActive(true);
        Frames(e, 1);
        // Pushed, the right body carries the hand with it; the left one does not.
        right.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 5);
        Frames(e, 10);
        // The ray starts 2 above the hand and meets its sphere of radius 0.3 at 1.7, within the
        // reach of 1.9. A shape left behind with the other body would not be under the moved hand.
        Assert.True(e.Physics.Raycast(hand.Transform.Position + new Vector3(0, 2, 0), -Vector3.UnitY, 1.9f, out RaycastHit hit));
        Assert.Same(hand.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Equal(right.Transform.Position.Z, hand.Transform.Position.Z, 3);
        Assert.True(hand.Transform.Position.Z > 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [Guards("a trigger's pose worked out from the parent its object had before it was moved in the hierarchy")]
    public void ATriggerMovedInTheHierarchyIsWhereItsNewParentPutsIt(bool strikerToo)
    {
        GameObject right = null!, arm = null!, striker = null!, pad = null!;
        GameEngine e = Scene(b =>
        {
            GameObject left = b.Object("left", position: new Vector3(-5, 0, 0));
            right = b.Object("right", position: new Vector3(5, 0, 0));
            arm = b.Object("arm", parent: left);
            GameObject fist = b.Object("fist", parent: arm);
            b.Add<SphereCollider>(fist, c => { c.IsTrigger = true; c.Radius = 0.3f; });
            // At (5, 5, 0) once active, well above the pad, so switching it on must add no event
            // of its own.
            striker = b.Object("striker", parent: right, position: new Vector3(0, 5, 0), active: false);
            b.Add<SphereCollider>(striker, c => { c.IsTrigger = true; c.Radius = 0.3f; });
            pad = b.Object("pad", position: new Vector3(5, 0, 0));
            b.Add<BoxCollider>(pad, c => c.IsTrigger = true);
            b.Add<ContactProbe>(pad);
        });
        Frames(e, 3);
        Assert.Empty(pad.GetComponent<ContactProbe>()!.Events);
        // Keeping the local pose carries the arm from x = -5 to x = 5, onto the pad. The fist's
        // own parent is unchanged, so its trigger has to follow a move made higher up.
        arm.SetParent(right, keepWorldPose: false);
        if (strikerToo) striker.SetActive(true);
        Frames(e, 1);
        // The whole list is compared, so a second enter, or one from the striker, fails as surely
        // as a missing one.
        Assert.Equal(new[] { "enter fist" }, pad.GetComponent<ContactProbe>()!.Events);
    }
}

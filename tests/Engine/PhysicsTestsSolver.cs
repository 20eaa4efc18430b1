using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;
using Jitter2;
using Jitter2.Dynamics;

namespace BrawlLine.Tests.Engine;

/// <summary>How the world drives the solver: the size of its pair table, and the steps it can leave out.</summary>
public sealed class PhysicsTestsSolver : PhysicsScenes
{

    private static World SolverOf(GameEngine e) =>
        (World)typeof(PhysicsWorld).GetField("_world", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(e.Physics)!;

    private static void Ground(SceneBuilder b, float size = 50f)
    {
        GameObject g = b.Object("ground", position: new Vector3(0, -0.5f, 0));
        b.Add<BoxCollider>(g, c => c.Size = new Vector3(size, 1, size));
    }

    private static GameObject Ball(SceneBuilder b, string name, Vector3 at)
    {
        GameObject o = b.Object(name, position: at);
        b.Add<Rigidbody>(o);
        b.Add<SphereCollider>(o, c => c.Radius = 0.5f);
        return o;
    }

    // ---------------------------------------------------------------- the pair table

    [Theory]
    [InlineData(0, 1024)]
    [InlineData(255, 1024)]
    [InlineData(256, 1024)]
    [InlineData(257, 2048)]
    [InlineData(1100, 8192)]
    [InlineData(int.MaxValue, 1 << 30)]
    public void TableSizeIsAPowerOfTwoWithFourTimesThePairs(int pairs, int slots) =>
        Assert.Equal(slots, PairTable.TargetSlots(pairs));

    [Fact]
    public void ASmallWorldsTableShrinksAndAPileGrowsItWithoutLosingAPair()
    {
        // A tall column of balls in a narrow pit: it collapses into a heap of many touching pairs.
        var balls = new List<GameObject>();
        GameEngine e = Scene(b =>
        {
            Ground(b, 6f);
            for (int i = 0; i < 4; i++)
            {
                GameObject wall = b.Object("wall" + i, position: new Vector3(i < 2 ? (i == 0 ? -3.5f : 3.5f) : 0f, 10f, i >= 2 ? (i == 2 ? -3.5f : 3.5f) : 0f));
                b.Add<BoxCollider>(wall, c => c.Size = i < 2 ? new Vector3(1f, 20f, 8f) : new Vector3(8f, 20f, 1f));
            }
            for (int i = 0; i < 600; i++)
                balls.Add(Ball(b, "ball" + i, new Vector3(-2.5f + (i % 6), 0.6f + 1.05f * (i / 36), -2.5f + (i / 6 % 6))));
        });
        World solver = SolverOf(e);
        Frames(e, 1);
        Assert.Equal(PairTable.TargetSlots(solver.DynamicTree.HashSetInfo.Count), solver.DynamicTree.HashSetInfo.TotalSize);

        int most = 0;
        for (int f = 0; f < 200; f++)
        {
            e.Frame(Dt);
            (int slots, int pairs) = solver.DynamicTree.HashSetInfo;
            most = Math.Max(most, pairs);
            Assert.True(slots >= 2 * pairs, $"frame {f}: {pairs} pairs in {slots} slots");
        }
        Assert.True(most > 1024, $"the heap made only {most} pairs");
        // Nobody fell through the floor, so every contact under the heap was found.
        Assert.All(balls, o => Assert.True(o.Transform.Position.Y > 0f, $"{o.Name} fell to {o.Transform.Position.Y}"));

        // Once the heap is gone the table comes back down, though not at once: a heap that packs again
        // within a few seconds finds its table still there. (A body on the move keeps the solver stepping.)
        int heapTable = solver.DynamicTree.HashSetInfo.TotalSize;
        foreach (GameObject o in balls) e.Destroy(o);
        GameObject mover = e.CreateObject("mover");
        mover.Transform.Position = new Vector3(0f, 5f, 0f);
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        mover.AddComponent<BoxCollider>();
        mover.AddComponent<Mover>().From = new Vector3(0f, 5f, 0f);
        mover.GetComponent<Mover>()!.Velocity = new Vector3(0.2f, 0f, 0f);
        Frames(e, 3);
        Assert.Equal(heapTable, solver.DynamicTree.HashSetInfo.TotalSize);
        Frames(e, PairTable.Patience);
        Assert.Equal(PairTable.MinimumSlots, solver.DynamicTree.HashSetInfo.TotalSize);
    }

    [Theory]
    [InlineData("noSuchTable", "Resize")]
    [InlineData("potentialPairs", "NoSuchResize")]
    [InlineData("nodes", "Resize")]
    public void ALibraryWithoutTheExpectedInsidesIsLeftAsItIs(string field, string method)
    {
        var world = new World();
        Assert.Null(PairTable.Bind(world.DynamicTree, field, method));
        Assert.NotNull(PairTable.Bind(world.DynamicTree));
        world.Dispose();
    }

    // ---------------------------------------------------------------- steps left out

    [Fact]
    public void AWorldAtRestLeavesTheSolverOutAndAWrittenVelocityWakesIt()
    {
        GameObject ball = null!;
        GameEngine e = Scene(b => { Ground(b); ball = Ball(b, "ball", new Vector3(0, 0.5f, 0)); });
        Frames(e, 200);
        Assert.False(SolverOf(e).RigidBodies.Any(r => r.IsActive && r.MotionType == Jitter2.Dynamics.MotionType.Dynamic), "the ball has gone to sleep");
        long skipped = e.Physics.SkippedSteps, ran = e.Physics.SolverSteps;
        Frames(e, 10);
        Assert.Equal(skipped + 10, e.Physics.SkippedSteps);
        Assert.Equal(ran, e.Physics.SolverSteps);

        // Writing back the pose it has is no move and leaves it asleep.
        ball.Transform.Position = ball.Transform.Position;
        Frames(e, 1);
        Assert.Equal(ran, e.Physics.SolverSteps);

        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 3f, 0f);
        Frames(e, 5);
        Assert.True(ball.Transform.Position.Y > 0.6f, $"the ball was thrown up, at {ball.Transform.Position.Y}");
    }

    [Fact]
    public void AMovedSleepingBodyAndAMovedStaticAreSteppedAtOnce()
    {
        GameObject ball = null!, shelf = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            ball = Ball(b, "ball", new Vector3(0, 0.5f, 0));
            shelf = b.Object("shelf", position: new Vector3(5f, 0.25f, 0f));
            b.Add<BoxCollider>(shelf, c => c.Size = new Vector3(1f, 0.5f, 1f));
        });
        Frames(e, 200);
        long ran = e.Physics.SolverSteps;

        ball.Transform.Position = new Vector3(1f, 3f, 0f);
        Frames(e, 1);
        Assert.Equal(ran + 1, e.Physics.SolverSteps);
        Frames(e, 10);
        Assert.True(ball.Transform.Position.Y < 3f, "it falls from where it was put");

        Frames(e, 200);
        ran = e.Physics.SolverSteps;
        shelf.Transform.Position = new Vector3(6f, 0.25f, 0f);
        Frames(e, 1);
        Assert.Equal(ran + 1, e.Physics.SolverSteps);
    }

    // ---------------------------------------------------------------- threads

    [Fact]
    public void ACrowdStepsOnThreadsAndGivesTheSameResultAsOnOneThread()
    {
        Vector3[] Run(bool threads, out bool threaded)
        {
            var balls = new List<GameObject>();
            GameEngine e = Scene(b =>
            {
                Ground(b);
                for (int i = 0; i < 120; i++)
                    balls.Add(Ball(b, "ball" + i, new Vector3(-5f + (i % 10) * 1.02f, 0.6f + 1.1f * (i / 20), -3f + (i / 10 % 2) * 1.1f)));
            });
            e.Physics.ThreadedStepBodies = threads ? 1 : int.MaxValue;
            bool any = false;
            for (int f = 0; f < 120; f++)
            {
                e.Frame(Dt);
                any |= e.Physics.LastStepThreaded;
            }
            threaded = any;
            return balls.Select(o => o.Transform.Position).ToArray();
        }

        Vector3[] first = Run(threads: true, out bool threaded);
        Vector3[] second = Run(threads: true, out _);
        Vector3[] single = Run(threads: false, out bool singleThreaded);
        Assert.True(threaded, "the crowd stepped on the worker threads");
        Assert.False(singleThreaded);
        Assert.Equal(first, second);
        Assert.Equal(first, single);
    }

    // ---------------------------------------------------------------- out of the world

    [Fact]
    public void ABodyThatFallsOutOfTheWorldIsPutBackWhereItWasMadeAtRest()
    {
        GameObject ball = null!;
        GameEngine e = Scene(b => ball = Ball(b, "ball", new Vector3(2f, 1f, 3f)));
        e.Physics.FallLimit = -5f;
        float lowest = float.MaxValue;
        for (int f = 0; f < 150 && e.Physics.PutBackCount == 0; f++)
        {
            e.Frame(Dt);
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
        }
        Assert.Equal(1, e.Physics.PutBackCount);
        Assert.True(lowest >= -5.5f, $"it was simulated down to {lowest}");
        Assert.Equal(new Vector3(2f, 1f, 3f), ball.Transform.Position);
        Assert.Equal(Vector3.Zero, ball.GetComponent<Rigidbody>()!.Velocity);
    }

    // ---------------------------------------------------------------- moves written by components

    /// <summary>Walks its object along z by a fixed step every frame, by its transform, as the enemies do.</summary>
    public sealed class Walker : Component
    {
        public float step;

        protected internal override void OnFrame() => Transform.Position += new Vector3(0f, 0f, step);
    }

    /// <summary>Walks one ball into a heavy one for a second; gives how deep it went and how far it got.</summary>
    private (float deepest, float travelled) WalkInto(float step, string? walkerCrowd, string? otherCrowd)
    {
        GameObject walker = null!, other = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            walker = Ball(b, "walker", new Vector3(0f, 0.5f, 0f));
            other = Ball(b, "other", new Vector3(0f, 0.5f, 1.2f));
            b.Add<Walker>(walker, w => w.step = step);
            walker.GetComponent<Rigidbody>()!.Crowd = walkerCrowd;
            other.GetComponent<Rigidbody>()!.Crowd = otherCrowd;
            other.GetComponent<Rigidbody>()!.Mass = 1000f;
        });
        float deepest = 0f, travelled = 0f;
        for (int f = 0; f < 50; f++)
        {
            float z0 = walker.Transform.Position.Z;
            e.Frame(Dt);
            travelled += walker.Transform.Position.Z - z0;
            // Two balls of radius 0.5 touch at a distance of 1.
            deepest = MathF.Max(deepest, 1f - (other.Transform.Position.Z - walker.Transform.Position.Z));
        }
        return (deepest, travelled);
    }

    [Fact]
    public void ACrowdMateWalkedIntoTheOneInFrontStopsAtItAndAnyOtherWalkIsLeftToTheSolver()
    {
        (float mates, float matesWalked) = WalkInto(0.05f, "Enemy", "Enemy");
        (float strangers, _) = WalkInto(0.05f, "Enemy", null);
        // It goes in a little before the first contact is found, then no further.
        Assert.True(mates < 0.15f, $"a crowd-mate was written {mates} deep into the one in front");
        Assert.True(matesWalked < 0.35f, $"it walked {matesWalked} on into the one in front");
        Assert.True(strangers > mates + 0.05f, $"outside a crowd the walk is written as it is ({strangers} against {mates})");

        // Walking away from the one it touches is kept to the last bit.
        (_, float away) = WalkInto(-0.05f, "Enemy", "Enemy");
        Assert.Equal(50 * -0.05f, away, 3);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    /// <summary>
    /// Walks a crowd-mate into two others that stand at slants in front of it, so that the walk is clipped
    /// against both; with <paramref name="reversed"/> its contact set is refilled back to front before every
    /// frame, as another run that made its contacts in another order would hold them.
    /// </summary>
    private Vector3 WalkIntoTwo(bool reversed)
    {
        GameObject walker = null!;
        GameEngine e = Scene(b =>
        {
            Ground(b);
            walker = Ball(b, "walker", new Vector3(0f, 0.5f, 0f));
            GameObject left = Ball(b, "left", new Vector3(0.55f, 0.5f, 0.84f));
            GameObject right = Ball(b, "right", new Vector3(-0.45f, 0.5f, 0.9f));
            b.Add<Walker>(walker, w => w.step = 0.04f);
            foreach (GameObject o in new[] { walker, left, right }) o.GetComponent<Rigidbody>()!.Crowd = "Enemy";
            left.GetComponent<Rigidbody>()!.Mass = 1000f;
            right.GetComponent<Rigidbody>()!.Mass = 1000f;
        });
        for (int f = 0; f < 30; f++)
        {
            if (reversed && walker.GetComponent<Rigidbody>()!.Body is RigidBody body)
            {
                HashSet<Arbiter> contacts = ContactsOf(body);
                Arbiter[] held = contacts.ToArray();
                contacts.Clear();
                for (int i = held.Length - 1; i >= 0; i--) contacts.Add(held[i]);
            }
            e.Frame(Dt);
        }
        return walker.Transform.Position;
    }

    [Fact]
    [Guards("a crowd-mate's walk was clipped against its contacts in the order its contact set held them, which differs from run to run, so long fights parted in the last bits")]
    public void ACrowdMateWalkedIntoTwoOthersIsClippedTheSameWhateverOrderItsContactsAreHeldIn()
    {
        Vector3 asMade = WalkIntoTwo(reversed: false);
        Vector3 backToFront = WalkIntoTwo(reversed: true);
        Assert.True(asMade.Z < 0.9f, $"the walk is held up by the two in front (it reached z {asMade.Z})");
        Assert.Equal(asMade, backToFront);
    }

    // ---------------------------------------------------------------- closed-form capsule contacts

    private static GameObject Stander(SceneBuilder b, string name, Vector3 at, bool lying = false)
    {
        GameObject o = b.Object(name, position: at, euler: lying ? new Vector3(90f, 0f, 0f) : Vector3.Zero);
        b.Add<Rigidbody>(o, rb => rb.Mass = 70f);
        b.Add<CapsuleCollider>(o, c => { c.Radius = 0.35f; c.Height = 1.7f; c.Center = new Vector3(0f, 0.85f, 0f); });
        return o;
    }

    /// <summary>Where the bodies of a small pile are after two seconds, with the capsules' contacts worked out here or by the solver.</summary>
    private Vector3[] Settle(bool closedForm)
    {
        var bodies = new List<GameObject>();
        GameEngine e = Scene(b =>
        {
            Ground(b);
            bodies.Add(Stander(b, "dropped", new Vector3(0f, 0.4f, 0f)));
            bodies.Add(Stander(b, "beside", new Vector3(0f, 0.02f, 0.65f)));
            bodies.Add(Stander(b, "lying", new Vector3(3f, 1f, 0f), lying: true));
            bodies.Add(Stander(b, "leaning", new Vector3(0.3f, 1.2f, 1.3f)));
            // Made after the bodies, so that the solver lists the capsule first in its pairs with it.
            GameObject crate = b.Object("crate", position: new Vector3(3f, 0.25f, 0f));
            b.Add<BoxCollider>(crate, c => c.Size = new Vector3(1f, 0.5f, 3f));
        });
        e.Physics.ClosedFormContacts = closedForm;
        Frames(e, 100);
        return bodies.Select(o => o.Transform.Position).ToArray();
    }

    [Fact]
    public void CapsulesComeToRestWhereTheSolversOwnContactsPutThem()
    {
        Vector3[] ours = Settle(closedForm: true), solver = Settle(closedForm: false);
        for (int i = 0; i < ours.Length; i++)
        {
            Assert.True(Vector3.Distance(ours[i], solver[i]) < 0.03f, $"body {i}: at {ours[i]}, with the solver's contacts at {solver[i]}");
            Assert.True(ours[i].Y > -0.05f, $"body {i} sank to {ours[i].Y}");
        }
    }
}

/*
 * Runs the two enemy variants, Enemy and the lunging Enemy1, through creation, walking, attacking,
 * reeling, dying and the animation hook, mostly in theories whose lunger flag picks the variant. A
 * typical test builds an EnemyArena, calls Settle, steps a frame so that the enemy finds the
 * ground, then forces a state and compares position, pose and frame counters after further steps.
 * Distances are expected as speed times frame time, because speed is drawn at random. The enemy
 * count and match flags are static, and xUnit does not run tests of one collection in parallel, so
 * tests that touch them belong in the same collection.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public partial class EnemyTests
{
    private const float Dt = GameRig.Dt;

    /// <summary>A frame of 1/16 s: exact in binary, so second-long timers end on a known frame.</summary>
    private const float Sixteenth = 0.0625f;

    /// <summary>The move ("pos") each variant plays for each attackpos.</summary>
    private static readonly float[] PlainMoves = { Moves.Punch, Moves.Kick, Moves.FlyKick, Moves.LowPunch, Moves.Sweep, Moves.RisingKick, Moves.Uppercut };
    /// <summary>
    /// Six entries but five different moves: the haymaker stands at both 0 and 5. The order is the
    /// contract, since attackpos is used directly as the index.
    /// </summary>
    private static readonly float[] LungerMoves = { Moves.Haymaker, Moves.Kick, Moves.RisingKick, Moves.Uppercut, Moves.Sweep, Moves.Haymaker };

    /// <summary>
    /// The cast drops any fraction, and an attackpos outside 0 to 6 for the plain enemy, or 0 to 5
    /// for the lunger, throws instead of picking a wrong move.
    /// </summary>
    private static float Move(bool lunger, float attackpos) => (lunger ? LungerMoves : PlainMoves)[(int)attackpos];

    /// <summary>Keeps the enemy at (0, 1, 0) and the fighter <paramref name="distance"/> ahead of it, before every frame step.</summary>
    private static void PinAt(EnemyArena a, float distance, bool holdHeight = false)
    {
        // Without holdHeight the enemy keeps its current height and the fighter is set level with
        // it, so the distance is purely horizontal. With holdHeight both return to height 1, which
        // undoes hops and throws before the next step. The arena must have a fighter.
        a.Before.Act = () =>
        {
            float y = holdHeight ? 1f : a.Body.Transform.Position.Y;
            a.Body.Transform.Position = new Vector3(0f, y, 0f);
            a.Player!.Transform.Position = new Vector3(0f, y, distance);
        };
    }

    // ---------------------------------------------------------------- creation

    [Theory]
    [InlineData(false, 7)]
    [InlineData(true, 6)]
    public void CreationDrawsSpeedMoveAndDeathAndSetsTheBars(bool lunger, int moves)
    {
        // The fixed seed makes the 300 draws the same in each run, so the spread checks below
        // cannot fail by chance from one run to the next.
        using var rig = new GameRig(seed: 7);
        // The two variants are read through the same member names, which dynamic resolves at run
        // time; a renamed member therefore fails when the test runs, not when it compiles.
        var brains = new List<dynamic>();
        var bars = new List<(GameObject life, GameObject hurt)>();
        rig.Engine.AddScene("crowd", b =>
        {
            for (int i = 0; i < 300; i++)
            {
                GameObject root = b.Object("enemy" + i);
                // The bars start at scales that creation must overwrite, and attack starts true,
                // so the final checks cannot pass on values that were simply left alone.
                GameObject life = b.Object("lifebar", root, scale: new Vector3(0.3f, 2f, 2f));
                GameObject hurt = b.Object("hurtmarker", root, scale: new Vector3(0f, 0f, 0f));
                GameObject look = b.Object("lookat", root);
                bars.Add((life, hurt));
                if (lunger) brains.Add(b.Add<Enemy1>(root, e => { e.lifebar = life; e.hurtbar = hurt; e.lookat = look; e.life_bar = 0.75f; e.attack = true; }));
                else brains.Add(b.Add<Enemy>(root, e => { e.lifebar = life; e.hurtbar = hurt; e.lookat = look; e.life_bar = 0.75f; e.attack = true; }));
            }
        });
        rig.Load("crowd");

        float[] speeds = brains.Select(e => (float)e.temspeed).ToArray();
        Assert.All(speeds, s => Assert.InRange(s, 2f, 4f));
        // With 300 draws over a range 2 wide, values within 0.1 of both ends are expected; a
        // narrower range or a constant speed would fail here though it passes the range check.
        Assert.True(speeds.Min() < 2.1f && speeds.Max() > 3.9f, "speeds spread over the whole range");
        if (lunger) Assert.All(brains, e => Assert.Equal((float)e.temspeed, (float)e.speed));
        // Comparing the sorted distinct values with 0 to moves - 1 proves two things at once: no
        // draw falls outside the move table, and no entry of it is left undrawn.
        Assert.Equal(Enumerable.Range(0, moves).Select(i => (float)i), brains.Select(e => (float)e.attackpos).Distinct().Order());
        Assert.Equal(new[] { 1, 2, 3 }, brains.Select(e => (int)e.hurtfall).Distinct().Order());
        Assert.All(brains, e => Assert.False((bool)e.attack));
        Assert.All(bars, p =>
        {
            Assert.Equal(new Vector3(0.75f, 1f, 1f), p.life.Transform.LocalScale);
            Assert.Equal(Vector3.One, p.hurt.Transform.LocalScale);
        });
    }

    // ---------------------------------------------------------------- walking and attacking

    [Theory]
    [InlineData(false, 2.1f, true)]
    [InlineData(false, 2.1000001f, false)]
    [InlineData(false, 1.5f, true)]
    [InlineData(false, 6f, false)]
    [InlineData(true, 2.1f, true)]
    [InlineData(true, 2.1000001f, false)]
    public void WalksWhileFartherThanReachAndAttacksAtItOrNearer(bool lunger, float distance, bool attacks)
    {
        // Confirms that the literal 2.1000001f is the very next float above 2.1f, so the cases on
        // either side of the reach are one float apart and pin the comparison as "at or below
        // 2.1".
        Assert.Equal(2.1000001f, MathF.BitIncrement(2.1f));
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        PinAt(a, distance);
        a.Settle();
        a.AttackPos = 1f; // the kick in both variants, no hop
        a.Rig.Frame(); // the first running frame finds the ground
        Assert.True(a.Gro);

        a.Rig.Frame();
        float step = a.Speed * a.Rig.Engine.Time.FrameTime;
        Assert.Equal(attacks, a.Attack);
        if (attacks)
        {
            Assert.Equal(Moves.Kick, a.Pos);
            Assert.Equal(1f, a.TimC);
            // An attack moves at half speed, and the lunger adds five times its speed on the
            // starting frame: 0.5 + 5 = 5.5 steps.
            Assert.Equal((lunger ? 5.5f : 0.5f) * step, a.At.Z, 4);
        }
        else
        {
            Assert.Equal(Moves.Walk, a.Pos);
            Assert.Equal(step, a.At.Z, 5);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnGroundItTurnsToTheFighterAndWalksUp(bool lunger)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger, PlayerAt = new Vector3(0f, 1f, -8f) });
        a.Settle();
        a.Rig.Frame();
        // The fighter is behind the enemy, yet the first frame leaves the yaw at 0, because that
        // frame only finds the ground and turning needs ground.
        Assert.Equal(0f, a.Yaw, 3);

        a.Rig.Frames(2);
        Assert.Equal(180f, a.Yaw, 2);
        Assert.True(a.At.Z < -0.02f, "walks towards the fighter behind it");

        int frames = a.Rig.FramesUntil(() => a.Attack, max: 300);
        // The attack starts at 2.1 or nearer, and the same frame already moves the enemy. The
        // lower bound leaves room for that move and for the last walking step.
        Assert.InRange(Vector3.Distance(a.At, a.Player!.Transform.Position), 1.85f, 2.1f);
        // About 5.9 units have to be walked at no more than 4 units per second, which takes well
        // over a second.
        Assert.True(frames > 60, "it takes the walk, it does not jump there");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InTheAirItDriftsAtHalfSpeedWithoutTurningAndItsAttackClockStands(bool lunger)
    {
        // With no floor the enemy stays airborne throughout. The fighter is placed behind it, so a
        // drift along +Z shows that it follows its own facing and not the fighter.
        using var a = new EnemyArena(new EnemyLayout
        {
            Lunger = lunger, FloorTag = null, At = new Vector3(0f, 40f, 0f), PlayerAt = new Vector3(0f, 40f, -6f),
        });
        for (int i = 0; i < 20; i++)
        {
            float z0 = a.At.Z;
            a.Rig.Frame();
            Assert.Equal(0.5f * a.Speed * a.Rig.Engine.Time.FrameTime, a.At.Z - z0, 5);
            Assert.Equal(0f, a.Yaw, 3);
            Assert.Equal(Moves.Air, a.Pos);
            Assert.False(a.Gro);
        }
        // The extra push down makes it fall faster than gravity alone would.
        float t = a.Rig.Engine.Time.GameTime;
        // Velocity along Y is negative while falling, so "less than" means faster: at least 1.3
        // times what gravity alone gives after the same time.
        Assert.True(a.Rb.Velocity.Y < -9.81f * t * 1.3f, $"falls at {a.Rb.Velocity.Y} after {t} s");

        // An attack is forced in mid-air. Its timer and frame counter must stay at 0, and the pose
        // must stay at 7, as the air pose is not written over an attack.
        a.Attack = true;
        a.Pos = 7f;
        a.Rig.Frames(10);
        Assert.Equal(0f, a.AttackTim);
        Assert.Equal(0f, a.TimC);
        Assert.Equal(7f, a.Pos);
    }

    [Guards("an enemy kept standing on ground that had gone")]
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhenTheGroundGoesFromUnderItItIsInTheAirAgain(bool lunger)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        a.Settle();
        a.Rig.Frames(3);
        Assert.True(a.Gro);
        Assert.Equal(Moves.Walk, a.Pos);

        // The floor is switched off between two frames, so the very next ground probe has to
        // notice; a grounded flag that is merely set on contact would stay true.
        a.Rig.Engine.Find("floor")!.SetActive(false);
        a.Rig.Frame();
        Assert.False(a.Gro);
        Assert.Equal(Moves.Air, a.Pos);
    }

    [Theory]
    [InlineData(false, 0.8f, false)]
    [InlineData(false, 1.6f, true)]
    [InlineData(true, 0.8f, false)]
    public void WallCloserThanOneCancelsTheWalkingStep(bool lunger, float wall, bool advances)
    {
        // The walls stand on either side of the limit of 1: at 0.8 the step is cancelled, at 1.6
        // it is taken in full. The pose is Walk in both cases, so a blocked enemy walks on the
        // spot.
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger, WallAhead = wall });
        a.Settle();
        a.Rig.Frame();
        for (int i = 0; i < 3; i++)
        {
            float z0 = a.At.Z;
            a.Rig.Frame();
            float step = a.Speed * a.Rig.Engine.Time.FrameTime;
            Assert.Equal(advances ? step : 0f, a.At.Z - z0, 4);
            Assert.Equal(Moves.Walk, a.Pos);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AttacksChainEverySecondOfGroundTimeWithANewlyDrawnMove(bool lunger)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        // Pinning holds the enemy within reach and on the floor, so hops and lunges cannot
        // lengthen the gap between attacks.
        PinAt(a, 1.5f, holdHeight: true);
        a.Settle();

        var starts = new List<int>();
        var drawn = new List<float>();
        for (int f = 1; f <= 90; f++)
        {
            // AttackPos is read before the step because this is the value a starting attack uses.
            // TimC equal to 1 marks the first frame of an attack.
            float next = a.AttackPos;
            a.Rig.Frame(Sixteenth);
            if (a.TimC == 1f)
            {
                starts.Add(f);
                drawn.Add(next);
                Assert.Equal(Move(lunger, next), a.Pos);
            }
            Assert.InRange(a.AttackPos, 0f, lunger ? 5f : 6f);
        }
        // The first running frame finds the ground; each attack then lasts 17 frames (1.0625 s > 1 s)
        // and the next one starts on the frame after.
        Assert.Equal(new[] { 2, 19, 36, 53, 70, 87 }, starts);
        Assert.True(drawn.Distinct().Count() >= 2, "a new move is drawn after every attack");
    }

    [Theory]
    [InlineData(false, 0f, Moves.Punch, false, 0f)]
    [InlineData(false, 1f, Moves.Kick, false, 0f)]
    [InlineData(false, 2f, Moves.FlyKick, true, 0f)]
    [InlineData(false, 3f, Moves.LowPunch, false, 0f)]
    [InlineData(false, 4f, Moves.Sweep, false, 0f)]
    [InlineData(false, 5f, Moves.RisingKick, true, 0f)]
    [InlineData(false, 6f, Moves.Uppercut, true, 0f)]
    [InlineData(true, 0f, Moves.Haymaker, false, 0f)]
    [InlineData(true, 1f, Moves.Kick, false, 0f)]
    [InlineData(true, 2f, Moves.RisingKick, true, 6f)]
    [InlineData(true, 3f, Moves.Uppercut, true, 0f)]
    [InlineData(true, 4f, Moves.Sweep, false, 0f)]
    [InlineData(true, 5f, Moves.Haymaker, false, 0f)]
    public void FirstAttackFramePlaysTheMoveOfAttackposWithItsStepAndHop(bool lunger, float attackpos, int pos, bool hop, float extraPerSecond)
    {
        // A distance of 1.6 is inside the reach of 2.1, so the second running frame starts the
        // attack with the attackpos forced after the first.
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger, PlayerAt = new Vector3(0f, 1f, 1.6f) });
        a.Settle();
        a.Rig.Frame();
        a.AttackPos = attackpos;
        float z0 = a.At.Z;

        a.Rig.Frame();
        float dt = a.Rig.Engine.Time.FrameTime;
        Assert.True(a.Attack);
        Assert.Equal(pos, a.Pos);
        // Half speed while the attack is young; the lunger lunges five times its speed as the move starts.
        float expected = 0.5f * a.Speed * dt + (lunger ? 5f * a.Speed * dt : 0f) + extraPerSecond * dt;
        // For a lunger of speed 3 with attackpos 2 the rate is 0.5 * 3 + 5 * 3 + 6 = 22.5 units
        // per second, multiplied by the frame time.
        Assert.Equal(expected, a.At.Z - z0, 4);
        // A hop sets the upward velocity to exactly 5. Without one, a small band allows for what
        // physics leaves on a body resting on the floor.
        if (hop) Assert.Equal(5f, a.Rb.Velocity.Y);
        else Assert.InRange(a.Rb.Velocity.Y, -0.5f, 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LandingOnTheFightersHeadHopsOffForwards(bool lunger)
    {
        // No floor: the enemy's feet rest on the top of the fighter's box.
        using var a = new EnemyArena(new EnemyLayout
        {
            Lunger = lunger, FloorTag = null, At = new Vector3(0f, 3.5f, 0f), PlayerAt = new Vector3(0f, 1.5f, 0f),
        });
        float z0 = a.At.Z;
        a.Rig.Frame();
        float dt = a.Rig.Engine.Time.FrameTime;
        Assert.Equal(5f, a.Rb.Velocity.Y);
        // Two parts add up: the usual half-speed drift in the air and a fixed 2 units per second
        // forwards, which does not depend on the drawn speed.
        Assert.Equal(0.5f * a.Speed * dt + 2f * dt, a.At.Z - z0, 5);
        Assert.False(a.Gro, "a fighter's head is not ground");
        Assert.Equal(Moves.Air, a.Pos);
    }

    [Guards("the back-off from the fighter ran faster at low frame rates")]
    [Theory]
    [InlineData(false, 0.02f)]
    [InlineData(false, 0.04f)]
    [InlineData(false, 0.06f)]
    [InlineData(true, 0.02f)]
    [InlineData(true, 0.04f)]
    [InlineData(true, 0.06f)]
    public void PressedAgainstTheFighterItBacksOffAtOneUnitPerSecondAtAnyFrameRate(bool lunger, float dt)
    {
        // The fighter's box overlaps the enemy's trigger (radius 0.6) but not its body (radius 0.35).
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger, PlayerAt = new Vector3(0f, 1f, 0.9f), Start = false });
        // Six physics steps: the first sees the contact begin, the five after it are stays.
        a.Rig.Frames((int)MathF.Round(0.12f / dt), dt);
        Assert.Equal(-0.1f, a.At.Z, 3);

        // Out of the fighter's reach it stops.
        a.Rig.Frames((int)MathF.Round(1f / dt), dt);
        // The overlap ends after about 0.2 units of retreat. The band is one physics step of 0.02
        // wide, for the step that may still count as a contact.
        Assert.InRange(a.At.Z, -0.221f, -0.199f);
    }

    // ---------------------------------------------------------------- no fighter, match over

    [Theory]
    [InlineData(false, "ground")]
    [InlineData(false, null)]
    [InlineData(true, "ground")]
    [InlineData(true, null)]
    public void WithoutAFighterItNeitherTurnsNorWalksButStillProbesFallsAndReels(bool lunger, string? floor)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger, PlayerAt = null, FloorTag = floor, At = new Vector3(0f, 1f, 3f) });
        // Settling is left out when there is no floor, since the enemy then has nothing to settle
        // on.
        if (floor is not null) a.Settle();
        // A yaw of 90 is neither the starting angle nor one that the steps would produce, so any
        // turning shows up.
        a.Body.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        a.Rig.Frames(30);
        Assert.Equal(3f, a.At.Z, 3);
        Assert.Equal(90f, a.Yaw, 2);
        Assert.False(a.Attack);
        Assert.Equal(floor is not null, a.Gro);
        Assert.Equal(floor is not null ? Moves.Idle : Moves.Air, a.Pos);
        if (floor is null) Assert.True(a.At.Y < 0f, "it falls");

        // A reaction needs neither a fighter nor ground: the pose changes in the floorless cases
        // as well.
        a.MarkHurt("1");
        a.Rig.Frame();
        Assert.Equal(Moves.HurtBody, a.Pos);
    }

    [Theory]
    [InlineData(false, "paused", Moves.Walk)]
    [InlineData(false, "waiting", Moves.Walk)]
    [InlineData(false, "won", Moves.Idle)]
    [InlineData(false, "lost", Moves.Idle)]
    [InlineData(false, "second chance", Moves.Idle)]
    [InlineData(true, "paused", Moves.Walk)]
    [InlineData(true, "waiting", Moves.Walk)]
    [InlineData(true, "won", Moves.Idle)]
    [InlineData(true, "lost", Moves.Idle)]
    [InlineData(true, "second chance", Moves.Idle)]
    public void WhenTheMatchIsNotRunningItHoldsStillAndOnceItIsOverItIdles(bool lunger, string state, int pos)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        a.Settle();
        a.Rig.Frames(5);
        Assert.Equal(Moves.Walk, a.Pos);
        EnemyArena.SetMatch(state);
        a.Rig.Frames(2); // the match state turns flags into "over" in its own frame step
        float z0 = a.At.Z;
        // The enemy is pushed sideways by hand and each frame must bring X back to 0, so the line
        // is held even when the match is stopped.
        a.Body.Transform.Position = new Vector3(0.4f, a.At.Y, z0);
        // The marker is collapsed while the match is stopped, but TimA must stay 0 and the pose
        // must not become HurtHead: a reaction does not start in these states.
        a.MarkHurt("0");
        for (int i = 0; i < 30; i++)
        {
            a.Rig.Frame();
            Assert.Equal(0f, a.At.X);
            Assert.Equal(z0, a.At.Z, 4);
            Assert.Equal(pos, a.Pos);
            Assert.Equal(0f, a.TimA);
        }
    }

    // ---------------------------------------------------------------- hurt

    [Theory]
    [InlineData(false, "0", Moves.HurtHead)]
    [InlineData(false, "1", Moves.HurtBody)]
    [InlineData(false, "2", -1)]
    [InlineData(false, "3", -1)]
    [InlineData(false, "4", 99)]
    [InlineData(false, "hurtmarker", 99)]
    [InlineData(true, "0", Moves.HurtHead)]
    [InlineData(true, "1", Moves.HurtBody)]
    [InlineData(true, "3", -1)]
    [InlineData(true, "7", 99)]
    public void HurtReactionPoseFollowsTheMarkersNameAndItReels(bool lunger, string name, int pos)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        a.Settle();
        a.Rig.Frame();
        // 99 is a pose that the names in the data do not select, so where 99 is expected the name
        // has picked no pose, though the enemy still reels. An expected -1 stands for either of
        // the two poses drawn at random.
        a.Pos = 99f;
        a.MarkHurt(name);
        Vector3 p0 = a.At;

        a.Rig.Frame();
        float step = a.Speed * a.Rig.Engine.Time.FrameTime;
        if (pos < 0f) Assert.Contains(a.Pos, new float[] { Moves.HurtLegsA, Moves.HurtLegsB });
        else Assert.Equal(pos, a.Pos);
        Assert.Equal(1f, a.TimA);
        // The plain enemy slides back; the lunger is lifted and thrown back.
        Assert.Equal(lunger ? -3f * step : -2f * step, a.At.Z - p0.Z, 4);
        Assert.Equal(lunger ? step : 0f, a.At.Y - p0.Y, 3);
    }

    [Theory]
    [InlineData(false, "2")]
    [InlineData(false, "3")]
    [InlineData(true, "2")]
    [InlineData(true, "3")]
    public void ZoneTwoAndPowerBlowsDrawBothHeavyPoses(bool lunger, string name)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        // Held in place: the lunger is thrown back by every reaction and would leave the floor.
        PinAt(a, 10f, holdHeight: true);
        a.Settle();
        var poses = new HashSet<float>();
        // Each round collapses the marker, takes one frame to see the pose drawn, then waits until
        // the marker is restored, which ends the reaction. Starting again earlier would prolong
        // the same reaction and draw nothing new.
        for (int i = 0; i < 24; i++)
        {
            a.MarkHurt(name);
            a.Rig.Frame(Sixteenth);
            poses.Add(a.Pos);
            a.Rig.FramesUntil(() => a.Hurt.Transform.LocalScale.X > 0f, max: 20, dt: Sixteenth);
        }
        Assert.Equal(new float[] { Moves.HurtLegsA, Moves.HurtLegsB }, poses.Order());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 4)]
    [InlineData(true, 4)]
    public void ReactionEndsHalfASecondAfterTheFirstBlowWhateverFollows(bool lunger, int secondBlowFrame)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        a.Settle();
        a.Rig.Frame(Sixteenth);
        a.MarkHurt("0");
        for (int f = 1; f <= 8; f++)
        {
            // The loop starts at 1, so a secondBlowFrame of 0 means no second blow. With 4, the
            // later blow must neither change the pose to HurtBody nor restart the half second.
            // Eight frames make exactly 0.5 s, which is not yet past the limit.
            if (f == secondBlowFrame) a.MarkHurt("1");
            a.Rig.Frame(Sixteenth);
            Assert.Equal(0f, a.Hurt.Transform.LocalScale.X);
            Assert.Equal(Moves.HurtHead, a.Pos);
        }
        // 9 x 1/16 s = 0.5625 s is the first sum above 0.5.
        a.Rig.Frame(Sixteenth);
        Assert.Equal(Vector3.One, a.Hurt.Transform.LocalScale);
        Assert.Equal(0f, a.TimA);
        // One more frame shows that the ended reaction does not start again by itself now that the
        // marker is back at full scale.
        a.Rig.Frame(Sixteenth);
        Assert.Equal(0f, a.TimA);
        if (!lunger) Assert.Equal(Moves.Walk, a.Pos); // walking again (the lunger was thrown into the air)
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlainEnemySlidesBackForNineteenFramesTheLungerForTheWholeReaction(bool lunger)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        a.Settle();
        a.Rig.Frame();
        a.MarkHurt("1");
        float z0 = a.At.Z;
        float expected = 0f;
        // The plain enemy slides on frames 1 to 19, 38 steps in total; the lunger is thrown back
        // three steps on each of the 29 frames. The marker check shows that the reaction is still
        // running, so the slide stops before the pose does.
        for (int f = 1; f <= 29; f++)
        {
            a.Rig.Frame();
            float step = a.Speed * a.Rig.Engine.Time.FrameTime;
            if (lunger) expected -= 3f * step;
            else if (f < 20) expected -= 2f * step;
            Assert.Equal(0f, a.Hurt.Transform.LocalScale.X);
        }
        Assert.Equal(expected, a.At.Z - z0, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AttackUnderWayWaitsOutTheReactionAndResumes(bool lunger)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        PinAt(a, 1.5f, holdHeight: true);
        a.Settle();
        a.Rig.Frames(4, Sixteenth); // ground, then three attack frames
        Assert.Equal(3f, a.TimC);
        // The attack timer is kept to compare after the reaction. Nine frames of 1/16 s cover the
        // reaction in full, and TimC must then go from 3 to 4, resuming instead of starting over
        // at 1.
        float tim = a.AttackTim;

        a.MarkHurt("0");
        a.Rig.Frames(9, Sixteenth);
        Assert.True(a.Attack);
        Assert.Equal(3f, a.TimC);
        Assert.Equal(tim, a.AttackTim);

        a.Rig.Frame(Sixteenth);
        Assert.Equal(4f, a.TimC);
    }

    // ---------------------------------------------------------------- death

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeathHappensOnceSlowsTheMatchDropsACoinAndRemovesTheEnemyAfterTwoSeconds(bool lunger)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        a.Settle();
        a.Rig.Frames(3);
        c_obj.e_count = 3;
        a.Kill();
        // Rotation and position are taken before the death frame, since the coin is dropped where
        // the enemy stood, before the push of that same frame moves it.
        Quaternion rot = a.Body.Transform.Rotation;
        Vector3 p0 = a.At;

        a.Rig.Frame();
        float t0 = a.Rig.Engine.Time.GameTime;
        float step = a.Speed * a.Rig.Engine.Time.FrameTime;
        Assert.True(gameOn.slowmotion);
        GameObject coin = Assert.Single(a.Coins);
        Assert.Equal(0f, Vector3.Distance(p0, coin.Transform.Position), 3);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, coin.Transform.Rotation)) > 0.99999f);
        Assert.Equal(a.HurtFall, a.Ani.GetInteger(Moves.DiePos));
        Assert.Equal(Moves.HurtHead, a.Pos);
        Assert.Equal(2, c_obj.e_count);
        // Lifted and pushed back; the lunger flies back further.
        Assert.Equal(step, a.At.Y - p0.Y, 3);
        Assert.Equal((lunger ? -5f : -3f) * step, a.At.Z - p0.Z, 3);

        float zBack = a.At.Z;
        float expected = 0f;
        // The push goes on through frame 19, with two extra steps for the lunger through frame 9.
        // From frame 2 that makes 18 * 3 = 54 steps back for the plain enemy and 54 + 8 * 2 = 70
        // for the lunger; frames 20 to 25 add nothing.
        for (int f = 2; f <= 25; f++)
        {
            a.Rig.Frame();
            float s = a.Speed * a.Rig.Engine.Time.FrameTime;
            if (f < 10 && lunger) expected -= 2f * s;
            if (f < 20) expected -= 3f * s;
        }
        Assert.Equal(expected, a.At.Z - zBack, 3);
        Assert.Single(a.Coins);
        Assert.Equal(2, c_obj.e_count);
        Assert.Equal(25f, a.TimD);

        float before;
        int guard = 0;
        // Brackets the removal on the game clock instead of counting frames: "before" is the last
        // time the enemy was still there and "gone" the first time it was not, so 2 s after death
        // must fall between them. The guard stops an endless loop if removal never comes.
        do
        {
            before = a.Rig.Engine.Time.GameTime;
            a.Rig.Frame();
            Assert.True(++guard < 2000);
        } while (!a.Body.Destroyed);
        float gone = a.Rig.Engine.Time.GameTime;
        Assert.True(before < t0 + 2f && gone >= t0 + 2f, $"died at {t0}, still there at {before}, removed at {gone}");
        Assert.Single(a.Coins);
        Assert.Equal(2, c_obj.e_count);
    }

    [Theory]
    [InlineData(false, "running", 1)]
    [InlineData(false, "waiting", 1)]
    [InlineData(false, "paused", 1)]
    [InlineData(false, "won", 1)]
    [InlineData(false, "running", 0)]
    [InlineData(true, "running", 1)]
    [InlineData(true, "waiting", 1)]
    [InlineData(true, "paused", 1)]
    [InlineData(true, "won", 1)]
    [InlineData(true, "running", 0)]
    public void DeathRunsWhateverTheMatchStateAndNeverTakesTheCountBelowZero(bool lunger, string state, int count)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        a.Settle();
        EnemyArena.SetMatch(state);
        a.Rig.Frames(2);
        // The count is set after the match state has taken effect. Starting from 1 it drops to 0,
        // and starting from 0 it has to stay there instead of going to -1.
        c_obj.e_count = count;
        a.Kill();
        a.Rig.Frames(3);
        Assert.Single(a.Coins);
        Assert.Equal(0, c_obj.e_count);
        Assert.Equal(3f, a.TimD);
        Assert.Equal(Moves.HurtHead, a.Pos);
        // A pause stops the clock in its eighth frame, and the removal waits for it.
        if (state != "paused") a.Rig.FramesUntil(() => a.Body.Destroyed, max: 2000);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABlowThatEmptiesTheBarDuringAReactionEndsIt(bool lunger)
    {
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger });
        a.Settle();
        a.Rig.Frame();
        a.MarkHurt("1");
        a.Rig.Frames(3);
        Assert.Equal(3f, a.TimA);
        // The null-conditional read picks whichever variant the arena holds, as the lunger is null
        // in a plain arena.
        float hurttim = a.Lunger?.hurttim ?? a.Plain!.hurttim;

        a.Kill();
        // From the killing blow on, the death clock counts its 12 frames while the reaction's
        // counter and timer stand still. The pose changes from HurtBody to HurtHead and the marker
        // stays collapsed.
        a.Rig.Frames(12);
        Assert.Equal(3f, a.TimA);
        Assert.Equal(hurttim, a.Lunger?.hurttim ?? a.Plain!.hurttim);
        Assert.Equal(0f, a.Hurt.Transform.LocalScale.X);
        Assert.Equal(12f, a.TimD);
        Assert.Equal(Moves.HurtHead, a.Pos);
    }

    [Fact]
    public void TwoEnemiesDyingInOneFrameEachLowerTheCountAndEachDropACoin()
    {
        using var rig = new GameRig();
        var coins = new List<GameObject>();
        rig.Engine.RegisterTemplate("Prefab/coin", (_, root) => coins.Add(root));
        var bars = new List<GameObject>();
        rig.Engine.AddScene("pair", b =>
        {
            for (int i = 0; i < 2; i++)
            {
                GameObject root = b.Object("enemy" + i, position: new Vector3(0f, 1f, 4f * i));
                GameObject life = b.Object("lifebar", root);
                bars.Add(life);
                if (i == 0) b.Add<Enemy>(root, e => { e.lifebar = life; e.hurtbar = b.Object("hurt", root); e.lookat = b.Object("look", root); });
                else b.Add<Enemy1>(root, e => { e.lifebar = life; e.hurtbar = b.Object("hurt", root); e.lookat = b.Object("look", root); });
            }
        });
        rig.Load("pair");
        c_obj.e_count = 5;
        // A bar below zero counts as empty too, so -0.1 kills both enemies in the same frame. Five
        // frames then show that each death is counted once: 5 - 2 = 3.
        foreach (GameObject bar in bars) bar.Transform.LocalScale = new Vector3(-0.1f, 1f, 1f);
        rig.Frames(5);
        Assert.Equal(3, c_obj.e_count);
        Assert.Equal(2, coins.Count);
        // The enemies stand 4 units apart, so different Z values show that each coin came from its
        // own enemy.
        Assert.NotEqual(coins[0].Transform.Position.Z, coins[1].Transform.Position.Z);
    }

    // ---------------------------------------------------------------- the animation hook

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EndOfAClipSendsTheEnemyBackToIdle(bool lunger)
    {
        // With the match not started, the enemy's own step does not overwrite the pose, so a
        // return to idle can only come from the animation hook.
        using var a = new EnemyArena(new EnemyLayout { Lunger = lunger, Start = false });
        a.Pos = Moves.Punch;
        a.Rig.Frames(10);
        Assert.Equal("strike", a.Ani.StateName);
        Assert.Equal(Moves.Punch, a.Pos);
        a.Rig.Frames(10); // the strike clip lasts 0.25 s and raises ani_over at its end
        Assert.Equal(Moves.Idle, a.Pos);

        a.Pos = Moves.Sweep;
        // Calling the hook directly gives the same result for a different move with no clip
        // played, so the reset does not depend on which pose was set.
        a.Hooks.ani_over();
        Assert.Equal(Moves.Idle, a.Pos);
    }
}

/*
 * Drives the fighter frame by frame and checks what it did after a known number of frames. A test
 * builds an Arena, usually lets the fighter settle on the floor, sets axes, buttons, keys, the
 * hurt marker or the static match values on gameOn, runs frames, then reads the controller's
 * fields, the pose, the body and the position. Order matters: input set before a frame acts in
 * that frame, while an ordinary attack shows its pose only one frame later. Because gameOn is
 * shared by the whole process, the nested classes join one collection that does not run in
 * parallel.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>The fighter controller: moving, probing, attacking, power moves, hurt and death.</summary>
public static partial class FighterTests
{
    /// <summary>
    /// Covers what the fighter does when nothing hits it: the probes set gro and speed, the stick
    /// or block moves it along z, and the match state decides whether input is read. Start
    /// positions are read just before the measured frame, so earlier movement does not count.
    /// </summary>
    [Collection(GameCollection.Name)]
    public class Movement
    {
        /// <summary>
        /// Expected distances are speed times this step, so it must equal the step that a.Frame()
        /// runs when it is given none.
        /// </summary>
        private const float Dt = Arena.Dt;

        [Fact]
        public void StandingFighterSeesTheFloorThroughItsOwnCapsuleAndIdles()
        {
            using var a = new Arena();
            // The block pose is planted first, so finding idle afterwards proves that the frame
            // wrote it.
            a.Ani.SetFloat(Moves.Pos, Moves.Block);
            a.Frame();
            // The ray starts inside the fighter's own capsule; only the floor may answer it.
            Assert.True(a.P.gro);
            Assert.Equal("floor", a.P.hit_gro.GameObject.Name);
            Assert.Equal(Moves.Idle, a.Pos);
            Assert.Equal("Player", a.Fighter.Name);
            Assert.Equal(5f, a.P.speed);
        }

        /// <summary>
        /// The limit is strict and holds for both signs: 0.5 and -0.5 leave the fighter idle, 0.51
        /// and -0.51 move it.
        /// </summary>
        [Theory]
        [InlineData(0.5f, 0f, 0f)]
        [InlineData(-0.5f, 0f, 0f)]
        [InlineData(0.3f, 0f, 0f)]
        [InlineData(0.51f, 1f, 0f)]
        [InlineData(1f, 1f, 0f)]
        [InlineData(-0.51f, 1f, 180f)] // the first step still goes the old way, then the fighter turns
        public void WalkingNeedsTheStickPastHalfWay(float stick, float stepSign, float yaw)
        {
            using var a = new Arena();
            a.Settle();
            float z0 = a.At.Z;
            a.Axis("joy_x", stick);
            a.Frame();
            // The step does not scale with the stick: 0.51 and 1 both give 5 * Dt. For -0.51 the
            // sign is still +1, because the move is made before the turn.
            Assert.Equal(z0 + stepSign * 5f * Dt, a.At.Z, 4);
            Assert.Equal(stepSign == 0f ? Moves.Idle : Moves.Walk, a.Pos);
            Assert.Equal(yaw, a.Yaw, 3);
        }

        [Fact]
        public void AfterTurningLeftTheFighterWalksAlongMinusZ()
        {
            using var a = new Arena();
            a.Settle();
            float z0 = a.At.Z;
            a.Axis("joy_x", -1f);
            a.Frame();
            a.Frame();
            a.Frame();
            // One step forward before the turn, then two along -z.
            Assert.Equal(z0 - 5f * Dt, a.At.Z, 4);
            Assert.Equal(180f, a.Yaw, 3);
            a.Axis("joy_x", 1f);
            a.Frame();
            // The same order holds when turning back: this frame still steps along -z and only
            // then turns, so the total goes from one step behind z0 to two, while the yaw already
            // reads 0.
            Assert.Equal(z0 - 2f * 5f * Dt, a.At.Z, 4);
            Assert.Equal(0f, a.Yaw, 3);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void TheFighterIsKeptOnTheLineXZeroRunningOrNot(bool running)
        {
            using var a = new Arena(new ArenaLayout { At = new Vector3(3f, 1f, 2f), Start = running });
            a.Frame();
            // Compared without a tolerance: x goes from 3 to 0 in a single frame and is not eased
            // back, while z keeps its 2.
            Assert.Equal(0f, a.At.X);
            Assert.Equal(2f, a.At.Z, 3);
        }

        /// <summary>
        /// Life 0 is also what starts the death steps, so the last row shows that the bar is
        /// written on that path too. The other rows cover a running and a stopped match.
        /// </summary>
        [Theory]
        [InlineData(0.7f, false)]
        [InlineData(0.25f, true)]
        [InlineData(0f, true)]
        public void LifeBarShowsTheMatchLifeInEveryFrame(float life, bool running)
        {
            using var a = new Arena(new ArenaLayout { Start = running });
            gameOn.life = life;
            a.Frame();
            Assert.Equal(new Vector3(life, 1f, 1f), a.LifeBar.Transform.LocalScale);
        }

        [Fact]
        public void WhileTheMatchIsNotLiveTheFighterIdlesAndReadsNoInput()
        {
            using var a = new Arena();
            a.Settle();
            gameOn.gameon = false;
            // A pose other than idle, so that the reset to idle can be seen.
            a.Ani.SetFloat(Moves.Pos, Moves.Block);
            a.Axis("joy_x", 1f);
            a.Button("punch");
            float z0 = a.At.Z;
            a.Frame();
            Assert.Equal(Moves.Idle, a.Pos);
            Assert.False(a.P.attack);
            // joy_x is the fighter's own copy of the axis. Staying 0 while the axis is 1 shows
            // that the input was not read, rather than read and then ignored.
            Assert.Equal(0f, a.P.joy_x);
            Assert.Equal(z0, a.At.Z, 4);
        }

        [Fact]
        public void PausedFighterHoldsItsPoseAndDoesNotMove()
        {
            using var a = new Arena();
            a.Settle();
            a.Ani.SetFloat(Moves.Pos, Moves.Block);
            // A pause differs from a stopped match: gameon = false forces the idle pose, a pause
            // leaves the pose alone. Both keep the fighter in place.
            gameOn.gamePause = true;
            a.Axis("joy_x", 1f);
            float z0 = a.At.Z;
            a.Frame();
            // gameon is still set, so the idle rule of a stopped match does not apply either.
            Assert.Equal(Moves.Block, a.Pos);
            Assert.Equal(z0, a.At.Z, 4);
        }

        /// <summary>
        /// Speed drops to 0 only when the wall is nearer than 2 and something stands behind. The
        /// limit is strict: 1.9 stops the fighter, 2 exactly leaves it at 5.
        /// </summary>
        [Theory]
        [InlineData(1.9f, true, 0f)]
        [InlineData(1.9f, false, 5f)] // nothing within 200 behind: the backward probe lifts the stop
        [InlineData(2f, true, 5f)]
        [InlineData(2.1f, true, 5f)]
        [InlineData(8f, true, 5f)]
        public void AWallCloseAheadStopsWalkingOnlyWithSomethingBehind(float wall, bool behind, float speed)
        {
            using var a = new Arena(new ArenaLayout { WallAhead = wall, SomethingBehind = behind });
            a.Settle();
            // Read before the stick is touched: the probes set the speed while the fighter stands
            // still, and walking then only uses it.
            Assert.Equal(speed, a.P.speed);
            float z0 = a.At.Z;
            a.Axis("joy_x", 1f);
            a.Frame();
            Assert.Equal(z0 + speed * Dt, a.At.Z, 4);
        }

        [Fact]
        public void AttackDriftIsNotStoppedByAWall()
        {
            using var a = new Arena(new ArenaLayout { WallAhead = 1.9f, SomethingBehind = true });
            a.Settle();
            Assert.Equal(0f, a.P.speed);
            // Stick down needs no button to start an attack. Its drift is a fixed rate that does
            // not go through speed, which is 0 here.
            a.Axis("joy_y", -1f);
            a.Frame(); // the low attack starts
            float z0 = a.At.Z;
            a.Frame(); // its first progress frame drifts one unit per second
            Assert.Equal(z0 + 1f * Dt, a.At.Z, 4);
        }

        [Theory]
        [InlineData("ground", true, 0f)]
        [InlineData("Enemy", false, -2f)] // slides off an enemy it stands on; ground is left as it was
        [InlineData("wall", false, 0f)]
        public void WhatTheDownwardProbeFindsDecidesGroundAndSliding(string floorTag, bool gro, float slidePerSpeed)
        {
            using var a = new Arena(new ArenaLayout { FloorTag = floorTag });
            a.Frames(2);
            float z0 = a.At.Z;
            a.Frame();
            Assert.Equal(gro, a.P.gro);
            // The slide is a multiple of the walking speed: on an enemy -2 * 5 gives ten units per
            // second towards -z, with no input at all.
            Assert.Equal(z0 + slidePerSpeed * 5f * Dt, a.At.Z, 4);
            // Off the ground the fighter shows its air pose.
            Assert.Equal(gro ? Moves.Idle : Moves.Air, a.Pos);
        }

        [Fact]
        public void InTheAirTheBodyFallsMuchFasterThanABodyUnderGravityAlone()
        {
            using var a = new Arena(new ArenaLayout { FloorTag = null, At = new Vector3(0f, 50f, 0f) });
            // A twin of the fighter's body off to the side, with nothing but gravity on it.
            GameObject twin = a.Rig.Engine.CreateObject("twin");
            // Six units to the side keeps the twin clear of the fighter, which is held on x = 0.
            twin.Transform.Position = new Vector3(6f, 50f, 0f);
            Rigidbody free = twin.AddComponent<Rigidbody>();
            // Equal mass, so a difference in falling speed cannot come from the weight.
            free.Mass = a.Body.Mass;
            free.FreezeRotation = RotationLock.All;
            CapsuleCollider c = twin.AddComponent<CapsuleCollider>();
            c.Radius = 0.35f;
            c.Height = 2f;

            a.Frames(30);

            Assert.False(a.P.gro);
            Assert.Equal(Moves.Air, a.Pos);
            // Makes the next comparison meaningful: with a twin that hardly moved, the factor of
            // 1.3 would prove nothing.
            Assert.True(free.Velocity.Y < -2f, $"the twin falls ({free.Velocity.Y})");
            // Both velocities are negative, so "less than" means falling faster. If the twin falls
            // at -5, the fighter has to be below -6.5.
            Assert.True(a.Body.Velocity.Y < 1.3f * free.Velocity.Y, $"fighter {a.Body.Velocity.Y} against gravity alone {free.Velocity.Y}");
        }

        [Fact]
        public void BlockHoldsItsPoseAndEdgesForwardButNotDuringAnAttack()
        {
            using var a = new Arena();
            a.Settle();
            a.Button("block");
            float z0 = a.At.Z;
            a.Frame();
            Assert.Equal(Moves.Block, a.Pos);
            Assert.Equal(z0 + 5f * Dt, a.At.Z, 4);
            Assert.False(a.P.attack);

            a.Axis("joy_y", -1f); // a low attack starts in this frame, after the block step
            a.Frame();
            a.Axis("joy_y", 0f);
            float z1 = a.At.Z;
            a.Frame();
            Assert.Equal(Moves.LowPunch, a.Pos);
            // Block is still held in this frame. If its step ran as well, the move would be 6 * Dt
            // instead of 1 * Dt.
            Assert.Equal(z1 + 1f * Dt, a.At.Z, 4); // only the attack drift
        }
    }

    /// <summary>
    /// Attacks run in two stages. The starting frame sets attack and attackpos; progress frames
    /// then raise timC, add to attacktim, drift forward and, on the first of them, write the pose.
    /// Once attacktim passes half a second the attack ends, and a held input may start the next one
    /// within that same frame.
    /// </summary>
    [Collection(GameCollection.Name)]
    public class Attacks
    {
        private const float Dt = Arena.Dt;

        /// <summary>
        /// A kind of -1 marks rows where nothing may start; their pose is not read. Punch and kick
        /// need the stick at exactly 0, so even 0.0001 blocks them, while values within 0.4 of the
        /// centre are too small for the stick-up and stick-down attacks. Between those limits the
        /// buttons do nothing.
        /// </summary>
        [Theory]
        [InlineData("punch", 0f, 0f, Moves.Punch)]
        [InlineData("kick", 0f, 1f, Moves.Kick)]
        [InlineData("flykick", 0f, 7f, Moves.FlyKick)]
        [InlineData("flykick", 0.3f, 7f, Moves.FlyKick)] // no stick test on the flying kick
        [InlineData("punch", 0.1f, -1f, Moves.Idle)]
        [InlineData("punch", -0.39f, -1f, Moves.Idle)]
        [InlineData("kick", 0.0001f, -1f, Moves.Idle)]
        [InlineData("kick", -0.2f, -1f, Moves.Idle)]
        public void ButtonAttacksStartOnGroundAndShowTheirPoseOnTheFirstProgressFrame(string button, float stick, float kind, int pose)
        {
            using var a = new Arena();
            a.Settle();
            a.Axis("joy_y", stick);
            a.Button(button);
            a.Frame();
            Assert.Equal(kind >= 0f, a.P.attack);
            if (kind < 0f) return;
            Assert.Equal(kind, a.P.attackpos);
            Assert.Equal(Moves.Idle, a.Pos); // the pose waits for the progress step of the next frame
            a.Frame();
            Assert.Equal(1f, a.P.timC);
            Assert.Equal(pose, a.Pos);
        }

        [Theory]
        [InlineData("punch", false)]
        [InlineData("flykick", false)]
        [InlineData("rkick", false)]
        [InlineData("block", false)]
        [InlineData("kick", true)] // the kick has no ground test
        public void InTheAirOnlyTheKickStarts(string button, bool starts)
        {
            using var a = new Arena(new ArenaLayout { FloorTag = null, At = new Vector3(0f, 50f, 0f) });
            // This frame runs before the button goes down, so the fighter already knows it is off
            // the ground when the input arrives.
            a.Frame();
            Assert.False(a.P.gro);
            a.Button(button);
            float z0 = a.At.Z;
            a.Frame();
            Assert.Equal(starts, a.P.attack);
            Assert.Equal(z0, a.At.Z, 4); // no block step in the air
            // The air pose is for a fighter that is not attacking; a kick keeps the idle set before it started.
            Assert.Equal(starts ? Moves.Idle : Moves.Air, a.Pos);
        }

        [Theory]
        [InlineData("punch", 6f)]
        [InlineData("kick", 7f)]
        public void StickUpAttacksStartInTheAirTooButLiftOnlyFromTheGround(string button, float kind)
        {
            using var a = new Arena(new ArenaLayout { FloorTag = null, At = new Vector3(0f, 50f, 0f) });
            // Without gravity a small lift could not be hidden by the fall.
            a.Body.UseGravity = false;
            a.Frame();
            a.Axis("joy_y", 1f);
            a.Button(button);
            a.Frame();
            Assert.True(a.P.attack);
            Assert.Equal(kind, a.P.attackpos);
            // Started from the ground, the same input leaves an upward velocity of 1.
            Assert.True(a.Body.Velocity.Y <= 0f, "no lift in the air");
        }

        [Fact]
        public void HoldingPunchRepeatsTheAttackEveryTimeTheLastOneEnds()
        {
            using var a = new Arena();
            a.Settle();
            int length = Arena.FramesToPass(0.5f);
            a.Button("punch");
            var starts = new List<int>();
            // The loop runs one frame past the last expected start. If length were 31, it would
            // run 96 frames and timC would be 1 in frames 2, 33, 64 and 95.
            for (int f = 1; f <= 3 * length + 3; f++)
            {
                a.Frame();
                Assert.True(a.P.attack);
                if (a.P.timC == 1f) starts.Add(f);
                // No idle frame may show between two punches. Only the first frame is idle,
                // because the pose comes with the progress step.
                Assert.Equal(f == 1 ? Moves.Idle : Moves.Punch, a.Pos);
            }
            Assert.Equal(new[] { 2, 2 + length, 2 + 2 * length, 2 + 3 * length }, starts);
        }

        [Theory]
        [InlineData(1f / 60f)]
        [InlineData(0.0625f)] // eight frames make exactly half a second, which is not yet over it
        public void AnAttackDriftsForNineteenFramesAndEndsAfterHalfASecond(float dt)
        {
            using var a = new Arena();
            a.Settle();
            a.Button("punch");
            a.Frame(dt);
            // Released so that the attack can end; a held punch would start a new one in the
            // ending frame, and attack would never read false.
            a.Button("punch", false);
            int length = Arena.FramesToPass(0.5f, dt);
            float z = a.At.Z;
            for (int f = 1; f <= length; f++)
            {
                a.Frame(dt);
                // The drift is limited by a count of frames, not by time. At 1/60 it stops after
                // frame 19, well before the end; at 0.0625 the attack is over in its ninth frame
                // and drifts in all nine.
                float drift = f < 20 ? 0.5f * dt : 0f;
                Assert.Equal(z + drift, a.At.Z, 4);
                z = a.At.Z;
                Assert.Equal(f < length, a.P.attack);
            }
            // Ending clears both timers but leaves the punch pose standing; idle is written one
            // frame later.
            Assert.Equal(0f, a.P.timC);
            Assert.Equal(0f, a.P.attacktim);
            Assert.Equal(Moves.Punch, a.Pos);
            a.Frame();
            Assert.Equal(Moves.Idle, a.Pos); // free again: back to idle
        }

        [Fact]
        public void NoAttackStartsWhileAnotherRuns()
        {
            using var a = new Arena();
            a.Settle();
            a.Button("punch");
            a.Frame();
            a.Button("punch", false);
            // From a standing start these buttons would choose kind 1 or 5; the running punch has
            // to stay kind 0.
            a.Button("kick");
            a.Button("rkick");
            a.Frame();
            Assert.Equal(0f, a.P.attackpos);
            Assert.Equal(Moves.Punch, a.Pos);
        }

        [Fact]
        public void LiftingKickLiftsTheBody()
        {
            using var a = new Arena();
            a.Settle();
            // A sideways speed is given first, so a lift that overwrote the whole velocity would
            // show up as a lost z part.
            a.Body.Velocity = new Vector3(0f, 0f, 3f);
            a.Button("rkick");
            a.Frame();
            Assert.True(a.P.attack);
            Assert.Equal(5f, a.P.attackpos);
            Assert.Equal(5f, a.Body.Velocity.Y);
            // Only the vertical part is replaced: the slide along z (less a step of friction) stays.
            Assert.InRange(a.Body.Velocity.Z, 2f, 3f);
            a.Frame();
            Assert.Equal(Moves.RisingKick, a.Pos);
        }

        [Fact]
        public void StickUpWithNoButtonJumpsAndExactlyPointFourDoesNot()
        {
            using var a = new Arena();
            a.Settle();
            a.Axis("joy_y", 0.4f);
            a.Frame();
            Assert.NotEqual(10f, a.Body.Velocity.Y);
            Assert.False(a.P.attack);

            a.Axis("joy_y", 0.41f);
            a.Frame();
            Assert.Equal(10f, a.Body.Velocity.Y);
            // The jump frame shows the walk pose with the x stick at rest; the air pose has to
            // wait until gro turns false.
            Assert.Equal(Moves.Walk, a.Pos);
            Assert.False(a.P.attack);

            // Held up, the fighter leaves the ground, shows the air pose, and jumps again once it lands.
            a.Rig.FramesUntil(() => !a.P.gro, 60);
            Assert.Equal(Moves.Air, a.Pos);
            a.Rig.FramesUntil(() => a.P.gro && a.Body.Velocity.Y == 10f, 600);
        }

        [Theory]
        [InlineData("punch", null, 6f, Moves.Uppercut)]
        [InlineData(null, Key.X, 6f, Moves.Uppercut)]
        [InlineData("kick", null, 7f, Moves.FlyKick)]
        [InlineData(null, Key.W, 7f, Moves.FlyKick)]
        public void StickUpWithAnAttackButtonStartsAHighAttackThatLifts(string? button, Key? key, float kind, int pose)
        {
            using var a = new Arena();
            a.Settle();
            a.Axis("joy_y", 0.8f);
            // A row gives either a button or a key. Both routes have to lead to the same kind,
            // lift and pose.
            if (button is not null) a.Button(button);
            if (key is { } k) a.PressKey(k);
            a.Frame();
            Assert.True(a.P.attack);
            Assert.Equal(kind, a.P.attackpos);
            // An attack button turns stick-up from a jump into an attack: the upward speed is 1,
            // not the jump's 10.
            Assert.Equal(1f, a.Body.Velocity.Y);
            // Everything is released before the progress frame, because stick-up with a button
            // would choose the kind again during the attack.
            a.Axis("joy_y", 0f);
            a.ReleaseInputs();
            a.Frame();
            Assert.Equal(pose, a.Pos);
        }

        [Fact]
        public void StickUpDuringAnAttackReplacesItsKindButNotItsPose()
        {
            using var a = new Arena();
            a.Settle();
            a.Button("punch");
            a.Frame();
            a.Frame();
            Assert.Equal(Moves.Punch, a.Pos);
            // Punch is still held, so stick-up finds an attack button and sets kind 6. The pose
            // was written on the first progress frame and is not written again for the new kind.
            a.Axis("joy_y", 1f);
            a.Frame();
            Assert.Equal(6f, a.P.attackpos);
            Assert.Equal(Moves.Punch, a.Pos);
        }

        /// <summary>
        /// Punch makes no difference here: the stick alone and the stick with punch both give kind
        /// 2. Only kick or the S key changes it to 3.
        /// </summary>
        [Theory]
        [InlineData(null, null, 2f, Moves.LowPunch)]
        [InlineData("kick", null, 3f, Moves.Sweep)]
        [InlineData(null, Key.S, 3f, Moves.Sweep)]
        [InlineData("punch", null, 2f, Moves.LowPunch)]
        public void StickDownStartsTheLowAttacks(string? button, Key? key, float kind, int pose)
        {
            using var a = new Arena();
            a.Settle();
            a.Axis("joy_y", -0.41f);
            if (button is not null) a.Button(button);
            if (key is { } k) a.PressKey(k);
            a.Frame();
            Assert.True(a.P.attack);
            Assert.Equal(kind, a.P.attackpos);
            a.Frame();
            Assert.Equal(pose, a.Pos);
        }

        [Fact]
        public void StickExactlyPointFourDownIsNotDown()
        {
            using var a = new Arena();
            a.Settle();
            // The limit itself: the comparison is strict, so -0.4 does nothing where -0.41 starts
            // an attack.
            a.Axis("joy_y", -0.4f);
            a.Frame();
            Assert.False(a.P.attack);
        }

        [Fact]
        public void HoldingTheStickDownRestartsTheLowAttackInTheFrameTheLastOneEnds()
        {
            using var a = new Arena();
            a.Settle();
            int length = Arena.FramesToPass(0.5f);
            a.Axis("joy_y", -1f);
            var starts = new List<int>();
            for (int f = 1; f <= 2 * length + 2; f++)
            {
                a.Frame();
                Assert.True(a.P.attack);
                if (a.P.timC == 1f) starts.Add(f);
            }
            // The last expected start is also the last frame of the loop, so a restart that came
            // even one frame late would be missing from the list.
            Assert.Equal(new[] { 2, 2 + length, 2 + 2 * length }, starts);
        }
    }

    /// <summary>
    /// A power move sets pow and attack together and takes the bar. powtim then counts the frames
    /// of the held pose, and after 50 of them pow drops while attack stays set, so the rest plays
    /// as an ordinary attack of whatever kind attackpos still holds.
    /// </summary>
    [Collection(GameCollection.Name)]
    public class PowerMoves
    {
        private const float Dt = Arena.Dt;

        [Theory]
        [InlineData("powA", 0.99f, false, Moves.Idle)]
        [InlineData("powB", 0.99f, false, Moves.Idle)]
        [InlineData("powA", 1f, true, Moves.PowerA)]
        [InlineData("powB", 1f, true, Moves.PowerB)]
        [InlineData("powA", 1.0000001f, true, Moves.PowerA)]
        public void PowerMovesNeedAFullBarAndEmptyIt(string button, float bar, bool starts, int pose)
        {
            using var a = new Arena();
            a.Settle();
            gameOn.power_tim = bar;
            a.Button(button);
            a.Frame();
            Assert.Equal(starts, a.P.pow);
            Assert.Equal(starts, a.P.attack);
            // Unlike an ordinary attack, a power move shows its pose in the very frame it starts.
            Assert.Equal(pose, a.Pos);
            // The match state fills the bar by a hundredth after the fighter has looked at it.
            Assert.Equal(starts ? 0.01f : bar + 0.01f, gameOn.power_tim);
        }

        [Fact]
        public void PowerMoveNeedsTheGround()
        {
            using var a = new Arena(new ArenaLayout { FloorTag = null, At = new Vector3(0f, 50f, 0f) });
            // More than a full bar, so only the missing ground can refuse the move.
            gameOn.power_tim = 1.5f;
            a.Button("powA");
            a.Frame();
            Assert.False(a.P.pow);
        }

        [Theory]
        [InlineData(null, Moves.Punch)]
        [InlineData("kick", Moves.Kick)]
        [InlineData("flykick", Moves.FlyKick)]
        public void PowerMoveHoldsFiftyFramesThenRunsAsTheLastKindOfAttack(string? before, int pose)
        {
            using var a = new Arena();
            a.Settle();
            if (before is not null)
            {
                a.Button(before);
                a.Frame();
                a.Button(before, false);
                // The earlier attack has to be over before the power move is tried, but its kind
                // stays behind in attackpos, and that is what the move later runs as.
                a.Rig.FramesUntil(() => !a.P.attack, 100);
                a.Frame();
            }

            gameOn.power_tim = 1f;
            a.Button("powA");
            a.Axis("joy_x", 1f);
            a.Frame();
            a.Button("powA", false);
            // Read after the starting frame, so only movement during the hold is measured, with
            // the stick held right throughout.
            float z = a.At.Z;
            for (int f = 1; f <= 50; f++)
            {
                a.Frame();
                Assert.True(a.P.pow);
                Assert.Equal(Moves.PowerA, a.Pos);
            }
            Assert.Equal(z, a.At.Z, 3); // no walking during the move
            Assert.Equal(50f, a.P.powtim);

            // Frame 51 does two things: it ends the hold and already runs the first progress step,
            // which is why timC is 1 and the pose has changed.
            a.Frame();
            Assert.False(a.P.pow);
            Assert.Equal(0f, a.P.powtim);
            Assert.True(a.P.attack);
            Assert.Equal(1f, a.P.timC);
            Assert.Equal(pose, a.Pos);

            a.Axis("joy_x", 0f);
            // One progress frame has already run, so one fewer is left.
            int rest = Arena.FramesToPass(0.5f) - 1;
            a.Frames(rest);
            Assert.False(a.P.attack);
        }
    }

    /// <summary>
    /// A hit arrives through the marker object: its x scale is 0 while the hurt runs and goes back
    /// to one when the hurt ends. Until then the fighter neither walks nor attacks, timA counts the
    /// frames and hurttim the time, and a running attack or power move stands still.
    /// </summary>
    [Collection(GameCollection.Name)]
    public class Hurt
    {
        private const float Dt = Arena.Dt;

        [Theory]
        [InlineData("0", Moves.HurtHead)]
        [InlineData("1", Moves.HurtBody)]
        [InlineData("7", 6)] // a zone the fighter knows no pose for: the pose stands
        public void HurtPoseFollowsTheZoneNamedOnTheMarker(string zone, int pose)
        {
            using var a = new Arena();
            a.Settle();
            // Pose 6 is planted so that the "7" row can show that nothing was written, although
            // the hurt itself did begin (timA is 1).
            a.Ani.SetFloat(Moves.Pos, 6f);
            a.MarkHurt(zone);
            a.Frame();
            Assert.Equal(1f, a.P.timA);
            Assert.Equal(pose, a.Pos);
        }

        [Fact]
        public void ZoneTwoPicksEitherOfItsTwoPoses()
        {
            var seen = new HashSet<float>();
            // The seeds are fixed, so the result is the same on each run. The loop stops as soon
            // as both poses have been seen and fails if 24 seeds yield only one.
            for (ulong seed = 1; seed <= 24 && seen.Count < 2; seed++)
            {
                using var a = new Arena();
                a.Rig.Engine.Random.Reseed(seed);
                a.Settle();
                a.MarkHurt("2");
                a.Frame();
                Assert.Contains(a.Pos, new float[] { Moves.HurtLegsA, Moves.HurtLegsB });
                seen.Add(a.Pos);
            }
            Assert.Equal(2, seen.Count);
        }

        [Fact]
        public void HurtKnocksBackNineFramesAndEndsAfterPointTwoSeconds()
        {
            using var a = new Arena();
            a.Settle();
            int length = Arena.FramesToPass(0.2f);
            // The push ends after frame nine, so the hurt has to last longer, or the frames
            // without a push would go unchecked.
            Assert.True(length > 10);
            a.MarkHurt("0");
            a.Axis("joy_x", 1f);   // no walking in a hurt
            a.Button("punch");      // no attacks either
            float z = a.At.Z;
            for (int f = 1; f <= length; f++)
            {
                a.Frame();
                Assert.Equal(z - (f < 10 ? 5f * Dt : 0f), a.At.Z, 4);
                z = a.At.Z;
                Assert.False(a.P.attack);
                Assert.Equal(Moves.HurtHead, a.Pos);
                // The marker is released in the last hurt frame, not in the one after it.
                Assert.Equal(f < length ? 0f : 1f, a.Hurt.Transform.LocalScale.X);
            }
            Assert.Equal(Vector3.One, a.Hurt.Transform.LocalScale);
            Assert.Equal(0f, a.P.timA);
            Assert.Equal(0f, a.P.hurttim);
            // Punch has been held all along, so the first free frame starts the attack.
            a.Frame();
            Assert.True(a.P.attack); // acting again
        }

        [Fact]
        public void KnockBackFollowsTheFacing()
        {
            using var a = new Arena();
            a.Settle();
            a.Axis("joy_x", -1f);
            // The first of these frames turns the fighter. It then faces -z, so being knocked back
            // moves it towards +z.
            a.Frames(2);
            a.Axis("joy_x", 0f);
            a.MarkHurt("1");
            float z = a.At.Z;
            a.Frame();
            Assert.Equal(z + 5f * Dt, a.At.Z, 4);
        }

        [Fact]
        public void AHitDuringAPowerMoveCancelsItAndTheAttackResumes()
        {
            using var a = new Arena();
            a.Settle();
            gameOn.power_tim = 1f;
            a.Button("powB");
            a.Frame();
            a.Button("powB", false);
            a.Frames(5);
            Assert.True(a.P.pow);
            Assert.Equal(5f, a.P.powtim);

            a.MarkHurt("1");
            int length = Arena.FramesToPass(0.2f);
            // Stops one frame short of the end, to show that the move is cancelled by the end of
            // the hurt and not by the hit itself.
            a.Frames(length - 1);
            Assert.True(a.P.pow);
            Assert.Equal(5f, a.P.powtim); // frozen in the hurt
            a.Frame();
            Assert.False(a.P.pow);
            Assert.Equal(0f, a.P.powtim);
            // attack was set together with pow and the cancel leaves it set, so the next frame
            // runs a normal attack from its first progress step.
            Assert.True(a.P.attack);

            a.Frame();
            Assert.Equal(1f, a.P.timC);
            Assert.Equal(Moves.Punch, a.Pos); // the last kind chosen: the punch of a fresh fighter
        }

        [Fact]
        public void AnAttackInterruptedByAHitResumesAfterIt()
        {
            using var a = new Arena();
            a.Settle();
            a.Button("punch");
            // One starting frame and three progress frames, so t holds three steps of time.
            a.Frames(4);
            a.Button("punch", false);
            float t = a.P.attacktim;
            a.MarkHurt("0");
            a.Frames(Arena.FramesToPass(0.2f));
            Assert.True(a.P.attack);
            // Equal without a tolerance: the hurt neither advances nor clears the attack timer,
            // and the next frame adds exactly one step to it.
            Assert.Equal(t, a.P.attacktim);
            a.Frame();
            Assert.Equal(t + Dt, a.P.attacktim);
        }
    }

    /// <summary>
    /// Life at or below 0 starts the death steps: the fighter is renamed, thrown back in one of two
    /// falls, and a five-second offer to revive counts down in hurt_tim. If the time runs out the
    /// match is lost; if reset_A is set in time the fighter returns with full life.
    /// </summary>
    [Collection(GameCollection.Name)]
    public class Death
    {
        private const float Dt = Arena.Dt;

        [Fact]
        public void TheFirstDeathFrameNamesTheFighterPdeadAndPlaysAFallUpAndBack()
        {
            using var a = new Arena();
            a.Settle();
            gameOn.life = 0f;
            Vector3 p = a.At;
            a.Frame();
            Assert.Equal("Pdead", a.Fighter.Name);
            Assert.Null(a.Rig.Engine.Find("Player"));
            Assert.Contains(a.DiePos, new[] { 1, 2 });
            Assert.Equal(Moves.HurtHead, a.Pos);
            Assert.True(gameOn.re_chance);
            // The countdown already loses a step in the frame that makes the offer.
            Assert.Equal(5f - Dt, gameOn.hurt_tim);
            Assert.Equal(p.Z - 2f * 5f * Dt, a.At.Z, 4);

            for (int f = 2; f <= 12; f++)
            {
                float z = a.At.Z;
                a.Frame();
                // The death push is twice the hurt's, ten units per second, and lasts nine frames
                // counting the first one above. Frames 10 to 12 must not move the fighter along z.
                Assert.Equal(z - (f < 10 ? 10f * Dt : 0f), a.At.Z, 4);
            }
            Assert.Equal(Moves.HurtHead, a.Pos);
            Assert.True(a.At.Y > p.Y, "the fall lifts the fighter");
            Assert.Equal(4, gameOn.gameScreen);
            Assert.False(gameOn.gameon);
        }

        [Fact]
        public void EitherFallIsDrawn()
        {
            var seen = new HashSet<int>();
            for (ulong seed = 1; seed <= 24 && seen.Count < 2; seed++)
            {
                using var a = new Arena();
                a.Rig.Engine.Random.Reseed(seed);
                a.Frame();
                // Life can drop below 0, and that has to count as dead just as 0 does.
                gameOn.life = -0.02f;
                a.Frame();
                seen.Add(a.DiePos);
            }
            Assert.Equal(new HashSet<int> { 1, 2 }, seen);
        }

        [Fact]
        public void TheOfferCountsDownFiveSecondsThenTheMatchIsLost()
        {
            using var a = new Arena();
            a.Settle();
            gameOn.life = 0f;
            int expected = 0;
            // Counted by repeated float subtraction instead of dividing 5 by Dt, because rounding
            // adds up over the steps and could shift the last frame by one.
            for (float h = 5f; h > 0f; h -= Dt) expected++;

            int frames = a.Rig.FramesUntil(() => gameOn.gameOver, 1000);
            Assert.Equal(expected, frames);
            Assert.False(gameOn.re_chance);
            Assert.Equal(5f, gameOn.hurt_tim);
            Assert.Equal(0, gameOn.gameScreen);
            Assert.Equal("Pdead", a.Fighter.Name);
        }

        [Fact]
        public void WithNoTimeLeftTheOfferEndsInTheFirstDeathFrame()
        {
            using var a = new Arena();
            a.Settle();
            // The time is already up, so the first death frame has to begin the fall and also
            // close the offer, leaving gameScreen at 0 instead of 4.
            gameOn.hurt_tim = 0f;
            gameOn.life = 0f;
            a.Frame();
            Assert.True(gameOn.gameOver);
            Assert.False(gameOn.re_chance);
            Assert.Equal(5f, gameOn.hurt_tim);
            Assert.Equal(Moves.HurtHead, a.Pos);
            Assert.Equal(0, gameOn.gameScreen);
        }

        [Fact]
        public void DeathStepsRunEvenWhenTheMatchIsNotRunning()
        {
            // A stopped match keeps the fighter from reading input, but the death steps do not
            // depend on it.
            using var a = new Arena(new ArenaLayout { Start = false });
            a.Frame();
            gameOn.life = 0f;
            a.Frame();
            Assert.Equal("Pdead", a.Fighter.Name);
            Assert.True(gameOn.re_chance);
        }

        [Guards("a revived fighter's second death played no knock-down")]
        [Fact]
        public void ARevivedFighterFallsAgainWithAFreshKnockDown()
        {
            using var a = new Arena();
            a.Settle();
            gameOn.life = 0f;
            a.Frames(20);
            Assert.Equal(4, gameOn.gameScreen);

            gameOn.reset_A = true; // the revive button
            a.Frames(4);
            Assert.Equal("Player", a.Fighter.Name);
            Assert.Equal(1f, gameOn.life);
            Assert.False(gameOn.re_chance);
            Assert.True(gameOn.Running);
            // Both have to go back to 0: timD marks the first death frame and DiePos holds the
            // drawn fall, so old values would carry over into the next death.
            Assert.Equal(0f, a.P.timD);
            Assert.Equal(0, a.DiePos);

            a.Frames(30); // back on the floor
            gameOn.life = 0f;
            float z = a.At.Z;
            a.Frame();
            // The second death counts from 1 again, draws a new fall and gives the same push as
            // the first.
            Assert.Equal(1f, a.P.timD);
            Assert.Contains(a.DiePos, new[] { 1, 2 });
            Assert.Equal(Moves.HurtHead, a.Pos);
            Assert.Equal(z - 10f * Dt, a.At.Z, 4);
            // The first death used up about 20 steps of the countdown; one step below 5 shows that
            // the revive filled it up again.
            Assert.Equal(5f - Dt, gameOn.hurt_tim);
        }
    }
}

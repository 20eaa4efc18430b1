/*
 * Drives the race rider, the rival, the skater and the track props frame by frame and checks their
 * thresholds, countdowns and poses. A test builds a Track, sets input, position or the static
 * match flags, runs a number of frames and then reads the body, the animator or the static
 * counters. The Track constructor sets life and the start flags itself, so a test must change them
 * after building it. Those statics are shared by the classes here, which is why they sit in one
 * xUnit collection and do not run in parallel. A frame lasts 1/60 second, so 60 frames take one
 * second off a countdown.
 */
using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

[Collection(GameCollection.Name)]
public class RaceRiderTests
{
    /// <summary>
    /// Rows come in pairs on both sides of a limit: 0.9 does nothing and 0.91 jumps, -0.5 does
    /// nothing and -0.51 slides. Full deflection without the screen held does neither.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true, false, false)]
    [InlineData(0.91f, true, true, false)]
    [InlineData(1f, false, false, false)]
    [InlineData(-0.5f, true, false, false)]
    [InlineData(-0.51f, true, false, true)]
    [InlineData(-1f, false, false, false)]
    public void TheStickJumpsAndSlidesOnlyPastItsThresholdsWithTheScreenHeld(float joyY, bool held, bool jumps, bool slides)
    {
        using Track t = Track.Race();
        // Lets the rider settle on the ground before the stick is moved.
        t.Frames(3);
        t.Stick(0f, joyY);
        t.Hold(held);
        t.Frame();
        Assert.Equal(jumps, t.Rb.Velocity.Y == 35f);
        Assert.Equal(slides, t.Rider.slide);
        if (slides) Assert.Equal(RiderPoses.AniSlide, t.PosAni);
    }

    /// <summary>
    /// Movement and push have different limits: at 0.1 the rider already moves 0.1 * 15 / 60 =
    /// 0.025 units in the frame, but the sideways force starts above 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true, 0)]
    [InlineData(0.11f, true, 1)]
    [InlineData(-0.1f, true, 0)]
    [InlineData(-0.11f, true, -1)]
    [InlineData(1f, false, 0)]
    public void TheStickMovesAtFifteenAndPushesOnlyBeyondATenth(float joyX, bool held, int push)
    {
        using Track t = Track.Race();
        t.Frames(3);
        // Drops force gathered while settling, so the sign read at the end belongs to the measured
        // frame.
        t.Rb.ClearAccumulated();
        float x0 = t.Body.Transform.Position.X;
        t.Stick(joyX, 0f);
        t.Hold(held);
        t.Frame();
        float moved = t.Body.Transform.Position.X - x0;
        Assert.Equal(held ? joyX * 15f * Track.Dt : 0f, moved, 4);
        Assert.Equal(push, Math.Sign(t.Rb.ForceSum.X));
    }

    [Fact]
    public void OneFlipPerAirborneHoldAndLandingRearmsIt()
    {
        using Track t = Track.Race(at: new Vector3(0f, 30f, 0f));
        // A given force changes the speed 5000 times less than at the fixture's mass of 1, so
        // pushes hardly disturb the rider in the air.
        t.Rb.Mass = 5000f;
        t.Hold(true);
        t.Frames(6);
        // Six held frames have passed and the count is 1, so a flip is counted per hold and not
        // per frame.
        Assert.Equal(1f, dailytask.flip_count);
        Assert.Equal("1", dailytask.alertString);
        Assert.True(dailytask.alertOn);
        Assert.Equal(RiderPoses.AniAir, t.PosAni);
        // Letting go and pressing again in the same flight must not count a second flip; the total
        // stays 1.
        t.Hold(false);
        t.Frames(2);
        t.Hold(true);
        t.Frames(3);
        Assert.Equal(1f, dailytask.flip_count);

        // Down on the ground for a frame, then up again with the screen still held.
        t.Body.Transform.Position = new Vector3(0f, 0.5f, 0f);
        // One frame on the ground is enough to clear flip. The screen stays held throughout, so
        // the second count comes from landing and not from a new press.
        t.Frame();
        Assert.True(t.Rider.gro);
        Assert.Equal(0f, t.Rider.flip);
        t.Body.Transform.Position = new Vector3(0f, 30f, 0f);
        t.Frames(2);
        Assert.Equal(2f, dailytask.flip_count);
    }

    /// <summary>
    /// The fall limit lies between -99 and -101, while life triggers the offer at exactly 0 as well
    /// as below it. The rows with negative y have no ground, so nothing interferes with the fall.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -101f, true)]
    [InlineData(0.5f, -99f, false)]
    [InlineData(0f, 0.5f, true)]
    [InlineData(-0.2f, 0.5f, true)]
    public void AFallOrLifeOutOpensTheOffer(float life, float y, bool offer)
    {
        using Track t = Track.Race(ground: y < 0f ? null : "ground", at: new Vector3(0f, y, 0f));
        // Must follow the construction of the Track, which sets life to 0.5.
        gameOn.life = life;
        t.Frame();
        Assert.Equal(offer, gameOn.re_chance);
        if (life <= 0f) Assert.Equal(RiderPoses.Down, t.PosNow);
    }

    [Fact]
    public void TheOwnCountdownLosesTenSecondsAfterTheOfferAndASecondOfferHasOnlyTheRest()
    {
        using Track t = Track.Race();
        t.Frames(2);
        gameOn.re_chance = true;
        // 300 frames are 5 seconds, which takes the countdown from 10 to 5. The body is kinematic
        // meanwhile, so physics does not move it.
        t.Frames(300);
        Assert.True(t.Rb.IsKinematic);
        Assert.Equal(RiderPoses.AniDown, t.PosAni);
        Assert.Equal(5f, playerrun.hurt_tim, 2);
        gameOn.re_chance = false;
        // With the offer closed the countdown stands still at 5 and is not refilled, and the body
        // is handed back to physics.
        t.Frames(60);
        Assert.False(t.Rb.IsKinematic);
        Assert.Equal(5f, playerrun.hurt_tim, 2);
        gameOn.re_chance = true;
        int frames = t.Rig.FramesUntil(() => gameOn.gameOver, 400);
        // The 5 seconds left are 300 frames; the range leaves room for float rounding and for the
        // frame in which the flag is noticed.
        Assert.InRange(frames, 299, 302);
        Assert.False(gameOn.re_chance);
        gameOn.gameon = false; // as the match does once it is lost
        t.Frame();
        Assert.Equal(RiderPoses.Lost, t.PosNow);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void ARiderLyingOnGroundIsSetUpright(float roll)
    {
        using Track t = Track.Race();
        t.Frames(12);
        // X is the one axis the fixture leaves unlocked, so this is the way a rider can tip over.
        t.Body.Transform.EulerAngles = new Vector3(roll, 0f, 0f);
        t.Frame();
        // Exact zero after a single frame: the rider is set upright at once, not turned back
        // gradually.
        Assert.Equal(Vector3.Zero, t.Body.Transform.EulerAngles);
    }

    [Theory]
    [InlineData("finish", true)]
    [InlineData("blockA", false)]
    public void OnlyLeavingTheFinishWins(string tag, bool wins)
    {
        using Track t = Track.Race(extra: (b, _) => Track.Box(b, "line", tag, new Vector3(0f, 1f, 0f), new Vector3(2f, 4f, 4f), trigger: true));
        // The box spans x from -1 to 1, so the rider starts inside the trigger. Staying there for
        // three frames must not win; the win comes on leaving, when the body is moved to x = 10.
        t.Frames(3);
        Assert.False(gameOn.gameWin);
        t.Body.Transform.Position = new Vector3(10f, 0.5f, 0f);
        t.Frames(3);
        Assert.Equal(wins, gameOn.gameWin);
        gameOn.gameon = !wins; // as the match does once it is won
        t.Frame();
        if (wins) Assert.Equal(RiderPoses.Won, t.PosNow);
    }
}

[Collection(GameCollection.Name)]
public class RivalRiderTests
{
    /// <summary>
    /// The probe's reach lies between 1.9 and 2.1. The tag picks the reaction, blockA a jump and
    /// blockB a slide, and an obstacle tagged ground causes neither.
    /// </summary>
    [Theory]
    [InlineData("blockA", 1.9f, true, false)]
    [InlineData("blockA", 2.1f, false, false)]
    [InlineData("blockB", 1.9f, false, true)]
    [InlineData("ground", 1.9f, false, false)]
    public void TheForwardProbeJumpsAndSlidesForObstaclesWithinTwoUnits(string tag, float ahead, bool jumps, bool slides)
    {
        // The obstacle's near face is `ahead` units in front of the rival's origin, along the track.
        using Track t = Track.Rival(extra: (b, _) => Track.Box(b, "obstacle", tag, new Vector3(ahead + 0.5f, 0.5f, 0f), new Vector3(1f, 0.6f, 1f)));
        t.Frames(2);
        Assert.Equal(jumps, t.Rb.Velocity.Y == 35f);
        Assert.Equal(slides, t.RivalRider.slide);
    }

    /// <summary>
    /// The bar's near face is at 1.5 - 0.5 = 1 unit ahead, well within the probe's reach, so slide
    /// is set in flight. Its timer stays at 0 and the air pose is kept until there is ground below.
    /// </summary>
    [Fact]
    public void ASlideSetInTheAirStartsItsClockOnGround()
    {
        using Track t = Track.Rival(at: new Vector3(0f, 30f, 0f), extra: (b, _) => Track.Box(b, "bar", "blockB", new Vector3(1.5f, 30f, 0f), new Vector3(1f, 1f, 1f)));
        t.Rb.Mass = 5000f;
        t.Frames(3);
        Assert.True(t.RivalRider.slide);
        Assert.Equal(0f, t.RivalRider.slidetim);
        Assert.Equal(RiderPoses.AniAir, t.PosAni);
    }

    [Fact]
    public void BothCountdownsRunDownTogetherAndTheFirstToEmptyLoses()
    {
        using Track t = new((b, tr) =>
        {
            b.Add<playerrun>(tr.Body);
            // Six units to the side keeps the two balls of radius 0.5 from touching.
            GameObject rival = b.Object("rival", position: new Vector3(0f, 0.5f, 6f));
            b.Add<Rigidbody>(rival);
            b.Add<SphereCollider>(rival, c => c.Radius = 0.5f);
            b.Add<enemyrun>(rival);
        });
        t.Frames(2);
        // An unequal start shows which countdown decides: after 60 frames the player has 10 - 1 =
        // 9 seconds and the rival 3 - 1 = 2.
        enemyrun.hurt_tim = 3f;
        gameOn.re_chance = true;
        t.Frames(60);
        Assert.Equal(9f, playerrun.hurt_tim, 2);
        Assert.Equal(2f, enemyrun.hurt_tim, 2);
        int frames = t.Rig.FramesUntil(() => gameOn.gameOver, 200);
        // The rival's last 2 seconds are 120 frames. The player still has about 7 seconds then, so
        // the loss comes from the rival's countdown.
        Assert.InRange(frames, 119, 122);
    }
}

[Collection(GameCollection.Name)]
public class SkaterTests
{
    /// <summary>
    /// The screen is not held here, so the skater jumps and crouches from the stick alone, unlike
    /// the race rider. Both limits are exclusive: exactly 0.5 or -0.5 does nothing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 0f, false)]
    [InlineData(0.51f, 2, 0f, true)]
    [InlineData(-0.5f, 0, 0f, false)]
    [InlineData(-0.51f, 0, 1f, false)]
    public void OnGroundTheStickJumpsAboveHalfAndCrouchesBelowMinusHalf(float joyY, int pos, float sitpos, bool jumps)
    {
        using Track t = Track.Skate();
        t.Frames(3);
        t.Stick(0f, joyY);
        t.Frame();
        Assert.Equal(pos, t.PosNow);
        Assert.Equal(sitpos, t.Ani.GetFloat("sitpos"));
        Assert.Equal(jumps, t.Rb.Velocity.Y == 9f);
    }

    /// <summary>
    /// The air limit is looser than the one on the ground: -0.31 crouches here, while -0.5 does not
    /// when standing.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 0f)]
    [InlineData(-0.31f, 1f)]
    public void InTheAirTheCrouchComesAtMinusPointThree(float joyY, float sitpos)
    {
        using Track t = Track.Skate(at: new Vector3(0f, 30f, 0f));
        t.Rb.Mass = 5000f;
        t.Stick(0f, joyY);
        t.Frames(3);
        Assert.Equal(sitpos, t.Ani.GetFloat("sitpos"));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(19.5f, true)]
    [InlineData(20.5f, false)]
    public void ThePushStopsAtSpeedTwenty(float speed, bool pushes)
    {
        using Track t = Track.Skate();
        t.Frames(3);
        t.Hold(true);
        // Without gravity nothing rubs: the speed set here is the speed the frame step reads.
        t.Rig.Engine.Physics.Gravity = Vector3.Zero;
        t.Rb.Velocity = new Vector3(0f, 0f, speed);
        // Clears force left from settling, so a positive Z sum can come only from the frame that
        // follows.
        t.Rb.ClearAccumulated();
        t.Frame();
        Assert.Equal(pushes, t.Rb.ForceSum.Z > 0f);
    }

    /// <summary>
    /// Turning either way adds to the same count, so 0.7 and -0.7 both give one positive flip.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0f)]
    [InlineData(-0.7f, -10f)]
    public void FiveFramesOfTurningCountOneFlipWithOneSound(float joyX, float pitch)
    {
        using Track t = Track.Skate(at: new Vector3(0f, 30f, 0f));
        t.Rb.Mass = 5000f;
        t.Body.Transform.EulerAngles = new Vector3(pitch, 0f, 0f);
        t.Stick(joyX, 0f);
        t.Hold(true);
        t.Frames(4);
        Assert.Equal(0f, dailytask.flip_count);
        t.Frame();
        Assert.Equal(1f, dailytask.flip_count);
        // The sixth to eighth frames add nothing: the flip is counted on reaching five, not on
        // each frame beyond it, and the sound plays once with it.
        t.Frames(3);
        Assert.Equal(1f, dailytask.flip_count);
        Assert.Equal(1, t.Rig.Engine.Audio.Events.Count(e => e.What == "play" && e.Clip == player1.FlipSound));
    }

    [Fact]
    public void TurningInsideTheDeadBandOrReleasingCountsNothing()
    {
        using Track t = Track.Skate(at: new Vector3(0f, 30f, 0f));
        t.Rb.Mass = 5000f;
        t.Hold(true);
        t.Stick(0.7f, 0f);
        t.Frames(3);
        // At 0.6 the count neither grows nor resets. Were these frames counted, 3 + 5 = 8 would
        // pass the five needed for a flip.
        t.Stick(0.6f, 0f);
        t.Frames(5);
        Assert.Equal(3f, t.Skater.flip);
        // Releasing the screen throws away the partial turn, so it cannot be carried into the next
        // hold.
        t.Hold(false);
        t.Frame();
        Assert.Equal(0f, t.Skater.flip);
        Assert.Equal(0f, dailytask.flip_count);
    }

    [Fact]
    public void TheLandingSoundPlaysOncePerLanding()
    {
        using Track t = Track.Skate();
        // Counts over the whole run, so the second landing is expected to bring the total to 2.
        int Landings() => t.Rig.Engine.Audio.Events.Count(e => e.What == "play" && e.Clip == player1.LandSound);
        t.Frames(20);
        Assert.Equal(1, Landings());
        t.Rb.Mass = 5000f;
        t.Body.Transform.Position = new Vector3(0f, 5f, 0f);
        // The skater must be seen off the ground first, or the return would not be a new landing.
        t.Frames(2);
        Assert.False(t.Skater.gro);
        t.Body.Transform.Position = new Vector3(0f, 0.5f, 0f);
        t.Rb.Velocity = Vector3.Zero;
        t.Frames(20);
        Assert.Equal(2, Landings());
    }

    /// <summary>
    /// The roof's underside is at 2 - 0.5 = 1.5, one unit above the skater's origin. Ground
    /// overhead opens the offer only when there is none below as well.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void GroundAboveWithNothingBelowIsAnUpsideDownLanding(bool groundBelow, bool offer)
    {
        using Track t = Track.Skate(ground: groundBelow ? "ground" : null, at: new Vector3(0f, 0.5f, 0f),
            extra: (b, _) => Track.Box(b, "roof", "ground", new Vector3(0f, 2f, 0f), new Vector3(4f, 1f, 4f)));
        // Holds the body in place, since without ground it would fall away from the roof.
        t.Rb.IsKinematic = true;
        t.Frames(2);
        Assert.Equal(offer, gameOn.re_chance);
    }

    /// <summary>
    /// The skater's fall limit is much nearer than the race rider's: -26 opens the offer here,
    /// while -99 does not in a race. The time runs on gameOn.hurt_tim, and 5 seconds give about 300
    /// frames.
    /// </summary>
    [Fact]
    public void AFallOpensTheOfferOnTheMatchCountdown()
    {
        using Track t = Track.Skate(ground: null, at: new Vector3(0f, -26f, 0f));
        gameOn.hurt_tim = 5f;
        t.Frame();
        Assert.True(gameOn.re_chance);
        // The body is frozen by the frame after the offer opens, so a second frame is needed
        // before the check.
        t.Frame();
        Assert.True(t.Rb.IsKinematic);
        int frames = t.Rig.FramesUntil(() => gameOn.gameOver, 400);
        Assert.InRange(frames, 299, 302);
    }

    [Fact]
    public void TheSavedGameOverFlagHoldsPoseFour()
    {
        using Track t = Track.Skate();
        t.Rig.Store.SetFloat(SavedKeys.GameOver, 1f);
        // Full stick would ask for the jump pose, so the saved flag is shown to override input.
        t.Stick(0f, 1f);
        t.Frames(2);
        Assert.Equal(RiderPoses.SkateGameOver, t.PosNow);
    }
}

[Collection(GameCollection.Name)]
public class TrackPropTests
{
    /// <summary>
    /// Builds a track with one piece, placed at x = 50 to keep it clear of the rider. The first
    /// look starts active and the second hidden; speed matters only when moving is true. The caller
    /// owns the returned Track and must dispose it.
    /// </summary>
    private static (Track t, GameObject piece, GameObject[] looks) Piece(float z, float speed = 0f, bool moving = true)
    {
        GameObject piece = null!;
        GameObject[] looks = null!;
        Track t = Track.Race(extra: (b, _) =>
        {
            piece = b.Object("piece", position: new Vector3(50f, 5f, z));
            looks = new[] { b.Object("look0", piece), b.Object("look1", piece, active: false) };
            if (moving) b.Add<bro_move>(piece, m => { m.speed = speed; m.obs = looks; });
            else b.Add<bro_move1>(piece, m => m.obs = looks);
        });
        return (t, piece, looks);
    }

    /// <summary>
    /// The limit is exclusive, so a piece at exactly -110 stays. Speed is left at 0, which keeps z
    /// at the row's value, and both piece components are covered by the moving flag.
    /// </summary>
    [Theory]
    [InlineData(-110f, true, true, false)]
    [InlineData(-110.01f, true, true, true)]
    [InlineData(-110.01f, false, true, true)]
    [InlineData(-110.01f, true, false, false)]
    public void APiecePastMinus110ExpiresOnlyWhileTheMatchRuns(float z, bool moving, bool running, bool gone)
    {
        (Track t, GameObject piece, _) = Piece(z, moving: moving);
        using (t)
        {
            gameOn.gameStart = running;
            t.Frames(2);
            Assert.Equal(gone, piece.Destroyed || piece.DestroyPending);
        }
    }

    [Fact]
    public void AMovingPieceTravelsAlongMinusZOnlyWhileTheMatchRuns()
    {
        (Track t, GameObject piece, _) = Piece(0f, speed: 12f);
        using (t)
        {
            t.Frames(60);
            Assert.Equal(-12f, piece.Transform.Position.Z, 1);
            // Another 30 frames at speed 12 would add 6 units and reach -18, so an unchanged -12
            // proves the pause.
            gameOn.gamePause = true;
            t.Frames(30);
            Assert.Equal(-12f, piece.Transform.Position.Z, 1);
        }
    }

    /// <summary>
    /// The bar counts as full at exactly 1, and a full bar changes nothing while the match is not
    /// running.
    /// </summary>
    [Theory]
    [InlineData(0.999f, true, true)]
    [InlineData(1f, true, false)]
    [InlineData(1f, false, true)]
    public void ThePieceSwapsToItsSecondLookOnceTheLevelBarIsFull(float levbar, bool running, bool firstLook)
    {
        (Track t, _, GameObject[] looks) = Piece(0f);
        using (t)
        {
            t.Frame();
            levelbar.levbar = levbar;
            gameOn.gameStart = running;
            t.Frame();
            Assert.Equal(firstLook, looks[0].ActiveSelf);
            Assert.Equal(!firstLook, looks[1].ActiveSelf);
        }
    }

    /// <summary>
    /// Members are created active, so the group has to hide the rest. An empty group must pass
    /// without an exception, hence the expected Math.Min(members, 1).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void ARandomGroupShowsExactlyOneMember(int members)
    {
        GameObject[] objs = null!;
        using Track t = Track.Race(extra: (b, _) =>
        {
            objs = Enumerable.Range(0, members).Select(i => b.Object("member" + i)).ToArray();
            b.Add<Select_Obs>(b.Object("group"), s => s.obj = objs);
        });
        gameOn.gameStart = false;
        t.Frames(2);
        Assert.Equal(Math.Min(members, 1), objs.Count(o => o.ActiveSelf));
    }

    [Fact]
    public void SpinnersAndScrollingFollowTheScaledClock()
    {
        MeshRenderer water = null!;
        GameObject fan = null!;
        using Track t = Track.Race(extra: (b, _) =>
        {
            fan = b.Object("fan");
            b.Add<roll1>(fan, r => r.dir = new Vector3(0f, 0f, 90f));
            GameObject w = b.Object("water");
            water = b.Add<MeshRenderer>(w);
            b.Add<offetroll>(w, o => { o.speedx = 0.5f; o.speedy = -0.25f; });
        });
        t.Frames(30);
        float turned = fan.Transform.EulerAngles.Z;
        // 30 frames are half a second, and 90 degrees per second gives 45, compared to the nearest
        // degree.
        Assert.Equal(45f, turned, 0);
        float t0 = t.Rig.Engine.Time.GameTime;
        // The offset is speed times the game clock, not a sum of steps: at 0.5 seconds it would be
        // (0.25, -0.125).
        Assert.Equal(new Vector2(0.5f * t0, -0.25f * t0), water.TextureOffset);
        t.Rig.Engine.Time.TimeScale = 0f;
        t.Frames(30);
        Assert.Equal(turned, fan.Transform.EulerAngles.Z);
        Assert.Equal(new Vector2(0.5f * t0, -0.25f * t0), water.TextureOffset);
        t.Rig.Engine.Time.TimeScale = 1f;
        t.Frames(30);
        // Another 45 degrees and no more: the time spent at scale 0 is not caught up.
        Assert.Equal(90f, fan.Transform.EulerAngles.Z, 0);
    }
}

/*
 * Rides the race and skate tracks frame by frame and checks what the rider, the camera and the
 * screen do. Most tests build a GameRig, call Start to load a scene and click its start panel,
 * then call Ride once per frame; a few hand the riding to a pilot, a bot or the window measurer.
 * Time is counted in frames, sixty to the second in the limits used here. Outcomes are read from
 * static state, gameOn.re_chance for a fall and gameOn.gameWin for a finish, so a ride must be
 * judged before another rig starts.
 */
using System.Numerics;
using BrawlLine.Desktop.Bench;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Game;

/// <summary>The race and the skate track as a person rides them: timing windows, jumps, landings, the view, falls.</summary>
[Collection(GameCollection.Name)]
public sealed class TrackPlayTests
{
    /// <summary>
    /// The panel is looked up only after two frames have run, and a missing one throws here instead
    /// of leaving a later ride to fail for no clear reason. The last frame lets the click take
    /// effect before the caller reads or steers anything.
    /// </summary>
    private static void Start(GameRig rig, string scene)
    {
        rig.Load(scene);
        rig.Frames(2);
        rig.Engine.Click(rig.Engine.Find("start_button") ?? throw new InvalidOperationException("no start panel"));
        rig.Frame();
    }

    /// <summary>
    /// Advances exactly one frame with the pointer held. The race is ridden with the stick held
    /// right, the skate track with joyX at 0. Both axes are written on each call, so a joyY passed
    /// once lasts a single frame: the next call without it puts the stick back to 0.
    /// </summary>
    private static void Ride(GameRig rig, bool race, float joyY = 0f)
    {
        rig.Engine.Controls.SetAxis("joyX", race ? 1f : 0f);
        rig.Engine.Controls.SetAxis("joyY", joyY);
        rig.Engine.Input.PointerDown();
        rig.Frame();
    }

    [Theory]
    [InlineData("Race", 1, 3)]
    [InlineData("Race", 9, 2)]
    [InlineData("Skate", 1, 1)]
    [Guards("the race's crates could be jumped only in windows of 9 to 15 frames and the skate track's first barrier not at all")]
    public void EachOfTheFirstObstaclesCanBeClearedByAPressStartedAnywhereInTwentyFrames(string scene, int level, int obstacles)
    {
        // A press of the stick (a tenth of a second) started on any frame of the window takes the rider past the
        // obstacle still riding; one frame before or after the window it does not.
        IReadOnlyList<ObstacleWindow> windows = new TrackWindows(scene, seed: 1, level).Measure(only: obstacles);
        // A list shorter than asked for would otherwise pass the loop below with obstacles left
        // unmeasured.
        Assert.Equal(obstacles, windows.Count);
        foreach (ObstacleWindow w in windows)
            Assert.True(w.Frames >= 20, $"{w.Name} at {w.At}: {w.Frames} frames ({w.From} to {w.To})");
        Assert.Contains(windows, w => w.Move == TrackMove.Jump);
        if (scene == BrawlGame.Race) Assert.Contains(windows, w => w.Move == TrackMove.Slide);
    }

    [Fact]
    public void ARaceJumpFliesOnAtMostOfItsRiddenPaceAndLandsAFewMetresOn()
    {
        using var rig = new GameRig();
        Start(rig, BrawlGame.Race);
        GameObject rider = rig.Engine.Find("rider")!;
        // The first 90 frames bring the rider up to pace, so that the 30 measured next give a
        // ground speed without the start in it.
        for (int f = 0; f < 90; f++) Ride(rig, race: true);
        float x0 = rider.Transform.Position.X;
        for (int f = 0; f < 30; f++) Ride(rig, race: true);
        float ground = (rider.Transform.Position.X - x0) / (30 * GameRig.Dt);
        var p = rider.GetComponent<playerrun>()!;
        float takeoff = rider.Transform.Position.X, peak = rider.Transform.Position.Y;
        Ride(rig, race: true, joyY: 1f);
        int air = 0;
        float airFrom = float.NaN, airTo = 0f;
        // Until the first airborne frame air is 0, which keeps the loop going while the rider is
        // still on the ground after the press. From then on the first grounded frame ends it.
        for (int f = 0; f < 120 && (air == 0 || !p.gro); f++)
        {
            Ride(rig, race: true);
            if (!p.gro)
            {
                if (air++ == 0) airFrom = rider.Transform.Position.X;
                airTo = rider.Transform.Position.X;
                peak = MathF.Max(peak, rider.Transform.Position.Y);
            }
        }
        Assert.True(air > 10, "the rider never left the ground");
        // Positions are sampled at the end of airborne frames, so 31 samples span only 30 steps,
        // hence air - 1. The check above keeps the divisor well over zero.
        float flying = (airTo - airFrom) / ((air - 1) * GameRig.Dt);
        Assert.True(flying >= 0.7f * ground, $"{flying:0.0} in the air against {ground:0.0} on the ground");
        Assert.InRange(rider.Transform.Position.X - takeoff, 8f, 25f);
        // Height is measured from where the rider sits when riding on the flat, not from the
        // track's surface.
        Assert.InRange(peak - (RaceScene.Top + RaceScene.RideHeight), 3f, 7f);
        Assert.False(gameOn.re_chance);
    }

    [Fact]
    public void ARiderWhoRidesIntoABarWithoutSlidingIsDownAndOneWhoSlidesPassesUnder()
    {
        foreach (bool slide in new[] { false, true })
        {
            using var rig = new GameRig();
            Start(rig, BrawlGame.Race);
            GameObject rider = rig.Engine.Find("rider")!;
            float bar = RaceScene.Bars[0];
            bool pressed = false;
            for (int f = 0; f < 600 && rider.Transform.Position.X < bar + 5f && !gameOn.re_chance; f++)
            {
                float x = rider.Transform.Position.X;
                // The crate before the bar is jumped in the middle of its window.
                float y = x > RaceScene.Crates[0] - 7f && x < RaceScene.Crates[0] - 5f ? 1f : 0f;
                // The pressed flag limits the slide to one frame of stick down, on the first frame
                // less than 12 units before the bar.
                if (slide && !pressed && x > bar - 12f) { y = -1f; pressed = true; }
                Ride(rig, race: true, joyY: y);
            }
            Assert.Equal(!slide, gameOn.re_chance);
            // Not having fallen is not enough: a rider that stalled before the bar would also run
            // out the 600 frames without a fall.
            if (slide) Assert.True(rider.Transform.Position.X > bar + 5f);
        }
    }

    [Fact]
    public void AStraightRiderLandsOnItsWheelsOffEveryKickerAndGapOfTheSkateTrack()
    {
        // Pushing and jumping only, no flips: every landing stays on the wheels and the run reaches the finish.
        using var rig = new GameRig(seed: 2);
        // The scene is only loaded, not started through Start; the pilot drives from the first
        // frame, and the loop measures nothing until gameOn.Running is true.
        rig.Load(BrawlGame.Skate);
        var pilot = new RiderPilot(2) { Clumsiness = 0f, Flips = false };
        player1? s = null;
        int ground = 0, landings = 0;
        float worst = 0f;
        for (int f = 0; f < 60 * 60 && !gameOn.gameWin && !gameOn.re_chance; f++)
        {
            pilot.Drive(rig.Engine);
            rig.Frame();
            s ??= rig.Engine.FindComponent<player1>();
            if (s is null || !gameOn.Running) continue;
            if (!s.gro) { if (ground > 0 && ground < 1000) ground = 0; continue; }
            // Here ground counts grounded frames since the last touch-down. It starts at 0, so the
            // first grounded frame of the run counts as a landing too.
            if (ground++ == 0) landings++;
            // Half a second after each touch-down the board lies on what it rolls on.
            if (ground == 30)
            {
                Vector3 up = Vector3.Transform(Vector3.UnitY, s.Player!.Transform.Rotation);
                // The angle is taken against the normal of the ground below, so a board lying flat
                // on a ramp reads as 0°. A dot product of 0.966 gives about 15°, the limit.
                // Rounding can push the dot just past 1, where Acos returns NaN, hence the clamp.
                worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector3.Dot(up, s.hit_down.Normal), -1f, 1f)) * 180f / MathF.PI);
            }
        }
        Assert.True(gameOn.gameWin, $"the run ended short: re_chance={gameOn.re_chance} at z={s?.Player?.Transform.Position.Z}");
        Assert.True(landings >= 6, $"{landings} landings");
        Assert.True(worst < 15f, $"a board lay {worst:0}° off the ground half a second after landing");
    }

    /// <summary>Rides straight at the first kicker, turns the board over from its lip with the stick held
    /// left, lets go after <paramref name="hold"/> airborne frames, and says whether it rode on upright.</summary>
    private static bool FlipOffTheFirstKicker(int hold, out float flips)
    {
        using var rig = new GameRig();
        Start(rig, BrawlGame.Skate);
        player1 s = rig.Engine.FindComponent<player1>()!;
        GameObject body = s.Player!;
        float lip = SkateScene.Kickers[0] + 7f;
        int air = 0, after = 0;
        for (int f = 0; f < 600 && !gameOn.re_chance; f++)
        {
            float z = body.Transform.Position.Z;
            // Leaving the ground earlier than one unit before the lip does not count, so the hold
            // is timed from the kicker and not from a bump on the way.
            bool flying = !s.gro && z > lip - 1f;
            if (flying) air++;
            // With hold at 10 the stick is left for airborne frames 1 to 10 and centred from frame
            // 11, while the pointer stays down throughout.
            float x = flying && air <= hold ? -0.9f : 0f;
            rig.Engine.Controls.SetAxis("joyX", x);
            rig.Engine.Controls.SetAxis("joyY", 0f);
            rig.Engine.Input.PointerDown();
            rig.Frame();
            // Forty grounded frames after the flight must pass, so a board that touches down and
            // then falls is not taken for a landing. The count is not reset by a bounce.
            if (air > 0 && s.gro && ++after >= 40) break;
        }
        flips = dailytask.flip_count;
        // An up vector with Y over 0.9 is within about 26° of upright.
        return !gameOn.re_chance && after >= 40 && Vector3.Transform(Vector3.UnitY, body.Transform.Rotation).Y > 0.9f;
    }

    [Fact]
    public void AFlipFromTheFirstKickersLipLandsOnTheWheelsWhenTheStickIsLetGoInTime()
    {
        // Let go too soon and the board comes down on its back; in time and it lands on its wheels, one flip
        // counted; the frames that work make a span a player can hit.
        var good = new List<int>();
        for (int hold = 10; hold <= 60; hold += 2)
            if (FlipOffTheFirstKicker(hold, out float flips) && flips >= 1f) good.Add(hold);
        // This must come before the two checks below, which index into the list and would throw on
        // an empty one.
        Assert.True(good.Count >= 4, "lets go that land: " + string.Join(", ", good));
        Assert.True(good[^1] - good[0] >= 6, "lets go that land: " + string.Join(", ", good));
        // Half the shortest hold that worked, for example 12 frames when that was 24, must fail;
        // otherwise the landing would not depend on the timing.
        Assert.False(FlipOffTheFirstKicker(good[0] / 2, out _), "a turn let go at once still landed");
    }

    /// <summary>Whether a world point is inside the camera's view on a screen of this size.</summary>
    private static bool Seen(Camera cam, Vector3 p, Vector2 screen)
    {
        Vector3 local = Vector3.Transform(p - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        // The camera looks along its local +Z, so such a point is behind it or level with it.
        // Returning here also keeps the divisions below from a zero Z.
        if (local.Z <= 0f) return false;
        // Multiplying degrees by π/360 gives half the angle in radians. A 60° view gives t =
        // 0.577, and at 1920 by 1080 the sideways limit is 0.577 × 1.778 = 1.026.
        float t = MathF.Tan(cam.FieldOfViewFor(screen) * MathF.PI / 360f);
        float aspect = screen.X / screen.Y;
        return MathF.Abs(local.X / local.Z) <= t * aspect && MathF.Abs(local.Y / local.Z) <= t;
    }

    [Theory]
    [InlineData("Race", 1920, 1080)]
    [InlineData("Race", 1024, 768)]
    [InlineData("Skate", 1920, 1080)]
    [InlineData("Skate", 1024, 768)]
    public void InAJumpTheCameraKeepsItsHeightAndShowsTheRiderAndTheNext25UnitsOfGround(string scene, int width, int height)
    {
        using var rig = new GameRig();
        Start(rig, scene);
        bool race = scene == BrawlGame.Race;
        var screen = new Vector2(width, height);
        Camera cam = rig.Engine.FindComponent<Camera>()!;
        GameObject rider = race ? rig.Engine.Find("rider")! : rig.Engine.Find("skater")!;
        Vector3 along = race ? Vector3.UnitX : Vector3.UnitZ;
        float top = race ? RaceScene.Top : SkateScene.Top;
        for (int f = 0; f < 60; f++) Ride(rig, race);
        float camY = cam.Transform.Position.Y;
        Ride(rig, race, joyY: 1f);
        float highest = rider.Transform.Position.Y;
        for (int f = 0; f < 40; f++)
        {
            Ride(rig, race);
            highest = MathF.Max(highest, rider.Transform.Position.Y);
            Vector3 at = rider.Transform.Position;
            Assert.InRange(cam.Transform.Position.Y - camY, -0.5f, 0.5f);
            Assert.True(Seen(cam, at, screen), $"frame {f}: the rider at {at} is off the screen");
            // This moves the point 25 units along the track and leaves the sideways offset alone:
            // in the race (40, 5, 0) becomes (65, 5, 0). The next line then drops it to the
            // track's top.
            Vector3 ahead = at - along * Vector3.Dot(at, along) + along * (Vector3.Dot(at, along) + 25f);
            Assert.True(Seen(cam, new Vector3(ahead.X, top, ahead.Z), screen), $"frame {f}: the ground 25 ahead of {at} is off the screen");
        }
        // Without a real jump the camera checks above would pass on a rider that merely rolled
        // along.
        Assert.True(highest - (top + 1f) > 2f, "the rider never jumped");
    }

    [Theory]
    [InlineData("Race")]
    [InlineData("Skate")]
    public void ARiderThatRollsOffTheLipIntoAGapSeesTheOfferWithinSevenTenthsOfASecond(string scene)
    {
        using var rig = new GameRig();
        Start(rig, scene);
        bool race = scene == BrawlGame.Race;
        GameObject rider = race ? rig.Engine.Find("rider")! : rig.Engine.Find("skater")!;
        // Put it just over the lip of the kicker that leads up to the first gap, creeping on.
        (float from, float _) = race ? RaceScene.Gaps[0] : SkateScene.Gaps[0];
        // The height of the ramp's end plus the ride height puts the rider's centre where it would
        // be when rolling over the lip.
        float lip = (race ? RaceScene.Top + 1.8f : SkateScene.Top + SkateScene.LauncherHeight) + (race ? RaceScene.RideHeight : SkateScene.RideHeight);
        Vector3 along = race ? Vector3.UnitX : Vector3.UnitZ;
        rider.Transform.Position = new Vector3(0f, lip + 0.05f, 0f) + along * (from + 1f);
        rider.Transform.EulerAngles = Vector3.Zero;
        Rigidbody rb = rider.GetComponent<Rigidbody>()!;
        rb.Velocity = along * 3f;
        rb.AngularVelocity = Vector3.Zero;
        // Nothing held: it just drops.
        rig.Engine.Input.PointerUp();
        rig.Engine.Controls.SetAxis("joyX", 0f);
        int frames = rig.FramesUntil(() => gameOn.re_chance, 120);
        // At sixty frames a second, 42 frames are 0.7 seconds.
        Assert.True(frames <= 42, $"{frames} frames");
    }

    [Theory]
    [InlineData("Race")]
    [InlineData("Skate")]
    public void ARiderRiddenOnButStuckForTwoSecondsGetsTheOffer(string scene)
    {
        using var rig = new GameRig();
        Start(rig, scene);
        bool race = scene == BrawlGame.Race;
        GameObject rider = race ? rig.Engine.Find("rider")! : rig.Engine.Find("skater")!;
        // A wall across the track just ahead of the start, tagged as nothing in particular.
        Vector3 along = race ? Vector3.UnitX : Vector3.UnitZ;
        Vector3 at = rider.Transform.Position + along * 4f;
        GameObject wall = rig.Engine.CreateObject("wall");
        wall.Transform.Position = at;
        // The wall is thin along the direction of travel and 3 wide across it, so X and Z swap
        // between the scenes.
        wall.AddComponent<BoxCollider>().Size = race ? new Vector3(0.5f, 6f, 3f) : new Vector3(3f, 6f, 0.5f);
        int frames = 0;
        while (!gameOn.re_chance && frames < 400)
        {
            Ride(rig, race);
            frames++;
        }
        // The lower bound is the two seconds themselves; the 80 frames above it leave room for
        // reaching the wall. A ride with no offer stops at 400 and fails here.
        Assert.InRange(frames, 120, 200);
    }

    [Theory]
    [InlineData("Race")]
    [InlineData("Skate")]
    public void TheBotThatPlaysAsAPersonFinishesTheTrack(string scene)
    {
        Assert.True(TrackBots.Finishes(scene, 1, TrackBots.Human), "the human-like bot did not finish on seed 1");
    }

    [Theory]
    [InlineData(BrawlGame.Race)]
    [InlineData(BrawlGame.Skate)]
    [Guards("the track's 'hold to ride' line stayed on the screen through the whole ride")]
    public void TheRideHintGoesOnceThePlayerHasRiddenForTwoSecondsAndNotBefore(string scene)
    {
        using var rig = new GameRig(seed: 3);
        Start(rig, scene);
        // A hint that is missing and one that is inactive both read as not shown.
        bool HintShown() => rig.Engine.Find("hold_hint") is { ActiveInHierarchy: true };
        rig.Frames(200);
        Assert.True(HintShown(), "waiting without riding keeps the line");
        for (int i = 0; i < RideHintFade.LearnedFrames - 20; i++) Ride(rig, scene == BrawlGame.Race);
        Assert.True(HintShown(), "a short ride keeps it");
        // Together with the loop above this makes LearnedFrames + 5 ridden frames, so the change
        // is pinned to within 25 frames.
        for (int i = 0; i < 25; i++) Ride(rig, scene == BrawlGame.Race);
        Assert.False(HintShown());
        rig.Engine.Input.PointerUp();
        rig.Frames(30);
        Assert.False(HintShown(), "letting go does not bring it back");
    }
}

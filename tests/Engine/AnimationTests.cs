/*
 * Checks the engine's animator: which state it chooses, how clips drive bones, switch objects on
 * and off and fire events, and how time, fades and restarts behave. A test builds a controller,
 * hands it to a Rig, which loads a one-scene engine around a small fighter, then sets parameters,
 * runs frames and reads the transforms, the animator or the log. Parameters have to be set before
 * the frames run, because the effect is read after the update that follows. Clip events arrive by
 * method name at the listener components on the fighter's root, which record them for the test to
 * count. Expected values come from frame count times a fixed step, so changing that step means
 * working out the numbers again.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Tests.Engine;

/// <summary>Records the animation events it receives, with the frame and the clip time they came at.</summary>
public sealed class StrikeListener : Component
{
    /// <summary>
    /// Entries are in arrival order, which lets tests compare the whole sequence as well as count
    /// names.
    /// </summary>
    public readonly List<(string Name, long Frame, float ClipTime)> Calls = new();

    /// <summary>
    /// The clip time is read from an Animator on the same object at the moment of the call; -1
    /// marks that there was none, since a real playhead starts at 0.
    /// </summary>
    private void Record(string name) =>
        Calls.Add((name, Time.FrameCount, GetComponent<Animator>()?.ClipTime ?? -1f));

    public int Count(string name) => Calls.Count(c => c.Name == name);

    public void Begin() => Record(nameof(Begin));
    public void Strike() => Record(nameof(Strike));
    public void Recover() => Record(nameof(Recover));
    /// <summary>
    /// Returns a value on purpose: the event tests expect this method to be called like the void
    /// ones, so a return type must not rule a method out.
    /// </summary>
    public bool Swing()
    {
        Record(nameof(Swing));
        return true;
    }
    /// <summary>
    /// Throws from inside an event call, to show that the animator survives it when component
    /// errors are caught.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");
    /// <summary>
    /// Private, so an event naming it must be reported as missing rather than called. Making it
    /// public would break the test that counts zero calls.
    /// </summary>
    private void Hidden() => Record(nameof(Hidden));
    /// <summary>
    /// Public but takes a parameter, which is enough to keep an event from calling it.
    /// </summary>
    public void WithArgument(int power) => Record(nameof(WithArgument));
}

/// <summary>A second component on the same object answering to one of the same names.</summary>
public sealed class SecondListener : Component
{
    public int Strikes;
    public void Strike() => Strikes++;
}

public sealed class AnimationTests
{
    /// <summary>A frame of 1/16 s: exact in binary, so the playhead lands on key and event times exactly.</summary>
    private const float Step = 0.0625f;

    /// <summary>A fighter: root, arm, a fist under the arm that starts switched off, and a listener on the root.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly Log Log = new() { Console = false };
        /// <summary>
        /// Built in the constructor with the Log above, whose initializer has already run by then.
        /// </summary>
        public readonly GameEngine Engine;
        /// <summary>
        /// These start as null and are filled by the scene callback, so they are usable once the
        /// constructor has loaded the scene.
        /// </summary>
        public GameObject Root = null!, Arm = null!, Fist = null!;
        public Animator Animator = null!;
        public StrikeListener Listener = null!;

        /// <summary>
        /// Pass catchErrors to have component exceptions logged instead of ending the test. The
        /// extra callback runs last in the scene build, when the root already has its animator and
        /// listener, and can add more components to it.
        /// </summary>
        public Rig(AnimatorController ctl, bool catchErrors = false, Action<SceneBuilder, GameObject>? extra = null)
        {
            Engine = new GameEngine(SavedStore.InMemory(Log), Log, new EngineOptions { CatchComponentErrors = catchErrors });
            Engine.AddScene("t", b =>
            {
                Root = b.Object("fighter");
                Arm = b.Object("arm", parent: Root);
                // Starts inactive so that an active track has something to turn on; bone tracks
                // are still expected to move it in this state.
                Fist = b.Object("fist", parent: Arm, active: false);
                Animator = b.Add<Animator>(Root, a => a.Controller = ctl);
                Listener = b.Add<StrikeListener>(Root);
                extra?.Invoke(b, Root);
            });
            // Loads at once, so a test can set parameters before the first frame and see that
            // frame as number 1.
            Engine.LoadSceneNow("t");
        }

        /// <summary>
        /// Runs n whole engine frames. With the default step, 8 frames are 0.5 s and 16 are 1 s.
        /// </summary>
        public void Frames(int n, float dt = Step)
        {
            for (int i = 0; i < n; i++) Engine.Frame(dt);
        }

        public void Dispose()
        {
            // The engine was given the log, so it goes first and can still write while shutting
            // down.
            Engine.Dispose();
            Log.Dispose();
        }
    }

    /// <summary>
    /// The one state has no conditions, so the clip plays from the first frame without a parameter
    /// being set.
    /// </summary>
    private static AnimatorController Single(AnimationClip clip)
    {
        var ctl = new AnimatorController("single");
        ctl.State("only", clip);
        return ctl;
    }

    /// <summary>
    /// The heading in degrees, read back from the quaternion, so compare it with a tolerance.
    /// </summary>
    private static float Yaw(Transform t) => EulerMath.ToEuler(t.LocalRotation).Y;

    // ---------------------------------------------------------------- choosing the state

    private static AnimatorController Chooser()
    {
        // The states share one empty clip, because these tests look at the chosen name and not at
        // a pose.
        var still = new AnimationClip("still", 1f, loop: true);
        var ctl = new AnimatorController("chooser");
        // The default of -1 keeps "dead" from holding until a test sets diepos to 0 or more.
        ctl.Int("pos").Float("speed").Int("diepos", -1);
        // Declaration order is priority. "dead" comes first so that it beats the rest, and "run"
        // must stay before "walk": at speed 0.8 both hold, and swapping them would make "run"
        // unreachable.
        ctl.State("dead", still).When("diepos", Cmp.GreaterOrEqual, 0);
        ctl.State("run", still).When("pos", Cmp.Equals, 1).When("speed", Cmp.Greater, 0.5f);
        ctl.State("walk", still).When("pos", Cmp.Equals, 1).When("speed", Cmp.Greater, 0f);
        // Two conditions on one parameter make a range. Both ends are exclusive, so 5, 6 and 7
        // hold while 4 and 8 do not.
        ctl.State("hurt", still).When("pos", Cmp.Greater, 4).When("pos", Cmp.Less, 8);
        ctl.State("guard", still).When("pos", Cmp.NotEquals, 0).When("speed", Cmp.Less, 0f);
        ctl.State("idle", still).When("pos", Cmp.Equals, 0);
        return ctl;
    }

    // Each step is "pos speed diepos => state"; the animator keeps its state from one step to the next.
    [Theory]
    [InlineData("0 0 -1 idle")]
    [InlineData("1 0.2 -1 walk", "1 0.8 -1 run", "1 0.5 -1 walk")]
    [InlineData("5 0 -1 hurt", "7 0 -1 hurt", "8 0 -1 hurt")]     // 8 holds nothing: stays
    [InlineData("0 0 -1 idle", "1 0.1 -1 walk", "1 0 -1 walk")]   // speed 0 holds nothing: the walk goes on
    [InlineData("3 -1 -1 guard", "0 -1 -1 idle")]
    [InlineData("1 0.8 2 dead", "0 0 2 dead")]                    // earlier states win
    public void TheFirstStateWhoseConditionsAllHoldIsChosen(params string[] steps)
    {
        // One rig serves the whole row, so a step that matches nothing shows the state left by the
        // step before. In the second row, speed 0.5 falls back to "walk" because "run" needs
        // strictly more than 0.5.
        using var rig = new Rig(Chooser());
        foreach (string step in steps)
        {
            string[] f = step.Split(' ');
            rig.Animator.SetInteger("pos", int.Parse(f[0]));
            // Parsed with the invariant culture, since a machine that writes decimals with a comma
            // would misread "0.2".
            rig.Animator.SetFloat("speed", float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture));
            rig.Animator.SetInteger("diepos", int.Parse(f[2]));
            rig.Frames(1);
            Assert.Equal(f[3], rig.Animator.StateName);
        }
    }

    [Fact]
    public void WithNoStateHoldingAtTheStartTheFirstStatePlays()
    {
        var ctl = Chooser();
        using var rig = new Rig(ctl);
        // With pos 9 and the other parameters at their defaults, no state holds, not even "dead".
        // There is no earlier state to keep either, so the first declared one plays although its
        // condition fails.
        rig.Animator.SetInteger("pos", 9);
        rig.Frames(1);
        Assert.Equal("dead", ctl.States[0].Name);
        Assert.Equal("dead", rig.Animator.StateName);
    }

    [Fact]
    public void ParametersSetBeforeTheControllerAreKeptAndUndeclaredOnesAreLoggedOnce()
    {
        var ctl = Chooser();
        using var rig = new Rig(ctl);
        // A second animator on the same root, added without a controller so that values can be set
        // before any declaration is known.
        var late = rig.Root.AddComponent(new Animator());
        late.SetInteger("pos", 1);
        late.SetFloat("speed", 0.9f);
        // Attaching the controller must merge the two sources: pos and speed keep the values set
        // above, while diepos, which was not set, takes its declared default.
        late.Controller = ctl;
        Assert.Equal(1, late.GetInteger("pos"));
        Assert.Equal(-1, late.GetInteger("diepos"));   // the declared default
        rig.Frames(1);
        Assert.Equal("run", late.StateName);

        // By index, as hot game code would.
        int pos = ctl.IndexOf("pos");
        // The index comes from the controller and must reach the same slot as the name, as reading
        // the value back by name below shows.
        late.SetInteger(pos, 0);
        rig.Frames(1);
        Assert.Equal("idle", late.StateName);
        Assert.Equal(0, late.GetInteger("pos"));

        // Set twice on an undeclared name: the later value is kept and readable, but the log gets
        // one line, not two.
        late.SetInteger("posture", 3);
        late.SetInteger("posture", 4);
        Assert.Equal(4, late.GetInteger("posture"));
        Assert.Single(rig.Log.Recent, l => l.Contains("'posture'"));
    }

    [Fact]
    public void AConditionOnAnUndeclaredParameterIsRefusedWhenTheControllerIsBuilt()
    {
        var ctl = new AnimatorController("c");
        ctl.Int("pos");
        var clip = new AnimationClip("c", 1f);
        // The exception comes from When, after State has already added "idle". The next assertion
        // depends on that, because the name stays taken.
        Assert.Throws<ArgumentException>(() => ctl.State("idle", clip).When("stance", Cmp.Equals, 0));
        Assert.Throws<ArgumentException>(() => ctl.State("idle", clip));   // the name is taken already
        // A parameter name is unique across types, so declaring "pos" as a float after the int is
        // refused.
        Assert.Throws<ArgumentException>(() => ctl.Float("pos"));
    }

    // ---------------------------------------------------------------- bone tracks

    [Theory]
    [InlineData(2, 0f, 0f)]        // 0.125 s: before the first key, which holds
    [InlineData(8, 1f, 45f)]       // 0.5 s: half way between the keys at 0.25 and 0.75
    [InlineData(6, 0.5f, 22.5f)]   // 0.375 s: a quarter of the way
    [InlineData(16, 2f, 90f)]      // 1 s: after the last key, which holds
    public void ABoneTrackInterpolatesPositionAndRotationAndHoldsOutsideItsKeys(int frames, float x, float yaw)
    {
        var clip = new AnimationClip("swing", 1f);
        // Both channels use the same two key times. At 6 frames the playhead is at 0.375 s, so the
        // fraction is (0.375 - 0.25) / 0.5 = 0.25, giving x = 0.5 and a yaw of 22.5 degrees.
        clip.Bone("arm")
            .Position(0.25f, Vector3.Zero).Position(0.75f, new Vector3(2f, 0f, 0f))
            .Rotation(0.25f, new Vector3(0f, 0f, 0f)).Rotation(0.75f, new Vector3(0f, 90f, 0f));
        using var rig = new Rig(Single(clip));
        // A scale other than one makes it visible if the animator wrote a default into a channel
        // the clip does not key.
        rig.Arm.Transform.LocalScale = new Vector3(3f, 3f, 3f);

        rig.Frames(frames);

        Assert.Equal(x, rig.Arm.Transform.LocalPosition.X, 4);
        Assert.Equal(yaw, Yaw(rig.Arm.Transform), 2);
        // The clip keys no scale and nothing on the root: those stay as the scene set them.
        Assert.Equal(new Vector3(3f, 3f, 3f), rig.Arm.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, rig.Root.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(false, 0f)]  // keys that all hold one place: the bone stays there, even when moved between frames
    [InlineData(true, 1f)]   // the same, and a later key between them that differs: half way to it at 0.5 s
    public void AHeldTrackKeepsItsBoneAndAKeyThatDiffersMakesItMoveAgain(bool differingKey, float x)
    {
        var clip = new AnimationClip("hold", 1f);
        BoneTrack arm = clip.Bone("arm").Position(0f, Vector3.Zero).Position(1f, Vector3.Zero);
        // Added after the key at 1 s, so the track has to put keys in time order itself. At 0.5 s
        // the playhead is midway between x = 2 at 0.25 s and x = 0 at 0.75 s, giving 1.
        if (differingKey) arm.Position(0.25f, new Vector3(2f, 0f, 0f)).Position(0.75f, Vector3.Zero);
        using var rig = new Rig(Single(clip));

        rig.Frames(7);
        // Moves the bone behind the animator's back. The next frame must write the pose again,
        // even for a track whose value never changes; skipping the write as redundant would leave
        // the bone at 5.
        rig.Arm.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        rig.Frames(1);

        Assert.Equal(new Vector3(x, 0f, 0f), rig.Arm.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("scale")]
    [Guards("a pose read a held channel from what the clip held when it was first played, so a key added later never showed")]
    public void AKeyAddedToAHeldTrackWhileTheClipPlaysMovesTheBoneFromTheNextFrame(string channel)
    {
        var clip = new AnimationClip("hold", 1f);
        // One key per channel makes all three held. The first frames must run before a key is
        // changed, so that anything the animator remembers about the clip has been set up.
        BoneTrack arm = clip.Bone("arm").Position(0f, Vector3.Zero).Rotation(0f, Quaternion.Identity).Scale(0f, Vector3.One);
        using var rig = new Rig(Single(clip));
        rig.Frames(2);
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        switch (channel)
        {
            // This key has the same time as the existing one, and the newer value is the one
            // expected to show.
            case "position": arm.Position(0f, new Vector3(3f, 0f, 0f)); break;
            case "rotation": arm.Rotation(0f, turned); break;
            default: arm.Scale(0f, new Vector3(2f, 2f, 2f)); break;
        }
        rig.Frames(1);

        Transform t = rig.Arm.Transform;
        Assert.Equal(channel == "position" ? new Vector3(3f, 0f, 0f) : Vector3.Zero, t.LocalPosition);
        // The comparison is exact, so the expected value is normalized in the same way as the pose
        // is expected to be.
        Assert.Equal(channel == "rotation" ? Quaternion.Normalize(turned) : Quaternion.Identity, t.LocalRotation);
        Assert.Equal(channel == "scale" ? new Vector3(2f, 2f, 2f) : Vector3.One, t.LocalScale);
    }

    [Fact]
    public void QuaternionKeysSlerpAndNestedPathsAndTheRootResolve()
    {
        var clip = new AnimationClip("turn", 1f)
            .Rotation("arm/fist", 0f, Quaternion.Identity)
            .Rotation("arm/fist", 1f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f))
            .Scale("", 0f, Vector3.One).Scale("", 1f, new Vector3(3f, 3f, 3f));
        using var rig = new Rig(Single(clip));
        // 8 frames reach 0.5 s, half way through both tracks: 45 of the 90 degrees on the fist,
        // and a root scale of 1 + (3 - 1) * 0.5 = 2.
        rig.Frames(8);
        Quaternion q = rig.Fist.Transform.LocalRotation;
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f, $"{q} vs {expected}");
        Assert.Equal(2f, rig.Root.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void AMissingBoneIsSkippedWithOneLogLineAndTheRestStillAnimates()
    {
        var clip = new AnimationClip("c", 1f, loop: true)
            .Position("arm/elbow", 0f, Vector3.One).Position("arm/elbow", 1f, Vector3.Zero)
            .Position("arm", 0f, Vector3.Zero).Position("arm", 1f, new Vector3(0f, 4f, 0f));
        using var rig = new Rig(Single(clip));
        // The unresolved path is met on 8 frames but may log one line. The arm is at 0.5 s of a
        // rise from 0 to 4, hence 2.
        rig.Frames(8);
        Assert.Equal(2f, rig.Arm.Transform.LocalPosition.Y, 4);
        Assert.Single(rig.Log.Recent, l => l.Contains("\"arm/elbow\""));
    }

    [Fact]
    public void ClipsRefuseKeysOutsideTheirLengthAndNewTracksOnceInUse()
    {
        var clip = new AnimationClip("c", 0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Position("arm", 0.6f, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Event(-0.1f, "Strike"));
        clip.Position("arm", 0f, Vector3.One);
        using var rig = new Rig(Single(clip));
        // Playing one frame puts the clip in use. From then on its set of tracks is fixed, while
        // the keys within an existing track may still grow.
        rig.Frames(1);
        clip.Position("arm", 0.5f, Vector3.Zero);   // another key on a track that exists is fine
        Assert.Throws<InvalidOperationException>(() => clip.Position("arm/fist", 0f, Vector3.One));
    }

    // ---------------------------------------------------------------- active tracks

    [Fact]
    public void AnActiveTrackTurnsTheFistOnForTheStrikeFramesOnly()
    {
        var clip = new AnimationClip("punch", 1f, loop: true).ActiveBetween("arm/fist", 0.25f, 0.5f);
        using var rig = new Rig(Single(clip));
        // 36 frames cover two full passes and the start of a third, so the switch is also checked
        // across the loop point.
        for (int frame = 1; frame <= 36; frame++)
        {
            rig.Frames(1);
            float t = frame % 16 * Step;
            // The interval includes its start and excludes its end: the fist is on for frames 4 to
            // 7 and off at frame 8, where the clip time is exactly 0.5.
            Assert.True((t >= 0.25f && t < 0.5f) == rig.Fist.ActiveSelf, $"frame {frame}, clip time {t}");
        }
    }

    [Fact]
    public void AStrikeCutShortByAnotherStateSwitchesTheFistOff()
    {
        var punch = new AnimationClip("punch", 1f).ActiveBetween("arm/fist", 0.25f, 0.75f);
        var ctl = new AnimatorController();
        ctl.Int("pos");
        ctl.State("idle", new AnimationClip("idle", 1f, loop: true)).When("pos", Cmp.Equals, 0);
        ctl.State("punch", punch).When("pos", Cmp.Equals, 3);
        using var rig = new Rig(ctl);
        rig.Animator.SetInteger("pos", 3);
        // 6 frames reach 0.375 s, inside the active interval, so the clip itself has had no chance
        // to switch the fist off.
        rig.Frames(6);
        Assert.True(rig.Fist.ActiveSelf);
        rig.Animator.SetInteger("pos", 0);
        // The idle clip has no track for the fist, so leaving the punch must switch it off. It
        // happens on the first frame, while the default fade of 0.1 s is still running.
        rig.Frames(1);
        Assert.Equal("idle", rig.Animator.StateName);
        Assert.False(rig.Fist.ActiveSelf);
    }

    // ---------------------------------------------------------------- events

    [Fact]
    public void EventsFireOnceOnTheFrameThePlayheadReachesThemAndTimeZeroFiresAtTheStart()
    {
        var clip = new AnimationClip("punch", 1f)
            .Event(0f, "Begin").Event(0.5f, "Strike").Event(0.55f, "Swing").Event(1f, "Recover");
        using var rig = new Rig(Single(clip), extra: (b, root) => b.Add<SecondListener>(root));
        // 40 frames run well past the 1 s clip, which shows that a clip that has stopped does not
        // fire its last event again.
        rig.Frames(40);

        var calls = rig.Listener.Calls;
        Assert.Equal(new[] { "Begin", "Strike", "Swing", "Recover" }, calls.Select(c => c.Name));
        // An event between two frames fires on the first frame at or past it: 0.55 s falls after
        // frame 8 (0.5 s), so it comes at frame 9 (0.5625 s).
        Assert.Equal(new long[] { 1, 8, 9, 16 }, calls.Select(c => c.Frame));   // 0.5 s is landed on exactly at frame 8
        Assert.Equal(1, rig.Root.GetComponent<SecondListener>()!.Strikes);      // every component with the method is called
    }

    // loop, length, event time, state speed, frames, expected calls
    [Theory]
    [InlineData(true, 0.5f, 0.1f, 1f, 31, 4)]      // 1.9375 s of a 0.5 s loop: four passes reach 0.1
    [InlineData(true, 0.5f, 0f, 1f, 31, 4)]        // the start, then the wraps at 0.5, 1.0, 1.5
    [InlineData(true, 0.5f, 0f, 1f, 32, 5)]        // landing on 2.0 starts a fifth pass
    [InlineData(true, 0.5f, 0.5f, 1f, 32, 4)]      // the very end of each pass
    [InlineData(true, 0.25f, 0.1f, 16f, 1, 4)]     // one frame plays 1 s: four passes at once
    [InlineData(true, 0.25f, 0.2f, 9f, 3, 6)]      // 0.5625 s a frame: 0.2, 0.45 | 0.7, 0.95 | 1.2, 1.45
    [InlineData(false, 0.5f, 0.3f, 16f, 5, 1)]     // a clip that stops fires once however far the frame jumps
    [InlineData(false, 0.5f, 0.5f, 16f, 5, 1)]
    public void EventsFireOncePerPassAcrossWrapsAndLargeFrames(bool loop, float length, float at, float speed, int frames, int expected)
    {
        var clip = new AnimationClip("c", length, loop).Event(at, "Strike");
        var ctl = new AnimatorController();
        // The state speed multiplies the step: at 16 a frame covers 1 s, or four passes of a 0.25
        // s loop, so the animator must walk through the passes and not just compare the old and
        // new clip times. At 9, three frames reach 1.6875 s, just short of a seventh event at 1.7
        // s.
        ctl.State("s", clip).AtSpeed(speed);
        using var rig = new Rig(ctl);
        rig.Frames(frames);
        Assert.Equal(expected, rig.Listener.Count("Strike"));
    }

    [Fact]
    public void EventsCallPublicParameterlessMethodsOnlyAndLogAMissingOneOnce()
    {
        var clip = new AnimationClip("c", 0.25f, loop: true)
            .Event(0.0625f, "Nope").Event(0.0625f, "Hidden").Event(0.0625f, "WithArgument").Event(0.125f, "Strike");
        using var rig = new Rig(Single(clip));
        // 16 frames make four passes of the 0.25 s loop. "Strike" fires four times, while the
        // names that cannot be called, although due on each pass, log one line apiece.
        rig.Frames(16);
        Assert.Equal(4, rig.Listener.Count("Strike"));
        Assert.Equal(0, rig.Listener.Count("Hidden"));
        Assert.Equal(0, rig.Listener.Count("WithArgument"));
        Assert.Single(rig.Log.Recent, l => l.Contains("'Nope'"));
        Assert.Single(rig.Log.Recent, l => l.Contains("'Hidden'"));
    }

    [Fact]
    public void ADisabledComponentGetsNoEvent()
    {
        var clip = new AnimationClip("c", 1f).Event(0.125f, "Strike");
        using var rig = new Rig(Single(clip));
        // Disabling the component stops delivery but not the look-up by name, so a disabled
        // receiver must not be reported as a missing method.
        rig.Listener.Enabled = false;
        rig.Frames(4);
        Assert.Empty(rig.Listener.Calls);
        Assert.DoesNotContain(rig.Log.Recent, l => l.Contains("'Strike'"));   // it has the method: not missing
    }

    [Fact]
    public void AThrowingEventIsLoggedAndTheAnimationGoesOn()
    {
        var clip = new AnimationClip("c", 0.5f, loop: true)
            .Event(0.125f, "Boom").Event(0.25f, "Strike")
            .Position("arm", 0f, Vector3.Zero).Position("arm", 0.5f, new Vector3(1f, 0f, 0f));
        using var rig = new Rig(Single(clip), catchErrors: true);
        // 12 frames reach 0.75 s, one and a half passes. "Boom" comes due at 0.125 s and 0.625 s
        // yet leaves one log line, "Strike" fires at 0.25 s and 0.75 s, and the arm ends half way
        // along at 0.5.
        rig.Frames(12);
        Assert.Equal(2, rig.Listener.Count("Strike"));
        Assert.Single(rig.Log.Recent, l => l.Contains("animation event") && l.Contains("boom"));
        Assert.Equal(0.5f, rig.Arm.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void AnEventThatSwapsTheControllerStopsTheOldClipsRemainingEvents()
    {
        var ctl = new AnimatorController();
        ctl.Int("pos");
        // Both events share one time, so they come due in the same frame and "Strike" is still
        // waiting when "Begin" swaps the controller.
        ctl.State("punch", new AnimationClip("punch", 1f).Event(0.25f, "Begin").Event(0.25f, "Strike"));
        using var rig = new Rig(ctl);
        // Switching controllers mid-event is the sharpest change there is.
        var other = new AnimatorController("other");
        other.State("idle", new AnimationClip("idle", 1f, loop: true));
        rig.Listener.Calls.Clear();
        rig.Root.AddComponent(new Switcher { Target = other });
        rig.Frames(6);
        // "Begin" reaches the listener, and the old clip's "Strike" is dropped. If the animator
        // kept going through the old event list, "Strike" would appear here too.
        Assert.Equal(new[] { "Begin" }, rig.Listener.Calls.Select(c => c.Name));
        Assert.Equal("idle", rig.Animator.StateName);
    }

    public sealed class Switcher : Component
    {
        public AnimatorController? Target;
        /// <summary>
        /// Runs inside the event call, which is why the animator must cope with its controller
        /// changing under it. It needs an Animator on the same object.
        /// </summary>
        public void Begin() => GetComponent<Animator>()!.Controller = Target;
    }

    // ---------------------------------------------------------------- time

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.2f, 0.1f)]
    [InlineData(0f, 0f)]
    public void TimeScaleSlowsOrFreezesTheClipAndItsEvents(float scale, float expected)
    {
        var clip = new AnimationClip("c", 1f)
            .Position("arm", 0f, Vector3.Zero).Position("arm", 1f, new Vector3(1f, 0f, 0f))
            .Event(0.05f, "Strike");
        using var rig = new Rig(Single(clip));
        rig.Engine.Time.TimeScale = scale;
        // 8 frames are 0.5 s unscaled. A scale of 0.2 leaves 0.1 s, still past the event at 0.05
        // s, while 0 leaves the playhead at the start.
        rig.Frames(8);
        Assert.Equal(expected, rig.Animator.ClipTime, 4);
        Assert.Equal(expected, rig.Arm.Transform.LocalPosition.X, 4);
        Assert.Equal(scale > 0f ? 1 : 0, rig.Listener.Count("Strike"));
    }

    [Fact]
    public void AnInactiveOrDisabledAnimatorHoldsStillAndADestroyedOneUnregisters()
    {
        var clip = new AnimationClip("c", 4f)
            .Position("arm", 0f, Vector3.Zero).Position("arm", 4f, new Vector3(4f, 0f, 0f));
        using var rig = new Rig(Single(clip));
        rig.Frames(4);
        // The arm moves one unit a second over this clip, so its x equals the clip time. Exact
        // equality holds because the step is exact in binary.
        Assert.Equal(0.25f, rig.Animator.ClipTime);

        rig.Root.SetActive(false);
        rig.Frames(4);
        Assert.Equal(0.25f, rig.Animator.ClipTime);
        rig.Root.SetActive(true);
        rig.Animator.Enabled = false;
        rig.Frames(4);
        Assert.Equal(0.25f, rig.Animator.ClipTime);
        rig.Animator.Enabled = true;
        // Playback resumes from 0.25 s: the 8 frames spent inactive or disabled are not caught up.
        rig.Frames(4);
        Assert.Equal(0.5f, rig.Animator.ClipTime);
        Assert.Equal(0.5f, rig.Arm.Transform.LocalPosition.X, 4);

        Assert.Contains(rig.Animator, rig.Engine.Animation.Animators);
        rig.Engine.Destroy(rig.Root);
        // One more frame runs before the list is read, so the test does not require removal to
        // happen inside Destroy itself.
        rig.Frames(1);
        Assert.Empty(rig.Engine.Animation.Animators);
    }

    [Fact]
    public void AnimatorSpeedScalesPlaybackAndNormalizedTimeCountsPasses()
    {
        var ctl = new AnimatorController();
        ctl.State("loop", new AnimationClip("c", 0.5f, loop: true)).AtSpeed(2f);
        using var rig = new Rig(ctl);
        rig.Animator.Speed = 0.5f;
        // The speeds multiply, 2 * 0.5 = 1, so 0.75 s is played: one full pass of 0.5 s plus 0.25
        // s, or 1.5 passes.
        rig.Frames(12);   // 0.75 s at an overall speed of 1
        Assert.Equal(0.25f, rig.Animator.ClipTime, 4);
        Assert.Equal(1.5f, rig.Animator.NormalizedTime, 4);
        // The time in the state follows the animator's speed but not the state's: 0.75 * 0.5 =
        // 0.375.
        Assert.Equal(0.375f, rig.Animator.TimeInState, 4);
    }

    // ---------------------------------------------------------------- cross-fades and restarts

    private static AnimatorController Walker(float blend, bool restart = false)
    {
        // Single keys make both poses constant, so a value in between can come only from the fade.
        // The idle clip has no scale key on purpose, to test a channel that just one side drives.
        var idle = new AnimationClip("idle", 1f, loop: true)
            .Position("arm", 0f, Vector3.Zero)
            .Rotation("arm", 0f, Vector3.Zero);
        var walk = new AnimationClip("walk", 1f, loop: true)
            .Position("arm", 0f, new Vector3(2f, 0f, 0f))
            .Rotation("arm", 0f, new Vector3(0f, 80f, 0f))
            .Scale("arm", 0f, new Vector3(2f, 2f, 2f));
        var ctl = new AnimatorController();
        ctl.Int("pos");
        ctl.State("idle", idle).When("pos", Cmp.Equals, 0);
        // The blend time belongs to the state being entered. Going back to idle therefore uses
        // idle's own default and not this value.
        var w = ctl.State("walk", walk).When("pos", Cmp.Equals, 1).Blend(blend);
        if (restart) w.RestartWhenReselected();
        return ctl;
    }

    [Fact]
    public void AStateChangeCrossFadesFromThePreviousPoseOverTheBlendTime()
    {
        using var rig = new Rig(Walker(blend: 0.25f));
        rig.Frames(2);
        rig.Animator.SetInteger("pos", 1);
        // The fade already advances on the frame that makes the switch: 0.0625 / 0.25 = 0.25, so x
        // is 0.5 of 2 and the yaw is 20 of 80 degrees.
        rig.Frames(1);   // a quarter of the way
        Transform arm = rig.Arm.Transform;
        Assert.Equal("walk", rig.Animator.StateName);
        Assert.True(rig.Animator.IsFading);
        Assert.Equal(0.5f, arm.LocalPosition.X, 4);
        Assert.Equal(20f, Yaw(arm), 2);
        // Scale is keyed by the new clip only: it fades from what the bone had.
        Assert.Equal(1.25f, arm.LocalScale.X, 4);

        rig.Frames(1);
        Assert.Equal(1f, arm.LocalPosition.X, 4);
        Assert.Equal(40f, Yaw(arm), 2);
        rig.Frames(2);
        Assert.False(rig.Animator.IsFading);
        Assert.Equal(2f, arm.LocalPosition.X, 4);
        Assert.Equal(80f, Yaw(arm), 2);
    }

    [Fact]
    public void TheClipBeingLeftKeepsPlayingUnderTheFade()
    {
        // The swing sweeps the arm from x = 0 to 4 over a second; the guard holds it at x = 8.
        var swing = new AnimationClip("swing", 1f).Position("arm", 0f, Vector3.Zero).Position("arm", 1f, new Vector3(4f, 0f, 0f));
        var guard = new AnimationClip("guard", 1f, loop: true).Position("arm", 0f, new Vector3(8f, 0f, 0f));
        var ctl = new AnimatorController();
        ctl.Int("pos");
        ctl.State("swing", swing).When("pos", Cmp.Equals, 0);
        ctl.State("guard", guard).When("pos", Cmp.Equals, 1).Blend(0.25f);
        using var rig = new Rig(ctl);
        rig.Frames(4);   // the swing is at 0.25 s: x = 1
        rig.Animator.SetInteger("pos", 1);
        // Blending from the pose frozen at the switch (x = 1) would give 4.5 here instead of the
        // expected 4.75.
        rig.Frames(2);
        // Half way through the fade; the swing has gone on to 0.375 s (x = 1.5) beneath it.
        Assert.Equal((1.5f + 8f) / 2f, rig.Arm.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void ABlendTimeOfZeroSnaps()
    {
        using var rig = new Rig(Walker(blend: 0f));
        rig.Frames(1);
        rig.Animator.SetInteger("pos", 1);
        rig.Frames(1);
        // The new pose is complete on the very frame of the switch, with no fade left to divide by
        // a zero length.
        Assert.False(rig.Animator.IsFading);
        Assert.Equal(2f, rig.Arm.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void AFadeCutShortBlendsOnFromThePoseOnScreen()
    {
        using var rig = new Rig(Walker(blend: 0.25f));
        rig.Frames(1);
        rig.Animator.SetInteger("pos", 1);
        rig.Frames(2);   // half way to walk: x = 1
        Assert.Equal(1f, rig.Arm.Transform.LocalPosition.X, 4);
        // Turns back in mid-fade. The new fade must start from the blended x = 1; starting from
        // walk's own pose at x = 2 would make the arm jump.
        rig.Animator.SetInteger("pos", 0);
        rig.Frames(1);   // idle's default blend of 0.1 s: 0.0625 of it from x = 1 towards 0
        Assert.Equal("idle", rig.Animator.StateName);
        Assert.Equal(1f - 0.625f, rig.Arm.Transform.LocalPosition.X, 4);
        rig.Frames(1);
        Assert.Equal(0f, rig.Arm.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void ChoosingTheSameStateAgainDoesNotRestartItUnlessItAsksTo()
    {
        using var rig = new Rig(Walker(blend: 0f));
        rig.Animator.SetInteger("pos", 1);
        rig.Frames(4);
        // Setting the same value again is not a new choice, so five frames add up to 5 * 0.0625 =
        // 0.3125 s.
        rig.Animator.SetInteger("pos", 1);
        rig.Frames(1);
        Assert.Equal(0.3125f, rig.Animator.ClipTime, 4);

        // pos 7 holds no state: the walk goes on, but a walk that restarts when chosen again starts over.
        using var again = new Rig(Walker(blend: 0f, restart: true));
        again.Animator.SetInteger("pos", 1);
        again.Frames(4);
        again.Animator.SetInteger("pos", 7);
        again.Frames(2);
        Assert.Equal("walk", again.Animator.StateName);
        // 4 + 2 frames give 0.375 s, so the restart option does not trigger on each frame that
        // walk holds, nor while nothing holds.
        Assert.Equal(0.375f, again.Animator.ClipTime, 4);
        again.Animator.SetInteger("pos", 1);
        again.Frames(1);
        // Walk holds again after a gap, which counts as choosing it anew. The playhead goes back
        // to 0 and the same frame then advances it by one step.
        Assert.Equal(Step, again.Animator.ClipTime, 4);
    }

    [Fact]
    public void ManyAnimatorsShareOneControllerAndKeepTheirOwnPlayback()
    {
        var ctl = Walker(blend: 0f);
        using var rig = new Rig(ctl);
        var second = rig.Engine.CreateObject("second");
        // The same clip path must resolve under each animator's own object, so the second fighter
        // needs its own "arm".
        rig.Engine.CreateObject("arm", second);
        var other = second.AddComponent(new Animator { Controller = ctl });
        other.SetInteger("pos", 1);
        rig.Frames(3);
        Assert.Equal("idle", rig.Animator.StateName);
        Assert.Equal("walk", other.StateName);
        Assert.Equal(0f, rig.Arm.Transform.LocalPosition.X, 4);
        Assert.Equal(2f, second.FindChild("arm")!.Transform.LocalPosition.X, 4);
    }

    // ---------------------------------------------------------------- steady state

    [Fact]
    public void ASteadyUpdateAllocatesNothing()
    {
        var clip = new AnimationClip("walk", 0.5f, loop: true)
            .Position("arm", 0f, Vector3.Zero).Position("arm", 0.5f, Vector3.One)
            .Rotation("arm/fist", 0f, Vector3.Zero).Rotation("arm/fist", 0.25f, new Vector3(30f, 0f, 0f)).Rotation("arm/fist", 0.5f, Vector3.Zero)
            .Event(0.125f, "Swing");
        var ctl = Single(clip);
        ctl.Int("pos");
        using var rig = new Rig(ctl);
        rig.Animator.SetInteger("pos", 1);
        // Updates the animation system directly, so that the rest of an engine frame does not
        // enter the measurement.
        for (int i = 0; i < 20; i++) rig.Engine.Animation.Update(Step);   // warm up: binding, event look-up
        // Room for the coming records, since the list growing would count as an allocation.
        rig.Listener.Calls.Capacity = 1000;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Changes a parameter before each update, so that setting one is covered by the zero
            // as well.
            rig.Animator.SetInteger("pos", i & 1);
            rig.Engine.Animation.Update(Step);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Confirms that the loop really fired events: 220 updates make 13.75 s, or 28 swings of a
        // 0.5 s loop. The counting comes after the second reading so that it cannot add to the
        // total.
        Assert.True(rig.Listener.Count("Swing") > 20);
        Assert.Equal(0, allocated);
    }
}

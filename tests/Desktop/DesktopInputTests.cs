/*
 * Feeds DesktopInput from a hand-worked device and checks what reaches the engine: keys, stick
 * axes, buttons, the held pointer and typed text. A test changes the FakeDevice, Rig.Step has the
 * input read it and then runs one engine frame, and the asserts look at the engine. The input and
 * the device keep their state between steps, so the order of the steps is part of what is tested.
 * Whether a match runs comes from a delegate, so these tests need not play a real fight.
 */
using System.Numerics;
using BrawlLine.Desktop.Input;
using BrawlLine.Desktop.Settings;
using BrawlLine.Engine;
using BrawlLine.Tests.Engine;

namespace BrawlLine.Tests.Desktop;

/// <summary>A keyboard, mouse, touch screen and gamepad that the test works by hand.</summary>
internal sealed class FakeDevice : IInputDevice
{
    /// <summary>
    /// Keys in Held stay down until the test takes them out; a key in Taps is reported by one poll
    /// and then forgotten.
    /// </summary>
    public readonly HashSet<Key> Held = new();
    public readonly List<Key> Taps = new();
    public readonly HashSet<GamepadButton> Gamepad = new();
    public List<TouchPoint> Fingers = new();
    private readonly List<Key> _pressed = new();

    public bool KeyDown(Key k) => Held.Contains(k);
    public IReadOnlyList<Key> KeysPressed => _pressed;
    public string Typed { get; set; } = "";
    public Vector2 MousePosition { get; set; } = new(10, 10);
    public bool MouseDown { get; set; }
    public bool MouseClicked { get; set; }
    public IReadOnlyList<TouchPoint> Touches => Fingers;
    public bool GamepadAvailable { get; set; }
    public Vector2 GamepadStick { get; set; }
    public bool GamepadDown(GamepadButton b) => Gamepad.Contains(b);
    /// <summary>
    /// Starts focused, so a test that is not about focus does not set off the pause for a lost
    /// window.
    /// </summary>
    public bool Focused { get; set; } = true;

    /// <summary>
    /// Replaces the last poll's presses with the waiting taps. A key put in Taps is in KeysPressed
    /// after the next poll and gone after the one that follows. The list is cleared and refilled in
    /// place, so a reference kept from KeysPressed changes with it.
    /// </summary>
    public void Poll()
    {
        _pressed.Clear();
        _pressed.AddRange(Taps);
        Taps.Clear();
    }

    /// <summary>A press and release of the left button between two polls.</summary>
    public void QuickClick() => MouseClicked = true;

    /// <summary>Forgets the quick click once a poll has read it, as the window does.</summary>
    public void AfterPoll() => MouseClicked = false;
}

// The input reads the match state (whether a fight is running) by default.
[Collection(BrawlLine.Tests.Game.GameCollection.Name)]
public class DesktopInputTests
{
    /// <summary>
    /// Keeps one engine, device, settings and input together for a whole test, because edges such
    /// as key down and key up depend on what the input saw a step earlier.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestKit Kit;
        public readonly FakeDevice Dev = new();
        public readonly DesktopSettings Settings = new();
        public readonly DesktopInput Input = new();
        public bool Running;

        public Rig(SceneContent? scene = null)
        {
            Kit = TestKit.With(scene ?? (_ => { }));
            // The lambda reads the field at each call, so a test may change Running between steps,
            // or set it in an initializer after this constructor has run.
            Input.MatchRunning = _ => Running;
        }

        /// <summary>One poll of the devices and one frame of the engine.</summary>
        public void Step()
        {
            // The devices are read before the frame runs, so a change made on the device shows in
            // the engine after a single Step.
            Input.Update(Kit.Engine, Dev, Settings, overlayOpen: false);
            Kit.Frames(1);
        }

        public GameEngine Engine => Kit.Engine;

        public void Dispose() => Kit.Dispose();
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void TheGamepadsRightTriggerHoldsTheScreenOnATrackWhileTheMatchRuns(bool track, bool running, bool held)
    {
        // A playerrun component is what makes this scene a track; without it the scene is empty
        // and the trigger must not hold the screen, even while the match runs.
        using var r = new Rig(b => { if (track) b.Add<BrawlLine.Game.playerrun>(b.Object("rider")); });
        r.Running = running;
        r.Dev.GamepadAvailable = true;
        r.Dev.Gamepad.Add(GamepadButton.RightTrigger);
        r.Step();
        Assert.Equal(held, r.Engine.Input.PointerHeld);
        r.Dev.Gamepad.Remove(GamepadButton.RightTrigger);
        r.Step();
        Assert.False(r.Engine.Input.PointerHeld);
    }

    [Fact]
    public void ArrowsDriveBothStickNamesAndTheFightKeysHoldTheirButtons()
    {
        using var r = new Rig();
        r.Dev.Held.UnionWith(new[] { Key.Right, Key.Up, Key.J });
        r.Step();
        Assert.Equal(1f, r.Engine.Controls.GetAxis("joy_x"));
        Assert.Equal(1f, r.Engine.Controls.GetAxis("joyX"));
        Assert.Equal(1f, r.Engine.Controls.GetAxis("joy_y"));
        Assert.Equal(1f, r.Engine.Controls.GetAxis("joyY"));
        Assert.True(r.Engine.Controls.GetButton("punch"));
        // J arrives twice: as the "punch" button and as the plain key.
        Assert.True(r.Engine.Input.GetKey(Key.J));

        r.Dev.Held.Clear();
        r.Dev.Held.Add(Key.Left);
        r.Step();
        Assert.Equal(-1f, r.Engine.Controls.GetAxis("joy_x"));
        // Up was let go along with the rest, so the vertical axis must fall back to 0 and not keep
        // its last value.
        Assert.Equal(0f, r.Engine.Controls.GetAxis("joy_y"));
        Assert.False(r.Engine.Controls.GetButton("punch"));
    }

    [Fact]
    public void TheFightersOwnKeysStillReachTheGame()
    {
        using var r = new Rig();
        r.Dev.Held.UnionWith(new[] { Key.X, Key.W, Key.S });
        r.Step();
        Assert.True(r.Engine.Input.GetKey(Key.X) && r.Engine.Input.GetKey(Key.W) && r.Engine.Input.GetKey(Key.S));
        // The three keys pass through as plain keys and must not be taken for the kick control as
        // well.
        Assert.False(r.Engine.Controls.GetButton("kick"));
    }

    [Fact]
    public void ReboundKeysMoveTheControl()
    {
        using var r = new Rig();
        Assert.True(r.Settings.Keys.TrySet(ControlAction.Kick, Key.F, out _));
        // K is held first, to show that the old key no longer kicks. It stays down when F is
        // added, so the kick that follows can come from F alone.
        r.Dev.Held.Add(Key.K);
        r.Step();
        Assert.False(r.Engine.Controls.GetButton("kick"));
        r.Dev.Held.Add(Key.F);
        r.Step();
        Assert.True(r.Engine.Controls.GetButton("kick"));
    }

    [Fact]
    public void TheGamepadStickHasADeadZoneAndItsButtonsHoldMoves()
    {
        using var r = new Rig();
        r.Dev.GamepadAvailable = true;
        // A drift of 0.1 must read as exactly 0: the assert on joy_x allows no tolerance.
        r.Dev.GamepadStick = new Vector2(0.1f, -0.1f);
        r.Dev.Gamepad.Add(GamepadButton.A);
        r.Step();
        Assert.Equal(0f, r.Engine.Controls.GetAxis("joy_x"));
        Assert.True(r.Engine.Controls.GetButton("punch"));
        r.Dev.GamepadStick = new Vector2(0f, -1f); // the gamepad's y grows downwards
        r.Step();
        Assert.Equal(1f, r.Engine.Controls.GetAxis("joy_y"), 3);
    }

    [Fact]
    public void TheHoldKeyIsTheScreenHeld()
    {
        using var r = new Rig();
        r.Dev.Held.Add(Key.Space);
        r.Step();
        Assert.True(r.Engine.Input.PointerHeld);
        r.Dev.Held.Clear();
        r.Step();
        Assert.False(r.Engine.Input.PointerHeld);
        // The release shows in the same step that ends the hold, so game code waiting for it sees
        // it at once.
        Assert.True(r.Engine.Input.PointerReleased);
    }

    [Fact]
    public void AQuickBackTapBetweenFramesIsDownInOneFrameAndUpInTheNext()
    {
        using var r = new Rig();
        // The key goes into Taps and not into Held, as if pressed and let go between two polls.
        // The input has to spread it over two frames, or the game would miss one of the two edges.
        r.Dev.Taps.Add(Key.Escape);
        r.Step();
        Assert.True(r.Engine.Input.GetKeyDown(Key.Escape));
        Assert.False(r.Engine.Input.GetKeyUp(Key.Escape));
        r.Step();
        Assert.True(r.Engine.Input.GetKeyUp(Key.Escape));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]  // the setting is off
    [InlineData(false, true, false)]  // no match running: nothing to pause
    public void LosingFocusTapsTheBackKeyDuringAMatch(bool running, bool setting, bool expectBack)
    {
        using var r = new Rig { Running = running };
        r.Settings.PauseOnFocusLoss = setting;
        r.Dev.Held.Add(Key.Right);
        r.Step();
        Assert.Equal(1f, r.Engine.Controls.GetAxis("joy_x"));

        // Right is still in the device's Held set after this, so its release further down must
        // come from the input reacting to the lost focus.
        r.Dev.Focused = false;
        r.Step();
        Assert.Equal(expectBack, r.Engine.Input.GetKeyDown(Key.Escape));
        Assert.False(r.Engine.Input.GetKey(Key.Right)); // what was held is let go
        r.Step();
        // Up in the next frame: the back key let go while not paused is what pauses the match.
        Assert.Equal(expectBack, r.Engine.Input.GetKeyUp(Key.Escape));
    }

    [Theory]
    [InlineData(false, true)]   // still away when the match starts: paused on its first running frame
    [InlineData(true, false)]   // back before the start: nothing to pause
    [Guards("a window that lost its focus at GET READY did not pause: the track's start bar filled and the race ran on with nobody there")]
    public void AFocusLostBeforeTheMatchRunsPausesItWhenItStartsIfStillAway(bool backFirst, bool expectBack)
    {
        using var r = new Rig { Running = false };
        r.Step();
        r.Dev.Focused = false;
        r.Step();
        // The loss is noticed while no match runs, so no back key may be sent yet.
        Assert.False(r.Engine.Input.GetKeyDown(Key.Escape));
        r.Step();
        if (backFirst) r.Dev.Focused = true;
        r.Step();
        // The match starts two or more steps after the focus went, so the input cannot rely on the
        // moment of loss; what counts is whether the window is away now.
        r.Running = true;
        r.Step();
        Assert.Equal(expectBack, r.Engine.Input.GetKeyDown(Key.Escape));
        r.Step();
        Assert.Equal(expectBack, r.Engine.Input.GetKeyUp(Key.Escape));
        // In the case that pauses, the window is still away and the match still counts as running
        // here, so a pause sent again on each frame would show up.
        r.Step();
        Assert.False(r.Engine.Input.GetKeyDown(Key.Escape)); // one pause, not one a frame
    }

    [Fact]
    public void TheMouseAndAFingerAreBothTouchesForTheOnScreenControls()
    {
        using var kit = TestKit.With(b =>
        {
            b.Add<OnScreenButton>(b.Object("kick"), x => { x.Button = "kick"; x.Anchor = Anchor.TopLeft; x.Offset = new Vector2(100, 100); x.Size = new Vector2(100, 100); });
            b.Add<OnScreenButton>(b.Object("punch"), x => { x.Button = "punch"; x.Anchor = Anchor.TopLeft; x.Offset = new Vector2(400, 100); x.Size = new Vector2(100, 100); });
        });
        kit.Frames(1);
        // The mouse at (150, 150) lands on kick and the finger at (450, 150) on punch, so one
        // update has to press both.
        var dev = new FakeDevice { MouseDown = true, MousePosition = new Vector2(150, 150) };
        dev.Fingers.Add(new TouchPoint(4, new Vector2(450, 150)));
        var input = new DesktopInput { MatchRunning = _ => true };
        input.Update(kit.Engine, dev, new DesktopSettings(), overlayOpen: false);
        // No frame is run after the update, so the buttons must already be pressed when it
        // returns.
        Assert.True(kit.Engine.Controls.GetButton("kick"));
        Assert.True(kit.Engine.Controls.GetButton("punch"));
    }

    [Fact]
    public void TypingGoesIntoTheFocusedField()
    {
        UiInputField? field = null;
        // The field is caught while the scene is built, and its focus is set there, so the first
        // typed text has somewhere to go.
        using var kit = TestKit.With(b => field = b.Add<UiInputField>(b.Object("name"), f => f.Focused = true));
        kit.Frames(1);
        var dev = new FakeDevice { Typed = "Zoë" };
        var input = new DesktopInput { MatchRunning = _ => false };
        input.Update(kit.Engine, dev, new DesktopSettings(), overlayOpen: false);
        // Poll does not clear Typed, so the test empties it; otherwise the second update would
        // type the name again. Backspace then takes off the last letter, turning "Zoë" into "Zo".
        dev.Typed = "";
        dev.Taps.Add(Key.Backspace);
        input.Update(kit.Engine, dev, new DesktopSettings(), overlayOpen: false);
        Assert.Equal("Zo", field!.Text);
        dev.Taps.Add(Key.Enter);
        input.Update(kit.Engine, dev, new DesktopSettings(), overlayOpen: false);
        Assert.False(field.Focused);
    }

    [Fact]
    public void WhileTheControlsScreenIsOpenTheGameGetsNothing()
    {
        using var r = new Rig();
        r.Dev.Held.Add(Key.J);
        r.Step();
        Assert.True(r.Engine.Controls.GetButton("punch"));
        // Step passes overlayOpen: false, so the update and the frame are run by hand here. J is
        // still held on the device, which leaves the overlay as the one difference from the step
        // before.
        r.Input.Update(r.Engine, r.Dev, r.Settings, overlayOpen: true);
        r.Kit.Frames(1);
        Assert.False(r.Engine.Controls.GetButton("punch"));
        Assert.False(r.Engine.Input.GetKey(Key.J));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [Guards("the Escape that closed the replay viewer reached the result panel, which went home")]
    public void ABackKeyThatClosedAnOverlayIsNotTheGamesWhileItIsStillHeld(bool gamepad)
    {
        using var r = new Rig();
        // Works the back key as Escape or as the gamepad's Start button; the game is expected to
        // see both as Key.Escape.
        void Hold(bool down)
        {
            r.Dev.GamepadAvailable = gamepad;
            if (gamepad) { if (down) r.Dev.Gamepad.Add(GamepadButton.Start); else r.Dev.Gamepad.Remove(GamepadButton.Start); }
            else if (down) r.Dev.Held.Add(Key.Escape);
            else r.Dev.Held.Remove(Key.Escape);
        }
        // The back key goes down while the viewer (or the controls screen) is open, and closes it.
        Hold(true);
        r.Input.Update(r.Engine, r.Dev, r.Settings, overlayOpen: true);
        r.Kit.Frames(1);
        // The overlay is now shut and the key still down. Five steps show that the key is held
        // back for as long as it stays down, not just for the first frame.
        for (int i = 0; i < 5; i++)
        {
            r.Step();
            Assert.False(r.Engine.Input.GetKey(Key.Escape), $"frame {i}: the game holds the back key");
        }
        Hold(false);
        r.Step();
        // The release is held back too, since a key-up alone can make the game act on the back
        // key.
        Assert.False(r.Engine.Input.GetKeyUp(Key.Escape));
        // Pressed anew, it is the game's.
        Hold(true);
        // The step with the key up has ended the hold-back, so this press counts as a new one.
        r.Step();
        Assert.True(r.Engine.Input.GetKeyDown(Key.Escape));
    }
}

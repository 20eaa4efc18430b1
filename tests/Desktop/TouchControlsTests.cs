/*
 * Drives the on-screen stick and punch button with made-up finger lists and reads the outcome from
 * the pieces and the engine's controls. StickAndPunch lays out both pieces; a test then calls
 * TouchControls.Update once for each pretended frame, passing the fingers that are down at that
 * moment. One TouchControls must serve the whole test, because coming down, moving and lifting
 * show only as differences between successive lists, matched by finger id. Shape, which turns a
 * finger's offset into a stick value, is tested without an engine.
 */
using System.Numerics;
using BrawlLine.Engine;
using BrawlLine.Tests.Engine;

namespace BrawlLine.Tests.Desktop;

public class TouchControlsTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]          // at rest
    [InlineData(10f, 0f, 0f, 0f)]         // inside the dead zone (15 of 100)
    [InlineData(15f, 0f, 0f, 0f)]         // on its edge
    [InlineData(100f, 0f, 1f, 0f)]        // full right
    [InlineData(300f, 0f, 1f, 0f)]        // beyond the rim: clamped
    [InlineData(0f, -100f, 0f, 1f)]       // up the screen is +y
    [InlineData(0f, 57.5f, 0f, -0.5f)]    // half way past the dead zone
    [InlineData(-1000f, 1000f, -0.7071f, -0.7071f)] // a far diagonal keeps its direction, length 1
    public void StickShape(float dx, float dy, float x, float y)
    {
        // The travel is 100 px with a dead zone of 0.15, and what lies beyond the zone is
        // stretched over the full range: 57.5 px down gives (57.5 - 15) / (100 - 15) = 0.5,
        // negative because screen y grows downwards.
        Vector2 v = OnScreenJoystick.Shape(new Vector2(dx, dy), 100f, 0.15f);
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        // The small excess over 1 allows for float rounding on the clamped diagonal.
        Assert.True(v.Length() <= 1.0001f);
    }

    [Theory]
    [InlineData(50f, 50f, 0f)]           // no travel
    [InlineData(50f, 50f, -5f)]          // a negative travel
    [InlineData(50f, 50f, float.NaN)]    // a travel that is no number
    [InlineData(float.NaN, 1f, 100f)]    // a finger position that is no number
    public void StickWithoutTravelOrPositionReadsRest(float dx, float dy, float radius)
    {
        // Compared with zero exactly, so a NaN in either part fails too.
        Assert.Equal(Vector2.Zero, OnScreenJoystick.Shape(new Vector2(dx, dy), radius, 0.1f));
    }

    /// <summary>A stick centred at (400, 600) with a travel of 150 px and a punch button at (1600, 800) on a 1920×1080 screen.</summary>
    private static TestKit StickAndPunch(out OnScreenJoystick stick, out OnScreenButton punch)
    {
        // A lambda cannot capture an out parameter, so the pieces are caught in locals and handed
        // over at the end.
        OnScreenJoystick? j = null;
        OnScreenButton? p = null;
        TestKit kit = TestKit.With(b =>
        {
            j = b.Add<OnScreenJoystick>(b.Object("stick"), s =>
            {
                s.Anchor = Anchor.TopLeft;
                s.Pivot = new Vector2(0.5f, 0.5f);
                s.Offset = new Vector2(400, 600);
                // Half of this size is the stick's travel of 150 px, on which the finger positions
                // in the tests rest.
                s.Size = new Vector2(300, 300);
            });
            p = b.Add<OnScreenButton>(b.Object("punch"), s =>
            {
                s.Button = "punch";
                s.Anchor = Anchor.TopLeft;
                s.Pivot = new Vector2(0.5f, 0.5f);
                s.Offset = new Vector2(1600, 800);
                s.Size = new Vector2(160, 160);
            });
        });
        kit.Frames(1);
        stick = j!;
        punch = p!;
        return kit;
    }

    [Fact]
    public void TwoFingersDriveTheStickAndAButtonAtOnce()
    {
        using TestKit kit = StickAndPunch(out OnScreenJoystick stick, out OnScreenButton punch);
        var touch = new TouchControls();
        // The ids are neither 0 and 1 nor consecutive, so a finger has to be followed by its id
        // and not by its place in the list.
        TouchPoint[] down = { new(7, new Vector2(400, 600)), new(9, new Vector2(1600, 800)) };
        touch.Update(kit.Engine, down);
        // The stick's finger goes 150 px right, its full travel; the button's strays by 10 px and
        // must keep the button held.
        TouchPoint[] moved = { new(7, new Vector2(550, 600)), new(9, new Vector2(1610, 790)) };
        touch.Update(kit.Engine, moved);

        Assert.Equal(7, stick.TouchId);
        Assert.Equal(1f, kit.Engine.Controls.GetAxis("joy_x"), 3);
        Assert.Equal(0f, kit.Engine.Controls.GetAxis("joy_y"), 3);
        Assert.True(punch.Held);
        Assert.True(kit.Engine.Controls.GetButton("punch"));

        // The button's finger lifts; the stick keeps its own.
        touch.Update(kit.Engine, new[] { new TouchPoint(7, new Vector2(400, 450)) });
        Assert.False(kit.Engine.Controls.GetButton("punch"));
        // The finger is now at y 450, 150 px above the centre, which reads as full positive y.
        Assert.Equal(1f, kit.Engine.Controls.GetAxis("joy_y"), 3);

        // An empty list means that the last finger has lifted: the axis, the owner and the knob
        // must all go back to rest.
        touch.Update(kit.Engine, ReadOnlySpan<TouchPoint>.Empty);
        Assert.Null(stick.TouchId);
        Assert.Equal(0f, kit.Engine.Controls.GetAxis("joy_y"));
        Assert.Equal(Vector2.Zero, stick.KnobOffset);
    }

    [Fact]
    public void TheStickKeepsItsFingerWhereverItGoesAndTheKnobStaysOnTheRim()
    {
        using TestKit kit = StickAndPunch(out OnScreenJoystick stick, out OnScreenButton punch);
        var touch = new TouchControls();
        touch.Update(kit.Engine, new[] { new TouchPoint(1, new Vector2(420, 600)) });
        // Dragged far off, right over the punch button: the stick reads full right, the button is not pressed.
        touch.Update(kit.Engine, new[] { new TouchPoint(1, new Vector2(1600, 800)) });
        Assert.Equal(1, stick.TouchId);
        Assert.False(punch.Held);
        // The finger is 1200 px right and 200 px down from the centre, so the push is not purely
        // along x and its length is checked instead.
        Assert.True(stick.Value.Length() > 0.99f);
        Assert.Equal(150f, stick.KnobOffset.Length(), 2);
    }

    [Fact]
    public void AFingerThatCameDownElsewhereDoesNotGrabTheStick()
    {
        using TestKit kit = StickAndPunch(out OnScreenJoystick stick, out _);
        var touch = new TouchControls();
        // The finger comes down on bare screen. The next call has the same id on the stick's
        // centre, which counts as a move and not as a new press.
        touch.Update(kit.Engine, new[] { new TouchPoint(3, new Vector2(1000, 300)) });
        touch.Update(kit.Engine, new[] { new TouchPoint(3, new Vector2(400, 600)) });
        Assert.Null(stick.TouchId);
        Assert.Equal(0f, kit.Engine.Controls.GetAxis("joy_x"));
    }

    [Fact]
    public void AStickThatGoesAwayLetsGo()
    {
        using TestKit kit = StickAndPunch(out OnScreenJoystick stick, out _);
        var touch = new TouchControls();
        touch.Update(kit.Engine, new[] { new TouchPoint(1, new Vector2(400, 600)) });
        touch.Update(kit.Engine, new[] { new TouchPoint(1, new Vector2(250, 600)) });
        Assert.Equal(-1f, kit.Engine.Controls.GetAxis("joy_x"), 3);
        stick.GameObject.SetActive(false);
        // The finger is still down in the same place, so only the stick's going away can explain
        // the release.
        touch.Update(kit.Engine, new[] { new TouchPoint(1, new Vector2(250, 600)) });
        Assert.Equal(0f, kit.Engine.Controls.GetAxis("joy_x"));
        Assert.Null(stick.TouchId);
    }

    [Fact]
    public void OtherDevicesMixInAndTheStrongerPushWins()
    {
        using TestKit kit = StickAndPunch(out _, out _);
        var touch = new TouchControls();
        var keys = new OnScreenInput();
        keys.SetAxis("joy_x", -1f);
        keys.SetButton("kick", true);
        touch.Update(kit.Engine, new[] { new TouchPoint(1, new Vector2(400, 600)) }, keys);
        touch.Update(kit.Engine, new[] { new TouchPoint(1, new Vector2(460, 600)) }, keys); // a small push right
        // The finger is 60 of 150 px out, under half of the travel, so the keys' full push left
        // outweighs it.
        Assert.Equal(-1f, kit.Engine.Controls.GetAxis("joy_x"));
        Assert.True(kit.Engine.Controls.GetButton("kick"));
        keys.SetAxis("joy_x", 0f);
        keys.SetButton("kick", false);
        touch.Update(kit.Engine, new[] { new TouchPoint(1, new Vector2(460, 600)) }, keys);
        // With the keys at rest the finger's push shows through; the bound sits below 60 / 150 =
        // 0.4 because the dead zone takes its share.
        Assert.True(kit.Engine.Controls.GetAxis("joy_x") > 0.2f);
        Assert.False(kit.Engine.Controls.GetButton("kick"));
    }

    [Fact]
    public void ControlsNobodyTouchesAreLeftToOtherWriters()
    {
        using TestKit kit = StickAndPunch(out _, out _);
        var touch = new TouchControls();
        touch.Update(kit.Engine, ReadOnlySpan<TouchPoint>.Empty);
        // A bot or a script holds the punch and pushes the stick; untouched devices do not undo it.
        kit.Engine.Controls.SetButton("punch", true);
        kit.Engine.Controls.SetAxis("joy_x", 0.5f);
        touch.Update(kit.Engine, ReadOnlySpan<TouchPoint>.Empty);
        // The second idle call would catch a reset that comes one frame late.
        touch.Update(kit.Engine, ReadOnlySpan<TouchPoint>.Empty);
        Assert.True(kit.Engine.Controls.GetButton("punch"));
        Assert.Equal(0.5f, kit.Engine.Controls.GetAxis("joy_x"));
    }
}

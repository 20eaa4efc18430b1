/*
 * Checks how device reports turn into per-frame input state: a report made between frames shows
 * only once the next frame has run. Each test sends raw reports to the engine's Input, steps the
 * engine with _kit.Frames and compares a (pressed, held, released) triple. The order report,
 * frame, read matters, since a read before the frame still gives the old state. The last two tests
 * cover the on-screen controls, which read back straight after being set, with no frame between.
 * xUnit makes a new instance per test, so no input carries over.
 */
using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Engine.CoreTests;

public sealed class InputTests : IDisposable
{
    private readonly TestKit _kit = TestKit.With(_ => { });

    public void Dispose() => _kit.Dispose();

    private Input In => _kit.Engine.Input;

    private (bool pressed, bool held, bool released) KeyState(Key k) => (In.GetKeyDown(k), In.GetKey(k), In.GetKeyUp(k));

    private (bool pressed, bool held, bool released) Pointer => (In.PointerPressed, In.PointerHeld, In.PointerReleased);

    [Fact]
    public void AKeyIsPressedAndReleasedOnlyInTheFrameAfterTheDeviceReportsAndHeldBetween()
    {
        In.KeyDown(Key.Space);
        Assert.Equal((false, false, false), KeyState(Key.Space));

        _kit.Frames();
        Assert.Equal((true, true, false), KeyState(Key.Space));
        Assert.True(In.AnyKeyDown);

        In.KeyDown(Key.Space); // a repeat from the device is not a new press
        _kit.Frames();
        Assert.Equal((false, true, false), KeyState(Key.Space));
        Assert.False(In.AnyKeyDown);

        In.KeyUp(Key.Space);
        // The up is reported but no frame has run, so the key still reads as held.
        Assert.Equal((false, true, false), KeyState(Key.Space));
        _kit.Frames();
        Assert.Equal((false, false, true), KeyState(Key.Space));
        _kit.Frames();
        Assert.Equal((false, false, false), KeyState(Key.Space));
        Assert.Equal((false, false, false), KeyState(Key.Enter));
    }

    [Fact]
    public void ATapBetweenTwoFramesIsPressedHeldAndReleasedForOneFrame()
    {
        In.KeyDown(Input.BackKey);
        In.KeyUp(Input.BackKey);
        _kit.Frames();
        // Both edges land in the same frame and held is true as well, so code that polls only
        // GetKey still sees a tap shorter than a frame.
        Assert.Equal((true, true, true), KeyState(Input.BackKey));
        _kit.Frames();
        Assert.Equal((false, false, false), KeyState(Input.BackKey));
    }

    [Fact]
    public void AnUpThatWasNeverDownIsNoRelease()
    {
        In.KeyUp(Key.A);
        In.PointerUp();
        _kit.Frames();
        Assert.Equal((false, false, false), KeyState(Key.A));
        Assert.Equal((false, false, false), Pointer);
    }

    [Fact]
    public void ThePointerReportsLikeAKey()
    {
        In.SetPointerPosition(new Vector2(10, 20));
        In.PointerDown();
        Assert.Equal((false, false, false), Pointer);
        _kit.Frames();
        Assert.Equal((true, true, false), Pointer);
        Assert.Equal(new Vector2(10, 20), In.PointerPosition);
        _kit.Frames();
        Assert.Equal((false, true, false), Pointer);
        In.PointerUp();
        _kit.Frames();
        Assert.Equal((false, false, true), Pointer);

        In.PointerDown();
        In.PointerUp();
        _kit.Frames();
        Assert.Equal((true, true, true), Pointer);
        _kit.Frames();
        Assert.Equal((false, false, false), Pointer);
    }

    [Fact]
    public void ReleaseAllLetsGoOfEveryKeyAndThePointer()
    {
        In.KeyDown(Key.Left);
        In.KeyDown(Key.D);
        In.PointerDown();
        _kit.Frames();
        In.ReleaseAll();
        _kit.Frames();
        // Letting go of everything still yields an ordinary release edge, one frame long, for
        // whatever was held.
        Assert.Equal((false, false, true), KeyState(Key.Left));
        Assert.Equal((false, false, true), KeyState(Key.D));
        Assert.Equal((false, false, true), Pointer);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void OnScreenAxesAreClampedAndNanReadsZero(float set, float read)
    {
        OnScreenInput c = _kit.Engine.Controls;
        // A value other than 0 goes in first, so reading 0 after NaN shows that NaN replaced it
        // and was not just ignored, which would leave 0.5.
        c.SetAxis("joy_x", 0.5f);
        c.SetAxis("joy_x", set);
        Assert.Equal(read, c.GetAxis("joy_x"));
    }

    [Fact]
    public void OnScreenButtonsAndUnknownNamesReadAsReleasedAndClearLetsGo()
    {
        OnScreenInput c = _kit.Engine.Controls;
        Assert.Equal(0f, c.GetAxis("nothing"));
        Assert.False(c.GetButton("nothing"));
        c.SetButton("punch", true);
        c.SetAxis("joy_x", -0.5f);
        Assert.True(c.GetButton("punch"));
        c.Clear();
        Assert.False(c.GetButton("punch"));
        Assert.Equal(0f, c.GetAxis("joy_x"));
    }
}

/*
 * Checks that the FPS and the frame time FrameMeter shows come from the same frames, and that one
 * long stall is forgotten after a second. The frames are made-up lengths in seconds, so no window
 * or real clock is involved.
 */
using BrawlLine.Desktop.Window;

namespace BrawlLine.Tests.Desktop;

public class FrameMeterTests
{
    [Guards("F3 showed \"40 FPS 16.7 ms\": a second's frame count beside the last frame's time")]
    [Theory]
    [InlineData(new[] { 1f / 60f }, 120, "60 FPS · 60 steps/s · 16.7 ms a frame")]
    [InlineData(new[] { 0.025f }, 80, "40 FPS · 60 steps/s · 25.0 ms a frame")]
    [InlineData(new[] { 1f / 120f }, 240, "120 FPS · 60 steps/s · 8.3 ms a frame")]
    // Uneven frames: two long ones and one short, over and over; the last frame alone is short.
    [InlineData(new[] { 0.03f, 0.03f, 1f / 60f }, 90, "39 FPS · 60 steps/s · 25.3 ms a frame")]
    public void TheFiguresDescribeTheSameLastSecondOfFrames(float[] pattern, int frames, string text)
    {
        var meter = new FrameMeter();
        var clock = new BrawlLine.Engine.StepClock();
        for (int i = 0; i < frames; i++) meter.Add(pattern[i % pattern.Length], clock.Advance(pattern[i % pattern.Length]));
        // Rate times mean frame time is 1000 only if both cover the same frames: 40 × 25.0 fits,
        // while 40 × 16.7 gives 668.
        Assert.Equal(1000f, meter.FramesPerSecond * meter.FrameMilliseconds, 2f);
        Assert.Equal(text, meter.Text());
    }

    [Fact]
    public void AStallLeavesTheFiguresWithinASecond()
    {
        var meter = new FrameMeter();
        for (int i = 0; i < 120; i++) meter.Add(1f / 60f);
        meter.Add(2f);
        // One frame of two seconds fills the whole window alone: 1 / 2 = 0.5.
        Assert.Equal(0.5f, meter.FramesPerSecond, 3);
        // 62 frames last about 1.03 seconds, just enough to push the stall out.
        for (int i = 0; i < 62; i++) meter.Add(1f / 60f);
        Assert.Equal(60f, meter.FramesPerSecond, 0);
        // Lengths that are not a number or zero must leave the figures as they were.
        meter.Add(float.NaN);
        meter.Add(0f);
        Assert.Equal(60f, meter.FramesPerSecond, 0);
    }
}

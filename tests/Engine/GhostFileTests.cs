/*
 * Checks that a recorded ghost run survives being turned into bytes and parsed again, that the
 * right frame is found for a clock time, and that unsuitable data or a mismatched race is turned
 * down. The tests start from one small made-up run, whose frames carry a clock and a pose for each
 * of two parts. Damaged bytes end in an exception from Parse, while a sound ghost offered for the
 * wrong race gets its reason as text from Refusal.
 */
using System.Numerics;
using BrawlLine.Engine.Ghost;

namespace BrawlLine.Tests.Engine;

/// <summary>The ghost file: what is written is read back to the bit, and anything else is refused with its reason.</summary>
public sealed class GhostFileTests
{
    /// <summary>
    /// Frame f has the clock (f + 1) / 60, so the first is at 1/60 and the last equals the run's
    /// Time. Each pose depends on f, so a swapped or lost frame shows. The capacity of 2 makes
    /// longer samples outgrow their first storage.
    /// </summary>
    private static GhostRun Sample(int frames)
    {
        var g = new GhostRun("1.2.3", "Race", 4, 0xABCDEF, new[] { "", "bike/rider/model/hips" }, capacity: 2) { Time = frames / 60f, Checkpoints = new[] { 1.5f, 3f } };
        for (int f = 0; f < frames; f++)
        {
            // AddFrame returns the index that the Set calls for this frame need.
            int at = g.AddFrame((f + 1) / 60f);
            g.Set(at, 0, new Vector3(f * 0.5f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, f * 0.01f));
            g.Set(at, 1, new Vector3(0f, 0.1f * f, 0f), Quaternion.Identity);
        }
        return g;
    }

    [Fact]
    public void AGhostReadsBackExactlyAsItWasWrittenPastItsFirstCapacity()
    {
        GhostRun g = Sample(300);
        GhostRun back = GhostRun.Parse(g.ToBytes());
        Assert.Equal((g.GameVersion, g.Track, g.Level, g.Layout, g.Time), (back.GameVersion, back.Track, back.Level, back.Layout, back.Time));
        Assert.Equal(g.Checkpoints, back.Checkpoints);
        Assert.Equal(g.Parts, back.Parts);
        Assert.Equal(300, back.FrameCount);
        for (int f = 0; f < 300; f++)
        {
            // Compared without tolerance: the clocks and poses must come back unrounded.
            Assert.Equal(g.ClockAt(f), back.ClockAt(f));
            for (int p = 0; p < 2; p++) Assert.Equal(g.PoseAt(f, p), back.PoseAt(f, p));
        }
    }

    /// <summary>
    /// Clock 2.5/60 lies between frame 1 (2/60) and frame 2 (3/60), so frame 1 is shown. Before the
    /// first clock the answer is still frame 0, and past the end it is the last, 299.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(1f / 60f, 0, 0)]
    [InlineData(2.5f / 60f, 0, 1)]
    [InlineData(100f / 60f, 0, 99)]
    [InlineData(100f, 0, 299)]
    // From a later frame (a run started again) the search goes back.
    [InlineData(10.5f / 60f, 250, 9)]
    public void TheFrameShownIsTheLastWhoseClockHasComeWhereverTheSearchStarts(float clock, int from, int frame) =>
        Assert.Equal(frame, Sample(300).FrameAt(clock, from));

    [Theory]
    [InlineData("cut")]
    [InlineData("flipped")]
    [InlineData("format")]
    [InlineData("empty")]
    public void ACutDamagedOrForeignFileIsRefusedNotMisread(string how)
    {
        byte[] data = Sample(20).ToBytes();
        byte[] bad = how switch
        {
            "cut" => data[..(data.Length / 2)],
            "flipped" => Flip(data, data.Length / 3),
            "format" => Flip(data, GhostRun.Magic.Length),
            _ => Array.Empty<byte>(),
        };
        // Assert.Throws accepts exactly this type, so an index or end-of-data error escaping from
        // Parse would fail the test.
        Assert.Throws<GhostException>(() => GhostRun.Parse(bad));
    }

    /// <summary>
    /// Flips the lowest bit in place, so the byte is sure to change; the array returned is the one
    /// passed in.
    /// </summary>
    private static byte[] Flip(byte[] d, int at)
    {
        d[at] ^= 0x01;
        return d;
    }

    /// <summary>
    /// Each refused row differs from the sample in one value, so the reason can be tied to it. A
    /// wrong track or level is answered with the ghost's own, "Race level 4"; null means the ghost
    /// may be used.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "Race", 4, 0xABCDEFUL, null)]
    [InlineData("1.2.4", "Race", 4, 0xABCDEFUL, "version")]
    [InlineData("1.2.3", "Skate", 4, 0xABCDEFUL, "Race level 4")]
    [InlineData("1.2.3", "Race", 5, 0xABCDEFUL, "Race level 4")]
    [InlineData("1.2.3", "Race", 4, 0xABCDEEUL, "layout")]
    public void AGhostIsRiddenOnlyOnItsOwnTrackLevelLayoutAndVersion(string version, string track, int level, ulong layout, string? why)
    {
        string? refusal = Sample(5).Refusal(version, track, level, layout, new[] { "", "bike/rider/model/hips" });
        if (why is null) Assert.Null(refusal);
        else Assert.Contains(why, refusal);
    }
}

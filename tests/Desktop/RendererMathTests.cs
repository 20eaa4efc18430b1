using System.Numerics;
using BrawlLine.Desktop.Bench;
using BrawlLine.Desktop.Rendering;

namespace BrawlLine.Tests.Desktop;

public class RendererMathTests
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static TheoryData<float, float, float, float> Poses => new()
    {
        { 0f, 0f, 0f, 1f },
        { 30f, 1.5f, -2f, 0.7f },
        { 170f, -4f, 0.25f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void MirroringBySignsIsTheMirrorsProduct(float degrees, float x, float y, float scale)
    {
        Matrix4x4 m = Matrix4x4.CreateScale(scale, scale * 1.3f, scale * 0.8f) *
                      Matrix4x4.CreateFromYawPitchRoll(degrees * MathF.PI / 180f, 0.3f, -0.2f) *
                      Matrix4x4.CreateTranslation(x, y, 3f);
        AssertNear(m * Mirror, ModelMatrices.MirrorAfter(m));
        AssertNear(Mirror * m * Mirror, ModelMatrices.MirrorAround(m));
    }

    private static void AssertNear(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(a[r, c], b[r, c], 5);
    }

    public static TheoryData<float, float, float, float, float> Meshes => new()
    {
        // turn about (1, 2, 3) in degrees, uniform world scale, a centre offset along x, a flattened local y, a mirrored world x
        { 0f, 1f, 0f, 1f, 1f },
        { 37f, 1.3f, 0.4f, 0.5f, 1f },
        { 200f, 0.25f, -1.5f, 2f, -1f },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void AMeshsMatrixWrittenOutIsTheProductOfItsSteps(float degrees, float worldScale, float centreX, float localY, float mirrorX)
    {
        var local = new Vector3(0.8f, localY, 1.2f);
        var centre = new Vector3(centreX, 0.3f, -0.2f);
        var scale = new Vector3(worldScale * mirrorX, worldScale * 1.1f, worldScale);
        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 3f)), degrees * MathF.PI / 180f);
        var position = new Vector3(4f, -1f, 12.5f);
        Matrix4x4 product = Matrix4x4.CreateScale(local) * Matrix4x4.CreateTranslation(centre) *
                            Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4 written = ModelMatrices.Compose(local, centre, scale, rotation, position);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Assert.Equal(product[row, col], written[row, col], 1e-4f);
    }

    [Fact]
    public void AlternatingRoundsGiveEachLoopItsFramesAndItsOwnFigures()
    {
        int a = 0, b = 0;
        // Loop a takes at least 100 µs and allocates a kilobyte a call; loop b does neither.
        (FrameFigure fa, FrameFigure fb) = Measure.Alternating("a", () =>
        {
            a++;
            GC.KeepAlive(new byte[1000]);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            while (System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds < 100) { }
        }, "b", () => b++, warmup: 2, frames: 50, rounds: 4);
        Assert.Equal(("a", "b"), (fa.Name, fb.Name));
        // Each loop is timed 50 times, with a few untimed calls before every round and its warm-up.
        Assert.True(a >= 50 + 4 * 3 + 2 && b >= 50 + 4 * 3 + 2, $"{a} {b}");
        // Each figure is its own loop's: the slow loop's times and bytes are not the quick one's.
        Assert.True(fa.MedianUs >= 100 && fa.P99Us >= 100, $"{fa}");
        Assert.True(fb.MedianUs < fa.MedianUs, $"{fa} {fb}");
        Assert.InRange(fa.AllocBytesPerFrame, 1000, 1100);
        Assert.Equal(0, fb.AllocBytesPerFrame);
    }
}

/// <summary>A full-screen card's line that would shrink too far in a small window breaks in two near its middle.</summary>
public class AdLineTests
{
    [Theory]
    [InlineData("One fighter. Wave after wave. Five sub-levels a level.", "One fighter. Wave after wave.", "Five sub-levels a level.")]
    [InlineData("Spin through the whole wave.", "Spin through", "the whole wave.")]
    [InlineData("two words", "two", "words")]
    public void ALineBreaksAtTheSpaceNearestItsMiddle(string line, string first, string second)
    {
        int at = AdRenderer.SplitNearMiddle(line);
        Assert.Equal(first, line[..at]);
        Assert.Equal(second, line[(at + 1)..]);
    }

    [Fact]
    public void ALineWithoutASpaceIsNotBroken() => Assert.Equal(-1, AdRenderer.SplitNearMiddle("Unbreakable"));
}

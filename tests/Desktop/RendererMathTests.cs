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
        AssertNear(m * Mirror, SceneRenderer.MirrorAfter(m));
        AssertNear(Mirror * m * Mirror, SceneRenderer.MirrorAround(m));
    }

    private static void AssertNear(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(a[r, c], b[r, c], 5);
    }

    [Fact]
    public void AlternatingRoundsGiveEachLoopItsFrames()
    {
        int a = 0, b = 0;
        (FrameFigure fa, FrameFigure fb) = Measure.Alternating("a", () => a++, "b", () => b++, warmup: 2, frames: 50, rounds: 4);
        Assert.Equal(("a", "b"), (fa.Name, fb.Name));
        // Each loop is timed 50 times, with a few untimed calls before every round and its warm-up.
        Assert.True(a >= 50 + 4 * 3 + 2 && b >= 50 + 4 * 3 + 2, $"{a} {b}");
        Assert.True(fa.MedianUs >= 0 && fb.P99Us >= fb.MedianUs);
    }
}

public class ShapeWhiteTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(37, 211)]
    [Guards("at 640x360 the name field's corners showed notches: shapes took their white from four texels, and slivers of corners read the texture's smaller copies")]
    public void ShapesTakeTheirWhiteFromOneTexelInsideThePatch(int x, int y)
    {
        Raylib_cs.Rectangle r = FontSet.Face.WhiteTexel(x, y);
        Assert.Equal(1f, r.Width);
        Assert.Equal(1f, r.Height);
        // Well inside the patch of sixteen: even the next smaller copies keep it white.
        Assert.InRange(r.X - x, 4f, 11f);
        Assert.InRange(r.Y - y, 4f, 11f);
    }
}

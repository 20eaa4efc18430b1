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
    [Theory]
    // radius in pixels, degrees, most sides allowed
    [InlineData(0f, 360f, 36)]      // nothing to draw: one side a quarter turn
    [InlineData(0.2f, 180f, 20)]
    [InlineData(3f, 90f, 12)]       // a small bar's corner
    [InlineData(56f, 360f, 40)]     // a pad button's rim at 1280x720
    [InlineData(85f, 360f, 40)]     // the same at 1920x1080
    [InlineData(400f, 360f, 48)]    // larger than the most allows
    [InlineData(120f, 220f, 32)]    // an arc
    public void RoundEdgesKeepCloseToTheCurveWithinTheirMost(float radius, float degrees, int most)
    {
        int n = RoundShapes.Sides(radius, degrees, most);
        int least = (int)MathF.Ceiling(degrees / 90f);
        Assert.InRange(n, least, Math.Max(least, most));
        // Where the most is not what holds it back, each side's middle stays within the tolerance of the curve...
        float sag = radius * (1f - MathF.Cos(degrees / n * MathF.PI / 360f));
        if (n < most) Assert.True(sag <= RoundShapes.Tolerance + 1e-4f, $"{n} sides stray {sag} px");
        // ...and one side fewer would stray past it (no triangles spent for nothing).
        if (n > least)
        {
            float fewer = radius * (1f - MathF.Cos(degrees / (n - 1) * MathF.PI / 360f));
            Assert.True(fewer > RoundShapes.Tolerance, $"{n - 1} sides would do: {fewer} px");
        }
    }
}

using BrawlLine.Desktop.Rendering;

namespace BrawlLine.Tests.Desktop;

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
    [InlineData(56f, 360f, 40)]     // an on-screen button's rim at 1280x720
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

    public static TheoryData<float, float, float, float, float, int> Boxes => new()
    {
        // x, y, width, height, corner in pixels, quads expected
        { 10f, 20f, 360f, 18f, 9f, 6 },       // a bar with round ends: no middle row
        { 0f, 0f, 110f, 110f, 55f, 4 },       // round all through: the four quarters of the disc
        { 5.5f, 7.25f, 300f, 120f, 21f, 9 },  // a panel with small corners
        { 0f, 0f, 40f, 100f, 80f, 6 },        // corners wider than the box are held to half its width
        { 0f, 0f, 200f, 60f, 0.5f, 9 },       // a corner under a pixel still tiles the box
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void RoundedBoxesAreTiledOnceByTheirSlices(float x, float y, float w, float h, float corner, int expected)
    {
        var box = new Raylib_cs.Rectangle(x, y, w, h);
        var disc = new Raylib_cs.Rectangle(100f, 40f, 64f, 64f);
        Span<RoundShapes.Slice> slices = stackalloc RoundShapes.Slice[9];
        int n = RoundShapes.NineSlices(box, corner, disc, slices);
        Assert.Equal(expected, n);

        // A translucent box drawn twice over anywhere shows a darker seam; a gap shows the screen through it.
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            Raylib_cs.Rectangle a = slices[i].Screen;
            Assert.True(a.Width > 0f && a.Height > 0f, $"slice {i} is empty");
            Assert.True(a.X >= x - 1e-3f && a.Y >= y - 1e-3f && a.X + a.Width <= x + w + 1e-3f && a.Y + a.Height <= y + h + 1e-3f, $"slice {i} leaves the box");
            area += a.Width * a.Height;
            for (int j = 0; j < i; j++)
            {
                Raylib_cs.Rectangle b = slices[j].Screen;
                float ox = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
                float oy = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
                Assert.False(ox > 1e-3f && oy > 1e-3f, $"slices {j} and {i} overlap");
            }
        }
        Assert.Equal(w * h, area, w * h * 1e-5f);

        // The slice at each corner of the box shows that corner's quarter of the disc, rim outwards; every
        // other slice stretches the disc's middle line, so the box's straight sides get the rim's profile.
        float held = MathF.Min(corner, MathF.Min(w, h) / 2f);
        for (int i = 0; i < n; i++)
        {
            (Raylib_cs.Rectangle a, Raylib_cs.Rectangle t) = (slices[i].Screen, slices[i].Source);
            bool left = MathF.Abs(a.X - x) < 1e-3f && a.Width <= held + 1e-3f, top = MathF.Abs(a.Y - y) < 1e-3f && a.Height <= held + 1e-3f;
            bool right = MathF.Abs(a.X + a.Width - (x + w)) < 1e-3f && a.Width <= held + 1e-3f, bottom = MathF.Abs(a.Y + a.Height - (y + h)) < 1e-3f && a.Height <= held + 1e-3f;
            Assert.Equal(left || right ? 32f : 0f, t.Width);
            Assert.Equal(top || bottom ? 32f : 0f, t.Height);
            Assert.Equal(left ? 100f : 132f, t.X);
            Assert.Equal(top ? 40f : 72f, t.Y);
        }
    }

    [Theory]
    [InlineData(8)]
    [InlineData(32)]
    public void TheDiscIsRoundWholeInsideAndHalfAtItsRim(int radius)
    {
        int side = 2 * radius;
        var cover = new byte[side * side];
        RoundShapes.PaintDisc(cover, radius);
        float sum = 0f;
        foreach (byte b in cover) sum += b / 255f;
        Assert.Equal(MathF.PI * radius * radius, sum, MathF.PI * radius * radius * 0.01f);
        // Whole in the middle, gone in the square's corners, and as much on every side of the middle.
        Assert.Equal(255, cover[(radius - 1) * side + radius]);
        Assert.Equal(0, cover[0]);
        Assert.Equal(0, cover[side * side - 1]);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                Assert.Equal(cover[y * side + x], cover[y * side + side - 1 - x]);
                Assert.Equal(cover[y * side + x], cover[x * side + y]);
            }
        // The rim meets the square's sides: the texels along the middle of an edge are (nearly) whole, so a
        // box's straight side, which stretches that line, ends where the box does.
        Assert.InRange((int)cover[(radius - 1) * side], 240, 255);
    }
}

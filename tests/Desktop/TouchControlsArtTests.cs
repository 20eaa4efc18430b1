/*
 * Paints the touch controls' stick and button pieces into RGBA byte squares and checks the bytes
 * directly. The Paint helper sizes a square from HalfSide, fills it and returns the buffer with
 * its side and colour; the pixel tests then read a pixel at (y * side + x) * 4, with alpha last.
 * The Pieces table feeds the checks that must hold for each listed kind, radius and held state:
 * blending, clear borders and corner cuts. The rim's softness is checked on two opaque pieces of
 * its own.
 */
using System.Numerics;
using BrawlLine.Desktop.Rendering;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Tests.Desktop;

public class TouchControlsArtTests
{
    /// <summary>
    /// A row is kind, radius, held, then the colour as r, g, b, a. Fractional radii put the rim at
    /// different offsets to the pixel grid, and alphas below 255 make overlapping shapes show
    /// through each other.
    /// </summary>
    public static TheoryData<int, float, bool, byte, byte, byte, byte> Pieces => new()
    {
        { (int)TouchControlsArt.Kind.Button, 56.5f, false, 230, 70, 50, 200 },
        { (int)TouchControlsArt.Kind.Button, 53.1f, true, 230, 70, 50, 200 },
        { (int)TouchControlsArt.Kind.Button, 9.25f, false, 60, 130, 220, 255 },
        { (int)TouchControlsArt.Kind.StickBase, 113.25f, false, 255, 255, 255, 70 },
        { (int)TouchControlsArt.Kind.StickBase, 40f, false, 20, 200, 90, 160 },
        { (int)TouchControlsArt.Kind.Knob, 113.25f, true, 255, 255, 255, 190 },
        { (int)TouchControlsArt.Kind.Knob, 30f, false, 255, 255, 255, 190 },
    };

    private static (byte[] px, int side, RlColor colour) Paint(TouchControlsArt.Kind kind, float radius, bool held, byte r, byte g, byte b, byte a)
    {
        // Doubling the half side keeps the side even, so the piece's centre falls on the corner
        // between four pixels, not inside one.
        int side = TouchControlsArt.HalfSide(kind, radius) * 2;
        var px = new byte[side * side * 4];
        var colour = new RlColor(r, g, b, a);
        TouchControlsArt.Paint(px, side, kind, radius, held, colour);
        return (px, side, colour);
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void APieceOverTheScreenLooksAsItsShapesDrawnOneAfterTheOther(int piece, float radius, bool held, byte r, byte g, byte b, byte a)
    {
        var kind = (TouchControlsArt.Kind)piece;
        (byte[] px, int side, RlColor colour) = Paint(kind, radius, held, r, g, b, a);
        Span<TouchControlsArt.Layer> layers = stackalloc TouchControlsArt.Layer[6];
        // Only the first n entries of the span are filled in; the loop below must stop at n.
        int n = TouchControlsArt.Layers(layers, kind, radius, held, colour);
        Vector3[] grounds = { new(0f, 0f, 0f), new(1f, 1f, 1f), new(0.85f, 0.7f, 0.5f) };
        float half = side / 2f;
        for (int y = 0; y < side; y += 3)
            for (int x = 0; x < side; x += 3)
            {
                // Offsets run from the piece's centre to the pixel's middle: in a 16 px square,
                // pixel 0 lies at -7.5 and pixel 15 at 7.5.
                float fx = x + 0.5f - half, fy = y + 0.5f - half;
                float d = MathF.Sqrt(fx * fx + fy * fy);
                int o = (y * side + x) * 4;
                float sa = px[o + 3] / 255f;
                var sc = new Vector3(px[o], px[o + 1], px[o + 2]) / 255f;
                foreach (Vector3 ground in grounds)
                {
                    // The screen blends straight alpha: colour × alpha + what is under × (1 − alpha).
                    Vector3 once = sc * sa + ground * (1f - sa);
                    // The reference picture starts as bare ground and takes the layers in array
                    // order, so a later layer covers an earlier one.
                    Vector3 step = ground;
                    for (int i = 0; i < n; i++)
                    {
                        float la = layers[i].Colour.A / 255f * layers[i].Cover(fx, fy, d);
                        var lc = new Vector3(layers[i].Colour.R, layers[i].Colour.G, layers[i].Colour.B) / 255f;
                        step = lc * la + step * (1f - la);
                    }
                    // The distance takes the three channels together, and 3/255 leaves room for
                    // the rounding of colour and alpha to whole bytes.
                    Assert.True(Vector3.Distance(once, step) < 3f / 255f, $"{kind} at ({x},{y}) over {ground}: {once} against {step}");
                }
            }
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void ThePieceFitsItsSquareAndClearPixelsKeepItsColour(int piece, float radius, bool held, byte r, byte g, byte b, byte a)
    {
        var kind = (TouchControlsArt.Kind)piece;
        (byte[] px, int side, _) = Paint(kind, radius, held, r, g, b, a);
        // Walks the four sides at once. An opaque pixel on the border would mean that the shape
        // reaches past its square and is cut flat there.
        for (int i = 0; i < side; i++)
            foreach ((int x, int y) in new[] { (i, 0), (i, side - 1), (0, i), (side - 1, i) })
                Assert.Equal(0, px[(y * side + x) * 4 + 3]);
        // A filtered edge mixes in its clear neighbours' colour: it must be the piece's own, never black.
        RlColor fill = kind == TouchControlsArt.Kind.StickBase || !held ? new RlColor(r, g, b, a) : Brighter(kind, new RlColor(r, g, b, a));
        Assert.Equal((fill.R, fill.G, fill.B), (px[0], px[1], px[2]));
    }

    /// <summary>
    /// Works out the fill expected of a held piece, with alpha unchanged. For a button, 230 × 1.25
    /// = 287.5 is clamped to 255, and 70 × 1.25 = 87.5 is cut to 87 by the cast. The stick's base
    /// does not come here, as its fill ignores held.
    /// </summary>
    private static RlColor Brighter(TouchControlsArt.Kind kind, RlColor c)
    {
        float k = kind == TouchControlsArt.Kind.Button ? 1.25f : 1.1f;
        return new RlColor((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);
    }

    [Theory]
    [InlineData((int)TouchControlsArt.Kind.Button, 60f)]
    [InlineData((int)TouchControlsArt.Kind.StickBase, 110f)]
    public void TheRimFadesOverAPixelOrTwoRatherThanStepping(int piece, float radius)
    {
        var kind = (TouchControlsArt.Kind)piece;
        (byte[] px, int side, _) = Paint(kind, radius, false, 200, 80, 60, 255);
        // Along diagonals the rim crosses pixels at every offset: no pixel may jump from clear to nearly full.
        int half = side / 2;
        // Counts pixels that are neither clear nor full and grow fainter outwards; a hard-edged
        // rim would have none.
        int partial = 0;
        for (int i = 0; i < half; i++)
        {
            // Each step goes one pixel up and left from the centre. At the last one, i = half - 1,
            // inner is pixel (1, 1) and outer the corner (0, 0), so the index stays in the buffer.
            byte inner = px[((half - i) * side + (half - i)) * 4 + 3];
            byte outer = px[((half - i - 1) * side + (half - i - 1)) * 4 + 3];
            if (inner > 0 && inner < 255 && outer < inner) partial++;
            Assert.True(outer == 0 || Math.Abs(inner - outer) < 230, $"step {i}: {inner} to {outer}");
        }
        Assert.True(partial > 0, "the rim has no partly covered pixels");
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void CuttingTheClearCornersOffLeavesEveryColouredPixelDrawn(int piece, float radius, bool held, byte r, byte g, byte b, byte a)
    {
        var kind = (TouchControlsArt.Kind)piece;
        (byte[] px, int side, _) = Paint(kind, radius, held, r, g, b, a);
        TouchControlsArt.Cuts cuts = TouchControlsArt.CornerCuts(px, side);
        // A pixel is drawn when its middle lies inside the cut square; a coloured one left out would nick the rim.
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                if (px[(y * side + x) * 4 + 3] == 0) continue;
                float cx = x + 0.5f, cy = y + 0.5f;
                // A cut is the leg of a corner triangle, so a pixel survives when its x and y
                // distances to that corner add up to more than the leg. In a 16 px square, pixel
                // (15, 15) has 32 - 15.5 - 15.5 = 1 at the bottom right, and a cut of 1 would
                // already drop it.
                Assert.True(cx + cy > cuts.TopLeft && side - cx + cy > cuts.TopRight && cx + side - cy > cuts.BottomLeft && 2 * side - cx - cy > cuts.BottomRight,
                    $"pixel ({x}, {y}) is cut off");
            }
        // The pieces are round: each corner gives up a good part of the square (around a circle the clear legs are about 0.59 of the half side).
        int least = Math.Min(Math.Min(cuts.TopLeft, cuts.TopRight), Math.Min(cuts.BottomLeft, cuts.BottomRight));
        // The smallest of the four cuts is held to the bound, so one corner left uncut fails: a
        // 100 px square needs at least 20 at each.
        Assert.True(least >= side / 2 * 0.4f, $"a cut of {least} of a {side} square");
    }

    [Fact]
    public void PaintingIntoTooFewPixelsIsRefused()
    {
        // An 8 px square needs 8 × 8 × 4 = 256 bytes; 10 must be refused by an exception.
        Assert.Throws<ArgumentException>(() => TouchControlsArt.Paint(new byte[10], 8, TouchControlsArt.Kind.Button, 3f, false, new RlColor(1, 2, 3, 4)));
    }
}

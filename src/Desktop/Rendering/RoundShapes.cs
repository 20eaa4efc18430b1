using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Discs, rings and rounded boxes. While an atlas with a soft-rimmed disc is in use (the letters' texture,
/// between the fonts' BeginShapes and EndShapes), a disc is one quad of it and a rounded box nine: its
/// corners are the disc's quarters, its sides and middle stretch the disc's middle row and column. Their
/// rims are smooth, and they go to the device in the same draw as the letters. A software renderer pays for
/// every triangle it sets up, and a fan of sides costs several times as many.
/// Without an atlas (and always for rings), shapes have as many sides as their size on screen needs: enough
/// that no side strays more than <see cref="Tolerance"/> of a pixel from the true curve, and never more than
/// the caller's most.
/// </summary>
internal static class RoundShapes
{
    /// <summary>One quad of a shape: where it goes on screen, and the texels (of the atlas) it shows.</summary>
    internal readonly record struct Slice(Rectangle Screen, Rectangle Source);

    private static Texture2D _atlas;
    private static Rectangle _disc;
    private static bool _hasAtlas;

    /// <summary>Discs and rounded boxes come from <paramref name="disc"/> (a square of texels) of <paramref name="atlas"/> until <see cref="NoAtlas"/>.</summary>
    public static void UseAtlas(Texture2D atlas, Rectangle disc)
    {
        _atlas = atlas;
        _disc = disc;
        _hasAtlas = atlas.Id != 0 && disc.Width > 0 && disc.Height > 0;
    }

    public static void NoAtlas() => _hasAtlas = false;

    /// <summary>
    /// Paints a disc's coverage into a square of 2<paramref name="radius"/> texels a side: whole inside,
    /// gone outside, and the rim (which meets the square's sides) half covered, over one texel.
    /// </summary>
    public static void PaintDisc(Span<byte> into, int radius)
    {
        int side = 2 * radius;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                float dx = x + 0.5f - radius, dy = y + 0.5f - radius;
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                into[y * side + x] = (byte)(cover * 255f + 0.5f);
            }
    }

    /// <summary>
    /// The quads of a box with corners of <paramref name="corner"/> pixels, from a disc filling
    /// <paramref name="disc"/>: at most nine, none of them empty, covering the box once; how many there are.
    /// </summary>
    public static int NineSlices(Rectangle rect, float corner, Rectangle disc, Span<Slice> into)
    {
        corner = Math.Clamp(corner, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        float r = disc.Width / 2f;
        ReadOnlySpan<float> xs = [rect.X, rect.X + corner, rect.X + rect.Width - corner, rect.X + rect.Width];
        ReadOnlySpan<float> ys = [rect.Y, rect.Y + corner, rect.Y + rect.Height - corner, rect.Y + rect.Height];
        // Corners take the disc's quarters; the sides and the middle stretch its middle line (no width).
        ReadOnlySpan<float> us = [disc.X, disc.X + r, disc.X + r, disc.X + disc.Width];
        ReadOnlySpan<float> vs = [disc.Y, disc.Y + r, disc.Y + r, disc.Y + disc.Height];
        int n = 0;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = xs[i + 1] - xs[i], h = ys[j + 1] - ys[j];
                if (!(w > 0f) || !(h > 0f)) continue;
                into[n++] = new Slice(new Rectangle(xs[i], ys[j], w, h), new Rectangle(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]));
            }
        return n;
    }

    private static void DrawSlices(ReadOnlySpan<Slice> slices, RlColor color)
    {
        float iw = 1f / _atlas.Width, ih = 1f / _atlas.Height;
        Rlgl.SetTexture(_atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        foreach (Slice q in slices)
        {
            Rectangle d = q.Screen, t = q.Source;
            float u0 = t.X * iw, v0 = t.Y * ih, u1 = (t.X + t.Width) * iw, v1 = (t.Y + t.Height) * ih;
            // Corners against the clock as seen on the screen (y down), as the library lays its own quads.
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(d.X, d.Y);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(d.X, d.Y + d.Height);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(d.X + d.Width, d.Y + d.Height);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(d.X + d.Width, d.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>How far, in pixels, a side may stray inside the curve it stands for.</summary>
    public const float Tolerance = 0.35f;

    /// <summary>Sides for an arc of <paramref name="degrees"/> with <paramref name="radius"/> pixels, at least one per quarter turn.</summary>
    public static int Sides(float radius, float degrees, int most)
    {
        degrees = MathF.Abs(degrees);
        int least = Math.Max(1, (int)MathF.Ceiling(degrees / 90f - 1e-4f));
        if (!(radius > Tolerance)) return Math.Min(least, Math.Max(1, most));
        // A side spanning the angle a has its middle r(1 - cos(a/2)) inside the circle.
        float step = 2f * MathF.Acos(1f - Tolerance / radius);
        int n = (int)MathF.Ceiling(degrees * MathF.PI / 180f / step - 1e-4f);
        return Math.Clamp(n, least, Math.Max(least, most));
    }

    public static void Disc(Vector2 centre, float radius, RlColor color, int most = 36)
    {
        if (!(radius > 0f)) return;
        if (_hasAtlas)
        {
            Span<Slice> one = stackalloc Slice[1];
            one[0] = new Slice(new Rectangle(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius), _disc);
            DrawSlices(one, color);
            return;
        }
        Raylib.DrawCircleSector(centre, radius, 0f, 360f, Sides(radius, 360f, most), color);
    }

    public static void Ring(Vector2 centre, float inner, float outer, float startAngle, float endAngle, int most, RlColor color)
    {
        if (startAngle == endAngle) return;
        Raylib.DrawRing(centre, inner, outer, startAngle, endAngle, Sides(MathF.Max(inner, outer), endAngle - startAngle, most), color);
    }

    /// <summary>A box whose corners are rounded by <paramref name="roundness"/> (0 to 1) of its shorter side's half.</summary>
    public static void Rounded(Rectangle rect, float roundness, int most, RlColor color)
    {
        float corner = CornerRadius(rect, roundness);
        if (corner <= 0f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }
        if (_hasAtlas)
        {
            Span<Slice> nine = stackalloc Slice[9];
            DrawSlices(nine[..NineSlices(rect, corner, _disc, nine)], color);
            return;
        }
        // Below four sides a corner the library works out its own count.
        Raylib.DrawRectangleRounded(rect, roundness, Math.Max(4, Sides(corner, 90f, most)), color);
    }

    public static void RoundedLines(Rectangle rect, float roundness, int most, float thick, RlColor color)
    {
        float corner = CornerRadius(rect, roundness);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, Math.Max(4, Sides(corner + thick, 90f, most)), thick, color);
    }

    private static float CornerRadius(Rectangle rect, float roundness) =>
        MathF.Min(rect.Width, rect.Height) * Math.Clamp(roundness, 0f, 1f) / 2f;
}

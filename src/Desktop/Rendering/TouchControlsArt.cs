using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Paints the touch controls' pieces (a round button, the stick's base with its chevrons, the stick's knob)
/// into a square of pixels, once per size and look, so that each is one textured quad on screen instead of
/// hundreds of triangles. The layers are laid over each other as the screen would blend them one after the
/// other, and the result is kept in straight alpha (as the screen's blending expects). Edges get their
/// coverage from the distance to the true curve, so rims stay smooth; a pixel with no coverage keeps the
/// piece's main colour so that filtering never pulls a dark fringe in.
/// </summary>
internal static class TouchControlsArt
{
    public enum Kind : byte { Button, StickBase, Knob }

    /// <summary>Half the side, in pixels, of the square a piece of <paramref name="radius"/> is painted in.</summary>
    public static int HalfSide(Kind kind, float radius) => (int)MathF.Ceiling(radius * Reach(kind)) + 2;

    private static float Reach(Kind kind) => kind switch
    {
        Kind.Button => 1.06f,
        Kind.StickBase => 1.05f,
        _ => 0.5f,
    };

    /// <summary>The corners of a painted square that hold no colour: each the length of the legs of a clear triangle.</summary>
    internal readonly record struct Cuts(int TopLeft, int TopRight, int BottomLeft, int BottomRight);

    /// <summary>
    /// How far in from each corner of a painted square (<paramref name="side"/> pixels a side, 4 bytes a pixel)
    /// a straight cut across the corner may go without reaching a pixel with any colour: a pixel is drawn when
    /// its middle is inside the cut shape, and every coloured pixel's middle stays at least half a pixel inside.
    /// </summary>
    public static Cuts CornerCuts(ReadOnlySpan<byte> rgba, int side)
    {
        int tl = side, tr = side, bl = side, br = side;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                if (rgba[(y * side + x) * 4 + 3] == 0) continue;
                int fx = side - 1 - x, fy = side - 1 - y;
                tl = Math.Min(tl, x + y);
                tr = Math.Min(tr, fx + y);
                bl = Math.Min(bl, x + fy);
                br = Math.Min(br, fx + fy);
            }
        int most = side / 2;
        return new Cuts(Math.Min(tl, most), Math.Min(tr, most), Math.Min(bl, most), Math.Min(br, most));
    }

    /// <summary>
    /// Paints a piece into <paramref name="rgba"/> (rows of 4 bytes a pixel, <paramref name="side"/> wide and tall),
    /// its centre at the middle of the square. <paramref name="radius"/> is a button's radius as drawn, or the
    /// stick's travel; <paramref name="held"/> gives the pressed look.
    /// </summary>
    public static void Paint(Span<byte> rgba, int side, Kind kind, float radius, bool held, RlColor color)
    {
        if (rgba.Length < side * side * 4) throw new ArgumentException("The pixels are fewer than the square needs.", nameof(rgba));
        Span<Layer> layers = stackalloc Layer[6];
        int n = Layers(layers, kind, radius, held, color);
        // The disc that fills the piece lends its colour to the pixels it does not cover.
        Vector3 bleed = ColourOf(layers[kind == Kind.StickBase ? 0 : 1].Colour);
        float half = side / 2f;
        for (int y = 0; y < side; y++)
        {
            float py = y + 0.5f - half;
            for (int x = 0; x < side; x++)
            {
                float px = x + 0.5f - half;
                float d = MathF.Sqrt(px * px + py * py);
                // The layers laid over each other with premultiplied sums, turned back to straight alpha at the end.
                Vector3 c = Vector3.Zero;
                float a = 0f;
                for (int i = 0; i < n; i++)
                {
                    ref readonly Layer l = ref layers[i];
                    float cover = l.Cover(px, py, d);
                    if (cover <= 0f) continue;
                    float la = l.Colour.A / 255f * cover;
                    c = ColourOf(l.Colour) * la + c * (1f - la);
                    a = la + a * (1f - la);
                }
                Vector3 straight = a > 1e-6f ? c / a : bleed;
                int o = (y * side + x) * 4;
                rgba[o] = Byte(straight.X);
                rgba[o + 1] = Byte(straight.Y);
                rgba[o + 2] = Byte(straight.Z);
                rgba[o + 3] = Byte(a);
            }
        }
    }

    /// <summary>The layers of a piece, bottom first, as the shapes they stand for were drawn one over the other.</summary>
    internal static int Layers(Span<Layer> into, Kind kind, float radius, bool held, RlColor color)
    {
        switch (kind)
        {
            case Kind.Button:
                // A dark crescent under the disc for its depth, the disc, and a light rim.
                into[0] = Layer.Ring(radius * 0.96f, radius * 1.06f, lowerHalf: true, new RlColor(0, 0, 0, 70));
                into[1] = Layer.Disc(radius, held ? UiRenderer.Shade(color, 1.25f) : color);
                into[2] = Layer.Ring(radius * 0.9f, radius, lowerHalf: false, new RlColor((byte)255, (byte)255, (byte)255, (byte)(held ? 200 : 110)));
                return 3;
            case Kind.StickBase:
            {
                var light = new RlColor((byte)255, (byte)255, (byte)255, (byte)Math.Min(255, color.A * 2));
                into[0] = Layer.Disc(radius * 1.05f, color);
                into[1] = Layer.Ring(radius * 0.98f, radius * 1.05f, lowerHalf: false, light);
                // Four small chevrons show which way the stick reads.
                for (int i = 0; i < 4; i++)
                {
                    float ang = i * MathF.PI / 2f;
                    var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                    var side = new Vector2(-dir.Y, dir.X);
                    into[2 + i] = Layer.Triangle(dir * radius * 0.86f, dir * radius * 0.72f + side * radius * 0.1f, dir * radius * 0.72f - side * radius * 0.1f, light);
                }
                return 6;
            }
            default:
                into[0] = Layer.Ring(radius * 0.44f, radius * 0.5f, lowerHalf: true, new RlColor(0, 0, 0, 60));
                into[1] = Layer.Disc(radius * 0.44f, held ? UiRenderer.Shade(color, 1.1f) : color);
                return 2;
        }
    }

    /// <summary>One flat-coloured shape of a piece, centred on the piece's middle.</summary>
    internal readonly struct Layer
    {
        private readonly byte _shape; // 0 disc or ring, 1 triangle
        private readonly float _inner, _outer;
        private readonly bool _lowerHalf;
        private readonly Vector2 _a, _b, _c;
        public RlColor Colour { get; }

        private Layer(byte shape, float inner, float outer, bool lowerHalf, Vector2 a, Vector2 b, Vector2 c, RlColor colour)
        {
            _shape = shape; _inner = inner; _outer = outer; _lowerHalf = lowerHalf; _a = a; _b = b; _c = c; Colour = colour;
        }

        public static Layer Disc(float radius, RlColor colour) => new(0, 0f, radius, false, default, default, default, colour);

        /// <summary>A ring; <paramref name="lowerHalf"/> keeps only its half below the centre (down the screen).</summary>
        public static Layer Ring(float inner, float outer, bool lowerHalf, RlColor colour) => new(0, inner, outer, lowerHalf, default, default, default, colour);

        public static Layer Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor colour) => new(1, 0f, 0f, false, a, b, c, colour);

        /// <summary>How much of the pixel centred at (<paramref name="x"/>, <paramref name="y"/>) the shape covers, 0 to 1.</summary>
        public float Cover(float x, float y, float distance)
        {
            if (_shape == 1) return TriangleCover(new Vector2(x, y));
            float cover = Clamp01(_outer - distance + 0.5f);
            if (_inner > 0f) cover -= Clamp01(_inner - distance + 0.5f);
            if (_lowerHalf) cover *= Clamp01(y + 0.5f);
            return MathF.Max(0f, cover);
        }

        private float TriangleCover(Vector2 p)
        {
            // The distance inside the nearest edge, whichever way round the corners are given.
            float s = Cross(_b - _a, _c - _a) >= 0f ? 1f : -1f;
            float inside = MathF.Min(Edge(_a, _b, p, s), MathF.Min(Edge(_b, _c, p, s), Edge(_c, _a, p, s)));
            return Clamp01(inside + 0.5f);
        }

        private static float Edge(Vector2 from, Vector2 to, Vector2 p, float s)
        {
            Vector2 e = to - from;
            float len = e.Length();
            return len <= 0f ? -1f : s * Cross(e, p - from) / len;
        }

        private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    }

    private static Vector3 ColourOf(RlColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

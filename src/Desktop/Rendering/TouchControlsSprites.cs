using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// The touch controls' pieces, painted by <see cref="TouchControlsArt"/> once per kind, size, look and colour into one
/// texture and drawn from it as an octagon each: its clear corners are cut off, since a software renderer
/// blends every pixel a shape covers, seen or not. All pieces share the texture, so a row of on-screen buttons goes
/// to the device in one draw. The cells are forgotten when the screen changes size (every piece's size changes
/// with it); the texture grows when the cells outgrow it and starts over when it cannot grow further.
/// </summary>
internal sealed class TouchControlsSprites : IDisposable
{
    /// <summary>The largest side the texture grows to.</summary>
    public const int MostSide = 4096;
    private const int FirstSide = 1024;
    private const int Gutter = 2;

    private readonly record struct Key(TouchControlsArt.Kind Kind, int QuarterPixels, bool Held, uint Colour);

    private readonly record struct Cell(Rectangle Source, int Half, TouchControlsArt.Cuts Cuts);

    private readonly Dictionary<Key, Cell> _cells = new();
    private Texture2D _texture;
    private bool _loaded;
    private int _side;
    private int _shelfX, _shelfY, _shelfHeight;
    private byte[] _pixels = Array.Empty<byte>();
    private Vector2 _screen;

    /// <summary>Forgets every cell when the screen is not the size it was.</summary>
    public void ForScreen(Vector2 screen)
    {
        if (screen == _screen) return;
        _screen = screen;
        Forget();
    }

    /// <summary>
    /// Draws a piece centred (to the nearest pixel) on <paramref name="centre"/>; false when it is too large
    /// to keep in the texture, and the caller draws it as shapes.
    /// </summary>
    public bool Draw(TouchControlsArt.Kind kind, Vector2 centre, float radius, bool held, RlColor colour)
    {
        if (!(radius > 0f) || !float.IsFinite(radius) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return true;
        int quarter = (int)MathF.Round(radius * 4f);
        if (quarter <= 0) return true;
        var key = new Key(kind, quarter, held, (uint)(colour.R | colour.G << 8 | colour.B << 16 | colour.A << 24));
        if (!_cells.TryGetValue(key, out Cell cell) && !TryAdd(key, out cell)) return false;
        float x = MathF.Round(centre.X - cell.Half), y = MathF.Round(centre.Y - cell.Half);
        DrawOctagon(cell, x, y);
        return true;
    }

    /// <summary>
    /// The cell's square less its clear corners, as three quads (the left side, the middle band, the right side),
    /// each laid with its corners in the order the library lays its own.
    /// </summary>
    private void DrawOctagon(Cell cell, float x, float y)
    {
        float s = cell.Source.Width;
        TouchControlsArt.Cuts c = cell.Cuts;
        Span<Vector2> p = stackalloc Vector2[8];
        p[0] = new Vector2(c.TopLeft, 0f);
        p[1] = new Vector2(0f, c.TopLeft);
        p[2] = new Vector2(0f, s - c.BottomLeft);
        p[3] = new Vector2(c.BottomLeft, s);
        p[4] = new Vector2(s - c.BottomRight, s);
        p[5] = new Vector2(s, s - c.BottomRight);
        p[6] = new Vector2(s, c.TopRight);
        p[7] = new Vector2(s - c.TopRight, 0f);
        float iw = 1f / _texture.Width, ih = 1f / _texture.Height;
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 0f, 1f);
        Corner(p[0]); Corner(p[1]); Corner(p[2]); Corner(p[3]);
        Corner(p[0]); Corner(p[3]); Corner(p[4]); Corner(p[7]);
        Corner(p[7]); Corner(p[4]); Corner(p[5]); Corner(p[6]);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(Vector2 at)
        {
            Rlgl.TexCoord2f((cell.Source.X + at.X) * iw, (cell.Source.Y + at.Y) * ih);
            Rlgl.Vertex2f(x + at.X, y + at.Y);
        }
    }

    private bool TryAdd(Key key, out Cell cell)
    {
        cell = default;
        float radius = key.QuarterPixels / 4f;
        int half = TouchControlsArt.HalfSide(key.Kind, radius);
        int side = half * 2;
        if (side + Gutter > MostSide / 2) return false;
        if (!Place(side, out int x, out int y)) return false;

        if (_pixels.Length < side * side * 4) _pixels = new byte[side * side * 4];
        TouchControlsArt.Paint(_pixels, side, key.Kind, radius, key.Held, ToColour(key.Colour));
        var source = new Rectangle(x, y, side, side);
        Raylib.UpdateTextureRec(_texture, source, _pixels);
        cell = new Cell(source, half, TouchControlsArt.CornerCuts(_pixels, side));
        _cells[key] = cell;
        return true;
    }

    /// <summary>Finds room for a square of <paramref name="side"/>, growing the texture or starting it over if need be.</summary>
    private bool Place(int side, out int x, out int y)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (!_loaded) Load(FirstSide);
            if (_shelfX + side + Gutter > _side)
            {
                _shelfY += _shelfHeight;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            if (_shelfY + side + Gutter <= _side && _shelfX + side + Gutter <= _side)
            {
                x = _shelfX + Gutter;
                y = _shelfY + Gutter;
                _shelfX += side + Gutter;
                _shelfHeight = Math.Max(_shelfHeight, side + Gutter);
                return true;
            }
            // Full: quads already queued this frame may still read the texture, so they go to the device first.
            Rlgl.DrawRenderBatchActive();
            if (_side < MostSide)
            {
                int bigger = _side * 2;
                Unload();
                Load(bigger);
            }
            else Forget();
        }
        x = y = 0;
        return false;
    }

    private void Load(int side)
    {
        Image blank = Raylib.GenImageColor(side, side, new RlColor(0, 0, 0, 0));
        _texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        // Pieces are drawn a texel to a pixel, on whole pixels: the nearest texel is the one a blend would give.
        Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        _loaded = true;
        _side = side;
        Forget();
    }

    private void Forget()
    {
        _cells.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    private void Unload()
    {
        if (_loaded) Raylib.UnloadTexture(_texture);
        _loaded = false;
        _side = 0;
        Forget();
    }

    private static RlColor ToColour(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    public void Dispose() => Unload();
}

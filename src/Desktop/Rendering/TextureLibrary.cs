using BrawlLine.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// Textures by asset path. No image files ship with the game: every texture is painted in code the first
/// time a renderer asks for it and stays on the device. An unknown path draws plain white, said once in the log.
/// </summary>
internal sealed class TextureLibrary
{
    /// <summary>The procedural textures the scenes may name.</summary>
    public static readonly IReadOnlyDictionary<string, Func<int, int, RlColor>> Painters = new Dictionary<string, Func<int, int, RlColor>>(StringComparer.Ordinal)
    {
        ["textures/checker"] = Checker,
        ["textures/wood"] = Wood,
        ["tex/boards"] = Wood,
        ["textures/tiles"] = Tiles,
        ["textures/track"] = Track,
        ["textures/brick"] = Brick,
        ["textures/grass"] = Grass,
        ["textures/mat"] = Mat,
        ["ui/blob"] = Blob,
        ["ui/star"] = Star,
    };

    public const int Side = 256;

    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Log _log;

    public TextureLibrary(Log log) => _log = log;

    /// <summary>The texture at <paramref name="path"/>, or null for a path nobody paints.</summary>
    public Texture2D? Get(string path)
    {
        if (_loaded.TryGetValue(path, out Texture2D t)) return t;
        if (!Painters.TryGetValue(path, out Func<int, int, RlColor>? paint))
        {
            if (_missing.Add(path)) _log.Warn($"no texture at asset path \"{path}\"; drawing it plain");
            return null;
        }
        t = Paint(path, paint);
        _loaded[path] = t;
        return t;
    }

    private static Task<Dictionary<string, Image>>? s_ahead;

    /// <summary>
    /// Paints every texture, with its smaller copies, on worker threads, so that the first frame only hands
    /// them to the device. Two at a time: they are done long before the first frame needs them, and on a busy
    /// machine a thread a core would take its share from the threads the first frame does wait for.
    /// </summary>
    public static void PaintAhead() => s_ahead ??= Task.Run(() =>
    {
        var all = new System.Collections.Concurrent.ConcurrentDictionary<string, Image>(StringComparer.Ordinal);
        Parallel.ForEach(Painters, new ParallelOptions { MaxDegreeOfParallelism = 2 }, p => all[p.Key] = PaintImage(p.Value));
        Window.StartClock.Mark("textures.painted (worker)");
        return new Dictionary<string, Image>(all, StringComparer.Ordinal);
    });

    private static unsafe Image PaintImage(Func<int, int, RlColor> paint)
    {
        Image img = Raylib.GenImageColor(Side, Side, new RlColor(255, 255, 255, 255));
        var px = (RlColor*)img.Data;
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
                px[y * Side + x] = paint(x, y);
        Raylib.ImageMipmaps(ref img);
        return img;
    }

    private static unsafe Texture2D Paint(string path, Func<int, int, RlColor> paint)
    {
        Image img;
        if (s_ahead is { } ahead && ahead.Wait(5000) && ahead.Result.Remove(path, out Image done)) img = done;
        else img = PaintImage(paint);
        Texture2D tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public void Unload()
    {
        foreach (Texture2D t in _loaded.Values) Raylib.UnloadTexture(t);
        _loaded.Clear();
    }

    // ------------------------------------------------------------------ painters (x, y in 0..Side-1; they tile)

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    /// <summary>Smooth value noise that tiles over <see cref="Side"/> with <paramref name="cells"/> cells.</summary>
    private static float Noise(int x, int y, int cells)
    {
        float fx = x * cells / (float)Side, fy = y * cells / (float)Side;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Hash(x0 % cells, y0 % cells), b = Hash((x0 + 1) % cells, y0 % cells);
        float c = Hash(x0 % cells, (y0 + 1) % cells), d = Hash((x0 + 1) % cells, (y0 + 1) % cells);
        return (a + (b - a) * tx) * (1 - ty) + (c + (d - c) * tx) * ty;
    }

    private static RlColor Grey(float v, float r = 1f, float g = 1f, float b = 1f) =>
        new((byte)Math.Clamp(v * r * 255f, 0f, 255f), (byte)Math.Clamp(v * g * 255f, 0f, 255f), (byte)Math.Clamp(v * b * 255f, 0f, 255f), (byte)255);

    private static RlColor Checker(int x, int y) => ((x / 32 + y / 32) & 1) == 0 ? Grey(0.95f) : Grey(0.72f);

    private static RlColor Wood(int x, int y)
    {
        // A soft grain of few rings: fine, strong stripes shimmer into bands on a floor seen at a low angle.
        float grain = Noise(x, y, 4) * 3f + x / (float)Side * 8f;
        float ring = 0.5f + 0.5f * MathF.Sin(grain * MathF.PI);
        float plank = (y % 64) < 3 ? 0.62f : 1f;
        float v = (0.84f + 0.07f * ring + 0.06f * Noise(x, y, 32)) * plank;
        return Grey(v, 1f, 0.86f, 0.7f);
    }

    private static RlColor Tiles(int x, int y)
    {
        bool grout = x % 64 < 3 || y % 64 < 3;
        float v = grout ? 0.55f : 0.9f + 0.08f * Noise(x, y, 16) - 0.05f * Hash(x / 64, y / 64);
        return Grey(v);
    }

    private static RlColor Track(int x, int y)
    {
        float v = 0.45f + 0.12f * Noise(x, y, 32) + 0.06f * Hash(x, y);
        bool edge = x < 10 || x >= Side - 10;
        bool dash = Math.Abs(x - Side / 2) < 4 && (y % 128) < 72;
        if (edge || dash) v = 0.95f;
        return Grey(v);
    }

    private static RlColor Brick(int x, int y)
    {
        int row = y / 32;
        int bx = (x + (row & 1) * 32) % 64;
        bool mortar = y % 32 < 3 || bx < 3;
        float v = mortar ? 0.8f : 0.85f + 0.12f * Noise(x, y, 16) - 0.1f * Hash((x + (row & 1) * 32) / 64, row);
        return mortar ? Grey(v) : Grey(v, 1f, 0.62f, 0.5f);
    }

    private static RlColor Grass(int x, int y)
    {
        float v = 0.7f + 0.25f * Noise(x, y, 8) + 0.1f * Hash(x, y);
        return Grey(v, 0.85f, 1f, 0.7f);
    }

    /// <summary>A fighting mat: soft mottling with a band near the edges.</summary>
    private static RlColor Mat(int x, int y)
    {
        float v = 0.86f + 0.1f * Noise(x, y, 8) + 0.03f * Hash(x, y);
        if (y % 128 < 4) v *= 0.82f;
        return Grey(v);
    }

    /// <summary>A white five-pointed star on clear, its edge softened over a pixel or two; the image's colour tints it.</summary>
    private static RlColor Star(int x, int y)
    {
        float px = (x + 0.5f) / Side * 2f - 1f, py = 1f - (y + 0.5f) / Side * 2f;
        float a = MathF.Atan2(px, py);
        float r = MathF.Sqrt(px * px + py * py);
        // The star's outline in polar terms: its radius swings between the tips and the notches five times round.
        const float outer = 0.95f, inner = 0.42f;
        float seg = MathF.PI / 5f;
        float t = MathF.Abs(((a % (2 * seg)) + 2 * seg) % (2 * seg) - seg) / seg; // 0 at a tip, 1 at a notch
        float tipX = 0f, tipY = outer, notchX = inner * MathF.Sin(seg), notchY = inner * MathF.Cos(seg);
        // Radius of the straight edge between a tip and a notch at this angle.
        float ang = t * seg;
        float dx = notchX - tipX, dy = notchY - tipY;
        float denom = MathF.Sin(ang) * dy - MathF.Cos(ang) * dx;
        float edge = MathF.Abs(denom) < 1e-6f ? outer : (tipX * dy - tipY * dx) / denom;
        float alpha = Math.Clamp((edge - r) * Side / 3f, 0f, 1f);
        return new RlColor((byte)255, (byte)255, (byte)255, (byte)(alpha * 255f));
    }

    /// <summary>The soft round shadow under a figure: white, its alpha falling off from the centre.</summary>
    private static RlColor Blob(int x, int y)
    {
        float dx = (x + 0.5f) / Side * 2f - 1f, dy = (y + 0.5f) / Side * 2f - 1f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float a = Math.Clamp(1f - d, 0f, 1f);
        a = a * a * (3 - 2 * a);
        return new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
    }
}

using System.Numerics;
using System.Text;
using BrawlLine.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// The game's typeface at two sizes (small for labels, large for titles), with the Latin, Latin-1,
/// Latin Extended-A, Greek and Cyrillic letters. A letter the face lacks is drawn as an empty box the
/// width of a letter, so a name typed in any script still shows where its letters are.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    };

    /// <summary>The letters loaded: printable ASCII, Latin-1, Latin Extended-A, Greek and Cyrillic.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        Add(0x20, 0x7E);
        Add(0xA0, 0xFF);
        Add(0x100, 0x17F);
        Add(0x370, 0x3FF);
        Add(0x400, 0x4FF);
        list.Add(Probe);
        return list.ToArray();

        void Add(int from, int to)
        {
            for (int c = from; c <= to; c++) list.Add(c);
        }
    }

    /// <summary>A codepoint no face draws; what the loader makes of it is what a missing letter looks like.</summary>
    private const int Probe = 0xFFFF;

    private readonly Face _small, _large;
    private readonly bool _own;

    public FontSet(Log log, int smallSize = 44, int largeSize = 112)
    {
        string? path = Candidates.FirstOrDefault(File.Exists);
        if (path is not null)
        {
            int[] cps = Codepoints();
            Font small = Raylib.LoadFontEx(path, smallSize, cps, cps.Length);
            Font large = Raylib.LoadFontEx(path, largeSize, cps, cps.Length);
            if (Raylib.IsFontValid(small) && Raylib.IsFontValid(large))
            {
                _small = new Face(small);
                _large = new Face(large);
                _own = true;
                FontPath = path;
                return;
            }
            log.Warn($"could not load the font {path}; using the built-in one");
        }
        else log.Info("no DejaVu Sans Bold on this system (fonts-dejavu-core); using the built-in font");
        Font d = Raylib.GetFontDefault();
        _small = _large = new Face(d);
    }

    /// <summary>The file the face came from, or null for the built-in face.</summary>
    public string? FontPath { get; }

    /// <summary>How wide and tall <paramref name="text"/> is at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        Face f = Pick(size);
        float w = 0f;
        foreach (Rune r in text.EnumerateRunes()) w += f.Advance(r.Value, size) + Spacing(size);
        if (w > 0) w -= Spacing(size);
        return new Vector2(w, size);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="at"/>.</summary>
    public void Draw(string text, Vector2 at, float size, RlColor color)
    {
        Face f = Pick(size);
        float x = at.X;
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            float adv = f.Advance(cp, size);
            if (f.Has(cp))
            {
                if (cp != ' ' && cp != 0xA0) Raylib.DrawTextCodepoint(f.Font, cp, new Vector2(x, at.Y), size, color);
            }
            else if (!Rune.IsWhiteSpace(r) && !Rune.IsControl(r))
            {
                // The placeholder box for a letter the face does not have.
                float bw = adv * 0.72f, bh = size * 0.62f;
                float th = MathF.Max(1f, size / 14f);
                Raylib.DrawRectangleLinesEx(new Rectangle(x + (adv - bw) / 2f, at.Y + size * 0.2f, bw, bh), th, color);
            }
            x += adv + Spacing(size);
        }
    }

    private static float Spacing(float size) => size / 40f;

    private Face Pick(float size) => size <= _small.Font.BaseSize * 1.25f ? _small : _large;

    public void Dispose()
    {
        if (!_own) return;
        Raylib.UnloadFont(_small.Font);
        Raylib.UnloadFont(_large.Font);
    }

    /// <summary>One loaded size: which letters it really has and how far each one advances.</summary>
    private sealed class Face
    {
        private readonly Dictionary<int, float> _advance = new();

        public unsafe Face(Font font)
        {
            Font = font;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Font = font;
            int probe = -1;
            for (int i = 0; i < font.GlyphCount; i++) if (font.Glyphs[i].Value == Probe) probe = i;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                GlyphInfo g = font.Glyphs[i];
                if (g.Value == Probe) continue;
                bool blank = g.Image.Width == 0 || g.Image.Height == 0;
                if (probe >= 0 && g.Value != ' ' && SameImage(g.Image, font.Glyphs[probe].Image)) continue;
                if (blank && g.AdvanceX == 0) continue;
                float adv = g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width;
                _advance[g.Value] = adv;
            }
            EmWidth = _advance.TryGetValue('M', out float m) ? m : font.BaseSize * 0.7f;
        }

        public Font Font { get; }

        private float EmWidth { get; }

        public bool Has(int cp) => _advance.ContainsKey(cp);

        /// <summary>The pen's advance for one letter at <paramref name="size"/> pixels; a missing letter takes most of an M.</summary>
        public float Advance(int cp, float size)
        {
            float k = size / Font.BaseSize;
            return _advance.TryGetValue(cp, out float a) ? a * k : EmWidth * 0.8f * k;
        }

        private static unsafe bool SameImage(Image a, Image b)
        {
            if (a.Width != b.Width || a.Height != b.Height || a.Format != b.Format) return false;
            if (a.Data == null || b.Data == null) return a.Data == b.Data;
            int n = Raylib.GetPixelDataSize(a.Width, a.Height, a.Format);
            return new ReadOnlySpan<byte>(a.Data, n).SequenceEqual(new ReadOnlySpan<byte>(b.Data, n));
        }
    }
}

using System.Globalization;
using System.Numerics;
using System.Text;
using BrawlLine.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// The system's bold sans-serif, found before the window opens (see <see cref="FontLookup"/>) and read into
/// memory; the faces are made from it once there is a window.
/// </summary>
internal sealed class FontFile
{
    internal FontFile(List<FontCandidate> candidates) => Candidates = candidates;

    public List<FontCandidate> Candidates { get; }

    /// <summary>Asks the system for its faces; no window is needed, so this can run beside the window's opening.</summary>
    public static FontFile Find(IFontSystem? system = null) => new(FontLookup.Candidates(system ?? new RealFontSystem()));
}

/// <summary>
/// The game's typeface at two sizes (small for labels, large for titles). Each size starts with the letters
/// most texts use (the small one with Latin-1, the large one with plain ASCII) and takes in a whole block of
/// letters (Greek, Cyrillic, ...) the first time a text needs one of them, so a start-up does not rasterise
/// hundreds of letters no screen shows. A letter the face lacks is drawn as an empty box the width of a
/// letter, so a name typed in any script still shows where its letters are.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>A codepoint no face draws; what the loader makes of it is what a missing letter looks like.</summary>
    internal const int Probe = 0xFFFF;

    private readonly Face _small, _large;
    private readonly Log _log;

    public FontSet(Log log, int smallSize = 44, int largeSize = 112) : this(log, FontFile.Find(), smallSize, largeSize) { }

    public FontSet(Log log, FontFile file, int smallSize = 44, int largeSize = 112)
    {
        _log = log;
        foreach (FontCandidate c in file.Candidates)
        {
            byte[] data;
            try { data = File.ReadAllBytes(c.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"font: cannot read {c.Path}: {e.Message}");
                continue;
            }
            var small = Face.Load(data, smallSize, StartSmall());
            if (small is null)
            {
                log.Warn($"font: {c.Path} could not be read as a font");
                continue;
            }
            var large = Face.Load(data, largeSize, StartLarge());
            if (large is null)
            {
                small.Dispose();
                log.Warn($"font: {c.Path} could not be read as a font");
                continue;
            }
            _small = small;
            _large = large;
            FontPath = c.Path;
            log.Info($"font: {c.Path} (found through {c.How})");
            return;
        }
        log.NoticeOnce("font", "No bold sans-serif font was found on this system; the text uses the built-in font");
        _small = _large = Face.BuiltIn();
    }

    /// <summary>The file the face came from, or null for the built-in face.</summary>
    public string? FontPath { get; }

    /// <summary>The letters the small face starts with: printable ASCII and Latin-1.</summary>
    internal static IEnumerable<int> StartSmall() => Range(0x20, 0x7E).Concat(Range(0xA0, 0xFF));

    /// <summary>The letters the large (title) face starts with: printable ASCII.</summary>
    internal static IEnumerable<int> StartLarge() => Range(0x20, 0x7E);

    /// <summary>
    /// The block a letter comes in with: Latin Extended-A and -B, Greek, Cyrillic and so on by their
    /// Unicode blocks, anything else by its run of 128. Combining marks are left out: they have no
    /// advance of their own and would only be drawn as boxes.
    /// </summary>
    internal static IEnumerable<int> BlockOf(int cp)
    {
        (int from, int to) = cp switch
        {
            >= 0x100 and <= 0x17F => (0x100, 0x17F),
            >= 0x180 and <= 0x24F => (0x180, 0x24F),
            >= 0x370 and <= 0x3FF => (0x370, 0x3FF),
            >= 0x400 and <= 0x4FF => (0x400, 0x4FF),
            >= 0x500 and <= 0x52F => (0x500, 0x52F),
            >= 0x1E00 and <= 0x1EFF => (0x1E00, 0x1EFF),
            _ => (cp & ~0x7F, (cp & ~0x7F) + 0x7F),
        };
        return Range(from, to).Where(Drawable);
    }

    /// <summary>Letters, digits, signs and spaces: not combining marks, controls, format marks or unassigned codepoints.</summary>
    private static bool Drawable(int cp) =>
        Rune.IsValid(cp) && Rune.GetUnicodeCategory(new Rune(cp)) is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
            or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse);

    private static IEnumerable<int> Range(int from, int to)
    {
        for (int c = from; c <= to; c++) yield return c;
    }

    /// <summary>How wide and tall <paramref name="text"/> is at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        Face f = Pick(size);
        f.Ensure(text, _log);
        float w = 0f;
        foreach (Rune r in text.EnumerateRunes()) w += f.Advance(r.Value, size) + Spacing(size);
        if (w > 0) w -= Spacing(size);
        return new Vector2(w, size);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="at"/>.</summary>
    public void Draw(string text, Vector2 at, float size, RlColor color)
    {
        Face f = Pick(size);
        f.Ensure(text, _log);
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

    /// <summary>Whether the face used at <paramref name="size"/> draws <paramref name="cp"/> (taking in its block first).</summary>
    internal bool Has(int cp, float size)
    {
        Face f = Pick(size);
        f.Ensure(char.ConvertFromUtf32(cp), _log);
        return f.Has(cp);
    }

    /// <summary>How many letters the face used at <paramref name="size"/> holds now.</summary>
    internal int LoadedCount(float size) => Pick(size).Loaded;

    private static float Spacing(float size) => size / 40f;

    private Face Pick(float size) => size <= _small.Font.BaseSize * 1.25f ? _small : _large;

    public void Dispose()
    {
        _small.Dispose();
        if (!ReferenceEquals(_large, _small)) _large.Dispose();
    }

    /// <summary>One loaded size: which letters it really has and how far each one advances.</summary>
    private sealed class Face : IDisposable
    {
        private readonly Dictionary<int, float> _advance = new();
        private readonly HashSet<int> _asked = new();
        private readonly byte[]? _data;
        private readonly int _size;
        private float _emWidth;

        private Face(byte[]? data, int size, Font font)
        {
            _data = data;
            _size = size;
            Font = font;
        }

        public Font Font { get; private set; }

        public int Loaded => _asked.Count;

        /// <summary>A face made from a font file's bytes with the letters given, or null when the bytes are not a font.</summary>
        public static Face? Load(byte[] data, int size, IEnumerable<int> letters)
        {
            var f = new Face(data, size, default);
            foreach (int c in letters) f._asked.Add(c);
            return f.Build() ? f : null;
        }

        public static Face BuiltIn()
        {
            Font d = Raylib.GetFontDefault();
            var f = new Face(null, d.BaseSize, d);
            f.Measure();
            return f;
        }

        public bool Has(int cp) => _advance.ContainsKey(cp);

        /// <summary>Takes in the blocks of any letters of <paramref name="text"/> never asked for, rebuilding the face once.</summary>
        public void Ensure(string text, Log log)
        {
            if (_data is null) return;
            bool grow = false;
            foreach (Rune r in text.EnumerateRunes())
            {
                int cp = r.Value;
                if (cp < 0x7F || _asked.Contains(cp) || Rune.IsControl(r)) continue;
                foreach (int c in BlockOf(cp)) _asked.Add(c);
                _asked.Add(cp);
                grow = true;
            }
            if (!grow) return;
            // What is already batched was drawn with the old letters; it goes before they are freed.
            Rlgl.DrawRenderBatchActive();
            Font old = Font;
            if (Build()) UnloadOwn(old);
            else log.Warn("font: could not take in more letters; they show as boxes");
        }

        private unsafe bool Build()
        {
            int[] cps = _asked.Append(Probe).Distinct().ToArray();
            Font font;
            fixed (byte* p = _data)
            {
                font = Raylib.LoadFontFromMemory(".ttf", _data!, _size, cps, cps.Length);
            }
            // A file the loader cannot read leaves the built-in face in its place, which is no face of ours.
            if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return false;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Font = font;
            Measure();
            return true;
        }

        private unsafe void Measure()
        {
            Font font = Font;
            _advance.Clear();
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
            _emWidth = _advance.TryGetValue('M', out float m) ? m : font.BaseSize * 0.7f;
        }

        /// <summary>The pen's advance for one letter at <paramref name="size"/> pixels; a missing letter takes most of an M.</summary>
        public float Advance(int cp, float size)
        {
            float k = size / Font.BaseSize;
            return _advance.TryGetValue(cp, out float a) ? a * k : _emWidth * 0.8f * k;
        }

        private void UnloadOwn(Font f)
        {
            if (_data is not null && f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        }

        public void Dispose()
        {
            UnloadOwn(Font);
            Font = default;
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

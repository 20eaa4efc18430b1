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

    /// <summary>Both faces of the first candidate that reads as a font, made ready for the device; null before <see cref="Prepare"/>.</summary>
    internal (FontCandidate from, FontSet.Face small, FontSet.Face large)? Prepared { get; private set; }

    /// <summary>Asks the system for its faces; no window is needed, so this can run beside the window's opening.</summary>
    public static FontFile Find(IFontSystem? system = null) => new(FontLookup.Candidates(system ?? new RealFontSystem()));

    /// <summary>
    /// Finds the face and lays out both sizes' letters (the slow part of a start-up), all without a window:
    /// start it on a worker thread before the window opens and hand the result to <see cref="FontSet"/>.
    /// </summary>
    public static FontFile Prepare(Log log, int smallSize = FontSet.SmallSize, int largeSize = FontSet.LargeSize)
    {
        FontFile f = Find();
        f.Prepared = FontSet.PrepareFaces(f, log, smallSize, largeSize);
        return f;
    }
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

    /// <summary>Where faces for other scripts are looked for (tests give their own).</summary>
    internal IFontSystem System { get; init; } = new RealFontSystem();

    /// <summary>Faces of other scripts, by what fontconfig is asked for them; null once none was found for it.</summary>
    private readonly Dictionary<string, Fallback?> _fallbacks = new(StringComparer.Ordinal);

    /// <summary>The letters (by face size) the game's face lacks that were already looked for in the other faces.</summary>
    private readonly HashSet<(int size, int cp)> _soughtElsewhere = new();

    public const int SmallSize = 44, LargeSize = 112;

    public FontSet(Log log, int smallSize = SmallSize, int largeSize = LargeSize) : this(log, FontFile.Find(), smallSize, largeSize) { }

    public FontSet(Log log, FontFile file, int smallSize = SmallSize, int largeSize = LargeSize)
    {
        _log = log;
        var ready = file.Prepared ?? PrepareFaces(file, log, smallSize, largeSize);
        if (ready is { } r)
        {
            if (r.small.Upload() && r.large.Upload())
            {
                _small = r.small;
                _large = r.large;
                FontPath = r.from.Path;
                log.Info($"font: {r.from.Path} (found through {r.from.How})");
                return;
            }
            r.small.Dispose();
            r.large.Dispose();
            log.Warn($"font: the letters of {r.from.Path} could not be put on the device");
        }
        log.NoticeOnce("font", "No bold sans-serif font was found on this system; the text uses the built-in font");
        _small = _large = Face.BuiltIn();
    }

    /// <summary>The first candidate whose file reads as a font, with both faces laid out (no device needed).</summary>
    internal static (FontCandidate, Face, Face)? PrepareFaces(FontFile file, Log log, int smallSize, int largeSize)
    {
        foreach (FontCandidate c in file.Candidates)
        {
            byte[] data;
            try { data = File.ReadAllBytes(c.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"font: cannot read {c.Path}: {e.Message}");
                continue;
            }
            Face? small = Face.Prepare(data, smallSize, StartSmall());
            Face? large = small is null ? null : Face.Prepare(data, largeSize, StartLarge());
            if (small is null || large is null)
            {
                small?.Dispose();
                log.Warn($"font: {c.Path} could not be read as a font");
                continue;
            }
            return (c, small, large);
        }
        return null;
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
        Ensure(f, text);
        float w = 0f;
        foreach (Rune r in text.EnumerateRunes()) w += Advance(f, r.Value, size) + Spacing(size);
        if (w > 0) w -= Spacing(size);
        return new Vector2(w, size);
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="at"/>.</summary>
    public void Draw(string text, Vector2 at, float size, RlColor color) => Draw(text, at, size, color, shadowed: false);

    /// <summary>
    /// Draws one line with a soft shadow below and to the right. Each letter is one quad: the faces hold
    /// every letter a second time with its shadow already under it.
    /// </summary>
    public void DrawShadowed(string text, Vector2 at, float size, RlColor color)
    {
        Face f = Pick(size);
        if (!f.HasShadows)
        {
            // The built-in face has no shadowed letters: the shadow is a second pass.
            float sh = MathF.Max(1f, size * ShadowDepth);
            Draw(text, at + new Vector2(sh * 0.5f, sh), size, new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * ShadowAlpha)), shadowed: false);
        }
        Draw(text, at, size, color, shadowed: f.HasShadows);
    }

    /// <summary>How far down the shadow falls, as a share of the letters' size (half as far to the right).</summary>
    internal const float ShadowDepth = 0.06f;

    /// <summary>How dark the shadow is, as a share of the text's own opacity.</summary>
    internal const float ShadowAlpha = 0.45f;

    private void Draw(string text, Vector2 at, float size, RlColor color, bool shadowed)
    {
        Face f = Pick(size);
        Ensure(f, text);
        float k = size / f.BaseSize;
        float x = at.X;
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            float adv;
            if (f.TryGlyph(cp, out Face.Glyph g))
            {
                adv = g.Advance * k;
                if (g.Plain.Width > 0)
                {
                    Rectangle src = shadowed ? g.Shadow : g.Plain;
                    var dst = new Rectangle(x + g.OffsetX * k, at.Y + g.OffsetY * k, src.Width * k, src.Height * k);
                    Raylib.DrawTexturePro(f.Texture, src, dst, Vector2.Zero, 0f, color);
                }
            }
            else if (FallbackGlyph(f, cp, out Face? other, out g))
            {
                // A letter of another script, from the system's face for it, in the same size and place.
                float ko = size / other.BaseSize;
                adv = g.Advance * ko;
                if (g.Plain.Width > 0)
                {
                    Rectangle src = shadowed ? g.Shadow : g.Plain;
                    var dst = new Rectangle(x + g.OffsetX * ko, at.Y + g.OffsetY * ko, src.Width * ko, src.Height * ko);
                    Raylib.DrawTexturePro(other.Texture, src, dst, Vector2.Zero, 0f, color);
                }
            }
            else
            {
                adv = f.Advance(cp, size);
                if (!Rune.IsWhiteSpace(r) && !Rune.IsControl(r))
                {
                    // The placeholder box for a letter no face has.
                    float bw = adv * 0.72f, bh = size * 0.62f;
                    float th = MathF.Max(1f, size / 14f);
                    Raylib.DrawRectangleLinesEx(new Rectangle(x + (adv - bw) / 2f, at.Y + size * 0.2f, bw, bh), th, color);
                }
            }
            x += adv + Spacing(size);
        }
    }

    /// <summary>
    /// Shapes drawn from here on take their white from the small face's texture, so that panels, bars and
    /// the letters on them go to the device in one draw; <see cref="EndShapes"/> puts the default back.
    /// </summary>
    public void BeginShapes()
    {
        if (!_small.HasShadows) return;
        _savedShapes ??= (Raylib.GetShapesTexture(), Raylib.GetShapesTextureRectangle());
        _shapesOn = true;
        TakeShapesFromSmallFace();
    }

    public void EndShapes()
    {
        _shapesOn = false;
        RoundShapes.NoAtlas();
        if (_savedShapes is { } s) Raylib.SetShapesTexture(s.tex, s.rec);
    }

    private bool _shapesOn;

    private void TakeShapesFromSmallFace()
    {
        Raylib.SetShapesTexture(_small.Texture, _small.White);
        // Rounded boxes and discs come from the face's disc, in the same draw as the letters.
        if (_small.Disc.Width > 0) RoundShapes.UseAtlas(_small.Texture, _small.Disc);
        else RoundShapes.NoAtlas();
    }

    /// <summary>
    /// Takes in any new letters of <paramref name="text"/>. NOTE: the small face is then a new texture, and the
    /// old one is gone: shapes drawn later in the same frame must take their white and disc from the new one.
    /// </summary>
    private void Ensure(Face f, string text)
    {
        if (f.Ensure(text, _log) && ReferenceEquals(f, _small) && _shapesOn) TakeShapesFromSmallFace();
        if (!f.HasShadows) return;
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp < 0x80 || Rune.IsWhiteSpace(r) || Rune.IsControl(r) || f.Has(cp) || !f.Asked(cp)) continue;
            // Each letter is looked for once a size: a letter no face has costs nothing in the frames after.
            if (!_soughtElsewhere.Add((f.BaseSize, cp))) continue;
            FallbackFor(cp, text)?.Take(f.BaseSize, cp, _log);
        }
    }

    /// <summary>The pen's advance for a letter: from the face that draws it, the game's own or another script's.</summary>
    private float Advance(Face f, int cp, float size) =>
        f.TryGlyph(cp, out Face.Glyph g) ? g.Advance * size / f.BaseSize
        : FallbackGlyph(f, cp, out Face? other, out g) ? g.Advance * size / other.BaseSize
        : f.Advance(cp, size);

    /// <summary>A letter the game's face lacks, from a face of another script that has it (at the same base size).</summary>
    private bool FallbackGlyph(Face f, int cp, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Face? other, out Face.Glyph g)
    {
        foreach (Fallback? fb in _fallbacks.Values)
        {
            if (fb?.At(f.BaseSize) is { } face && face.TryGlyph(cp, out g))
            {
                other = face;
                return true;
            }
        }
        other = null;
        g = default;
        return false;
    }

    /// <summary>
    /// The system's face for the script of <paramref name="cp"/>, found the first time a text needs it (see
    /// <see cref="FontLookup.Fallbacks"/>): the first candidate that really draws the letter. Null, and said
    /// once in the log, when the system has none; such letters stay boxes.
    /// </summary>
    private Fallback? FallbackFor(int cp, string text)
    {
        string pattern = FontLookup.FallbackPattern(cp, text);
        if (_fallbacks.TryGetValue(pattern, out Fallback? known)) return known;
        Fallback? found = null;
        foreach (FontCandidate c in FontLookup.Fallbacks(System, cp, text))
        {
            byte[]? data;
            try { data = FontCollection.Face(File.ReadAllBytes(c.Path), c.Index); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warn($"font: cannot read {c.Path}: {e.Message}");
                continue;
            }
            if (data is null || Face.Prepare(data, _small.BaseSize, new[] { cp }) is not { } probe) continue;
            probe.Dispose();
            found = new Fallback(c, data);
            _log.Info($"font: letters such as U+{cp:X4} from {c.Path}{(c.Index > 0 ? $" (face {c.Index})" : "")}, found through {c.How} for {pattern}");
            break;
        }
        if (found is null) _log.Info($"font: no face on this system draws U+{cp:X4} ({pattern}); such letters show as boxes");
        _fallbacks[pattern] = found;
        return found;
    }

    /// <summary>A face of another script: its file's bytes and the sizes made from it so far, each with the letters asked of it.</summary>
    private sealed class Fallback(FontCandidate from, byte[] data) : IDisposable
    {
        private readonly Dictionary<int, Face> _sizes = new();

        public FontCandidate From { get; } = from;

        public Face? At(int size) => _sizes.GetValueOrDefault(size);

        /// <summary>Takes <paramref name="cp"/> (with its alphabet, for scripts that have one) into the face of that size.</summary>
        public void Take(int size, int cp, Log log)
        {
            if (_sizes.TryGetValue(size, out Face? face))
            {
                face.Take(Letters(cp), log);
                return;
            }
            if (Face.Prepare(data, size, Letters(cp)) is { } made && made.Upload()) _sizes[size] = made;
        }

        /// <summary>Ideographs and hangul syllables come one by one (there are tens of thousands); alphabets by their block.</summary>
        private static IEnumerable<int> Letters(int cp) =>
            FontLookup.LanguageOf(cp, "") is "zh-cn" or "ko" ? new[] { cp } : BlockOf(cp).Append(cp);

        public void Dispose()
        {
            foreach (Face f in _sizes.Values) f.Dispose();
            _sizes.Clear();
        }
    }

    private (Texture2D tex, Rectangle rec)? _savedShapes;

    /// <summary>Whether the face used at <paramref name="size"/> draws <paramref name="cp"/> (taking in its block first).</summary>
    internal bool Has(int cp, float size)
    {
        Face f = Pick(size);
        Ensure(f, char.ConvertFromUtf32(cp));
        return f.Has(cp) || FallbackGlyph(f, cp, out _, out _);
    }

    private static float Spacing(float size) => size / 40f;

    private Face Pick(float size) => size <= _small.BaseSize * 1.25f ? _small : _large;

    public void Dispose()
    {
        EndShapes();
        foreach (Fallback? fb in _fallbacks.Values) fb?.Dispose();
        _fallbacks.Clear();
        _small.Dispose();
        if (!ReferenceEquals(_large, _small)) _large.Dispose();
    }

    /// <summary>
    /// One loaded size: its letters packed into one texture, each twice (plain, and with its shadow under
    /// it), and a white patch for the shapes; which letters it really has and how far each one advances.
    /// </summary>
    internal sealed class Face : IDisposable
    {
        /// <summary>Where one letter is in the texture, and where it sits against the pen (in the face's pixels).</summary>
        public readonly record struct Glyph(float Advance, float OffsetX, float OffsetY, Rectangle Plain, Rectangle Shadow);

        /// <summary>Empty texels around every letter, so that the smaller copies of the texture keep them apart.</summary>
        private const int Pad = 4;

        private const int WhiteSide = 16;

        /// <summary>The radius of the face's disc, and the clear-free white round it (its smaller copies must not reach the letters).</summary>
        internal const int DiscRadius = 32, DiscPad = 16;

        private Dictionary<int, Glyph> _glyphs = new();
        private readonly HashSet<int> _asked = new();
        private readonly byte[]? _data;
        private float _emWidth;
        private Texture2D _texture;

        private Face(byte[]? data, int size)
        {
            _data = data;
            BaseSize = size;
        }

        public int BaseSize { get; }

        public Texture2D Texture => _texture;

        /// <summary>A patch of pure white inside the texture, for shapes drawn with it.</summary>
        public Rectangle White { get; private set; }

        /// <summary>A white disc with a soft rim filling this square of texels (empty for the built-in face).</summary>
        public Rectangle Disc { get; private set; }

        /// <summary>Whether the letters come with their shadows (not so for the built-in face).</summary>
        public bool HasShadows => _data is not null;

        /// <summary>
        /// A face made from a font file's bytes with the letters given, laid out but not yet on the device
        /// (any thread may do this; <see cref="Upload"/> on the window's); null when the bytes are not a font.
        /// </summary>
        public static Face? Prepare(byte[] data, int size, IEnumerable<int> letters)
        {
            var f = new Face(data, size);
            foreach (int c in letters) f._asked.Add(c);
            return f.Lay() ? f : null;
        }

        /// <summary>Puts the laid-out letters on the device; on the window's thread.</summary>
        public unsafe bool Upload()
        {
            if (_pending is not { } p) return _texture.Id != 0;
            _pending = null;
            // The smaller copies were made with the letters, off this thread; the device only takes them in.
            Image image = p.Image;
            Texture2D tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (tex.Id == 0) return false;
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            // Letters never tile: an edge samples itself, never the far side of the texture.
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            _texture = tex;
            _glyphs = p.Glyphs;
            White = p.White;
            Disc = p.Disc;
            _emWidth = _glyphs.TryGetValue('M', out Glyph m) ? m.Advance : BaseSize * 0.7f;
            return true;
        }

        /// <summary>Letters laid out in memory, waiting for the device.</summary>
        private sealed record Laid(Image Image, Dictionary<int, Glyph> Glyphs, Rectangle White, Rectangle Disc);

        private Laid? _pending;

        /// <summary>The window library's own small face, as it is.</summary>
        public static unsafe Face BuiltIn()
        {
            Font d = Raylib.GetFontDefault();
            var f = new Face(null, Math.Max(1, d.BaseSize)) { _texture = d.Texture };
            for (int i = 0; i < d.GlyphCount; i++)
            {
                GlyphInfo g = d.Glyphs[i];
                Rectangle r = d.Recs[i];
                float adv = g.AdvanceX > 0 ? g.AdvanceX : r.Width;
                f._glyphs[g.Value] = new Glyph(adv, g.OffsetX, g.OffsetY, r, r);
            }
            f._emWidth = f._glyphs.TryGetValue('M', out Glyph m) ? m.Advance : f.BaseSize * 0.7f;
            return f;
        }

        public bool Has(int cp) => _glyphs.ContainsKey(cp);

        /// <summary>Whether <paramref name="cp"/> was asked of this face (so a miss means the face has no such letter).</summary>
        public bool Asked(int cp) => _asked.Contains(cp);

        public bool TryGlyph(int cp, out Glyph g) => _glyphs.TryGetValue(cp, out g);

        /// <summary>Takes in the blocks of any letters of <paramref name="text"/> never asked for, rebuilding the face once.</summary>
        public bool Ensure(string text, Log log)
        {
            if (_data is null) return false;
            bool grow = false;
            foreach (Rune r in text.EnumerateRunes())
            {
                int cp = r.Value;
                if (cp < 0x7F || _asked.Contains(cp) || Rune.IsControl(r)) continue;
                foreach (int c in BlockOf(cp)) _asked.Add(c);
                _asked.Add(cp);
                grow = true;
            }
            return grow && Relay(log);
        }

        /// <summary>Takes in exactly these letters, rebuilding the face once if any is new.</summary>
        public bool Take(IEnumerable<int> letters, Log log)
        {
            if (_data is null) return false;
            bool grow = false;
            foreach (int c in letters) grow |= _asked.Add(c);
            return grow && Relay(log);
        }

        private bool Relay(Log log)
        {
            // What is already batched was drawn with the old texture; it goes before that is freed.
            Rlgl.DrawRenderBatchActive();
            Texture2D old = _texture;
            if (Lay() && Upload())
            {
                if (old.Id != 0) Raylib.UnloadTexture(old);
                return true;
            }
            log.Warn("font: could not take in more letters; they show as boxes");
            return false;
        }

        private unsafe bool Lay()
        {
            int[] cps = _asked.Where(c => c != Probe).Append(Probe).ToArray();
            GlyphInfo* glyphs;
            fixed (byte* d = _data)
            fixed (int* c = cps)
            {
                glyphs = Raylib.LoadFontData(d, _data!.Length, BaseSize, c, cps.Length, FontType.Default);
            }
            if (glyphs == null) return false;
            try
            {
                return Pack(glyphs, cps.Length);
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }

        /// <summary>The texel shapes take their white from, for a patch whose top left texel is at (x, y).</summary>
        internal static Rectangle WhiteTexel(int x, int y) => new(x + WhiteSide / 2, y + WhiteSide / 2, 1, 1);

        /// <summary>Lays every letter out twice in one texture, with a white patch and a disc, and notes where each went.</summary>
        private unsafe bool Pack(GlyphInfo* glyphs, int count)
        {
            float sx = BaseSize * ShadowDepth * 0.5f, sy = BaseSize * ShadowDepth;
            int extraX = (int)MathF.Ceiling(sx) + 1, extraY = (int)MathF.Ceiling(sy) + 1;
            List<int> keep = RealLetters(glyphs, count);
            if (keep.Count == 0) return false;
            List<Cell> cells = Cells(glyphs, keep, extraX, extraY, out int width);
            (int x, int y)[] at = Shelve(cells, width, out int height);
            if (width > 8192 || height > 8192) return false;

            // Gray and alpha per texel: white letters, and under the shadowed copies the shadow in black.
            byte* px = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
            new Span<byte>(px, width * height * 2).Clear();
            var plain = new Dictionary<int, Rectangle>();
            Rectangle white = default, disc = default;
            var shadow = new Dictionary<int, Rectangle>();
            for (int n = 0; n < cells.Count; n++)
            {
                (int gi, bool sh, int w, int h) = cells[n];
                (int x0, int y0) = at[n];
                if (gi == DiscCell) disc = PaintDisc(px, width, x0, y0);
                else if (gi == WhiteCell) white = PaintWhite(px, width, x0, y0);
                else
                {
                    PaintLetter(px, width, glyphs[gi].Image, sh, x0, y0, w, h, sx, sy);
                    if (sh) shadow[gi] = new Rectangle(x0, y0, w, h);
                    else plain[gi] = new Rectangle(x0, y0, w, h);
                }
            }
            var table = new Dictionary<int, Glyph>(keep.Count);
            foreach (int i in keep)
            {
                GlyphInfo g = glyphs[i];
                float adv = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width;
                Rectangle pr = plain.TryGetValue(i, out Rectangle p) ? p : default;
                Rectangle sr = shadow.TryGetValue(i, out Rectangle q) ? q : default;
                table[g.Value] = new Glyph(adv, g.OffsetX - Pad, g.OffsetY - Pad, pr, sr);
            }
            if (_pending is { } stale) Raylib.UnloadImage(stale.Image);
            var image = new Image { Data = px, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            Raylib.ImageMipmaps(ref image);
            _pending = new Laid(image, table, white, disc);
            return true;
        }

        /// <summary>One cell of the texture: a letter (plain or shadowed), or the disc or the white patch.</summary>
        private readonly record struct Cell(int Glyph, bool Shadow, int W, int H);

        private const int DiscCell = -2, WhiteCell = -1;
        private const int DiscSide = 2 * DiscRadius + 2 * DiscPad;

        /// <summary>Which letters are real: not the probe, not a copy of its box (the font has no such letter), not an empty nothing.</summary>
        private static unsafe List<int> RealLetters(GlyphInfo* glyphs, int count)
        {
            int probe = -1;
            for (int i = 0; i < count; i++) if (glyphs[i].Value == Probe) probe = i;
            var keep = new List<int>(count);
            for (int i = 0; i < count; i++)
            {
                GlyphInfo g = glyphs[i];
                if (g.Value == Probe) continue;
                bool blank = g.Image.Width == 0 || g.Image.Height == 0 || g.Image.Data == null;
                if (probe >= 0 && g.Value != ' ' && SameImage(g.Image, glyphs[probe].Image)) continue;
                if (blank && g.AdvanceX == 0) continue;
                keep.Add(i);
            }
            return keep;
        }

        /// <summary>
        /// The cells, in the order they are shelved: the disc, the white patch, then each letter with an image,
        /// tallest first, plain and shadowed; and a texture width that holds them all with room to spare.
        /// </summary>
        private static unsafe List<Cell> Cells(GlyphInfo* glyphs, List<int> keep, int extraX, int extraY, out int width)
        {
            var order = keep.OrderByDescending(i => glyphs[i].Image.Height).ToList();
            long area = (long)(WhiteSide + 2 * Pad) * (WhiteSide + 2 * Pad) + (long)DiscSide * DiscSide;
            foreach (int i in order)
            {
                GlyphInfo g = glyphs[i];
                if (Blank(g)) continue;
                area += (long)(g.Image.Width + 2 * Pad) * (g.Image.Height + 2 * Pad) + (long)(g.Image.Width + 2 * Pad + extraX) * (g.Image.Height + 2 * Pad + extraY);
            }
            width = 256;
            while ((long)width * width < area * 1.3 && width < 8192) width *= 2;
            var cells = new List<Cell>(order.Count * 2 + 2)
            {
                new(DiscCell, false, DiscSide, DiscSide),
                new(WhiteCell, false, WhiteSide + 2 * Pad, WhiteSide + 2 * Pad),
            };
            foreach (int i in order)
            {
                GlyphInfo g = glyphs[i];
                if (Blank(g)) continue;
                cells.Add(new(i, false, g.Image.Width + 2 * Pad, g.Image.Height + 2 * Pad));
                cells.Add(new(i, true, g.Image.Width + 2 * Pad + extraX, g.Image.Height + 2 * Pad + extraY));
            }
            return cells;
        }

        /// <summary>Shelves the cells left to right, a new shelf when one is full; the texture's height to hold them.</summary>
        private static (int x, int y)[] Shelve(List<Cell> cells, int width, out int height)
        {
            var at = new (int x, int y)[cells.Count];
            int cx = 0, cy = 0, shelf = 0;
            for (int n = 0; n < cells.Count; n++)
            {
                (_, _, int w, int h) = cells[n];
                if (cx + w > width)
                {
                    cx = 0;
                    cy += shelf;
                    shelf = 0;
                }
                at[n] = (cx, cy);
                cx += w;
                shelf = Math.Max(shelf, h);
            }
            // As tall as the shelves need (the title face's letters fill about half of the next power of two,
            // which would be uploaded and shrunk for nothing), with an empty band under the last shelf.
            height = (cy + shelf + 2 * Pad + 3) & ~3;
            return at;
        }

        /// <summary>The disc, white all through its cell, so that the rim's smaller copies fade in alpha only; where it went.</summary>
        private static unsafe Rectangle PaintDisc(byte* px, int width, int x0, int y0)
        {
            var cover = new byte[2 * DiscRadius * 2 * DiscRadius];
            RoundShapes.PaintDisc(cover, DiscRadius);
            for (int y = 0; y < DiscSide; y++)
                for (int x = 0; x < DiscSide; x++)
                {
                    int dx = x - DiscPad, dy = y - DiscPad;
                    bool inside = dx >= 0 && dy >= 0 && dx < 2 * DiscRadius && dy < 2 * DiscRadius;
                    byte* t = px + ((y0 + y) * width + x0 + x) * 2;
                    t[0] = 255;
                    t[1] = inside ? cover[dy * 2 * DiscRadius + dx] : (byte)0;
                }
            return new Rectangle(x0 + DiscPad, y0 + DiscPad, 2 * DiscRadius, 2 * DiscRadius);
        }

        /// <summary>The white patch; the texel shapes take their white from.</summary>
        private static unsafe Rectangle PaintWhite(byte* px, int width, int x0, int y0)
        {
            for (int y = 0; y < WhiteSide; y++)
                for (int x = 0; x < WhiteSide; x++)
                {
                    byte* t = px + ((y0 + Pad + y) * width + x0 + Pad + x) * 2;
                    t[0] = 255;
                    t[1] = 255;
                }
            // One texel in the middle of the patch: a shape's corners are drawn as slivers a pixel
            // or two across, and sampling four texels over so few pixels reads a smaller copy of the
            // texture, where the patch runs into its clear border (notches in small rounded corners).
            // Over a single texel the sampling stays on the full-size texture, inside the white.
            return WhiteTexel(x0 + Pad, y0 + Pad);
        }

        /// <summary>One letter into its cell: white by its coverage, and for the shadowed copy its shadow in black under it, offset by (sx, sy).</summary>
        private static unsafe void PaintLetter(byte* px, int width, Image img, bool sh, int x0, int y0, int w, int h, float sx, float sy)
        {
            byte* src = (byte*)img.Data;
            int iw = img.Width, ih = img.Height;
            for (int y = 0; y < h - 2 * Pad; y++)
                for (int x = 0; x < w - 2 * Pad; x++)
                {
                    float g = x < iw && y < ih ? src[y * iw + x] / 255f : 0f;
                    float a = g, grey = 1f;
                    if (sh)
                    {
                        float s = ShadowAlpha * Sample(src, iw, ih, x - sx, y - sy);
                        a = g + s * (1f - g);
                        grey = a > 0f ? g / a : 0f;
                    }
                    byte* t = px + ((y0 + Pad + y) * width + x0 + Pad + x) * 2;
                    t[0] = (byte)(grey * 255f + 0.5f);
                    t[1] = (byte)(a * 255f + 0.5f);
                }
        }

        private static unsafe bool Blank(GlyphInfo g) => g.Image.Width == 0 || g.Image.Height == 0 || g.Image.Data == null
                                                  || g.Image.Format != PixelFormat.UncompressedGrayscale || g.Value is ' ' or 0xA0;

        /// <summary>A letter's coverage between texels (0 outside it).</summary>
        private static unsafe float Sample(byte* src, int w, int h, float x, float y)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            float At(int xx, int yy) => xx < 0 || yy < 0 || xx >= w || yy >= h ? 0f : src[yy * w + xx] / 255f;
            float top = At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx;
            float bottom = At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx;
            return (top * (1 - fy) + bottom * fy);
        }

        public int Loaded => _glyphs.Count;

        /// <summary>The pen's advance for one letter at <paramref name="size"/> pixels; a missing letter takes most of an M.</summary>
        public float Advance(int cp, float size)
        {
            float k = size / BaseSize;
            return _glyphs.TryGetValue(cp, out Glyph g) ? g.Advance * k : _emWidth * 0.8f * k;
        }

        public unsafe void Dispose()
        {
            if (_data is not null && _texture.Id != 0) Raylib.UnloadTexture(_texture);
            _texture = default;
            if (_pending is { } p) Raylib.UnloadImage(p.Image);
            _pending = null;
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

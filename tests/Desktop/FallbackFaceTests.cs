/*
 * Checks which fallback faces FontLookup.Fallbacks offers for a letter and the text around it, and
 * that FontCollection.Face can lift one face out of a font collection. The look-up tests run on a
 * FakeFontSystem, so each test decides which files exist and what fontconfig answers. The
 * collection test needs no font on disk: Sfnt builds small fonts in memory, the test joins them
 * into a collection, and Table reads a face back through its directory. Sfnt and Table must agree
 * on the layout, a 12-byte header, 16-byte records and then the data.
 */
using BrawlLine.Desktop.Rendering;

namespace BrawlLine.Tests.Desktop;

public class FallbackFaceTests
{
    /// <summary>
    /// Plays two parts in the collection test: fontconfig answers with its face 2, and the look-up
    /// finds the same file again by itself as face 0.
    /// </summary>
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";

    [Guards("a CJK name was drawn as boxes: one face and no fallback")]
    [Theory]
    [InlineData("拳王", 0x62F3, "sans-serif:bold:lang=zh-cn")]     // ideographs alone read as Chinese
    [InlineData("拳王けんじ", 0x62F3, "sans-serif:bold:lang=ja")]  // with kana the same ideograph is Japanese
    [InlineData("けんじ", 0x3051, "sans-serif:bold:lang=ja")]
    [InlineData("김철수", 0xAE40, "sans-serif:bold:lang=ko")]
    [InlineData("李ㅋ", 0x674E, "sans-serif:bold:lang=ko")]
    [InlineData("สมชาย", 0xE2A, "sans-serif:bold:lang=th")]
    [InlineData("مرحبا", 0x645, "sans-serif:bold:lang=ar")]
    [InlineData("ᚠᚢ", 0x16A0, "sans-serif:bold:charset=16a0")]     // a script with no language of its own: the letter is asked for
    public void OnLinuxFontconfigIsAskedForTheFaceOfTheTextsLanguage(string text, int cp, string pattern)
    {
        // An empty answer is enough, because the fake notes the pattern before it answers and only
        // the pattern is compared.
        var sys = new FakeFontSystem { Fontconfig = new() };
        FontLookup.Fallbacks(sys, cp, text);
        Assert.Equal(pattern, sys.AskedPattern);
    }

    [Fact]
    public void FontconfigsFaceOfACollectionIsOfferedWithItsNumberThenTheWellKnownFaces()
    {
        // fontconfig answers with the collection's Chinese face (number 2), then a Latin face that lacks the letters.
        var sys = new FakeFontSystem();
        // The two faces without a number are taken as face 0. DejaVu stays in the expected list
        // though it lacks the letters, so a candidate is no promise that the letter is in it.
        sys.ByPattern["sans-serif:bold:lang=zh-cn"] = new() { new FontFace(NotoCjk, 2), new FontFace("/f/DejaVuSans-Bold.ttf"), new FontFace("/f/bitmap.pcf.gz") };
        // The bitmap font exists too, so its absence from the result comes from its kind and not
        // from a missing file.
        sys.Files.UnionWith(new[] { NotoCjk, "/f/DejaVuSans-Bold.ttf", "/f/bitmap.pcf.gz", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf" });
        List<FontCandidate> c = FontLookup.Fallbacks(sys, 0x62F3, "拳王");
        // The collection's face 0 (a well-known path) is another face than fontconfig's: both are offered.
        Assert.Equal(new[]
            {
                (NotoCjk, 2, "fontconfig"), ("/f/DejaVuSans-Bold.ttf", 0, "fontconfig"),
                (NotoCjk, 0, "a well-known path"), ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 0, "a well-known path"),
            },
            c.Select(x => (x.Path, x.Index, x.How)));
    }

    /// <summary>
    /// Each script's own faces come first, in a fixed order, and the two general bold faces close
    /// the list. All seven files exist in each case, so whatever is left out was left out because
    /// of the script.
    /// </summary>
    [Theory]
    [InlineData("拳王", 0x62F3, "msyhbd.ttc,segoeuib.ttf,arialbd.ttf")]
    [InlineData("けんじ", 0x3051, "YuGothB.ttc,meiryo.ttc,segoeuib.ttf,arialbd.ttf")]
    [InlineData("김철수", 0xAE40, "malgunbd.ttf,segoeuib.ttf,arialbd.ttf")]
    [InlineData("தமிழ்", 0xBA4, "Nirmala.ttf,segoeuib.ttf,arialbd.ttf")]   // an Indic script without its own list takes Nirmala UI's
    public void OnWindowsTheFacesThatComeWithItForTheScriptAreTried(string text, int cp, string expected)
    {
        string dir = "/c/Windows/Fonts";
        // Fontconfig has an answer ready here, which makes the null pattern below prove that
        // Windows does not ask it.
        var sys = new FakeFontSystem { IsWindows = true, WindowsFontsFolder = dir, Fontconfig = new() { "/f/x.ttf" } };
        foreach (string f in new[] { "msyhbd.ttc", "YuGothB.ttc", "meiryo.ttc", "malgunbd.ttf", "Nirmala.ttf", "segoeuib.ttf", "arialbd.ttf" })
            sys.Files.Add(Path.Combine(dir, f));
        // Only file names are compared, since the separator that Path.Combine puts in depends on
        // the machine running the test.
        Assert.Equal(expected, string.Join(",", FontLookup.Fallbacks(sys, cp, text).Select(x => Path.GetFileName(x.Path))));
        Assert.Null(sys.AskedPattern);
    }

    /// <summary>A font file of the given tables (tag and bytes), with its table directory.</summary>
    private static byte[] Sfnt(params (string tag, byte[] data)[] tables)
    {
        // The header holds the version 1.0, the table count as a big-endian 16-bit number and six
        // bytes of search fields left at zero. Only the count's low byte is filled, so the helper
        // is good for up to 255 tables.
        var b = new List<byte> { 0, 1, 0, 0, 0, (byte)tables.Length, 0, 0, 0, 0, 0, 0 };
        // Table data starts after the whole directory: with two tables at 12 + 32 = 44.
        int at = 12 + 16 * tables.Length;
        foreach ((string tag, byte[] data) in tables)
        {
            b.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            // The record's checksum stays zero; Table does not look at it.
            b.AddRange(new byte[4]);
            b.AddRange(BigEndian(at));
            b.AddRange(BigEndian(data.Length));
            // The next table starts on a multiple of four, so lengths 3 and 5 take up 4 and 8
            // bytes. The record above keeps the true length, and the padding loop below must round
            // in the same way or the offsets would point at the wrong bytes.
            at += (data.Length + 3) & ~3;
        }
        foreach ((_, byte[] data) in tables)
        {
            b.AddRange(data);
            while (b.Count % 4 != 0) b.Add(0);
        }
        return b.ToArray();
    }

    /// <summary>
    /// Font files store numbers with the highest byte first whatever the machine, so 44 becomes 0,
    /// 0, 0, 44.
    /// </summary>
    private static byte[] BigEndian(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    /// <summary>The table <paramref name="tag"/> of a plain font file, read through its directory.</summary>
    private static byte[] Table(byte[] font, string tag)
    {
        int n = (font[4] << 8) | font[5];
        for (int t = 0; t < n; t++)
        {
            int rec = 12 + 16 * t;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) != tag) continue;
            // The offset is used from the start of the array. A face taken out of a collection
            // with its old offsets would therefore give wrong bytes here or run past the end.
            int off = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(rec + 8));
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(rec + 12));
            return font.AsSpan(off, len).ToArray();
        }
        // A missing table fails the test at once instead of passing for an empty one.
        throw new KeyNotFoundException(tag);
    }

    [Fact]
    public void AFaceIsTakenOutOfACollectionWithItsOwnTables()
    {
        // Both fonts have a cmap with different bytes, so a mix-up of the faces shows. The lengths
        // 3, 5, 2 and 6 all need padding.
        byte[] first = Sfnt(("cmap", new byte[] { 1, 2, 3 }), ("head", new byte[] { 4, 5, 6, 7, 8 }));
        byte[] second = Sfnt(("cmap", new byte[] { 9, 9 }), ("glyf", new byte[] { 7, 7, 7, 7, 7, 7 }));
        // A collection: its header, then both fonts, whose table offsets count from the collection's start.
        int start1 = 12 + 8, start2 = start1 + first.Length;
        var ttc = new List<byte>();
        ttc.AddRange("ttcf"u8.ToArray());
        ttc.AddRange(new byte[] { 0, 1, 0, 0 });
        ttc.AddRange(BigEndian(2));
        ttc.AddRange(BigEndian(start1));
        ttc.AddRange(BigEndian(start2));
        foreach ((byte[] font, int start) in new[] { (first, start1), (second, start2) })
        {
            // The copy keeps the plain font unchanged for the checks at the end.
            byte[] moved = (byte[])font.Clone();
            int n = (moved[4] << 8) | moved[5];
            for (int t = 0; t < n; t++)
            {
                // Eight bytes into a record lies its offset field. The second font starts at 20 +
                // 56 = 76, so its cmap moves from 44 to 120.
                int rec = 12 + 16 * t + 8;
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(moved.AsSpan(rec), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(moved.AsSpan(rec)) + start);
            }
            ttc.AddRange(moved);
        }
        byte[] collection = ttc.ToArray();

        byte[] face1 = FontCollection.Face(collection, 1)!;
        Assert.Equal(new byte[] { 9, 9 }, Table(face1, "cmap"));
        Assert.Equal(new byte[] { 7, 7, 7, 7, 7, 7 }, Table(face1, "glyf"));
        Assert.Equal(new byte[] { 4, 5, 6, 7, 8 }, Table(FontCollection.Face(collection, 0)!, "head"));
        Assert.Null(FontCollection.Face(collection, 2));
        // A plain font is its own face 0, and has no other.
        Assert.Same(first, FontCollection.Face(first, 0));
        Assert.Null(FontCollection.Face(first, 1));
        // Thirty bytes hold the whole 20-byte collection header, but face 1 would start at 76: a
        // cut-off file gives null, not an exception.
        Assert.Null(FontCollection.Face(collection[..30], 1));
    }
}

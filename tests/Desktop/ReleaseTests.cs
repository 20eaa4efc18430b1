/*
 * Tests the desktop program around the game: font look-up and fallback faces, log routing, the
 * command line, the start report, the version and scene names, the icon files and the list of
 * driver libraries. The font look-up tests describe a machine with FakeFontSystem, then check the
 * candidates returned and often the pattern that was asked. Binary formats are checked against
 * small fonts, collections and images built by hand, so the expected offsets can be worked out on
 * paper. Tests that need real files use uniquely named temporary paths and remove them afterwards.
 * The two classes in the GameCollection share one xUnit collection and so do not run in parallel
 * with each other.
 */
using BrawlLine.Desktop;
using BrawlLine.Desktop.Rendering;
using BrawlLine.Desktop.Window;
using BrawlLine.Engine;
using Raylib_cs;

namespace BrawlLine.Tests.Desktop;

/// <summary>A machine as the font look-up sees it: which files exist and what fontconfig answers.</summary>
internal sealed class FakeFontSystem : IFontSystem
{
    public bool IsWindows { get; init; }
    public bool IsMacOS { get; init; }
    public string? WindowsFontsFolder { get; init; }
    public string? Home { get; init; } = "/home/p";
    /// <summary>
    /// Nothing exists until a test adds it here, so a path named by fontconfig but missing from
    /// this set plays a vanished file. The comparison is ordinal: case must match exactly.
    /// </summary>
    public HashSet<string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>fontconfig's sorted answer; null when fc-match is not there.</summary>
    public List<string>? Fontconfig { get; init; }

    /// <summary>fontconfig's answers for particular patterns (file and face number), over <see cref="Fontconfig"/>.</summary>
    public Dictionary<string, List<FontFace>> ByPattern { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Holds only the last pattern asked and stays null until the first question, so a null here
    /// proves that fontconfig was not consulted.
    /// </summary>
    public string? AskedPattern { get; private set; }

    /// <summary>
    /// The pattern is recorded before any answer is chosen. An exact entry in ByPattern wins;
    /// otherwise the Fontconfig paths are wrapped as faces. A null Fontconfig passes through as
    /// null, meaning no fc-match, while an empty list means it ran and found nothing.
    /// </summary>
    public IReadOnlyList<FontFace>? FontconfigMatches(string pattern)
    {
        AskedPattern = pattern;
        if (ByPattern.TryGetValue(pattern, out List<FontFace>? faces)) return faces;
        return Fontconfig?.Select(f => new FontFace(f)).ToList();
    }

    public bool FileExists(string path) => Files.Contains(path);
}

public class FontLookupTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    [Fact]
    public void OnLinuxFontconfigsFaceComesFirstWhateverItsFamily()
    {
        // Both files exist, so only order is at stake: the answer's own order must survive, with
        // no preference for a known family.
        var sys = new FakeFontSystem { Fontconfig = new() { "/usr/share/fonts/opentype/cantarell/Cantarell-Bold.otf", "/usr/share/fonts/x/Other.ttf" } };
        sys.Files.Add("/usr/share/fonts/opentype/cantarell/Cantarell-Bold.otf");
        sys.Files.Add("/usr/share/fonts/x/Other.ttf");
        List<FontCandidate> c = FontLookup.Candidates(sys);
        Assert.Equal("sans-serif:bold", sys.AskedPattern);
        Assert.Equal(new[] { "/usr/share/fonts/opentype/cantarell/Cantarell-Bold.otf", "/usr/share/fonts/x/Other.ttf" }, c.Select(x => x.Path));
        Assert.All(c, x => Assert.Equal("fontconfig", x.How));
    }

    [Fact]
    public void CollectionsBitmapsAndVanishedFilesAreSkipped()
    {
        var sys = new FakeFontSystem
        {
            Fontconfig = new() { "/f/NotoSansCJK-Bold.ttc", "/f/helvB12.pcf.gz", "/f/gone.ttf", "relative.ttf", "/f/Liberation-Bold.TTF" },
        };
        // Only /f/gone.ttf is absent here, so the other rejected paths fall for what they are: a
        // collection, a bitmap font, and a path that is not rooted. The survivor ends in .TTF,
        // which shows that the extension is matched without regard to case.
        sys.Files.UnionWith(new[] { "/f/NotoSansCJK-Bold.ttc", "/f/helvB12.pcf.gz", "/f/Liberation-Bold.TTF", "relative.ttf" });
        Assert.Equal(new[] { "/f/Liberation-Bold.TTF" }, FontLookup.Candidates(sys).Select(x => x.Path));
    }

    [Fact]
    public void WithoutFontconfigTheWellKnownFilesAreTried()
    {
        var sys = new FakeFontSystem { Fontconfig = null };
        sys.Files.Add("/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf");
        FontCandidate only = Assert.Single(FontLookup.Candidates(sys));
        Assert.Equal("/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", only.Path);
        Assert.Equal("a well-known path", only.How);
    }

    [Fact]
    public void AFaceFoundTwiceIsOfferedOnce()
    {
        // The one entry must carry the label of the source that is asked first.
        var sys = new FakeFontSystem { Fontconfig = new() { DejaVu } };
        sys.Files.Add(DejaVu);
        FontCandidate only = Assert.Single(FontLookup.Candidates(sys));
        Assert.Equal("fontconfig", only.How);
    }

    [Fact]
    public void NothingAtAllGivesNoCandidates()
    {
        // Three ways to have nothing: fontconfig answers with no faces, fontconfig is missing, and
        // Windows reports no fonts folder. The result must be an empty list, not null or an
        // exception.
        Assert.Empty(FontLookup.Candidates(new FakeFontSystem { Fontconfig = new() }));
        Assert.Empty(FontLookup.Candidates(new FakeFontSystem { Fontconfig = null }));
        Assert.Empty(FontLookup.Candidates(new FakeFontSystem { IsWindows = true, WindowsFontsFolder = null }));
    }

    [Theory]
    [InlineData(true, true, "segoeuib.ttf,arialbd.ttf")]
    [InlineData(false, true, "arialbd.ttf")]
    [InlineData(true, false, "segoeuib.ttf")]
    [InlineData(false, false, "")]
    public void OnWindowsSegoeUiBoldThenArialBold(bool segoe, bool arial, string expected)
    {
        string dir = Path.Combine("C:", "Windows", "Fonts");
        if (!Path.IsPathRooted(dir)) dir = "/c/Windows/Fonts"; // the same test on a machine whose paths start with a slash
        // The fontconfig answer and the existing DejaVu file are decoys: either would show up in
        // the result or in AskedPattern if the Windows branch used the Linux sources.
        var sys = new FakeFontSystem { IsWindows = true, WindowsFontsFolder = dir, Fontconfig = new() { DejaVu } };
        sys.Files.Add(DejaVu);
        if (segoe) sys.Files.Add(Path.Combine(dir, "segoeuib.ttf"));
        if (arial) sys.Files.Add(Path.Combine(dir, "arialbd.ttf"));
        string got = string.Join(",", FontLookup.Candidates(sys).Select(x => Path.GetFileName(x.Path)));
        Assert.Equal(expected, got);
        Assert.Null(sys.AskedPattern);
    }

    [Fact]
    public void OnMacOSTheSystemFontsComeFirst()
    {
        var sys = new FakeFontSystem { IsMacOS = true, Fontconfig = null };
        sys.Files.Add("/Library/Fonts/Arial Bold.ttf");
        // The Linux path exists too, so the single result below shows that it is not offered on
        // macOS.
        sys.Files.Add(DejaVu);
        FontCandidate only = Assert.Single(FontLookup.Candidates(sys));
        Assert.Equal("/Library/Fonts/Arial Bold.ttf", only.Path);
    }

    [Fact]
    public void WithNoFaceTheBuiltInFontIsUsedAndSaidOnce()
    {
        var log = new Log { Console = false };
        string junk = Path.Combine(Path.GetTempPath(), "brawlline-notafont-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(junk, "this is no font");
        try
        {
            // The candidate exists but holds plain text, so the failure comes from reading the
            // file and not from finding it. FontPath stays null when the built-in font is used.
            using (var fonts = new FontSet(log, new FontFile(new() { new FontCandidate(junk, "test") })))
                Assert.Null(fonts.FontPath);
            // This second set has no candidates at all and shares the log, so the notice count at
            // the end covers two separate falls back to the built-in font.
            using (var again = new FontSet(log, new FontFile(new())))
                Assert.Null(again.FontPath);
        }
        finally
        {
            File.Delete(junk);
        }
        Assert.Contains(log.Recent, l => l.Contains(junk) && l.Contains("could not be read as a font"));
        // Two sets fell back but one notice is expected, so the notice must not be repeated for
        // each FontSet.
        Assert.Single(log.Notices, n => n.Contains("built-in font"));
    }

    /// <summary>
    /// In the last row, clearing the low seven bits of 0x5D0 gives 0x580, and the 128 code points
    /// from there end at 0x5FF. The other rows use a named block's own bounds: Greek here is 0x370
    /// to 0x3FF, longer than 128.
    /// </summary>
    [Theory]
    [InlineData(0x416, 0x400, 0x4FF)]   // a Cyrillic letter brings in Cyrillic
    [InlineData(0x3B1, 0x370, 0x3FF)]   // Greek
    [InlineData(0x142, 0x100, 0x17F)]   // Polish ł: Latin Extended-A
    [InlineData(0x5D0, 0x580, 0x5FF)]   // anything else by its run of 128
    public void ALetterBringsInItsBlock(int cp, int from, int to)
    {
        List<int> block = FontSet.BlockOf(cp).ToList();
        Assert.Contains(cp, block);
        // Only the bounds are checked, not that the range is full, because a block may leave out
        // code points, as the next test requires.
        Assert.All(block, c => Assert.InRange(c, from, to));
    }

    [Fact]
    public void BlocksLeaveOutCombiningMarksAndControls()
    {
        List<int> cyrillic = FontSet.BlockOf(0x416).ToList();
        Assert.DoesNotContain(0x489, cyrillic);   // a combining sign the loader cannot size
        Assert.DoesNotContain(0x483, cyrillic);
        // Here the code point asked for is itself a control, so BlockOf must leave it out: a
        // caller cannot count on finding its own letter in the block.
        Assert.DoesNotContain(0x85, FontSet.BlockOf(0x85).ToList());
        // U+00E9 is in the small starting set but not in the large one, so the two sets must not
        // be merged.
        Assert.Contains(0xE9, FontSet.StartSmall());
        Assert.DoesNotContain(0xE9, FontSet.StartLarge());
    }
}

public class FallbackFaceTests
{
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";

    /// <summary>
    /// The look-up takes the whole text as well as the missing letter because the letter alone can
    /// be ambiguous. 0x62F3 appears in the first two rows and gives zh-cn or ja depending on the
    /// kana beside it, and 0x674E gives ko because a Hangul letter follows it. For the rune, the
    /// code point goes into the pattern in lower-case hex, 16a0.
    /// </summary>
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
        var sys = new FakeFontSystem { Fontconfig = new() };
        // The candidates are ignored: the fake answers with an empty list, and only the question
        // asked is under test.
        FontLookup.Fallbacks(sys, cp, text);
        Assert.Equal(pattern, sys.AskedPattern);
    }

    [Fact]
    public void FontconfigsFaceOfACollectionIsOfferedWithItsNumberThenTheWellKnownFaces()
    {
        // fontconfig answers with the collection's Chinese face (number 2), then a Latin face that lacks the letters.
        var sys = new FakeFontSystem();
        // Unlike Candidates, Fallbacks accepts a .ttc, since a face number travels with the path.
        // The bitmap font exists as well but must still be dropped. Two entries count as the same
        // face only when both path and number agree.
        sys.ByPattern["sans-serif:bold:lang=zh-cn"] = new() { new FontFace(NotoCjk, 2), new FontFace("/f/DejaVuSans-Bold.ttf"), new FontFace("/f/bitmap.pcf.gz") };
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

    [Theory]
    [InlineData("拳王", 0x62F3, "msyhbd.ttc,segoeuib.ttf,arialbd.ttf")]
    [InlineData("けんじ", 0x3051, "YuGothB.ttc,meiryo.ttc,segoeuib.ttf,arialbd.ttf")]
    [InlineData("김철수", 0xAE40, "malgunbd.ttf,segoeuib.ttf,arialbd.ttf")]
    [InlineData("தமிழ்", 0xBA4, "Nirmala.ttf,segoeuib.ttf,arialbd.ttf")]   // an Indic script without its own list takes Nirmala UI's
    public void OnWindowsTheFacesThatComeWithItForTheScriptAreTried(string text, int cp, string expected)
    {
        string dir = "/c/Windows/Fonts";
        var sys = new FakeFontSystem { IsWindows = true, WindowsFontsFolder = dir, Fontconfig = new() { "/f/x.ttf" } };
        // The whole set of files is present, so a name missing from an expected list was left out
        // for the script and not for being absent. Kana text, for example, must not be offered
        // msyhbd.ttc.
        foreach (string f in new[] { "msyhbd.ttc", "YuGothB.ttc", "meiryo.ttc", "malgunbd.ttf", "Nirmala.ttf", "segoeuib.ttf", "arialbd.ttf" })
            sys.Files.Add(Path.Combine(dir, f));
        Assert.Equal(expected, string.Join(",", FontLookup.Fallbacks(sys, cp, text).Select(x => Path.GetFileName(x.Path))));
        Assert.Null(sys.AskedPattern);
    }

    /// <summary>A font file of the given tables (tag and bytes), with its table directory.</summary>
    private static byte[] Sfnt(params (string tag, byte[] data)[] tables)
    {
        // The twelve-byte header: version 1.0, a big-endian table count whose high byte is fixed
        // at 0 (so at most 255 tables), and six bytes of search fields left at zero.
        var b = new List<byte> { 0, 1, 0, 0, 0, (byte)tables.Length, 0, 0, 0, 0, 0, 0 };
        // Table data starts after the header and one 16-byte record per table; with two tables
        // that is 12 + 32 = 44.
        int at = 12 + 16 * tables.Length;
        foreach ((string tag, byte[] data) in tables)
        {
            b.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            // The checksum field stays zero, so these fonts suit only readers that do not verify
            // it.
            b.AddRange(new byte[4]);
            b.AddRange(BigEndian(at));
            b.AddRange(BigEndian(data.Length));
            // Rounds up to a multiple of four, so 3 becomes 4 and 5 becomes 8. It must agree with
            // the padding loop below or later offsets point to the wrong place. The record itself
            // keeps the unpadded length.
            at += (data.Length + 3) & ~3;
        }
        foreach ((_, byte[] data) in tables)
        {
            // Padding by the total count works because the header and directory are already a
            // multiple of four long.
            b.AddRange(data);
            while (b.Count % 4 != 0) b.Add(0);
        }
        return b.ToArray();
    }

    /// <summary>
    /// Most significant byte first, as font files store numbers: 300 becomes 0, 0, 1, 44.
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
            // The offset is taken from the start of the array, so this helper reads a standalone
            // font and not one still inside a collection.
            int off = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(rec + 8));
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(rec + 12));
            return font.AsSpan(off, len).ToArray();
        }
        // A missing table throws with its tag, so a face built with the wrong tables fails here by
        // name and not in a later comparison.
        throw new KeyNotFoundException(tag);
    }

    [Fact]
    public void AFaceIsTakenOutOfACollectionWithItsOwnTables()
    {
        // The table lengths 3, 5, 2 and 6 all need padding. Only this font has head and only the
        // other has glyf, so a mix-up between the faces cannot pass.
        byte[] first = Sfnt(("cmap", new byte[] { 1, 2, 3 }), ("head", new byte[] { 4, 5, 6, 7, 8 }));
        byte[] second = Sfnt(("cmap", new byte[] { 9, 9 }), ("glyf", new byte[] { 7, 7, 7, 7, 7, 7 }));
        // A collection: its header, then both fonts, whose table offsets count from the collection's start.
        int start1 = 12 + 8, start2 = start1 + first.Length;
        // The first font starts at 20, after a 12-byte header and two 4-byte offsets. It is 44 + 4
        // + 8 = 56 bytes long, so the second starts at 76.
        var ttc = new List<byte>();
        ttc.AddRange("ttcf"u8.ToArray());
        ttc.AddRange(new byte[] { 0, 1, 0, 0 });
        ttc.AddRange(BigEndian(2));
        ttc.AddRange(BigEndian(start1));
        ttc.AddRange(BigEndian(start2));
        foreach ((byte[] font, int start) in new[] { (first, start1), (second, start2) })
        {
            // Cloned so that the shift changes only the copy: first is used again below as a plain
            // font and needs its own offsets.
            byte[] moved = (byte[])font.Clone();
            int n = (moved[4] << 8) | moved[5];
            for (int t = 0; t < n; t++)
            {
                // The extra 8 skips the tag and checksum to reach the offset field. For the second
                // font's cmap, 44 becomes 44 + 76 = 120.
                int rec = 12 + 16 * t + 8;
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(moved.AsSpan(rec), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(moved.AsSpan(rec)) + start);
            }
            ttc.AddRange(moved);
        }
        byte[] collection = ttc.ToArray();

        byte[] face1 = FontCollection.Face(collection, 1)!;
        // Table counts from the start of face1, so this passes only if Face has turned the
        // collection's offsets back into offsets within the new font.
        Assert.Equal(new byte[] { 9, 9 }, Table(face1, "cmap"));
        Assert.Equal(new byte[] { 7, 7, 7, 7, 7, 7 }, Table(face1, "glyf"));
        Assert.Equal(new byte[] { 4, 5, 6, 7, 8 }, Table(FontCollection.Face(collection, 0)!, "head"));
        // The collection holds faces 0 and 1, so 2 is the first number out of range; the answer is
        // null, not an exception.
        Assert.Null(FontCollection.Face(collection, 2));
        // A plain font is its own face 0, and has no other.
        Assert.Same(first, FontCollection.Face(first, 0));
        Assert.Null(FontCollection.Face(first, 1));
        // Thirty bytes keep the header and both font offsets, but face 1 starts at 76, past the
        // end. Cut-off data must give null too.
        Assert.Null(FontCollection.Face(collection[..30], 1));
    }
}

public class QuietConsoleTests
{
    [Theory]
    [InlineData(TraceLogLevel.Trace, "x", LogLevel.Debug)]
    [InlineData(TraceLogLevel.Debug, "x", LogLevel.Debug)]
    [InlineData(TraceLogLevel.Info, "GL: OpenGL device information", LogLevel.Info)]
    [InlineData(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device", LogLevel.Warn)]
    [InlineData(TraceLogLevel.Warning, "FONT: Character [0x00000489] size is bigger than expected font size", LogLevel.Info)]
    [InlineData(TraceLogLevel.Error, "x", LogLevel.Error)]
    [InlineData(TraceLogLevel.Fatal, "x", LogLevel.Error)]
    public void TheWindowLibrarysLevelsAreMapped(TraceLogLevel level, string text, LogLevel expected) =>
        Assert.Equal(expected, RaylibTrace.Map(level, text));

    [Fact]
    public void InfoGoesToTheFileOnlyAndWarningsAlsoToTheConsole()
    {
        // Nothing in this test creates the folder, so it also depends on AttachFile making it.
        string dir = Path.Combine(Path.GetTempPath(), "brawlline-log-" + Guid.NewGuid().ToString("N"));
        var console = new StringWriter();
        TextWriter before = Console.Error;
        try
        {
            Console.SetError(console);
            using (var log = new Log())
            {
                log.AttachFile(Path.Combine(dir, "brawlline.log"));
                log.Info("st 0");
                log.Debug("chatter");
                log.Warn("the disk is full");
                log.Error("it broke");
            }
        }
        finally
        {
            Console.SetError(before);
        }
        string file = File.ReadAllText(Path.Combine(dir, "brawlline.log"));
        // Deleted once the text is in memory and before the assertions, so a failed check leaves
        // no folder behind.
        Directory.Delete(dir, recursive: true);
        Assert.Contains("info st 0", file);
        Assert.Contains("warn the disk is full", file);
        Assert.Contains("error it broke", file);
        Assert.DoesNotContain("chatter", file);
        string shown = console.ToString();
        Assert.DoesNotContain("st 0", shown);
        Assert.Contains("warn the disk is full", shown);
        Assert.Contains("error it broke", shown);
    }
}

public class CommandLineTests
{
    /// <summary>
    /// Output and errors go to the same writer, so the text returned may hold either. This invokes
    /// the parsed command directly and does not pass through Program.Run, which words the mistakes
    /// tested below.
    /// </summary>
    private static (int code, string output) Run(params string[] args)
    {
        var output = new StringWriter();
        System.CommandLine.ParseResult r = Program.BuildCommand().Parse(args);
        int code = r.Invoke(new System.CommandLine.InvocationConfiguration { Output = output, Error = output });
        return (code, output.ToString());
    }

    [Fact]
    public void VersionPrintsTheBuildsVersion()
    {
        (int code, string output) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal(AppInfo.Version, output.Trim());
        // The pattern is anchored only at the start, so a suffix after the three numbers, as in
        // 1.2.3-beta, is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", AppInfo.Version);
        Assert.Equal("Brawl Line " + AppInfo.Version, AppInfo.Title);
    }

    [Fact]
    public void HelpListsTheModesTheFlagsAndWhereThingsAreKept()
    {
        (int code, string output) = Run("--help");
        Assert.Equal(0, code);
        foreach (string s in new[] { "--scene", "--data-dir", "--windowed", "--fullscreen", "--size", "--autoplay", "--screenshot", "--frames", "--version",
                     "sim", "bench", "replay", "--replay", "--ads", "--seed", "--dt", "--script", "--render", "progress.db", "settings.json", "brawlline.log", "screenshots", "%LOCALAPPDATA%", "start over" })
            Assert.Contains(s, output);
        // These two names must stay out of the help, even though StartsTheGame is expected below
        // to recognise --report-bare-frame.
        Assert.DoesNotContain("--report-first-frame", output);
        Assert.DoesNotContain("--report-bare-frame", output);
    }

    /// <summary>
    /// The decision is made from the raw arguments, so position and option values matter. Help
    /// counts even after --windowed, and replay is found after --data-dir and its value, while Game
    /// after --scene is a value and not a command.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--windowed", "--size", "1280x720")]
    [InlineData(true, "--scene", "Game", "--data-dir", "/tmp/x")]
    [InlineData(false, "--help")]
    [InlineData(false, "--windowed", "-h")]
    [InlineData(false, "--version")]
    [InlineData(false, "sim", "--scene", "Game", "--frames", "10")]
    [InlineData(false, "bench", "--only", "render")]
    [InlineData(false, "--data-dir", "/tmp/x", "replay", "a.brlreplay")]
    [InlineData(false, "--report-bare-frame", "--size", "1280x720")]
    public void TheSettingsAreReadEarlyOnlyForAGameStart(bool game, params string[] args) =>
        Assert.Equal(game, Program.StartsTheGame(args));

    /// <summary>
    /// A near miss gets a suggestion, while frobnicate resembles no command and gets the list
    /// instead. A mistake after a subcommand names that subcommand both at the front and in the
    /// help hint.
    /// </summary>
    [Guards("a mistyped command printed the whole help")]
    [Theory]
    [InlineData("brawlline: no command 'simm'; did you mean 'sim'? See brawlline --help", "simm")]
    [InlineData("brawlline: no command 'bnech'; did you mean 'bench'? See brawlline --help", "bnech")]
    [InlineData("brawlline: no option '--sise'; did you mean '--size'? See brawlline --help", "--sise", "800x600")]
    [InlineData("brawlline sim: no option '--sed'; did you mean '--seed'? See brawlline sim --help", "sim", "--scene", "Home", "--frames", "3", "--sed", "3")]
    [InlineData("brawlline: no command 'frobnicate'; the commands are sim, replay, bench. See brawlline --help", "frobnicate")]
    [InlineData("brawlline sim: --frames takes a whole number, not 'abc'. See brawlline sim --help", "sim", "--scene", "Home", "--frames", "abc")]
    [InlineData("brawlline replay: replay needs FILE. See brawlline replay --help", "replay")]
    public void AMistakeIsOneLineNamingItAndTheNearestCommand(string expected, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        Assert.Equal(2, code);
        // Separate writers prove that nothing reaches standard output, and the exact comparison
        // below leaves no room for help text after the one line.
        Assert.Equal("", output.ToString());
        Assert.Equal(expected + Environment.NewLine, error.ToString());
    }

    /// <summary>
    /// Plain insert, delete and replace counting would give 2 for the swapped pair, so a swap needs
    /// its own case. Against no text at all, the distance is the word's length, five for bench.
    /// </summary>
    [Theory]
    [InlineData("sim", "simm", 1)]
    [InlineData("--seed", "--sede", 1)]   // two neighbours swapped are one slip
    [InlineData("bench", "", 5)]
    public void SlipsAreCountedAsEdits(string a, string b, int edits) => Assert.Equal(edits, CommandLineMistake.Distance(a, b));

    [Fact]
    public void NoCommandIsTakenForAGameStart()
    {
        // A command added later and forgotten here would have its runs open the game's log and settings.
        foreach (System.CommandLine.Command c in Program.BuildCommand().Subcommands)
            Assert.False(Program.StartsTheGame(new[] { c.Name }), c.Name);
    }
}

/// <summary>
/// StartClock is static, so its marks are shared with whatever else runs in the process.
/// </summary>
[Collection(BrawlLine.Tests.Game.GameCollection.Name)]
public class StartReportTests
{
    [Fact]
    public void TheBenchReadsBackEveryPhaseTheGameReports()
    {
        // The spaces check that ParsePhase does not cut a name at its first blank. The GUID lets
        // Single find one line even when other phases have been marked.
        string name = "a phase with spaces " + Guid.NewGuid().ToString("N");
        StartClock.Mark(name);
        string report = StartClock.Report();
        string line = report.Split('\n').Single(l => l.Contains(name, StringComparison.Ordinal));
        var parsed = BrawlLine.Desktop.Bench.RenderBenchmarks.ParsePhase(line);
        Assert.NotNull(parsed);
        Assert.Equal(name, parsed.Value.name);
        Assert.InRange(parsed.Value.at, 0, 1e9);
        Assert.True(parsed.Value.methods > 0);
        // The report must end with this line and its newline. The number needs a point and one
        // decimal, so a decimal comma would fail.
        Assert.Matches(@"(^|\n)first_frame_ms \d+\.\d\n$", report);
    }
}

[Collection(BrawlLine.Tests.Game.GameCollection.Name)]
public class VersionOnScreenTests
{
    [Fact]
    public void TheHomeScreenShowsTheVersion()
    {
        using var rig = new BrawlLine.Tests.Game.GameRig();
        // The scene must be loaded before Find, which looks up the label by name; a missing label
        // or component ends the test with a null reference.
        rig.Engine.LoadSceneNow(BrawlLine.Game.Scenes.BrawlGame.Home);
        UiText shown = rig.Engine.Find("version")!.GetComponent<UiText>()!;
        Assert.Equal("v" + AppInfo.Version, shown.Text);
    }

    [Fact]
    public void TheSceneNamesKnownBeforeAnEngineAreTheEnginesScenes()
    {
        using var rig = new BrawlLine.Tests.Game.GameRig();
        // One list can be read without an engine and the other comes from a built one; a scene
        // present in only one of them fails here.
        Assert.Equal(BrawlLine.Game.Scenes.BrawlGame.SceneNames, rig.Engine.SceneNames);
    }
}

public class IconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void TheTileIsOpaqueInsideAndClearAtTheCorners(int size)
    {
        // One pixel's width in tile units, where the tile runs from 0 to 1. Half of it is the
        // centre of the corner pixel: 0.03125 at size 16.
        float px = 1f / size;
        Assert.Equal(0f, GameIcon.Shade(0.5f * px, 0.5f * px, px).W);
        // Near the edge but still solid: at size 16 a pixel is 0.0625 wide, so 0.9 lies 1.6 pixels
        // from the far side and alpha must be exactly 1.
        Assert.Equal(1f, GameIcon.Shade(0.5f, 0.9f, px).W);
        // The fist is white on the orange tile.
        System.Numerics.Vector4 fist = GameIcon.Shade(0.6f, 0.585f, px);
        // Colours are checked by bounds, not exact values, so the shading may vary a little; the
        // vector is printed on failure.
        Assert.True(fist.X > 0.85f && fist.Y > 0.8f && fist.Z > 0.75f, fist.ToString());
        System.Numerics.Vector4 tile = GameIcon.Shade(0.2f, 0.25f, px);
        Assert.True(tile.X > 0.8f && tile.Z < 0.4f, tile.ToString());
    }

    [Fact]
    public void TheDesktopEntryNamesTheProgramAndTheIcon()
    {
        string e = GameIcon.DesktopEntry("/opt/games/brawlline/brawlline", "brawlline");
        Assert.StartsWith("[Desktop Entry]\n", e);
        // The newlines on both sides make this match a whole line, so quotes around a path that
        // needs none would fail.
        Assert.Contains("\nExec=/opt/games/brawlline/brawlline\n", e);
        Assert.Contains("\nIcon=brawlline\n", e);
        Assert.Contains("\nType=Application\n", e);
        Assert.Contains("\nCategories=Game;", e);
    }

    [Fact]
    public void TheWindowsIconHoldsEverySizeAsPng()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brawlline-ico-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Stand-ins with a PNG header's size fields: 16 and 256 pixels square.
            var pngs = new List<string>();
            foreach (int side in new[] { 16, 256 })
            {
                var b = new byte[40];
                b[0] = 0x89;
                // A PNG keeps its width as a big-endian number at bytes 16 to 19, so 256 is
                // written as 0, 0, 1, 0. The height field after it stays zero, so WriteIco has
                // only the width to go by.
                b[16] = (byte)(side >> 24); b[17] = (byte)(side >> 16); b[18] = (byte)(side >> 8); b[19] = (byte)side;
                string f = Path.Combine(dir, side + ".png");
                File.WriteAllBytes(f, b);
                pngs.Add(f);
            }
            string ico = Path.Combine(dir, "x.ico");
            GameIcon.WriteIco(pngs, ico);
            byte[] d = File.ReadAllBytes(ico);
            // Three little-endian 16-bit fields: reserved 0, type 1 for an icon, and a count of 2.
            // The 16-byte entries follow from byte 6.
            Assert.Equal(new byte[] { 0, 0, 1, 0, 2, 0 }, d[..6]);
            Assert.Equal(16, d[6]);                       // the first entry's width
            Assert.Equal(0, d[6 + 16]);                   // 256 is written as 0
            // An entry keeps its image's offset at byte 12. The directory ends at 6 + 2 * 16 = 38,
            // where the first image starts; the second follows 40 bytes later at 78, and the file
            // ends at 118 with no padding.
            Assert.Equal(6 + 32, BitConverter.ToInt32(d, 6 + 12));
            Assert.Equal(6 + 32 + 40, BitConverter.ToInt32(d, 6 + 16 + 12));
            Assert.Equal(6 + 32 + 80, d.Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A space or a dollar sign calls for quotes. The dollar sign gets two backslashes in the file
    /// because the entry's string escapes are undone before the quoting is, and a percent sign is
    /// doubled because a single one starts a field code.
    /// </summary>
    [Theory]
    [InlineData("/home/p/brawlline", "/home/p/brawlline")]
    [InlineData("/home/p/My Games/brawlline", "\"/home/p/My Games/brawlline\"")]
    [InlineData("/home/p/$x/100%/brawlline", "\"/home/p/\\\\$x/100%%/brawlline\"")]
    public void PathsAreQuotedAsDesktopEntriesWantThem(string path, string expected) =>
        Assert.Equal(expected, GameIcon.ExecQuote(path));
}

public class DriverWarmUpTests
{
    /// <summary>
    /// Both place and name count. A driver's name under /tmp or a home folder is refused, and so
    /// are libc and README inside the system folders. The path with .. starts with /usr/lib but
    /// leads out of it, so a prefix test alone is not enough, and a bare file name is refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libgallium-24.2.8-1.so", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libnvidia-glcore.so.550.120", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)]
    [InlineData("/home/p/.local/state/brawlline/libGLX_evil.so", false)]
    [InlineData("/tmp/swrast_dri.so", false)]
    [InlineData("/usr/lib/../../tmp/libGLX_mesa.so.0", false)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libc.so.6", false)]
    [InlineData("/usr/lib/x86_64-linux-gnu/dri/README", false)]
    [InlineData("libGLX_mesa.so.0", false)]
    public void OnlyTheSystemsDriverLibrariesAreLoadedAhead(string path, bool driver) =>
        Assert.Equal(driver, BrawlLine.Desktop.Window.DriverWarmUp.IsDriverLibrary(path));

    [Fact]
    public void TheNoteListsEachMappedDriverLibraryOnceInTheOrderMet()
    {
        // Lines in the form of Linux's /proc maps: addresses, rights, offset, device, inode, then
        // an optional path. The first two map the same file and must give one entry. The anonymous
        // and [heap] lines name no file, and the last path contains a space and lies outside the
        // system folders.
        string[] maps =
        {
            "7f00a000-7f00b000 r--p 00000000 08:01 101 /usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0",
            "7f00b000-7f00c000 r-xp 00001000 08:01 101 /usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0",
            "7f00c000-7f00d000 rw-p 00000000 00:00 0 ",
            "7f00d000-7f00e000 r--p 00000000 08:01 102 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
            "7f00e000-7f00f000 r--p 00000000 08:01 103 /usr/lib/x86_64-linux-gnu/libc.so.6",
            "7f00f000-7f010000 rw-p 00000000 00:00 0 [heap]",
            "7f010000-7f011000 r--p 00000000 08:01 104 /opt/some app/libGLX_other.so.0",
        };
        // Sorting would put the dri path first, so this order also shows that the libraries stay
        // as they were met.
        Assert.Equal(new[] { "/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so" },
            BrawlLine.Desktop.Window.DriverWarmUp.DriverLibraries(maps));
    }

    [Fact]
    public void ANoteIsReadAsAHintOnly()
    {
        // The note mixes line endings and holds a vanished file, a path outside the system
        // folders, a blank line and a repeat; only one path may survive.
        string note = "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so\r\n/usr/lib/gone/libGLX_mesa.so.0\n/tmp/libGLX_evil.so\n\n/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so\n";
        // The callback reports only the /gone/ path as unreadable, so the /tmp path must be
        // dropped by the driver-library rule, applied again when the note is read.
        Assert.Equal(new[] { "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so" },
            BrawlLine.Desktop.Window.DriverWarmUp.Readable(note, p => !p.Contains("/gone/", StringComparison.Ordinal)));
    }
}

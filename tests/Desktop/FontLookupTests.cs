/*
 * Checks which files FontLookup.Candidates offers as the main font on Linux, Windows and macOS,
 * and in what order, then how FontSet behaves without a usable face and which letters it loads
 * together. FakeFontSystem stands for the machine: the look-up asks it for fontconfig's answer and
 * for each file's existence, and AskedPattern shows afterwards whether fontconfig was asked. A
 * path that fontconfig names must also be added to Files, or it counts as vanished.
 */
using BrawlLine.Desktop.Rendering;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Desktop;

/// <summary>A machine as the font look-up sees it: which files exist and what fontconfig answers.</summary>
internal sealed class FakeFontSystem : IFontSystem
{
    /// <summary>
    /// With this and IsMacOS both left false, the tests expect the Linux way of looking.
    /// </summary>
    public bool IsWindows { get; init; }
    public bool IsMacOS { get; init; }
    public string? WindowsFontsFolder { get; init; }
    public string? Home { get; init; } = "/home/p";
    /// <summary>
    /// Paths are compared by exact case, so a file added as ".TTF" is not found as ".ttf".
    /// </summary>
    public HashSet<string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>fontconfig's sorted answer; null when fc-match is not there.</summary>
    public List<string>? Fontconfig { get; init; }

    /// <summary>
    /// Stays null until fontconfig is asked, and then holds the latest pattern only.
    /// </summary>
    public string? AskedPattern { get; private set; }

    public IReadOnlyList<string>? FontconfigMatches(string pattern)
    {
        // Noted before the answer, so the pattern is known even when the answer is null or empty.
        AskedPattern = pattern;
        return Fontconfig;
    }

    /// <summary>
    /// Looks only in the set above; the real disk plays no part.
    /// </summary>
    public bool FileExists(string path) => Files.Contains(path);
}

public class FontLookupTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    [Fact]
    public void OnLinuxFontconfigsFaceComesFirstWhateverItsFamily()
    {
        var sys = new FakeFontSystem { Fontconfig = new() { "/usr/share/fonts/opentype/cantarell/Cantarell-Bold.otf", "/usr/share/fonts/x/Other.ttf" } };
        sys.Files.Add("/usr/share/fonts/opentype/cantarell/Cantarell-Bold.otf");
        sys.Files.Add("/usr/share/fonts/x/Other.ttf");
        List<FontCandidate> c = FontLookup.Candidates(sys);
        Assert.Equal("sans-serif:bold", sys.AskedPattern);
        // Both files exist, so this also fixes that fontconfig's own order is kept and nothing is
        // added after it.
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
        // Only "/f/gone.ttf" is missing here. The collection and the bitmap font fall out by their
        // endings and "relative.ttf" because its path is not rooted, while the upper-case ".TTF"
        // is accepted.
        sys.Files.UnionWith(new[] { "/f/NotoSansCJK-Bold.ttc", "/f/helvB12.pcf.gz", "/f/Liberation-Bold.TTF", "relative.ttf" });
        Assert.Equal(new[] { "/f/Liberation-Bold.TTF" }, FontLookup.Candidates(sys).Select(x => x.Path));
    }

    [Fact]
    public void WithoutFontconfigTheWellKnownFilesAreTried()
    {
        // Null means that there is no fontconfig to ask, which is a different case from an empty
        // answer.
        var sys = new FakeFontSystem { Fontconfig = null };
        sys.Files.Add("/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf");
        FontCandidate only = Assert.Single(FontLookup.Candidates(sys));
        Assert.Equal("/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", only.Path);
        Assert.Equal("a well-known path", only.How);
    }

    [Fact]
    public void AFaceFoundTwiceIsOfferedOnce()
    {
        var sys = new FakeFontSystem { Fontconfig = new() { DejaVu } };
        sys.Files.Add(DejaVu);
        FontCandidate only = Assert.Single(FontLookup.Candidates(sys));
        // The file keeps the label of the way that found it first.
        Assert.Equal("fontconfig", only.How);
    }

    [Fact]
    public void NothingAtAllGivesNoCandidates()
    {
        // The three empty cases are a fontconfig that knows no font, no fontconfig at all, and a
        // Windows without a known fonts folder. Each must give an empty list, not an exception.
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
        // DejaVu exists and fontconfig would name it, yet it must not turn up: in the last case,
        // with neither Windows face there, the joined text is empty.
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
        // This file exists as well but is not expected, so a Mac that has its own font is offered
        // nothing from the Linux paths.
        sys.Files.Add(DejaVu);
        FontCandidate only = Assert.Single(FontLookup.Candidates(sys));
        Assert.Equal("/Library/Fonts/Arial Bold.ttf", only.Path);
    }

    [Fact]
    public void WithNoFaceTheBuiltInFontIsUsedAndSaidOnce()
    {
        // Both font sets below share this log, which is what lets the last check count notices
        // over the two of them.
        var log = new Log { Console = false };
        using var temp = new TempFolder("notafont");
        string junk = temp.At("junk.ttf");
        File.WriteAllText(junk, "this is no font");
        // The candidate exists but cannot be read as a font. That must end in no font path, just
        // like the empty list of the second set.
        using (var fonts = new FontSet(log, new FontFile(new() { new FontCandidate(junk, "test") })))
            Assert.Null(fonts.FontPath);
        using (var again = new FontSet(log, new FontFile(new())))
            Assert.Null(again.FontPath);
        Assert.Contains(log.Recent, l => l.Contains(junk) && l.Contains("could not be read as a font"));
        // Two sets went without a face, yet the log may hold one notice only.
        Assert.Single(log.Notices, n => n.Contains("built-in font"));
    }

    [Theory]
    [InlineData(0x416, 0x400, 0x4FF)]   // a Cyrillic letter brings in Cyrillic
    [InlineData(0x3B1, 0x370, 0x3FF)]   // Greek
    [InlineData(0x142, 0x100, 0x17F)]   // Polish ł: Latin Extended-A
    [InlineData(0x5D0, 0x580, 0x5FF)]   // anything else by its run of 128
    public void ALetterBringsInItsBlock(int cp, int from, int to)
    {
        List<int> block = FontSet.BlockOf(cp).ToList();
        Assert.Contains(cp, block);
        // This sets the outer limits only; a block may have gaps. For 0x5D0 the run of 128 starts
        // at 11 × 128 = 0x580 and ends at 0x5FF.
        Assert.All(block, c => Assert.InRange(c, from, to));
    }

    [Fact]
    public void BlocksLeaveOutCombiningMarksAndControls()
    {
        List<int> cyrillic = FontSet.BlockOf(0x416).ToList();
        // 0x489 and 0x483 both lie between 0x400 and 0x4FF, so they are missing because they were
        // filtered out and not because the block ends before them.
        Assert.DoesNotContain(0x489, cyrillic);   // a combining sign the loader cannot size
        Assert.DoesNotContain(0x483, cyrillic);
        // Even the character asked for is left out of its own block when it is a control.
        Assert.DoesNotContain(0x85, FontSet.BlockOf(0x85).ToList());
        Assert.Contains(0xE9, FontSet.StartSmall());
        Assert.DoesNotContain(0xE9, FontSet.StartLarge());
    }
}

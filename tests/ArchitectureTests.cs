using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace BrawlLine.Tests;

public partial class ArchitectureTests
{
    private static string RepoRoot() => Repository.Root();

    /// <summary>
    /// Forward slashes on every platform let the tests compare and split paths as plain text.
    /// </summary>
    private static string Relative(string path) => Path.GetRelativePath(RepoRoot(), path).Replace('\\', '/');

    /// <summary>The source files under <paramref name="folder"/>, build output left out.</summary>
    private static IEnumerable<string> SourceFiles(string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(RepoRoot(), folder), pattern, SearchOption.AllDirectories)
            .Where(f => !Relative(f).Split('/').Any(part => part is "bin" or "obj"));

    [Fact]
    public void OnlyTheDesktopProjectReferencesRaylib()
    {
        string[] projects = SourceFiles("src", "*.csproj").Concat(SourceFiles("tests", "*.csproj")).Select(Relative)
            .Where(p => p != "src/Desktop/Desktop.csproj").Order(StringComparer.Ordinal).ToArray();
        // Guards against an empty pass: if the search found no projects, the loop below would
        // check nothing and still succeed.
        Assert.Superset(new HashSet<string> { "src/Engine/Engine.csproj", "src/Game/Game.csproj", "tests/Tests.csproj" }, projects.ToHashSet());
        foreach (string project in projects)
        {
            XDocument doc = XDocument.Load(Path.Combine(RepoRoot(), project));
            IEnumerable<string> packages = doc.Descendants("PackageReference").Select(e => (string?)e.Attribute("Include") ?? "");
            Assert.DoesNotContain(packages, p => p.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        }
    }

    [Theory]
    [InlineData("BrawlLine.Engine", new[] { "BrawlLine.Game", "brawlline" })]
    [InlineData("BrawlLine.Game", new[] { "brawlline" })]
    public void HeadlessAssembliesLinkNeitherRaylibNorTheLayersAboveThem(string assembly, string[] above)
    {
        string[] refs = Assembly.Load(assembly).GetReferencedAssemblies().Select(r => r.Name!).ToArray();
        Assert.DoesNotContain(refs, r => r.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(refs.Intersect(above));
    }

    /// <summary>Component classes keep the lower-case names the scenes and saved files use; the naming rules
    /// are switched off for them by one glob in .editorconfig, which must cover every folder that holds one.</summary>
    [Fact]
    public void EveryFolderWithLowerCaseComponentNamesIsExemptInEditorConfig()
    {
        string config = File.ReadAllText(Path.Combine(RepoRoot(), ".editorconfig"));
        Match glob = Regex.Match(config, @"^\[src/Game/\{(?<dirs>[^}]+)\}/\*\*\.cs\]", RegexOptions.Multiline);
        Assert.True(glob.Success, ".editorconfig names the component folders of src/Game");
        HashSet<string> exempt = glob.Groups["dirs"].Value.Split(',').Select(d => d.Trim()).ToHashSet();

        var lowerCase = new Regex(@"^\s*(public|internal)\s+(sealed\s+|static\s+|partial\s+)*class\s+([a-z]\w*|\w*_\w*)\b", RegexOptions.Multiline);
        // Only the first folder counts: "Menu/Parts/a.cs" is looked up as "Menu". A matching file
        // directly in src/Game has no folder to exempt, so it is reported too.
        string[] uncovered = SourceFiles("src/Game", "*.cs")
            .Where(f => lowerCase.IsMatch(File.ReadAllText(f)))
            .Select(f => Relative(f)["src/Game/".Length..])
            .Where(rel => !rel.Contains('/') || !exempt.Contains(rel[..rel.IndexOf('/')]))
            .ToArray();
        Assert.Empty(uncovered);
    }

    /// <summary>README's Layout is the map a newcomer reads first: every folder of the three projects is named in
    /// its project's entry there, so a folder added later and left off the map fails here.</summary>
    [Fact]
    public void EveryFolderUnderSrcIsNamedInTheReadmesLayout()
    {
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md")).ReplaceLineEndings("\n");
        Match layout = Regex.Match(readme, @"^## Layout\n(?<body>.*?)(?=^## |\z)", RegexOptions.Multiline | RegexOptions.Singleline);
        Assert.True(layout.Success, "README has a Layout section");
        // An entry is the indented line that starts with a project's path and the indented lines under it.
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        string? current = null;
        foreach (string line in layout.Groups["body"].Value.Split('\n'))
        {
            Match head = Regex.Match(line, @"^    (?<project>src/\w+|tests/)\s");
            if (head.Success) entries[current = head.Groups["project"].Value] = "";
            else if (!line.StartsWith("    ", StringComparison.Ordinal)) current = null;
            if (current is not null) entries[current] += line + "\n";
        }

        var missing = new List<string>();
        foreach (string project in Directory.GetDirectories(Path.Combine(RepoRoot(), "src")))
        {
            string name = "src/" + Path.GetFileName(project);
            if (!entries.TryGetValue(name, out string? entry))
            {
                missing.Add(name);
                continue;
            }
            foreach (string dir in Directory.EnumerateDirectories(project, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(project, dir).Replace('\\', '/');
                if (rel.Split('/').Any(part => part is "bin" or "obj")) continue;
                if (!Regex.IsMatch(entry, @"(?<![\w/])" + Regex.Escape(rel) + "/")) missing.Add(name + "/" + rel);
            }
        }
        Assert.Empty(missing);
    }

    /// <summary>Core is what the engine's other rooms stand on. Only the engine itself (GameEngine's files) and the
    /// component's shortcuts to the engine's services put the sound, UI and input rooms together; every other file
    /// of Core (objects, transforms, scenes, time, the log) names none of their types, so it can be read and
    /// tested without them.</summary>
    [Fact]
    public void CoreNamesTheSoundUiAndInputRoomsOnlyWhereTheEngineIsPutTogether()
    {
        var declared = new Regex(@"^(public|internal)\s+(sealed\s+|static\s+|abstract\s+|readonly\s+|partial\s+|record\s+)*(class|struct|record|enum|interface)\s+(?<name>\w+)", RegexOptions.Multiline);
        HashSet<string> roomTypes = new[] { "src/Engine/Audio", "src/Engine/Ui", "src/Engine/Input" }
            .SelectMany(room => SourceFiles(room, "*.cs"))
            .SelectMany(f => declared.Matches(File.ReadAllText(f)).Select(m => m.Groups["name"].Value))
            .ToHashSet(StringComparer.Ordinal);
        Assert.Contains("AudioSystem", roomTypes);
        Assert.Contains("UiSystem", roomTypes);
        Assert.Contains("OnScreenInput", roomTypes);

        // A name in code, not in a comment or a text, nor a member reached through a dot (a pair's .Key).
        var word = new Regex(@"(?<![\w.])\w+\b");
        string[] found = SourceFiles("src/Engine/Core", "*.cs")
            .Where(f => Path.GetFileName(f) is not "Component.cs" && !Path.GetFileName(f).StartsWith("GameEngine", StringComparison.Ordinal))
            .SelectMany(f => word.Matches(Regex.Replace(File.ReadAllText(f), @"//.*|""(\\.|[^""\\\n])*""", ""))
                .Select(m => m.Value).Where(roomTypes.Contains).Distinct().Select(t => Relative(f) + " names " + t))
            .ToArray();
        Assert.Empty(found);
    }
}

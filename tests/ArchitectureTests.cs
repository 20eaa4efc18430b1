using System.Reflection;
using System.Xml.Linq;

namespace BrawlLine.Tests;

public class ArchitectureTests
{
    private static string RepoRoot()
    {
        string? d = AppContext.BaseDirectory;
        while (d is not null && !File.Exists(Path.Combine(d, "BrawlLine.sln"))) d = Path.GetDirectoryName(d);
        return d ?? throw new InvalidOperationException("repository root not found");
    }

    [Theory]
    [InlineData("src/Engine/Engine.csproj")]
    [InlineData("src/Game/Game.csproj")]
    [InlineData("tests/Tests.csproj")]
    public void OnlyTheDesktopProjectReferencesRaylib(string project)
    {
        XDocument doc = XDocument.Load(Path.Combine(RepoRoot(), project));
        IEnumerable<string> packages = doc.Descendants("PackageReference").Select(e => (string?)e.Attribute("Include") ?? "");
        Assert.DoesNotContain(packages, p => p.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void DesktopProjectReferencesRaylib()
    {
        XDocument doc = XDocument.Load(Path.Combine(RepoRoot(), "src/Desktop/Desktop.csproj"));
        Assert.Contains(doc.Descendants("PackageReference"), e => (string?)e.Attribute("Include") == "Raylib-cs");
    }

    [Theory]
    [InlineData("BrawlLine.Engine")]
    [InlineData("BrawlLine.Game")]
    public void HeadlessAssembliesDoNotLinkRaylib(string assembly)
    {
        AssemblyName[] refs = Assembly.Load(assembly).GetReferencedAssemblies();
        Assert.DoesNotContain(refs, r => r.Name!.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }
}

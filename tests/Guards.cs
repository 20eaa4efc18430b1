using Xunit.Abstractions;
using Xunit.Sdk;

namespace BrawlLine.Tests;

/// <summary>
/// Marks a test written against a fault the game once had, and names the fault. Such tests carry the traits
/// Category=Guard and Guards=the fault: <c>dotnet test --filter Category=Guard</c> runs them all.
/// </summary>
[TraitDiscoverer("BrawlLine.Tests.GuardsDiscoverer", "BrawlLine.Tests")]
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class GuardsAttribute(string fault) : Attribute, ITraitAttribute
{
    public string Fault { get; } = fault;
}

public sealed class GuardsDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute)
    {
        yield return new("Category", "Guard");
        yield return new("Guards", traitAttribute.GetConstructorArguments().FirstOrDefault() as string ?? "");
    }
}

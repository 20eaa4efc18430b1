namespace BrawlLine.Tests;

/// <summary>The repository the tests were built from, for tests that read its sources, README or build files.</summary>
internal static class Repository
{
    public static string Root()
    {
        string? d = AppContext.BaseDirectory;
        while (d is not null && !File.Exists(Path.Combine(d, "BrawlLine.sln"))) d = Path.GetDirectoryName(d);
        return d ?? throw new InvalidOperationException("no repository root above the tests");
    }

    public static string At(params string[] parts) => Path.Combine([Root(), .. parts]);
}

namespace BrawlLine.Desktop.Bench;

public static class BenchCommand
{
    /// <summary>The window's start figures alone (they also end the drawing figures).</summary>
    public const string Startup = "startup";

    /// <param name="only">Groups of figures to measure; null or empty measures them all (and the drawing with <paramref name="render"/>).</param>
    public static int Run(TextWriter output, bool render = false, IReadOnlyCollection<string>? only = null)
    {
        var kept = new Goals.Keeping(output);
        int code = Figures(kept, render, only);
        Goals.Report(kept.Text, Console.Error);
        return code;
    }

    private static int Figures(TextWriter output, bool render, IReadOnlyCollection<string>? only)
    {
        if (only is { Count: > 0 })
        {
            string[] unknown = only.Where(g => !Benchmarks.Groups.Contains(g) && g is not ("render" or Startup)).ToArray();
            if (unknown.Length > 0)
            {
                Console.Error.WriteLine($"bench: no such group {string.Join(", ", unknown)}; the groups are {string.Join(", ", Benchmarks.Groups)}, render, {Startup}");
                return 2;
            }
            render |= only.Contains("render");
            if (only.Any(g => g is not ("render" or Startup)))
            {
                int code = Benchmarks.RunAll(output, only);
                if (code != 0) return code;
            }
            // The drawing figures end with the window's start; alone, the start needs a display of its own.
            if (render) return RenderBenchmarks.RunAll(output);
            if (only.Contains(Startup)) return StartBenchmarks.FirstFrames(output);
            return 0;
        }
        int rc = Benchmarks.RunAll(output);
        if (rc != 0 || !render) return rc;
        return RenderBenchmarks.RunAll(output);
    }
}

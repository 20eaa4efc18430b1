namespace BrawlLine.Desktop.Bench;

public static class BenchCommand
{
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
            string[] unknown = only.Where(g => !Benchmarks.Groups.Contains(g) && g != "render").ToArray();
            if (unknown.Length > 0)
            {
                Console.Error.WriteLine($"bench: no such group {string.Join(", ", unknown)}; the groups are {string.Join(", ", Benchmarks.Groups)}, render");
                return 2;
            }
            render |= only.Contains("render");
            if (only.Any(g => g != "render"))
            {
                int code = Benchmarks.RunAll(output, only);
                if (code != 0 || !render) return code;
            }
            return RenderBenchmarks.RunAll(output);
        }
        int rc = Benchmarks.RunAll(output);
        if (rc != 0 || !render) return rc;
        return RenderBenchmarks.RunAll(output);
    }
}

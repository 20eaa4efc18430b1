namespace BrawlLine.Desktop.Bench;

public static class BenchCommand
{
    public static int Run(TextWriter output, bool render = false)
    {
        int rc = Benchmarks.RunAll(output);
        if (rc != 0 || !render) return rc;
        return RenderBenchmarks.RunAll(output);
    }
}

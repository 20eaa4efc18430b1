namespace BrawlLine.Desktop.Bench;

public static class BenchCommand
{
    public static int Run(TextWriter output)
    {
        return Benchmarks.RunAll(output);
    }
}

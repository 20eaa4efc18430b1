/*
 * Marks one start phase, then checks that the bench's parser recovers its name, time and method
 * count from the report's text.
 */
using BrawlLine.Desktop.Window;

namespace BrawlLine.Tests.Desktop;

[Collection(BrawlLine.Tests.Game.GameCollection.Name)]
public class StartReportTests
{
    [Fact]
    public void TheBenchReadsBackEveryPhaseTheGameReports()
    {
        // A fresh GUID keeps Single from matching another phase's line, and the spaces show that
        // the name is not cut at blanks.
        string name = "a phase with spaces " + Guid.NewGuid().ToString("N");
        StartClock.Mark(name);
        string report = StartClock.Report();
        string line = report.Split('\n').Single(l => l.Contains(name, StringComparison.Ordinal));
        var parsed = BrawlLine.Desktop.Bench.StartBenchmarks.ParsePhase(line);
        Assert.NotNull(parsed);
        Assert.Equal(name, parsed.Value.name);
        Assert.InRange(parsed.Value.at, 0, 1e9);
        Assert.True(parsed.Value.methods > 0);
        Assert.Matches(@"(^|\n)first_frame_ms \d+\.\d\n$", report);
    }
}

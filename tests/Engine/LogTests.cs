/*
 * Checks the log file: when it is moved aside to a ".1" copy, how text is written as single lines,
 * how two logs share one file, and what happens when writing fails. Most tests attach a log to a
 * file in a temporary folder, write some lines and read the file back. The log is disposed before
 * that reading, so that it has finished with the file.
 */
namespace BrawlLine.Tests.Engine;

public sealed class LogTests : IDisposable
{
    private readonly TempFolder _dir = new("log");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The file is 2001 bytes against a limit of 1000, so it is already over when attached. The
    /// earlier ".1" is there to show that the move overwrites it rather than failing.
    /// </summary>
    [Fact]
    public void ALogGrownPastItsLimitIsMovedAsideWhenOpenedAndTheOldCopyReplaced()
    {
        string path = Path.Combine(_dir, "brawlline.log");
        File.WriteAllText(path + ".1", "the copy before\n");
        File.WriteAllText(path, new string('x', 2000) + "\n");
        using (var log = new BrawlLine.Engine.Log { Console = false, RollBytes = 1000 })
        {
            log.AttachFile(path);
            log.Info("a new run");
        }
        Assert.StartsWith("xxxx", File.ReadAllText(path + ".1"));
        string now = File.ReadAllText(path);
        Assert.Contains("a new run", now);
        Assert.DoesNotContain("xxxx", now);
    }

    [Fact]
    public void ALongRunRollsItsLogAndKeepsWriting()
    {
        string path = Path.Combine(_dir, "brawlline.log");
        using (var log = new BrawlLine.Engine.Log { Console = false, RollBytes = 1000 })
        {
            log.AttachFile(path);
            for (int i = 0; i < 100; i++) log.Info("line " + i);
        }
        Assert.True(new FileInfo(path).Length < 1000);
        // A roll may come a little before the limit, when the next line would not fit; the 100
        // bytes allow for that.
        Assert.True(new FileInfo(path + ".1").Length >= 1000 - 100);
        // The newest line must be in the current file, not in the copy moved aside.
        Assert.Contains("line 99", File.ReadAllText(path));
    }

    [Fact]
    public void ASmallLogIsAppendedTo()
    {
        string path = Path.Combine(_dir, "brawlline.log");
        File.WriteAllText(path, "earlier run\n");
        using (var log = new BrawlLine.Engine.Log { Console = false })
        {
            log.AttachFile(path);
            log.Info("this run");
        }
        // Only the first line is compared, as the second holds this run's own entry.
        Assert.Equal(new[] { "earlier run" }, File.ReadAllLines(path).Take(1));
        Assert.False(File.Exists(path + ".1"));
    }
}

public sealed class LogLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brawlline-logline-" + Guid.NewGuid().ToString("N"));

    public LogLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still in use, must not
        // fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Guards("a --data-dir with a line break in it wrote a forged error line into the log")]
    [Theory]
    [InlineData("/tmp/x\n2027-01-01T00:00:00.000Z error FORGED", "/tmp/x\\n2027-01-01T00:00:00.000Z error FORGED")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("red \u001b[31mtext", "red \\u001B[31mtext")]
    [InlineData("name \u202Egnp.exe", "name \\u202Egnp.exe")]
    [InlineData("line\u2028separator\u0085next", "line\\u2028separator\\u0085next")]
    [InlineData("C:\\Users\\zoë\\brawlline", "C:\\Users\\zoë\\brawlline")]
    public void OutsideTextReachesTheLogAsOneLineWithItsControlsEscaped(string outside, string written)
    {
        string path = Path.Combine(_dir, "brawlline.log");
        using (var log = new BrawlLine.Engine.Log { Console = false })
        {
            log.AttachFile(path);
            log.Warn("saved progress cannot be written to " + outside);
        }
        string[] lines = File.ReadAllLines(path);
        // A break that got through as a real line feed or carriage return would make more than one
        // line here.
        string line = Assert.Single(lines);
        Assert.EndsWith(" warn saved progress cannot be written to " + written, line);
    }

    [Guards("two copies of the game on one log overwrote each other's lines")]
    [Fact]
    public void TwoWritersOnOneLogKeepEveryLineWhole()
    {
        string path = Path.Combine(_dir, "brawlline.log");
        const int Lines = 1500;
        // Two logs open on one file, as two copies of the game have it; some lines are longer than any buffer.
        void Writer(string who)
        {
            // With the limit this high no roll happens, so all lines stay in the one file that is
            // counted below.
            using var log = new BrawlLine.Engine.Log { Console = false, RollBytes = long.MaxValue };
            log.AttachFile(path);
            // Every seventh line carries 9000 letters and the rest at most 49. The number and the
            // closing "end" show a line that was cut or mixed with another.
            for (int i = 0; i < Lines; i++) log.Info($"{who} {i} {new string(who[0], i % 7 == 0 ? 9000 : i % 50)} end");
        }
        Parallel.Invoke(() => Writer("a"), () => Writer("b"));
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2 * Lines, lines.Length);
        foreach (string who in new[] { "a", "b" })
        {
            string[] mine = lines.Where(l => l.Contains($" info {who} ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(Lines, mine.Length);
            // Lines of the two writers may alternate in any way, but each writer's own must stay
            // in order: its line i is the i-th of those picked out.
            for (int i = 0; i < Lines; i++)
                Assert.EndsWith($" info {who} {i} {new string(who[0], i % 7 == 0 ? 9000 : i % 50)} end", mine[i]);
        }
    }

    /// <summary>
    /// Writes to this device fail for lack of space. None of the five Info calls may throw, and
    /// together they must leave a single notice, not one for each line.
    /// </summary>
    [Fact]
    public void ALogOnAFullDiskStopsWithOneNoticeAndTheGameGoesOn()
    {
        if (!File.Exists("/dev/full")) return; // a device that is always full: Linux only
        using var log = new BrawlLine.Engine.Log { Console = false };
        log.AttachFile("/dev/full");
        for (int i = 0; i < 5; i++) log.Info("line " + i);
        string notice = Assert.Single(log.Notices);
        Assert.Contains("the disk is full", notice);
    }
}

namespace BrawlLine.Tests.Engine;

public sealed class LogTests : IDisposable
{
    private readonly TempFolder _dir = new("log");

    public void Dispose() => _dir.Dispose();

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
        Assert.True(new FileInfo(path + ".1").Length >= 1000 - 100);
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
        Assert.Equal(new[] { "earlier run" }, File.ReadAllLines(path).Take(1));
        Assert.False(File.Exists(path + ".1"));
    }
}

namespace BrawlLine.Tests.Desktop;

/// <summary>A headless run without a data folder plays on a progress of its own and leaves the player's alone.</summary>
public sealed class HeadlessProgressTests : IDisposable
{
    private readonly TempFolder _home = new("headless");

    public void Dispose() => _home.Dispose();

    [Fact]
    [Guards("sim without --data-dir read and wrote the player's real saved progress")]
    public void SimWithoutADataFolderNeverTouchesThePlayersProgress()
    {
        string saved = Path.Combine(_home, "data", "brawlline");
        string script = Path.Combine(_home, "rich.txt");
        File.WriteAllText(script, "0 store.int coins 777777\n1 dump\n");

        string tmp = Path.Combine(_home, "tmp");
        Directory.CreateDirectory(tmp);
        var env = new Dictionary<string, string> { ["TMPDIR"] = tmp };

        (int code, string output) = WindowRig.RunWith(_home, env, "sim", "--scene", "Home", "--frames", "3", "--script", script);
        Assert.True(code == 0, output);
        Assert.Contains("777777", output);
        Assert.False(File.Exists(Path.Combine(saved, "progress.db")), "the run wrote a progress file where the player's is kept");

        // A second run starts from a fresh progress too: nothing of the first is left anywhere it reads.
        (int again, string second) = WindowRig.RunWith(_home, env, "sim", "--scene", "Home", "--frames", "3");
        Assert.True(again == 0, second);
        Assert.DoesNotContain("777777", second);
        // The run's own progress is deleted with it.
        Assert.Empty(Directory.GetDirectories(tmp, "brawlline-sim-*"));
    }
}

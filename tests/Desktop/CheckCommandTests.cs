/*
 * Gives the random-input and kill-loop checks a folder they cannot use or a negative count, and
 * expects a refusal: the bad-arguments code, one error line and no normal output. xUnit makes a
 * new instance for each case, so the constructor and Dispose wrap every case in a temporary folder
 * of its own.
 */
using BrawlLine.Desktop.Headless;

namespace BrawlLine.Tests.Desktop;

[Collection(BrawlLine.Tests.Game.GameCollection.Name)]
public sealed class CheckCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brawlline-check-" + Guid.NewGuid().ToString("N"));

    public CheckCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Guards("check random-input --out FILE and check kill-loop --data-dir FILE threw; negative counts were taken")]
    [Theory]
    [InlineData("random-input", "file", 10, "--out")]
    [InlineData("random-input", "under-file", 10, "--out")]
    [InlineData("random-input", "folder", -1, "--frames must be 0 or more")]
    [InlineData("kill-loop", "file", 1, "--data-dir")]
    [InlineData("kill-loop", "under-file", 1, "--data-dir")]
    [InlineData("kill-loop", "folder", -1, "--kills must be 0 or more")]
    public void ACheckRefusesABadFolderOrCountWithAMessage(string check, string place, int count, string message)
    {
        string file = Path.Combine(_dir, "hostname");
        File.WriteAllText(file, "a file, not a folder\n");
        // "file" names the file itself and "under-file" a path below it, so neither can become a
        // directory. "folder" is a usable path, which leaves the count of -1 as the one thing to
        // refuse.
        string dir = place switch { "file" => file, "under-file" => Path.Combine(file, "x"), _ => Path.Combine(_dir, "out") };
        var output = new StringWriter();
        var error = new StringWriter();
        int code = check == "random-input"
            ? CheckCommand.RandomInput(count, 1, dir, output, error)
            : CheckCommand.KillLoop(count, 1, dir, output, error);
        Assert.Equal(CheckCommand.BadArguments, code);
        // Single fails on a second non-empty line, so a stack trace after the message would not
        // pass.
        string said = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("brawlline check: ", said);
        Assert.Contains(message, said);
        Assert.Equal("", output.ToString());
    }
}

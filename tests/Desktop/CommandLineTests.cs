/*
 * Runs the desktop's command line inside the test process and checks its exit codes, help text and
 * version. Run builds the command, parses the arguments and invokes it with the output caught in a
 * string. The tests of Program.StartsTheGame skip Run and hand over raw arguments, since they ask
 * how a start is classified and not what it prints.
 */
using BrawlLine.Desktop;

namespace BrawlLine.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Output and errors go to one writer, so a test finds a message whichever stream it was
    /// written to.
    /// </summary>
    private static (int code, string output) Run(params string[] args)
    {
        var output = new StringWriter();
        System.CommandLine.ParseResult r = Program.BuildCommand().Parse(args);
        int code = r.Invoke(new System.CommandLine.InvocationConfiguration { Output = output, Error = output });
        return (code, output.ToString());
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("bot", 0)]
    [InlineData("human", 0)]
    [InlineData("robot", 1)]
    public void AutoplayTakesNoValueOrBotOrHuman(string? value, int expected)
    {
        var args = new List<string> { "sim", "--scene", "Home", "--frames", "1", "--autoplay" };
        // A null value leaves --autoplay as the last argument, which tests the bare flag.
        if (value is not null) args.Add(value);
        (int code, string output) = Run(args.ToArray());
        // An expected 1 stands for any non-zero exit code; the exact number is not checked.
        Assert.True(expected == 0 ? code == 0 : code != 0, $"exit {code}: {output}");
        if (expected != 0) Assert.Contains("'bot' or 'human'", output);
    }

    [Fact]
    public void VersionPrintsTheBuildsVersion()
    {
        (int code, string output) = Run("--version");
        Assert.Equal(0, code);
        // The one version the build sets, not a fallback of the runtime's.
        string set = System.Xml.Linq.XDocument.Load(Repository.At("Directory.Build.props")).Descendants("Version").Single().Value;
        // Single, above, throws unless the props file holds exactly one Version element. Trim
        // drops the line ending printed after the version.
        Assert.Equal(set, output.Trim());
    }

    [Fact]
    public void HelpListsTheModesTheFlagsAndWhereThingsAreKept()
    {
        (int code, string output) = Run("--help");
        Assert.Equal(0, code);
        foreach (string s in new[] { "--scene", "--data-dir", "--windowed", "--fullscreen", "--size", "--autoplay", "--screenshot", "--frames", "--version",
                     "sim", "bench", "replay", "--replay", "--ads", "--seed", "--dt", "--script", "--render", "progress.db", "settings.json", "brawlline.log", "screenshots", "%LOCALAPPDATA%", "start over" })
            Assert.Contains(s, output);
        // These two flags must stay out of the help text, though --report-bare-frame does change
        // the answer of StartsTheGame below.
        Assert.DoesNotContain("--report-first-frame", output);
        Assert.DoesNotContain("--report-bare-frame", output);
    }

    /// <summary>
    /// A command counts even behind an option: "--data-dir /tmp/x replay a.brlreplay" is no game
    /// start, while the same option beside "--scene Game" is one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--windowed", "--size", "1280x720")]
    [InlineData(true, "--scene", "Game", "--data-dir", "/tmp/x")]
    [InlineData(false, "--help")]
    [InlineData(false, "--windowed", "-h")]
    [InlineData(false, "--version")]
    [InlineData(false, "sim", "--scene", "Game", "--frames", "10")]
    [InlineData(false, "bench", "--only", "render")]
    [InlineData(false, "--data-dir", "/tmp/x", "replay", "a.brlreplay")]
    [InlineData(false, "--report-bare-frame", "--size", "1280x720")]
    public void TheSettingsAreReadEarlyOnlyForAGameStart(bool game, params string[] args) =>
        Assert.Equal(game, Program.StartsTheGame(args));

    /// <summary>
    /// The names come from the built command itself, so a new subcommand is tested here without a
    /// new case.
    /// </summary>
    [Fact]
    public void NoCommandIsTakenForAGameStart()
    {
        // A command added later and forgotten here would have its runs open the game's log and settings.
        foreach (System.CommandLine.Command c in Program.BuildCommand().Subcommands)
            Assert.False(Program.StartsTheGame(new[] { c.Name }), c.Name);
    }
}

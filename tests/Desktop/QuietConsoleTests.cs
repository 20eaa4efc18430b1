/*
 * Checks how log messages are routed by level: how a window-library trace level and its text
 * become a log level, and which lines reach the attached file and which reach standard error. The
 * routing test swaps Console.Error for a StringWriter, logs at four levels, and compares the file
 * with the captured text once the log is disposed.
 */
using BrawlLine.Desktop.Window;
using BrawlLine.Engine;
using Raylib_cs;

namespace BrawlLine.Tests.Desktop;

public class QuietConsoleTests
{
    /// <summary>
    /// The two Warning rows differ only in their text, so the level alone does not decide: the FONT
    /// message about a character's size drops to Info.
    /// </summary>
    [Theory]
    [InlineData(TraceLogLevel.Trace, "x", LogLevel.Debug)]
    [InlineData(TraceLogLevel.Debug, "x", LogLevel.Debug)]
    [InlineData(TraceLogLevel.Info, "GL: OpenGL device information", LogLevel.Info)]
    [InlineData(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device", LogLevel.Warn)]
    [InlineData(TraceLogLevel.Warning, "FONT: Character [0x00000489] size is bigger than expected font size", LogLevel.Info)]
    [InlineData(TraceLogLevel.Error, "x", LogLevel.Error)]
    [InlineData(TraceLogLevel.Fatal, "x", LogLevel.Error)]
    public void TheWindowLibrarysLevelsAreMapped(TraceLogLevel level, string text, LogLevel expected) =>
        Assert.Equal(expected, RaylibTrace.Map(level, text));

    [Fact]
    public void InfoGoesToTheFileOnlyAndWarningsAlsoToTheConsole()
    {
        using var dir = new TempFolder("log");
        var console = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is kept and put back in
        // the finally block even if a log call throws.
        TextWriter before = Console.Error;
        try
        {
            Console.SetError(console);
            using (var log = new Log())
            {
                log.AttachFile(Path.Combine(dir, "brawlline.log"));
                log.Info("st 0");
                log.Debug("chatter");
                log.Warn("the disk is full");
                log.Error("it broke");
            }
        }
        finally
        {
            Console.SetError(before);
        }
        string file = File.ReadAllText(Path.Combine(dir, "brawlline.log"));
        Assert.Contains("info st 0", file);
        Assert.Contains("warn the disk is full", file);
        Assert.Contains("error it broke", file);
        Assert.DoesNotContain("chatter", file);
        string shown = console.ToString();
        // The same line was found in the file above, so its absence here means Info is held back
        // from the console and not lost.
        Assert.DoesNotContain("st 0", shown);
        Assert.Contains("warn the disk is full", shown);
        Assert.Contains("error it broke", shown);
    }
}

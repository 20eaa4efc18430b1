/*
 * Feeds the headless run and the settings loader with paths and contents they must cope with:
 * devices, a pipe, a folder, an oversized file, a very long script and damaged settings. A bad
 * script ends the run with exit code 2 and a reason on the error writer, whereas bad settings give
 * the defaults and a reason in the log. Calls that might block run on another task against a time
 * limit. The remaining tests cover how files are replaced and how damaged copies are kept.
 */
using System.Diagnostics;
using BrawlLine.Desktop.Headless;
using BrawlLine.Desktop.Settings;
using BrawlLine.Engine;
using BrawlLine.Engine.Files;

namespace BrawlLine.Tests.Engine;

/// <summary>Files handed to the game that are not what they claim: each gets a plain message, never a hang or a flood.</summary>
// Runs the headless game (sim), whose statics other game tests share.
[Collection(BrawlLine.Tests.Game.GameCollection.Name)]
public class HostileFileTests : IDisposable
{
    private readonly TempFolder _dir = new("hostile");
    /// <summary>
    /// Kept off the console; the settings test reads the reasons back from its Recent lines.
    /// </summary>
    private readonly Log _log = new() { Console = false };

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>Names a hostile file of each kind; null where this machine cannot make one.</summary>
    private string? Make(string kind)
    {
        switch (kind)
        {
            // Reading this device never comes to an end, so code that reads a file whole would not
            // return.
            case "zero": return OperatingSystem.IsLinux() ? "/dev/zero" : null;
            case "urandom": return OperatingSystem.IsLinux() ? "/dev/urandom" : null;
            case "folder": return _dir;
            case "huge":
            {
                string p = Path.Combine(_dir, "huge.txt");
                // 300L << 20 is 314,572,800 bytes, set as a length without writing any content.
                using (var f = new FileStream(p, FileMode.Create)) f.SetLength(300L << 20); // sparse: costs no disk
                return p;
            }
            // Opening a pipe for reading normally waits until someone opens it for writing, and
            // nobody does here, so the kind must be recognised before the open.
            case "fifo":
            {
                if (!OperatingSystem.IsLinux()) return null;
                string p = Path.Combine(_dir, "pipe");
                using Process? mk = Process.Start(new ProcessStartInfo("mkfifo", p) { UseShellExecute = false });
                mk?.WaitForExit();
                // If mkfifo ran but made nothing, null lets the test end early.
                return File.Exists(p) ? p : null;
            }
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// The second value is a part of the message that both theories look for, so the script reader
    /// and the settings loader must word their reasons alike.
    /// </summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "zero", "not a regular file" },
        { "urandom", "not a regular file" },
        { "fifo", "not a regular file" },
        { "folder", "a folder" },
        { "huge", "too large" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task ScriptThatIsNotAFileIsRefusedWithItsReason(string kind, string reason)
    {
        string? path = Make(kind);
        if (path is null) return;
        var err = new StringWriter();
        var run = Task.Run(() => SimCommand.Run(new SimOptions("Home", 2, DataDir: _dir, ScriptFile: path), TextWriter.Null, err, _log));
        // WhenAny returns whichever task finishes first, so a blocked run fails after 20 seconds
        // instead of holding up the test run. It is not cancelled by this.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))) == run, "the run hung on the file");
        // The await also brings out any exception of the run, and err is read only after the run
        // has finished writing to it.
        Assert.Equal(2, await run);
        Assert.Contains(reason, err.ToString());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task SettingsThatAreNotAFileGiveTheDefaults(string kind, string reason)
    {
        string? path = Make(kind);
        if (path is null) return;
        var load = Task.Run(() => DesktopSettings.Load(path, _log));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, "loading hung on the file");
        // The two settings objects are compared through their JSON text.
        Assert.Equal(new DesktopSettings().ToJson(), (await load).ToJson());
        Assert.Contains(_log.Recent, l => l.Contains(reason));
    }

    /// <summary>
    /// The script holds 200,000 commands for frame 1 and as many comment lines. With inOrder false
    /// the dump for frame 3 stands first, so commands must be carried out by frame number, not by
    /// their place in the file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LongScriptRunsWhetherItsFramesAreInOrderOrNot(bool inOrder)
    {
        string p = Path.Combine(_dir, "long.txt");
        using (var w = new StreamWriter(p))
        {
            if (!inOrder) w.WriteLine("3 dump");
            for (int i = 0; i < 400_000; i++) w.WriteLine(i % 2 == 0 ? "1 axis joy_x 0.5" : "# a comment between the commands");
            w.WriteLine("2 dump");
            if (inOrder) w.WriteLine("3 dump");
        }
        var output = new StringWriter();
        var err = new StringWriter();
        Assert.True(SimCommand.Run(new SimOptions("Home", 5, DataDir: _dir, ScriptFile: p), output, err, _log) == 0, err.ToString());
        // Two dumps from the script and the one at the end, in frame order either way.
        string[] dumps = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Skips the opening character of each dump and takes the next nine, the length of
        // "frame":2 with its quotes. This works only while frame numbers have one digit.
        Assert.Equal(new[] { "\"frame\":2", "\"frame\":3", "\"frame\":5" }, dumps.Select(d => d[1..10]));
    }

    [Fact]
    public void EmptyDataFolderIsAnErrorNotTheRealSaveFolder()
    {
        var err = new StringWriter();
        // The refusal must come as exit code 2 with the option named, not as an exception.
        Assert.Equal(2, SimCommand.Run(new SimOptions("Home", 1, DataDir: ""), TextWriter.Null, err, _log));
        Assert.Contains("--data-dir", err.ToString());
    }

    [Fact]
    public void PowerSafeWriteReplacesTheFileAndLeavesNoTemporary()
    {
        string p = Path.Combine(_dir, "s.json");
        File.WriteAllText(p, "old");
        SafeFile.WriteAllBytes(p, "new"u8);
        Assert.Equal("new", File.ReadAllText(p));
        // Listing the whole folder shows any leftover, whatever name a temporary file might have.
        Assert.Equal(new[] { "s.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each text is broken JSON, so each Load sets the file aside. The second must pick a free
    /// name, since reusing ".damaged" would destroy the first copy.
    /// </summary>
    [Fact]
    public void SecondDamagedSettingsFileKeepsTheFirstCopy()
    {
        string p = Path.Combine(_dir, "settings.json");
        File.WriteAllText(p, "first damage {");
        DesktopSettings.Load(p, _log);
        File.WriteAllText(p, "second damage [");
        DesktopSettings.Load(p, _log);
        Assert.Equal("first damage {", File.ReadAllText(p + ".damaged"));
        Assert.Equal("second damage [", File.ReadAllText(p + ".damaged-2"));
    }
}

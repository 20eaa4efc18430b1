/*
 * Checks how desktop settings are loaded, saved and parsed, and how window sizes are read from
 * text. The tests go either through real files in a temporary folder, using Load and Save, or
 * straight to Parse, which reports each problem in a list. Whole settings are compared through
 * their JSON text, so a difference in any value that ToJson writes fails the test. The log is
 * shared with the code under test, and its recent lines show whether a fallback was reported.
 */
using BrawlLine.Desktop.Settings;
using BrawlLine.Desktop.Window;
using BrawlLine.Engine;

namespace BrawlLine.Tests.Desktop;

public class SettingsTests : IDisposable
{
    private readonly TempFolder _dir = new("settings");
    private readonly Log _log = new() { Console = false };

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Writes the one settings.json of this test, replacing an earlier one. Its name hides
    /// System.IO.File inside the class, which is why that type is written out in full.
    /// </summary>
    private string File(string text)
    {
        string p = Path.Combine(_dir, "settings.json");
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    [Fact]
    public void MissingFileGivesTheDefaultsAndSaysSo()
    {
        DesktopSettings s = DesktopSettings.Load(Path.Combine(_dir, "none.json"), _log);
        Assert.Equal(new DesktopSettings().ToJson(), s.ToJson());
        Assert.Contains(_log.Recent, l => l.Contains("no settings file"));
    }

    [Fact]
    public void SavedSettingsReadBackTheSame()
    {
        var s = new DesktopSettings { Mode = WindowMode.Fullscreen, Width = 1600, Height = 900, VSync = false, MaxFps = 144, MusicVolume = 0.3f, PauseOnFocusLoss = false };
        Assert.True(s.Keys.TrySet(ControlAction.Punch, Key.F, out _));
        // The test does not create "sub", so Save has to make the missing folder itself.
        string path = Path.Combine(_dir, "sub", "settings.json");
        Assert.True(s.Save(path, _log));
        DesktopSettings back = DesktopSettings.Load(path, _log);
        Assert.Equal(s.ToJson(), back.ToJson());
        Assert.Equal(Key.F, back.Keys[ControlAction.Punch]);
        // No temporary file may stay beside the settings after a successful save.
        Assert.False(System.IO.File.Exists(path + ".tmp"));
    }

    [Fact]
    public void SavingReplacesTheOldFileWhole()
    {
        // The old file is far longer than the new JSON, so writing over it without cutting it
        // short would leave a tail of x's. Three in a row are searched for, because a name such as
        // maxFps holds a single one.
        string path = File(new string('x', 5000));
        Assert.True(new DesktopSettings { Width = 1000 }.Save(path, _log));
        string text = System.IO.File.ReadAllText(path);
        Assert.DoesNotContain("xxx", text);
        Assert.Equal(1000, DesktopSettings.Load(path, _log).Width);
    }

    /// <summary>Files that are not settings at all: everything falls back, and a copy of the file is kept aside.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"width\": 1600")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"fullscreen\"")]
    [InlineData("\0\0\0garbage")]
    public void DamagedFileFallsBackToDefaultsAndIsKeptAside(string text)
    {
        // The rows cover empty text, an object cut short, valid JSON that is not an object, and
        // bytes that are not JSON.
        string path = File(text);
        DesktopSettings s = DesktopSettings.Load(path, _log);
        Assert.Equal(new DesktopSettings().ToJson(), s.ToJson());
        Assert.True(System.IO.File.Exists(path + ".damaged"));
        Assert.Contains(_log.Recent, l => l.Contains("could not be read as settings"));
    }

    /// <summary>One bad value: only that value falls back, the rest of the file is kept, and the log names it.</summary>
    [Theory]
    [InlineData("\"width\": 100", "width")]
    [InlineData("\"width\": 99999", "width")]
    [InlineData("\"width\": \"wide\"", "width")]
    [InlineData("\"width\": 1280.5", "width")]
    [InlineData("\"height\": -1", "height")]
    [InlineData("\"masterVolume\": 1.5", "masterVolume")]
    [InlineData("\"musicVolume\": -0.1", "musicVolume")]
    [InlineData("\"effectsVolume\": \"loud\"", "effectsVolume")]
    [InlineData("\"vsync\": 1", "vsync")]
    [InlineData("\"maxFps\": -30", "maxFps")]
    [InlineData("\"maxFps\": 100000", "maxFps")]
    [InlineData("\"pauseOnFocusLoss\": \"yes\"", "pauseOnFocusLoss")]
    [InlineData("\"windowMode\": \"maximised\"", "windowMode")]
    [InlineData("\"keys\": 5", "keys")]
    public void BadValueFallsBackAloneAndIsNamed(string bad, string name)
    {
        // The row is spliced in after a good value, for example { "showFps": true, "width": 100 }.
        // The text stays well-formed JSON, so damaged must be false and showFps must survive.
        var problems = new List<string>();
        DesktopSettings s = DesktopSettings.Parse("{ \"showFps\": true, " + bad + " }", problems, out bool damaged);
        Assert.False(damaged);
        Assert.True(s.ShowFps);
        Assert.Single(problems);
        Assert.StartsWith(name, problems[0]);
        // The expected settings are the defaults plus the one good value, which proves that the
        // bad one changed nothing else.
        var d = new DesktopSettings { ShowFps = true };
        Assert.Equal(d.ToJson(), s.ToJson());
    }

    /// <summary>
    /// A refused key leaves the action on its default, J for punch and K for kick. When both claim
    /// K, punch keeps it; kick's default is then taken, so kick gets J, which punch has given up.
    /// Key names ignore case, as "q" shows, and a number such as "3" is not accepted as one.
    /// </summary>
    [Theory]
    [InlineData("{ \"keys\": { \"punch\": \"X\" } }", ControlAction.Punch, Key.J)] // X is the fighter's own
    [InlineData("{ \"keys\": { \"kick\": \"Escape\" } }", ControlAction.Kick, Key.K)]
    [InlineData("{ \"keys\": { \"kick\": \"NoSuchKey\" } }", ControlAction.Kick, Key.K)]
    [InlineData("{ \"keys\": { \"kick\": \"3\" } }", ControlAction.Kick, Key.K)]
    [InlineData("{ \"keys\": { \"punch\": \"K\", \"kick\": \"K\" } }", ControlAction.Kick, Key.J)] // the first claim wins; the other gets the free default
    [InlineData("{ \"keys\": { \"block\": \"q\" } }", ControlAction.Block, Key.Q)]
    public void KeysFromTheFileAreCheckedLikeRebinding(string json, ControlAction action, Key expected)
    {
        var problems = new List<string>();
        DesktopSettings s = DesktopSettings.Parse(json, problems, out _);
        Assert.Equal(expected, s.Keys[action]);
        // Never one key for two actions, whatever the file says.
        Key[] bound = s.Keys.All.Select(a => a.key).Where(k => k != Key.None).ToArray();
        // Equal counts mean no key appears twice. Key.None is filtered out first, since several
        // actions may be unbound without clashing.
        Assert.Equal(bound.Length, bound.Distinct().Count());
    }

    /// <summary>
    /// Either case of the x and spaces around the text are accepted, and 320x240 is the smallest
    /// size allowed.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("1920X1080", 1920, 1080)]
    [InlineData(" 320x240 ", 320, 240)]
    public void SizesParse(string text, int w, int h)
    {
        Assert.True(SizeText.TryParse(text, out int pw, out int ph, out _));
        Assert.Equal((w, h), (pw, ph));
    }

    /// <summary>
    /// The rows 319x240 and 320x239 each miss the minimum by one pixel on one side. A number too
    /// large for an int, or null, must give false and a reason rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("1280x720x3")]
    [InlineData("-1280x720")]
    [InlineData("+1280x720")]
    [InlineData("1280.5x720")]
    [InlineData("319x240")]
    [InlineData("320x239")]
    [InlineData("16385x1000")]
    [InlineData("99999999999x720")]
    [InlineData("wide")]
    public void BadSizesAreRefusedWithAReason(string? text)
    {
        Assert.False(SizeText.TryParse(text, out _, out _, out string? why));
        Assert.False(string.IsNullOrEmpty(why));
    }
}

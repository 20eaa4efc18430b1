/*
 * Tests that run the built game in a child process and check what a player, a logout or a desktop
 * would see: exit codes, error lines, window properties, saved files and log. GameProcess starts
 * the game with its home inside a temporary folder and collects both streams, PrivateDisplay
 * supplies an X display, and XWindows polls that display until the game's window can be read. A
 * window test therefore creates the display first, then the game, waits for the window, and only
 * then signals the game or stops the server. DisplayCheckTests needs no process, since
 * FakeDisplaySystem answers for the machine, while NativeLibraryTests runs a copy of the game with
 * one library altered.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using BrawlLine.Desktop.Window;

namespace BrawlLine.Tests.Desktop;

/// <summary>A machine as the display check sees it.</summary>
internal sealed class FakeDisplaySystem : DisplayCheck.ISystem
{
    /// <summary>
    /// True by default, so a test reaches the display variables unless it switches this off.
    /// </summary>
    public bool UsesX11 { get; init; } = true;
    public Dictionary<string, string> Variables { get; } = new(StringComparer.Ordinal);

    /// <summary>The displays an X server answers on.</summary>
    public HashSet<string> Answering { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives null for a variable that was not added, while one added as "" comes back as "", so a
    /// check can tell unset from empty.
    /// </summary>
    public string? Variable(string name) => Variables.GetValueOrDefault(name);

    /// <summary>
    /// Null means the display opened; otherwise the text is the reason it did not.
    /// </summary>
    public string? TryOpenX(string display) => Answering.Contains(display) ? null : "nothing answers";
}

public class DisplayCheckTests
{
    /// <summary>
    /// A null display or wayland leaves that variable unset, and a null refused means a window is
    /// expected to open.
    /// </summary>
    [Theory]
    [InlineData(null, null, "there is no display: DISPLAY is not set")]
    [InlineData("", "wayland-0", "Wayland session offers no X display")]
    [InlineData(":9", null, "the display :9 cannot be opened")]   // nobody answers there
    [InlineData(":1", "wayland-0", null)]                          // Xwayland: the X display opens
    [InlineData(":1", null, null)]
    public void AWindowOpensOnlyWhereAnXDisplayAnswers(string? display, string? wayland, string? refused)
    {
        var sys = new FakeDisplaySystem();
        // With :1 as the sole answering display, the :9 row has a well-formed name and still must
        // be refused.
        sys.Answering.Add(":1");
        if (display is not null) sys.Variables["DISPLAY"] = display;
        if (wayland is not null) sys.Variables["WAYLAND_DISPLAY"] = wayland;
        string? why = DisplayCheck.WhyNoWindow(sys);
        if (refused is null)
        {
            Assert.Null(why);
            return;
        }
        Assert.NotNull(why);
        Assert.Contains(refused, why);
        // The reason ends up inside a one-line error message, so it must not bring a line break of
        // its own.
        Assert.DoesNotContain('\n', why);
    }

    /// <summary>
    /// The fake has no variables and no answering display, so a null result shows that UsesX11
    /// being false ends the check before either is consulted.
    /// </summary>
    [Fact]
    public void WindowsAndMacOSAreNotAsked() => Assert.Null(DisplayCheck.WhyNoWindow(new FakeDisplaySystem { UsesX11 = false }));
}

/// <summary>Starts the built game as a player would, with the environment given (an empty value removes a variable).</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _p;
    /// <summary>
    /// Each builder is also the lock for its own stream: the output handlers append on other
    /// threads while a test may be reading.
    /// </summary>
    private readonly StringBuilder _out = new(), _err = new();

    public GameProcess(string home, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(WindowRig.GameDll());
        foreach (string a in args) psi.ArgumentList.Add(a);
        // Settings, state and data all land below the test's folder, so a run neither reads nor
        // changes those of the person running the tests.
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        // Applied after the folders above, so a caller's entry wins over them. A variable set to
        // "" here is removed, which is how a test hides the DISPLAY inherited from its own
        // session.
        foreach ((string k, string v) in env)
        {
            if (v.Length == 0) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        _p = Process.Start(psi)!;
        // A null Data marks the end of the stream and is not text. The line arrives without its
        // ending, so '\n' is put back and tests can split on it.
        _p.OutputDataReceived += (_, e) => { lock (_out) if (e.Data is not null) _out.Append(e.Data).Append('\n'); };
        _p.ErrorDataReceived += (_, e) => { lock (_err) if (e.Data is not null) _err.Append(e.Data).Append('\n'); };
        // Both streams are drained from the start; a pipe nobody reads would fill up and block the
        // game in the middle of a write.
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public int Id => _p.Id;

    /// <summary>
    /// A snapshot of what has arrived so far. It is complete once WaitForExit has returned a code,
    /// and may be partial while the game runs.
    /// </summary>
    public string Error { get { lock (_err) return _err.ToString(); } }

    public string Output { get { lock (_out) return _out.ToString(); } }

    /// <summary>The exit code, or null when the game is still running after <paramref name="ms"/>.</summary>
    public int? WaitForExit(int ms = 60_000)
    {
        // The timed wait can return before the last output lines were handed over. The second
        // call, without a limit, waits for the end of both streams, so Output and Error are whole
        // afterwards. With ms at 0 this is a plain poll: null means still running.
        if (!_p.WaitForExit(ms)) return null;
        _p.WaitForExit();
        return _p.ExitCode;
    }

    public void Signal(int signal) => Signal(_p.Id, signal);

    /// <summary>
    /// kill returns 0 when the signal was sent, so a process that no longer exists fails the test
    /// here and not at a later, less clear assertion.
    /// </summary>
    public static void Signal(int pid, int signal) => Assert.Equal(0, kill(pid, signal));

    public const int SIGTERM = 15;

    /// <summary>
    /// Ends a game that a failed assertion left running, along with its child processes. The
    /// process can exit between the check and the kill; the exception that may bring is swallowed
    /// because the goal is reached.
    /// </summary>
    public void Dispose()
    {
        try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _p.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Runs to the end; the exit code and both streams.</summary>
    public static (int? code, string stdout, string stderr) Run(string home, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        // The returned values are read before the using disposes the game. A run that outlasts 120
        // seconds gives a null code with the output so far, and is killed on the way out.
        using var g = new GameProcess(home, env, args);
        int? code = g.WaitForExit(120_000);
        return (code, g.Output, g.Error);
    }
}

/// <summary>
/// An X server of a test's own (Xvfb picks a free display number and says which), so that the game's window
/// neither takes the focus from another test's window nor loses it to one: a fight whose window loses the
/// focus pauses. Where there is no Xvfb the test's display is used.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    /// <summary>
    /// Null when the display was borrowed from the environment; Own and Stop decide by this whether
    /// there is a server to end.
    /// </summary>
    private readonly Process? _server;

    public PrivateDisplay(string screen = "1280x800x24")
    {
        // Takes the first Xvfb found along PATH, in PATH's order. An unset PATH counts as empty
        // and leads to the fallback below.
        string? xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Name = Environment.GetEnvironmentVariable("DISPLAY")!;
            return;
        }
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1 makes the server choose a free number and write it to its standard output,
        // so tests running side by side need not agree on numbers. -nolisten tcp keeps it to local
        // connections.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        // The lines are thrown away, but they must be read: a full error pipe would stall the
        // server.
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        // The number comes once the server is ready for clients.
        Task<string?> line = _server.StandardOutput.ReadLineAsync();
        // Fails after 20 seconds without an answer, and also when the server exits early, because
        // the line is then null. An answer of "99" becomes the name ":99".
        Assert.True(line.Wait(20_000) && line.Result is { Length: > 0 }, "Xvfb did not start");
        Name = ":" + line.Result!.Trim();
    }

    /// <summary>The display's name, as DISPLAY holds it.</summary>
    public string Name { get; }

    /// <summary>
    /// In the form GameProcess takes, so the game opens its window on this display whatever DISPLAY
    /// the test itself has.
    /// </summary>
    public IReadOnlyDictionary<string, string> Variables => new Dictionary<string, string> { ["DISPLAY"] = Name };

    /// <summary>The server goes away, as it does at a logout that takes it first.</summary>
    public void Stop()
    {
        // Does nothing for a borrowed display or a server already gone, which lets Dispose call it
        // again after a test has stopped the server itself.
        if (_server is null || _server.HasExited) return;
        // Asked to end, the server takes its socket and lock file with it; killed, it would leave them behind.
        GameProcess.Signal(_server.Id, GameProcess.SIGTERM);
        // Killing is the last resort, after ten seconds without an exit.
        if (!_server.WaitForExit(10_000)) _server.Kill();
    }

    /// <summary>
    /// False on the borrowed display, which a test must not shut down.
    /// </summary>
    public bool Own => _server is not null;

    public void Dispose()
    {
        Stop();
        _server?.Dispose();
    }
}

/// <summary>What the X server says about a process's window: read with the client library, as a dock reads it.</summary>
internal static class XWindows
{
    /// <summary>
    /// The first three are null when the window lacks the property. IconSizes lists the images in
    /// the order the icon property holds them.
    /// </summary>
    public sealed record Seen(string? ResName, string? ResClass, string? Title, List<(int w, int h)> IconSizes);

    /// <summary>Waits until <paramref name="pid"/> has a window on the display and reads it; null if none shows in time.</summary>
    public static Seen? WaitFor(int pid, TimeSpan within, Func<bool> stillRunning, string? display = null)
    {
        // A null name makes the library use the DISPLAY of the test process. A display that cannot
        // be opened gives null at once, without waiting.
        IntPtr d = XOpenDisplay(display);
        if (d == IntPtr.Zero) return null;
        try
        {
            // With false for onlyIfExists the atom is created if need be, so the number is valid
            // even before the game has set the property on its window.
            ulong pidAtom = XInternAtom(d, "_NET_WM_PID", false);
            var clock = Stopwatch.StartNew();
            // Polls about ten times a second. Asking stillRunning each round ends the wait early
            // when the game has died, so the test can report its error output without sitting out
            // the full time.
            while (clock.Elapsed < within && stillRunning())
            {
                ulong? w = Find(d, XDefaultRootWindow(d), pidAtom, pid);
                // The window is given its title and icons right after it opens: read it once those are there too.
                if (w is { } win && Longs(d, win, XInternAtom(d, "_NET_WM_ICON", false)) is { Length: > 0 } icon)
                {
                    // A short pause lets the remaining properties arrive, then the icon is read
                    // again. Should the second read give nothing, the first one stands.
                    Thread.Sleep(200);
                    icon = Longs(d, win, XInternAtom(d, "_NET_WM_ICON", false)) ?? icon;
                    byte[]? cls = Bytes(d, win, XInternAtom(d, "WM_CLASS", false));
                    // WM_CLASS holds two strings, each ended by a zero byte:
                    // "brawlline\0brawlline\0" splits into the name, the class and an empty rest.
                    // ElementAtOrDefault below turns a missing part into null.
                    string[] parts = cls is null ? Array.Empty<string>() : Encoding.UTF8.GetString(cls).Split('\0');
                    // Prefers the UTF-8 title and falls back to the older property.
                    byte[]? title = Bytes(d, win, XInternAtom(d, "_NET_WM_NAME", false)) ?? Bytes(d, win, XInternAtom(d, "WM_NAME", false));
                    var sizes = new List<(int, int)>();
                    // The icon property is a run of images: width, height, then width times height
                    // pixels. A 16x16 image at 0 takes 2 + 256 entries, so the next one starts at
                    // 258. The condition guarantees that both size entries exist, and the product
                    // is computed as long so it cannot overflow an int.
                    for (long i = 0; i + 1 < icon.Length;)
                    {
                        int iw = (int)icon[i], ih = (int)icon[i + 1];
                        sizes.Add((iw, ih));
                        i += 2 + (long)iw * ih;
                    }
                    return new Seen(parts.ElementAtOrDefault(0), parts.ElementAtOrDefault(1), title is null ? null : Encoding.UTF8.GetString(title), sizes);
                }
                Thread.Sleep(100);
            }
            return null;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Searches depth first from w, testing the window before its children. Starting at the root
    /// matters because a window manager may have put the game's window inside a frame of its own.
    /// </summary>
    private static ulong? Find(IntPtr d, ulong w, ulong pidAtom, int pid)
    {
        if (Longs(d, w, pidAtom) is { Length: 1 } p && p[0] == pid) return w;
        // A zero status means the tree could not be read; this branch is then treated as holding
        // no match.
        if (XQueryTree(d, w, out _, out _, out IntPtr children, out uint n) == 0) return null;
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Window ids in the list are C unsigned longs, 8 bytes apart on 64-bit Linux.
                ulong c = (ulong)Marshal.ReadInt64(children, i * 8);
                if (Find(d, c, pidAtom, pid) is { } found) return found;
            }
            return null;
        }
        finally
        {
            // The list belongs to the caller and is released even when the loop returns early. A
            // window without children gives no list to free.
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    /// <summary>
    /// Reads a property of 32-bit items, or gives null if it is missing or has another format. Xlib
    /// hands such items over as C longs, 8 bytes each on 64-bit Linux, hence long[] and not int[].
    /// The length limit counts 32-bit units: 1 &lt;&lt; 22 is about four million, room for several
    /// large icons.
    /// </summary>
    private static long[]? Longs(IntPtr d, ulong w, ulong atom)
    {
        if (XGetWindowProperty(d, w, atom, 0, 1 << 22, false, 0, out _, out int format, out ulong items, out _, out IntPtr data) != 0 || data == IntPtr.Zero) return null;
        try
        {
            // The property exists but holds another item size, so copying it as longs would read
            // past the buffer. The finally still frees the data.
            if (format != 32) return null;
            var v = new long[items];
            Marshal.Copy(data, v, 0, (int)items);
            return v;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>
    /// The counterpart of Longs for text properties with 8-bit items. The limit of 1024 again
    /// counts 32-bit units, so up to 4096 bytes are read.
    /// </summary>
    private static byte[]? Bytes(IntPtr d, ulong w, ulong atom)
    {
        if (XGetWindowProperty(d, w, atom, 0, 1024, false, 0, out _, out int format, out ulong items, out _, out IntPtr data) != 0 || data == IntPtr.Zero) return null;
        try
        {
            if (format != 8) return null;
            var v = new byte[items];
            Marshal.Copy(data, v, 0, (int)items);
            return v;
        }
        finally
        {
            XFree(data);
        }
    }

    private const string X11 = "libX11.so.6";

    /// <summary>
    /// Window and atom ids are C unsigned longs, so they are passed as ulong, which matches 64-bit
    /// Linux.
    /// </summary>
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XFree(IntPtr p);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr d, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);

    /// <summary>
    /// Passing 0 as reqType accepts a property of whatever type, and delete as false leaves it on
    /// the window for later polls. The caller must release data with XFree.
    /// </summary>
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr d, ulong w, ulong property, long offset, long length, bool delete, ulong reqType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}

/// <summary>
/// Runs the game in its window, screenshot and headless modes. xUnit makes a new instance for each
/// test case, so each starts with a home folder of its own and can count the files in it.
/// </summary>
public class DesktopProgramTests : IDisposable
{
    private readonly TempFolder _home = new("desktop");

    public void Dispose() => _home.Dispose();

    /// <summary>A display number nothing listens on.</summary>
    private static string DeadDisplay() =>
        ":" + Enumerable.Range(900, 99).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    [Guards("no display was a segfault in the window library's start")]
    [Theory]
    [InlineData("unset", "window")]
    [InlineData("dead", "window")]
    [InlineData("unset", "screenshot")]
    [InlineData("dead", "screenshot")]
    [InlineData("wayland", "window")]
    public void AWindowModeWithNoDisplaySaysSoInOneLineAndExitsWithTwo(string display, string mode)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = display == "dead" ? DeadDisplay() : "",
            ["WAYLAND_DISPLAY"] = display == "wayland" ? "wayland-0" : "",
        };
        string data = Path.Combine(_home, "progress");
        string[] args = mode == "window"
            ? new[] { "--windowed", "--data-dir", data }
            : new[] { "--screenshot", Path.Combine(_home, "x.png"), "--frames", "2", "--data-dir", data };
        (int? code, string stdout, string stderr) = GameProcess.Run(_home, env, args);
        // Killed by a signal the code would be 128 and more (139 for a segfault), or the run would hang.
        Assert.True(code == 2, $"exit {code}:\n{stdout}{stderr}");
        // Empty pieces are dropped because the text ends in '\n'; a second message or a stack
        // trace would make Assert.Single fail.
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("brawlline: cannot open a window: ", line);
        // In the screenshot rows this shows that the refusal came before a picture was written.
        Assert.False(File.Exists(Path.Combine(_home, "x.png")));
    }

    [Fact]
    public void TheHeadlessModesNeedNoDisplay()
    {
        // Empty values remove both variables, so the run succeeds without a display even on a
        // machine that has one.
        var env = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };
        (int? code, string stdout, string stderr) = GameProcess.Run(_home, env, "sim", "--scene", "Home", "--frames", "3", "--data-dir", Path.Combine(_home, "progress"));
        Assert.True(code == 0, stderr);
        Assert.Contains("\"scene\"", stdout);
    }

    [DisplayFact]
    public void TheWindowCarriesTheGamesClassAndTitleAndTheIconAtEverySize()
    {
        using var display = new PrivateDisplay();
        using var game = new GameProcess(_home, display.Variables, "--windowed", "--size", "800x600", "--scene", "Home", "--data-dir", Path.Combine(_home, "progress"));
        // WaitForExit(0) returns null while the game runs, which serves as the poll for
        // stillRunning.
        XWindows.Seen? seen = XWindows.WaitFor(game.Id, TimeSpan.FromSeconds(60), () => game.WaitForExit(0) is null, display.Name);
        Assert.True(seen is not null, "no window showed:\n" + game.Error);
        game.Signal(GameProcess.SIGTERM);
        Assert.Equal(0, game.WaitForExit());

        // The desktop entry's StartupWMClass, the same in every version.
        Assert.Equal(("brawlline", "brawlline"), (seen.ResName, seen.ResClass));
        // A desktop matches a window to its entry by this class, so the entry the game generates
        // must carry the value the window shows. Single also fails if the line is missing or
        // doubled.
        Assert.Equal(GameIcon.DesktopEntry("/x", "brawlline").Split('\n').Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal)), "StartupWMClass=" + seen.ResClass);
        Assert.Equal(BrawlLine.Engine.AppInfo.Title, seen.Title);
        // Icons are square, so a size of 16 is expected as (16, 16). The window's list is sorted
        // by width before the comparison, which therefore expects GameIcon.Sizes in ascending
        // order.
        Assert.Equal(GameIcon.Sizes.Select(s => (s, s)), seen.IconSizes.OrderBy(s => s.w));
    }

    [Guards("a logout that took the X server first left the match as a -cut replay")]
    [DisplayFact]
    public void ADisplayThatGoesAwayEndsTheSessionKeepingWhatAQuitKeeps()
    {
        using var display = new PrivateDisplay();
        if (!display.Own) return;   // the test's own display is not ours to take away
        string data = Path.Combine(_home, "progress");
        using var game = new GameProcess(_home, display.Variables, "--windowed", "--size", "800x600", "--scene", "Game", "--autoplay", "--data-dir", data);
        Assert.True(XWindows.WaitFor(game.Id, TimeSpan.FromSeconds(60), () => game.WaitForExit(0) is null, display.Name) is not null, "no window showed:\n" + game.Error);
        // Gives the match time to get going, so that there is something to keep when the display
        // goes.
        Thread.Sleep(1500);
        display.Stop();
        // Requires an end within the default minute; the code itself is left open here, unlike in
        // the SIGTERM test.
        Assert.NotNull(game.WaitForExit());

        string replays = Path.Combine(data, "replays");
        string match = Assert.Single(Directory.GetFiles(replays));
        // The name must end right after the digits, so a replay marked -cut does not match.
        Assert.Matches(@"^match-\d{8}-\d{6}-\d{3}\.brlreplay$", Path.GetFileName(match));
        Assert.Contains("\"width\": 800", File.ReadAllText(Path.Combine(_home, "config", "brawlline", "settings.json")));
        Assert.Contains("the display went away", game.Error);
    }

    [DisplayFact]
    public void ASizeBelowTheSmallestWindowOpensTheSmallestWindow()
    {
        string png = Path.Combine(_home, "small.png");
        using var display = new PrivateDisplay();
        (int? code, string stdout, string stderr) = GameProcess.Run(_home, display.Variables,
            "--screenshot", png, "--frames", "3", "--scene", "Home", "--windowed", "--size", "320x180", "--data-dir", Path.Combine(_home, "progress"));
        // A size that is too small is answered with a warning and a larger window, not with a
        // failing exit code.
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("--size 320x180 is outside", stderr);
        (int w, int h, _) = WindowRig.ReadPng(png);
        Assert.Equal((BrawlLine.Desktop.Settings.DesktopSettings.MinWidth, BrawlLine.Desktop.Settings.DesktopSettings.MinHeight), (w, h));
    }

    [DisplayFact]
    public void ACjkNameIsDrawnWithTheSystemsFaceForIt()
    {
        // Only where the system has a face that draws the name's first letter at all.
        if (!OperatingSystem.IsLinux()) return;
        // fc-list prints the files of fonts that cover U+62F3. Empty output means no such font is
        // installed, and the test has nothing to check.
        var list = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
        list.ArgumentList.Add(":charset=62f3");
        list.ArgumentList.Add("file");
        try
        {
            using Process p = Process.Start(list)!;
            if (p.StandardOutput.ReadToEnd().Trim().Length == 0) return;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return;   // no fontconfig here
        }

        string data = Path.Combine(_home, "progress");
        string script = Path.Combine(_home, "name.txt");
        // The name begins with 拳, which is U+62F3: the letter asked of fc-list above and looked
        // for in the log below.
        File.WriteAllText(script, "0 store.text Pname 拳王\n");
        (int? seeded, _, string seedErr) = GameProcess.Run(_home, new Dictionary<string, string>(), "sim", "--scene", "Home", "--frames", "2", "--data-dir", data, "--script", script);
        // This headless run stores the name in the data folder that the screenshot run then opens,
        // so it must have succeeded before the second run means anything.
        Assert.True(seeded == 0, seedErr);
        using var display = new PrivateDisplay();
        (int? code, string stdout, string stderr) = GameProcess.Run(_home, display.Variables,
            "--screenshot", Path.Combine(_home, "name.png"), "--frames", "5", "--scene", "Home", "--windowed", "--data-dir", data);
        Assert.True(code == 0, stdout + stderr);
        // The log lies below the state folder that GameProcess sets through XDG_STATE_HOME.
        string log = File.ReadAllText(Path.Combine(_home, "state", "brawlline", "brawlline.log"));
        Assert.Contains("font: letters such as U+62F3 from ", log);
        Assert.DoesNotContain("such letters show as boxes", log);
    }

    [Guards("a logout or kill cut the session short: a -cut replay, settings and progress of the session lost")]
    [DisplayFact]
    public void SigtermEndsAWindowSessionAsItsQuitDoes()
    {
        string data = Path.Combine(_home, "progress");
        using var display = new PrivateDisplay();
        using var game = new GameProcess(_home, display.Variables, "--windowed", "--size", "800x600", "--scene", "Game", "--autoplay", "--data-dir", data);
        Assert.True(XWindows.WaitFor(game.Id, TimeSpan.FromSeconds(60), () => game.WaitForExit(0) is null, display.Name) is not null, "no window showed:\n" + game.Error);
        // Lets the autoplayed match run for a while, so the signal arrives during a fight.
        Thread.Sleep(2000);
        game.Signal(GameProcess.SIGTERM);
        Assert.Equal(0, game.WaitForExit());

        // The match being fought is kept as a match, and the session's own file is gone.
        string replays = Path.Combine(data, "replays");
        string match = Assert.Single(Directory.GetFiles(replays));
        Assert.Matches(@"^match-\d{8}-\d{6}-\d{3}\.brlreplay$", Path.GetFileName(match));
        // The window's size of this session is the player's setting now; the match's first level was committed.
        string settings = File.ReadAllText(Path.Combine(_home, "config", "brawlline", "settings.json"));
        Assert.Contains("\"width\": 800", settings);
        // Opened after the game has exited, so the test reads what was really written to disk.
        // Both are closed before Dispose removes the folder.
        using (var log = new BrawlLine.Engine.Log { Console = false })
        using (var store = BrawlLine.Engine.Storage.SavedStore.Open(data, log))
            Assert.Equal(1, store.GetInt(BrawlLine.Game.SavedKeys.Level));
        Assert.Contains("quit: SIGTERM received", File.ReadAllText(Path.Combine(_home, "state", "brawlline", "brawlline.log")));
    }
}

public class VersionResourceTests
{
    [Fact]
    public void TheProgramFileNamesTheGameNotTheFile()
    {
        // The Windows program file takes its version resource from these.
        FileVersionInfo v = FileVersionInfo.GetVersionInfo(WindowRig.GameDll());
        Assert.Equal((BrawlLine.Engine.AppInfo.Name, BrawlLine.Engine.AppInfo.Name, BrawlLine.Engine.AppInfo.Name),
            (v.FileDescription, v.ProductName, v.CompanyName));
        // A prefix is enough because the build may append to the product version, for instance a
        // source revision after a plus sign.
        Assert.StartsWith(BrawlLine.Engine.AppInfo.Version, v.ProductVersion);
    }
}

/// <summary>
/// Copies the game before damaging a library, so the build that the other tests run stays as it
/// was.
/// </summary>
public class NativeLibraryTests : IDisposable
{
    private readonly TempFolder _home = new("native");

    public void Dispose() => _home.Dispose();

    /// <summary>The built game copied whole, with one native library replaced by <paramref name="make"/>'s bytes.</summary>
    private string GameWith(string library, Func<byte[], byte[]> make)
    {
        string from = Path.GetDirectoryName(WindowRig.GameDll())!;
        string to = Path.Combine(_home, "game");
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the folder layout, since the runtime looks for native
            // libraries in subfolders beside the program.
            string rel = Path.GetRelativePath(from, f);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel))!);
            // Copying does not overwrite, so GameWith can be called once per home folder.
            File.Copy(f, Path.Combine(to, rel));
        }
        // The build can hold the same library for several platforms; the linux-x64 one is chosen,
        // and Single fails if there is none or more than one.
        string lib = Directory.GetFiles(to, library, SearchOption.AllDirectories).Single(p => p.Contains("linux-x64", StringComparison.Ordinal));
        File.WriteAllBytes(lib, make(File.ReadAllBytes(lib)));
        // The path inside the copy is returned so that the run loads the altered library and not
        // the one in the build folder.
        return Path.Combine(to, Path.GetFileName(WindowRig.GameDll()));
    }

    private (int code, string stdout, string stderr) RunCopy(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_home, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        using Process p = Process.Start(psi)!;
        // One stream is read in the background while the other is read here; reading them one
        // after the other could hang once the unread pipe is full.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>
    /// The names and reason columns are pieces the one error line must contain; what follows them
    /// is the game's command line. The window library is tried with a window mode and SQLite with a
    /// headless one, so each run needs the library that was altered.
    /// </summary>
    [Guards("a native library that did not load was a runtime stack, and an old C library only the loader's words")]
    [Theory]
    [InlineData("libraylib.so", "damaged", "window library, libraylib.so: ", "file too short", "--windowed")]
    [InlineData("libraylib.so", "newer C library", "window library, libraylib.so: ", "needs glibc 2.35 or newer", "--windowed")]
    [InlineData("libe_sqlite3.so", "damaged", "(SQLite), libe_sqlite3.so: ", "file too short", "sim", "--scene", "Home", "--frames", "2")]
    public void ALibraryThatDoesNotLoadIsNamedWithTheReasonInOneLine(string library, string fault, string names, string reason, params string[] args)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A C library version no system has stands for the one an old system lacks: the loader says the same.
        string dll = GameWith(library, b => fault == "damaged" ? "junk"u8.ToArray() : Replace(b, "GLIBC_2.35", "GLIBC_9.35"));
        (int code, string stdout, string stderr) = RunCopy(dll, args);
        // Code 1 here sets a library that does not load apart from a missing display, which exits
        // with 2.
        Assert.True(code == 1, $"exit {code}: {stdout}{stderr}");
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("brawlline: cannot load ", line);
        Assert.Contains(names, line);
        Assert.Contains(reason, line);
        // Stack trace lines contain " at ", so this keeps a trace from being folded into the
        // message.
        Assert.DoesNotContain(" at ", line);
    }

    [Fact]
    public void ALibraryFailingPastTheCheckIsStillOneLine()
    {
        // The load failure sits two levels down, so Failure has to follow the inner exceptions to
        // find it. Its message has two lines and just the first is expected back.
        var deep = new TypeInitializationException("Microsoft.Data.Sqlite.SqliteConnection",
            new System.Reflection.TargetInvocationException(new DllNotFoundException("Unable to load shared library 'e_sqlite3' or one of its dependencies.\n/x/libe_sqlite3.so: file too short")));
        Assert.Equal("brawlline: a native library could not be loaded: Unable to load shared library 'e_sqlite3' or one of its dependencies.",
            BrawlLine.Desktop.NativeLibraries.Failure(deep));
        // A chain without a load failure gives null, which leaves other errors to be reported as
        // what they are.
        Assert.Null(BrawlLine.Desktop.NativeLibraries.Failure(new InvalidOperationException("x", new IOException())));
    }

    /// <summary>
    /// Overwrites each occurrence in a copy and leaves b untouched. Both texts must have the same
    /// length, as "GLIBC_2.35" and "GLIBC_9.35" do with ten bytes: a longer one would run over the
    /// bytes behind it.
    /// </summary>
    private static byte[] Replace(byte[] b, string from, string to)
    {
        byte[] f = Encoding.ASCII.GetBytes(from), t = Encoding.ASCII.GetBytes(to);
        byte[] copy = (byte[])b.Clone();
        int found = 0;
        for (int i = 0; i + f.Length <= copy.Length; i++)
            if (copy.AsSpan(i, f.Length).SequenceEqual(f)) { t.CopyTo(copy, i); found++; }
        // Without a match the library would load normally and the test would fail for a misleading
        // reason, so the missing text is reported here.
        Assert.True(found > 0, "the library asks for no " + from);
        return copy;
    }
}

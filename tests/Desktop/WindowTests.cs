using System.Diagnostics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace BrawlLine.Tests.Desktop;

/// <summary>A test that opens a real window: skipped, with the reason, where there is no display to open one on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        string? reason = WindowRig.NoDisplayReason();
        if (reason is not null) Skip = reason;
    }
}

/// <summary>Runs the built game in a child process (a crash in the window layer cannot take the test run down) and reads its PNGs.</summary>
internal static class WindowRig
{
    public static string? NoDisplayReason()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set (run the tests under xvfb-run)";
        // A local display ":N" has its socket in /tmp/.X11-unix.
        if (display.StartsWith(':'))
        {
            string n = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !Directory.Exists("/tmp/.X11-unix")) return $"no display: {display} has no X socket";
        }
        if (!File.Exists(GameDll())) return "the game is not built next to the tests";
        return null;
    }

    public static string GameDll() => typeof(BrawlLine.Desktop.Program).Assembly.Location;

    /// <summary>Runs the game with <paramref name="args"/>; its exit code and what it said.</summary>
    public static (int code, string output) Run(string home, params string[] args) => RunWith(home, new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Run"/>, with more environment variables for the child.</summary>
    public static (int code, string output) RunWith(string home, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A window gets an X server of its own: on the shared one, each new window takes the focus from the
        // windows of the tests running beside it, and a fight that loses the focus pauses.
        using PrivateDisplay? own = OpensAWindow(args) && !env.ContainsKey("DISPLAY") && NoDisplayReason() is null ? new PrivateDisplay("1920x1080x24") : null;
        if (own is not null) psi.Environment["DISPLAY"] = own.Name;
        foreach ((string k, string v) in env) psi.Environment[k] = v;
        psi.ArgumentList.Add(GameDll());
        foreach (string a in args) psi.ArgumentList.Add(a);
        // The child keeps its settings, log and pictures in the test's own folder.
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, output + "\n(timed out)");
        }
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>Whether these arguments start a window (the headless modes and the help never do).</summary>
    private static bool OpensAWindow(string[] args) =>
        args.Length == 0 || args[0] is not ("sim" or "check" or "bench" or "--help" or "--version" or "-h");

    /// <summary>The pixels of a screenshot, as (r, g, b) a pixel, row by row, read by the window library.</summary>
    public static (int width, int height, byte[] rgb) ReadPng(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Image img = Raylib.LoadImage(path);
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, "the screenshot could not be read: " + path);
            var rgb = new byte[img.Width * img.Height * 3];
            for (int y = 0, i = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++, i += 3)
                {
                    Color c = Raylib.GetImageColor(img, x, y);
                    (rgb[i], rgb[i + 1], rgb[i + 2]) = (c.R, c.G, c.B);
                }
            return (img.Width, img.Height, rgb);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public static int DistinctColours(byte[] rgb)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < rgb.Length; i += 3) set.Add((rgb[i] << 16) | (rgb[i + 1] << 8) | rgb[i + 2]);
        return set.Count;
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of a colour inside a box given as fractions of the image.</summary>
    public static int Near(int w, int h, byte[] rgb, (int r, int g, int b) c, float x0, float y0, float x1, float y1, int tolerance = 24)
    {
        int n = 0;
        for (int y = (int)(y0 * h); y < (int)(y1 * h); y++)
            for (int x = (int)(x0 * w); x < (int)(x1 * w); x++)
            {
                int i = (y * w + x) * 3;
                if (Math.Abs(rgb[i] - c.r) <= tolerance && Math.Abs(rgb[i + 1] - c.g) <= tolerance && Math.Abs(rgb[i + 2] - c.b) <= tolerance) n++;
            }
        return n;
    }
}

public class WindowTests : IDisposable
{
    private readonly TempFolder _home = new("window");

    public void Dispose() => _home.Dispose();

    private (int w, int h, byte[] rgb) Shot(string scene, int frames, bool autoplay, string data, [CallerMemberName] string name = "", string size = "1280x720")
    {
        string png = Path.Combine(_home, name + "-" + scene + ".png");
        var args = new List<string> { "--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", scene, "--windowed", "--size", size, "--data-dir", data };
        if (autoplay) args.Add("--autoplay");
        (int code, string output) = WindowRig.Run(_home, args.ToArray());
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.True(File.Exists(png), "no screenshot was written:\n" + output);
        return WindowRig.ReadPng(png);
    }

    [DisplayFact]
    public void TheFightIsDrawnWithItsHud()
    {
        string data = Path.Combine(_home, "progress");
        // A fighter with life left, so the fight (and not the second-chance offer) is on when the picture is taken.
        string script = Path.Combine(_home, "seed.txt");
        File.WriteAllText(script, "0 store.float life 1\n");
        (int seeded, string seedOut) = WindowRig.Run(_home, "sim", "--scene", "Home", "--frames", "2", "--data-dir", data, "--script", script);
        Assert.True(seeded == 0, seedOut);

        (int w, int h, byte[] rgb) = Shot("Game", 150, autoplay: true, data);
        Assert.Equal((1280, 720), (w, h));
        Assert.True(WindowRig.DistinctColours(rgb) > 500, "the picture is nearly flat");
        // The life bar's green fill, top left.
        Assert.True(WindowRig.Near(w, h, rgb, (60, 170, 90), 0.05f, 0.03f, 0.45f, 0.12f) > 2000, "no life bar in the top-left corner");
        // The sky behind the fighters (the camera's background, lightened towards the horizon).
        Assert.True(WindowRig.Near(w, h, rgb, (110, 150, 200), 0f, 0.15f, 1f, 0.45f, tolerance: 40) > 20000, "no sky");
    }

    [Guards("HUD labels 7 px high, grey on sky, at 640x360")]
    [DisplayFact]
    public void OnTheSmallestWindowTheFightsHudWordsStandOnDarkPlates()
    {
        string data = Path.Combine(_home, "progress");
        string script = Path.Combine(_home, "seed.txt");
        File.WriteAllText(script, "0 store.float life 1\n");
        (int seeded, string seedOut) = WindowRig.Run(_home, "sim", "--scene", "Home", "--frames", "2", "--data-dir", data, "--script", script);
        Assert.True(seeded == 0, seedOut);

        (int w, int h, byte[] rgb) = Shot("Game", 150, autoplay: true, data, size: "640x360");
        Assert.Equal((640, 360), (w, h));
        // The flips and coins lines at the top right: dark plates over the sky, not grey letters on it.
        Assert.True(WindowRig.Near(w, h, rgb, (32, 43, 62), 0.6f, 0.08f, 0.9f, 0.23f, tolerance: 24) > 800, "no dark plates behind the flips and coins lines");
    }

    [Guards("the loss panel flashed as a fight loaded")]
    [DisplayFact]
    public void AFightIsFirstShownOnItsStartPanel()
    {
        (int w, int h, byte[] rgb) = Shot("Game", 1, autoplay: false, Path.Combine(_home, "progress"));
        // GET READY in orange, and none of the loss panel's red title, in the upper middle of the screen.
        Assert.True(WindowRig.Near(w, h, rgb, (238, 120, 40), 0.2f, 0.1f, 0.8f, 0.4f) > 1500, "no start panel");
        Assert.True(WindowRig.Near(w, h, rgb, (200, 60, 60), 0.2f, 0.1f, 0.8f, 0.4f, tolerance: 16) < 200, "the loss panel is shown");
    }

    [Guards("tall windows cut off the home fighter")]
    [DisplayFact]
    public void OnATallWindowTheHomeFighterStaysInView()
    {
        (int w, int h, byte[] rgb) = Shot("Home", 20, autoplay: false, Path.Combine(_home, "progress"), size: "640x900");
        Assert.Equal((640, 900), (w, h));
        // The fighter's blue shirt is on screen, and clear of the right edge.
        Assert.True(WindowRig.Near(w, h, rgb, (36, 92, 200), 0f, 0f, 1f, 1f, tolerance: 40) > 1500, "no fighter");
        Assert.True(WindowRig.Near(w, h, rgb, (36, 92, 200), 0.93f, 0f, 1f, 1f, tolerance: 40) == 0, "the fighter runs off the right edge");
    }

    [DisplayFact]
    public void TheHomeScreenIsDrawn()
    {
        (int w, int h, byte[] rgb) = Shot("Home", 20, autoplay: false, Path.Combine(_home, "progress"));
        Assert.True(WindowRig.DistinctColours(rgb) > 200, "the picture is nearly flat");
        // The orange title across the top.
        Assert.True(WindowRig.Near(w, h, rgb, (238, 120, 40), 0.2f, 0.05f, 0.8f, 0.4f) > 3000, "no title");
    }

    [DisplayFact]
    public void AFaultOnPurposeLeavesACrashReportWhoseReplayFailsOnTheSameFrame()
    {
        string data = Path.Combine(_home, "progress");
        (int code, string output) = WindowRig.RunWith(_home, new Dictionary<string, string> { ["BRAWLLINE_FAULT_DRILL"] = "at:150" },
            "--scene", "Game", "--autoplay", "--windowed", "--data-dir", data);
        Assert.True(code == 1, output);
        Assert.Contains("stopped because of a fault", output);

        string report = Assert.Single(Directory.GetFiles(Path.Combine(_home, "state", "brawlline"), "crash-*.txt"));
        string text = File.ReadAllText(report);
        Assert.Contains("Frame: 150", text);
        Assert.Contains(typeof(BrawlLine.Engine.FaultDrillException).FullName!, text);
        string replay = text.Split('\n').First(l => l.StartsWith("Replay: ", StringComparison.Ordinal))["Replay: ".Length..].Trim();

        // The progress of the run was committed on the way out (the match saved its first level).
        using (var log = new BrawlLine.Engine.Log { Console = false })
        using (var store = BrawlLine.Engine.Storage.SavedStore.Open(data, log))
            Assert.Equal(1, store.GetInt(BrawlLine.Game.SavedKeys.Level));

        (int replayed, string said) = WindowRig.Run(_home, "sim", "--replay", replay);
        Assert.True(replayed == 3, said);
        Assert.Contains("frame 150 fails as recorded: " + typeof(BrawlLine.Engine.FaultDrillException).FullName, said);
    }

    [DisplayFact]
    public void ABadCommandLineIsRefusedWithoutAWindow()
    {
        (int code, string output) = WindowRig.Run(_home, "--scene", "Nowhere", "--screenshot", Path.Combine(_home, "x.png"), "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("no scene named", output);
    }
}

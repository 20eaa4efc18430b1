using System.Runtime.InteropServices;
using BrawlLine.Desktop.Input;
using BrawlLine.Desktop.Window;

namespace BrawlLine.Tests.Desktop;

/// <summary>A test of how the game reaches into the window library on Linux: skipped, with the reason, elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the window library's symbol table and the process's mapped files are read on Linux only";
    }
}

/// <summary>
/// The quick-click handler and the driver note read what the window library's build happens to leave in reach:
/// a local symbol of its file and the process's mapped files. These fail as soon as a new library takes either away.
/// </summary>
public class WindowLibraryHookTests
{
    /// <summary>The window library as the game ships it: the one the package puts beside the game.</summary>
    private static string ShippedLibrary()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(path), "the window library is not where the game's package puts it: " + path);
        return path;
    }

    [LinuxFact]
    public void TheShippedWindowLibraryStillCarriesTheMouseButtonSetterWhereItsExportsPlaceIt()
    {
        string path = ShippedLibrary();
        Dictionary<string, ulong> syms = ClickCatcher.ElfSymbols(path, "GetWindowHandle", "InitWindow", "CloseWindow", "glfwSetMouseButtonCallback");
        Assert.True(syms.ContainsKey("glfwSetMouseButtonCallback") && syms["glfwSetMouseButtonCallback"] != 0,
            "the window library no longer has the mouse button setter in its symbol table: quick clicks between two frames are lost");
        Assert.True(syms.ContainsKey("GetWindowHandle"), "the window library no longer lists the handle's getter in its symbol table");

        // The setter is placed by its distance from an export: the file's distances must be the loaded ones.
        nint lib = NativeLibrary.Load(path);
        nint handle = NativeLibrary.GetExport(lib, "GetWindowHandle");
        foreach (string export in new[] { "InitWindow", "CloseWindow" })
            Assert.Equal((long)syms[export] - (long)syms["GetWindowHandle"], (long)NativeLibrary.GetExport(lib, export) - (long)handle);
        Assert.NotEqual(0, ClickCatcher.SetterIn(path));
    }

    [LinuxFact]
    public void TheShippedWindowLibraryStillCarriesTheToolkitsStartsWhereItsExportsPlaceThem()
    {
        string path = ShippedLibrary();
        Dictionary<string, ulong> syms = ClickCatcher.ElfSymbols(path, "GetWindowHandle", "glfwInit", "_glfwInitGLX");
        Assert.True(syms.ContainsKey("glfwInit") && syms.ContainsKey("_glfwInitGLX"),
            "the window library no longer has the toolkit's start in its symbol table: the toolkit starts with the window, later");
        (nint init, nint glx) = ToolkitStart.InitIn(path);
        nint handle = NativeLibrary.GetExport(NativeLibrary.Load(path), "GetWindowHandle");
        Assert.Equal((long)syms["glfwInit"] - (long)syms["GetWindowHandle"], (long)init - (long)handle);
        Assert.Equal((long)syms["_glfwInitGLX"] - (long)syms["GetWindowHandle"], (long)glx - (long)handle);
    }

    [LinuxFact]
    public void TheLoadedWindowLibraryIsFoundAmongTheProcesssMappedFiles()
    {
        string path = ShippedLibrary();
        NativeLibrary.Load(path);
        string[] maps = File.ReadAllLines("/proc/self/maps");
        Assert.Equal(Path.GetFullPath(path), ClickCatcher.WindowLibraryPath(maps));
    }

    [Guards("a quick click between two frames was lost")]
    [DisplayFact]
    public void AWindowOpenedOnTheShippedLibraryHooksQuickClicksAndNotesItsDriver()
    {
        using var home = new TempFolder("hook");
        string png = home.At("home.png");
        (int code, string output) = WindowRig.Run(home, "--screenshot", png, "--frames", "120", "--scene", "Home", "--windowed", "--size", "640x360", "--data-dir", home.At("data"));
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");

        string log = File.ReadAllText(home.At("state", "brawlline", "brawlline.log"));
        Assert.DoesNotContain("quick clicks are read from the polled button state only", log);
        Assert.DoesNotContain(ToolkitStart.NotStartedLine, log);
        // The window's driver libraries, read from the mapped files on a worker for the next start (the run
        // lasts long enough for it).
        string note = home.At("state", "brawlline", DriverWarmUp.FileName);
        Assert.True(File.Exists(note), "no driver note was written");
        string[] libs = File.ReadAllLines(note);
        Assert.NotEmpty(libs);
        Assert.All(libs, l => Assert.True(DriverWarmUp.IsDriverLibrary(l) && File.Exists(l), l));
        // And the methods it had to compile, which the next start compiles ahead on a thread of its own.
        Assert.True(new FileInfo(home.At("state", "brawlline", JitAhead.FileName)).Length > 0, "no compile profile was written for the next start");
    }
}

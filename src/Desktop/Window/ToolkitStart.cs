using System.Runtime.InteropServices;
using BrawlLine.Desktop.Input;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// Starts the window library's toolkit on a thread of its own while the main thread still reads the command
/// line: its connection to the display, its keyboard, its input method with the locale's compose table
/// (half a megabyte, read a character at a time), its monitors, and then its OpenGL side with the driver's own
/// set-up. Opening the window then finds all of that done and only makes the window and its context. On a busy
/// machine that takes a hundred milliseconds and more off the way to the first frame.
/// <para>
/// It leans on how the shipped window library is built, as <see cref="ClickCatcher"/> does: the toolkit's
/// "glfwInit" and "_glfwInitGLX" are local symbols of the library's file (both take nothing and answer whether
/// they worked), placed by their distance from the exported "GetWindowHandle"; the window's opening calls both
/// again, and each does nothing once it has run. The toolkit keeps no tie to the thread that started it on
/// Linux; elsewhere nothing is started early. A library that is stripped or renamed leaves it off (the window
/// opens as before, only later); one whose start functions take arguments would crash here, and
/// WindowLibraryHookTests fails on a library where they are not found where the exports place them.
/// </para>
/// </summary>
internal static unsafe class ToolkitStart
{
    private static TaskCompletionSource<bool>? s_start;
    private static Task<(nint init, nint glx)>? s_found;

    /// <summary>
    /// A start is on its way (<see cref="Run"/> follows on a worker): the start functions of the window library at
    /// <paramref name="path"/> are looked up meanwhile on a worker of their own. <see cref="Wait"/> waits for it.
    /// </summary>
    /// <returns>Whether a start is expected now (false where the toolkit starts with the window, or when one already was).</returns>
    public static bool Expect(string? path)
    {
        // Elsewhere the toolkit starts on the main thread, with the window.
        if (s_start is not null || !OperatingSystem.IsLinux()) return false;
        s_start = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_found = path is not null ? Task.Run(() => InitIn(path)) : Task.FromResult<(nint, nint)>((0, 0));
        return true;
    }

    /// <summary>Starts the toolkit (with no display to open on, it only fails) and tells <see cref="Wait"/>.</summary>
    public static void Run()
    {
        if (s_start is null) return;
        bool started = false;
        try
        {
            (nint init, nint glx) = s_found is { } found ? found.GetAwaiter().GetResult() : (0, 0);
            if (init != 0) started = ((delegate* unmanaged[Cdecl]<int>)init)() != 0;
            StartClock.Mark("toolkit.started (worker)");
            if (started && glx != 0) ((delegate* unmanaged[Cdecl]<int>)glx)();
            StartClock.Mark("toolkit.glx (worker)");
        }
        finally { s_start?.TrySetResult(started); }
    }

    /// <summary>
    /// Waits for a start that was expected: true when the toolkit is running, false when it could not be started
    /// early, null when no start was expected. Call before the window opens: the toolkit is not to be used from
    /// two threads at once.
    /// </summary>
    public static bool? Wait() => s_start?.Task.GetAwaiter().GetResult();

    /// <summary>What the log says when a start was expected and the window's opening starts the toolkit itself.</summary>
    public const string NotStartedLine = "the window toolkit starts with the window: its early start was not found in the window library";

    /// <summary>
    /// Where the toolkit's start and its OpenGL side's start of the window library at <paramref name="path"/> sit
    /// in this process (loading the library if it is not); 0 for one whose symbol is not there.
    /// </summary>
    internal static (nint init, nint glx) InitIn(string path)
    {
        try
        {
            // The file is read while the library may still be loading on its own thread.
            Dictionary<string, ulong> syms = ClickCatcher.ElfSymbols(path, "GetWindowHandle", "glfwInit", "_glfwInitGLX");
            if (!NativeLibrary.TryLoad(path, out nint lib) || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out nint anchor)) return (0, 0);
            if (!syms.TryGetValue("GetWindowHandle", out ulong a) || !syms.TryGetValue("glfwInit", out ulong s) || s == 0) return (0, 0);
            nint glx = syms.TryGetValue("_glfwInitGLX", out ulong g) && g != 0 ? (nint)((ulong)anchor - a + g) : 0;
            return ((nint)((ulong)anchor - a + s), glx);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            return (0, 0);
        }
    }
}

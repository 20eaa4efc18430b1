using System.Runtime.InteropServices;
using BrawlLine.Desktop.Input;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// Starts the window library's toolkit (its connection to the display, its keyboard, its input method with the
/// locale's compose table, its monitors) on the thread that checks the display, while the main thread is still
/// reading the command line. Opening the window then finds the toolkit started and only makes the window and its
/// context: on a busy machine that is a hundred milliseconds or more taken off the way to the first frame, most
/// of it the compose table, read a character at a time.
/// <para>
/// It leans on how the shipped window library is built, as <see cref="ClickCatcher"/> does: the toolkit's
/// "glfwInit" is a local symbol of the library's file, placed by its distance from the exported
/// "GetWindowHandle", and the window's opening calls it again, which does nothing once it has run. Linux only
/// (elsewhere there is no compose table to read, and the toolkit must start on the main thread). A library that
/// is stripped or renamed leaves it off (the window opens as before, only slower); one whose toolkit starts
/// differently would be found by WindowLibraryHookTests.
/// </para>
/// </summary>
internal static unsafe class ToolkitStart
{
    private static TaskCompletionSource<bool>? s_start;

    /// <summary>A start is on its way (<see cref="Run"/> follows on a worker); <see cref="Wait"/> waits for it.</summary>
    public static void Expect() => s_start ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Starts the toolkit of the window library at <paramref name="path"/> (null: there is nothing to start on)
    /// and says so to <see cref="Wait"/>; never throws.
    /// </summary>
    public static void Run(string? path)
    {
        bool started = false;
        try
        {
            (nint init, nint glx) = OperatingSystem.IsLinux() && path is not null ? InitIn(path) : (0, 0);
            if (init != 0) started = ((delegate* unmanaged[Cdecl]<int>)init)() != 0;
            StartClock.Mark("toolkit.started (worker)");
            if (started && glx != 0) ((delegate* unmanaged[Cdecl]<int>)glx)();
            StartClock.Mark("toolkit.glx (worker)");
        }
        finally { s_start?.TrySetResult(started); }
    }

    /// <summary>
    /// Waits for a start that was expected; true when the toolkit is running. Call before the window opens: the
    /// toolkit is not to be used from two threads at once.
    /// </summary>
    public static bool Wait() => s_start?.Task.GetAwaiter().GetResult() ?? false;

    /// <summary>Where the toolkit's start of the window library at <paramref name="path"/> sits in this process (loading the library if it is not); 0 when its symbols are not there.</summary>
    internal static (nint init, nint glx) InitIn(string path)
    {
        try
        {
            if (!NativeLibrary.TryLoad(path, out nint lib) || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out nint anchor)) return (0, 0);
            Dictionary<string, ulong> syms = ClickCatcher.ElfSymbols(path, "GetWindowHandle", "glfwInit", "_glfwInitGLX");
            if (!syms.TryGetValue("GetWindowHandle", out ulong a) || !syms.TryGetValue("glfwInit", out ulong s) || s == 0) return (0, 0);
            nint glx = syms.TryGetValue("_glfwInitGLX", out ulong g) && g != 0 ? (nint)((ulong)anchor - a + g) : 0;
            return ((nint)((ulong)anchor - a + s), glx);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, 0);
        }
    }
}

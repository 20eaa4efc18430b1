using System.Runtime.InteropServices;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// Whether a window can open at all, asked before the window library starts: on Linux that library reaches
/// the desktop through X11 only, and with no X display to talk to it stops the process inside its own start
/// instead of answering. So the game opens the display itself first, the way the library would, and says in
/// one line why not when it cannot. Windows and macOS always have a desktop to open on.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>The exit code of a window mode that found no display to open on (a usage problem, not a crash).</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>What the check asks of the machine; tests fake it.</summary>
    internal interface ISystem
    {
        bool UsesX11 { get; }
        string? Variable(string name);

        /// <summary>Null when an X connection to <paramref name="display"/> opens (and is closed again); else why not.</summary>
        string? TryOpenX(string display);
    }

    /// <summary>Null when a window can open here; otherwise the reason, as one sentence for the player.</summary>
    public static string? WhyNoWindow(ISystem sys)
    {
        if (!sys.UsesX11) return null;
        string? display = sys.Variable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(sys.Variable("WAYLAND_DISPLAY"))
                ? "there is no display: DISPLAY is not set (start it from a desktop session; sim and bench need no window)"
                : "this Wayland session offers no X display (DISPLAY is not set): the game's window needs Xwayland, which the desktop can turn on";
        }
        string? why = sys.TryOpenX(display);
        return why is null ? null : $"the display {display} cannot be opened ({why})";
    }

    private static Task<string?>? s_early;

    /// <summary>
    /// Asks on a thread of its own while the command line is read (a connection to the display takes some tens
    /// of milliseconds); <see cref="Refuse"/> takes the answer. Beside it, a thread of its own starts the window
    /// library's toolkit (<see cref="ToolkitStart"/>), which the window's opening waits for: without a display
    /// that start only fails, and the answer here says why.
    /// </summary>
    public static void BeginEarly()
    {
        if (s_early is not null) return;
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_early = done.Task;
        if (ToolkitStart.Expect(NativeLibraries.Find(NativeLibraries.Window.FileName)))
            new Thread(ToolkitStart.Run) { IsBackground = true, Name = "toolkit start" }.Start();
        new Thread(() =>
        {
            try { done.SetResult(WhyNoWindow(new RealSystem())); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = "display check" }.Start();
    }

    /// <summary>The message and exit code of a window mode run where no window can open, or null when one can.</summary>
    public static int? Refuse(TextWriter error, ISystem? sys = null)
    {
        Task<string?>? early = sys is null ? Interlocked.Exchange(ref s_early, null) : null;
        string? why = early is not null ? early.GetAwaiter().GetResult() : WhyNoWindow(sys ?? new RealSystem());
        if (why is null) return null;
        error.WriteLine("brawlline: cannot open a window: " + why);
        return NoDisplayExitCode;
    }

    /// <summary>The machine's own answers.</summary>
    internal sealed class RealSystem : ISystem
    {
        public bool UsesX11 => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();

        public string? Variable(string name) => Environment.GetEnvironmentVariable(name);

        /// <remarks>
        /// Asked through the X protocol's own library (which the window library's X11 one stands on), not the X11
        /// one: that may be starting the window library's toolkit on another thread at this very moment, and an
        /// older X11 library is not to be called from two threads before the toolkit has made it safe to.
        /// </remarks>
        public string? TryOpenX(string display)
        {
            if (!NativeLibrary.TryLoad("libxcb.so.1", out IntPtr lib))
                return "the X11 client library libxcb.so.1 is not installed";
            // NOTE: the library stays loaded: the window library's X11 library loads the very same file.
            if (!NativeLibrary.TryGetExport(lib, "xcb_connect", out IntPtr connect) || !NativeLibrary.TryGetExport(lib, "xcb_connection_has_error", out IntPtr error)
                || !NativeLibrary.TryGetExport(lib, "xcb_disconnect", out IntPtr disconnect))
                return "libxcb.so.1 has no xcb_connect";
            return Open(connect, error, disconnect, display);
        }

        private static unsafe string? Open(IntPtr connect, IntPtr error, IntPtr disconnect, string display)
        {
            IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                // A connection that failed is still one to hand back (the library keeps a static one for it).
                IntPtr c = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)connect)(name, IntPtr.Zero);
                bool failed = c == IntPtr.Zero || ((delegate* unmanaged[Cdecl]<IntPtr, int>)error)(c) != 0;
                if (c != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, void>)disconnect)(c);
                return failed ? "no X server answers there, or it refuses this user" : null;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
    }
}

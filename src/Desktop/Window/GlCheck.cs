using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// Whether the display's OpenGL driver makes the OpenGL 3.3 context the window is drawn with: a driver that
/// does not (an old graphics card, a virtual machine's basic driver) stops the window library inside its
/// start, as a missing display does. So on Linux the game asks for such a context itself first, on a thread of
/// its own beside the start's other work, and says in one line why not when there is none.
/// </summary>
internal static class GlCheck
{
    private static Task<string?>? s_early;

    /// <summary>
    /// Asks on a thread of its own; <see cref="Refuse"/> takes the answer just before the window opens, and
    /// must be reached on every way out once this is called. Once a
    /// window has opened on this machine (its driver is noted for the next start) the driver is not asked again:
    /// the question costs some tens of milliseconds, and only a machine's first start, or one after a failed
    /// start, needs the answer.
    /// </summary>
    public static void Begin()
    {
        if (s_early is not null || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display) || File.Exists(Path.Combine(BrawlLine.Engine.AppPaths.StateDirectory(), DriverWarmUp.FileName))) return;
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_early = done.Task;
        new Thread(() =>
        {
            try { done.SetResult(WhyNoGl(display)); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { done.SetResult(null); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = "OpenGL check" }.Start();
    }

    /// <summary>The message and exit code when the driver makes no OpenGL 3.3 context, or null (also when nothing was asked).</summary>
    public static int? Refuse(TextWriter error)
    {
        Task<string?>? asked = Interlocked.Exchange(ref s_early, null);
        // A driver that takes this long to answer is left to the window library to find out about.
        if (asked is null || !asked.Wait(TimeSpan.FromSeconds(5))) return null;
        string? why = asked.GetAwaiter().GetResult();
        if (why is null) return null;
        error.WriteLine("brawlline: cannot open a window: " + why);
        return DisplayCheck.NoDisplayExitCode;
    }

    private static int s_xError;

    /// <summary>Null when an OpenGL 3.3 core context can be made on <paramref name="displayName"/>; else why not (a display that does not open is the display check's to say).</summary>
    private static unsafe string? WhyNoGl(string displayName)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null;
        // The libraries the window library itself looks for: the vendor-neutral GLX first, then the classic one.
        if (!NativeLibrary.TryLoad("libGLX.so.0", out IntPtr gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
            return "there is no OpenGL library (libGLX.so.0 or libGL.so.1); the window needs an OpenGL 3.3 driver (on Debian and Ubuntu: libgl1 libglx-mesa0)";
        var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var screenOf = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var sync = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var free = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");
        var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var choose = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var procAddress = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var destroy = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");

        IntPtr name = Marshal.StringToCoTaskMemUTF8(displayName);
        IntPtr d = open(name);
        Marshal.FreeCoTaskMem(name);
        if (d == IntPtr.Zero) return null;
        // A refused context is an X error, whose default handler ends the process: ours only notes it.
        IntPtr before = setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            // What the window asks for: a double-buffered RGBA window configuration and a 3.3 core context on it.
            int* attributes = stackalloc int[] { 0x8011 /* GLX_RENDER_TYPE */, 1, 0x8010 /* GLX_DRAWABLE_TYPE */, 1, 5 /* GLX_DOUBLEBUFFER */, 1, 0 };
            int count = 0;
            IntPtr* configs = choose(d, screenOf(d), attributes, &count);
            if (configs == null || count == 0) return "the display offers no OpenGL window (is its OpenGL driver installed?)";
            try
            {
                IntPtr create;
                fixed (byte* createName = "glXCreateContextAttribsARB\0"u8) create = procAddress(createName);
                if (create == IntPtr.Zero) return NoGl33;
                int* context = stackalloc int[] { 0x2091 /* MAJOR */, 3, 0x2092 /* MINOR */, 3, 0x9126 /* PROFILE_MASK */, 1 /* CORE */, 0 };
                s_xError = 0;
                IntPtr ctx = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(d, configs[0], IntPtr.Zero, 1, context);
                sync(d, 0);
                if (ctx == IntPtr.Zero || s_xError != 0) return NoGl33;
                destroy(d, ctx);
                sync(d, 0);
                return null;
            }
            finally
            {
                free((IntPtr)configs);
            }
        }
        finally
        {
            setHandler(before);
            close(d);
        }
    }

    private const string NoGl33 = "the graphics driver offers no OpenGL 3.3, which the game's window is drawn with (update the driver, or turn on 3D acceleration in a virtual machine)";

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        s_xError = 1;
        return 0;
    }
}

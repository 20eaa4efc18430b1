using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// A logout that takes the X server down before the game hears of it (or a display that goes away for any
/// other reason) ends the process from inside the X client library, which gives up on a lost connection
/// and exits. Just before it does, it calls the handler set here, on the thread that met the loss: the
/// session then keeps what a quit keeps (the settings, the match being played as its replay, the saved
/// progress) before the library ends the process.
/// </summary>
internal static class DisplayLoss
{
    private static Action? s_keep;
    private static int s_lost;

    /// <summary>Sets the handler; after the window has opened (the window library has loaded the X client library by then).</summary>
    public static unsafe void Install(Action keep)
    {
        s_keep = keep;
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib) || !NativeLibrary.TryGetExport(lib, "XSetIOErrorHandler", out IntPtr set)) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)set)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnLost);
    }

    /// <summary>The session is over: nothing is kept twice.</summary>
    public static void Clear() => s_keep = null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnLost(IntPtr display)
    {
        if (Interlocked.Exchange(ref s_lost, 1) != 0) return 0;
        try
        {
            Interlocked.Exchange(ref s_keep, null)?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("brawlline: the display went away and not everything could be kept: " + e.Message);
        }
        return 0;
    }
}

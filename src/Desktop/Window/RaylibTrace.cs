using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BrawlLine.Engine;
using Raylib_cs;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// Sends the window library's own trace lines into the game's log, with their levels mapped, so that a
/// terminal shows only what went wrong and the log file keeps the rest (the driver, the screen, the audio
/// device). Lines can come from the audio thread too; the log takes them under its lock.
/// </summary>
internal static class RaylibTrace
{
    private static Log? _log;

    /// <summary>Routes every trace line from info up into <paramref name="log"/>; call before the window opens.</summary>
    public static unsafe void Route(Log log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
        QuietAlsa();
    }

    /// <summary>
    /// On Linux the sound library's own back end prints its errors (a machine with no sound card gets dozens
    /// of "ALSA lib ..." lines) straight to the terminal; they go to the log instead. The game already says
    /// once, in its own words, when it has no sound.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return;
        // NOTE: the library stays loaded for the whole run: the handler must outlive every call into it.
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr set)) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&OnAlsa);
    }

    /// <summary>
    /// The sound back end's error handler. It is declared with a variable argument list; the fixed
    /// arguments arrive where a plain function expects them and the rest are left alone, so the line is
    /// kept with its format unfilled.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt)
    {
        try
        {
            _log?.Debug($"alsa: {new string(function)}: {new string(fmt)} ({err})");
        }
        catch (Exception)
        {
            // NOTE: nothing may escape into native code.
        }
    }

    /// <summary>The log level a trace line of the library is kept at.</summary>
    public static LogLevel Map(TraceLogLevel level, string text) => level switch
    {
        <= TraceLogLevel.Debug => LogLevel.Debug,
        TraceLogLevel.Info => LogLevel.Info,
        // A letter a face has no room for at the size asked is drawn a little clipped: worth the file, not the terminal.
        TraceLogLevel.Warning when text.StartsWith("FONT:", StringComparison.Ordinal) => LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warn,
        _ => LogLevel.Error,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            Log? log = _log;
            if (log is null) return;
            string line = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var l = (TraceLogLevel)level;
            log.Write(Map(l, line), "raylib: " + line);
        }
        catch (Exception)
        {
            // NOTE: nothing may escape into native code; a line that cannot be formatted is dropped.
        }
    }
}

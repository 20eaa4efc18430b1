using System.Runtime.InteropServices;
using BrawlLine.Engine;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// A logout, a shutdown, `kill` or Ctrl+C in the terminal (SIGTERM, SIGHUP, SIGINT) ends a window session as
/// the game's own quit does: the frame loop sees <see cref="Requested"/> and leaves at the end of its frame,
/// so progress and settings are saved, the match being played is kept as a replay and the window closes.
/// A second signal while that is still under way ends the process at once, as it would have without us.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private static volatile int s_requested;
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Log _log;

    private QuitSignals(Log log) => _log = log;

    /// <summary>A quit was asked for by a signal; the loops that wait on the window stop at their next check.</summary>
    public static bool Requested => s_requested != 0;

    /// <summary>The window's close button was pressed, or a quit signal came: every loop that waits on the window asks this.</summary>
    public static bool WindowShouldClose() => Requested || Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Catches the signals for as long as the result is not disposed.</summary>
    public static QuitSignals Listen(Log log)
    {
        var q = new QuitSignals(log);
        foreach (PosixSignal s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { q._registrations.Add(PosixSignalRegistration.Create(s, q.OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return q;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref s_requested, 1) != 0) return;
        context.Cancel = true;
        _log.Info($"quit: {Name(context.Signal)} received; leaving as the game's quit does");
    }

    private static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => s.ToString(),
    };

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

/*
 * Passes an address to the platform's opener program; true means that program started, not that a
 * page opened.
 */
using System.Diagnostics;
using BrawlLine.Engine;

namespace BrawlLine.Desktop.Window;

/// <summary>Opens web addresses in the system's browser.</summary>
internal sealed class SystemUrlOpener : IUrlOpener
{
    public bool Open(Uri uri)
    {
        try
        {
            string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            using Process? p = Process.Start(new ProcessStartInfo(opener, uri.AbsoluteUri) { UseShellExecute = false });
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A missing opener, such as no xdg-open on Linux, lands here as a Win32Exception.
            return false;
        }
    }
}

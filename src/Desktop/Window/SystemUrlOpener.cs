using System.Diagnostics;
using System.Globalization;
using BrawlLine.Desktop.Audio;
using BrawlLine.Desktop.Input;
using BrawlLine.Desktop.Rendering;
using BrawlLine.Desktop.Settings;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Ghost;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Storage;
using Raylib_cs;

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
            return false;
        }
    }
}

using System.Globalization;
using BrawlLine.Engine;
using Raylib_cs;

namespace BrawlLine.Desktop.Window;

/// <summary>Saves what is on screen as PNG: F12 into the pictures folder, or to a named file.</summary>
internal sealed class ScreenshotTaker
{
    private readonly Log _log;
    private int _deviceShots;

    public ScreenshotTaker(Log log) => _log = log;

    /// <summary>Saves the frame being drawn (call before it is shown) to the pictures folder; its path, or null.</summary>
    public string? SaveToPictures()
    {
        string dir = AppPaths.PicturesDirectory();
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"cannot make the screenshot folder {dir}: {e.Message}");
            return null;
        }
        string name = string.Create(CultureInfo.InvariantCulture, $"brawlline-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        string path = Path.Combine(dir, name);
        return SaveScreen(path, _log) ? path : null;
    }

    /// <summary>
    /// The window library keeps a screenshot key of its own that writes "screenshotNNN.png" into the working
    /// folder when F12 goes down; ours is the one the player asked for, so that copy goes.
    /// </summary>
    public void RemoveDeviceCopy()
    {
        string stray = Path.Combine(Environment.CurrentDirectory, string.Create(CultureInfo.InvariantCulture, $"screenshot{_deviceShots:000}.png"));
        _deviceShots++;
        try
        {
            if (File.Exists(stray) && DateTime.Now - File.GetLastWriteTime(stray) < TimeSpan.FromSeconds(5)) File.Delete(stray);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Why the last screenshot could not be written, in words; null after one that was.</summary>
    public static string? LastError { get; private set; }

    /// <summary>
    /// Reads the frame being drawn and writes it to <paramref name="path"/> as PNG. On failure the reason is in
    /// <see cref="LastError"/> and the log, and no partial or temporary file is left behind.
    /// </summary>
    public static bool SaveScreen(string path, Log log)
    {
        LastError = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
            // The image writer only says yes or no; trying the file first tells the player why not.
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(path, BrawlLine.Engine.Files.SafeFile.Reason(e), log);
        }
        // What has been drawn so far may still wait in the batch; it must reach the screen before it is read.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        // The image writer picks the format by the file's ending, so a name without ".png" goes through one that has it.
        bool png = full.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
        string target = png ? full : full + "." + Environment.ProcessId + ".tmp.png";
        bool ok = Raylib.ExportImage(img, target);
        Raylib.UnloadImage(img);
        string? why = ok ? null : "the image could not be written (is the disk full?)";
        if (ok && !png)
        {
            try { File.Move(target, full, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ok = false;
                why = BrawlLine.Engine.Files.SafeFile.Reason(e);
            }
        }
        if (!ok)
        {
            TryDelete(target);
            if (!png) TryDelete(full + ".tmp.png");
            return Fail(full, why!, log);
        }
        return true;
    }

    private static bool Fail(string path, string why, Log log)
    {
        LastError = why;
        log.Warn($"cannot write the screenshot {path}: {why}");
        return false;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

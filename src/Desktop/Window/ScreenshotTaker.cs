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

    /// <summary>Reads the frame being drawn and writes it to <paramref name="path"/> as PNG.</summary>
    public static bool SaveScreen(string path, Log log)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"cannot write the screenshot {full}: {e.Message}");
            return false;
        }
        // What has been drawn so far may still wait in the batch; it must reach the screen before it is read.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        // The image writer picks the format by the file's ending, so a name without ".png" goes through one that has it.
        bool png = full.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
        string target = png ? full : full + ".tmp.png";
        bool ok = Raylib.ExportImage(img, target);
        if (ok && !png)
        {
            try { File.Move(target, full, overwrite: true); }
            catch (IOException) { ok = false; }
        }
        Raylib.UnloadImage(img);
        if (!ok) log.Warn($"cannot write the screenshot {full}");
        return ok;
    }
}

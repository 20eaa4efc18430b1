using System.Globalization;
using BrawlLine.Desktop.Settings;

namespace BrawlLine.Desktop.Window;

/// <summary>Window sizes as the command line writes them: WIDTHxHEIGHT.</summary>
public static class SizeText
{
    /// <summary>
    /// Reads a size; false (with the reason) when it is not WIDTHxHEIGHT at all. A size outside the allowed
    /// range is brought to the nearest allowed one, each side on its own, and <paramref name="message"/> says so.
    /// </summary>
    public static bool TryParse(string? s, out int width, out int height, out string? message)
    {
        width = height = 0;
        message = null;
        string[] p = (s ?? "").Trim().ToLowerInvariant().Split('x');
        if (p.Length != 2 || !long.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out long lw)
                          || !long.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out long lh))
        {
            message = "expected WIDTHxHEIGHT, such as 1280x720";
            return false;
        }
        (width, height) = Clamp(lw, lh);
        if (width != lw || height != lh)
            message = string.Create(CultureInfo.InvariantCulture,
                $"{lw}x{lh} is outside {DesktopSettings.MinWidth}x{DesktopSettings.MinHeight} to {DesktopSettings.MaxSide}x{DesktopSettings.MaxSide}; the window is {width}x{height}");
        return true;
    }

    /// <summary>The allowed size nearest to <paramref name="w"/> by <paramref name="h"/>.</summary>
    public static (int w, int h) Clamp(long w, long h) =>
        ((int)Math.Clamp(w, DesktopSettings.MinWidth, DesktopSettings.MaxSide), (int)Math.Clamp(h, DesktopSettings.MinHeight, DesktopSettings.MaxSide));
}

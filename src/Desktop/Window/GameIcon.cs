using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BrawlLine.Desktop.Window;

/// <summary>
/// The game's icon, drawn in code like the rest of the art: a raised fist over the line it holds, white on
/// an orange tile. The same picture is the window's icon and, written out at the usual sizes, the one a
/// desktop menu shows.
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes desktop menus and window managers look for.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The icon's colour at a point of the unit square (0,0 top left), with its coverage as alpha.</summary>
    public static Vector4 Shade(float x, float y, float pixel)
    {
        // The tile: a rounded square, orange at the top to deep red at the bottom, with a darker rim.
        float tile = RoundedBox(x - 0.5f, y - 0.5f, 0.46f, 0.46f, 0.2f);
        float tileA = Cover(tile, pixel);
        var top = new Vector3(250, 158, 64) / 255f;
        var bottom = new Vector3(205, 66, 36) / 255f;
        Vector3 c = Vector3.Lerp(top, bottom, Math.Clamp(y, 0f, 1f));
        c = Vector3.Lerp(c * 0.62f, c, Cover(tile + 0.035f, pixel));

        // The fist, seen from the front: four curled fingers over the back of the hand, the thumb across
        // them, the wrist; then the line under it.
        float back = RoundedBox(x - 0.5f, y - 0.52f, 0.165f, 0.09f, 0.05f);
        float fingers = float.MaxValue, seams = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            float f = RoundedBox(x - (0.378f + i * 0.081f), y - 0.405f, 0.042f, 0.085f, 0.04f);
            fingers = MathF.Min(fingers, f);
            seams = MathF.Min(seams, MathF.Abs(f));
        }
        float thumb = RoundedBox(x - 0.44f, y - 0.53f, 0.115f, 0.042f, 0.042f);
        float wrist = RoundedBox(x - 0.5f, y - 0.65f, 0.115f, 0.05f, 0.02f);
        float fist = MathF.Min(MathF.Min(back, fingers), MathF.Min(thumb, wrist));
        float line = RoundedBox(x - 0.5f, y - 0.78f, 0.34f, 0.035f, 0.035f);
        var white = new Vector3(1f, 0.98f, 0.95f);
        var dark = new Vector3(120, 36, 20) / 255f;
        // A dark outline keeps the fist apart from the tile at the small sizes.
        c = Vector3.Lerp(c, dark, Cover(MathF.Min(fist, line) - 0.022f, pixel));
        c = Vector3.Lerp(c, white, Cover(MathF.Min(fist, line), pixel));
        // The seams between the fingers and round the thumb, inside the hand only.
        float seam = MathF.Max(Cover(seams - 0.007f, pixel) * (1f - Cover(thumb + 0.004f, pixel)), Cover(MathF.Abs(thumb) - 0.007f, pixel));
        c = Vector3.Lerp(c, dark, seam * Cover(fist, pixel));
        return new Vector4(c, tileA);
    }

    /// <summary>The icon at <paramref name="size"/> pixels square, as the window library's image (RGBA).</summary>
    public static unsafe Image Image(int size)
    {
        Image img = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        var px = (RlColor*)img.Data;
        float pixel = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 v = Shade((x + 0.5f) / size, (y + 0.5f) / size, pixel);
                px[y * size + x] = new RlColor((byte)(v.X * 255f + 0.5f), (byte)(v.Y * 255f + 0.5f), (byte)(v.Z * 255f + 0.5f), (byte)(v.W * 255f + 0.5f));
            }
        return img;
    }

    /// <summary>Writes the icon at every size as PNG files, brawlline-SIZE.png, into <paramref name="dir"/>.</summary>
    public static List<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (int s in Sizes)
        {
            Image img = Image(s);
            string path = Path.Combine(dir, $"brawlline-{s}.png");
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok) throw new IOException("could not write " + path);
            written.Add(path);
        }
        return written;
    }

    /// <summary>The PNG files of <see cref="Write"/> bundled as one Windows icon (each size kept as PNG inside).</summary>
    public static void WriteIco(IReadOnlyList<string> pngs, string path)
    {
        var images = pngs.Select(File.ReadAllBytes).ToList();
        using var w = new BinaryWriter(File.Create(path));
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (byte[] png in images)
        {
            // The size from the PNG's own header (big-endian width at byte 16); 256 is written as 0.
            int side = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
            w.Write((byte)(side >= 256 ? 0 : side));
            w.Write((byte)(side >= 256 ? 0 : side));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (byte[] png in images) w.Write(png);
    }

    /// <summary>The desktop entry that puts the game in a menu; <paramref name="exec"/> is the program's full path.</summary>
    public static string DesktopEntry(string exec, string icon) => string.Join('\n',
        "[Desktop Entry]",
        "Type=Application",
        "Version=1.0",
        "Name=" + BrawlLine.Engine.AppInfo.Name,
        "GenericName=Fighting game",
        "Comment=Hold the line against waves of fighters",
        "Exec=" + ExecQuote(exec),
        "Icon=" + icon,
        "Terminal=false",
        "Categories=Game;ActionGame;",
        "StartupWMClass=brawlline",
        "");

    /// <summary>A path quoted as a desktop entry's Exec line wants it, when it needs quoting at all.</summary>
    internal static string ExecQuote(string path)
    {
        if (path.All(ch => char.IsLetterOrDigit(ch) || "/._-+".Contains(ch))) return path;
        var sb = new System.Text.StringBuilder("\"");
        foreach (char ch in path)
        {
            // Escaped for the quoting, and that escape escaped again for the file's string rules.
            if (ch is '"' or '`' or '$' or '\\') sb.Append("\\\\");
            sb.Append(ch);
        }
        return sb.Append('"').ToString().Replace("%", "%%", StringComparison.Ordinal);
    }

    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    private static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    /// <summary>Signed distance to a box of half-size (hx, hy) with corners rounded by <paramref name="r"/>.</summary>
    private static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }
}

using BrawlLine.Desktop.Window;

namespace BrawlLine.Tests.Desktop;

public class IconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void TheTileIsOpaqueInsideAndClearAtTheCorners(int size)
    {
        float px = 1f / size;
        // Positions run from 0 to 1 across the tile, so half a pixel in from both edges is the
        // centre of the corner pixel. W is the opacity.
        Assert.Equal(0f, GameIcon.Shade(0.5f * px, 0.5f * px, px).W);
        Assert.Equal(1f, GameIcon.Shade(0.5f, 0.9f, px).W);
        // The fist is white on the orange tile.
        System.Numerics.Vector4 fist = GameIcon.Shade(0.6f, 0.585f, px);
        Assert.True(fist.X > 0.85f && fist.Y > 0.8f && fist.Z > 0.75f, fist.ToString());
        System.Numerics.Vector4 tile = GameIcon.Shade(0.2f, 0.25f, px);
        Assert.True(tile.X > 0.8f && tile.Z < 0.4f, tile.ToString());
    }

    [Fact]
    public void TheDesktopEntryNamesTheProgramAndTheIcon()
    {
        string e = GameIcon.DesktopEntry("/opt/games/brawlline/brawlline", "brawlline");
        Assert.StartsWith("[Desktop Entry]\n", e);
        Assert.Contains("\nExec=/opt/games/brawlline/brawlline\n", e);
        Assert.Contains("\nIcon=brawlline\n", e);
        Assert.Contains("\nType=Application\n", e);
        Assert.Contains("\nCategories=Game;", e);
    }

    [Fact]
    public void TheWindowsIconHoldsEverySizeAsPng()
    {
        using var dir = new TempFolder("ico");
        // Stand-ins with a PNG header's size fields: 16 and 256 pixels square.
        var pngs = new List<string>();
        foreach (int side in new[] { 16, 256 })
        {
            var b = new byte[40];
            b[0] = 0x89;
            // The PNG width lies at bytes 16 to 19, highest byte first, so 256 is stored as 0, 0,
            // 1, 0.
            b[16] = (byte)(side >> 24); b[17] = (byte)(side >> 16); b[18] = (byte)(side >> 8); b[19] = (byte)side;
            string f = Path.Combine(dir, side + ".png");
            File.WriteAllBytes(f, b);
            pngs.Add(f);
        }
        string ico = Path.Combine(dir, "x.ico");
        GameIcon.WriteIco(pngs, ico);
        byte[] d = File.ReadAllBytes(ico);
        // Three little-endian 16-bit numbers: zero, the type 1 for icons, and the count of two
        // images.
        Assert.Equal(new byte[] { 0, 0, 1, 0, 2, 0 }, d[..6]);
        Assert.Equal(16, d[6]);                       // the first entry's width
        Assert.Equal(0, d[6 + 16]);                   // 256 is written as 0
        // The image data follows the 6-byte header and two 16-byte entries, so the first image
        // starts at 38, the second at 78, and the file ends at 118.
        Assert.Equal(6 + 32, BitConverter.ToInt32(d, 6 + 12));
        Assert.Equal(6 + 32 + 40, BitConverter.ToInt32(d, 6 + 16 + 12));
        Assert.Equal(6 + 32 + 80, d.Length);
    }

    /// <summary>
    /// A plain path stays bare and a space brings quotes. A dollar sign gets two backslashes in the
    /// file, as the entry's text is unescaped once before its quoting is read, and a percent sign
    /// is doubled because a single one starts a field code.
    /// </summary>
    [Theory]
    [InlineData("/home/p/brawlline", "/home/p/brawlline")]
    [InlineData("/home/p/My Games/brawlline", "\"/home/p/My Games/brawlline\"")]
    [InlineData("/home/p/$x/100%/brawlline", "\"/home/p/\\\\$x/100%%/brawlline\"")]
    public void PathsAreQuotedAsDesktopEntriesWantThem(string path, string expected) =>
        Assert.Equal(expected, GameIcon.ExecQuote(path));
}

namespace BrawlLine.Tests.Desktop;

public class DriverWarmUpTests
{
    /// <summary>
    /// Both folder and file name count: libc.so.6 is in a system folder but is no driver, and
    /// /usr/lib/../../tmp begins like a system folder yet resolves to /tmp.
    /// </summary>
    [Theory]
    [InlineData("/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libgallium-24.2.8-1.so", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libnvidia-glcore.so.550.120", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)]
    [InlineData("/home/p/.local/state/brawlline/libGLX_evil.so", false)]
    [InlineData("/tmp/swrast_dri.so", false)]
    [InlineData("/usr/lib/../../tmp/libGLX_mesa.so.0", false)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libc.so.6", false)]
    [InlineData("/usr/lib/x86_64-linux-gnu/dri/README", false)]
    [InlineData("libGLX_mesa.so.0", false)]
    public void OnlyTheSystemsDriverLibrariesAreLoadedAhead(string path, bool driver) =>
        Assert.Equal(driver, BrawlLine.Desktop.Window.DriverWarmUp.IsDriverLibrary(path));

    [Fact]
    public void TheNoteListsEachMappedDriverLibraryOnceInTheOrderMet()
    {
        // The first two lines map one file at two addresses and must give one entry. Lines without
        // a path, or with [heap], give none.
        string[] maps =
        {
            "7f00a000-7f00b000 r--p 00000000 08:01 101 /usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0",
            "7f00b000-7f00c000 r-xp 00001000 08:01 101 /usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0",
            "7f00c000-7f00d000 rw-p 00000000 00:00 0 ",
            "7f00d000-7f00e000 r--p 00000000 08:01 102 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
            "7f00e000-7f00f000 r--p 00000000 08:01 103 /usr/lib/x86_64-linux-gnu/libc.so.6",
            "7f00f000-7f010000 rw-p 00000000 00:00 0 [heap]",
            "7f010000-7f011000 r--p 00000000 08:01 104 /opt/some app/libGLX_other.so.0",
        };
        Assert.Equal(new[] { "/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so" },
            BrawlLine.Desktop.Window.DriverWarmUp.DriverLibraries(maps));
    }

    [Fact]
    public void ANoteIsReadAsAHintOnly()
    {
        // Of five entries one survives: the others are a missing file, a path outside the system
        // folders, a blank line and a repeat. The first line's \r must be stripped too.
        string note = "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so\r\n/usr/lib/gone/libGLX_mesa.so.0\n/tmp/libGLX_evil.so\n\n/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so\n";
        Assert.Equal(new[] { "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so" },
            BrawlLine.Desktop.Window.DriverWarmUp.Readable(note, p => !p.Contains("/gone/", StringComparison.Ordinal)));
    }
}

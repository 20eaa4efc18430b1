namespace BrawlLine.Tests;

/// <summary>
/// A folder of the test's own under the system's temporary folder ("brawlline-NAME-" and a fresh id), made at
/// once and deleted with everything in it when the test is disposed, folders the test locked included.
/// It reads as its path wherever a path is asked for.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brawlline-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string At(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public static implicit operator string(TempFolder folder) => folder.Path;

    public override string ToString() => Path;

    public void Dispose()
    {
        if (!Directory.Exists(Path)) return;
        try
        {
            // A test that took the write or search right from a folder (an unwritable data folder) gets it back here.
            if (!OperatingSystem.IsWindows())
                foreach (string dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories))
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

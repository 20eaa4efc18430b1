using System.Globalization;
using System.Runtime.InteropServices;
using BrawlLine.Engine.Replay;

namespace BrawlLine.Desktop.Replay;

/// <summary>
/// The file a copy of the game records into, held for as long as it writes: on Linux and macOS with an exclusive
/// lock on the file (flock), on Windows by sharing it for reading only. <see cref="Held"/> tells a file some
/// running copy holds from one left behind by a copy that is gone.
/// </summary>
internal sealed class SessionFile
{
    private readonly FileStream _stream;

    private SessionFile(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    public string Path { get; }

    public Stream Stream => _stream;

    /// <summary>A new session file in <paramref name="folder"/>, locked.</summary>
    public static SessionFile Create(string folder)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = Engine.Files.SafeFile.FreeName(System.IO.Path.Combine(folder, "session-" + stamp), ReplayFormat.Extension);
        FileShare share = OperatingSystem.IsWindows() ? FileShare.Read : FileShare.Read | FileShare.Delete;
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, share, 4096);
        // The file is new, so the lock is ours at once (were it refused, the recording goes on unlocked rather than not at all).
        if (!OperatingSystem.IsWindows()) Flock(stream.SafeFileHandle, LockEx | LockNb);
        return new SessionFile(path, stream);
    }

    /// <summary>Everything written so far, read through this copy's own handle (another open would meet its lock).</summary>
    public byte[] ReadAll()
    {
        _stream.Flush();
        long length = RandomAccess.GetLength(_stream.SafeFileHandle);
        var data = new byte[length];
        int done = 0;
        while (done < data.Length)
        {
            int n = RandomAccess.Read(_stream.SafeFileHandle, data.AsSpan(done), done);
            if (n <= 0) break;
            done += n;
        }
        return done == data.Length ? data : data[..done];
    }

    /// <summary>Closes and removes the file.</summary>
    public void Delete()
    {
        // A disk that filled up keeps the last bytes in the stream's buffer: closing tries them once more.
        try { _stream.Dispose(); }
        catch (Exception e) when (Engine.Files.SafeFile.IsWriteFailure(e)) { }
        try { File.Delete(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Whether a running copy of the game holds <paramref name="path"/> now.</summary>
    public static bool Held(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
                return false;
            }
            using var r = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (Flock(r.SafeFileHandle, LockEx | LockNb) != 0) return true;
            Flock(r.SafeFileHandle, LockUn);
            return false;
        }
        catch (FileNotFoundException)
        {
            return true; // gone already: nothing to adopt
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private const int LockEx = 2, LockNb = 4, LockUn = 8;

    private static int Flock(Microsoft.Win32.SafeHandles.SafeFileHandle handle, int operation)
    {
        try
        {
            return flock((int)handle.DangerousGetHandle(), operation);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}

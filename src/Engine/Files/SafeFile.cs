using System.Text;

namespace BrawlLine.Engine.Files;

/// <summary>
/// Reading and writing the small files the game keeps or is handed (settings, scripts, replays) without
/// trusting them: a read takes only regular files and only up to a size bound, so a device, a pipe or a
/// folder gets a plain message instead of a hang or an exhausted memory; a write goes through a temporary
/// file of this process, is flushed to the disk, renamed over the old file and the folder flushed too, so a
/// power cut leaves the old file or the new one, never half of either.
/// </summary>
public static class SafeFile
{
    /// <summary>Opens <paramref name="path"/> for reading after checking it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    /// <exception cref="IOException">Not a regular file, too large, or unreadable; the message says which, in words.</exception>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileSystemInfo info;
        try
        {
            info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or UnauthorizedAccessException)
        {
            throw new IOException($"the name cannot be used ({e.Message.TrimEnd('.')})", e);
        }
        if (info is DirectoryInfo) throw new IOException("it is a folder, not a file");
        if (!info.Exists) throw new FileNotFoundException("there is no such file", path);
        // A device (/dev/zero), a pipe or a socket reports no honest length and may never end or block forever.
        if ((info.Attributes & FileAttributes.Device) != 0 || !IsRegular(path))
            throw new IOException("it is not a regular file (a device, a pipe or a socket)");
        long length = ((FileInfo)info).Length;
        if (length > maxBytes) throw new IOException($"it is too large ({Size(length)}; at most {Size(maxBytes)} is read)");

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        // The file may have been swapped for something else between the look and the open.
        if (stream.Length > maxBytes)
        {
            stream.Dispose();
            throw new IOException($"it is too large (at most {Size(maxBytes)} is read)");
        }
        return stream;
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using FileStream s = OpenRead(path, maxBytes);
        var data = new byte[s.Length];
        s.ReadExactly(data);
        return data;
    }

    /// <summary>The whole text of a regular file of at most <paramref name="maxBytes"/>, as UTF-8.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        using FileStream s = OpenRead(path, maxBytes);
        using var reader = new StreamReader(s, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        // Read through a bound as well: a file that grows while it is read stops at the bound.
        var sb = new StringBuilder((int)Math.Min(s.Length, 1 << 20));
        var buf = new char[8192];
        long total = 0;
        int n;
        while ((n = reader.Read(buf, 0, buf.Length)) > 0)
        {
            total += n;
            if (total > maxBytes) throw new IOException($"it is too large (at most {Size(maxBytes)} is read)");
            sb.Append(buf, 0, n);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> power-safely: a temporary file unique to
    /// this process is written and flushed to the disk, renamed over the old one, and the folder is flushed.
    /// On failure no temporary file is left behind and the old file is untouched.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string tmp = $"{full}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // A write past a file-size limit: the runtime says so as an argument out of range, not as the disk's error.
            TryDelete(tmp);
            throw new IOException(FileTooLarge, e);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        FlushFolder(dir);
    }

    /// <summary>Asks the disk to keep the folder's list of names (a rename is only safe once it is). Best effort.</summary>
    public static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return; // NTFS keeps renames in its own journal; folders cannot be opened to flush there.
        try
        {
            using var h = File.OpenHandle(dir, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            RandomAccess.FlushToDisk(h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
    }

    /// <summary>A name next to <paramref name="path"/> that no file has yet: path + suffix, then path + suffix-2, -3 and so on.</summary>
    public static string FreeName(string path, string suffix)
    {
        string candidate = path + suffix;
        for (int n = 2; File.Exists(candidate) || Directory.Exists(candidate); n++) candidate = $"{path}{suffix}-{n}";
        return candidate;
    }

    private const string FileTooLarge = "File too large";

    /// <summary>
    /// A write that the disk or the system refused (full, read-only, not ours, past a file-size limit, which the
    /// runtime reports as an argument out of range): the file stops being written, the game goes on.
    /// </summary>
    public static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException;

    /// <summary>Why a write failed, in the words a player understands.</summary>
    public static string Reason(Exception e) => e switch
    {
        ArgumentOutOfRangeException => "it has reached the file-size limit",
        UnauthorizedAccessException => "the file or its folder is read-only or not ours to write",
        IOException io when IsReadOnlyFileSystem(io) => "the disk is mounted read-only",
        IOException io when IsDiskFull(io) => "the disk is full",
        IOException io when IsTooLarge(io) => "it has reached the file-size limit",
        _ => e.Message.Trim().TrimEnd('.'),
    };

    private static bool IsReadOnlyFileSystem(IOException e) => (e.HResult & 0xFFFF) == 30 /* EROFS */ || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase);

    private static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 /* ENOSPC */ or 0x70 /* ERROR_DISK_FULL */ || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    private static bool IsTooLarge(IOException e) => (e.HResult & 0xFFFF) == 27 /* EFBIG */ || e.Message.Contains("File too large", StringComparison.OrdinalIgnoreCase);

    private static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        // The kind of file (regular, pipe, device, socket) is only in the mode bits of a stat; statx keeps its
        // mode field at the same place on every Linux machine.
        var buf = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buf) != 0) return true; // cannot tell: the open will say what is wrong
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        int mode = buf[28] | (buf[29] << 8);
        return (mode & 0xF000) == 0x8000;
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 1;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buf);

    /// <summary>
    /// Removes the temporary files that a write killed midway left in <paramref name="folder"/> (named
    /// "NAME.PID.ID.tmp" by <see cref="WriteAllBytes"/>), those of processes that are no longer running; a
    /// running copy's write in progress is left alone. Best effort.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        try
        {
            foreach (string tmp in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                string[] parts = Path.GetFileName(tmp).Split('.');
                if (parts.Length < 4 || parts[^2].Length != 32 || !int.TryParse(parts[^3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid))
                    continue;
                if (pid != Environment.ProcessId && Running(pid)) continue;
                if (pid == Environment.ProcessId) continue;
                TryDelete(tmp);
                if (!File.Exists(tmp)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return removed;
    }

    private static bool Running(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// A file-size limit (ulimit -f) stops a process with SIGXFSZ at the first write past it; ignored, the write
    /// fails instead ("File too large") and goes the way of a full disk: that file stops, the game plays on.
    /// </summary>
    public static void IgnoreFileSizeSignal()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try { Signal(SigXfsz, SigIgn); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const int SigXfsz = 25;
    private static readonly nint SigIgn = 1;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "signal")]
    private static extern nint Signal(int signum, nint handler);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes / (1 << 20)} MiB" : bytes >= 1024 ? $"{bytes / 1024} KiB" : $"{bytes} bytes";
}

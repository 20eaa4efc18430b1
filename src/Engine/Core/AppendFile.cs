namespace BrawlLine.Engine;

/// <summary>
/// A file written only at its end, a whole line in one write: on Linux and macOS it is opened for appending
/// (O_APPEND), so each write lands after whatever any other process wrote, and lines never overlap or break.
/// Elsewhere the file is opened to append data only, which Windows keeps at the end of the file for every writer.
/// </summary>
internal sealed class AppendFile : IDisposable
{
    private readonly int _fd = -1;
    private readonly FileStream? _stream;
    private byte[] _buf = new byte[512];

    private AppendFile(int fd) => _fd = fd;

    private AppendFile(FileStream stream) => _stream = stream;

    public long Length { get; private init; }

    public static AppendFile Open(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            int flags = OperatingSystem.IsLinux() ? LinuxAppendFlags : MacAppendFlags;
            int fd = Native.open(path, flags, Convert.ToInt32("644", 8));
            if (fd < 0) throw Native.Failure(path);
            return new AppendFile(fd) { Length = new FileInfo(path).Length };
        }
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        return new AppendFile(stream) { Length = stream.Length };
    }

    // O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC.
    private const int LinuxAppendFlags = 0x1 | 0x40 | 0x400 | 0x80000;
    private const int MacAppendFlags = 0x1 | 0x200 | 0x8 | 0x1000000;

    /// <summary>Writes the line and its line end in one write; the bytes written.</summary>
    public int WriteLine(string line)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        if (_buf.Length < n) _buf = new byte[Math.Max(n, _buf.Length * 2)];
        System.Text.Encoding.UTF8.GetBytes(line, _buf);
        _buf[n - 1] = (byte)'\n';
        if (_stream is not null)
        {
            _stream.Write(_buf, 0, n);
            _stream.Flush();
            return n;
        }
        int done = 0;
        while (done < n)
        {
            nint w = Native.write(_fd, ref _buf[done], n - done);
            if (w < 0)
            {
                int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                if (errno == 4 /* EINTR */) continue;
                throw Native.Failure(null, errno);
            }
            done += (int)w;
        }
        return n;
    }

    public void Dispose()
    {
        if (_stream is not null)
        {
            try { _stream.Dispose(); }
            catch (IOException) { }
        }
        else if (_fd >= 0) Native.close(_fd);
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern nint write(int fd, ref byte buf, nint count);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        public static IOException Failure(string? path, int errno = -1)
        {
            if (errno < 0) errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            string what = errno switch
            {
                28 => "No space left on device",
                27 => "File too large",
                30 => "Read-only file system",
                13 => "Permission denied",
                2 => "No such file or directory",
                _ => $"error {errno}",
            };
            return new IOException(path is null ? what : $"{path}: {what}", errno);
        }
    }
}

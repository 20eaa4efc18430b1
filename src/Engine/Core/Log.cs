using System.Globalization;

namespace BrawlLine.Engine;

/// <summary>How much a log line matters; the console shows only the lines at or above its threshold.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warn,
    Error,
}

/// <summary>
/// The debug log: every line to a log file in the user's state folder when one is attached, and the
/// warnings and errors also to the console (standard error, so that a headless run's JSON on standard
/// output stays clean). A player who starts the game from a terminal sees only what went wrong.
///
/// One entry is one line: control characters in a message (a path or a name with a line break in it, a
/// stack) are written as escapes, so nothing from outside can start a line of its own. Each line reaches
/// the file in one appending write, so two copies of the game sharing the log never cut into each other's
/// lines. A log that cannot be written any more (a full disk) stops, with one notice, and the game goes on.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<string> _recent = new();
    private readonly HashSet<string> _onceKeys = new();
    private AppendFile? _file;

    /// <summary>Echo lines to standard error.</summary>
    public bool Console { get; set; } = true;

    /// <summary>The least level echoed to standard error; the file takes every level from <see cref="FileLevel"/> up.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warn;

    /// <summary>The least level written to the file.</summary>
    public LogLevel FileLevel { get; set; } = LogLevel.Info;

    /// <summary>The last lines written, for tests and for the on-screen notice.</summary>
    public IReadOnlyList<string> Recent => _recent;

    /// <summary>Messages meant for the player (a store that cannot be written, a bad settings file).</summary>
    public List<string> Notices { get; } = new();

    public string? FilePath { get; private set; }

    /// <summary>
    /// A log file larger than this is moved aside to "NAME.1" (replacing the copy there) when it is opened,
    /// and again when one run writes that much, so the log never takes more than about twice this on disk.
    /// </summary>
    public long RollBytes { get; set; } = 1024 * 1024;

    private long _fileBytes;

    public void AttachFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length >= RollBytes) RollAside(path);
            OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warn, $"cannot open log file {path}: {e.Message}");
        }
    }

    private void OpenFile(string path)
    {
        _file = AppendFile.Open(path);
        _fileBytes = _file.Length;
        FilePath = path;
    }

    private static void RollAside(string path)
    {
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Debug(string line) => Write(LogLevel.Debug, line);

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warn(string line) => Write(LogLevel.Warn, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        if (level < FileLevel && (!Console || level < ConsoleLevel)) return;
        lock (_recent)
        {
            if (_recent.Count >= 256) _recent.RemoveAt(0);
            _recent.Add(line);
            string stamped = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Name(level)} {Escape(line)}");
            if (Console && level >= ConsoleLevel) System.Console.Error.WriteLine(stamped);
            if (level < FileLevel) return;
            if (_file is null) return;
            try
            {
                _fileBytes += _file.WriteLine(stamped);
                if (_fileBytes >= RollBytes && FilePath is { } path)
                {
                    _file.Dispose();
                    _file = null;
                    RollAside(path);
                    OpenFile(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file?.Dispose();
                _file = null;
                string notice = $"The log {FilePath} cannot be written any more ({Files.SafeFile.Reason(e)}); the game goes on without it.";
                if (_onceKeys.Add(FileNoticeKey)) Notices.Add(notice);
                if (Console) System.Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} warn {Escape(notice)}"));
            }
        }
    }

    /// <summary>The key of the notice that the log file stopped.</summary>
    public const string FileNoticeKey = "log-file";

    /// <summary>
    /// The line with every control character written as an escape (\n, \r, \t, \u001B...): line and paragraph
    /// separators and the marks that turn the direction of text round are escaped too, so that what a line says
    /// is what it shows. The same line when it has none.
    /// </summary>
    public static string Escape(string line)
    {
        int i = 0;
        while (i < line.Length && !NeedsEscape(line[i])) i++;
        if (i == line.Length) return line;
        var sb = new System.Text.StringBuilder(line.Length + 16);
        sb.Append(line, 0, i);
        for (; i < line.Length; i++)
        {
            char c = line[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}"),
            });
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c < ' ' || (c >= '\u007F' && c <= '\u009F') || c is '\u2028' or '\u2029' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');

    private static string Name(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warn => "warn",
        _ => "error",
    };

    /// <summary>Writes a warning once per key for the whole run, and keeps it as a notice for the screen.</summary>
    public void NoticeOnce(string key, string line)
    {
        lock (_recent)
        {
            if (!_onceKeys.Add(key)) return;
            Notices.Add(line);
        }
        Write(LogLevel.Warn, line);
    }

    public void Dispose()
    {
        lock (_recent)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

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

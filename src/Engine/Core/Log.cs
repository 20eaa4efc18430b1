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

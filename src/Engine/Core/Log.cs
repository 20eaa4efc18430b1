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
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<string> _recent = new();
    private readonly HashSet<string> _onceKeys = new();
    private StreamWriter? _file;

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
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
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
            string stamped = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Name(level)} {line}");
            if (Console && level >= ConsoleLevel) System.Console.Error.WriteLine(stamped);
            if (level < FileLevel) return;
            if (_file is null) return;
            try
            {
                _file.WriteLine(stamped);
                _fileBytes += stamped.Length + 1;
                if (_fileBytes >= RollBytes && FilePath is { } path)
                {
                    _file.Dispose();
                    _file = null;
                    RollAside(path);
                    OpenFile(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _file = null; }
        }
    }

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

using System.Globalization;

namespace BrawlLine.Engine;

/// <summary>
/// The debug log: one line per event, to the console (standard error, so that a headless run's JSON
/// on standard output stays clean) and to a log file in the user's state folder when one is attached.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<string> _recent = new();
    private readonly HashSet<string> _onceKeys = new();
    private StreamWriter? _file;

    /// <summary>Echo lines to standard error.</summary>
    public bool Console { get; set; } = true;

    /// <summary>The last lines written, for tests and for the on-screen notice.</summary>
    public IReadOnlyList<string> Recent => _recent;

    /// <summary>Messages meant for the player (a store that cannot be written, a bad settings file).</summary>
    public List<string> Notices { get; } = new();

    public string? FilePath { get; private set; }

    public void AttachFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                AutoFlush = true,
            };
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write("log", $"cannot open log file {path}: {e.Message}");
        }
    }

    public void Info(string line) => Write("info", line);

    public void Warn(string line) => Write("warn", line);

    /// <summary>Writes a warning once per key for the whole run, and keeps it as a notice for the screen.</summary>
    public void NoticeOnce(string key, string line)
    {
        if (!_onceKeys.Add(key)) return;
        Notices.Add(line);
        Write("warn", line);
    }

    private void Write(string level, string line)
    {
        if (_recent.Count >= 256) _recent.RemoveAt(0);
        _recent.Add(line);
        string stamped = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {line}");
        if (Console) System.Console.Error.WriteLine(stamped);
        try { _file?.WriteLine(stamped); }
        catch (IOException) { _file = null; }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}

using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace BrawlLine.Engine.Storage;

/// <summary>What went wrong, in words for the player, and the fall-back to memory.</summary>
public sealed partial class SavedStore
{
    // ---- failures ----------------------------------------------------------------------------------------

    /// <summary>Switches to memory for the rest of the session and tells the player once.</summary>
    private void GiveUp(string path, string reason)
    {
        CloseConnection();
        ClearPending();
        Problem = $"Saved progress cannot be written to {path}: {reason}. Progress will not be saved this session.";
        _log.NoticeOnce(NoticeKey, Problem);
    }

    private static (OpenOutcome, string) Classify(int code, string message) => (code & 0xFF) switch
    {
        raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB => (OpenOutcome.Damaged, Detail(message)),
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => (OpenOutcome.Busy, Reason(code, message)),
        _ => (OpenOutcome.Unusable, Reason(code, message)),
    };

    private string Describe(Exception e) =>
        e switch
        {
            SqliteException se when (se.SqliteErrorCode & 0xFF) == raw.SQLITE_IOERR && FilePath is { } p && SizeLimited(p) is { } limit => limit,
            SqliteException se => Reason(se.SqliteErrorCode, se.Message),
            UnauthorizedAccessException => "the file or its folder is read-only",
            _ => $"a disk error occurred ({Detail(e.Message)})",
        };

    private static string Reason(int code, string message) => (code & 0xFF) switch
    {
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => "another copy of the game is using it",
        raw.SQLITE_READONLY or raw.SQLITE_PERM or raw.SQLITE_AUTH => "the file or its folder is read-only",
        raw.SQLITE_FULL => "the disk is full",
        raw.SQLITE_CANTOPEN => $"the file cannot be opened ({Detail(message)})",
        raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB => $"the file is damaged ({Detail(message)})",
        _ => $"a disk error occurred ({Detail(message)})",
    };

    /// <summary>
    /// "read-only" in words when the file or its folder cannot be written for that reason (a read-only disk,
    /// a folder without write permission), found by trying; null when writing there is possible or the cause
    /// is another one.
    /// </summary>
    internal static string? ReadOnlyPlace(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            }
            string probe = Path.Combine(Path.GetDirectoryName(path)!, $".brawlline-write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "the file or its folder is read-only";
        }
        catch (IOException e)
        {
            string why = Files.SafeFile.Reason(e);
            return why.Contains("read-only", StringComparison.Ordinal) ? why : null;
        }
    }

    // ---- a file held by someone else ------------------------------------------------------------------

    /// <summary>How long a store whose file is held waits before it tries to take it again.</summary>
    public static TimeSpan RetryEvery { get; set; } = TimeSpan.FromSeconds(3);

    private string? _heldPath;
    private long _retryAt;

    /// <summary>Saving waits for the file: writes are kept (marked) until it is free, tried every <see cref="RetryEvery"/>.</summary>
    private void WaitForLock(string path, string holder)
    {
        CloseConnection();
        _heldPath = path;
        _retryAt = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(RetryEvery.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        Problem = $"Saved progress cannot be written to {path} for now: {holder} is using it. Saving is tried again every few seconds; progress made meanwhile is kept until then.";
        _log.NoticeOnce(NoticeKey, Problem);
    }

    /// <summary>True while the file is held by someone else and saving waits for it.</summary>
    public bool WaitingForFile => _heldPath is not null;

    /// <summary>Once it is time, tries to take the file again; once it is free the writes kept meanwhile go in with the next commit.</summary>
    private void RetryIfDue()
    {
        if (_heldPath is not { } path || System.Diagnostics.Stopwatch.GetTimestamp() < _retryAt) return;
        _retryAt = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(RetryEvery.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        var (outcome, reason) = TryOpenFile(path, load: false);
        if (outcome == OpenOutcome.Busy) return;
        _heldPath = null;
        if (outcome != OpenOutcome.Ready)
        {
            GiveUp(path, reason);
            return;
        }
        Problem = null;
        // What the session changed meanwhile is still marked: the next commit writes it.
        _log.NoticeOnce(NoticeKey + "-free", $"Saved progress: {path} is free again; progress is saved again.");
    }

    /// <summary>
    /// Who holds <paramref name="path"/>, in words: another copy of the game or another program, with its process
    /// number where the system says (Linux lists every process's open files). Never this process.
    /// </summary>
    internal static string Holder(string path)
    {
        if (!OperatingSystem.IsLinux()) return "another copy of the game or another program";
        try
        {
            string[] names = { path, path + "-wal", path + "-shm", path + "-journal" };
            foreach (string proc in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(proc), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
                    || pid == Environment.ProcessId) continue;
                if (!OpensAny(proc, names)) continue;
                string comm = ReadSmall(Path.Combine(proc, "comm")).Trim();
                string[] argv = ReadSmall(Path.Combine(proc, "cmdline")).Split('\0', StringSplitOptions.RemoveEmptyEntries);
                return IsTheGame(argv)
                    ? $"another copy of the game (process {pid})"
                    : $"another program ({Log.Escape(comm.Length > 0 ? comm : "unnamed")}, process {pid})";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "another copy of the game or another program";
    }

    /// <summary>The game started as its own program, or as its assembly by the runtime.</summary>
    private static bool IsTheGame(string[] argv)
    {
        if (argv.Length == 0) return false;
        string program = Path.GetFileNameWithoutExtension(argv[0]);
        if (program.Equals("brawlline", StringComparison.OrdinalIgnoreCase)) return true;
        return program.Equals("dotnet", StringComparison.OrdinalIgnoreCase) && argv.Length > 1
               && Path.GetFileName(argv[1]).Equals("brawlline.dll", StringComparison.OrdinalIgnoreCase);
    }

    private static bool OpensAny(string proc, string[] names)
    {
        try
        {
            foreach (string fd in Directory.EnumerateFileSystemEntries(Path.Combine(proc, "fd")))
            {
                string? target = new FileInfo(fd).LinkTarget;
                if (target is not null && Array.IndexOf(names, target) >= 0) return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    private static string ReadSmall(string file)
    {
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>
    /// "a file-size limit" in words when a file next to <paramref name="path"/> cannot grow past a small size (a
    /// ulimit the game was started under), which SQLite can only call a disk error; null otherwise. Found by trying.
    /// </summary>
    internal static string? SizeLimited(string path)
    {
        string probe = Path.Combine(Path.GetDirectoryName(path)!, $".brawlline-size-test-{Environment.ProcessId}");
        try
        {
            using var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            f.Write(new byte[256 * 1024]);
            f.Flush();
            return null;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException || (e is IOException io && Files.SafeFile.Reason(io).Contains("file-size limit", StringComparison.Ordinal)))
        {
            return "a file-size limit stops its files growing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>An error message fit to sit inside a sentence.</summary>
    private static string Detail(string message) => message.Trim().TrimEnd('.');
}

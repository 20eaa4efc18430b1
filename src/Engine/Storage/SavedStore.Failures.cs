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
        _ => (OpenOutcome.Unusable, Reason(code, message)),
    };

    private static string Describe(Exception e) =>
        e switch
        {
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

    /// <summary>An error message fit to sit inside a sentence.</summary>
    private static string Detail(string message) => message.Trim().TrimEnd('.');
}

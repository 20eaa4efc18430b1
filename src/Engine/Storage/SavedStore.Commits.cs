using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace BrawlLine.Engine.Storage;

/// <summary>Writing: the per-frame commit, the synced save, closing.</summary>
public sealed partial class SavedStore
{
    // ---- commits -----------------------------------------------------------------------------------------

    /// <summary>
    /// Writes this frame's changes in one transaction. Costs nothing when nothing changed. Survives the
    /// process being killed at any moment (the write-ahead journal is synced lazily, on <see cref="Save"/>).
    /// </summary>
    public void CommitFrame()
    {
        if (_conn is null && _heldPath is not null)
        {
            RetryIfDue();
            if (_conn is null) return;
        }
        if (!_wipePending && _dirtyList.Count == 0) return;
        if (_conn is null)
        {
            ClearPending();
            return;
        }

        try
        {
            Run(_rawBegin!);
            try
            {
                if (_wipePending) _deleteAll!.ExecuteNonQuery();
                foreach (string key in _dirtyList)
                {
                    // A dirty key always has a value: DeleteAll clears the marks along with the values.
                    BindRow(key, _values[key]);
                    Run(_rawUpsert!);
                    RowsWritten++;
                }
                Run(_rawCommit!);
            }
            catch
            {
                RollBackQuietly();
                throw;
            }
            Transactions++;
            _unsynced = true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            GiveUp(FilePath!, Describe(e));
        }
        finally
        {
            ClearPending();
        }
    }

    /// <summary>
    /// Commits what is pending and forces it onto the disk: the journal is checkpointed into the file,
    /// which syncs both. The explicit save; the engine also calls it on scene changes and on quitting.
    /// </summary>
    public void Save()
    {
        CommitFrame();
        if (_conn is null || !_unsynced) return;
        try
        {
            using var reader = _checkpoint!.ExecuteReader();
            // One row: (busy, frames in the journal, frames copied). We hold the file alone, so busy
            // should never be set; if it is, the data is still safe in the journal.
            if (reader.Read() && reader.GetInt64(0) != 0)
                _log.Warn($"saved progress: checkpoint of {FilePath} did not complete");
            _unsynced = false;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            GiveUp(FilePath!, Describe(e));
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Save();
        CloseConnection();
    }

    // The per-frame commit runs its statements straight on SQLite, with each key's UTF-8 bytes kept: the
    // command objects build a reader, box every number and encode every text on each run (2.4 KB a commit).
    private sqlite3_stmt? _rawBegin, _rawCommit, _rawUpsert;
    private readonly Dictionary<string, byte[]> _keyBytes = new(StringComparer.Ordinal);

    private void PrepareCommit(SqliteConnection conn)
    {
        _rawBegin = Statement(conn, "BEGIN IMMEDIATE");
        _rawCommit = Statement(conn, "COMMIT");
        _rawUpsert = Statement(conn,
            "INSERT INTO progress (key, kind, ival, fval, tval) VALUES (?1, ?2, ?3, ?4, ?5) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, ival = excluded.ival, " +
            "fval = excluded.fval, tval = excluded.tval");
    }

    private static sqlite3_stmt Statement(SqliteConnection conn, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(conn.Handle, sql, out sqlite3_stmt stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, conn.Handle);
        }
        return stmt ?? throw new InvalidOperationException("the store's statement prepared to nothing: " + sql);
    }

    /// <summary>Runs a prepared statement to its end and makes it ready for the next run; a failure throws as the commands do.</summary>
    private void Run(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        try
        {
            if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, _conn!.Handle);
        }
        finally
        {
            raw.sqlite3_reset(stmt);
            raw.sqlite3_clear_bindings(stmt);
        }
    }

    private void BindRow(string key, in StoreValue v)
    {
        sqlite3_stmt s = _rawUpsert!;
        if (!_keyBytes.TryGetValue(key, out byte[]? bytes)) _keyBytes[key] = bytes = System.Text.Encoding.UTF8.GetBytes(key);
        raw.sqlite3_bind_text(s, 1, bytes);
        raw.sqlite3_bind_int64(s, 2, (int)v.Kind);
        switch (v.Kind)
        {
            case StoreKind.Int:
                raw.sqlite3_bind_int64(s, 3, v.Int);
                break;
            case StoreKind.Float:
                // ival keeps the exact bits (-0, NaN payloads); fval is the readable copy. SQLite keeps
                // neither a NaN (it becomes NULL) nor the sign of a zero in a REAL column.
                raw.sqlite3_bind_int64(s, 3, BitConverter.SingleToInt32Bits(v.Float));
                if (!float.IsNaN(v.Float)) raw.sqlite3_bind_double(s, 4, v.Float);
                break;
            default:
                raw.sqlite3_bind_text(s, 5, v.Text);
                break;
        }
        // Parameters left unbound (cleared after every run) are NULL.
    }

    private void ClearPending()
    {
        _wipePending = false;
        if (_dirtyList.Count == 0) return;
        _dirtySet.Clear();
        _dirtyList.Clear();
    }

    private void RollBackQuietly()
    {
        try
        {
            if (_conn is not null && raw.sqlite3_get_autocommit(_conn.Handle) == 0) _rollback!.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // The connection is dropped right after; SQLite rolls back on close.
        }
    }

    private void CloseConnection()
    {
        _rawBegin?.Dispose();
        _rawCommit?.Dispose();
        _rawUpsert?.Dispose();
        _rawBegin = _rawCommit = _rawUpsert = null;
        _rollback?.Dispose();
        _deleteAll?.Dispose();
        _checkpoint?.Dispose();
        _rollback = _deleteAll = _checkpoint = null;
        if (_conn is null) return;
        try { _conn.Dispose(); }
        catch (SqliteException e) { _log.Warn($"saved progress: closing {FilePath} failed: {e.Message}"); }
        _conn = null;
    }
}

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
            _begin!.ExecuteNonQuery();
            try
            {
                if (_wipePending) _deleteAll!.ExecuteNonQuery();
                foreach (string key in _dirtyList)
                {
                    // A dirty key always has a value: DeleteAll clears the marks along with the values.
                    BindRow(key, _values[key]);
                    _upsert!.ExecuteNonQuery();
                    RowsWritten++;
                }
                _commit!.ExecuteNonQuery();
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

    private void BindRow(string key, in StoreValue v)
    {
        _pKey!.Value = key;
        _pKind!.Value = (int)v.Kind;
        switch (v.Kind)
        {
            case StoreKind.Int:
                _pInt!.Value = v.Int;
                _pFloat!.Value = DBNull.Value;
                _pText!.Value = DBNull.Value;
                break;
            case StoreKind.Float:
                // ival keeps the exact bits (-0, NaN payloads); fval is the readable copy. SQLite keeps
                // neither a NaN (it becomes NULL) nor the sign of a zero in a REAL column.
                _pInt!.Value = BitConverter.SingleToInt32Bits(v.Float);
                _pFloat!.Value = float.IsNaN(v.Float) ? DBNull.Value : (double)v.Float;
                _pText!.Value = DBNull.Value;
                break;
            default:
                _pInt!.Value = DBNull.Value;
                _pFloat!.Value = DBNull.Value;
                _pText!.Value = v.Text;
                break;
        }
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
        _begin?.Dispose();
        _commit?.Dispose();
        _rollback?.Dispose();
        _upsert?.Dispose();
        _deleteAll?.Dispose();
        _checkpoint?.Dispose();
        _begin = _commit = _rollback = _upsert = _deleteAll = _checkpoint = null;
        _pKey = _pKind = _pInt = _pFloat = _pText = null;
        if (_conn is null) return;
        try { _conn.Dispose(); }
        catch (SqliteException e) { _log.Warn($"saved progress: closing {FilePath} failed: {e.Message}"); }
        _conn = null;
    }
}

using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace BrawlLine.Engine.Storage;

/// <summary>
/// The player's saved progress: named ints, floats and texts, kept in <c>progress.db</c> in the data folder.
///
/// Reads are served from a dictionary held in memory, so a script may read every frame for free. A write
/// updates the dictionary and, only when the value really changes, marks its key; the engine calls
/// <see cref="CommitFrame"/> at the end of every frame, which writes the marked keys in one transaction.
/// <see cref="Save"/> (explicit saves, scene changes, quitting) also forces everything onto the disk.
///
/// The store never throws at the game. A damaged or foreign file is moved aside and a fresh one started;
/// a file that cannot be written (read-only, full disk, held by another copy of the game) leaves the game
/// playing from memory, with one notice to the player.
/// </summary>
public sealed class SavedStore : IDisposable
{
    public const string FileName = "progress.db";

    /// <summary>Marks the file as ours in its header ("BRLN").</summary>
    internal const int ApplicationId = 0x42524C4E;

    /// <summary>Layout of the progress table; bump it (and migrate) when the table changes.</summary>
    internal const int SchemaVersion = 1;

    internal const string NoticeKey = "store";

    private static readonly (string Name, string Type)[] Columns =
    {
        ("key", "TEXT"), ("kind", "INTEGER"), ("ival", "INTEGER"), ("fval", "REAL"), ("tval", "TEXT"),
    };

    private readonly Dictionary<string, StoreValue> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirtySet = new(StringComparer.Ordinal);
    private readonly List<string> _dirtyList = new();
    private readonly Log _log;

    private bool _wipePending;
    private bool _unsynced;
    private bool _disposed;

    private SqliteConnection? _conn;
    private SqliteCommand? _begin, _commit, _rollback, _upsert, _deleteAll, _checkpoint;
    private SqliteParameter? _pKey, _pKind, _pInt, _pFloat, _pText;

    private SavedStore(Log log, string? filePath)
    {
        _log = log;
        FilePath = filePath;
    }

    /// <summary>The file this store was opened on (even when it fell back to memory); null for <see cref="InMemory"/>.</summary>
    public string? FilePath { get; }

    /// <summary>True while writes reach the file.</summary>
    public bool IsPersistent => _conn is not null;

    /// <summary>The message shown to the player when progress cannot be saved; null while all is well.</summary>
    public string? Problem { get; private set; }

    /// <summary>Transactions committed so far (tests read it to see what a frame cost).</summary>
    internal long Transactions { get; private set; }

    /// <summary>Rows inserted or replaced so far.</summary>
    internal long RowsWritten { get; private set; }

    /// <summary>Keys waiting for the next commit.</summary>
    internal int PendingKeys => _dirtyList.Count;

    internal bool WipePending => _wipePending;

    internal SqliteConnection? Connection => _conn;

    /// <summary>A store with no file at all, for tests and benchmarks.</summary>
    public static SavedStore InMemory(Log? log = null) => new(log ?? new Log { Console = false }, null);

    /// <summary>
    /// Opens (or creates) <c>directory/progress.db</c>, creating the folder if needed. Never throws for
    /// a bad file or folder: see the class notes for what happens instead.
    /// </summary>
    public static SavedStore Open(string directory, Log log)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);

        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(directory), FileName);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            var nowhere = new SavedStore(log, null);
            nowhere.GiveUp(directory, $"the folder name cannot be used ({Detail(e.Message)})");
            return nowhere;
        }

        var store = new SavedStore(log, path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            store.GiveUp(path, $"its folder cannot be created ({Detail(e.Message)})");
            return store;
        }

        bool movedAside = false;
        while (true)
        {
            var (outcome, reason) = store.TryOpenFile(path);
            if (outcome == OpenOutcome.Ready)
            {
                log.Info($"saved progress: {path} ({store._values.Count} values)");
                return store;
            }
            if (outcome == OpenOutcome.Damaged && !movedAside)
            {
                string? moveError = MoveAside(path, reason, log);
                if (moveError is not null)
                {
                    store.GiveUp(path, moveError);
                    return store;
                }
                movedAside = true;
                continue;
            }
            store.GiveUp(path, outcome == OpenOutcome.Damaged ? $"a fresh file is unreadable too ({reason})" : reason);
            // The file may still be readable (a read-only folder, a disk mounted read-only): the player keeps
            // seeing their progress this session, even though nothing new can be kept.
            if (outcome == OpenOutcome.Unusable) store.TryReadOnly(path);
            return store;
        }
    }

    // ---- reads -------------------------------------------------------------------------------------------

    public int GetInt(string key) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoreKind.Int ? v.Int : 0;

    public float GetFloat(string key) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoreKind.Float ? v.Float : 0f;

    public string GetText(string key) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoreKind.Text ? v.Text : "";

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every key with its value, sorted by key (ordinal), as a snapshot.</summary>
    public IEnumerable<KeyValuePair<string, StoreValue>> Entries
    {
        get
        {
            var all = _values.ToArray();
            Array.Sort(all, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return all;
        }
    }

    // ---- writes ------------------------------------------------------------------------------------------

    public void SetInt(string key, int v) => Set(key, StoreValue.OfInt(v));

    public void SetFloat(string key, float v) => Set(key, StoreValue.OfFloat(v));

    public void SetText(string key, string v) => Set(key, StoreValue.OfText(v));

    private void Set(string key, in StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var held) && held.SameAs(value)) return;
        _values[key] = value;
        if (_conn is not null && _dirtySet.Add(key)) _dirtyList.Add(key);
    }

    /// <summary>Forgets every value. Writes made after it in the same frame are kept.</summary>
    public void DeleteAll()
    {
        _values.Clear();
        _dirtySet.Clear();
        _dirtyList.Clear();
        if (_conn is not null) _wipePending = true;
    }

    // ---- commits -----------------------------------------------------------------------------------------

    /// <summary>
    /// Writes this frame's changes in one transaction. Costs nothing when nothing changed. Survives the
    /// process being killed at any moment (the write-ahead journal is synced lazily, on <see cref="Save"/>).
    /// </summary>
    public void CommitFrame()
    {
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

    /// <summary>Switches to memory for the rest of the session and tells the player once.</summary>
    private void GiveUp(string path, string reason)
    {
        CloseConnection();
        ClearPending();
        Problem = $"Saved progress cannot be written to {path}: {reason}. Progress will not be saved this session.";
        _log.NoticeOnce(NoticeKey, Problem);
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

    // ---- opening -----------------------------------------------------------------------------------------

    private enum OpenOutcome { Ready, Damaged, Unusable }

    private (OpenOutcome, string) TryOpenFile(string path)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooled connections would keep the file open (and locked) after Dispose.
            Pooling = false,
            // Busy retries are pointless: the file is either ours alone or held by another copy.
            DefaultTimeout = 1,
        }.ToString());

        try
        {
            conn.Open();
            Exec(conn, "PRAGMA locking_mode = EXCLUSIVE");

            // Take the lock now, and keep it until we close. This goes straight to SQLite so that a
            // file held by another copy fails at once instead of being retried for a second.
            int rc = raw.sqlite3_exec(conn.Handle, "BEGIN IMMEDIATE");
            if (rc != raw.SQLITE_OK)
            {
                var failure = Classify(rc, raw.sqlite3_errmsg(conn.Handle).utf8_to_string());
                conn.Dispose();
                return failure;
            }
            raw.sqlite3_exec(conn.Handle, "COMMIT");

            // Only look before anything is written: a file that turns out not to be ours is moved aside
            // exactly as it was found.
            var (outcome, reason, empty) = CheckLayout(conn);
            if (outcome != OpenOutcome.Ready)
            {
                conn.Dispose();
                return (outcome, reason);
            }

            string mode = Convert.ToString(Scalar(conn, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture) ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            {
                conn.Dispose();
                return (OpenOutcome.Unusable, $"its journal cannot be kept next to it (journal mode '{mode}')");
            }
            Exec(conn, "PRAGMA synchronous = NORMAL");
            if (empty) CreateSchema(conn);

            Load(conn);
            Prepare(conn);
            _conn = conn;
            return (OpenOutcome.Ready, "");
        }
        catch (SqliteException e)
        {
            conn.Dispose();
            _values.Clear();
            return Classify(e.SqliteErrorCode, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            conn.Dispose();
            _values.Clear();
            return (OpenOutcome.Unusable, $"it cannot be opened ({Detail(e.Message)})");
        }
    }

    /// <summary>
    /// Makes sure the file is a sound progress file of ours, without changing it. An empty file (a new one)
    /// passes with <c>empty</c> set: the caller creates the table.
    /// </summary>
    private static (OpenOutcome, string, bool empty) CheckLayout(SqliteConnection conn)
    {
        long appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        long objects = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);

        if (appId == 0 && version == 0 && objects == 0)
            return (OpenOutcome.Ready, "", true);
        if (appId != ApplicationId)
            return (OpenOutcome.Damaged, $"it belongs to another program (application id {appId})", false);
        if (version > SchemaVersion)
            return (OpenOutcome.Unusable, $"it was saved by a newer version of the game (layout {version})", false);
        if (version < 1)
            return (OpenOutcome.Damaged, $"its layout version {version} is unknown", false);

        string check = Convert.ToString(Scalar(conn, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok")
            return (OpenOutcome.Damaged, $"the integrity check failed ({check})", false);

        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name, type FROM pragma_table_info('progress') ORDER BY cid";
        using var reader = cmd.ExecuteReader();
        int i = 0;
        bool matches = true;
        while (reader.Read())
        {
            if (i >= Columns.Length
                || !reader.GetString(0).Equals(Columns[i].Name, StringComparison.OrdinalIgnoreCase)
                || !reader.GetString(1).Equals(Columns[i].Type, StringComparison.OrdinalIgnoreCase))
                matches = false;
            i++;
        }
        if (!matches || i != Columns.Length)
            return (OpenOutcome.Damaged, "its progress table is missing or laid out differently", false);
        return (OpenOutcome.Ready, "", false);
    }

    /// <summary>Reads a progress file that cannot be written, without locking or changing it.</summary>
    private void TryReadOnly(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            // NOTE: "immutable" tells SQLite nobody changes the file while it is open, so it takes no locks
            // and needs no journal files next to it; values still in another copy's journal are not seen.
            string uri = new Uri(path).AbsoluteUri + "?immutable=1";
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = uri,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            conn.Open();
            var (outcome, _, empty) = CheckLayout(conn);
            if (outcome != OpenOutcome.Ready || empty) return;
            Load(conn);
            _log.Info($"saved progress: read {_values.Count} values from {path} (read only)");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException)
        {
            _values.Clear();
            _log.Warn($"saved progress: {path} cannot be read either ({Detail(e.Message)})");
        }
    }

    private static void CreateSchema(SqliteConnection conn)
    {
        // One transaction: a file either has the whole layout and both header marks, or is still empty.
        Exec(conn, "BEGIN IMMEDIATE");
        try
        {
            Exec(conn,
                "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, " +
                "ival INTEGER, fval REAL, tval TEXT) WITHOUT ROWID");
            Exec(conn, $"PRAGMA application_id = {ApplicationId}");
            Exec(conn, $"PRAGMA user_version = {SchemaVersion}");
            Exec(conn, "COMMIT");
        }
        catch
        {
            raw.sqlite3_exec(conn.Handle, "ROLLBACK");
            throw;
        }
    }

    private void Load(SqliteConnection conn)
    {
        _values.Clear();
        int skipped = 0;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ival, fval, tval FROM progress";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            long? ival = r.IsDBNull(2) ? null : r.GetInt64(2);
            StoreValue? value = kind switch
            {
                (long)StoreKind.Int when ival is null => StoreValue.OfInt(0),
                (long)StoreKind.Int when ival >= int.MinValue && ival <= int.MaxValue => StoreValue.OfInt((int)ival),
                (long)StoreKind.Float when ival >= int.MinValue && ival <= int.MaxValue =>
                    StoreValue.OfFloat(BitConverter.Int32BitsToSingle((int)ival)),
                (long)StoreKind.Float => StoreValue.OfFloat(r.IsDBNull(3) ? 0f : (float)r.GetDouble(3)),
                (long)StoreKind.Text => StoreValue.OfText(r.IsDBNull(4) ? "" : r.GetString(4)),
                _ => null,
            };
            if (value is null) skipped++;
            else _values[key] = value.Value;
        }
        if (skipped > 0) _log.Warn($"saved progress: skipped {skipped} unreadable value(s) in {FilePath}");
    }

    private void Prepare(SqliteConnection conn)
    {
        _begin = Command(conn, "BEGIN IMMEDIATE");
        _commit = Command(conn, "COMMIT");
        _rollback = Command(conn, "ROLLBACK");
        _deleteAll = Command(conn, "DELETE FROM progress");
        _checkpoint = Command(conn, "PRAGMA wal_checkpoint(FULL)");

        _upsert = conn.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO progress (key, kind, ival, fval, tval) VALUES ($key, $kind, $ival, $fval, $tval) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, ival = excluded.ival, " +
            "fval = excluded.fval, tval = excluded.tval";
        _pKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _pInt = _upsert.Parameters.Add("$ival", SqliteType.Integer);
        _pFloat = _upsert.Parameters.Add("$fval", SqliteType.Real);
        _pText = _upsert.Parameters.Add("$tval", SqliteType.Text);
        _pKey.Value = _pText.Value = "";
        _pKind.Value = _pInt.Value = 0;
        _pFloat.Value = 0.0;
        _upsert.Prepare();
    }

    private static SqliteCommand Command(SqliteConnection conn, string sql)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Prepare();
        return cmd;
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static (OpenOutcome, string) Classify(int code, string message) => (code & 0xFF) switch
    {
        raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB => (OpenOutcome.Damaged, Detail(message)),
        _ => (OpenOutcome.Unusable, Reason(code, message)),
    };

    private static string Describe(Exception e) =>
        e is SqliteException se ? Reason(se.SqliteErrorCode, se.Message) : $"a disk error occurred ({Detail(e.Message)})";

    private static string Reason(int code, string message) => (code & 0xFF) switch
    {
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => "another copy of the game is using it",
        raw.SQLITE_READONLY or raw.SQLITE_PERM or raw.SQLITE_AUTH => "the file or its folder is read-only",
        raw.SQLITE_FULL => "the disk is full",
        raw.SQLITE_CANTOPEN => $"the file cannot be opened ({Detail(message)})",
        raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB => $"the file is damaged ({Detail(message)})",
        _ => $"a disk error occurred ({Detail(message)})",
    };

    /// <summary>An error message fit to sit inside a sentence.</summary>
    private static string Detail(string message) => message.Trim().TrimEnd('.');

    /// <summary>
    /// Renames a damaged file (and its journal files) to progress.db.damaged-&lt;UTC time&gt;, so a fresh one
    /// can start and the old one is still there for whoever wants to look at it. Returns why it failed, or null.
    /// </summary>
    private static string? MoveAside(string path, string why, Log log)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = $"{path}.damaged-{stamp}-{n}";

        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it is damaged and cannot be moved aside ({Detail(e.Message)})";
        }

        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
        {
            string companion = path + suffix;
            if (!File.Exists(companion)) continue;
            try
            {
                File.Move(companion, aside + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A journal left behind would be replayed into the fresh file: it must go either way.
                try { File.Delete(companion); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
                {
                    return $"its old journal {companion} cannot be removed ({Detail(e.Message)})";
                }
            }
        }

        log.Warn($"saved progress file {path} is damaged or not ours ({why}); moved it aside to {aside} and started a fresh one");
        return null;
    }
}

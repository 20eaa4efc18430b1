using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace BrawlLine.Engine.Storage;

/// <summary>Opening the file: checking it is ours and sound, moving a damaged one aside, reading it.</summary>
public sealed partial class SavedStore
{
    // ---- opening -----------------------------------------------------------------------------------------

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
            store.GiveUp(path, e is UnauthorizedAccessException
                ? "its folder cannot be created: the folder above it is read-only"
                : $"its folder cannot be created ({Detail(Files.SafeFile.Reason(e))})");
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
            if (outcome == OpenOutcome.Busy)
            {
                // Held by someone else: the player keeps seeing their progress, and saving comes back once it is free.
                store.WaitForLock(path, Holder(path));
                store.TryReadOnly(path);
                return store;
            }
            // SQLite calls a write refused by a read-only disk a disk error; the player is told what it is.
            if (outcome == OpenOutcome.Unusable && ReadOnlyPlace(path) is { } readOnly) reason = readOnly;
            else if (outcome == OpenOutcome.Unusable && reason.StartsWith("a disk error", StringComparison.Ordinal) && SizeLimited(path) is { } limit) reason = limit;
            store.GiveUp(path, outcome == OpenOutcome.Damaged ? $"a fresh file is unreadable too ({reason})" : reason);
            // The file may still be readable (a read-only folder, a disk mounted read-only): the player keeps
            // seeing their progress this session, even though nothing new can be kept.
            if (outcome == OpenOutcome.Unusable) store.TryReadOnly(path);
            return store;
        }
    }

    private enum OpenOutcome { Ready, Damaged, Unusable, Busy }

    /// <param name="load">Read the file's values into the store (not when saving comes back mid-session: the game goes on with its own).</param>
    private (OpenOutcome, string) TryOpenFile(string path, bool load = true)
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

            if (load) Load(conn);
            Prepare(conn);
            PrepareCommit(conn);
            _conn = conn;
            return (OpenOutcome.Ready, "");
        }
        catch (SqliteException e)
        {
            conn.Dispose();
            if (load) _values.Clear();
            return Classify(e.SqliteErrorCode, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            conn.Dispose();
            if (load) _values.Clear();
            return (OpenOutcome.Unusable, e is UnauthorizedAccessException ? "the file or its folder is read-only" : $"it cannot be opened ({Detail(e.Message)})");
        }
    }

    /// <summary>
    /// Makes sure the file is a sound progress file of ours, without changing it. An empty file (a new one)
    /// passes with <c>empty</c> set: the caller creates the table.
    /// </summary>
    private static (OpenOutcome, string, bool empty) CheckLayout(SqliteConnection conn, bool readingNewer = false)
    {
        long appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        long objects = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);

        if (appId == 0 && version == 0 && objects == 0)
            return (OpenOutcome.Ready, "", true);
        if (appId != ApplicationId)
            return (OpenOutcome.Damaged, $"it belongs to another program (application id {appId})", false);
        // A newer game's file is never written by this one; it may still be read, when its table is as we know it.
        if (version > SchemaVersion && !readingNewer)
            return (OpenOutcome.Unusable, $"it was saved by a newer version of the game (layout {version}); it is shown but kept as it is", false);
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
            var (outcome, _, empty) = CheckLayout(conn, readingNewer: true);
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
        _dirtySet.Clear();
        _dirtyList.Clear();
        int skipped = 0;
        var edited = new List<string>();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ival, fval, tval, typeof(fval) FROM progress";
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
                (long)StoreKind.Float => StoreValue.OfFloat(ReadFloat(r, ival, key, edited)),
                (long)StoreKind.Text => StoreValue.OfText(r.IsDBNull(4) ? "" : r.GetString(4)),
                _ => null,
            };
            if (value is null) skipped++;
            else _values[key] = value.Value;
        }
        if (skipped > 0) _log.Warn($"saved progress: skipped {skipped} unreadable value(s) in {FilePath}");
        // An edited value is written again whole at the first commit, so both copies agree from then on.
        foreach (string key in edited)
            if (_dirtySet.Add(key)) _dirtyList.Add(key);
    }

    private float ReadFloat(SqliteDataReader r, long? ival, string key, List<string> edited)
    {
        SavedFloat.Readable kind = r.GetString(5) switch
        {
            "null" => SavedFloat.Readable.Null,
            "real" or "integer" => SavedFloat.Readable.Number,
            _ => SavedFloat.Readable.NotANumber,
        };
        double readable = kind == SavedFloat.Readable.Number ? r.GetDouble(3) : 0;
        float value = SavedFloat.Read(ival, kind, readable, out bool changed);
        if (changed)
        {
            float before = BitConverter.Int32BitsToSingle((int)ival!.Value);
            _log.Info(string.Create(CultureInfo.InvariantCulture,
                $"saved progress: \"{key}\" reads {value:R} in the file, changed from {before:R} outside the game; the game goes on with {value:R}"));
            edited.Add(key);
        }
        else if (kind == SavedFloat.Readable.NotANumber)
        {
            _log.Warn($"saved progress: \"{key}\" holds no number in the file; the game keeps the value saved with it");
        }
        return value;
    }

    private void Prepare(SqliteConnection conn)
    {
        _rollback = Command(conn, "ROLLBACK");
        _deleteAll = Command(conn, "DELETE FROM progress");
        _checkpoint = Command(conn, "PRAGMA wal_checkpoint(FULL)");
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

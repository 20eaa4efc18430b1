using Microsoft.Data.Sqlite;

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
/// a file that cannot be written (read-only, full disk) leaves the game playing from memory, with one notice
/// to the player. A file held by another copy of the game or another program is named with its holder and
/// tried again every few seconds; the session's writes are kept meanwhile and saved once it is free.
/// </summary>
public sealed partial class SavedStore : IDisposable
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
    private SqliteCommand? _rollback, _deleteAll, _checkpoint;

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

    /// <summary>Commits since the last full sync (they survive a kill, not yet a power cut).</summary>
    internal bool Unsynced => _unsynced;

    internal SqliteConnection? Connection => _conn;

    /// <summary>A store with no file at all, for tests and benchmarks.</summary>
    public static SavedStore InMemory(Log? log = null) => new(log ?? new Log { Console = false }, null);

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
        if ((_conn is not null || _heldPath is not null) && _dirtySet.Add(key)) _dirtyList.Add(key);
    }

    /// <summary>Forgets every value. Writes made after it in the same frame are kept.</summary>
    public void DeleteAll()
    {
        _values.Clear();
        _dirtySet.Clear();
        _dirtyList.Clear();
        if (_conn is not null || _heldPath is not null) _wipePending = true;
    }
}

/*
 * Exercises SavedStore from single values up to damaged files and places it cannot write. Values
 * set in a store wait as pending keys until CommitFrame writes them in one transaction; Save also
 * moves them into the main file, and disposing writes what is left. Most tests therefore write,
 * close and open the same folder again, since a live store would answer from memory. The failure
 * tests check that the store keeps working in memory, gives its reason in Problem, logs it once
 * and leaves the existing file's progress alone. NewerStoreTests does the same for a file with a
 * higher schema version.
 */
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace BrawlLine.Tests.Engine;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder and a log of its own, and
    /// counts of notices start from zero.
    /// </summary>
    private readonly TempFolder _root = new("store");
    private readonly Log _log = new() { Console = false };

    public void Dispose()
    {
        _log.Dispose();
        _root.Dispose();
    }

    private static void SetFolderMode(string dir, UnixFileMode mode)
    {
        // Unix modes do not exist on Windows, where this does nothing; cases that depend on it are
        // left out there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, mode);
    }

    private string Dir(string name) => Path.Combine(_root, name);

    private SavedStore Open(string dir) => SavedStore.Open(dir, _log);

    /// <summary>
    /// Runs check twice, on the store that was written and on a fresh one over the same folder. A
    /// value that lived only in memory passes the first and fails the second.
    /// </summary>
    private void WriteThenReopen(Action<SavedStore> write, Action<SavedStore> check)
    {
        // Two levels down: Open has to make the folders.
        string dir = Path.Combine(_root, "data", "brawlline");
        // The block closes the first store before the second opens; while it is open, another
        // store on the same folder cannot save.
        using (var store = Open(dir))
        {
            Assert.True(store.IsPersistent, store.Problem);
            write(store);
            check(store);
        }
        using var again = Open(dir);
        Assert.True(again.IsPersistent, again.Problem);
        check(again);
    }

    /// <summary>What a kill leaves on the disk: the files as they are right now, copied elsewhere.</summary>
    private string CopyFilesAsIfKilled(string fromDir, string toName, bool withJournal = true)
    {
        string to = Dir(toName);
        Directory.CreateDirectory(to);
        // In write-ahead mode, committed changes can sit in the -wal file before they reach the
        // main one, and -shm is its index. Leaving both out shows what the main file holds alone.
        foreach (string suffix in withJournal ? new[] { "", "-wal", "-shm" } : new[] { "" })
        {
            string src = Path.Combine(fromDir, SavedStore.FileName + suffix);
            // SQLite may not have made the side files, so missing ones are skipped.
            if (File.Exists(src)) File.Copy(src, Path.Combine(to, SavedStore.FileName + suffix));
        }
        return to;
    }

    // ---- values ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(StoreKind.Int)]
    [InlineData(StoreKind.Float)]
    [InlineData(StoreKind.Text)]
    public void ReadsOfMissingKeysOrOtherKindsGiveDefaults(StoreKind written)
    {
        using var store = SavedStore.InMemory(_log);
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal(0f, store.GetFloat("k"));
        Assert.Equal("", store.GetText("k"));
        Assert.False(store.HasKey("k"));

        switch (written)
        {
            case StoreKind.Int: store.SetInt("k", 7); break;
            case StoreKind.Float: store.SetFloat("k", 7.5f); break;
            default: store.SetText("k", "seven"); break;
        }

        Assert.True(store.HasKey("k"));
        // Kinds are not converted: after SetInt of 7, GetFloat gives 0 and GetText gives an empty
        // string, though HasKey is true.
        Assert.Equal(written == StoreKind.Int ? 7 : 0, store.GetInt("k"));
        Assert.Equal(written == StoreKind.Float ? 7.5f : 0f, store.GetFloat("k"));
        Assert.Equal(written == StoreKind.Text ? "seven" : "", store.GetText("k"));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    [InlineData(-1)]
    public void IntsSurviveReopen(int value) =>
        WriteThenReopen(s => s.SetInt("level", value), s => Assert.Equal(value, s.GetInt("level")));

    [Theory]
    [InlineData(0x3DCCCCCD)]           // 0.1f
    [InlineData(0x00000001)]           // float.Epsilon
    [InlineData(unchecked((int)0x80000000))] // -0f
    [InlineData(0x7F7FFFFF)]           // float.MaxValue
    [InlineData(unchecked((int)0xFF800000))] // -infinity
    [InlineData(unchecked((int)0xFFC00000))] // the usual NaN
    [InlineData(0x7FA00001)]           // a NaN with a payload
    public void FloatsSurviveReopenBitForBit(int bits)
    {
        float value = BitConverter.Int32BitsToSingle(bits);
        // Compared as bits, because NaN is unequal to itself and -0f equals 0f, so a comparison of
        // values would not do.
        WriteThenReopen(
            s => s.SetFloat("life", value),
            s => Assert.Equal(bits, BitConverter.SingleToInt32Bits(s.GetFloat("life"))));
    }

    [Theory]
    [InlineData("Pname", "")]
    [InlineData("Pname", "Zoë \"the Hammer\" O'Hara 🥊 拳")]
    [InlineData("Pname", "'; DROP TABLE progress; --")]
    [InlineData("'; DROP TABLE progress; --", "line one\nline two\ttab")]
    [InlineData("1Sublevel", "$key ? :tval @x")]
    public void TextsAndOddKeysSurviveReopen(string key, string text) =>
        WriteThenReopen(
            s =>
            {
                s.SetText(key, text);
                // A second key, to show the table still works after the odd text went through it.
                s.SetInt("coins", 3);
            },
            s =>
            {
                Assert.Equal(text, s.GetText(key));
                Assert.Equal(3, s.GetInt("coins"));
            });

    [Fact]
    public void WritingAnotherKindReplacesTheValue() =>
        WriteThenReopen(
            s =>
            {
                s.SetInt("e_lim", 4);
                // Puts the int into the file first, so the text has to replace a stored row and
                // not just a pending change.
                s.CommitFrame();
                s.SetText("e_lim", "four");
            },
            s =>
            {
                Assert.Equal(0, s.GetInt("e_lim"));
                Assert.Equal("four", s.GetText("e_lim"));
                // One entry, so a key has one value whatever its kind.
                Assert.Single(s.Entries);
            });

    [Fact]
    public void EntriesAreSortedByKeyOrdinal()
    {
        using var store = SavedStore.InMemory(_log);
        foreach (string key in new[] { "level", "e_lim", "Pname", "1Sublevel", "_x", "Zed", "apple" })
            store.SetInt(key, key.Length);
        // Pname already holds an int here, so this replaces its value and must not add an eighth
        // entry.
        store.SetText("Pname", "Ann");

        var entries = store.Entries.ToList();

        // Ordinal order goes by character code: digits, capitals, underscore, small letters. That
        // is why Zed comes before _x and _x before apple.
        Assert.Equal(new[] { "1Sublevel", "Pname", "Zed", "_x", "apple", "e_lim", "level" }, entries.Select(e => e.Key));
        Assert.Equal(StoreValue.OfText("Ann"), entries[1].Value);
        Assert.Equal(StoreValue.OfInt(5), entries[^1].Value);
    }

    // ---- commits -----------------------------------------------------------------------------------------

    [Fact]
    public void AFrameIsOneTransactionOfOnlyTheChangedKeys()
    {
        using var store = Open(Dir("frames"));
        // Later counts are measured from here, so whatever opening the store wrote does not
        // matter.
        long tx = store.Transactions, rows = store.RowsWritten;

        store.SetInt("coins", 10);
        store.SetInt("coins", 20);
        // Zero is what a missing key reads as, yet setting it on a new key is still a change.
        store.SetFloat("life", 0f);
        store.SetText("Pname", "Ann");
        store.CommitFrame();
        Assert.Equal(tx + 1, store.Transactions);
        // Four sets, three rows: the two writes to coins become one, holding 20.
        Assert.Equal(rows + 3, store.RowsWritten);

        store.SetInt("coins", 20);
        store.SetFloat("life", 0f);
        store.SetText("Pname", new string("Ann".ToCharArray())); // equal text, another instance
        store.SetFloat("nan", float.NaN);
        // Only nan is pending; the other three equal what is already stored.
        Assert.Equal(1, store.PendingKeys);
        store.CommitFrame();

        // Same values again: nothing to do, not even an empty transaction.
        store.SetFloat("nan", float.NaN);
        store.SetInt("coins", 20);
        Assert.Equal(0, store.PendingKeys);
        store.CommitFrame();
        Assert.Equal(tx + 2, store.Transactions);
        // Three rows from the first commit and one for nan from the second; the third commit adds
        // neither a row nor a transaction.
        Assert.Equal(rows + 4, store.RowsWritten);

        // A change of sign of zero is a change.
        store.SetFloat("life", -0f);
        // 0f == -0f is true, so the store has to tell them apart by their bits.
        Assert.Equal(1, store.PendingKeys);
    }

    [Fact]
    public void AFrameWithoutChangesAllocatesNothing()
    {
        using var store = Open(Dir("alloc"));
        // One string instance for all frames, so the test itself allocates nothing inside the
        // loop.
        string name = "Ann";
        void Frame()
        {
            store.SetInt("coins", 500);
            store.SetFloat("life", 0.75f);
            store.SetText("Pname", name);
            _ = store.GetInt("coins") + store.GetFloat("life") + store.GetText("Pname").Length;
            store.CommitFrame();
        }

        Frame(); // the first one writes
        // A second frame before measuring takes the path without changes once, so its one-time
        // costs stay out of the count.
        Frame();
        // The counter covers this thread alone, so other tests running at the same time do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Frame();
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
    }

    [Fact]
    public void WipeThenWritesInTheSameFrameKeepOnlyTheNewWrites()
    {
        string dir = Dir("wipe");
        using (var store = Open(dir))
        {
            store.SetInt("coins", 5);
            store.SetInt("level", 3);
            store.SetText("Pname", "Ann");
            store.Save();
            long tx = store.Transactions;

            // The wipe is still pending, but reads see it at once, as the empty Pname below shows.
            store.DeleteAll();
            store.SetInt("coins", 10000);
            store.SetInt("level", 3); // same as before the wipe, still has to be written
            Assert.Equal("", store.GetText("Pname"));
            store.CommitFrame();
            // The wipe and the new writes share one transaction, so a kill cannot leave the file
            // wiped without them.
            Assert.Equal(tx + 1, store.Transactions);
        }

        using var again = Open(dir);
        Assert.Equal(new[] { "coins", "level" }, again.Entries.Select(e => e.Key));
        Assert.Equal(10000, again.GetInt("coins"));
        Assert.Equal(3, again.GetInt("level"));
        Assert.False(again.HasKey("Pname"));
    }

    [Fact]
    public void CommittedFramesSurviveAKill()
    {
        string dir = Dir("live");
        using var store = Open(dir);
        store.SetInt("level", 4);
        store.CommitFrame();
        store.SetFloat("life", 0.25f);
        store.SetText("Pname", "Ann");
        store.CommitFrame();
        store.DeleteAll();
        store.SetInt("coins", 10000);
        store.CommitFrame();
        // No commit follows before the copy, so this key must be missing from it.
        store.SetInt("uncommitted", 1); // written during the frame the kill happens in

        // Taken while the store is still open; disposing it first would test an orderly end and
        // not a kill.
        string copy = CopyFilesAsIfKilled(dir, "killed");
        using var after = Open(copy);

        Assert.True(after.IsPersistent, after.Problem);
        // One key proves two things: the committed wipe removed level, life and Pname, and the
        // uncommitted key did not get in.
        Assert.Equal(new[] { "coins" }, after.Entries.Select(e => e.Key));
        Assert.Equal(10000, after.GetInt("coins"));
        Assert.Equal(10000, store.GetInt("coins"));
    }

    [Fact]
    public void SaveLeavesEverythingInTheMainFile()
    {
        string dir = Dir("saved");
        using var store = Open(dir);
        store.SetInt("level", 9);
        store.CommitFrame();
        store.SetText("Pname", "Ann"); // pending until Save
        store.Save();

        // Without the journal: only what was checkpointed into the file itself.
        string copy = CopyFilesAsIfKilled(dir, "mainonly", withJournal: false);
        // Level was committed before Save and Pname was still pending; both must be found without
        // the journal, so Save has to commit first and checkpoint after.
        using var after = Open(copy);
        Assert.Equal(9, after.GetInt("level"));
        Assert.Equal("Ann", after.GetText("Pname"));
    }

    // ---- bad files and folders ---------------------------------------------------------------------------

    private static void CreateDatabase(string path, params string[] sql)
    {
        // Without pooling, the file is closed on return and can be read or moved by the test.
        using var conn = new SqliteConnection($"Data Source={path};Pooling=False");
        conn.Open();
        foreach (string s in sql)
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = s;
            cmd.ExecuteNonQuery();
        }
    }

    private void MakeBadFile(string kind, string path)
    {
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // A fixed seed gives the same bytes on each run.
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "short text":
                File.WriteAllText(path, "coins=10000\n");
                break;
            case "header then garbage":
                // Three pages of 4096 bytes, mostly noise, with SQLite's 16-byte signature laid
                // over the start: a check of the signature alone would accept it.
                var data = new byte[4096 * 3];
                new Random(99).NextBytes(data);
                "SQLite format 3\0"u8.CopyTo(data);
                File.WriteAllBytes(path, data);
                break;
            case "another program's database":
                CreateDatabase(path, "PRAGMA application_id = 1234", "CREATE TABLE notes (body TEXT)");
                break;
            case "a database with no mark":
                // The table has the expected name, but no application_id is set, so the name must
                // not be enough.
                CreateDatabase(path, "CREATE TABLE progress (key TEXT, kind INTEGER, ival INTEGER, fval REAL, tval TEXT)");
                break;
            case "our mark on another table":
                // Mark and version are both right and only the columns differ, so the store has to
                // look at the table itself.
                CreateDatabase(path,
                    $"PRAGMA application_id = {SavedStore.ApplicationId}",
                    $"PRAGMA user_version = {SavedStore.SchemaVersion}",
                    "CREATE TABLE progress (key TEXT PRIMARY KEY, value BLOB)");
                break;
            case "a broken page":
                // Fifty texts of 200 characters make 10,000, more than two pages, so the table
                // surely reaches past page 1. They are written when the store is disposed, before
                // the file is damaged.
                using (var store = SavedStore.Open(Path.GetDirectoryName(path)!, new Log { Console = false }))
                    for (int i = 0; i < 50; i++) store.SetText("k" + i, new string('x', 200));
                using (var f = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    // Page 1 stays whole, so the file still opens as a database and the damage
                    // shows only when the rows are read.
                    f.Position = 4096; // page 2, the table's first page
                    f.Write(Enumerable.Repeat((byte)0xEE, 4096).ToArray());
                }
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("short text")]
    [InlineData("header then garbage")]
    [InlineData("another program's database")]
    [InlineData("a database with no mark")]
    [InlineData("our mark on another table")]
    [InlineData("a broken page")]
    public void ABadFileIsMovedAsideAndAFreshOneStarted(string kind)
    {
        string dir = Dir("bad");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, SavedStore.FileName);
        MakeBadFile(kind, path);
        // Read before the store opens, to prove later that the file moved aside is the same byte
        // for byte.
        byte[] original = File.ReadAllBytes(path);

        using (var store = Open(dir))
        {
            Assert.True(store.IsPersistent, store.Problem);
            // A replaced file is no lasting trouble: saving works, so Problem stays null and the
            // move goes to the log's recent lines without a notice.
            Assert.Null(store.Problem);
            Assert.Empty(store.Entries);
            store.SetInt("coins", 42);
        }

        string aside = Assert.Single(Directory.GetFiles(dir, SavedStore.FileName + ".damaged-*"));
        Assert.Matches(@"\.damaged-\d{14}$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains(_log.Recent, line => line.Contains(path + " ") && line.Contains(aside));
        Assert.Empty(_log.Notices);

        using var again = Open(dir);
        Assert.Equal(42, again.GetInt("coins"));
        // Still one: the second open accepted the fresh file and did not move it aside too.
        Assert.Single(Directory.GetFiles(dir, SavedStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void AnEmptyFileIsAFreshStoreNotADamagedOne()
    {
        string dir = Dir("empty");
        Directory.CreateDirectory(dir);
        // SQLite takes a file of zero bytes as a new database, so there is nothing to set aside.
        File.WriteAllBytes(Path.Combine(dir, SavedStore.FileName), Array.Empty<byte>());

        using var store = Open(dir);

        Assert.True(store.IsPersistent, store.Problem);
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    /// <summary>
    /// A method and not a fixed list, because the last two cases depend on the user and the system
    /// the tests run under.
    /// </summary>
    public static TheoryData<string> UnwritablePlaces()
    {
        var cases = new TheoryData<string> { "folder under a file", "file name taken by a folder" };
        // chmod does not stop root, so these only mean something for a normal user.
        if (!Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows())
        {
            cases.Add("read-only folder");
            cases.Add("read-only folder with a saved file");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void AnUnwritablePlaceFallsBackToMemoryWithOneNotice(string place)
    {
        string dir = Dir("place");
        switch (place)
        {
            case "folder under a file":
                // The parent is a plain file, so the folder below it cannot be made.
                File.WriteAllText(Dir("place"), "a file, not a folder");
                dir = Path.Combine(dir, "sub");
                break;
            case "file name taken by a folder":
                // The database's own name is taken by a folder, so the place exists but the file
                // cannot be opened.
                Directory.CreateDirectory(Path.Combine(dir, SavedStore.FileName));
                break;
            case "read-only folder":
                Directory.CreateDirectory(dir);
                // Read and execute let the folder be listed and entered, but no file can be made
                // in it.
                SetFolderMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case "read-only folder with a saved file":
                // Saved while the folder is still writable; a later open then finds a good file
                // that it cannot keep journals beside.
                using (var first = Open(dir)) first.SetInt("coins", 1);
                SetFolderMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }

        using var store = Open(dir);
        Assert.False(store.IsPersistent);
        Assert.NotNull(store.Problem);
        Assert.Contains(SavedStore.FileName, store.Problem);
        Assert.Contains("will not be saved this session", store.Problem);

        store.SetInt("coins", 7);
        store.CommitFrame();
        store.SetInt("coins", 8);
        store.Save();
        // Reads follow the newest write even though neither the commit nor the save could reach a
        // disk.
        Assert.Equal(8, store.GetInt("coins"));
        Assert.Equal(0, store.Transactions);
        // Exactly one notice, the text in Problem; the failed commit and save above must not
        // repeat it.
        Assert.Equal(new[] { store.Problem }, _log.Notices);
        // A place that cannot be written must not be taken for a damaged file. In the first case
        // the folder does not exist and GetFiles would throw, hence the check.
        Assert.Empty(Directory.Exists(dir) ? Directory.GetFiles(dir, "*.damaged-*") : Array.Empty<string>());
    }

    [Fact]
    public void ASecondCopyOfTheGameFallsBackToMemoryAndTheFirstKeepsSaving()
    {
        string dir = Dir("shared");
        using var first = Open(dir);
        first.SetInt("coins", 1);
        first.CommitFrame();

        // A log of its own keeps the second store's notices apart from the first's.
        var secondLog = new Log { Console = false };
        using (var second = SavedStore.Open(dir, secondLog))
        {
            Assert.False(second.IsPersistent);
            Assert.Contains("another copy of the game", second.Problem);
            Assert.Equal(new[] { second.Problem }, secondLog.Notices);
            second.SetInt("coins", 99);
            // The second store is disposed here with 99 in memory, and closing it must not write
            // that to the file the first one holds.
            second.CommitFrame();
        }

        first.SetInt("level", 2);
        first.CommitFrame();
        // The first store has to let go before the file can be opened for saving again.
        first.Dispose();

        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        using var again = Open(dir);
        Assert.Equal(1, again.GetInt("coins"));
        Assert.Equal(2, again.GetInt("level"));
    }

    [Guards("a store that could not be written showed a fresh player instead of the saved progress")]
    [Fact]
    public void ASecondCopyStillShowsTheProgressLastSavedToTheFile()
    {
        string dir = Dir("shared-read");
        using var first = Open(dir);
        first.SetInt("level", 3);
        first.SetText("Pname", "Kai");
        // Save and not just CommitFrame, so the values are in the main file before the second
        // store looks.
        first.Save();

        using var second = SavedStore.Open(dir, new Log { Console = false });
        Assert.False(second.IsPersistent);
        Assert.Equal(3, second.GetInt("level"));
        Assert.Equal("Kai", second.GetText("Pname"));
        second.SetInt("level", 9);
        second.CommitFrame();
        Assert.Equal(9, second.GetInt("level"));

        first.Dispose();
        using var again = Open(dir);
        // The first store's 3, because the second's 9 stayed in its own memory.
        Assert.Equal(3, again.GetInt("level"));
    }

    [Fact]
    public void AFullDiskDuringACommitFallsBackToMemoryOnce()
    {
        string dir = Dir("full");
        using (var store = Open(dir))
        {
            store.SetInt("coins", 1);
            store.CommitFrame();

            // Cap the file at its current size: the next page it needs makes SQLite report a full disk.
            var conn = store.Connection!;
            long pages;
            using (var count = new SqliteCommand("PRAGMA page_count", conn)) pages = Convert.ToInt64(count.ExecuteScalar());
            // SQLite keeps this limit per connection, so it must be set on the store's own; on
            // another connection it would not touch the commit.
            using (var cap = new SqliteCommand($"PRAGMA max_page_count = {pages}", conn)) cap.ExecuteNonQuery();
            // At 4096 bytes a page this needs about 25 new pages, and the cap allows none.
            string big = new('x', 100_000);
            store.SetText("Pname", big);
            // Would fit by itself, but shares the frame with the big text, so it has to fail
            // together with it.
            store.SetInt("coins", 2);
            store.CommitFrame();

            Assert.False(store.IsPersistent);
            Assert.Contains("disk is full", store.Problem);
            // The values that failed to commit stay readable for the rest of the session.
            Assert.Equal(big, store.GetText("Pname"));
            Assert.Equal(2, store.GetInt("coins"));

            store.SetInt("coins", 3);
            store.CommitFrame();
            store.Save();
            // The later commit and save add no second notice.
            Assert.Single(_log.Notices);
        }

        using var again = Open(dir);
        // The failed transaction was rolled back whole: coins is 1 from the first frame, neither 2
        // nor the 3 set in memory.
        Assert.Equal(1, again.GetInt("coins"));
        Assert.False(again.HasKey("Pname"));
    }
}

/// <summary>A progress file from a newer game: its values are shown, nothing is written to it, the player is told.</summary>
public sealed class NewerStoreTests : IDisposable
{
    private readonly TempFolder _dir = new("newer");

    public void Dispose()
    {
        // Pooled connections can keep the file open after they are disposed, and on Windows an
        // open file stops the folder from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    [Fact]
    [Guards("a store saved by a newer version showed the player a fresh game")]
    public void NewerFileIsShownReadOnlyAndKeptAsItIs()
    {
        using (var log = new Log { Console = false })
        using (SavedStore first = SavedStore.Open(_dir, log))
        {
            // Neither value is committed by hand; disposing the store at the end of the block
            // writes them, and it goes before the log it uses.
            first.SetInt("level", 7);
            first.SetFloat("coins", 1234f);
        }
        string path = Path.Combine(_dir, SavedStore.FileName);
        using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // One above the version this code knows, with the table unchanged, so the values can
            // still be read.
            cmd.CommandText = $"PRAGMA user_version = {SavedStore.SchemaVersion + 1}";
            cmd.ExecuteNonQuery();
        }
        // Taken after the version was raised and its connection closed, so any later difference
        // comes from the store under test.
        byte[] before = File.ReadAllBytes(path);

        using (var log = new Log { Console = false })
        using (SavedStore store = SavedStore.Open(_dir, log))
        {
            Assert.False(store.IsPersistent);
            Assert.Equal(7, store.GetInt("level"));
            Assert.Equal(1234f, store.GetFloat("coins"));
            Assert.Contains("newer version", store.Problem);
            // Save is called with a real change pending, so the equal bytes below show that the
            // write was held back and not just absent.
            store.SetInt("level", 8);
            store.Save();
        }
        // The whole file is compared, so even a changed header or version number would be caught.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
    }
}

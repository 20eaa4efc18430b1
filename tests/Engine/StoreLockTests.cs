/*
 * Covers a progress file that something else holds when the store opens. Each test seeds the file,
 * lets a reader, a second game process or another program take hold of it, and looks at what the
 * store or SavedStore.Holder reports. Where the holder lets go, frames are committed until saving
 * returns, and a fresh open proves that what was set meanwhile reached the disk. The retry
 * interval is a static setting, so the constructor shortens it and Dispose puts it back.
 */
using System.Diagnostics;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace BrawlLine.Tests.Engine;

/// <summary>A progress file held by someone else at start: named, tried again, and saved to once it is free.</summary>
public sealed class StoreLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brawlline-storelock-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { Console = false };
    /// <summary>
    /// Read before the constructor body changes the setting, because field initialisers run first.
    /// </summary>
    private readonly TimeSpan _retry = SavedStore.RetryEvery;

    public StoreLockTests()
    {
        Directory.CreateDirectory(_dir);
        // At 100 ms, the two seconds CommitUntilSaving allows leave room for many tries.
        SavedStore.RetryEvery = TimeSpan.FromMilliseconds(100);
    }

    public void Dispose()
    {
        SavedStore.RetryEvery = _retry;
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string File_ => Path.Combine(_dir, SavedStore.FileName);

    /// <summary>
    /// Opens and disposes its own store, so the file exists and is free again before a test gives
    /// it to another holder.
    /// </summary>
    private void Seed(int coins)
    {
        using var store = SavedStore.Open(_dir, _log);
        store.SetInt("coins", coins);
        store.Save();
    }

    /// <summary>Commits frames until saving is back, or about two seconds have gone.</summary>
    private static void CommitUntilSaving(SavedStore store)
    {
        var clock = Stopwatch.StartNew();
        // Running out of time does not throw, so callers assert IsPersistent afterwards and get
        // the store's Problem as the message.
        while (!store.IsPersistent && clock.Elapsed < TimeSpan.FromSeconds(2))
        {
            Thread.Sleep(20);
            // The loop has to commit frames, not just sleep: saving comes back through this call.
            store.CommitFrame();
        }
    }

    [Guards("another program's read lock at start turned saving off for the whole session as another copy of the game")]
    [Fact]
    public void AFileHeldByAReaderAtStartIsSavedToOnceTheReaderLetsGo()
    {
        Seed(5);
        // Another program reading the file: a read transaction holds its shared lock.
        var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File_, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        reader.Open();
        using (var begin = reader.CreateCommand()) { begin.CommandText = "BEGIN"; begin.ExecuteNonQuery(); }
        // BEGIN alone takes no lock in SQLite; the first read does. The transaction is left open,
        // so the lock lasts until the connection closes.
        using (var read = reader.CreateCommand()) { read.CommandText = "SELECT count(*) FROM progress"; read.ExecuteScalar(); }

        using var store = SavedStore.Open(_dir, _log);
        Assert.False(store.IsPersistent);
        Assert.True(store.WaitingForFile);
        Assert.Contains("is using it. Saving is tried again every few seconds", store.Problem);
        // The progress is still shown, and what the session does meanwhile is kept.
        Assert.Equal(5, store.GetInt("coins"));
        // Set while the file is held, so these values can reach the disk only if the store carries
        // them over when saving returns.
        store.SetInt("coins", 7);
        store.SetText("Pname", "Zoë");
        store.CommitFrame();
        Assert.False(store.IsPersistent);

        // Pooling is off, so disposing really closes the connection and drops the lock.
        reader.Dispose();
        CommitUntilSaving(store);
        Assert.True(store.IsPersistent, store.Problem);
        Assert.Null(store.Problem);
        store.SetInt("level", 3);
        // Disposed by hand so the file is released before the next open. It also has to write
        // level, which no CommitFrame has covered.
        store.Dispose();

        using var again = SavedStore.Open(_dir, _log);
        Assert.Equal(7, again.GetInt("coins"));
        Assert.Equal("Zoë", again.GetText("Pname"));
        Assert.Equal(3, again.GetInt("level"));
        Assert.Contains(_log.Notices, n => n.Contains("is free again", StringComparison.Ordinal));
    }

    [Fact]
    public void AnotherCopyOfTheGameHoldingTheFileIsNamedWithItsProcess()
    {
        Seed(1);
        // Runs the game's own program as a child, because a holder in this process could not show
        // another process number.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(BrawlLine.Desktop.Program).Assembly.Location);
        foreach (string a in new[] { "check", "store-writer", "--data-dir", _dir }) psi.ArgumentList.Add(a);
        using Process writer = Process.Start(psi)!;
        try
        {
            // Once it says it committed, it holds the file.
            string? line = writer.StandardOutput.ReadLine();
            // ReadLine blocks until the child reports; if the child ends without a word, line is
            // null and this fails.
            Assert.StartsWith("committed", line);
            using var store = SavedStore.Open(_dir, _log);
            Assert.Contains($"another copy of the game (process {writer.Id}) is using it", store.Problem);
            store.SetInt("coins", 2);

            writer.Kill();
            // Kill only asks for the end; the lock is surely gone once the process has exited.
            writer.WaitForExit();
            CommitUntilSaving(store);
            Assert.True(store.IsPersistent, store.Problem);
        }
        finally
        {
            // Reached with the child still running when an assertion above failed; left alone it
            // would go on holding the file.
            if (!writer.HasExited) writer.Kill();
        }
        using var again = SavedStore.Open(_dir, _log);
        Assert.Equal(2, again.GetInt("coins"));
    }

    [Fact]
    public void AProgramWithTheFileOpenIsNamedByItsName()
    {
        // Elsewhere the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        Seed(1);
        using Process tail = Process.Start(new ProcessStartInfo("tail", new[] { "-f", File_ }) { RedirectStandardOutput = true, UseShellExecute = false })!;
        try
        {
            // Tail needs a moment to start and open the file, so Holder is asked again for up to
            // five seconds and its last answer is the one compared.
            var clock = Stopwatch.StartNew();
            string holder = "";
            while (clock.Elapsed < TimeSpan.FromSeconds(5) && !(holder = SavedStore.Holder(File_)).Contains("tail", StringComparison.Ordinal)) Thread.Sleep(20);
            Assert.Equal($"another program (tail, process {tail.Id})", holder);
        }
        finally
        {
            // With -f, tail does not end by itself.
            tail.Kill();
        }
    }
}

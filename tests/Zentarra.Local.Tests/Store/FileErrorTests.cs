/*
 * Checks how the SQLite store reports a file that is corrupt, locked or unwritable, and rows it
 * can't read. The tests do the damage behind the store's back: they overwrite bytes, change file
 * permissions, or run SQL on a separate connection. Trouble with the file must surface as
 * StoreFileException and a bad row as InvalidDocumentException, naming the path concerned. Several
 * tests then go on using the same store, to show that one failure doesn't spoil it. Each test
 * works in its own temp folder, since xUnit builds a new instance per test.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Zentarra.Local.Store;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Store;

public class FileErrorTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Must be the file name the store itself uses in its folder, as the tests damage this file and
    /// compare error paths with it.
    /// </summary>
    private string DbFile => _folder.Combine("zentarra.db");

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    [Theory]
    [InlineData("text")]
    [InlineData("header")]
    public void A_corrupt_database_file_fails_to_open_naming_the_file(string damage)
    {
        // "text" is a file that never was a database; "header" is a real database whose start is
        // overwritten.
        if (damage == "text")
        {
            File.WriteAllText(DbFile, "this is not a database, just some words that fill more than a header's worth of bytes......");
        }
        else
        {
            // The store is closed before its file is read and rewritten as raw bytes.
            using (var store = new SqliteDocumentStore(_folder.Path))
                store.SetAsync("a/b", Fields(("x", 1))).GetAwaiter().GetResult();
            var bytes = File.ReadAllBytes(DbFile);
            // The first 100 bytes of a SQLite file are its header; the rest of the content stays
            // as the store wrote it.
            Array.Fill(bytes, (byte)0xAB, 0, 100);
            File.WriteAllBytes(DbFile, bytes);
        }

        var error = Assert.Throws<StoreFileException>(() => new SqliteDocumentStore(_folder.Path));

        Assert.Equal(DbFile, error.Path);
        Assert.Contains(DbFile, error.Message);
        Assert.Contains("corrupt", error.Message);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_fails_naming_it()
    {
        var blocker = _folder.Combine("blocker");
        // A plain file stands where a parent folder is needed, so "blocker/data" can't be created
        // whatever rights the test runs with.
        File.WriteAllText(blocker, "a file where the folder should go");
        var dataFolder = Path.Combine(blocker, "data");

        var error = Assert.Throws<StoreFileException>(() => new SqliteDocumentStore(dataFolder));

        Assert.Equal(dataFolder, error.Path);
        Assert.Contains(dataFolder, error.Message);
    }

    [Fact]
    public async Task A_document_stored_in_an_invalid_form_fails_alone_and_can_be_replaced()
    {
        using var store = new SqliteDocumentStore(_folder.Path);
        await store.SetAsync("users/good", Fields(("n", 1)));
        await store.SetAsync("users/bad", Fields(("n", 2)));
        await store.SetAsync("users/badtag", Fields(("n", 3)));
        // The two rows break at different levels: "bad" holds JSON that is cut off, "badtag" holds
        // well-formed JSON with a value the store can't read for field n.
        RawSql("UPDATE documents SET data = '{\"n\": {\"t\":\"i\",\"v\" ' WHERE parent = 'users' AND id = 'bad'");
        RawSql("UPDATE documents SET data = '{\"n\": {\"t\":\"i\",\"v\":\"seven\"}}' WHERE parent = 'users' AND id = 'badtag'");

        var broken = await Assert.ThrowsAsync<InvalidDocumentException>(() => store.GetAsync("users/bad"));
        Assert.Equal("users/bad", broken.Path);
        var wrongTag = await Assert.ThrowsAsync<InvalidDocumentException>(() => store.GetAsync("users/badtag"));
        // The message must name the field, not just the document.
        Assert.Contains("'n'", wrongTag.Message);
        Assert.Equal(1L, (await store.GetAsync("users/good")).GetLong("n"));
        // One unreadable row fails the whole listing; it isn't silently left out.
        var listing = await Assert.ThrowsAsync<InvalidDocumentException>(() => store.GetCollectionAsync("users"));
        Assert.Contains("users/bad", listing.Message);
        // An update doesn't get past the unreadable row, while the set and the delete below do,
        // which makes them the way to repair it.
        await Assert.ThrowsAsync<InvalidDocumentException>(() => store.UpdateAsync("users/bad", Fields(("n", 5))));

        await store.SetAsync("users/bad", Fields(("n", 4)));
        await store.DeleteAsync("users/badtag");
        Assert.Equal(4L, (await store.GetAsync("users/bad")).GetLong("n"));
        // "good" and the rewritten "bad" remain once "badtag" is deleted, hence 2.
        Assert.Equal(2, (await store.GetCollectionAsync("users")).Count);
    }

    [Fact]
    public async Task A_listener_on_an_invalid_document_gets_an_error_then_the_next_valid_state()
    {
        using var store = new SqliteDocumentStore(_folder.Path, new SqliteStoreOptions { PollInterval = TimeSpan.FromMilliseconds(50) });
        await store.SetAsync("users/u1", Fields(("n", 1)));
        RawSql("UPDATE documents SET data = 'garbage' WHERE parent = 'users' AND id = 'u1'");
        // The blocking collections let the test thread wait, with a time limit, for what the
        // callbacks hand over.
        var snapshots = new System.Collections.Concurrent.BlockingCollection<DocumentSnapshot>();
        var errors = new System.Collections.Concurrent.BlockingCollection<Exception>();
        using var subscription = store.Listen("users/u1", snapshots.Add, errors.Add);

        Assert.True(errors.TryTake(out var error, TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidDocumentException>(error);
        // The listener isn't opened again: the same subscription must outlive the error and
        // deliver the repaired document.
        await store.SetAsync("users/u1", Fields(("n", 2)));

        Assert.True(snapshots.TryTake(out var repaired, TimeSpan.FromSeconds(10)));
        Assert.Equal(2L, repaired.GetLong("n"));
    }

    [Fact]
    public async Task A_file_locked_by_another_writer_fails_writes_clearly_while_reads_go_on()
    {
        // The short busy timeout makes the blocked write give up after about 100 ms, so the test
        // needn't wait long.
        using var store = new SqliteDocumentStore(_folder.Path, new SqliteStoreOptions { BusyTimeout = TimeSpan.FromMilliseconds(100) });
        await store.SetAsync("users/u1", Fields(("n", 1)));
        // Without pooling, disposing the connection really closes it, so neither a handle nor a
        // lock lingers on the file.
        using (var holder = new SqliteConnection($"Data Source={DbFile};Pooling=False"))
        {
            holder.Open();
            using (var begin = holder.CreateCommand())
            {
                // Takes the write lock and keeps it until the rollback below; setting value to
                // itself changes no data. In SQLite's WAL mode such a lock stops other writers but
                // not readers.
                begin.CommandText = "BEGIN EXCLUSIVE; UPDATE store_meta SET value = value WHERE key = 'seq';";
                begin.ExecuteNonQuery();
            }

            var error = await Assert.ThrowsAsync<StoreFileException>(() => store.UpdateAsync("users/u1", Fields(("n", 2))));
            Assert.Contains("locked", error.Message);
            Assert.Equal(DbFile, error.Path);
            Assert.Equal(1L, (await store.GetAsync("users/u1")).GetLong("n"));

            using var rollback = holder.CreateCommand();
            rollback.CommandText = "ROLLBACK;";
            rollback.ExecuteNonQuery();
        }

        // Once the lock is gone the same store writes again, so the earlier failure left it
        // usable.
        await store.UpdateAsync("users/u1", Fields(("n", 3)));
        Assert.Equal(3L, (await store.GetAsync("users/u1")).GetLong("n"));
    }

    [Fact]
    public async Task A_store_opened_read_only_reads_but_refuses_every_write()
    {
        // A writable store has to create the database first: as the last assertion shows, a
        // read-only one refuses a folder that has none.
        using (var writer = new SqliteDocumentStore(_folder.Path))
            await writer.SetAsync("settings/main", Fields(("isOpen", true)));

        using var store = new SqliteDocumentStore(_folder.Path, new SqliteStoreOptions { ReadOnly = true });

        Assert.True(store.IsReadOnly);
        Assert.True((await store.GetAsync("settings/main")).GetBool("isOpen"));
        var error = await Assert.ThrowsAsync<StoreFileException>(() => store.SetAsync("settings/main", Fields(("isOpen", false))));
        Assert.Contains("read-only", error.Message);
        Assert.Contains(DbFile, error.Message);
        Assert.Throws<StoreFileException>(() => new SqliteDocumentStore(_folder.Combine("empty"), new SqliteStoreOptions { ReadOnly = true }));
    }

    [Fact]
    public async Task A_write_protected_file_opens_for_reading_and_writes_fail_naming_it()
    {
        using (var writer = new SqliteDocumentStore(_folder.Path))
            await writer.SetAsync("settings/main", Fields(("isOpen", true)));
        // Takes the write permission from everyone, the owner included. The call works only on
        // Unix-like systems.
        File.SetUnixFileMode(DbFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var immutable = false;
        if (CanOpenForWriting(DbFile))
            immutable = Chattr("+i"); // the superuser ignores modes; an immutable file is protected even from it
        try
        {
            // Stops with a clear reason if neither the mode nor the immutable flag took hold; the
            // assertions below would otherwise fail misleadingly.
            Assert.False(CanOpenForWriting(DbFile), "the test could not write-protect the file");
            // Opened without the ReadOnly option: the store must find out by itself that it can't
            // write.
            using var store = new SqliteDocumentStore(_folder.Path);

            Assert.True(store.IsReadOnly);
            Assert.True((await store.GetAsync("settings/main")).GetBool("isOpen"));
            var error = await Assert.ThrowsAsync<StoreFileException>(() => store.UpdateAsync("settings/main", Fields(("isOpen", false))));
            Assert.Contains("read-only", error.Message);
            Assert.Equal(DbFile, error.Path);
        }
        finally
        {
            // The flag must go before the mode is restored, because an immutable file accepts
            // neither a mode change nor deletion, and the temp folder still has to be cleaned up.
            if (immutable)
                Chattr("-i");
            File.SetUnixFileMode(DbFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// True only if the tool ran and exited with 0. Process.Start throws Win32Exception when it
    /// can't start the program, for example where chattr isn't installed, and that counts as false.
    /// </summary>
    private bool Chattr(string flag)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", [flag, DbFile]) { RedirectStandardError = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Tries a real open instead of reading the mode bits, since the superuser can write despite
    /// them. FileMode.Open neither creates nor truncates, so the probe leaves the content alone; a
    /// missing file raises an IOException and gives false.
    /// </summary>
    private static bool CanOpenForWriting(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Changes the database past the store, on a connection of its own that is unpooled and so
    /// fully closed on return.
    /// </summary>
    private void RawSql(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DbFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose() => _folder.Dispose();
}

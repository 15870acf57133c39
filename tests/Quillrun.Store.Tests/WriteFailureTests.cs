/*
 * Drives GameDataStore into real SQLite and file system failures: a save that may not grow, a data
 * folder that cannot be created, and a save locked by a second connection. Where a write fails,
 * the tests check that Save returns false, that HasPendingChanges stays true and that an error
 * reaches the log sink. They then lift the fault, save again and reopen the store, so the last
 * assertions read what is on disk and not the live objects. SetMaxPages and HoldWriteLock create
 * the faults, and SaveBytes shows whether a refused open changed the save.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Store.Records;

namespace Quillrun.Store.Tests;

public sealed class WriteFailureTests
{
    [Fact]
    public void A_full_disk_keeps_the_change_pending_and_the_next_save_writes_it()
    {
        using var folder = new TempFolder();
        var sink = new LogSink();
        using (Log.Use(sink))
        {
            using (var store = GameDataStore.Open(folder.Path))
            {
                var user = store.Get<User>(ItemKeys.User_User1);
                user.User_coin = 500;
                // This save has to succeed before the cap is set, so that the failure below comes
                // from the cap alone.
                Assert.True(store.Save());

                // A real SQLITE_FULL: the file may not grow by a single page.
                SetMaxPages(store, null);
                user.User_coin = 501;
                // The coin change could fit in pages the file already has. 20,000 more characters
                // cannot be counted on to fit: with 4096-byte pages they take about five, so the
                // write must ask for new ones.
                user.User_start_date = new string('d', 20_000);
                Assert.False(store.Save());
                Assert.True(store.HasPendingChanges);
                Assert.True(sink.Contains(LogLevel.Error, "the next save tries again"));
                // The failed save must not roll the live record back to the 500 on disk.
                Assert.Equal(501, store.Get<User>(ItemKeys.User_User1).User_coin);

                // A later change joins the retry.
                store.Get<nimbitData>(ItemKeys.nimbitData_Cat).CatchNumber = 2;
                // Small as this change is, it fails too, because the oversized user record is
                // still pending and the cap still holds.
                Assert.False(store.Save());

                // Raises the limit far above what the save needs, so the same pending changes can
                // now be written.
                SetMaxPages(store, 1_073_741_823);
                Assert.True(store.Save());
                Assert.False(store.HasPendingChanges);
            }

            using var reopened = GameDataStore.Open(folder.Path);
            Assert.Equal(501, reopened.Get<User>(ItemKeys.User_User1).User_coin);
            Assert.Equal(20_000, reopened.Get<User>(ItemKeys.User_User1).User_start_date.Length);
            Assert.Equal(2, reopened.Get<nimbitData>(ItemKeys.nimbitData_Cat).CatchNumber);
        }
    }

    [Fact]
    public void A_data_folder_where_no_save_can_be_made_is_refused_rather_than_played_from_memory()
    {
        using var folder = new TempFolder();
        // A file where the folder should be: nothing can be created under it, even as root.
        var blocker = Path.Combine(folder.Path, "blocked");
        File.WriteAllText(blocker, "");
        var dataFolder = Path.Combine(blocker, "quillrun");

        var e = Assert.Throws<SaveUnavailableException>(() => GameDataStore.Open(dataFolder));

        // The exception names the save file's full path although neither it nor its folder ever
        // existed.
        Assert.Equal(Path.Combine(dataFolder, "save.db"), e.SavePath);
        Assert.Contains($"the data folder {dataFolder} cannot be created", e.Message);
        Assert.False(e.WrittenByNewerGame);
        Assert.Equal("", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_save_another_program_holds_locked_stops_the_open_untouched_and_a_lock_in_play_only_delays_the_save()
    {
        using var folder = new TempFolder();
        // The open and the save made under a held lock both have to fail, so a short timeout keeps
        // the test quick.
        var options = new GameDataStoreOptions { BusyTimeoutSeconds = 1 };
        using (var first = GameDataStore.Open(folder.Path, options: options))
        {
            first.Get<User>(ItemKeys.User_User1).User_coin = 500;
            first.Get<User>(ItemKeys.User_User1).BootsCount = 9;
            Assert.True(first.Save());
        }
        // Taken once the first store is disposed, so its closing writes are already included in
        // the bytes compared later.
        var before = SaveBytes(folder);

        using (HoldWriteLock(folder["save.db"]))
        {
            var e = Assert.Throws<SaveUnavailableException>(() => GameDataStore.Open(folder.Path, options: options));
            Assert.Contains("another program holds it locked", e.Message);
        }
        Assert.Equal(before, SaveBytes(folder));
        // The locked save must not be mistaken for a damaged one and set aside under a broken
        // name.
        Assert.Empty(Directory.GetFiles(folder.Path, "save.db.broken-*"));

        var sink = new LogSink();
        using (Log.Use(sink))
        using (var store = GameDataStore.Open(folder.Path, options: options))
        {
            var user = store.Get<User>(ItemKeys.User_User1);
            // The store is already open here, so the lock hits only the save. Leaving the block
            // frees it before the retry.
            using (HoldWriteLock(folder["save.db"]))
            {
                user.User_coin += 1;
                Assert.False(store.Save());
                Assert.True(store.HasPendingChanges);
            }
            Assert.True(sink.Contains(LogLevel.Error, "the next save tries again"));
            // A change made between the failure and the retry: the next save has to write both,
            // 500 + 1 = 501 coins and 9 - 1 = 8 boots.
            user.BootsCount -= 1;
            Assert.True(store.Save());
        }

        // What the retry wrote grew from what the run loaded, not from the shipped values.
        using var reopened = GameDataStore.Open(folder.Path);
        Assert.Equal(501, reopened.Get<User>(ItemKeys.User_User1).User_coin);
        Assert.Equal(8, reopened.Get<User>(ItemKeys.User_User1).BootsCount);
    }

    /// <summary>Another program's write transaction on the save, held until disposed.</summary>
    private static SqliteConnection HoldWriteLock(string path)
    {
        // Without pooling, disposing the connection closes the SQLite handle itself, which ends
        // the open transaction and frees the lock. The caller owns the connection and must dispose
        // it.
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // EXCLUSIVE takes the lock at once, where a plain BEGIN would wait for the first read or
        // write.
        command.CommandText = "BEGIN EXCLUSIVE;";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Committed changes can sit in the write-ahead log before they reach the main file, so both
    /// are compared. A missing log adds no bytes.
    /// </summary>
    private static byte[] SaveBytes(TempFolder folder) =>
        [.. File.ReadAllBytes(folder["save.db"]), .. File.Exists(folder["save.db"] + "-wal") ? File.ReadAllBytes(folder["save.db"] + "-wal") : []];

    /// <summary>Caps the save's size; null caps it at its present size.</summary>
    private static void SetMaxPages(GameDataStore store, long? pages)
    {
        // SQLite keeps max_page_count per connection, so the cap has to be set on the store's own
        // connection to affect its saves.
        using var command = store.SaveFile.Connection.CreateCommand();
        command.CommandText = "PRAGMA page_count;";
        // With null, a file of 12 pages gets a limit of 12, and the write that needs a 13th fails.
        var limit = pages ?? (long)command.ExecuteScalar()!;
        command.CommandText = $"PRAGMA max_page_count = {limit};";
        command.ExecuteNonQuery();
    }
}

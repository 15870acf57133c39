using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;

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
                Assert.True(store.Save());

                // A real SQLITE_FULL: the file may not grow by a single page.
                SetMaxPages(store, null);
                user.User_coin = 501;
                user.User_start_date = new string('d', 20_000);
                Assert.False(store.Save());
                Assert.True(store.HasPendingChanges);
                Assert.True(sink.Contains(LogLevel.Error, "the next save tries again"));
                Assert.Equal(501, store.Get<User>(ItemKeys.User_User1).User_coin);

                // A later change joins the retry.
                store.Get<nimbitData>(ItemKeys.nimbitData_Cat).CatchNumber = 2;
                Assert.False(store.Save());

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
    public void A_data_folder_that_cannot_be_created_runs_from_memory_until_it_can()
    {
        using var folder = new TempFolder();
        // A file where the folder should be: nothing can be created under it, even as root.
        var blocker = Path.Combine(folder.Path, "blocked");
        File.WriteAllText(blocker, "");
        var dataFolder = Path.Combine(blocker, "quillrun");
        var sink = new LogSink();
        using (Log.Use(sink))
        {
            using (var store = GameDataStore.Open(dataFolder))
            {
                Assert.False(store.IsSaveOpen);
                Assert.True(sink.Contains(LogLevel.Error, "cannot be opened"));

                store.Get<User>(ItemKeys.User_User1).User_coin = 42;
                store.Prefs.SetInt("FightTeamOne", 3);
                Assert.False(store.Save());
                Assert.Equal(42, store.Get<User>(ItemKeys.User_User1).User_coin);
                Assert.Equal(3, store.Prefs.GetInt("FightTeamOne", -1));

                File.Delete(blocker);
                Directory.CreateDirectory(dataFolder);
                Assert.True(store.Save());
                Assert.True(store.IsSaveOpen);
            }

            using var reopened = GameDataStore.Open(dataFolder);
            Assert.Equal(42, reopened.Get<User>(ItemKeys.User_User1).User_coin);
            Assert.Equal(3, reopened.Prefs.GetInt("FightTeamOne", -1));
        }
    }

    /// <summary>Caps the save's size; null caps it at its present size.</summary>
    private static void SetMaxPages(GameDataStore store, long? pages)
    {
        using var command = store.SaveFile!.Connection.CreateCommand();
        command.CommandText = "PRAGMA page_count;";
        var limit = pages ?? (long)command.ExecuteScalar()!;
        command.CommandText = $"PRAGMA max_page_count = {limit};";
        command.ExecuteNonQuery();
    }
}

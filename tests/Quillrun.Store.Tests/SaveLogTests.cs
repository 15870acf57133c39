using System.Buffers.Binary;
using Quillrun.Store.Records;

namespace Quillrun.Store.Tests;

public sealed class SaveLogTests
{
    [Fact]
    public void Texts_emptied_or_outside_ascii_read_back_after_a_restart()
    {
        using var folder = new TempFolder();
        string shippedName;
        using (var store = GameDataStore.Open(folder.Path))
        {
            var lion = store.Get<nimbitData>(ItemKeys.nimbitData_Lion);
            shippedName = lion.name;
            lion.name = "";
            store.Get<nimbitData>(ItemKeys.nimbitData_Seal).name = "Zoë 🦭 ünd 海豹";
            Assert.True(store.Save());
        }

        Assert.NotEqual("", shippedName);
        using var reopened = GameDataStore.Open(folder.Path);
        Assert.Equal("", reopened.Get<nimbitData>(ItemKeys.nimbitData_Lion).name);
        Assert.Equal("Zoë 🦭 ünd 海豹", reopened.Get<nimbitData>(ItemKeys.nimbitData_Seal).name);
    }

    [Fact]
    public void Once_saves_pause_the_log_is_started_over_in_the_background_and_the_next_save_only_appends()
    {
        using var folder = new TempFolder();
        var wal = folder["save.db"] + "-wal";
        using (var store = GameDataStore.Open(folder.Path, options: new GameDataStoreOptions { CheckpointEveryCommits = 10 }))
        {
            var user = store.Get<User>(ItemKeys.User_User1);
            var before = LogSequence(wal);
            for (var i = 0; i < 30; i++)
            {
                user.User_coin++;
                Assert.True(store.Save());
            }
            Assert.True(RealTime.WaitUntil(() => store.LogRestarts > 0, TimeSpan.FromSeconds(10)));
            var restarted = LogSequence(wal);
            Assert.NotEqual(before, restarted);

            // A save right after finds the log fully copied back; starting it over there would cost the
            // caller an fsync, so it must append behind the background's commit instead.
            user.User_coin = 777;
            Assert.True(store.Save());
            Assert.Equal(restarted, LogSequence(wal));
        }

        using var reopened = GameDataStore.Open(folder.Path);
        Assert.Equal(777, reopened.Get<User>(ItemKeys.User_User1).User_coin);
    }

    [Fact]
    public void Saves_that_never_pause_long_never_start_the_log_over_themselves()
    {
        // Saves 2 ms apart: the background's passes copy the whole log back between them, but the main
        // thread is never quiet long enough for the background to start the log over. A save that began
        // on a fully copied log would start it over itself, and pay an fsync for it, unless it is held off.
        using var folder = new TempFolder();
        var wal = folder["save.db"] + "-wal";
        using var store = GameDataStore.Open(folder.Path, options: new GameDataStoreOptions { CheckpointEveryCommits = 1 });
        var user = store.Get<User>(ItemKeys.User_User1);
        var bySaves = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 1500)
        {
            var (sequence, restarts) = (LogSequence(wal), store.LogRestarts);
            user.User_coin++;
            Assert.True(store.Save());
            // A restart of the background's own (after a hiccup of this thread) does not count. It counts
            // its restart only once its commit is done, so on a busy machine look again a moment later.
            if (LogSequence(wal) != sequence && store.LogRestarts == restarts)
            {
                Thread.Sleep(50);
                if (store.LogRestarts == restarts)
                    bySaves++;
            }
            Thread.Sleep(2);
        }
        Assert.True(store.Checkpoints > 20, $"only {store.Checkpoints} checkpoint passes ran");
        Assert.Equal(0, bySaves);
    }

    /// <summary>The log header's checkpoint sequence number, which changes each time the log starts over.</summary>
    private static uint LogSequence(string wal)
    {
        using var file = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Span<byte> header = stackalloc byte[16];
        file.ReadExactly(header);
        return BinaryPrimitives.ReadUInt32BigEndian(header[12..]);
    }
}

/*
 * Checks what GameDataStore.Open does with a save it cannot use. A broken save is renamed with a
 * time stamp, logged once as an error and replaced by the shipped data, while a save with a higher
 * format version is left untouched and the open throws. The tests write a good save with
 * WriteSave, damage it through Break or Sql, and then open the folder again. A fixed clock makes
 * the name of the kept file predictable.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Store.Records;

namespace Quillrun.Store.Tests;

public sealed class BrokenSaveTests
{
    /// <summary>
    /// Appears in the kept file's name as 20250102T030405Z, so a change here must be made in the
    /// expected names too.
    /// </summary>
    private static readonly DateTime Now = new(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// Pairs a kind of damage with the text its log line must contain. The first string has to
    /// match a case in Break exactly: that switch has no default, so a misspelt name would leave
    /// the save intact.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "random bytes", "file is not a database" },
        { "truncated", "malformed" },
        { "empty", "the file is empty" },
        { "another program's database", "no save of this game" },
        { "a NULL item key", "an empty value where one is needed" },
        { "a NULL field name", "an empty value where one is needed" },
        { "a NULL preference value", "an empty value where one is needed" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_save_that_cannot_be_read_is_kept_aside_and_the_game_starts_from_the_shipped_set(string breakage, string reason)
    {
        using var folder = new TempFolder();
        WriteSave(folder);
        Break(folder["save.db"], breakage);
        // Read after the damage and before the open, so the kept file can be compared byte for
        // byte with what the store found.
        var brokenBytes = File.ReadAllBytes(folder["save.db"]);
        var sink = new LogSink();
        var clock = new Clock();
        clock.SetUtc(Now);

        using (Log.Use(sink))
        using (var store = GameDataStore.Open(folder.Path, options: new GameDataStoreOptions { Clock = clock }))
        {
            Assert.Equal("save.db.broken-20250102T030405Z", store.BrokenSaveKeptAs);
            // These are shipped values. WriteSave had set the Lion's Level to 4, so reading 1
            // shows that nothing of the old save came through.
            Assert.Equal(200, store.Get<User>(ItemKeys.User_User1).User_coin);
            Assert.Equal(1, store.Get<nimbitData>(ItemKeys.nimbitData_Lion).Level);
            // Differs from the shipped 200, so the reopen below can tell a saved change from a
            // fresh start.
            store.Get<User>(ItemKeys.User_User1).User_coin = 1;
            Assert.True(store.Save());
        }

        var kept = Path.Combine(folder.Path, "save.db.broken-20250102T030405Z");
        Assert.Equal(brokenBytes, File.ReadAllBytes(kept));
        // Single also fails on a second error entry: one broken save must give exactly one.
        var line = Assert.Single(sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("save.db.broken-20250102T030405Z", line.Message);
        Assert.Contains(reason, line.Message);

        // The new save is a good one.
        using var reopened = GameDataStore.Open(folder.Path);
        Assert.Equal(1, reopened.Get<User>(ItemKeys.User_User1).User_coin);
        Assert.False(File.Exists(Path.Combine(folder.Path, "save.db.broken-20250102T030405Z-2")));
    }

    [Fact]
    public void A_save_of_a_newer_game_is_left_where_it_is_and_the_open_refused()
    {
        using var folder = new TempFolder();
        WriteSave(folder);
        // One above the highest format this build reads, which is 1; the tables themselves stay
        // valid.
        Sql(folder["save.db"], "UPDATE schema_version SET version = 2;");
        var before = File.ReadAllBytes(folder["save.db"]);

        var e = Assert.Throws<SaveUnavailableException>(() => GameDataStore.Open(folder.Path));

        Assert.True(e.WrittenByNewerGame);
        Assert.Equal(folder["save.db"], e.SavePath);
        Assert.Contains("written by a newer Quillrun (save format 2, this build reads up to 1)", e.Message);
        Assert.Equal(before, File.ReadAllBytes(folder["save.db"]));
        Assert.Empty(Directory.GetFiles(folder.Path, "save.db.broken-*"));
    }

    [Fact]
    public void A_second_broken_save_in_the_same_second_does_not_replace_the_first()
    {
        using var folder = new TempFolder();
        var clock = new Clock();
        clock.SetUtc(Now);
        var options = new GameDataStoreOptions { Clock = clock };
        // The clock stands still, so both passes ask for the same name and the second must get
        // "-2". The using inside the loop closes the store before the next pass overwrites
        // save.db.
        for (var i = 0; i < 2; i++)
        {
            File.WriteAllText(folder["save.db"], "not a save " + i);
            using var store = GameDataStore.Open(folder.Path, options: options);
        }
        Assert.Equal("not a save 0", File.ReadAllText(Path.Combine(folder.Path, "save.db.broken-20250102T030405Z")));
        Assert.Equal("not a save 1", File.ReadAllText(Path.Combine(folder.Path, "save.db.broken-20250102T030405Z-2")));
    }

    private static void WriteSave(TempFolder folder)
    {
        using var store = GameDataStore.Open(folder.Path);
        // Any value but the shipped 1 would do; it marks data that came from this save.
        store.Get<nimbitData>(ItemKeys.nimbitData_Lion).Level = 4;
        // Long enough to spread the save over several pages, so a cut loses some of them.
        store.Get<User>(ItemKeys.User_User1).User_start_date = new string('x', 40_000);
        for (var i = 0; i < 200; i++)
            store.Register(SchemaNames.Timer, "place-" + i);
        Assert.True(store.Save());
    }

    private static void Break(string path, string breakage)
    {
        switch (breakage)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run, so the expected reason cannot
                // vary.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
                // The first half keeps the SQLite header, so the file still passes for a database
                // and the damage shows only when lost pages are needed.
                using (var file = new FileStream(path, FileMode.Open))
                    file.SetLength(file.Length / 2);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "a NULL item key":
                LooseTables(path, "INSERT INTO items VALUES ('Timer', NULL, 1);");
                break;
            case "a NULL field name":
                LooseTables(path, "INSERT INTO modifications VALUES ('User', 'User1', NULL, 5);");
                break;
            case "a NULL preference value":
                LooseTables(path, "INSERT INTO prefs VALUES ('FightTeamOne', NULL);");
                break;
            case "another program's database":
                // Deleted first so that SQLite creates a new file: a sound database, but one
                // without the tables of a save.
                File.Delete(path);
                Sql(path, "CREATE TABLE highscores (name TEXT, score INTEGER); INSERT INTO highscores VALUES ('ada', 9);");
                break;
        }
    }

    /// <summary>A save's tables as a hand-made file might have them, without the NOT NULLs, plus <paramref name="rows"/>.</summary>
    private static void LooseTables(string path, string rows)
    {
        File.Delete(path);
        Sql(path, "CREATE TABLE schema_version (version INTEGER); INSERT INTO schema_version VALUES (1);"
            + " CREATE TABLE items (schema TEXT, item TEXT, seq INTEGER); CREATE TABLE modifications (schema TEXT, item TEXT, field TEXT, value);"
            + " CREATE TABLE prefs (key TEXT, value INTEGER); " + rows);
    }

    private static void Sql(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // when the test reads it or the store opens it.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Leaving WAL mode copies the log into the main file and removes it, so save.db alone
        // holds the change when a test compares its bytes.
        command.CommandText = sql + " PRAGMA journal_mode = DELETE;";
        command.ExecuteNonQuery();
    }
}

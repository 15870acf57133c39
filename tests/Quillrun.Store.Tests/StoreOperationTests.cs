/*
 * Exercises GameDataStore from the caller's side: setting fields, registering items, storing
 * lists, preferences, reset and background checkpoints. Records write to the store's pending
 * changes, and Save or closing the store puts them in the file. Reopen closes the store and opens
 * the same folder again, so reads after it come from disk. SavedRows looks into the file through
 * its own connection to tell pending changes from saved ones.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using Quillrun.Engine.Core;
using Quillrun.Store.Records;
using Timer = Quillrun.Store.Records.Timer;

namespace Quillrun.Store.Tests;

public sealed class StoreOperationTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Not readonly, because Reopen and the checkpoint test put a new store here; Dispose closes
    /// whichever one is current.
    /// </summary>
    private GameDataStore _store;

    public StoreOperationTests() => _store = GameDataStore.Open(_folder.Path);

    public void Dispose()
    {
        _store.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_set_field_is_pending_seen_by_fresh_records_and_saved()
    {
        var user = _store.Get<User>(ItemKeys.User_User1);
        var before = user.User_coin;
        user.User_coin = before + 7;

        Assert.True(_store.HasPendingChanges);
        Assert.Equal(before + 7, _store.Get<User>(ItemKeys.User_User1).User_coin);
        // The change is visible to new records but not yet in the file.
        Assert.Equal(0, SavedRows());

        Assert.True(_store.Save());
        Assert.False(_store.HasPendingChanges);
        Assert.Equal(1, SavedRows());
    }

    [Fact]
    public void Setting_the_value_a_field_already_has_records_nothing()
    {
        var user = _store.Get<User>(ItemKeys.User_User1);
        // The self-assignment is deliberate: the setter must notice the equal value and record
        // nothing.
        user.User_coin = user.User_coin;
        user.User_name = "";
        // Null counts as the empty text, so this is no change either.
        user.User_name = null!;
        var marker = _store.Get<MarkerInfo>(ItemKeys.MarkerInfo_markerInfo);
        marker.marker_location = Vector2.Zero;
        var owned = _store.Get<userNimbit>(ItemKeys.userNimbit_user_have_nimbit);
        owned.StoreListField();

        Assert.False(_store.HasPendingChanges);
        // Save with nothing pending succeeds and writes no row.
        Assert.True(_store.Save());
        Assert.Equal(0, SavedRows());
    }

    [Fact]
    public void An_equal_value_is_judged_against_the_records_own_cache()
    {
        // Two records of one item each hold their own copy, as the data manager's long-lived ones do.
        var held = _store.Get<User>(ItemKeys.User_User1);
        var other = _store.Get<User>(ItemKeys.User_User1);
        var start = held.User_coin;
        other.User_coin = start + 1;
        // The held record still has start as its own copy, so this set counts as no change, and
        // the start + 1 written through the other record stays in the store.
        held.User_coin = start;

        Assert.Equal(start + 1, _store.Get<User>(ItemKeys.User_User1).User_coin);
        Assert.Equal(start, held.User_coin);
    }

    [Fact]
    public void A_key_the_store_does_not_hold_reads_defaults_and_is_not_listed()
    {
        // An unknown key gives a usable record and not null: numbers read 0, texts "", lists are
        // empty and the location is zero.
        var none = _store.Get<nimbitData>("");
        Assert.Equal((0, 0, 0, 0, 0), (none.id, none.Level, none.Attack, none.HP, none.CatchNumber));
        Assert.Equal(("", "", "", ""), (none.name, none.CatchTime, none.UID, none.info_content));
        Assert.Empty(_store.Get<TimerList>("no-such-list").timerlist);
        Assert.Equal(Vector2.Zero, _store.Get<MarkerInfo>("elsewhere").marker_location);

        // Writes to it are kept like any other, but the kinds stay ten.
        none.Level = 3;
        Assert.True(_store.Save());
        Reopen();
        Assert.Equal(3, _store.Get<nimbitData>("").Level);
        // GetAll goes by the listed items. Writing to an unlisted key saves its fields but does
        // not register it.
        Assert.Equal(10, _store.GetAll<nimbitData>().Count);
    }

    [Fact]
    public void A_registered_item_is_listed_after_the_shipped_ones_and_its_key_lives_in_its_own_schema()
    {
        _store.Register(SchemaNames.Timer, "place-b");
        _store.Register(SchemaNames.Timer, "place-a");
        // Registering a key again neither adds a second entry nor moves the first.
        _store.Register(SchemaNames.Timer, "place-b");
        // A place id may equal a key of another schema; it must not touch that item.
        _store.Register(SchemaNames.Timer, "User1");
        _store.Get<Timer>("User1").time = 99;

        // The order is that of registration, not of the alphabet, and it has to survive the reopen
        // below.
        Assert.Equal(["place-b", "place-a", "User1"], _store.ItemKeys(SchemaNames.Timer));
        Assert.Equal(["User1"], _store.ItemKeys(SchemaNames.User));
        Assert.True(_store.Save());
        Reopen();
        Assert.Equal(["place-b", "place-a", "User1"], _store.ItemKeys(SchemaNames.Timer));
        Assert.Equal(99, _store.Get<Timer>("User1").time);
        // Setting the Timer called User1 must leave the User of the same key alone, so the coins
        // are still there.
        Assert.True(_store.Get<User>("User1").User_coin > 0);
        // Items can be added only to a schema the store knows.
        Assert.Throws<ArgumentException>(() => _store.Register("Trophy", "gold"));
    }

    [Fact]
    public void A_list_field_is_recorded_only_when_stored_and_comes_back_as_records_of_the_items()
    {
        var owned = _store.Get<userNimbit>(ItemKeys.userNimbit_user_have_nimbit);
        var lion = _store.Get<nimbitData>(ItemKeys.nimbitData_Lion);
        owned.user_nimbit.Add(lion);
        owned.user_nimbit.Add(_store.Get<nimbitData>(ItemKeys.nimbitData_Seal));
        // Add changes only the list in memory; the store learns of it through StoreListField.
        Assert.False(_store.HasPendingChanges);

        owned.StoreListField();
        lion.Level = 3;
        // The same item may stand in a list twice, and both places must be kept.
        owned.user_nimbit.Add(lion);
        owned.StoreListField();
        Assert.True(_store.Save());
        Reopen();

        var entries = _store.Get<userNimbit>(ItemKeys.userNimbit_user_have_nimbit).user_nimbit;
        Assert.Equal(["Lion", "Seal", "Lion"], entries.Select(e => e.ItemKey));
        // Level was set after the first StoreListField, yet both Lion entries show 3: the entries
        // read the item's own fields, not a copy taken when the list was stored.
        Assert.All(entries.Where(e => e.ItemKey == "Lion"), e => Assert.Equal(3, e.Level));
        // Each entry is a record of its own, even where two name the same item.
        Assert.NotSame(entries[0], entries[2]);
    }

    [Fact]
    public void Every_kind_of_field_reads_back_after_a_restart()
    {
        var user = _store.Get<User>(ItemKeys.User_User1);
        user.User_coin = -2;
        // The quote would end an SQL string if the text were pasted into a statement, so it must
        // come back unchanged.
        user.User_name = "Ada ' ; DROP TABLE prefs; --";
        user.lastloginTime = "1733400000";
        var marker = _store.Get<MarkerInfo>(ItemKeys.MarkerInfo_markerInfo);
        // Both numbers are exact in binary floating point, so the test can compare for equality
        // without a tolerance.
        marker.marker_location = new Vector2(12.5f, -3.25f);
        marker.marker_type = "NIMBIT";
        var markers = _store.Get<MarkerInfoList>(ItemKeys.MarkerInfoList_markerStateList);
        markers.markerlist.Add(marker);
        markers.markerlist.Add(marker);
        markers.StoreListField();
        _store.Register(SchemaNames.Timer, "place 7");
        var timer = _store.Get<Timer>("place 7");
        // Seconds of this size still fit an int, whose largest value is 2,147,483,647.
        timer.time = 1_733_400_000;
        var timers = _store.Get<TimerList>(ItemKeys.TimerList_CDTimer);
        timers.timerlist.Add(timer);
        timers.StoreListField();
        _store.Prefs.SetInt("FightTeamOne", 4);
        Assert.True(_store.Save());

        Reopen();
        user = _store.Get<User>(ItemKeys.User_User1);
        Assert.Equal((-2, "Ada ' ; DROP TABLE prefs; --", "1733400000"), (user.User_coin, user.User_name, user.lastloginTime));
        marker = _store.Get<MarkerInfo>(ItemKeys.MarkerInfo_markerInfo);
        Assert.Equal((new Vector2(12.5f, -3.25f), "NIMBIT"), (marker.marker_location, marker.marker_type));
        Assert.Equal(["markerInfo", "markerInfo"], _store.Get<MarkerInfoList>(ItemKeys.MarkerInfoList_markerStateList).markerlist.Select(m => m.ItemKey));
        var loaded = Assert.Single(_store.Get<TimerList>(ItemKeys.TimerList_CDTimer).timerlist);
        Assert.Equal(("place 7", 1_733_400_000), (loaded.ItemKey, loaded.time));
        Assert.Equal(4, _store.Prefs.GetInt("FightTeamOne", -1));
    }

    [Fact]
    public void Changes_left_pending_are_saved_when_the_store_closes()
    {
        _store.Get<nimbitData>(ItemKeys.nimbitData_Bear).CatchNumber = 5;
        // There is no Save before this, so the value can reach the file only through the store's
        // Dispose.
        Reopen();
        Assert.Equal(5, _store.Get<nimbitData>(ItemKeys.nimbitData_Bear).CatchNumber);
    }

    [Fact]
    public void Preferences_read_defaults_until_stored_and_are_written_through_at_once()
    {
        var prefs = _store.Prefs;
        Assert.False(prefs.HasKey("GameMusic"));
        Assert.Equal(-1, prefs.GetInt("FightTeamTwo", -1));

        prefs.SetInt("GameMusic", 1);
        prefs.SetInt("FightTeamTwo", 7);
        prefs.SetInt("MoreAppIndex", 3);
        prefs.DeleteKey("MoreAppIndex");
        // Preferences do not wait for Save, so setting them leaves nothing pending.
        Assert.False(_store.HasPendingChanges);
        Assert.Equal(1, prefs.GetInt("GameMusic", 0));

        Reopen();
        Assert.Equal(1, _store.Prefs.GetInt("GameMusic", 0));
        Assert.Equal(7, _store.Prefs.GetInt("FightTeamTwo", -1));
        Assert.False(_store.Prefs.HasKey("MoreAppIndex"));
    }

    [Fact]
    public void Clearing_the_preferences_keeps_the_data_set_and_resetting_the_data_set_keeps_the_preferences()
    {
        _store.Get<nimbitData>(ItemKeys.nimbitData_Lion).Level = 5;
        _store.Register(SchemaNames.Timer, "place-1");
        _store.Save();
        _store.Prefs.SetInt("FightTeamOne", 4);
        _store.Prefs.SetInt("GameSound", 1);

        _store.Prefs.DeleteAll();
        // Set after the clearing, to show that DeleteAll removes what was there but does not
        // affect later writes.
        _store.Prefs.SetInt("OutDoorTime", 1);
        Reopen();
        Assert.Equal(-1, _store.Prefs.GetInt("FightTeamOne", -1));
        Assert.False(_store.Prefs.HasKey("GameSound"));
        Assert.Equal(1, _store.Prefs.GetInt("OutDoorTime", 0));
        Assert.Equal(5, _store.Get<nimbitData>(ItemKeys.nimbitData_Lion).Level);

        // The reset must show at once in the open store and again after a reopen. It also drops
        // registered items, here place-1, but not the preferences.
        Assert.True(_store.ResetDataSet());
        Assert.Equal(1, _store.Get<nimbitData>(ItemKeys.nimbitData_Lion).Level);
        Reopen();
        Assert.Equal(1, _store.Get<nimbitData>(ItemKeys.nimbitData_Lion).Level);
        Assert.Empty(_store.ItemKeys(SchemaNames.Timer));
        Assert.Equal(1, _store.Prefs.GetInt("OutDoorTime", 0));
    }

    [Fact]
    public void The_main_connection_leaves_checkpoints_to_the_background_and_they_happen()
    {
        // The store from the constructor has to be closed before the same folder is opened with a
        // low checkpoint threshold.
        _store.Dispose();
        _store = GameDataStore.Open(_folder.Path, options: new GameDataStoreOptions { CheckpointEveryCommits = 10 });
        using (var command = _store.SaveFile.Connection.CreateCommand())
        {
            command.CommandText = "PRAGMA wal_autocheckpoint;";
            // Zero turns off SQLite's automatic checkpoint on this connection. Otherwise a commit
            // that finds the log long enough would copy it back itself and hold up the caller of
            // Save.
            Assert.Equal(0L, command.ExecuteScalar());
            command.CommandText = "PRAGMA journal_mode;";
            Assert.Equal("wal", command.ExecuteScalar());
        }
        var user = _store.Get<User>(ItemKeys.User_User1);
        for (var i = 0; i < 50; i++)
        {
            user.User_coin++;
            Assert.True(_store.Save());
        }
        // Fifty saves are five times the threshold of ten. The pass runs in the background, so the
        // test waits for it instead of checking once.
        Assert.True(RealTime.WaitUntil(() => _store.Checkpoints > 0, TimeSpan.FromSeconds(10)));
    }

    private void Reopen()
    {
        // Closing comes first, since it saves what is pending. Records fetched earlier belong to
        // the closed store, so tests must get them anew after this call.
        _store.Dispose();
        _store = GameDataStore.Open(_folder.Path);
    }

    private long SavedRows()
    {
        // A separate read-only connection sees only committed rows, and without pooling it keeps
        // no handle on the file afterwards.
        using var connection = new SqliteConnection($"Data Source={_folder["save.db"]};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM modifications;";
        // COUNT(*) gives one row even for an empty table, and SQLite integers arrive as long, so
        // neither the cast nor the null check can fail.
        return (long)command.ExecuteScalar()!;
    }
}

/*
 * Runs GameDataManager on a real data folder and checks its counters, switches, login stamps,
 * registration and flags, and above all what reaches the disk and when. Each GameRig stands for
 * one run of the game: disposing it and opening another on the same folder plays a restart, so
 * what the second sees must have been stored by the first. AllSaved tells whether changes are
 * still waiting, which is how tests show that a call saved by itself. Values set on the user
 * object directly need an explicit SaveData before such a check.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Game.GameData;
using Quillrun.Store;
using Quillrun.Store.Records;

namespace Quillrun.Game.Tests.GameData;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps these apart from other
/// tests in the collection that use the same class-wide values.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class GameDataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row starts on a folder of
    /// its own.
    /// </summary>
    private readonly TempFolder _folder = new("quillrun-game-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_fresh_installation_is_unregistered_and_stamps_its_first_login_at_once()
    {
        using var run = new GameRig(_folder.Path);
        Assert.False(run.Data.getRegisterdState());
        Assert.Equal("", run.Data.getUser().User_name);
        Assert.Equal(run.UnixNow.ToString(), run.Data.getUser().lastloginTime);
        // Nothing here asked for a save, so the login stamp must have been written during
        // start-up.
        Assert.True(run.AllSaved);
        Assert.Empty(run.Data.getUserNimbit());
        Assert.All(run.Data.getNimbitDataList(), kind => Assert.Equal("", kind.CatchTime));
        Assert.Equal(10, run.Data.getNimbitDataList().Count);
    }

    [Fact]
    public void The_last_login_is_kept_at_a_later_start_and_restamped_when_the_game_quits()
    {
        var first = GameRig.DefaultUtc;
        var second = first.AddDays(3);
        // The empty body is a complete first run: opening stamps the first login and disposing
        // ends the run.
        using (new GameRig(_folder.Path, utc: first))
        {
        }

        using var run = new GameRig(_folder.Path, utc: second);
        // Three days later the profile must still show the first login; only quitting moves it on.
        Assert.Equal(Unix(first), run.Data.getUser().lastloginTime);
        run.Quit();
        // Opens the folder separately, so the stamp is read from what Quit stored and not from the
        // running game's memory.
        using var store = GameDataStore.Open(_folder.Path);
        Assert.Equal(Unix(second), store.Get<User>(ItemKeys.User_User1).lastloginTime);
    }

    public static TheoryData<string, int, int, int> Counters => new()
    {
        // counter, held before, added, held after: coins and balls may go below 0, the rest stop at 0.
        { "balls", 0, -2, -2 },
        { "balls", 4, 6, 10 },
        { "coins", 3, -5, -2 },
        { "coins", 3, 7, 10 },
        { "baits", 1, -4, 0 },
        { "baits", 1, 2, 3 },
        { "lures", 2, -3, 0 },
        { "lures", 2, -2, 0 },
        { "boots", 0, -1, 0 },
        { "boots", 5, -1, 4 },
        { "pixeldust", 5, -9, 0 },
        { "pixeldust", 5, 95, 100 },
        { "cups", 0, -1, 0 },
        { "cups", 2, 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void Counters_add_clamp_where_they_must_and_are_saved_on_return(string counter, int before, int added, int after)
    {
        using var run = new GameRig(_folder.Path);
        var (field, add, get) = CounterOf(run.Data, counter);
        field(before);
        // Clears the change made by setting the field, so that AllSaved afterwards depends on the
        // add method alone.
        run.Data.SaveData();

        add(added);

        Assert.Equal(after, get());
        Assert.True(run.AllSaved);
    }

    [Fact]
    public void The_coin_event_comes_after_the_save_and_also_for_a_negative_balance()
    {
        using var run = new GameRig(_folder.Path);
        run.Data.getUser().User_coin = 3;
        run.Data.SaveData();
        var seen = new List<(int Coins, bool Saved)>();
        // Records the balance and the saved state at the moment of the event. From 3, adding -5
        // gives -2 and adding 12 gives 10, and both must already be saved when the listener runs.
        run.Data.CoinNumberChaneged += () => seen.Add((run.Data.getCoin(), run.AllSaved));

        run.Data.addCoin(-5);
        run.Data.addCoin(12);

        Assert.Equal([(-2, true), (10, true)], seen);
    }

    /// <summary>
    /// With nobody subscribed the event is null, and raising it must neither fail nor prevent the
    /// save.
    /// </summary>
    [Fact]
    public void A_coin_change_without_listeners_still_saves()
    {
        using var run = new GameRig(_folder.Path);
        var before = run.Data.getCoin();
        run.Data.addCoin(1);
        Assert.Equal(before + 1, run.Data.getCoin());
        Assert.True(run.AllSaved);
    }

    [Fact]
    public void Advert_pacing_from_the_defaults_answers_yes_at_the_square_reads()
    {
        using var run = new GameRig(_folder.Path);
        // Reading CanShowAds moves its pacing on, so ToArray fixes the 16 answers and both checks
        // look at the same reads.
        var answers = Enumerable.Range(0, 16).Select(_ => run.Data.CanShowAds).ToArray();
        Assert.Equal([true, false, false, true, false, false, false, false, true], answers[..9]);
        // Index 0 is read 1, hence the i + 1. The gaps between yes answers grow by two: 3, 5, 7.
        Assert.Equal([1, 4, 9, 16], answers.Select((yes, i) => (yes, read: i + 1)).Where(a => a.yes).Select(a => a.read));
    }

    public static TheoryData<string> Switches => ["music", "sound"];

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_is_on_without_a_stored_key_and_stored_inverted(string which)
    {
        using var run = new GameRig(_folder.Path);
        var key = which == "music" ? PrefsKey.GameMusic : PrefsKey.GameSound;
        Func<bool> get = which == "music" ? () => run.Data.MusicState : () => run.Data.SoundState;
        Action<bool> set = which == "music" ? v => run.Data.MusicState = v : v => run.Data.SoundState = v;
        // Shows that the switch is on because the key is missing, not because a value was stored
        // at start-up.
        Assert.False(run.Host.Prefs.HasKey(key));
        Assert.True(get());

        set(false);
        // The fallback of -1 can be neither stored value, so a missing key cannot pass for 0 or 1.
        // Off is stored as 1 and on as 0.
        Assert.Equal(1, run.Host.Prefs.GetInt(key, -1));
        Assert.False(get());
        set(true);
        Assert.Equal(0, run.Host.Prefs.GetInt(key, -1));
        Assert.True(get());
    }

    [Fact]
    public void The_profile_copies_of_the_switches_keep_one_or_zero_and_save()
    {
        using var run = new GameRig(_folder.Path);
        // Any value other than 0 is kept as 1, negative ones included, so 7 and -3 both read back
        // as 1.
        run.Data.setMusicState(7);
        run.Data.setSoundState(-3);
        Assert.Equal((1, 1), (run.Data.getMusicState(), run.Data.getSoundState()));
        run.Data.setMusicState(0);
        Assert.Equal(0, run.Data.getMusicState());
        Assert.True(run.AllSaved);
    }

    [Fact]
    public void Registering_takes_effect_at_the_next_start()
    {
        using (var run = new GameRig(_folder.Path))
        {
            run.Data.submitUserData("Robin", 1, "12/5/2019");
            Assert.True(run.AllSaved);
            // The profile is already saved, yet this run still counts as unregistered; only the
            // next rig on the folder sees the change.
            Assert.False(run.Data.getRegisterdState());
        }

        using var next = new GameRig(_folder.Path);
        Assert.True(next.Data.getRegisterdState());
        Assert.Equal(("Robin", 1, "12/5/2019"), (next.Data.getUser().User_name, next.Data.getUser().User_gender, next.Data.getUser().User_start_date));
    }

    [Fact]
    public void Clearing_the_cache_resets_the_preferences_and_keeps_the_data_set()
    {
        using (var run = new GameRig(_folder.Path))
        {
            run.Data.MusicState = false;
            run.Data.SoundState = false;
            run.Data.FightTeamOne = 4;
            run.Data.FightTeamTwo = 2;
            run.Data.FightTeamThree = 7;
            run.Data.SetNimbitLevel(4, 3);
            run.Data.addCoin(5);
            var coins = run.Data.getCoin();

            // Only preferences go: the switches and the three team slots are kept there, while the
            // level and the coins belong to the data set and must survive.
            run.Host.Prefs.DeleteAll();

            AssertCleared(run, coins);
        }

        // The deletion went through to the save, and the data set is still there after a restart.
        using var next = new GameRig(_folder.Path);
        AssertCleared(next, next.Data.getCoin());
        // The first run added 5 coins, so 205 also pins the starting balance of a new installation
        // at 200.
        Assert.Equal(205, next.Data.getCoin());

        // Shared by both runs, so the state right after the deletion and the state after a restart
        // meet the same expectations.
        static void AssertCleared(GameRig run, int coins)
        {
            Assert.True(run.Data.MusicState);
            Assert.True(run.Data.SoundState);
            Assert.Equal((-1, -1, -1), (run.Data.FightTeamOne, run.Data.FightTeamTwo, run.Data.FightTeamThree));
            Assert.Equal(3, run.Data.GetNimbitLevel(4));
            Assert.Equal(coins, run.Data.getCoin());
        }
    }

    [Fact]
    public void The_run_time_flags_start_from_their_defaults_every_run()
    {
        using (var run = new GameRig(_folder.Path))
        {
            // Each flag is moved away from the value expected below, so one that was carried over
            // into the next run would show.
            run.Data.IsUseLure = run.Data.IsUseMagicBoots = run.Data.IsARModel = true;
            run.Data.IsClickGetCoin = run.Data.IsFirstShowNoGps = false;
            run.Data.OutDoorNimbit = 6;
            _ = run.Data.CanShowAds;
        }

        using var next = new GameRig(_folder.Path);
        var d = next.Data;
        Assert.Equal((false, false, false, true, true, 0, 0, 1),
            (d.IsUseLure, d.IsUseMagicBoots, d.IsARModel, d.IsClickGetCoin, d.IsFirstShowNoGps, d.OutDoorNimbit, d.SceneChangeTimes, d.ShowSceneAdsTimes));
        Assert.Null(d.getCurrentNimbitInfo());
        Assert.Equal(180, d.MagicBootsExistTime);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_the_game_running_on_memory()
    {
        // A file where the folder should be: nothing can be created under it.
        var blocked = _folder.Path + "-file";
        File.WriteAllText(blocked, "not a folder");
        try
        {
            // The folder is placed beneath an ordinary file, so it cannot be created, and the rig
            // must still start.
            using var run = new GameRig(Path.Combine(blocked, "data"));
            var before = run.Data.getCoin();
            run.Data.addCoin(4);
            Assert.Equal(before + 4, run.Data.getCoin());
            // The failure has to reach the log as an error that names the blocked path.
            Assert.True(run.Test.Log.Contains(LogLevel.Error, blocked));
        }
        finally
        {
            // The file lies beside the test's folder, not in it, so it has to be deleted here,
            // even after a failed assertion.
            File.Delete(blocked);
        }
    }

    /// <summary>
    /// Whole seconds since the Unix epoch as text, with fractions cut off, the form in which
    /// lastloginTime is kept.
    /// </summary>
    private static string Unix(DateTime utc) => ((long)(utc - DateTime.UnixEpoch).TotalSeconds).ToString();

    /// <summary>
    /// Gives one counter's direct setter, the manager's add method and its reader. Set bypasses the
    /// manager and saves nothing, which lets a row start from any value. The user object is fetched
    /// once and shared by all three, and an unknown name throws, so a mistyped row cannot pass.
    /// </summary>
    private static (Action<int> Set, Action<int> Add, Func<int> Get) CounterOf(GameDataManager data, string counter)
    {
        var user = data.getUser();
        return counter switch
        {
            "balls" => (v => user.User_nimbitball = v, data.addNimbitBall, () => user.User_nimbitball),
            "coins" => (v => user.User_coin = v, data.addCoin, data.getCoin),
            "baits" => (v => user.BaitsCount = v, data.addBaits, data.getBaits),
            "lures" => (v => user.LureCount = v, data.addLure, data.getLure),
            "boots" => (v => user.BootsCount = v, data.addBoots, data.getBoots),
            "pixeldust" => (v => user.PixeldustCount = v, data.addPixelDust, data.getPixelDust),
            "cups" => (v => user.RewardedCup = v, data.addRewardedCup, data.getRewardedCup),
            _ => throw new ArgumentOutOfRangeException(nameof(counter)),
        };
    }
}

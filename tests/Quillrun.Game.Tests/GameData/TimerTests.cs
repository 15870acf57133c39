/*
 * Tests the data manager's time and place features: cooldown timers, marker states, clock stamps
 * and map distances. Timers hold Unix seconds, while the lure and boots stamps count seconds from
 * the local day of the month, so the two kinds must not be mixed. Saving is checked by reopening
 * the same temporary folder, either with another game or directly through GameDataStore. Clock and
 * zone are set when a game starts, which makes the expected numbers exact.
 */
using System.Numerics;
using Quillrun.Game.GameData;
using Quillrun.Store;
using Quillrun.Store.Records;

namespace Quillrun.Game.Tests.GameData;

[Collection(ClassWideCollection.Name)]
public sealed class TimerTests : IDisposable
{
    private readonly TempFolder _folder = new("quillrun-game-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Timers_older_than_five_minutes_are_forgotten_at_start()
    {
        var start = GameRig.DefaultUtc;
        var nowAtStart = (int)(start - DateTime.UnixEpoch).TotalSeconds;
        // Starting an hour early lets the timers be written now with the ages they should have in
        // the next run; here they still lie in the future.
        using (var run = new GameRig(_folder.Path, utc: start.AddHours(-1)))
        {
            // Old timers are dropped in the first frame, so that frame is run before any are
            // inserted.
            run.Test.Frame();
            // The ages they will have at the next start; the two to go stand side by side.
            foreach (var age in new[] { 299, 301, 302, 300 })
                run.Data.insertTimer("place-" + age, nowAtStart - age);
        }

        using (var run = new GameRig(_folder.Path, utc: start))
        {
            // Loading alone drops nothing; the frame below does the pruning.
            Assert.Equal(4, run.Data.timerList.timerlist.Count);
            run.Test.Frame();
            // 300 seconds is kept and 301 is dropped. As 301 and 302 are neighbours, a loop that
            // removes entries while walking forward could skip the second one.
            Assert.Equal(["place-299", "place-300"], run.Data.timerList.timerlist.Select(t => t.ItemKey));
            Assert.True(run.AllSaved);
        }

        using var next = new GameRig(_folder.Path, utc: start);
        // No frame has run in this game, so the shorter list can only come from the save file.
        Assert.Equal(["place-299", "place-300"], next.Data.timerList.timerlist.Select(t => t.ItemKey));
        // Despite its name, the method returns the stored time stamp, not the seconds passed
        // since; an unknown place gives 0.
        Assert.Equal(nowAtStart - 299, next.Data.getInactiveTime("place-299"));
    }

    [Fact]
    public void A_repeated_place_answers_with_its_first_timer_and_is_removed_whole()
    {
        using var run = new GameRig(_folder.Path);
        run.Test.Frame();
        var now = run.UnixNow;
        // Inserting does not replace an earlier timer for the same place, so place-a ends up with
        // two entries.
        run.Data.insertTimer("place-a", now - 50);
        run.Data.insertTimer("place-b", now - 40);
        run.Data.insertTimer("place-a", now - 30);

        Assert.Equal(now - 50, run.Data.getInactiveTime("place-a"));
        Assert.Equal(0, run.Data.getInactiveTime("place-c"));

        run.Data.RemoveTimer("place-a");
        Assert.Equal(["place-b"], run.Data.timerList.timerlist.Select(t => t.ItemKey));
        Assert.Equal(0, run.Data.getInactiveTime("place-a"));
        Assert.True(run.AllSaved);

        // Quitting comes before the store is opened directly, so the game is finished with the
        // folder when it is read.
        run.Quit();
        using var store = GameDataStore.Open(_folder.Path);
        Assert.Equal(["place-b"], store.Get<TimerList>(ItemKeys.TimerList_CDTimer).timerlist.Select(t => t.ItemKey));
    }

    [Fact]
    public void Two_marker_states_share_one_item_and_both_entries_are_saved()
    {
        using (var run = new GameRig(_folder.Path))
        {
            run.Data.setMarkerState(new Stand("m-1", "Fountain", "place-a", MarkerType.MARKER, new Vector2(1, 2)));
            // Moves the clock so that the second marker's CD_Time differs from the first one's.
            run.Test.Step(3);
            run.Data.setMarkerState(new Stand("m-2", "Bench", "place-b", MarkerType.NIMBIT, new Vector2(-3, 4.5f)));

            var list = run.Data.markerInfoList.markerlist;
            // Both entries have the same item key, which means one saved record for two list
            // entries.
            Assert.Equal(["markerInfo", "markerInfo"], list.Select(m => m.ItemKey));
            Assert.Same(list[1], run.Data.markerInfo);
            var last = list[1];
            Assert.Equal(("m-2", "Bench", "place-b", "NIMBIT", new Vector2(-3, 4.5f), run.UnixNow),
                (last.marker_id, last.marker_name, last.marker_place_id, last.marker_type, last.marker_location, last.CD_Time));
            Assert.True(run.AllSaved);
        }

        using var next = new GameRig(_folder.Path);
        Assert.Equal(2, next.Data.markerInfoList.markerlist.Count);
        // After a reload both entries show the last marker, m-2, because it overwrote m-1 in that
        // record. The number of entries is what survives, not their separate contents.
        Assert.All(next.Data.markerInfoList.markerlist, m => Assert.Equal(("m-2", "NIMBIT"), (m.marker_id, m.marker_type)));
    }

    /// <summary>
    /// The day counts in full, without subtracting one: 2 * 86400 + 13 * 3600 = 219600. The 31st at
    /// 23:59:59 gives the largest value, 2764799.
    /// </summary>
    [Theory]
    [InlineData(2, 13, 0, 0, 219600)]
    [InlineData(3, 0, 0, 0, 259200)]
    [InlineData(31, 23, 59, 59, 2764799)]
    public void Month_seconds_count_from_the_day_of_the_month(int day, int hour, int minute, int second, int expected)
    {
        using var run = new GameRig(_folder.Path);
        Assert.Equal(expected, run.Data.timeChangeToSecond(day, hour, minute, second));
    }

    [Fact]
    public void The_clock_formats_follow_the_local_and_the_universal_clock()
    {
        // 5 December 2019, 23:30:15.25 UTC is already the 6th at 01:30:15 two hours east.
        var zone = TimeZoneInfo.CreateCustomTimeZone("east+2", TimeSpan.FromHours(2), "east+2", "east+2");
        var utc = new DateTime(2019, 12, 5, 23, 30, 15, 250, DateTimeKind.Utc);
        using var run = new GameRig(_folder.Path, utc: utc, zone: zone);
        var unix = (long)(utc - DateTime.UnixEpoch).TotalSeconds;

        // Local time is the 6th at 01:30:15, so this is 518400 + 3600 + 1800 + 15 = 523815. Using
        // the UTC day would give the 5th.
        var monthSeconds = 6 * 86400 + 1 * 3600 + 30 * 60 + 15;
        Assert.Equal(monthSeconds, run.Data.GetCurrentTime());
        // The login stamp drops the quarter second, while ConvertDateTimeInt keeps it as 0.25, and
        // both follow UTC.
        Assert.Equal(unix.ToString(), run.Data.getUser().lastloginTime);
        Assert.Equal(unix + 0.25, double.Parse(run.Data.ConvertDateTimeInt()), 3);

        run.Data.SetLureTime();
        run.Data.SetMagicBootsTime();
        Assert.Equal((monthSeconds, monthSeconds), (run.Data.GetLureTime(), run.Data.GetMagicBootsTime()));
        // The lure stamp must also land in the host's preferences, not just in the manager's own
        // getter.
        Assert.Equal(monthSeconds, run.Host.Prefs.GetInt(PrefsKey.UseLureTime, 0));
    }

    [Fact]
    public void Stamps_read_zero_when_never_set()
    {
        using var run = new GameRig(_folder.Path);
        Assert.Equal((0, 0), (run.Data.GetLureTime(), run.Data.GetMagicBootsTime()));
    }

    [Fact]
    public void Distances_between_two_nearby_points()
    {
        using var run = new GameRig(_folder.Path);
        var from = new Vector3(10f, 0, 50f);
        // X is longitude and Z latitude; the height of 7 must not affect the result.
        var to = new Vector3(10.01f, 7, 50.01f);

        var d = run.Data.DistanceBetweenPoints(from, to);
        // In kilometres: 0.01 degrees of latitude is about 1.1119, and the same step in longitude
        // shrinks by cos 50° to about 0.7147.
        Assert.Equal(0.7147, d.X, 3);
        Assert.Equal(1.1119, d.Y, 3);
        // The straight distance is in metres: the root of 0.7147² + 1.1119² is about 1.322 km.
        Assert.Equal(1322, run.Data.DistanceBetweenPointsD(from, to), 0);
    }

    [Fact]
    public void Equal_longitudes_give_no_east_west_distance_even_when_rounding_overshoots()
    {
        using var run = new GameRig(_folder.Path);
        // Find a latitude whose cosine term rounds past 1 here, so the case is really exercised.
        var latitude = Enumerable.Range(1, 89).First(l =>
        {
            var phi = (double)(float)l * GameDataManager.Deg2Rad;
            // Mathematically the sum is 1, but rounding can push it slightly above, and Math.Acos
            // returns NaN for such a value. First throws if no latitude from 1 to 89 does this, so
            // the test cannot pass without the case.
            return Math.Sin(phi) * Math.Sin(phi) + Math.Cos(phi) * Math.Cos(phi) > 1;
        });
        var from = new Vector3(10f, 0, latitude);
        var to = new Vector3(10f, 0, latitude + 0.01f);

        var d = run.Data.DistanceBetweenPoints(from, to);
        Assert.Equal(0f, d.X);
        Assert.Equal(1.1119, d.Y, 3);
        // With no east-west part, the distance is the north-south 1.1119 km expressed in metres.
        Assert.Equal(1111.9, run.Data.DistanceBetweenPointsD(from, to), 0);

        // The very same point: both terms collapse, nothing is not-a-number.
        Assert.Equal(Vector2.Zero, run.Data.DistanceBetweenPoints(from, from));
        Assert.Equal(0, run.Data.DistanceBetweenPointsD(from, from));
    }

    /// <summary>
    /// The record's parameters become the properties that implement ISupplyPointState, so their
    /// spelling has to match the interface.
    /// </summary>
    private sealed record Stand(string id, string name, string place_id, MarkerType markerType, Vector2 position) : ISupplyPointState;
}

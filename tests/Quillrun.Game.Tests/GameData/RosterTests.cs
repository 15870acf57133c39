/*
 * Exercises the data manager's record of caught nimbits: per-kind counts and stats, the three team
 * slots, the owned list, power-up costs and the carried nimbit. Most tests go through Catch, which
 * builds a NimbitInfo, lets it read its name and id, and hands it to RecordCatch. Kinds are
 * numbered 0 to 9 and are stored under their item key. Tests that need a restart open a second
 * game on the same temporary folder, which is deleted after the test.
 */
using Quillrun.Game.GameData;

namespace Quillrun.Game.Tests.GameData;

[Collection(ClassWideCollection.Name)]
public sealed class RosterTests : IDisposable
{
    private readonly TempFolder _folder = new("quillrun-game-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_first_catch_fills_the_kind_the_first_team_slot_and_the_owned_list()
    {
        using var run = new GameRig(_folder.Path);
        var info = Catch(run, 4, "12/5/2019");

        var d = run.Data;
        Assert.Equal(1, d.GetNimbitCatchNumber(4));
        // An unfilled slot reads -1, because 0 is a real kind.
        Assert.Equal((4, -1, -1), (d.FightTeamOne, d.FightTeamTwo, d.FightTeamThree));
        Assert.Equal(1, d.GetAllNimbitNumber());
        Assert.Equal((1, 46, 300), (d.GetNimbitLevel(4), d.GetNimbitDamage(4), d.GetNimbitHealth(4)));
        Assert.Equal("Lion", d.GetNimbitName(4));
        Assert.True(d.GetNimbitIsCatch(4));
        var owned = Assert.Single(d.getUserNimbit());
        Assert.Equal(("Lion", "12/5/2019", info.unique_id), (owned.ItemKey, owned.CatchTime, owned.UID));
        // The id is the catch moment in Unix seconds. The clock has not been stepped, so it
        // converts back to exactly the starting time.
        Assert.Equal(GameRig.DefaultUtc, DateTime.UnixEpoch.AddSeconds(double.Parse(info.unique_id)));
        Assert.True(run.AllSaved);
    }

    [Fact]
    public void A_later_catch_of_a_trained_kind_keeps_its_training_across_restarts()
    {
        // Declared outside the run because the id is compared again after the next restart.
        string secondUid;
        using (var run = new GameRig(_folder.Path))
        {
            Catch(run, 4, "12/5/2019");
            // Training, as the collection does it.
            run.Data.SetNimbitLevel(4, 3);
            // Training values differ from the Lion's base 46 and 300, so a catch that reset them
            // would show.
            run.Data.SetNimbitDamage(4, 58);
            run.Data.SetNimbitHealth(4, 340);
        }

        using (var run = new GameRig(_folder.Path, utc: GameRig.DefaultUtc.AddDays(2)))
        {
            // Two days later the clock gives a different id, which tells the second catch from the
            // first.
            secondUid = Catch(run, 4, "12/7/2019").unique_id;
            var d = run.Data;
            Assert.Equal(2, d.GetNimbitCatchNumber(4));
            Assert.Equal((3, 58, 340), (d.GetNimbitLevel(4), d.GetNimbitDamage(4), d.GetNimbitHealth(4)));
            Assert.Equal((4, -1, -1), (d.FightTeamOne, d.FightTeamTwo, d.FightTeamThree));
            // The count of kinds stays at 1 although the Lion's own catch number is now 2.
            Assert.Equal(1, d.GetAllNimbitNumber());
            Assert.Equal(["Lion", "Lion"], d.getUserNimbit().Select(n => n.ItemKey));
        }

        // After a restart every entry of a kind shows its last catch, training included.
        using var next = new GameRig(_folder.Path, utc: GameRig.DefaultUtc.AddDays(3));
        // The list keeps its two entries, but both are read from the one record stored under
        // "Lion", so the first catch's date and id are gone.
        Assert.Equal(2, next.Data.getUserNimbit().Count);
        Assert.All(next.Data.getUserNimbit(), lion =>
            Assert.Equal((3, 58, 340, "12/7/2019", secondUid, "Lion", 4), (lion.Level, lion.Attack, lion.HP, lion.CatchTime, lion.UID, lion.name, lion.id)));
    }

    [Fact]
    public void Only_the_first_three_kinds_get_a_team_slot()
    {
        using var run = new GameRig(_folder.Path);
        foreach (var kind in new[] { 2, 0, 9, 5 })
            Catch(run, kind, "12/5/2019");
        // Slots fill in the order of catching, not by id. The fourth kind, 5, finds no free slot
        // but still counts as caught.
        Assert.Equal((2, 0, 9), (run.Data.FightTeamOne, run.Data.FightTeamTwo, run.Data.FightTeamThree));
        Assert.Equal(4, run.Data.GetAllNimbitNumber());
        Assert.True(run.Data.GetNimbitIsCatch(5));
    }

    /// <summary>
    /// Columns are the kind's id, its item key, and the attack and health it starts with at level
    /// 1.
    /// </summary>
    public static TheoryData<int, string, int, int> Kinds => new()
    {
        { 0, "Giraffe", 44, 370 },
        { 1, "Chihuahua", 59, 130 },
        { 2, "Cat", 50, 150 },
        { 3, "Seal", 30, 400 },
        { 4, "Lion", 46, 300 },
        { 5, "Basset", 38, 350 },
        { 6, "Labrador", 45, 320 },
        { 7, "Bear", 35, 380 },
        { 8, "Dalmatian", 40, 350 },
        { 9, "Poodle", 46, 310 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_caught_under_its_key_with_its_base_stats(int id, string key, int attack, int hp)
    {
        using var run = new GameRig(_folder.Path);
        Assert.Equal(key, run.Data.getItemKey(id));
        // A player who never caught the kind may still hold shipped values other than the base ones.
        run.Data.SetNimbitDamage(id, 1);
        run.Data.SetNimbitHealth(id, 2);
        run.Data.SetNimbitLevel(id, 9);
        // The values just set (1, 2 and level 9) match no row, so the base stats can come only
        // from this first catch. Once a kind has been caught, a further catch leaves its stats
        // alone.
        Catch(run, id, "1/2/2020");
        Assert.Equal((1, attack, hp), (run.Data.GetNimbitLevel(id), run.Data.GetNimbitDamage(id), run.Data.GetNimbitHealth(id)));
    }

    /// <summary>
    /// -1 and 10 sit just outside the ten kinds; int.MaxValue checks that a huge id is handled the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(int.MaxValue)]
    public void An_id_outside_the_kinds_reads_as_an_empty_record(int id)
    {
        using var run = new GameRig(_folder.Path);
        Assert.Equal("", run.Data.getItemKey(id));
        Assert.Equal("", run.Data.GetNimbitName(id));
        Assert.Equal((0, 0, 0, 0), (run.Data.GetNimbitDamage(id), run.Data.GetNimbitHealth(id), run.Data.GetNimbitLevel(id), run.Data.GetNimbitCatchNumber(id)));
        Assert.False(run.Data.GetNimbitIsCatch(id));
    }

    [Fact]
    public void A_catch_time_of_blanks_counts_as_never_caught()
    {
        using var run = new GameRig(_folder.Path);
        var info = NewInfo(run, 7);
        // Adding directly, without RecordCatch, lets the blank date reach the record as it is; the
        // date is what decides whether a kind counts as caught.
        info.catchDate = "  ";
        run.Data.addNewNimbitToDataBase(info);
        Assert.False(run.Data.GetNimbitIsCatch(7));
    }

    /// <summary>
    /// Levels 1 to 60 have their own costs. Anything outside, such as 61, 0 or -3, gets those of
    /// level 1.
    /// </summary>
    [Theory]
    [InlineData(7, "nimbitlevel7")]
    [InlineData(60, "nimbitlevel60")]
    [InlineData(61, "nimbitlevel1")]
    [InlineData(0, "nimbitlevel1")]
    [InlineData(-3, "nimbitlevel1")]
    public void Power_up_costs_fall_back_to_the_first_level(int level, string expectedKey)
    {
        using var run = new GameRig(_folder.Path);
        var costs = run.Data.getNimbitPowerUpData(level);
        // Single also fails if the cost list lacks the key or holds it twice.
        var expected = run.Data.getNimbitPowerUpDataList().Single(c => c.ItemKey == expectedKey);
        Assert.Equal(expectedKey, costs.ItemKey);
        Assert.Equal((expected.catalyst_required, expected.beans_required), (costs.catalyst_required, costs.beans_required));
        // Without this, two empty records with zero costs would pass the comparison above.
        Assert.True(costs.catalyst_required > 0);
    }

    [Fact]
    public void Each_call_counts_one_more_kind()
    {
        using var run = new GameRig(_folder.Path);
        // The method takes no number; it adds one to the stored count, so calling it twice on a
        // fresh folder gives 2.
        run.Data.SetAllNimbitNumber();
        run.Data.SetAllNimbitNumber();
        Assert.Equal(2, run.Data.GetAllNimbitNumber());
    }

    [Fact]
    public void The_carried_nimbit_is_found_by_uid_and_cleared_by_an_empty_one()
    {
        using var run = new GameRig(_folder.Path);
        Catch(run, 1, "12/5/2019");
        // Ids come from the clock, so without this step both catches would share one id and the
        // lookup could not tell them apart.
        run.Test.Step(2);
        var seal = Catch(run, 3, "12/5/2019");

        // An unknown id finds nothing, and nothing is stored for the user either.
        run.Data.setUserTakeNimbit("no such uid");
        Assert.Null(run.Data.getUserTakeNimbit());
        Assert.Equal("", run.Data.getUser().UserTakeNimbit);

        run.Data.setUserTakeNimbit(seal.unique_id);
        Assert.Equal("Seal", run.Data.getUserTakeNimbit()!.ItemKey);
        Assert.Equal(seal.unique_id, run.Data.getUser().UserTakeNimbit);
        Assert.True(run.AllSaved);

        run.Data.setUserTakeNimbit("");
        Assert.Equal("", run.Data.getUser().UserTakeNimbit);
        // An empty id clears the stored value only; the getter still answers with the nimbit found
        // before. Callers that need to know whether one is carried after clearing should look at
        // UserTakeNimbit.
        Assert.Equal("Seal", run.Data.getUserTakeNimbit()!.ItemKey);
        Assert.True(run.AllSaved);
    }

    /// <summary>A successful catch of kind <paramref name="id"/>, as the catch view records it once the caught panel has read the name.</summary>
    internal static NimbitInfo Catch(GameRig run, int id, string date)
    {
        // GetName must run before RecordCatch, since it stamps the unique_id that the owned entry
        // is saved under. GetInfoContent fills the description and leaves that id alone.
        var info = NewInfo(run, id);
        info.GetName();
        info.GetInfoContent();
        run.Data.RecordCatch(info, date);
        return info;
    }

    private static NimbitInfo NewInfo(GameRig run, int id)
    {
        // Object names count from 1 and ids from 0, so kind 4 sits on "Animal_5". The id is still
        // set explicitly on the next line.
        var info = run.Test.NewObject("Animal_" + (id + 1)).AddComponent<NimbitInfo>();
        info.ID = id;
        return info;
    }
}

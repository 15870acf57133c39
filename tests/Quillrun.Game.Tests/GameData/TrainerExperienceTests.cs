/*
 * Checks experience from the arithmetic up to real play. The first two tests turn a total and a
 * table into a level, progress and a bar fraction; the third adds experience through the data
 * manager, then reopens the same folder to prove that it was saved. The last three play through
 * the hub, catch and fight rigs and check the stored total against table levels or the
 * TrainerExperience awards. Two rigs alive at once throw, so a test must dispose one before it
 * starts the next.
 */
using Quillrun.Game.GameData;
using Quillrun.Game.Tests.Catching;
using Quillrun.Game.Tests.Fight;
using Quillrun.Game.Tests.MapHub;
using Quillrun.Store.Records;

namespace Quillrun.Game.Tests.GameData;

/// <summary>Experience: where a total stands in the table, how it is kept, and what earns it.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class TrainerExperienceTests : HubFolder
{
    /// <summary>
    /// Each pair gives the row's own need first, then the total at which its level begins. In a
    /// consistent table a total is the one before it plus the row's need, as in 550 + 1200 = 1750.
    /// </summary>
    private static List<Experience> Table(params (int Need, int Total)[] rows) =>
        [.. rows.Select(r => new Experience { Need_XP = r.Need, Total_XP = r.Total })];

    /// <summary>
    /// Reaching a row's total exactly is enough: 549 is still level 1 and 550 is level 2. At 1150
    /// the progress is 1150 - 550 = 600 of 1200, so the bar is at 0.5. On the last level the
    /// surplus still counts as progress (2000000 - 1417000 = 583000), but the need is 0 and the bar
    /// is full. A negative total reads as 0.
    /// </summary>
    [Theory]
    // xp → level, experience within the level, what the next level needs, bar (shipped table: 550, 1750, … 1417000)
    [InlineData(0, 1, 0, 550, 0f)]
    [InlineData(549, 1, 549, 550, 549f / 550)]
    [InlineData(550, 2, 0, 1200, 0f)]
    [InlineData(1150, 2, 600, 1200, 0.5f)]
    [InlineData(1750, 3, 0, 1950, 0f)]
    [InlineData(1417000, 40, 0, 0, 1f)]
    [InlineData(2000000, 40, 583000, 0, 1f)]
    [InlineData(-30, 1, 0, 550, 0f)]
    public void The_level_is_the_last_row_reached_and_the_bar_runs_over_the_next_rows_need(int xp, int level, int current, int need, float fraction)
    {
        using var run = new GameRig(Folder);
        var s = TrainerExperience.Of(xp, run.Data.xpDatas);
        Assert.Equal((level, current, need), (s.Level, s.CurrentXP, s.NeedXP));
        Assert.Equal(fraction, s.Fraction, 4);
        Assert.Equal(level == 40, s.IsLastLevel);
    }

    [Fact]
    public void Nothing_to_divide_by_gives_an_empty_bar_and_the_last_level_a_full_one()
    {
        // No table at all: 0 of 0.
        var none = TrainerExperience.Of(0, []);
        Assert.Equal((0, 0, 0f), (none.CurrentXP, none.NeedXP, none.Fraction));
        Assert.False(float.IsNaN(none.Fraction));

        // A next row that needs nothing: 0 of 0 again, not NaN.
        var zeroNeed = TrainerExperience.Of(100, Table((0, 0), (0, 500)));
        // 100 is short of the second row's 500, so the level stays 1 although that row's need is
        // 0.
        Assert.Equal((1, 0f), (zeroNeed.Level, zeroNeed.Fraction));

        // A one-row table is its own last level.
        var only = TrainerExperience.Of(0, Table((0, 0)));
        Assert.Equal((1, 1f, true), (only.Level, only.Fraction, only.IsLastLevel));

        // Below a first row that starts above 0: working towards it.
        var below = TrainerExperience.Of(40, Table((100, 100), (200, 300)));
        Assert.Equal((0, 40, 100, 0.4f), (below.Level, below.CurrentXP, below.NeedXP, below.Fraction));
    }

    [Fact]
    public void Added_experience_is_saved_at_once_and_says_when_it_crossed_into_a_new_level()
    {
        // The block ends the first run before the second opens on the same folder, so the final
        // total can only come from the save.
        using (var run = new GameRig(Folder))
        {
            Assert.Equal(0, run.Data.getUserXP());
            var raised = 0;
            run.Data.UserXPChanged += () => raised++;

            run.Data.addUserXP(540);
            Assert.True(run.AllSaved);
            Assert.Equal((true, 540, false, 1), (run.Data.isAddedXP, run.Data.addedXP, run.Data.isLevelUp, run.Data.getUserStanding().Level));

            // 540 + 10 lands exactly on 550, the total where level 2 begins.
            run.Data.addUserXP(10);
            Assert.Equal((10, true, 2), (run.Data.addedXP, run.Data.isLevelUp, run.Data.getUserStanding().Level));

            run.Data.addUserXP(10);
            Assert.False(run.Data.isLevelUp);
            // The event is raised once for each of the three additions, whether or not the level
            // changed.
            Assert.Equal(3, raised);

            // Experience is never taken below nothing.
            run.Data.addUserXP(-10000);
            Assert.Equal(0, run.Data.getUserXP());
            // The total was also 560 before the large loss. Reading 560 again after the reload
            // shows that the loss stopped at 0, since a stored debt of 9440 would have swallowed
            // this gain.
            run.Data.addUserXP(560);
        }
        using var again = new GameRig(Folder);
        Assert.Equal(560, again.Data.getUserXP());
        Assert.Equal(2, again.Data.getUserStanding().Level);
    }

    [Fact]
    public void A_first_outing_of_five_catches_of_three_kinds_and_five_supply_points_reaches_level_2()
    {
        using var run = new HubRig(Folder);
        // Three of these catches are the first of their kind and two are repeats, so both awards
        // go into the sum.
        foreach (var kind in new[] { 0, 1, 1, 2, 0 })
        {
            var info = run.Test.NewObject("Animal_" + (kind + 1)).AddComponent<NimbitInfo>();
            info.ID = kind;
            info.GetName();
            run.Data.RecordCatch(info, "1/2/2027");
        }
        for (var i = 0; i < 5; i++)
            run.Hub.GiveBallReward();
        // The exact level guards the balance of the awards: raising or lowering them far enough
        // fails here even if every other test passes.
        Assert.Equal(2, run.Data.getUserStanding().Level);
        // …and not beyond: level 3 is a good deal further.
        Assert.True(run.Data.getUserXP() < run.Data.xpDatas[2].Total_XP);
    }

    [Fact]
    public void A_catch_earns_experience_and_the_first_of_a_kind_earns_more()
    {
        using var c = new CatchRig(Folder, kind: null);
        var earned = new List<int>();
        foreach (var kind in new[] { 3, 3, 5 })
        {
            // Each round leaves the view and opens it afresh, with the same preference value, so
            // the only thing that differs between rounds is the kind already caught.
            c.Leave();
            c.Host.Prefs.SetInt(PrefsKey.FirstCatch, 0);
            c.Open(kind);
            var before = c.Data.getUserXP();
            c.DropIntoRing();
            Assert.True(c.StepUntil(() => c.Test.IsActive("CatchSuccessPanel"), 10f));
            // The gain is measured per round once the success panel is up, so earlier rounds do
            // not count. For kinds 3, 3, 5 the new-kind bonus is due in the first and third rounds
            // only.
            earned.Add(c.Data.getUserXP() - before);
            c.Catch.HideCatchSuccessPanel();
        }
        Assert.Equal([TrainerExperience.Catch + TrainerExperience.NewKind, TrainerExperience.Catch, TrainerExperience.Catch + TrainerExperience.NewKind], earned);
    }

    [Fact]
    public void A_supply_point_and_a_gym_win_earn_experience_and_a_lost_fight_none()
    {
        using var run = new FightRig(Folder).Open();
        run.Hub.GiveBallReward();
        Assert.Equal(TrainerExperience.SupplyPoint, run.Data.getUserXP());

        run.EnemiesAddUpTo(0);
        run.FightToTheEnd(dt: 0.25f);
        Assert.True(run.Won);
        Assert.Equal(TrainerExperience.SupplyPoint + TrainerExperience.GymWin, run.Data.getUserXP());

        var lost = false;
        // Even against a sum 5000 higher a fight may still be won, so the loop reopens until one
        // is lost, at most 40 times. Every try is checked against its own outcome, won or lost.
        for (var i = 0; i < 40 && !lost; i++)
        {
            run.Reopen();
            var before = run.Data.getUserXP();
            run.EnemiesAddUpTo(run.PlayerSum + 5000);
            run.FightToTheEnd(dt: 0.25f);
            lost = run.Lost;
            Assert.Equal(before + (run.Won ? TrainerExperience.GymWin : 0), run.Data.getUserXP());
        }
        Assert.True(lost, "no fight was lost in 40 tries");
    }
}

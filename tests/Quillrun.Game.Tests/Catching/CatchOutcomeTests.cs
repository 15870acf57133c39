/*
 * Checks what follows once a ball has landed in the ring: whether the Nimbit is held or breaks
 * free, and what that does to the view, the catch counts, the fight team, the catch date and the
 * name label. Every test drops the ball with DropIntoRing instead of aiming a swipe, then steps
 * until the view shows the outcome. The FirstCatch preference and the host's random generator
 * decide that outcome, so a test that needs a certain ending sets them before the drop.
 */
using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Game.Catching;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.GameData;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Catching;

[Collection(ClassWideCollection.Name)]
public class CatchOutcomeTests : HubFolder
{
    /// <summary>
    /// A draw of 0 lets the Nimbit go, but only once a sequence has been decided before: the first
    /// row draws 0 and still catches.
    /// </summary>
    [Theory]
    // Whether a catch sequence has been decided before, whether the draw is 0, and whether the Nimbit is caught.
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void The_first_catch_always_holds_and_later_ones_follow_the_draw(bool decidedBefore, bool drawZero, bool caught)
    {
        using var c = new CatchRig(Folder, kind: 4, firstCatchDone: decidedBefore);
        var seed = SeedDrawing(drawZero);
        // Seeded after the view is open, so that draws made while opening it cannot use up the one
        // that decides the catch.
        c.Host.Rng.Seed(seed);
        c.DropIntoRing();

        // Waits for either ending, so a wrong outcome fails on the next assert instead of running
        // out the time.
        Assert.True(c.StepUntil(() => c.Test.IsActive("CatchSuccessPanel") || c.Test.IsActive("ReleaseLabel"), 10f));
        Assert.Equal(caught, c.Test.IsActive("CatchSuccessPanel"));
        // The mark is set after an escape too: it records that a sequence was decided, not that a
        // Nimbit was caught.
        Assert.Equal(1, c.Host.Prefs.GetInt(PrefsKey.FirstCatch));
        Assert.Equal(caught ? 1 : 0, c.Data.GetNimbitCatchNumber(4));
    }

    [Fact]
    public void A_Nimbit_that_breaks_free_is_back_on_its_stand_and_the_player_may_throw_again()
    {
        using var c = new CatchRig(Folder, kind: 1);
        var animal = c.Range.Animals!;
        c.Host.Rng.Seed(SeedDrawing(zero: true));
        c.DropIntoRing();
        Assert.True(c.StepUntil(() => c.Test.IsActive("CatchBallClone"), 10f));
        c.Test.Frame();
        // The outcome ball plays Open for an escape, where a successful catch plays Close.
        Assert.Equal("Open", c.Ball.CatchBallCloneAni!.GetCurrentStateInfo().Name);
        Assert.True(c.StepUntil(() => c.Test.IsActive("ReleaseLabel"), 5f));
        Assert.False(c.Test.IsActive("CatchBallClone"));
        Assert.Contains(SoundLibrary.CatchLose, c.Test.PlayingClipNames);
        Assert.False(c.Test.IsActive("CatchCircle"));

        c.Test.Step(DropBone.FailedBackDelay + 0.05f);
        Assert.False(c.Test.IsActive("ReleaseLabel"));
        Assert.True(c.Test.IsActive("CatchCommonPanel"));
        Assert.True(c.Test.IsActive("CatchCircle"));
        Assert.True(c.BallAtRest);
        Assert.True(c.BallShown);
        Assert.True(c.Ball.CanClick);
        Assert.Contains(SoundLibrary.BallReady, c.Test.PlayingClipNames);
        Assert.True(animal.ActiveSelf);
        Assert.Equal(new Vector3(CatchRange.ModelScale), animal.Transform.LocalScale);
        Assert.Equal(CatchRange.ModelPosition, animal.Transform.LocalPosition);
        Assert.Equal(0, c.Data.GetNimbitCatchNumber(1));
        // An empty team slot holds -1, because 0 is a valid kind.
        Assert.Equal(-1, c.Data.FightTeamOne);

        // The second throw opens the ball again on the Nimbit.
        c.Swipe(new Vector2(0f, -c.Host.Screen.Height / 2f));
        // A real swipe this time, since being able to throw again is part of what is checked.
        Assert.True(c.StepUntil(() => c.Ball.CatchBallAni!.GetBool("BallOpen"), 4f));
        c.Test.Step(0.3f);
        Assert.Equal("Opening", c.Ball.CatchBallAni!.GetCurrentStateInfo().Name);
    }

    /// <summary>
    /// In the first row kind 9 finds the three slots taken, yet still counts as a fourth kind. In
    /// the last, the second 6 takes no slot, so 0 goes into the second one.
    /// </summary>
    [Theory]
    // Kinds caught one after another → the fight team's three slots and the number of kinds caught.
    [InlineData(new[] { 2, 5, 7, 9 }, new[] { 2, 5, 7 }, 4)]
    [InlineData(new[] { 3, 3 }, new[] { 3, -1, -1 }, 1)]
    [InlineData(new[] { 6, 6, 0 }, new[] { 6, 0, -1 }, 2)]
    public void Catches_count_up_and_the_first_three_new_kinds_fill_the_fight_team(int[] kinds, int[] team, int allKinds)
    {
        using var c = new CatchRig(Folder, kind: null);
        foreach (var kind in kinds)
        {
            // The view is already open here, from the rig's constructor or the round before, and
            // must be left before it opens on another kind.
            c.Leave();
            // Clearing the mark makes each round a first catch again, so none depends on the draw.
            c.Host.Prefs.SetInt(PrefsKey.FirstCatch, 0);
            c.Open(kind);
            c.DropIntoRing();
            Assert.True(c.StepUntil(() => c.Test.IsActive("CatchSuccessPanel"), 10f), $"kind {kind} was not caught");
            c.Catch.HideCatchSuccessPanel();
        }

        Assert.Equal(team, new[] { c.Data.FightTeamOne, c.Data.FightTeamTwo, c.Data.FightTeamThree });
        Assert.Equal(allKinds, c.Data.GetAllNimbitNumber());
        foreach (var kind in kinds.Distinct())
            Assert.Equal(kinds.Count(k => k == kind), c.Data.GetNimbitCatchNumber(kind));
    }

    /// <summary>
    /// The first row shows that month and day are not padded with zeros. In the last, 20:00 UTC on
    /// 3 July plus ten hours is 06:00 on 4 July, so the local day is one ahead.
    /// </summary>
    [Theory]
    // The catch date is the player's local date, not the UTC one.
    [InlineData(2024, 7, 4, 12, 0, "7/4/2024")]
    [InlineData(2024, 12, 11, 9, 0, "12/11/2024")]
    [InlineData(2024, 7, 3, 20, 10, "7/4/2024")]
    public void The_catch_date_is_month_day_year_of_the_local_day(int y, int m, int d, int utcHour, int zoneHours, string expected)
    {
        using var c = new CatchRig(Folder, kind: 8, firstCatchDone: false);
        var zone = TimeZoneInfo.CreateCustomTimeZone("catch test", TimeSpan.FromHours(zoneHours), "catch test", "catch test");
        c.Host.Clock.SetUtc(new DateTime(y, m, d, utcHour, 0, 0, DateTimeKind.Utc), zone);
        c.DropIntoRing();
        Assert.True(c.StepUntil(() => c.Test.IsActive("CatchSuccessPanel"), 10f));

        Assert.Equal(expected, c.Range.AnimalInfo!.catchDate);
        // The same text must reach both the shown Nimbit's info and the player's stored record.
        Assert.Equal(expected, c.Data.getUserNimbit().Single(n => n.id == 8).CatchTime);
    }

    /// <summary>A seed whose first draw from {0, 1, 2} is 0 (or is not).</summary>
    private static int SeedDrawing(bool zero)
    {
        // Each candidate gets a fresh generator so that the tested draw is its first. The upper
        // bound is exclusive, and the seed is only useful while the catch itself draws from the
        // same range.
        for (var s = 1; ; s++)
            if ((new Rng(s).Range(0, 3) == 0) == zero)
                return s;
    }

    [Fact]
    public void The_catch_view_names_the_nimbit_and_marks_a_kind_never_caught_as_new_until_its_first_catch()
    {
        using var c = new CatchRig(Folder, kind: 4, firstCatchDone: false);
        var name = c.Data.getNimbitDataList()[4].ItemKey;
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal(name, c.Test.LabelText("CatchNimbitName"));
        Assert.True(c.Test.IsActive("CatchNimbitNamePill"));
        Assert.True(c.Test.IsActive("CatchNimbitNew"));

        c.DropIntoRing();
        Assert.True(c.StepUntil(() => c.Test.IsActive("CatchSuccessPanel"), 10f));
        c.Leave();
        // The view is opened again because the new mark is checked as it stands on opening, after
        // the catch has been recorded.
        c.Open(4);
        Assert.Equal(name, c.Test.LabelText("CatchNimbitName"));
        Assert.False(c.Test.IsActive("CatchNimbitNew"));

        // Another kind, never caught, is new again; no Nimbit at all shows no name.
        c.Leave();
        c.Open(7);
        Assert.Equal(c.Data.getNimbitDataList()[7].ItemKey, c.Test.LabelText("CatchNimbitName"));
        Assert.True(c.Test.IsActive("CatchNimbitNew"));
        c.Leave();
        c.Open(null);
        // A model still stands in the ring in this case; only its name is left out.
        Assert.False(c.Test.IsActive("CatchNimbitNamePill"));
    }
}

/// <summary>With no balls left, the Nimbit being drawn into the ball: a touch opens no shop, and a shop closed then shows no ring.</summary>
[Collection(ClassWideCollection.Name)]
public class CatchSequenceTests : HubFolder
{
    [Fact]
    public void With_no_balls_left_a_touch_during_the_sequence_opens_no_shop_and_closing_a_shop_shows_no_ring()
    {
        // The drop needs no ball in stock, so the sequence can run with the count at zero, when a
        // touch would otherwise open the shop.
        using var c = new CatchRig(Folder, kind: 4, balls: 0);
        c.DropIntoRing();
        Assert.True(c.StepUntil(() => c.Ball.InCatchSequence, 2f));
        var screen = new Vector2(c.Host.Screen.Width / 2f, c.Host.Screen.Height / 3f);
        c.Test.Click(screen);
        c.Test.StepFrames(3);
        Assert.False(c.Test.IsActive("ShopPanel"));

        // A shop opened some other way and closed again leaves the ring and the Nimbit as the sequence has them.
        c.Hub.ShowShop();
        // Closing the shop must not switch the ring back on while the sequence keeps it hidden.
        c.Hub.CloseShop();
        Assert.False(c.Test.IsActive("CatchCircle"));

        // The draw is not seeded, so either ending is accepted; what matters is that the sequence
        // finishes without the shop.
        Assert.True(c.StepUntil(() => c.Test.IsActive("CatchSuccessPanel") || c.Test.IsActive("ReleaseLabel"), 10f));
        Assert.False(c.Test.IsActive("ShopPanel"));
    }
}

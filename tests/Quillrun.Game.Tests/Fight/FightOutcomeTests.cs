/*
 * Plays whole fights on the hub's fight screen against rivals of a chosen strength, then checks
 * who won, what was paid and what the screen shows. Each test drives one FightRig through a loop:
 * EnemiesAddUpTo sets the rivals' sum on the open screen, FightToTheEnd starts the fight and steps
 * time to the result, and Won and Lost read which result panel is active. A reopened screen
 * carries the same player data on, so holdings grow from fight to fight and tests compare them
 * before and after. Results and prizes vary by chance, which is why fights are repeated and
 * tallied.
 */
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.Fight;
using Quillrun.Game.GameData;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Fight;

/// <summary>Who wins, and what a win and a loss leave the player with.</summary>
[Collection(ClassWideCollection.Name)]
public class FightOutcomeTests : HubFolder
{
    /// <summary>What the data manager holds of each prize, in prize order.</summary>
    private static int[] Stock(GameDataManager d) => [d.getUser().User_nimbitball, d.getBoots(), d.getLure(), d.getPixelDust()];

    /// <summary>
    /// The margin is added to the player's sum: for a sum of 780 the rivals get 780, 779 and 480.
    /// The row with 0 pins the tie, which must count as a win.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-300)]
    public void A_team_at_least_as_strong_as_the_rivals_always_wins(int margin)
    {
        using var run = new FightRig(Folder).Open();
        // One fight could be won by luck. If a tie were settled by an even draw, 40 wins in a row
        // would be all but impossible.
        for (var i = 0; i < 40; i++)
        {
            run.EnemiesAddUpTo(run.PlayerSum + margin);
            run.FightToTheEnd(dt: 0.1f);
            Assert.True(run.Won, $"fight {i}: {run.PlayerSum} against {run.EnemySum} was lost");
            run.Reopen();
        }
    }

    /// <summary>
    /// A gap of 1 and a gap of 5000 must pass the same range, so a chance that shrinks with the gap
    /// fails on the larger one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5000)]
    public void A_weaker_team_wins_about_half_of_its_fights_whatever_the_gap(int gap)
    {
        using var run = new FightRig(Folder).Open();
        var wins = 0;
        // With even odds the standard deviation is sqrt(400 × 0.5 × 0.5) = 10, so the accepted 160
        // to 240 reaches four deviations to each side of 200.
        const int fights = 400;
        for (var i = 0; i < fights; i++)
        {
            run.EnemiesAddUpTo(run.PlayerSum + gap);
            run.FightToTheEnd(dt: 0.25f);
            // Exactly one result panel may be active; both or neither fails, so counting wins
            // alone also settles the losses.
            Assert.True(run.Won ^ run.Lost);
            wins += run.Won ? 1 : 0;
            run.Reopen();
        }
        // Binomial(400, 0.5): 200 ± 20 is more than four standard deviations.
        Assert.InRange(wins, 160, 240);
    }

    [Fact]
    public void A_win_gives_two_to_four_cups_and_exactly_one_prize_shown_in_the_first_place_all_saved()
    {
        using var run = new FightRig(Folder, cups: 5).Open();
        // One index k runs through FightReward.All, the Stock array, the screen's Items and these
        // tallies, so all of them must keep the same prize order.
        var byKind = new int[FightReward.All.Count];
        var cupsSeen = new HashSet<int>();
        var amountsSeen = FightReward.All.Select(_ => new HashSet<int>()).ToArray();
        for (var i = 0; i < 400; i++)
        {
            var cups = run.Cups;
            var stock = Stock(run.Data);
            // Rivals with a sum of 0 cannot be stronger than the team, which makes each of these
            // fights a certain win.
            run.EnemiesAddUpTo(0);
            run.FightToTheEnd(dt: 0.25f);
            Assert.True(run.Won);

            var gained = run.Cups - cups;
            Assert.InRange(gained, 2, 4);
            cupsSeen.Add(gained);
            Assert.Equal(NumberText.Text(gained), run.Text("FightWinCupsLabel"));
            Assert.Equal(NumberText.Text(run.Cups), run.Text("CupNumberLabel"));

            // Stock of 3, 1, 0, 2 before and 3, 1, 2, 2 after gives changes of 0, 0, 2, 0: one
            // prize, at index 2.
            var changed = Stock(run.Data).Zip(stock, (now, before) => now - before).ToArray();
            var shown = run.Fight.Items.Select(o => o.ActiveInHierarchy).ToArray();
            // IndexOf gives -1 when nothing is shown; the count of shown items is asserted before
            // k is used as an index.
            var k = Array.IndexOf(shown, true);
            Assert.Equal(1, shown.Count(s => s));
            Assert.Equal(1, changed.Count(c => c != 0));
            var reward = FightReward.All[k];
            Assert.InRange(changed[k], reward.Min, reward.Max);
            amountsSeen[k].Add(changed[k]);
            Assert.Equal(NumberText.Text(changed[k]), run.Fight.ItemsNumber[k].Text);
            // Whatever its kind, the prize shown must sit at the first position, not at the one
            // matching its index.
            Assert.Equal(run.Fight.ItemsNumberPos[0], run.Fight.Items[k].GetComponent<Widget>()!.LocalPosition);
            byKind[k]++;

            Assert.False(run.Data.Store!.HasPendingChanges, "a prize is not saved yet");
            Assert.False(run.Lost);
            Assert.Contains(SoundLibrary.FightWin, run.Test.PlayingClipNames);
            Assert.False(run.Hub.AudioMusic.IsPlaying);
            run.Reopen();
        }
        Assert.Equal([2, 3, 4], cupsSeen.Order());
        for (var k = 0; k < byKind.Length; k++)
        {
            // Four equally likely kinds over 400 wins average 100 each, with a deviation of about
            // 8.7, so 30 either way is roughly three and a half deviations.
            Assert.InRange(byKind[k], 70, 130);
            var reward = FightReward.All[k];
            // Both ends of the range must turn up: a Min of 2 and a Max of 4 would require exactly
            // 2, 3 and 4.
            Assert.Equal(Enumerable.Range(reward.Min, reward.Max - reward.Min + 1), amountsSeen[k].Order());
        }
    }

    [Fact]
    public void A_loss_adds_one_or_two_cups_plays_the_loss_jingle_and_stops_the_music()
    {
        using var run = new FightRig(Folder, cups: 5).Open();
        var after = new HashSet<int>();
        // Stops once both payouts have been seen. Won fights use up tries too, so 60 tries give
        // about 30 losses to find them in.
        for (var i = 0; i < 60 && after.Count < 2; i++)
        {
            var stock = Stock(run.Data);
            // Put back to 5 before each fight, so earlier payouts do not count and a loss must end
            // on 6 or 7.
            run.Data.getUser().RewardedCup = 5;
            run.EnemiesAddUpTo(run.PlayerSum + 1);
            run.FightToTheEnd(dt: 0.1f);
            if (run.Won)
            {
                run.Reopen();
                continue;
            }
            Assert.InRange(run.Cups, 6, 7);
            after.Add(run.Cups);
            Assert.Equal(NumberText.Text(run.Cups - 5), run.Text("FightLoseCupsLabel"));
            Assert.Equal(NumberText.Text(run.Cups), run.Text("CupNumberLabel"));
            Assert.Equal(stock, Stock(run.Data));
            Assert.False(run.IsActive("FightWinPanel"));
            Assert.Contains(SoundLibrary.FightLose, run.Test.PlayingClipNames);
            Assert.DoesNotContain(SoundLibrary.FightWin, run.Test.PlayingClipNames);
            Assert.False(run.Hub.AudioMusic.IsPlaying);
            Assert.False(run.Data.Store!.HasPendingChanges);
            run.Reopen();
        }
        Assert.Equal([6, 7], after.Order());
    }

    [Fact]
    public void A_win_after_a_loss_shows_only_the_win_and_a_loss_after_a_win_only_the_loss()
    {
        using var run = new FightRig(Folder).Open();
        var results = new List<bool>();
        for (var i = 0; i < 40; i++)
        {
            run.EnemiesAddUpTo(run.PlayerSum + 1);
            run.FightToTheEnd(dt: 0.1f);
            Assert.True(run.Won ^ run.Lost, $"fight {i} shows both parts or neither");
            results.Add(run.Won);
            // Straight into the next fight on the same screen objects, as a reopening does.
            run.Click("FightResultClose");
            // Open is used instead of Reopen because the click has already closed the screen;
            // Reopen would close it through the hub as well.
            run.Open();
        }
        Assert.Contains(true, results);
        Assert.Contains(false, results);
    }

    [Fact]
    public void The_bottom_banner_comes_with_a_win_and_goes_when_the_result_closes_and_a_loss_brings_none()
    {
        var instant = new Dictionary<string, string> { ["ads.fill_rate"] = "1", ["ads.load_delay"] = "0", ["ads.video_seconds"] = "1" };
        using var run = new FightRig(Folder, ads: instant);
        // The rig is not opened until the adverts are ready, so the banner check on the first win
        // does not depend on start-up timing.
        run.StepUntil(() => run.Ads!.AdsInitComplete, 1);
        run.Open();
        run.EnemiesAddUpTo(0);
        run.FightToTheEnd();
        Assert.True(run.Ads!.IsLowerBanner);
        run.Fight.ResultClose();
        Assert.False(run.Ads.IsLowerBanner);

        // Rivals one point stronger only sometimes win, so fights repeat until a loss shows. The
        // first pass closes a result that is already closed.
        for (var i = 0; i < 40 && !run.Lost; i++)
        {
            run.Fight.ResultClose();
            // Past the advert a closing screen may bring: the banner alone is under test here.
            run.Root.SetActive(false);
            run.Open();
            run.EnemiesAddUpTo(run.PlayerSum + 1);
            run.FightToTheEnd(dt: 0.1f);
        }
        // Without this, 40 wins in a row would let the banner check below pass or fail on a win.
        Assert.True(run.Lost);
        Assert.False(run.Ads.IsLowerBanner);
    }
}

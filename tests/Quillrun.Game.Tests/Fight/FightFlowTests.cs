/*
 * Drives the fight screen through FightRig the way a player would: open it, tap its controls, step
 * game time and read the labels, panels, cups and music. A tap on the start button leads to the
 * clash panel, then the effect, then a win or loss that pays cups; leaving before the fight costs
 * a cup instead. Rivals are drawn at random on each opening, so tests of the draw reopen the
 * screen many times and look at the spread. The rig is disposed at the end of each test.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.Fight;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.Tests.Collection;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;
using Quillrun.Game.World;

namespace Quillrun.Game.Tests.Fight;

/// <summary>The fight screen from its opening through the clash show to the result, and the way out before it.</summary>
[Collection(ClassWideCollection.Name)]
public class FightFlowTests : HubFolder
{
    [Fact]
    public void Opening_plays_the_fight_music_shows_the_cups_and_both_teams_with_three_different_rivals()
    {
        // The attacks rise by ten in the order of the team's slots, so slot n must show 70 + 10 *
        // n, and a mix-up of slots shows at once.
        Owned[] roster = [new(3, Attack: 70, Health: 250), new(5, Attack: 80, Health: 260), new(8, Attack: 90, Health: 270)];
        using var run = new FightRig(Folder, roster, team: (3, 5, 8), cups: 12).Open();

        Assert.True(run.Root.ActiveSelf);
        Assert.Equal(SoundLibrary.FightMusic, run.Hub.AudioMusic.Clip!.Name);
        Assert.True(run.Hub.AudioMusic.IsPlaying);
        Assert.Equal("12", run.Text("FightCupsLabel"));
        Confirm.Hidden(run, "FightClash", "FightEffect", "FightResultPanel", "FightLeavePanel");

        for (var slot = 0; slot < 3; slot++)
        {
            var kind = new[] { 3, 5, 8 }[slot];
            Assert.Equal((run.Data.GetNimbitName(kind), "Animals" + kind, NumberText.Text(70 + 10 * slot)),
                (run.Text("FightPlayer" + slot + "Name"), run.Test.Find("FightPlayer" + slot + "Picture")!.GetComponent<Sprite>()!.SpriteName, run.Text("FightPlayer" + slot + "Attack")));
            var enemy = run.Fight.EnemyTeam[slot];
            // Each rival remembers the kind of the team member it faces in SourceKind, while
            // EnemyKind is the animal shown. The two are separate, so the name on the screen is
            // checked against EnemyKind.
            Assert.Equal(kind, enemy.SourceKind);
            Assert.Equal(run.Data.GetNimbitName(enemy.EnemyKind), run.Text("FightEnemy" + slot + "Name"));
            Assert.Equal(NumberText.Text(enemy.Attack), run.Text("FightEnemy" + slot + "Attack"));
        }
        Assert.Equal(3, run.Fight.EnemyTeam.Select(e => e.EnemyKind).Distinct().Count());
    }

    [Fact]
    public void Every_opening_draws_three_different_rivals_anew_with_fresh_noise()
    {
        using var run = new FightRig(Folder).Open();
        // Line-ups are kept in slot order, so the same three kinds in another order count as new.
        // Ten kinds give 10 * 9 * 8 = 720 ordered line-ups, which leaves the limit of 30 out of 60
        // well clear of chance repeats.
        var lineups = new HashSet<string>();
        var sums = new HashSet<int>();
        for (var i = 0; i < 60; i++)
        {
            var kinds = run.Fight.EnemyTeam.Select(e => e.EnemyKind).ToArray();
            Assert.Equal(3, kinds.Distinct().Count());
            Assert.All(kinds, k => Assert.InRange(k, 0, 9));
            lineups.Add(string.Join(",", kinds));
            sums.Add(run.EnemySum);
            run.Reopen();
        }
        Assert.True(lineups.Count > 30, $"only {lineups.Count} line-ups in 60 openings");
        Assert.True(sums.Count > 30, $"only {sums.Count} different enemy strengths in 60 openings");
    }

    /// <summary>
    /// A template count from 3 to 10 is used as it stands. Fewer than three could not fill three
    /// slots with different kinds, so null, 0 and 2 fall back to all ten, and 14 is cut to 10.
    /// </summary>
    [Theory]
    [InlineData(null, 10)]
    [InlineData(0, 10)]
    [InlineData(2, 10)]
    [InlineData(3, 3)]
    [InlineData(7, 7)]
    [InlineData(10, 10)]
    [InlineData(14, 10)]
    public void Rivals_come_from_the_maps_templates_but_never_fewer_than_three_kinds_nor_more_than_there_are(int? templates, int kinds) =>
        Assert.Equal(kinds, UIFightController.EnemyKindCount(templates));

    [Theory]
    [InlineData(3, false)]
    [InlineData(2, true)]
    [InlineData(13, true)]
    public void With_the_maps_catalogue_the_rivals_are_drawn_from_its_templates(int templates, bool warned)
    {
        using var run = new FightRig(Folder);
        // The catalogue has to be in the scene and filled before Open, because the rivals are
        // drawn during the opening. That is why the rig is created here without opening it.
        var catalogue = run.Test.NewObject("ClonePropsControl").AddComponent<ClonePropsControl>();
        run.Host.Templates.Register("FightTest/Nimbit", h => new SceneObject(h, "Nimbit"));
        for (var i = 0; i < templates; i++)
            catalogue.Animals.Add(run.Host.Templates.Load("FightTest/Nimbit")!);
        run.Open();
        var seen = new HashSet<int>();
        // Forty openings are enough to see each kind: if the draw is even, a given kind is missed
        // by one opening with a chance of 7 in 10, and by all forty with less than one in a
        // million.
        for (var i = 0; i < 40; i++)
        {
            var kinds = run.Fight.EnemyTeam.Select(e => e.EnemyKind).ToArray();
            Assert.Equal(3, kinds.Distinct().Count());
            seen.UnionWith(kinds);
            run.Reopen();
        }
        // Three templates limit the draw to kinds 0, 1 and 2. Two and thirteen both fall outside
        // what can be used directly, so all ten kinds turn up and a warning is logged.
        Assert.Equal(templates == 3 ? [0, 1, 2] : Enumerable.Range(0, 10), seen.Order());
        Assert.Equal(warned, run.Test.Log.Contains(LogLevel.Warning, "Nimbit templates on the map"));
    }

    [Fact]
    public void The_clash_show_runs_on_game_time_and_ends_on_the_result()
    {
        using var run = new FightRig(Folder).Open();
        run.Click("FightStartButton");
        Assert.Equal(UIFightController.PressState, run.Fight.ScaleAni!.GetCurrentStateInfo().Name);
        Assert.Contains(SoundLibrary.Click, run.Test.PlayingClipNames);

        // (seconds after the tap, clash panel, clash effect, result)
        (float At, bool Clash, bool Effect, bool Result)[] timeline =
        [
            (0.15f, false, false, false),
            (0.25f, true, false, false),
            (0.75f, true, false, false),
            (0.85f, true, true, false),
            (2.75f, true, true, false),
            (2.85f, false, false, true),
        ];
        // The tap itself is counted as one frame, so the clock starts at 1/60 s. Each step then
        // advances by just the difference to the next entry, and the entries sit 0.05 s either
        // side of the changes at 0.2, 0.8 and 2.8 s.
        var elapsed = 1f / 60f;
        foreach (var (at, clash, effect, result) in timeline)
        {
            run.Test.Step(at - elapsed);
            elapsed = at;
            Assert.Equal((clash, effect, result), (run.IsActive("FightClash"), run.IsActive("FightEffect"), run.IsActive("FightResultPanel")));
        }
        // Exactly one of the two outcomes must hold; both or neither fails.
        Assert.True(run.Won ^ run.Lost);
        Assert.Equal("Idle", run.Fight.ScaleAni!.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void The_show_stops_the_screen_from_taking_taps_and_a_second_tap_settles_nothing_more()
    {
        using var run = new FightRig(Folder, cups: 5).Open();
        run.Click("FightStartButton");
        // A quick second tap and a leave, both before the clash panel covers the screen.
        run.Fight.Fight();
        run.Fight.ShowLeave();
        run.Fight.Leave();
        Assert.False(run.IsActive("FightLeavePanel"));
        run.Test.Step(UIFightController.StartFightDelay + 0.05f);
        Assert.True(run.IsActive("FightClash"));
        // Asks the UI which widget a tap at the start button's centre would reach. The answer must
        // be the clash panel, which covers the button and takes the tap.
        var centre = run.Test.WidgetRect("FightStartButton");
        Assert.Equal("FightClash", run.Host.Ui.WidgetAt(new(centre.X + centre.Width / 2, centre.Y + centre.Height / 2))!.Name);

        // Three seconds run past the end of the show. Win or lose, the fight pays 1 to 4 cups, and
        // the change in the cups must equal the number on the result label, so a payout made twice
        // would show up.
        run.Test.Step(3f);
        var gained = run.Cups - 5;
        Assert.Equal(NumberText.Text(gained), run.Won ? run.Text("FightWinCupsLabel") : run.Text("FightLoseCupsLabel"));
        Assert.InRange(gained, 1, 4);
        // No delayed call may be left waiting, since a leftover from the second tap could act on
        // the screen after the result.
        Assert.False(run.Fight.IsInvoking());
    }

    /// <summary>
    /// The loss stops at zero: 7 cups become 6, 1 becomes 0 and 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(7, 6)]
    public void Leaving_before_the_fight_costs_one_cup_but_never_goes_below_none(int cups, int after)
    {
        using var run = new FightRig(Folder, cups: cups).Open();
        run.Click("FightLeaveButton");
        Assert.True(run.IsActive("FightLeavePanel"));
        run.Click("FightLeaveConfirm");

        Assert.Equal(after, run.Cups);
        // The new cup count must already be saved when the screen closes, not just changed in
        // memory.
        Assert.False(run.Data.Store!.HasPendingChanges);
        Assert.Equal(NumberText.Text(after), run.Text("CupNumberLabel"));
        Assert.False(run.Root.ActiveSelf);
        Confirm.OnMap(run);
        Assert.Equal(run.MapMusic, run.Hub.AudioMusic.Clip!.Name);
        Assert.True(run.Hub.AudioMusic.IsPlaying);
    }

    [Fact]
    public void Staying_closes_the_question_and_keeps_the_cups_and_the_fight()
    {
        using var run = new FightRig(Folder, cups: 4).Open();
        run.Click("FightLeaveButton");
        run.Click("FightLeaveStay");
        Assert.False(run.IsActive("FightLeavePanel"));
        Assert.True(run.Root.ActiveSelf);
        Assert.Equal(4, run.Cups);
        Assert.Equal(SoundLibrary.FightMusic, run.Hub.AudioMusic.Clip!.Name);

        run.FightToTheEnd();
        Assert.True(run.IsActive("FightResultPanel"));
    }

    [Fact]
    public void Closing_the_result_brings_back_the_map_music_at_full_volume_and_the_map()
    {
        using var run = new FightRig(Folder).Open();
        // The volume is lowered first so that the check for 1 at the end proves closing restores
        // it, rather than finding it untouched.
        run.Hub.AudioMusic.Volume = 0.3f;
        run.FightToTheEnd();
        Assert.False(run.Hub.AudioMusic.IsPlaying);
        run.Click("FightResultClose");

        Assert.False(run.IsActive("FightResultPanel"));
        Assert.False(run.Root.ActiveSelf);
        Confirm.OnMap(run);
        var music = run.Hub.AudioMusic;
        Assert.Equal((run.MapMusic, 1f, true), (music.Clip!.Name, music.Volume, music.IsPlaying));
    }

    [Fact]
    public void Reopening_after_a_result_starts_on_the_bare_team_screen_with_a_fight_to_be_had()
    {
        using var run = new FightRig(Folder, cups: 3).Open();
        run.FightToTheEnd();
        run.Click("FightResultClose");
        // Read after the first fight and used twice below: for the label on reopening and as the
        // base for the second payout. The final check holds for either outcome because a lost
        // fight pays cups too.
        var cups = run.Cups;

        run.Open();
        Assert.False(run.IsActive("FightResultPanel"));
        Assert.False(run.Fight.HasFought);
        Assert.Equal(NumberText.Text(cups), run.Text("FightCupsLabel"));
        run.FightToTheEnd();
        Assert.True(run.IsActive("FightResultPanel"));
        Assert.True(run.Cups > cups);
    }

    [Fact]
    public void Every_control_plays_one_click_and_the_click_follows_the_sound_switch()
    {
        using var run = new FightRig(Folder).Open();
        // The order matters, as each control can be tapped only in its own state: leave opens the
        // question, stay closes it, start runs the show, and the close button appears once the 3 s
        // step has passed the result.
        Assert.Equal(1, run.ClicksOf(() => run.Click("FightLeaveButton")));
        Assert.Equal(1, run.ClicksOf(() => run.Click("FightLeaveStay")));
        Assert.Equal(1, run.ClicksOf(() => run.Click("FightStartButton")));
        run.Test.Step(3f);
        Assert.Equal(1, run.ClicksOf(() => run.Click("FightResultClose")));

        // With the music off the click alone is heard; with the sound off too, nothing is. The handler is
        // called straight, so the mix starts at the head of the click rather than frames into it.
        run.Open();
        run.Hub.MusciSet();
        Assert.Equal(1, run.ClicksOf(run.Fight.ShowLeave));
        Assert.Contains(run.Test.MixAudio(2048), x => x != 0f);
        // Closes the question again so that the next ShowLeave starts from the same state as the
        // first.
        run.Fight.CancelLeave();
        run.Hub.SoundSet();
        // The click still counts as one with the sound off, because the clip is started all the
        // same; it is the mix that must hold nothing but zeros.
        Assert.Equal(1, run.ClicksOf(run.Fight.ShowLeave));
        Assert.All(run.Test.MixAudio(2048), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void An_empty_team_slot_fights_with_nothing_and_the_fight_still_ends_in_a_result()
    {
        // A kind of -1 marks an empty slot, which fights with zero attack and health. Its rival
        // then has just the random part of its strength, under 50 attack and under 10 health.
        using var run = new FightRig(Folder, team: (-1, 1, 2)).Open();
        Assert.Equal((0, 0, "0"), (run.Fight.PlayerTeam[0].Attack, run.Fight.PlayerTeam[0].Health, run.Text("FightPlayer0Attack")));
        Assert.InRange(run.Fight.EnemyTeam[0].Attack, 0, 49);
        Assert.InRange(run.Fight.EnemyTeam[0].Health, 0, 9);
        run.FightToTheEnd();
        Assert.True(run.Won ^ run.Lost);
    }
}

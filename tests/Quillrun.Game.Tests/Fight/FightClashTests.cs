using Quillrun.Engine.Ui;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.Fight;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Fight;

/// <summary>The clash show: decided when its effect starts, played out towards that outcome, settled as it ends.</summary>
[Collection(ClassWideCollection.Name)]
public class FightClashTests : HubFolder
{
    private const float Dt = 1f / 60f;

    // From the Fight tap: the clash panel at 0.2 s, the effect at 0.8 s, the result at 2.8 s.
    private const float EffectAt = UIFightController.StartFightDelay + UIFightController.FightEffectDelay;
    private const float ResultAt = EffectAt + UIFightController.FightResultDelay;

    [Theory]
    // Even before the effect, weaker after: the draw is made as the effect starts, so the win stands.
    [InlineData(0, 5000, EffectAt + 0.1f)]
    // Weaker until a moment before the effect, even at it: decided then, so always a win.
    [InlineData(5000, 0, EffectAt - 0.3f)]
    public void The_outcome_is_decided_as_the_effect_starts_and_settled_at_the_end(int gapBefore, int gapAfter, float changeAt)
    {
        using var run = new FightRig(Folder).Open();
        for (var i = 0; i < 30; i++)
        {
            // The rivals' sum over the team's: at most even always wins, above it only on the coin.
            run.EnemiesAddUpTo(run.PlayerSum + gapBefore);
            run.Click("FightStartButton");
            run.Test.Step(changeAt, Dt);
            run.EnemiesAddUpTo(run.PlayerSum + gapAfter);
            run.Test.Step(ResultAt - changeAt - 0.1f, Dt);
            Assert.True(run.Fight.Clash!.Decided);
            Assert.True(run.Fight.Clash.PlayerWins, $"fight {i}: the show plays a loss");
            Assert.False(run.IsActive("FightResultPanel"));
            run.Test.Step(0.2f, Dt);
            Assert.True(run.Won, $"fight {i}: a team even with the rivals at the effect's start lost");
            run.Reopen();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_teams_step_in_trade_four_blows_and_the_hp_bars_drain_to_the_outcome(bool strong)
    {
        using var run = new FightRig(Folder).Open();
        var clash = run.Fight.Clash!;
        var team = run.Test.Find("FightClashTeamHp")!.GetComponent<ProgressBar>()!;
        var rivals = run.Test.Find("FightClashRivalsHp")!.GetComponent<ProgressBar>()!;
        var teamRow = run.Test.Find("FightClashTeam")!.GetComponent<Sprite>()!;
        var rest = teamRow.AnchoredPosition;
        // A weak team loses half of its fights: find one of each outcome with the same rivals' numbers.
        for (var tries = 0; ; tries++)
        {
            run.EnemiesAddUpTo(strong ? 0 : run.PlayerSum + 1000);
            run.Click("FightStartButton");
            run.Test.Step(UIFightController.StartFightDelay + 0.05f, Dt);
            Assert.True(run.IsActive("FightClash"));
            Assert.True(teamRow.AnchoredPosition.Y < rest.Y - 100f, "the team starts below its place and steps in");
            for (var slot = 0; slot < 3; slot++)
            {
                Assert.Equal(run.Test.Find("FightPlayer" + slot + "Picture")!.GetComponent<Sprite>()!.SpriteName,
                    run.Test.Find("FightClashTeamPicture" + slot)!.GetComponent<Sprite>()!.SpriteName);
                Assert.Equal(run.Test.Find("FightEnemy" + slot + "Picture")!.GetComponent<Sprite>()!.SpriteName,
                    run.Test.Find("FightClashRivalsPicture" + slot)!.GetComponent<Sprite>()!.SpriteName);
            }
            run.Test.Step(EffectAt - UIFightController.StartFightDelay, Dt);
            Assert.Equal(rest, teamRow.AnchoredPosition);
            Assert.Equal((1f, 1f), (team.Value, rivals.Value));
            if (strong || !clash.PlayerWins || tries > 20)
                break;
            run.Test.Step(UIFightController.FightResultDelay + 0.1f, Dt);
            run.Reopen();
        }

        // Through the effect the bars only go down, a blow sounds as it lands, and sparks fly.
        var (lastTeam, lastRivals) = (1f, 1f);
        var sparks = 0;
        var hitHeard = 0;
        for (var t = 0f; t < UIFightController.FightResultDelay - 0.05f; t += Dt)
        {
            var landed = clash.HitsLanded;
            run.Test.Step(Dt, Dt);
            Assert.True(team.Value <= lastTeam + 1e-4f && rivals.Value <= lastRivals + 1e-4f);
            (lastTeam, lastRivals) = (team.Value, rivals.Value);
            if (run.IsActive("FightClashTeamSpark") || run.IsActive("FightClashRivalsSpark"))
                sparks++;
            if (clash.HitsLanded > landed && run.Test.IsClipPlaying(SoundLibrary.FightHit))
                hitHeard++;
        }
        Assert.Equal(4, clash.HitsLanded);
        Assert.Equal(4, hitHeard);
        Assert.True(sparks > 4);
        var expectedLeft = strong
            ? FightClash.WinnerLeft(run.PlayerSum, run.EnemySum)
            : FightClash.WinnerLeft(run.EnemySum, run.PlayerSum);
        var (winner, loser) = clash.PlayerWins ? (team, rivals) : (rivals, team);
        Assert.Equal(0f, loser.Value, 3);
        Assert.Equal(expectedLeft, winner.Value, 3);
        Assert.Equal(strong, clash.PlayerWins);

        run.Test.Step(0.2f, Dt);
        Assert.Equal(clash.PlayerWins, run.Won);
    }

    [Theory]
    [InlineData(100, 0, FightClash.MostLeft)]
    [InlineData(100, 50, 0.5f)]
    [InlineData(100, 100, FightClash.LeastLeft)]
    [InlineData(50, 100, FightClash.LeastLeft)]
    [InlineData(0, 0, FightClash.LeastLeft)]
    public void The_winner_keeps_the_share_of_its_strength_the_loser_could_not_take(int winner, int loser, float left) =>
        Assert.Equal(left, FightClash.WinnerLeft(winner, loser), 4);
}

/*
 * Checks the player and enemy cards of the fight directly, without opening the collection panel.
 * The rig only supplies the stored roster and team, and Card builds a bare card with its labels
 * and picture for one slot. Player cards must repeat the stored numbers, while enemy cards shift
 * them by random draws, which the tests predict by seeding a second generator alike.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Fight;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Collection;

/// <summary>The fight screen's player and enemy cards, read from the stored team.</summary>
[Collection(ClassWideCollection.Name)]
public class FightCardTests : HubFolder
{
    /// <summary>
    /// Keeps the object inactive while the card is added and wired, so the card finds its slot
    /// number, labels and picture in place when it is activated. Both card types have these members
    /// set through their own case; any other type would come back unwired.
    /// </summary>
    private static T Card<T>(CollectionRig run, int slot) where T : Behaviour, new()
    {
        var o = run.Test.NewObject(typeof(T).Name + slot);
        o.SetActive(false);
        var card = o.AddComponent<T>();
        var name = run.Test.NewObject("Name", o.Transform).AddComponent<Label>();
        var attack = run.Test.NewObject("Attack", o.Transform).AddComponent<Label>();
        var picture = run.Test.NewObject("Picture", o.Transform).AddComponent<Sprite>();
        switch (card)
        {
            case FightNimbitPlayer p:
                (p.TeamNumber, p.AnimalNameLabel, p.AttackLabel, p.AnimalSprite) = (slot, name, attack, picture);
                break;
            case FightNimbitEnemy e:
                (e.TeamNumber, e.AnimalNameLabel, e.AttackLabel, e.AnimalSprite) = (slot, name, attack, picture);
                break;
        }
        o.SetActive(true);
        return card;
    }

    [Fact]
    public void A_player_card_takes_its_slots_numbers_unchanged_and_an_empty_slot_reads_as_nothing()
    {
        // Slots 1 and 2 hold the same kind, and slot 0 is empty.
        using var run = new CollectionRig(Folder, [new Owned(4, Attack: 58, Health: 320)], team: (-1, 4, 4));
        var empty = Card<FightNimbitPlayer>(run, 0);
        Assert.Equal(("", "0", 0, 0), (empty.AnimalNameLabel!.Text, empty.AttackLabel!.Text, empty.Attack, empty.Health));

        // The same kind in two slots counts once per slot.
        foreach (var slot in new[] { 1, 2 })
        {
            var lion = Card<FightNimbitPlayer>(run, slot);
            Assert.Equal(("Lion", "58", 58, 320, "Animals4"), (lion.AnimalNameLabel!.Text, lion.AttackLabel!.Text, lion.Attack, lion.Health, lion.AnimalSprite!.SpriteName));
        }
    }

    /// <summary>
    /// The sum is taken only if it stays above zero: 30 - 29 gives 1, but 30 - 30 gives 0, so the
    /// value stays 30. A value of 0 can rise to 7 but stays 0 on a negative draw.
    /// </summary>
    [Theory]
    [InlineData(30, -30, 30)]
    [InlineData(30, -50, 30)]
    [InlineData(30, -29, 1)]
    [InlineData(100, -50, 50)]
    [InlineData(100, 49, 149)]
    [InlineData(5, -5, 5)]
    [InlineData(5, -4, 1)]
    [InlineData(0, 7, 7)]
    [InlineData(0, -3, 0)]
    public void A_draw_that_would_take_a_number_to_zero_or_below_leaves_it_unshifted(int value, int draw, int expected) =>
        Assert.Equal(expected, FightNimbitEnemy.Shifted(value, draw));

    [Fact]
    public void An_enemy_takes_its_name_and_picture_from_its_kind_and_its_numbers_from_the_slot_with_fresh_draws()
    {
        using var run = new CollectionRig(Folder, [new Owned(4, Attack: 100, Health: 300)], team: (4, -1, -1));
        var attacks = new HashSet<int>();
        for (var seed = 1; seed <= 200; seed++)
        {
            run.Test.Seed(seed);
            // Starts from the same seed as the run, so it yields the same numbers as long as they
            // are drawn in the same order: attack first, then health. Swapping the two draws would
            // break the match.
            var twin = new Rng(seed);
            var enemy = Card<FightNimbitEnemy>(run, 0);
            enemy.SetState(2);
            var attack = FightNimbitEnemy.Shifted(100, twin.Range(-50, 50));
            var health = FightNimbitEnemy.Shifted(300, twin.Range(-10, 10));
            Assert.Equal((attack, health), (enemy.Attack, enemy.Health));
            Assert.Equal(("Animals2", attack.ToString()), (enemy.AnimalSprite!.SpriteName, enemy.AttackLabel!.Text));
            // The card looks like kind 2 but takes its numbers from kind 4, the one stored in the
            // slot.
            Assert.Equal((2, 4), (enemy.EnemyKind, enemy.SourceKind));
            // The upper bound of a draw is exclusive, so attack runs from 100 - 50 to 100 + 49 and
            // health from 300 - 10 to 300 + 9.
            Assert.InRange(enemy.Attack, 50, 149);
            Assert.InRange(enemy.Health, 290, 309);
            attacks.Add(enemy.Attack);
        }
        // At most 100 attack values are possible, so more than 50 different ones over 200 seeds
        // shows that the draws vary.
        Assert.True(attacks.Count > 50, "the draws do not vary");
    }

    /// <summary>
    /// An empty slot starts from 0, so a draw of zero or less leaves 0 and a positive one becomes
    /// the number itself, up to 49 for attack and 9 for health.
    /// </summary>
    [Fact]
    public void An_enemy_in_an_empty_slot_gets_only_what_a_positive_draw_gives()
    {
        using var run = new CollectionRig(Folder, [new Owned(4)], team: (4, -1, -1));
        for (var seed = 1; seed <= 100; seed++)
        {
            run.Test.Seed(seed);
            var enemy = Card<FightNimbitEnemy>(run, 1);
            enemy.SetState(7);
            Assert.InRange(enemy.Attack, 0, 49);
            Assert.InRange(enemy.Health, 0, 9);
        }
    }
}

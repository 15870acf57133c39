/*
 * Follows a placement from the cell's use button to the tap on a team slot, and the ways out of
 * it. UseCat opens the panel and starts the exchange with kind 2, and each test then places it,
 * cancels, or closes the panel. Results are read both from the widgets and from the three stored
 * team entries. The wobble is checked through each slot's animator state and through the button's
 * distance from its resting position, which has to be captured before the exchange starts.
 */
using System.Numerics;
using Quillrun.Game.Collection;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Collection;

/// <summary>Putting a Nimbit into a team slot: the use button, the wobbling slots and the tap that places it.</summary>
[Collection(ClassWideCollection.Name)]
public class ExchangeTests : HubFolder
{
    /// <summary>
    /// Kind 2 has its own level, copies and attack, so "61" and "x3/4" cannot be mistaken for
    /// another kind's numbers.
    /// </summary>
    private static readonly Owned[] Roster = [new(4), new(0), new(2, Level: 2, Copies: 3, Attack: 61)];

    /// <summary>
    /// The team passed in must not contain kind 2, or its cell would offer no use button to click.
    /// beforeUse runs with the menu open but the slots still at rest, and the caller disposes the
    /// returned rig.
    /// </summary>
    private static CollectionRig UseCat(string folder, (int, int, int) team, Action<CollectionRig>? beforeUse = null)
    {
        var run = new CollectionRig(folder, Roster, team).Open();
        run.TapCell(2);
        beforeUse?.Invoke(run);
        run.Click("Animals2Use");
        return run;
    }

    /// <summary>
    /// Gives one flag per slot in slot order, true while that slot's animator is in the state
    /// "Shake".
    /// </summary>
    private static bool[] Shaking(CollectionRig run) =>
        run.Panel.FightTeams.Select(a => a!.GetCurrentStateInfo().IsName("Shake")).ToArray();

    [Fact]
    public void Use_shows_the_nimbit_being_placed_and_sets_the_slots_wobbling()
    {
        var rest = System.Numerics.Vector2.Zero;
        // Stores the resting position of slot 0 for the swing measured below.
        using var run = UseCat(Folder, (4, 0, -1), r => rest = r.Slot(0).AnimalButton!.AnchoredPosition);
        Assert.True(run.Panel.IsSelectTeam);
        Assert.Equal(2, run.Panel.CurrentAnimalName);
        Assert.True(run.IsActive("NimbitExchange"));
        Assert.False(run.IsActive("Animals2Operate"));
        Assert.Equal(("Cat", "61", "x3/4", "Animals2"),
            (run.Text("ExchangeShowName"), run.Text("ExchangeDamage"), run.Text("ExchangeNumber"), run.Panel.ExchangeAnimal!.SpriteName));

        var face = run.Slot(0).AnimalButton!;
        // Collects the offsets from rest over 30 frames. The face must pass one unit on both sides
        // and never go beyond ShakeSwing, so a still or one-sided slot fails as well as one
        // swinging too far.
        var seen = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            run.Test.Frame();
            seen.Add(face.AnchoredPosition.X - rest.X);
        }
        // The empty slot 2 wobbles too, since it is a valid target.
        Assert.Equal([true, true, true], Shaking(run));
        Assert.Contains(seen, dx => dx > 1f);
        Assert.Contains(seen, dx => dx < -1f);
        Assert.All(seen, dx => Assert.InRange(dx, -CollectionPanelBuilder.ShakeSwing, CollectionPanelBuilder.ShakeSwing));
    }

    [Theory]
    [InlineData(2)] // an empty slot
    [InlineData(0)] // replaces the Lion
    public void Tapping_a_slot_places_the_nimbit_there_at_once_and_ends_the_exchange(int slot)
    {
        var rest = Vector2.Zero;
        using var run = UseCat(Folder, (4, 0, -1), r => rest = r.Slot(0).AnimalButton!.AnchoredPosition);
        // Lets the wobble get under way, so that the later check of the resting position has a
        // movement to undo.
        run.Test.StepFrames(5);
        run.Click("TeamSlot" + slot);

        var team = (run.Data.FightTeamOne, run.Data.FightTeamTwo, run.Data.FightTeamThree);
        // Only the tapped entry changes: slot 2 turns (4, 0, -1) into (4, 0, 2), and slot 0 turns
        // it into (2, 0, -1), which drops the Lion from the team.
        Assert.Equal(slot == 2 ? (4, 0, 2) : (2, 0, -1), team);
        Assert.True(run.IsActive($"TeamSlot{slot}Contents"));
        Assert.False(run.IsActive($"TeamSlot{slot}Empty"));
        Assert.Equal(("Cat", "61", "x3/4"), (run.Text($"TeamSlot{slot}Name"), run.Text($"TeamSlot{slot}Attack"), run.Text($"TeamSlot{slot}Train")));
        // The tap placed the Nimbit; it did not open the slot's menu.
        Assert.False(run.IsActive($"TeamSlot{slot}Operate"));
        Assert.False(run.IsActive("NimbitExchange"));
        Assert.False(run.Panel.IsSelectTeam);

        var face = run.Slot(0).AnimalButton!;
        // Gives the animators a few frames to leave "Shake". The position must then equal the
        // captured one exactly, so no offset is left behind.
        run.Test.StepFrames(3);
        Assert.Equal([false, false, false], Shaking(run));
        Assert.Equal(rest, face.AnchoredPosition);

        // The Cat now stands in the team, so its cell offers no second placement.
        run.TapCell(2);
        Assert.False(run.IsActive("Animals2Use"));
    }

    /// <summary>
    /// After cancelling, a tap on a slot must open its menu again and not place the Nimbit, which
    /// the last two checks tell apart.
    /// </summary>
    [Fact]
    public void Cancel_leaves_the_team_as_it_was()
    {
        using var run = UseCat(Folder, (4, 0, -1));
        run.Click("ExchangeCancel");
        Assert.Equal((4, 0, -1), (run.Data.FightTeamOne, run.Data.FightTeamTwo, run.Data.FightTeamThree));
        Assert.False(run.IsActive("NimbitExchange"));
        run.Test.StepFrames(2);
        Assert.Equal([false, false, false], Shaking(run));
        run.Click("TeamSlot0");
        Assert.True(run.IsActive("TeamSlot0Operate"));
        Assert.Equal(4, run.Data.FightTeamOne);
    }

    /// <summary>
    /// Closes the panel without cancelling, so closing or reopening has to end the exchange.
    /// </summary>
    [Fact]
    public void A_panel_closed_during_the_exchange_reopens_out_of_it()
    {
        using var run = UseCat(Folder, (4, 0, -1));
        run.Click("NimbitClose");
        run.Hub.ShowNimbits();
        run.Test.StepFrames(3);

        Assert.False(run.Panel.IsSelectTeam);
        Assert.False(run.IsActive("NimbitExchange"));
        Assert.Equal([false, false, false], Shaking(run));
        // Slot 2 is empty, so a placement still pending would write 2 here; the entry must stay
        // -1.
        run.Click("TeamSlot2");
        Assert.Equal(-1, run.Data.FightTeamThree);
    }

    /// <summary>
    /// The first rig is disposed before the second starts on the same folder. The second is given
    /// no roster or team, so the names and entries it shows can come only from the save.
    /// </summary>
    [Fact]
    public void The_placed_team_is_what_the_next_opening_and_a_restart_show()
    {
        using (var run = UseCat(Folder, (4, 0, -1)))
        {
            run.Click("TeamSlot1");
            run.Click("NimbitClose");
        }
        using var again = new CollectionRig(Folder).Open();
        Assert.Equal((4, 2, -1), (again.Data.FightTeamOne, again.Data.FightTeamTwo, again.Data.FightTeamThree));
        Assert.Equal(("Lion", "Cat"), (again.Text("TeamSlot0Name"), again.Text("TeamSlot1Name")));
        Assert.True(again.IsActive("TeamSlot2Empty"));
    }
}

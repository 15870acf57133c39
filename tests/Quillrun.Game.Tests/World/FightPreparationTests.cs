/*
 * Presses the gym button on a whole map hub and checks what follows: a refusal with two kinds
 * caught, or a countdown, a fighter on the map and then the fight screen. Each test builds a rig
 * with a chosen number of kinds, clicks objects by name and steps game time, reading panels,
 * labels and the map state between steps. The order of steps matters, as every check depends on
 * the total time stepped since the click.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.MapHub;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.World;

/// <summary>The gym button's countdown, the gym fighter near the player, and the fight screen it opens.</summary>
[Collection(ClassWideCollection.Name)]
public class FightPreparationTests : HubFolder
{
    /// <summary>
    /// The tests count each pass of the loop as one more kind caught, so 2 falls short of the gym's
    /// limit, 3 just meets it and 0 leaves the rig's data as it was.
    /// </summary>
    private static PlayerRig WithKinds(string folder, int kinds) => new(folder, before: d =>
    {
        for (var i = 0; i < kinds; i++)
            d.SetAllNimbitNumber();
    });

    /// <summary>
    /// Finds fighters by their meshes: a renderer counts when its direct parent is named
    /// GymFighter. A renderer with no parent gives null, which OfType drops, and Distinct keeps a
    /// fighter with several meshes from counting more than once.
    /// </summary>
    private static SceneObject[] Fighters(PlayerRig rig) =>
        [.. rig.Host.FindComponents<MeshRenderer>().Select(r => r.SceneObject.Transform.Parent?.SceneObject).OfType<SceneObject>().Where(o => o.Name == "GymFighter").Distinct()];

    [Fact]
    public void With_two_kinds_caught_the_gym_only_says_to_catch_a_third()
    {
        using var rig = WithKinds(Folder, 2);
        rig.Click("FightButton");
        Assert.True(rig.Hub.NoEnoughFight.ActiveSelf);
        Assert.False(rig.Hub.PrepareFightPanel.ActiveSelf);
        Assert.True(rig.Hub.CommonPanel.ActiveSelf);
        rig.Click("NoEnoughFightButton");
        Assert.False(rig.Hub.NoEnoughFight.ActiveSelf);
        Assert.Equal(MapState.OnMap, rig.Hub.CurrentMapState);
        // Seven seconds is longer than the six a real countdown needs to reach the fight screen,
        // so one started in spite of the refusal would show here.
        rig.Test.Step(7f);
        Assert.Empty(Fighters(rig));
        Assert.False(rig.Hub.FightPanel.ActiveSelf);
    }

    [Fact]
    public void Three_kinds_count_down_five_seconds_then_a_fighter_comes_and_the_fight_screen_opens()
    {
        using var rig = WithKinds(Folder, 3);
        var player = rig.Controller.Transform.Position;
        rig.Click("FightButton");
        Assert.Equal(MapState.OnPanelShow, rig.Hub.CurrentMapState);
        Assert.False(rig.Hub.CommonPanel.ActiveSelf);
        Assert.Equal("5", rig.Test.LabelText("PrepareFightLabel"));

        // The extra 0.05 s keeps every later check just past a whole second: 1.05, 4.05, 5.05 and
        // 6.05 s in total.
        rig.Test.Step(1.05f);
        Assert.Equal("4", rig.Test.LabelText("PrepareFightLabel"));
        Assert.Contains(SoundLibrary.Tick, rig.Test.PlayingClipNames);
        rig.Test.Step(3f);
        Assert.Equal("1", rig.Test.LabelText("PrepareFightLabel"));
        Assert.Empty(Fighters(rig));

        rig.Test.Step(1f); // 5 s: the countdown is over and a fighter stands near the player
        Assert.False(rig.Hub.PrepareFightPanel.ActiveSelf);
        var fighter = Assert.Single(Fighters(rig));
        var d = fighter.Transform.Position - player;
        // Each axis is checked alone and without its sign, so the fighter may stand on any side,
        // between about 8.5 and 14.1 units away in a straight line.
        Assert.InRange(MathF.Abs(d.X), 6f, 10f);
        Assert.InRange(MathF.Abs(d.Z), 6f, 10f);
        Assert.False(rig.Hub.FightPanel.ActiveSelf);

        rig.Test.Step(1f); // 6 s
        Assert.True(fighter.IsDestroyed);
        Assert.True(rig.Hub.FightPanel.ActiveSelf);
        Assert.Equal(MapState.OnPanelShow, rig.Hub.CurrentMapState);

        rig.Hub.CloseFight();
        Assert.False(rig.Hub.FightPanel.ActiveSelf);
        Confirm.OnMap(rig);
    }

    [Fact]
    public void Calling_the_fight_off_at_three_seconds_places_no_fighter()
    {
        using var rig = WithKinds(Folder, 4);
        rig.Click("FightButton");
        rig.Test.Step(3f);
        rig.Click("PrepareFightPanelClose");
        Assert.False(rig.Hub.PrepareFightPanel.ActiveSelf);
        Confirm.OnMap(rig);
        // With the 3 s before the close this makes 8 s, past both the fighter's moment and the
        // fight screen's.
        rig.Test.Step(5f);
        Assert.Empty(Fighters(rig));
        Assert.False(rig.Hub.FightPanel.ActiveSelf);
    }

    [Fact]
    public void The_direct_way_opens_the_fight_screen_at_once_without_checking_the_team()
    {
        using var rig = WithKinds(Folder, 0);
        rig.Hub.StartFightDirect();
        Confirm.PanelOverMap(rig, rig.Hub.FightPanel.Name);
        Assert.Empty(Fighters(rig));
    }
}

/*
 * Drives the collection's info panel and checks how training spends copies and pixel dust. A test
 * seeds a CollectionRig with owned Nimbits, team slots and dust, opens the collection, then clicks
 * objects by name or calls the panel directly. Results are read from the labels and from the
 * player data, so a stale label shows up as well as a wrong number. One price runs through the
 * tests: a step from level L takes 2L copies and 50L dust, and gives the Lion 20 health and 6
 * damage. The rig keeps its progress in the test's folder, which the restart test opens a second
 * time.
 */
using System.Numerics;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Collection;
using Quillrun.Game.Kit;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Collection;

/// <summary>The info panel of one Nimbit: its model's life, and training with copies and pixel dust.</summary>
[Collection(ClassWideCollection.Name)]
public class TrainingTests : HubFolder
{
    /// <summary>Opens the panel on a Lion (kind 4, base HP 300, attack 46) and its info panel from its cell.</summary>
    private static CollectionRig Lion(string folder, int level, int copies, int dust, (int, int, int)? team = null)
    {
        // With no team given, the Lion stands in the first slot and -1 leaves the other two empty.
        // The level is seeded without raising the stats, so a level 3 Lion still starts at 300 and
        // 46. The caller owns the rig and must dispose it.
        var run = new CollectionRig(folder, [new Owned(4, level, copies)], team ?? (4, -1, -1), dust).Open();
        run.TapCell(4);
        run.Click("Animals4Info");
        return run;
    }

    [Fact]
    public void The_info_panel_shows_the_kind_and_holds_its_model_until_closed()
    {
        using var run = Lion(Folder, level: 2, copies: 3, dust: 120);
        Assert.True(run.IsActive("NimbitInfoPanel"));
        Assert.False(run.IsActive("Animals4Operate"));
        // At level 2 the next step takes 2 * 2 = 4 copies and 50 * 2 = 100 dust, so 3 copies read
        // x3/4 beside a cost of 100.
        Assert.Equal(("Lion", "300", "46", "x3/4", "100", "120"),
            (run.Text("NimbitInfoName"), run.Text("NimbitInfoHealth"), run.Text("NimbitInfoDamage"), run.Text("NimbitInfoTrain"), run.Text("NimbitInfoCost"), run.Text("NimbitInfoDust")));
        Assert.Equal("Animals4", run.Panel.InfoAnimal!.SpriteName);
        Assert.Equal(4, run.Data.OutDoorNimbit);

        var model = run.Panel.Model!;
        Assert.Same(run.Panel.SpawnNimbitPos, model.Parent);
        Assert.Equal((new Vector3(0f, 0f, -20f), new Vector3(400f)), (model.LocalPosition, model.LocalScale));
        // The map's cameras never draw it: the card shows the picture.
        var renderers = model.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Assert.All passes on an empty list, so without this check a model with no renderers
        // would go unnoticed.
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.False(r.IsActiveAndEnabled));

        run.Click("NimbitInfoClose");
        // The checks wait for one frame, so the model need not be gone at the moment of the click.
        // The local keeps hold of it, as the panel's own reference is null by then.
        run.Test.Frame();
        Assert.False(run.IsActive("NimbitInfoPanel"));
        Assert.Null(run.Panel.Model);
        Assert.True(model.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Opening_another_info_panel_over_one_replaces_its_model()
    {
        using var run = new CollectionRig(Folder, [new Owned(4), new Owned(0)], team: (4, 0, -1)).Open();
        run.Panel.ShowNimbitInfo(4);
        // Kept before the second call, after which the panel's Model is the Giraffe's.
        var first = run.Panel.Model!;
        run.Panel.ShowNimbitInfo(0);
        run.Test.Frame();
        Assert.True(first.SceneObject.IsDestroyed);
        // Destroyed children are left out of the count, so the old model may still be listed under
        // the parent as long as it is marked destroyed.
        Assert.Single(run.Panel.SpawnNimbitPos!.Children, c => !c.SceneObject.IsDestroyed);
        Assert.Equal(("Giraffe", 0), (run.Text("NimbitInfoName"), run.Data.OutDoorNimbit));
    }

    [Fact]
    public void A_slot_card_opens_the_info_panel_of_its_nimbit()
    {
        // The Giraffe, kind 0, stands in slot 1 at level 2, hence the cost of 50 * 2 = 100 read
        // below.
        using var run = new CollectionRig(Folder, [new Owned(4), new Owned(0, Level: 2)], team: (4, 0, -1)).Open();
        run.Click("TeamSlot1");
        run.Click("TeamSlot1Info");
        Assert.True(run.IsActive("NimbitInfoPanel"));
        Assert.Equal(("Giraffe", "100"), (run.Text("NimbitInfoName"), run.Text("NimbitInfoCost")));
        Assert.Equal(0, run.Panel.ShownKind);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: level 3 takes 6 copies and 150 dust, so 5 copies
    /// or 149 dust fail by one. The last row is short of both (level 2 takes 4 and 100) and expects
    /// the copies to be reported, which fixes the order of the two checks.
    /// </summary>
    public static TheoryData<int, int, int, string> Outcomes => new()
    {
        // level, copies, dust, outcome
        { 1, 2, 50, "trains" },
        { 1, 2, 80, "trains" },
        { 3, 6, 150, "trains" },
        { 1, 1, 500, "too few copies" },
        { 3, 5, 500, "too few copies" },
        { 3, 6, 149, "too little dust" },
        { 1, 2, 49, "too little dust" },
        { 2, 1, 60, "too few copies" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Training_spends_two_copies_and_fifty_dust_per_level_or_changes_nothing(int level, int copies, int dust, string outcome)
    {
        using var run = Lion(Folder, level, copies, dust);
        var model = run.Panel.Model!.SceneObject;
        // Beside the button, before the tap: what the training takes, what is short of it, and whether it can go.
        var copiesShort = copies < 2 * level;
        var dustShort = dust < 50 * level;
        Assert.Equal($"{2 * level} copies", run.Text("NimbitTrainCopies"));
        Assert.Equal((50 * level).ToString(), run.Text("NimbitInfoCost"));
        // Comparing two booleans tests both directions: the label must have the short colour when
        // copies are lacking and must not have it when they suffice.
        Assert.Equal(copiesShort, Colour("NimbitTrainCopies") == UINimbitsController.ShortColor);
        Assert.Equal(dustShort, Colour("NimbitInfoCost") == UINimbitsController.ShortColor);
        var button = run.Test.Find("NimbitTrainButton")!.GetComponent<Button>()!;
        // Orange needs both copies and dust to suffice; a lack of either turns the button grey
        // before it is tapped.
        Assert.Equal(outcome == "trains" ? HubLook.Orange : HubLook.Grey, button.NormalColor);
        run.Click("NimbitTrainButton");
        var d = run.Data;
        // Read after the click in the order level, health, damage, copies, dust; the tuples below
        // follow the same order.
        var stats = (d.GetNimbitLevel(4), d.GetNimbitHealth(4), d.GetNimbitDamage(4), d.GetNimbitCatchNumber(4), d.getPixelDust());
        switch (outcome)
        {
            case "trains":
                // From level 3 with 6 copies and 150 dust this is (4, 320, 52, 0, 0). The stats
                // are fixed numbers because each row starts from 300 and 46.
                Assert.Equal((level + 1, 320, 52, copies - 2 * level, dust - 50 * level), stats);
                Assert.Equal(("320", "52"), (run.Text("NimbitInfoHealth"), run.Text("NimbitInfoDamage")));
                // The panel must already show the price of the following step. From level 1 with 2
                // copies it reads x0/4, with a cost of 100.
                Assert.Equal($"x{copies - 2 * level}/{2 * (level + 1)}", run.Text("NimbitInfoTrain"));
                Assert.Equal((50 * (level + 1)).ToString(), run.Text("NimbitInfoCost"));
                Assert.Equal($"{2 * (level + 1)} copies", run.Text("NimbitTrainCopies"));
                Assert.Equal((dust - 50 * level).ToString(), run.Text("NimbitInfoDust"));
                Assert.True(model.ActiveSelf);
                Assert.False(run.IsActive("NimbitNoEnough"));
                Assert.False(run.IsActive("ShopPanel"));
                break;
            case "too few copies":
                Assert.Equal((level, 300, 46, copies, dust), stats);
                Assert.True(run.IsActive("NimbitNoEnough"));
                // The model is hidden while the notice is up and comes back when it is dismissed,
                // with the info panel open throughout.
                Assert.False(model.ActiveSelf);
                run.Click("NimbitNoEnoughOk");
                Assert.False(run.IsActive("NimbitNoEnough"));
                Assert.True(model.ActiveSelf);
                break;
            // Too little dust lands here. It leads to the shop, where dust can be bought, and not
            // to the notice used for copies.
            default:
                Assert.Equal((level, 300, 46, copies, dust), stats);
                Assert.True(run.IsActive("ShopPanel"));
                Assert.False(model.ActiveSelf);
                Assert.False(run.IsActive("NimbitNoEnough"));
                break;
        }
        Assert.True(run.IsActive("NimbitInfoPanel"));

        Color Colour(string label) => run.Test.Find(label)!.GetComponent<Label>()!.Color;
    }

    [Fact]
    public void The_level_one_example_reads_x0_of_4_and_100_after_training()
    {
        using var run = Lion(Folder, level: 1, copies: 2, dust: 50);
        run.Click("NimbitTrainButton");
        Assert.Equal(("x0/4", "100", "0"), (run.Text("NimbitInfoTrain"), run.Text("NimbitInfoCost"), run.Text("NimbitInfoDust")));
    }

    [Fact]
    public void Training_repeats_while_copies_and_dust_last_and_survives_a_restart()
    {
        // Exactly enough for two steps: 2 + 4 copies and 50 + 100 dust. The stats rise twice, to
        // 300 + 2 * 20 = 340 and 46 + 2 * 6 = 58. The block disposes this rig before another one
        // opens the same folder.
        using (var run = Lion(Folder, level: 1, copies: 6, dust: 150))
        {
            run.Click("NimbitTrainButton");
            run.Click("NimbitTrainButton");
            Assert.Equal((3, 340, 58, 0, 0), (run.Data.GetNimbitLevel(4), run.Data.GetNimbitHealth(4), run.Data.GetNimbitDamage(4), run.Data.GetNimbitCatchNumber(4), run.Data.getPixelDust()));
            // A third step needs six copies: the panel says so and nothing more is spent.
            run.Click("NimbitTrainButton");
            Assert.True(run.IsActive("NimbitNoEnough"));
        }
        // No roster, team or dust is passed, so the numbers below must come from what the first
        // rig saved in the folder.
        using var again = new CollectionRig(Folder).Open();
        Assert.Equal((3, 340, 58, 0, 0), (again.Data.GetNimbitLevel(4), again.Data.GetNimbitHealth(4), again.Data.GetNimbitDamage(4), again.Data.GetNimbitCatchNumber(4), again.Data.getPixelDust()));
        Assert.Equal(("58", "x0/6"), (again.Text("Animals4Attack"), again.Text("Animals4Train")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Training_refreshes_the_cell_and_the_slot_card_the_nimbit_stands_in(int slot)
    {
        // Puts the Lion in the slot under test and fills the other two with kinds 0 and 9, so each
        // of the three cards gets its turn.
        var team = slot switch { 0 => (4, 0, 9), 1 => (0, 4, 9), _ => (0, 9, 4) };
        Owned[] roster = [new(4, 1, 2), new(0), new(9)];
        using var run = new CollectionRig(Folder, roster, team, dust: 50).Open();
        run.Panel.ShowNimbitInfo(4);
        run.Test.Frame();
        run.Click("NimbitTrainButton");
        Assert.Equal(("52", "x0/4"), (run.Text("Animals4Attack"), run.Text("Animals4Train")));
        Assert.Equal(("52", "x0/4"), (run.Text($"TeamSlot{slot}Attack"), run.Text($"TeamSlot{slot}Train")));
    }

    [Fact]
    public void Training_a_nimbit_outside_the_team_leaves_the_slot_cards_as_they_were()
    {
        // The Poodle's attack of 60 differs from the Lion's 52 after training, so a card refreshed
        // with the wrong Nimbit's numbers would show.
        Owned[] roster = [new(4, 1, 2), new(0), new(9, Attack: 60)];
        using var run = new CollectionRig(Folder, roster, (0, -1, 9), dust: 50).Open();
        run.Panel.ShowNimbitInfo(4);
        run.Test.Frame();
        run.Click("NimbitTrainButton");
        Assert.Equal("52", run.Text("Animals4Attack"));
        Assert.Equal(("Giraffe", "Poodle", "60"), (run.Text("TeamSlot0Name"), run.Text("TeamSlot2Name"), run.Text("TeamSlot2Attack")));
        Assert.True(run.IsActive("TeamSlot1Empty"));
    }

    [Fact]
    public void The_shop_opens_over_the_panel_and_closing_it_brings_the_model_and_the_new_dust_back()
    {
        // Copies suffice but 10 dust is short of the 50 needed, so the train button leads to the
        // shop.
        using var run = Lion(Folder, level: 1, copies: 2, dust: 10);
        run.Data.getUser().User_coin = 500;
        run.Click("NimbitTrainButton");
        Assert.True(run.IsActive("ShopPanel"));
        // Real clicks: the shop's buttons are over the collection, not under it.
        run.Click("ShopBuyPixelDust");
        Assert.True(run.Data.getPixelDust() > 10);
        run.Click("ShopPanelClose");
        Assert.False(run.IsActive("ShopPanel"));
        Assert.True(run.Panel.Model!.SceneObject.ActiveSelf);
        Assert.Equal(run.Data.getPixelDust().ToString(), run.Text("NimbitInfoDust"));

        // This trains only if the dust now reaches 50, so the purchase has to bring at least 40.
        run.Click("NimbitTrainButton");
        Assert.Equal(2, run.Data.GetNimbitLevel(4));
    }

    [Fact]
    public void The_get_more_button_hides_the_model_behind_the_shop()
    {
        // With no copies either, a tap on the train button would raise the notice; this button
        // goes to the shop whatever the copies.
        using var run = Lion(Folder, level: 1, copies: 0, dust: 0);
        run.Click("NimbitDustShop");
        Assert.True(run.IsActive("ShopPanel"));
        Assert.False(run.Panel.Model!.SceneObject.ActiveSelf);
        run.Click("ShopPanelClose");
        Assert.True(run.Panel.Model!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_shop_closed_while_the_collection_is_shut_leaves_it_alone()
    {
        using var run = new CollectionRig(Folder, [new Owned(4)], dust: 5).Open();
        run.Click("NimbitClose");
        run.Data.addPixelDust(40);
        run.Hub.ShowShop();
        run.Test.Frame();
        run.Click("ShopPanelClose");
        // The closed panel no longer listens: its dust label keeps what it was built with.
        Assert.Equal("0", run.Text("NimbitInfoDust"));
        run.Hub.ShowNimbits();
        run.Test.Frame();
        // Opening the panel reads the dust afresh: 5 at the start plus the 40 added while it was
        // closed.
        run.Panel.ShowNimbitInfo(4);
        Assert.Equal("45", run.Text("NimbitInfoDust"));
    }
}

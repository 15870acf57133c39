/*
 * Checks what the collection panel's cells and team cards display, and how taps open and close
 * their action menus. Each test builds a CollectionRig, which records the given roster and team in
 * the game data first, and Open then shows the panel and steps one frame so the widgets are
 * filled. Assertions go through object names built from a prefix and a number: "Animals" plus the
 * kind for a cell, "TeamSlot" plus 0 to 2 for a card. A team entry of -1 stands for an empty slot.
 * Cells are tapped with TapCell, which scrolls the list first, while cards are clicked directly.
 */
using Quillrun.Engine.Ui;
using Quillrun.Game.Collection;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Collection;

/// <summary>The collection's cells and slot cards as the stored roster fills them, and their action panels.</summary>
[Collection(ClassWideCollection.Name)]
public class CollectionCellTests : HubFolder
{
    /// <summary>
    /// The three kinds cover copies short of the training need (4 of 6), equal to it (2 of 2) and
    /// none left (0 of 4). The need shown in these tests is twice the level, so level 3 reads
    /// "x4/6". Kind 9 with zero copies still counts as caught.
    /// </summary>
    private static readonly Owned[] Roster =
    [
        new(4, Level: 3, Copies: 4, Attack: 58),
        new(0, Level: 1, Copies: 2),
        new(9, Level: 2, Copies: 0, Attack: 52),
    ];

    /// <summary>
    /// Walks all ten kinds, so the seven that the roster leaves out are checked for the placeholder
    /// as well as the three owned ones for their text.
    /// </summary>
    [Fact]
    public void Each_cell_shows_its_kind_once_caught_and_the_placeholder_otherwise()
    {
        using var run = new CollectionRig(Folder, Roster, team: (4, -1, -1)).Open();
        var expected = new Dictionary<int, (string Name, string Attack, string Train)>
        {
            // Kind 0 gets no attack from the roster, so its 44 is not a number this test wrote,
            // unlike 58 and 52.
            [4] = ("Lion", "58", "x4/6"),
            [0] = ("Giraffe", "44", "x2/2"),
            [9] = ("Poodle", "52", "x0/4"),
        };
        for (var kind = 0; kind < 10; kind++)
        {
            var cell = "Animals" + kind;
            // When the lookup fails, e holds null strings; it is read only inside the caught
            // branch.
            var caught = expected.TryGetValue(kind, out var e);
            Assert.Equal(caught, run.IsActive(cell + "Contents"));
            Assert.Equal(!caught, run.IsActive(cell + "Unknown"));
            if (caught)
                Assert.Equal((e.Name, e.Attack, e.Train), (run.Text(cell + "Name"), run.Text(cell + "Attack"), run.Text(cell + "Train")));
            // The cell the training looks up, by its path under the panel.
            Assert.Equal(kind, run.Root.Transform.Find(UINimbitsController.CellPath + kind)!.SceneObject.GetComponent<CaughtNimbitState>()!.AnimalSaveName);
        }
    }

    /// <summary>
    /// Puts the empty slot first, so the cards must follow their slot's position and not simply
    /// fill up from the left.
    /// </summary>
    [Fact]
    public void Slot_cards_show_the_stored_team_and_an_empty_slot_shows_its_placeholder()
    {
        using var run = new CollectionRig(Folder, Roster, team: (-1, 4, 9)).Open();
        Assert.False(run.IsActive("TeamSlot0Contents"));
        Assert.True(run.IsActive("TeamSlot0Empty"));
        Assert.Equal(-1, run.Slot(0).ShownKind);

        Assert.True(run.IsActive("TeamSlot1Contents"));
        Assert.False(run.IsActive("TeamSlot1Empty"));
        Assert.Equal(("Lion", "58", "x4/6"), (run.Text("TeamSlot1Name"), run.Text("TeamSlot1Attack"), run.Text("TeamSlot1Train")));
        // The picture is named by kind and not by slot: slot 1 holds kind 4 and so shows
        // "Animals4".
        Assert.Equal("Animals4", run.Slot(1).AnimalSprite!.SpriteName);
        Assert.Equal(("Poodle", "Animals9"), (run.Text("TeamSlot2Name"), run.Slot(2).AnimalSprite!.SpriteName));
    }

    /// <summary>
    /// Changes the data while the panel is closed, so the new values can only appear if opening
    /// reads the data again.
    /// </summary>
    [Fact]
    public void The_panel_reads_the_roster_again_each_time_it_opens()
    {
        using var run = new CollectionRig(Folder, Roster, team: (4, -1, -1)).Open();
        run.Click("NimbitClose");
        Assert.False(run.Root.ActiveSelf);

        // Kind 4 stands in slot 0, so one change must reach both its cell and its card. Nine
        // copies against a need of six reads "x9/6": the count is not capped at the need.
        run.Data.SetNimbitCatchNumber(4, 9);
        // Fills slot 1, which was empty at the first opening, with kind 0.
        run.Data.FightTeamTwo = 0;
        run.Hub.ShowNimbits();
        run.Test.Frame();
        Assert.Equal("x9/6", run.Text("Animals4Train"));
        Assert.Equal("x9/6", run.Text("TeamSlot0Train"));
        Assert.Equal("Giraffe", run.Text("TeamSlot1Name"));
    }

    /// <summary>
    /// Follows one run through a chain of taps, each starting from the menu state the last one
    /// left, so the order of the steps matters.
    /// </summary>
    [Fact]
    public void Tapping_a_cell_opens_its_menu_a_second_tap_closes_it_and_another_cell_takes_over()
    {
        using var run = new CollectionRig(Folder, Roster, team: (4, -1, -1)).Open();
        run.TapCell(0);
        Assert.True(run.IsActive("Animals0Operate"));

        run.TapCell(0);
        Assert.False(run.IsActive("Animals0Operate"));

        // Opens the menu of kind 0 again, because the tap on kind 9 must have an open menu to take
        // over from.
        run.TapCell(0);
        run.TapCell(9);
        Assert.False(run.IsActive("Animals0Operate"));
        Assert.True(run.IsActive("Animals9Operate"));

        // Cells and slot cards share the one open menu.
        run.Click("TeamSlot0");
        Assert.False(run.IsActive("Animals9Operate"));
        Assert.True(run.IsActive("TeamSlot0Operate"));
        run.TapCell(4);
        Assert.False(run.IsActive("TeamSlot0Operate"));
        Assert.True(run.IsActive("Animals4Operate"));
    }

    [Fact]
    public void A_cells_open_menu_leaves_its_copies_in_sight()
    {
        using var run = new CollectionRig(Folder, Roster, team: (4, -1, -1)).Open();
        run.TapCell(4);
        Assert.True(run.IsActive("Animals4Operate"));
        // The menu's plate as well as its buttons: the plate would hide the text under it too.
        foreach (var button in new[] { "Animals4Operate", "Animals4Info", "Animals4Use" })
        {
            // Read after the tap, when the menu is active and has its place on the screen.
            var b = run.Test.WidgetRect(button);
            foreach (var label in new[] { "Animals4Train", "Animals4TrainCaption" })
            {
                var l = run.Test.WidgetRect(label);
                // Two rectangles are apart when one ends before the other begins on either axis.
                // Touching edges pass: a button starting at 50 beside a label from 0 to 50 gives
                // 50 >= 50.
                var apart = b.X >= l.X + l.Width || l.X >= b.X + b.Width || b.Y >= l.Y + l.Height || l.Y >= b.Y + b.Height;
                Assert.True(apart, $"{button} {b} covers {label} {l}");
            }
        }
        Assert.Equal("x4/6", run.Text("Animals4Train"));
    }

    /// <summary>
    /// All three slots are filled here because an empty slot opens no menu. The last check reads
    /// all three together, so a menu left open on slot 1 would fail it.
    /// </summary>
    [Fact]
    public void Tapping_slot_cards_opens_and_closes_their_menus_one_at_a_time()
    {
        using var run = new CollectionRig(Folder, Roster, team: (4, 0, 9)).Open();
        run.Click("TeamSlot1");
        Assert.True(run.IsActive("TeamSlot1Operate"));
        run.Click("TeamSlot1");
        Assert.False(run.IsActive("TeamSlot1Operate"));
        run.Click("TeamSlot1");
        run.Click("TeamSlot2");
        Assert.Equal([false, false, true], Enumerable.Range(0, 3).Select(i => run.IsActive("TeamSlot" + i + "Operate")));
    }

    /// <summary>
    /// The three team members cover each slot in turn, so a check that compared the kind with only
    /// one or two slots would fail. The info button must show in all four cases.
    /// </summary>
    [Theory]
    [InlineData(4, false)] // slot 0
    [InlineData(0, false)] // slot 1
    [InlineData(9, false)] // slot 2
    [InlineData(2, true)]
    public void The_use_button_shows_only_for_a_kind_outside_the_team(int kind, bool shown)
    {
        // Kind 2 is added because an uncaught kind has no menu at all, which would hide the use
        // button for another reason.
        Owned[] roster = [.. Roster, new(2)];
        using var run = new CollectionRig(Folder, roster, team: (4, 0, 9)).Open();
        run.TapCell(kind);
        Assert.True(run.IsActive("Animals" + kind + "Operate"));
        Assert.True(run.IsActive("Animals" + kind + "Info"));
        Assert.Equal(shown, run.IsActive("Animals" + kind + "Use"));
    }

    /// <summary>
    /// Kind 5 is missing from the roster. The exchange panel is checked too, since a tap on such a
    /// cell must not start a placement.
    /// </summary>
    [Fact]
    public void A_kind_never_caught_has_no_menu_to_show()
    {
        using var run = new CollectionRig(Folder, Roster).Open();
        run.TapCell(5);
        Confirm.Shown(run, "Animals5Unknown");
        Confirm.Hidden(run, "Animals5Operate", "Animals5Use", "NimbitExchange");
    }

    [Fact]
    public void An_empty_slot_has_no_menu_and_asks_for_no_info_panel()
    {
        // Only slot 0 is filled, so slot 2 holds -1.
        using var run = new CollectionRig(Folder, Roster, team: (4, -1, -1)).Open();
        run.Click("TeamSlot2");
        Assert.False(run.IsActive("TeamSlot2Operate"));
        // What its info button would ask for: kind −1, which is no Nimbit.
        run.Slot(2).ClickInfo();
        // The request must end in a logged warning, with neither the panel shown nor a model left
        // behind.
        Assert.False(run.IsActive("NimbitInfoPanel"));
        Assert.Null(run.Panel.Model);
        Assert.True(run.Test.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "no Nimbit of kind -1"));
    }
}

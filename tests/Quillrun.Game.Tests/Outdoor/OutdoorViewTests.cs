/*
 * Checks the outdoor view as a screen: what opening and leaving it create and remove, when the
 * first-visit hint appears, how the tips switch works, and whether model and bars fit several
 * window sizes. The tests set the chosen kind through the rig or its OutDoorNimbit value, call
 * Open or OpenAndSettle, and look up scene objects by name. Leave ends a visit and destroys its
 * model, so a test that needs the old model keeps a reference first. The hint depends on a count
 * stored in the preferences, which outlives a single rig.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content.Models;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.GameData;
using Quillrun.Game.Outdoor;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Outdoor;

/// <summary>
/// Kept in the shared collection so that xUnit does not run it beside other classes using the same
/// class-wide values.
/// </summary>
[Collection(ClassWideCollection.Name)]
public class OutdoorViewTests : HubFolder
{
    [Fact]
    public void Opening_shows_the_chosen_Nimbit_in_its_own_set_and_leaving_takes_both_away()
    {
        using var run = new OutdoorRig(Folder, kind: 5);
        Assert.False(run.Test.IsActive("OutDoorScene"));
        Assert.False(run.Camera.IsActiveAndEnabled);

        run.Open();
        var animal = run.View.Animal;
        Assert.NotNull(animal);
        Assert.Equal(ModelLibrary.KindNames[5], animal.Name);
        Assert.Same(run.View.Parent!.Transform, animal.Transform.Parent);
        Assert.True(run.Camera.IsActiveAndEnabled);
        // Of the active cameras, the park's must have the greatest depth, so that it is drawn over
        // any other that is still on.
        Assert.Same(run.Camera, run.Host.FindComponents<Camera>().Where(c => c.IsActiveAndEnabled).OrderByDescending(c => c.Depth).First());
        Assert.Equal("Basset", run.Test.LabelText("OutDoorName"));

        run.Leave();
        // Checked through the reference taken earlier, because the view has already let go of its
        // own.
        Assert.True(animal.IsDestroyed);
        Assert.Null(run.View.Animal);
        Assert.False(run.Test.IsActive("OutDoorScene"));
        Assert.False(run.Camera.IsActiveAndEnabled);
    }

    [Fact]
    public void Each_visit_makes_a_fresh_model_that_makes_its_entrance_again()
    {
        using var run = new OutdoorRig(Folder, kind: 2);
        run.OpenAndSettle();
        var first = run.View.Animal!;
        run.Leave();
        // The entrance sound must have ended before the second visit; otherwise finding it later
        // would not prove that it was played again.
        run.Test.Step(1f);
        Assert.DoesNotContain(SoundLibrary.Entrance, run.Test.PlayingClipNames);

        // The chosen kind is read on opening, so changing it between visits is enough to get
        // another model.
        run.Data.OutDoorNimbit = 7;
        run.Open();
        var second = run.View.Animal!;
        Assert.NotSame(first, second);
        Assert.Equal("Bear", second.Name);
        Assert.Equal(OutdoorNimbitAnimations.EnterState, run.State);
        Assert.Contains(SoundLibrary.Entrance, run.Test.PlayingClipNames);
        // Only the one model of this visit stands in the set.
        Assert.Equal(1, run.View.Parent!.Transform.ChildCount);
    }

    [Fact]
    public void The_hint_shows_on_the_first_visit_only_even_after_a_new_launch()
    {
        // The first rig is disposed before the second opens on the same folder, which stands for
        // closing the game and starting it again.
        using (var run = new OutdoorRig(Folder, hintSeen: false))
        {
            run.Open();
            Assert.True(run.Test.IsActive("OutDoorPointPanel"));
            // The visit is counted on opening, before the hint is dismissed, so the count alone
            // decides whether the next visit shows it.
            Assert.Equal(1, run.Host.Prefs.GetInt(PrefsKey.OutDoorTime));
            run.Test.ClickWidget("OutDoorPointOk");
            Assert.False(run.Test.IsActive("OutDoorPointPanel"));
            Assert.Contains(SoundLibrary.Click, run.Test.PlayingClipNames);

            run.Leave();
            run.Open();
            Assert.False(run.Test.IsActive("OutDoorPointPanel"));
        }

        // Passing hintSeen as false does not wipe the stored count, so the hint stays away because
        // of what the first run saved.
        using var again = new OutdoorRig(Folder, hintSeen: false);
        again.Open();
        Assert.False(again.Test.IsActive("OutDoorPointPanel"));
    }

    [Fact]
    public void A_hint_left_open_is_put_away_by_the_next_visit_and_shown_by_none()
    {
        using var run = new OutdoorRig(Folder, hintSeen: false);
        run.Open();
        Assert.True(run.Test.IsActive("OutDoorPointPanel"));
        // Leaves without pressing OK, so the panel is still switched on when the next visit begins
        // and opening has to hide it.
        run.Leave();
        run.Open();
        Assert.False(run.Test.IsActive("OutDoorPointPanel"));
    }

    [Fact]
    public void A_chosen_id_that_names_no_kind_opens_an_empty_park_and_says_why()
    {
        // 42 is no index into KindNames. The id becomes part of the model's path, which is how the
        // warning comes to name Animals42.
        using var run = new OutdoorRig(Folder, kind: 42);
        run.Open();
        Assert.Null(run.View.Animal);
        Assert.True(run.Test.Log.Contains(LogLevel.Warning, "Animals/Animals42"));
        // With no model in the park, a tap and then leaving must still go through without an
        // exception.
        run.Test.Click(run.GroundPixel);
        run.Leave();
        Assert.False(run.Test.IsActive("OutDoorScene"));
    }

    [Fact]
    public void The_tips_switch_puts_the_tips_away_and_back_with_a_click()
    {
        using var run = new OutdoorRig(Folder);
        run.Open();
        Assert.True(run.Test.IsActive("OutDoorTipsOn"));
        Assert.False(run.Test.IsActive("OutDoorTipsOff"));

        run.Test.ClickWidget("OutDoorTips");
        Assert.False(run.Test.IsActive("OutDoorTipsOn"));
        Assert.True(run.Test.IsActive("OutDoorTipsOff"));
        Assert.Contains(SoundLibrary.Click, run.Test.PlayingClipNames);

        run.Test.ClickWidget("OutDoorTips");
        Assert.True(run.Test.IsActive("OutDoorTipsOn"));
        Assert.False(run.Test.IsActive("OutDoorTipsOff"));
    }

    [Fact]
    public void A_switch_starts_on_the_side_it_was_given_and_can_be_set_to_either()
    {
        using var t = new Engine.Backends.Headless.TestHost();
        var on = t.NewObject("On");
        var off = t.NewObject("Off");
        var holder = t.NewObject("Switch");
        // The holder is inactive while its fields are set, so the switch first wakes with both
        // sides and its starting state in place. It then shows the OFF side with no click.
        holder.SetActive(false);
        var toggle = holder.AddComponent<ToggleScripte>();
        toggle.ToggleOn = on;
        toggle.ToggleOff = off;
        toggle.ARToggle = ToggleStates.OFF;
        holder.SetActive(true);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);

        // Given a state, the call sets it and does not flip: OFF on a switch that is already OFF
        // stays OFF. Without an argument, as further down, it goes to the other side.
        toggle.ClickToggleButton(ToggleStates.OFF);
        Assert.Equal(ToggleStates.OFF, toggle.ARToggle);
        Assert.True(off.ActiveSelf);
        toggle.ClickToggleButton(ToggleStates.ON);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        toggle.ClickToggleButton();
        Assert.Equal(ToggleStates.OFF, toggle.ARToggle);
        Assert.False(on.ActiveSelf);
    }

    /// <summary>
    /// Two shapes of portrait window, 3:5 and 9:16, the latter at two resolutions, so both
    /// proportions and pixel scale are covered.
    /// </summary>
    public static TheoryData<int, int> Windows() => new() { { 480, 800 }, { 540, 960 }, { 1080, 1920 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_kind_shows_whole_between_the_name_bar_and_the_tips(int width, int height)
    {
        using var run = new OutdoorRig(Folder, width, height);
        for (var kind = 0; kind < ModelLibrary.KindNames.Count; kind++)
        {
            run.Data.OutDoorNimbit = kind;
            run.OpenAndSettle();
            // Brings the layout up to date, so the bar rectangles read next belong to this window
            // size.
            run.Host.Ui.Refresh();
            var top = run.Host.Find("OutDoorTop")!.GetComponent<Sprite>()!.ScreenRect;
            var tips = run.Host.Find("OutDoorTipsBar")!.GetComponent<Sprite>()!.ScreenRect;
            var mesh = run.View.Animal!.GetComponentInChildren<MeshRenderer>()!;
            var b = mesh.Mesh!.Bounds;
            var model = mesh.Transform;
            // The three bits of i choose Min or Max for X, Y and Z; i = 5 gives Max X, Min Y, Max
            // Z. If all eight corners of the bounds land in the gap, the mesh inside them does
            // too.
            for (var i = 0; i < 8; i++)
            {
                var corner = new System.Numerics.Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = run.Camera.WorldToScreenPoint(model.TransformPoint(corner));
                Assert.InRange(p.X, 0f, width);
                // Screen Y grows downwards here, so the gap runs from the bottom of the name bar
                // to the top of the tips bar.
                Assert.InRange(p.Y, top.Bottom, tips.Y);
            }
            run.Leave();
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_bars_stand_inside_the_screen_clear_of_the_back_button_and_the_banner(int width, int height)
    {
        using var run = new OutdoorRig(Folder, width, height);
        run.Open();
        run.Host.Ui.Refresh();
        var ui = run.Host.Ui;
        // Works in layout units, not pixels, to match ui.Width, ui.Height and the banner height.
        RectF Rect(string name) => run.Host.Find(name)!.GetComponent<Widget>()!.RectUnits;
        var back = Rect("OutDoorBack");
        var name = Rect("OutDoorNamePill");
        var tipsButton = Rect("OutDoorTips");
        var tips = Rect("OutDoorTipsOn");
        foreach (var r in new[] { back, name, tipsButton, tips })
        {
            // The upper limit leaves room for the widget's own width, so its right edge is held
            // inside too; the next line does the same for the height.
            Assert.InRange(r.X, 0f, ui.Width - r.Width);
            Assert.InRange(r.Y, 0f, ui.Height - r.Height);
        }
        Assert.True(back.Right <= name.X && name.Right <= tipsButton.X, $"{back} {name} {tipsButton}");
        // The tips end 12 units above the space kept for the banner, at every window size.
        Assert.Equal(ui.Height - PrefsKey.BannerHeight - 12f, tips.Bottom, 2);
        Assert.InRange(name.Y, 0f, 20f);
    }
}

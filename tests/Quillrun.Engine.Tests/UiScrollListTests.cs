/*
 * Drives a ScrollList with simulated drags, wheel turns and taps, and checks its offset, its speed
 * and which rows were tapped. The Scene fixture puts a 400 by 300 list in the middle of a 480 by
 * 800 screen, where one unit is one pixel, and each row's action adds its index to Taps. Input is
 * followed by frames, since coasting and settling take place over time.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Scenes;
using Quillrun.Engine.Ui;

namespace Quillrun.Engine.Tests;

public class UiScrollListTests
{
    private sealed class Scene : IDisposable
    {
        public readonly TestHost Host = new(480, 800);
        public readonly ScrollList List;
        public readonly List<int> Taps = new();

        public Scene(int rows = 10)
        {
            var canvas = Host.Canvas();
            List = Host.Add<ScrollList>("Apps", canvas.SceneObject, l => l.Place(UiAnchor.Center, 400, 300));
            for (var i = 0; i < rows; i++)
            {
                // A copy for each row: the loop variable is shared by every closure, so without it
                // each tap would record the final value of i.
                var n = i;
                // The cast picks the overload that takes a texture; AddItem also accepts a string
                // in that place.
                List.AddItem((Texture?)null, $"App {i}", () => Taps.Add(n));
            }
            Host.Frame();
        }

        public RectF View => Host.WidgetRect("Apps");

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Content_height_comes_from_the_rows_and_scrolling_stops_at_both_ends()
    {
        using var s = new Scene();
        var l = s.List;
        Assert.Equal(10, l.ItemCount);
        // Ten rows of 72, nine gaps of 8 and 8 of padding at each end make 808, which leaves 508
        // to scroll in a view of 300.
        Assert.Equal(8 + 10 * 72 + 9 * 8 + 8, l.ContentHeight, 2);
        Assert.Equal(l.ContentHeight - 300, l.MaxScroll, 2);

        var v = s.View;
        // Drags far past the 508 available, and the 30 frames after it let the list settle on its
        // limit.
        s.Host.Drag(new Vector2(v.Center.X, v.Bottom - 10), new Vector2(v.Center.X, v.Y - 2000), 10);
        s.Host.StepFrames(30);
        Assert.Equal(l.MaxScroll, l.ScrollOffset, 2);

        s.Host.Drag(new Vector2(v.Center.X, v.Y + 10), new Vector2(v.Center.X, v.Bottom + 2000), 10);
        s.Host.StepFrames(30);
        Assert.Equal(0f, l.ScrollOffset, 2);

        // The pointer has to be over the list before the wheel is turned.
        s.Host.MoveMouse(v.Center);
        s.Host.Wheel(-2);
        // Two notches down move 120, so one is worth 60; fifty notches up then stop at 0.
        Assert.Equal(120f, l.ScrollOffset, 2);
        s.Host.Wheel(50);
        Assert.Equal(0f, l.ScrollOffset, 2);
        // Both drags began over the list, yet neither counted as a tap.
        Assert.Empty(s.Taps);
    }

    [Fact]
    public void A_flick_coasts_on_and_slows_to_a_stop()
    {
        // Thirty rows make 2408 of content, so there is ample room to coast after a 120 px flick.
        using var s = new Scene(30);
        var v = s.View;
        var x = v.Center.X;
        s.Host.Press(new Vector2(x, v.Center.Y + 60));
        s.Host.Frame();
        // One move of 30 px per frame, so the list sees a steady speed at the moment of release.
        for (var i = 1; i <= 4; i++)
        {
            s.Host.MoveMouse(new Vector2(x, v.Center.Y + 60 - 30 * i));
            s.Host.Frame();
        }
        s.Host.Release();
        s.Host.Frame();
        var atRelease = s.List.ScrollOffset;
        Assert.True(s.List.Velocity > 0);
        s.Host.StepFrames(10);
        var later = s.List.ScrollOffset;
        Assert.True(later > atRelease, $"coasted from {atRelease} to {later}");
        s.Host.StepFrames(300);
        // Compared with exactly zero: the speed must really reach it, not just grow small, or the
        // offset would keep creeping.
        Assert.Equal(0f, s.List.Velocity);
        var stopped = s.List.ScrollOffset;
        s.Host.StepFrames(5);
        Assert.Equal(stopped, s.List.ScrollOffset);
        Assert.InRange(stopped, 0f, s.List.MaxScroll);
        Assert.Empty(s.Taps);
    }

    [Fact]
    public void Tapping_a_row_runs_its_action_and_rows_scrolled_out_of_view_take_no_taps()
    {
        using var s = new Scene();
        s.Host.ClickWidget("Item1");
        Assert.Equal(new[] { 1 }, s.Taps);

        // Item9 lies below the viewport: its centre is clipped away, so a click there misses the list entirely.
        var hidden = s.Host.WidgetRect("Item9");
        // The view ends at 550, while this row starts at 250 + 8 + 9 * 80 = 978.
        Assert.True(hidden.Y > s.View.Bottom);
        s.Host.Click(hidden.Centre());
        Assert.Equal(new[] { 1 }, s.Taps);
        Assert.DoesNotContain(s.Host.UiCommands(), c => c.Kind == UiCommandKind.Text && c.Text == "App 9");
        var cmds = s.Host.UiCommands();
        // Each clip pushed must be popped, or it would go on cutting off whatever is drawn later.
        Assert.Equal(cmds.Count(c => c.Kind == UiCommandKind.ClipPush), cmds.Count(c => c.Kind == UiCommandKind.ClipPop));

        s.List.ScrollTo(9);
        // Lets the scroll take effect before the row's new place is clicked.
        s.Host.Frame();
        s.Host.ClickWidget("Item9");
        Assert.Equal(new[] { 1, 9 }, s.Taps);
    }

    [Fact]
    public void Clear_empties_the_list_at_once()
    {
        using var s = new Scene();
        s.List.ScrollOffset = 100;
        s.List.Clear();
        // The count drops at once, before any frame; the offset is read only after one.
        Assert.Equal(0, s.List.ItemCount);
        s.Host.Frame();
        Assert.Equal(0f, s.List.ScrollOffset);
        // With no rows left, only the padding of 8 at each end remains.
        Assert.Equal(16f, s.List.ContentHeight, 2);
        s.List.AddItem("Icon", "Again", null);
        Assert.Equal(1, s.List.ItemCount);
    }
}

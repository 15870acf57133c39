/*
 * Checks where widgets land on screen for various window sizes, by building a canvas in a headless
 * TestHost, placing widgets in UI units and comparing their rects in pixels. Expected pixels are
 * units times the UI scale, which is worked out from the window size. Most tests run a frame
 * before reading, as a game would, while some read rects straight after placing. Text size,
 * pointer input, draw order and safe areas are checked through the same host.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Scales of 1, 1.125 and 2.25, since each of these is limited by its width over 480.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 480, 800 }, { 540, 960 }, { 1080, 1920 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Corner_and_edge_widgets_scale_with_the_width_and_stay_on_screen(int width, int height)
    {
        using var host = new TestHost(width, height);
        var canvas = host.Canvas();
        var topRight = host.Add<Sprite>("TopRight", canvas.SceneObject, s => s.Place(UiAnchor.TopRight, 100, 50, 10, 20));
        var bottomLeft = host.Add<Sprite>("BottomLeft", canvas.SceneObject, s => s.Place(UiAnchor.BottomLeft, 120, 60, 12, 8));
        var bottomBar = host.Add<Panel>("BottomBar", canvas.SceneObject, p => p.Place(UiAnchor.BottomStretch, 0, 90, 16, 0));
        var label = host.Add<Label>("Title", canvas.SceneObject, l =>
        {
            l.Place(UiAnchor.Top, 300, 40, 0, 30);
            l.Text = "Quillrun";
        });
        host.Frame();

        var s = width / 480f;
        // In units: 800 for the first screen and 853.33 for the other two (1920 / 2.25).
        var uiHeight = height / s;
        Assert.Equal(s, host.Host.Ui.Scale, 4);
        Assert.Equal(uiHeight, host.Host.Ui.Height, 2);
        // Offsets run inward from the anchored corner. At 1080 wide, X is (480 - 10 - 100) * 2.25
        // = 832.5.
        AssertRect(new RectF((480 - 10 - 100) * s, 20 * s, 100 * s, 50 * s), host.WidgetRect("TopRight"));
        AssertRect(new RectF(12 * s, (uiHeight - 8 - 60) * s, 120 * s, 60 * s), host.WidgetRect("BottomLeft"));
        // On a stretched axis the offset is an inset at both ends, so the width passed as 0
        // becomes 480 - 2 * 16 = 448 units.
        AssertRect(new RectF(16 * s, (uiHeight - 90) * s, (480 - 32) * s, 90 * s), host.WidgetRect("BottomBar"));
        // Centred across the width: (480 - 300) / 2 = 90 units from the left.
        AssertRect(new RectF(90 * s, 30 * s, 300 * s, 40 * s), host.WidgetRect("Title"));

        var screen = new RectF(0, 0, width, height);
        // Clipping to the screen leaves a rect unchanged only when it lies wholly inside.
        foreach (var w in new Widget[] { topRight, bottomLeft, bottomBar, label })
            Assert.Equal(w.ScreenRect, w.ScreenRect.Intersect(screen));

        // Text is drawn at its size in pixels for this screen, not a scaled bitmap.
        Assert.Equal(MathF.Round(UiTheme.FontSize * s), label.RenderedPixelSize);
        var text = Assert.Single(host.UiCommands(), c => c.Kind == UiCommandKind.Text);
        Assert.Equal("Quillrun", text.Text);
        Assert.Equal(MathF.Round(UiTheme.FontSize * s), text.FontSize);
    }

    [Theory]
    [InlineData(360, 600)]
    [InlineData(480, 800)]
    [InlineData(1080, 1920)]
    public void Small_buttons_grow_to_a_fingers_size_and_text_keeps_to_a_readable_height(int width, int height)
    {
        using var host = new TestHost(width, height);
        var canvas = host.Canvas();
        var button = host.Add<Button>("Tiny", canvas.SceneObject, b => b.Place(UiAnchor.TopLeft, 30, 30, 100, 100));
        var badge = host.Add<Label>("Badge", canvas.SceneObject, l =>
        {
            l.Place(UiAnchor.TopLeft, 60, 20, 200, 100);
            l.FontSize = 11f;
            l.Text = "x12";
        });
        var squeezed = host.Add<Label>("Squeezed", canvas.SceneObject, l =>
        {
            l.Place(UiAnchor.TopLeft, 40, 20, 300, 100);
            // Without wrapping the text can only shrink to fit its box, which brings the lower
            // limit on size into play.
            l.Wrap = false;
            l.Text = "far more text than the box holds";
        });
        host.Frame();

        var s = host.Host.Ui.Scale;
        // The least side is 40 real pixels, not units. At 360 wide, 30 * 0.75 = 22.5 grows to 40;
        // at 1080 wide, 67.5 is already enough. Growth is about the centre, which stays at 100 +
        // 15 = 115 units.
        var side = MathF.Max(30 * s, 40f);
        var centre = new Vector2(115 * s, 115 * s);
        AssertRect(new RectF(centre.X - side / 2, centre.Y - side / 2, side, side), button.ScreenRect);
        // Rounded first, then held to at least 12 px: 8.25 gives 12 at 360 wide, while 24.75 gives
        // 25 at 1080 wide.
        Assert.Equal(MathF.Max(MathF.Round(11f * s), 12f), badge.RenderedPixelSize);
        Assert.True(squeezed.RenderedPixelSize >= 12f, $"shrunk to {squeezed.RenderedPixelSize} px");

        // The grown edge takes the pointer as the button's own does.
        host.Click(centre + new Vector2(side / 2 - 1f, 0));
        // The click is counted by the time a frame has run. At 360 wide it landed 19 px from the
        // centre, beyond the 11.25 px the button would reach without growing.
        host.Frame();
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_widget_and_stretch_insets_hold()
    {
        using var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        var panel = host.Add<Panel>("Card", canvas.SceneObject, p => p.Place(UiAnchor.Center, 400, 300));
        host.Add<Sprite>("Inner", panel.SceneObject, s => s.Stretch(left: 10, top: 20, right: 30, bottom: 40));
        host.Add<Button>("Close", panel.SceneObject, b => b.Place(UiAnchor.TopRight, 40, 40, 8, 8));

        // Centred in 480 by 800 at scale 1: (480 - 400) / 2 = 40 and (800 - 300) / 2 = 250. The
        // test calls no Frame first, so the rects must already be current.
        AssertRect(new RectF(40, 250, 400, 300), host.WidgetRect("Card"));
        // The insets come off the parent's size: 400 - 10 - 30 = 360 and 300 - 20 - 40 = 240.
        AssertRect(new RectF(50, 270, 360, 240), host.WidgetRect("Inner"));
        AssertRect(new RectF(40 + 400 - 8 - 40, 258, 40, 40), host.WidgetRect("Close"));
    }

    [Theory]
    [InlineData(1920, 426.67f)]
    [InlineData(1800, 373.33f)]
    public void Local_position_is_measured_from_the_parent_centre_with_y_up(int safeHeight, float expectedY)
    {
        // A container placed the way the layout component places it: y = V/2 − V·f, V the UI height, f the unsafe share.
        using var host = new TestHost(1080, 1920);
        var canvas = host.Canvas();
        var container = host.Add<AnchoredContainer>("Container", canvas.SceneObject);
        var holder = host.Add<Sprite>("Holder", canvas.SceneObject, s => s.SetSize(0, 0));
        host.Frame();
        var v = host.Host.Ui.Height;
        // V is 1920 / 2.25 = 853.33. With 1800 safe pixels, 120 / 1920 of it is 53.33, so y is
        // 426.67 - 53.33 = 373.33 above the centre.
        var y = v / 2 - v * (1920 - safeHeight) / 1920f;
        Assert.Equal(expectedY, y, 1);

        holder.LocalPosition = new Vector2(0, y);
        Assert.Equal(0f, holder.LocalPosition.X, 3);
        Assert.Equal(y, holder.LocalPosition.Y, 3);
        var r = host.WidgetRect("Holder");
        // The holder has no size, so its rect is a bare point, and X is the middle of 1080.
        Assert.Equal(540f, r.X, 2);
        Assert.Equal((1920 - safeHeight) * 1f, r.Y, 1); // the top edge of the safe area

        // One made and placed within the same frame lands in the same spot.
        var late = host.Add<Sprite>("Late", canvas.SceneObject, s => s.SetSize(0, 0));
        // No frame runs between adding and reading, so setting the position must work from a
        // current layout. The rects are then compared exactly, without tolerance.
        late.LocalPosition = new Vector2(0, y);
        Assert.Equal(r, host.WidgetRect("Late"));
        Assert.NotNull(container);
    }

    [Fact]
    public void Anchored_container_pins_to_the_safe_area_above_the_banner()
    {
        using var host = new TestHost(1080, 1920);
        var canvas = host.Canvas();
        var bottom = host.Add<AnchoredContainer>("BottomRow", canvas.SceneObject, c =>
        {
            // The safe area is in screen pixels, while the insets and the pinned size are in UI
            // units, so only the latter are scaled.
            c.SafeArea = new RectF(0, 120, 1080, 1720); // 120 px off the top, 80 px off the bottom
            c.BottomInset = 50;
            c.Pin(UiAnchor.Bottom, 400, 80, 0, 10);
        });
        var top = host.Add<AnchoredContainer>("TopBar", canvas.SceneObject, c =>
        {
            c.SafeArea = new RectF(0, 120, 1080, 1720);
            c.TopInset = 50;
            c.Pin(UiAnchor.TopStretch, 0, 70, 6, 0);
        });
        var button = host.Add<Button>("Go", bottom.SceneObject, b => b.Stretch());

        var s = 1080 / 480f;
        var safeBottom = (120 + 1720) / s; // in units
        // The bottom inset and the pin offset add up. The safe bottom is 1840 / 2.25 = 817.78
        // units; taking off 50 + 10 + 80 and scaling gives 1525 px.
        AssertRect(new RectF(40 * s, (safeBottom - 50 - 10 - 80) * s, 400 * s, 80 * s), host.WidgetRect("BottomRow"));
        AssertRect(host.WidgetRect("BottomRow"), host.WidgetRect("Go"));
        // The 120 is already in pixels and stays unscaled; the 50 unit inset adds 112.5, putting
        // the top at 232.5 px.
        AssertRect(new RectF(6 * s, 120 + 50 * s, 468 * s, 70 * s), host.WidgetRect("TopBar"));
        Assert.False(top.RaycastTarget);
        Assert.NotNull(button);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_an_inactive_parent_hides_its_children()
    {
        using var host = new TestHost(480, 800);
        // Made before the lower canvas, so drawing in order of creation would fail the check
        // below.
        var popups = host.Canvas("Popups", sortOrder: 10);
        var hud = host.Canvas("Hud");
        host.Add<Sprite>("PopupBack", popups.SceneObject, s =>
        {
            s.Place(UiAnchor.Center, 100, 100);
            // Red marks this rect so that it can be found among the draw commands.
            s.Color = Color.Red;
        });
        var hudPanel = host.Add<Panel>("HudPanel", hud.SceneObject, p => p.Place(UiAnchor.Center, 200, 200));
        host.Add<Label>("HudLabel", hudPanel.SceneObject, l => l.Text = "Coins");
        host.Frame();

        var cmds = host.UiCommands();
        var hudText = cmds.FindIndex(c => c.Kind == UiCommandKind.Text && c.Text == "Coins");
        var popupRect = cmds.FindIndex(c => c.Kind == UiCommandKind.Rect && c.Color == Color.Red);
        // FindIndex gives -1 when nothing matches, so testing the text's index also stops a
        // missing label from passing.
        Assert.True(hudText >= 0 && popupRect > hudText, "the higher canvas draws last");
        Assert.Contains("Coins", host.Labels);

        // Only the parent is switched off; the label goes with it, from both the draw commands and
        // the host's list of labels.
        hudPanel.SceneObject.SetActive(false);
        host.Frame();
        Assert.DoesNotContain(host.UiCommands(), c => c.Text == "Coins");
        Assert.DoesNotContain("Coins", host.Labels);
    }

    [Fact]
    public void Resizing_the_window_relays_out_the_ui()
    {
        using var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        host.Add<Button>("Corner", canvas.SceneObject, b => b.Place(UiAnchor.BottomRight, 100, 50));
        host.Frame();
        AssertRect(new RectF(380, 750, 100, 50), host.WidgetRect("Corner"));

        // The scale goes from 1 to 2, so the 100 by 50 button becomes 200 by 100 and its left edge
        // is 960 - 200 = 760.
        host.Backend.ScreenWidth = 960;
        host.Backend.ScreenHeight = 1600;
        host.Frame();
        AssertRect(new RectF(760, 1500, 200, 100), host.WidgetRect("Corner"));

        // Wider than a phone: scaled by the height (1200 / 800), the corner still in the corner.
        host.Backend.ScreenWidth = 960;
        host.Backend.ScreenHeight = 1200;
        host.Frame();
        // The smaller of 960 / 480 = 2 and 1200 / 800 = 1.5 wins, which gives a 150 by 75 button
        // at 960 - 150 and 1200 - 75.
        AssertRect(new RectF(810, 1125, 150, 75), host.WidgetRect("Corner"));
    }

    /// <summary>
    /// The scale is the smaller of width / 480 and height / 800, after raising the width to at
    /// least 360 and the height to at least 600, each on its own. So 1000 by 500 is laid out as
    /// 1000 by 600: scale 0.75, and 1000 / 0.75 = 1333.33 units across.
    /// </summary>
    [Theory]
    [InlineData(480, 800, 1f, 480f, 800f)]
    [InlineData(540, 960, 1.125f, 480f, 853.33f)]
    [InlineData(360, 600, 0.75f, 480f, 800f)]
    [InlineData(1280, 720, 0.9f, 1422.22f, 800f)]
    [InlineData(3840, 2160, 2.7f, 1422.22f, 800f)]
    [InlineData(800, 600, 0.75f, 1066.67f, 800f)]
    // Made smaller than the smallest window (no window manager stopped it): laid out at the smallest.
    [InlineData(300, 500, 0.75f, 480f, 800f)]
    [InlineData(1000, 500, 0.75f, 1333.33f, 800f)]
    public void Portrait_keeps_480_units_across_landscape_keeps_800_units_of_height_and_smaller_windows_lay_out_at_the_smallest(int width, int height, float scale, float unitsWide, float unitsHigh)
    {
        using var host = new TestHost(width, height);
        host.Frame();
        Assert.Equal(scale, host.Host.Ui.Scale, 3);
        Assert.Equal(unitsWide, host.Host.Ui.Width, 1);
        Assert.Equal(unitsHigh, host.Host.Ui.Height, 1);
    }

    /// <summary>
    /// Compares in pixels with a tolerance of 0.05 on each part, because scaled positions carry
    /// float rounding.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.05f && MathF.Abs(expected.Y - actual.Y) < 0.05f &&
                    MathF.Abs(expected.Width - actual.Width) < 0.05f && MathF.Abs(expected.Height - actual.Height) < 0.05f,
            $"expected {expected}, was {actual}");
    }
}

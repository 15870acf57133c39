/*
 * Checks the stock widgets by what they draw and report: colours, text wrapping, sprite, progress
 * and fill geometry, joystick direction and pointer blocking. Most tests add widgets to a canvas
 * on a headless host, run a frame so layout and drawing happen, then inspect the widget or the
 * draw commands from UiCommands. A property changed later shows in those results only after
 * another Frame. Screen y grows downwards here, while the joystick reports y upwards.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Engine.Tests;

public class UiWidgetTests
{
    [Fact]
    public void Default_colours_keep_text_at_least_four_and_a_half_to_one()
    {
        var button = new Button();
        var label = new Label();
        var panel = new Panel();
        // The colours are read from freshly built widgets and the theme rather than repeated here,
        // so changing a default puts the new colour under test. The first item names the pair in
        // the failure message.
        var pairs = new (string What, Color Text, Color Background)[]
        {
            ("button caption, normal", button.TextColor, button.NormalColor),
            ("button caption, hover", button.TextColor, button.HoverColor),
            ("button caption, pressed", button.TextColor, button.PressedColor),
            ("button caption, disabled", button.DisabledTextColor, button.DisabledColor),
            ("label on a panel", label.Color, panel.Color),
            ("muted label on a panel", UiTheme.TextMuted, panel.Color),
            ("list row, normal", UiTheme.Text, UiTheme.RowNormal),
            ("list row, hover", UiTheme.Text, UiTheme.RowHover),
            ("list row, pressed", UiTheme.Text, UiTheme.RowPressed),
            ("light text on the dimmer over white", Color.White, UiTheme.Dimmer),
        };
        foreach (var (what, text, background) in pairs)
        {
            var ratio = UiTheme.Contrast(text, background);
            Assert.True(ratio >= UiTheme.MinimumContrast, $"{what}: {ratio:0.00}:1");
        }
        Assert.Equal(UiTheme.Text, UiTheme.ReadableTextOn(Color.White));
        Assert.Equal(Color.White, UiTheme.ReadableTextOn(UiTheme.ButtonPressed));
        Assert.True(UiTheme.Contrast(Color.FromHex("#9E9E9E"), Color.White) < UiTheme.MinimumContrast, "the helper must be able to fail");
    }

    [Fact]
    public void Labels_wrap_shrink_and_measure_only_when_something_changed()
    {
        using var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        var wrap = host.Add<Label>("Info", canvas.SceneObject, l =>
        {
            l.Place(UiAnchor.Center, 200, 200);
            l.Text = "A small friendly creature that loves the sun and naps in the park";
        });
        var shrink = host.Add<Label>("Name", canvas.SceneObject, l =>
        {
            l.Place(UiAnchor.Top, 100, 30);
            l.Wrap = false;
            l.Text = "A very long name for a tiny label";
        });
        host.Frame();

        Assert.True(wrap.Lines.Count > 1);
        var m = host.Backend.Text;
        // The label is 200 wide, and the half pixel on top is tolerance for rounding in the
        // measured widths.
        Assert.All(wrap.Lines, line => Assert.True(m.Measure(line, wrap.RenderedPixelSize).X <= 200.5f, line));
        // Joining the lines with single spaces must give the text back. This shows that wrapping
        // breaks only at spaces and neither loses nor repeats a word.
        Assert.Equal(wrap.Text, string.Join(" ", wrap.Lines));
        Assert.True(shrink.RenderedPixelSize < 22f && shrink.RenderedPixelSize >= shrink.MinFontSize);

        // MeasureRuns counts the measuring passes. Five idle frames must leave it as it was, and a
        // new text must add exactly one at the next frame, so measuring in each frame or twice per
        // change fails here.
        var runs = wrap.MeasureRuns;
        host.StepFrames(5);
        Assert.Equal(runs, wrap.MeasureRuns);
        wrap.Text = "Short";
        host.Frame();
        Assert.Equal(runs + 1, wrap.MeasureRuns);
        Assert.Equal(new[] { "Short" }, wrap.Lines);
        Assert.Equal("Short", host.LabelText("Info"));
    }

    [Fact]
    public void Building_the_ui_again_allocates_nothing_once_laid_out()
    {
        using var host = new TestHost(540, 960);
        var canvas = host.Canvas();
        for (var p = 0; p < 3; p++)
        {
            var panel = host.Add<Panel>($"Panel{p}", canvas.SceneObject, x => x.Place(UiAnchor.Top, 400, 200, 0, 10 + p * 220));
            for (var i = 0; i < 10; i++)
                host.Add<Label>($"L{p}_{i}", panel.SceneObject, l =>
                {
                    // Two columns 190 apart and five rows 36 apart. The last label, i = 9, lands
                    // at x 200 and y 154 and ends at 380 by 174, inside the 400 by 200 panel.
                    l.Place(UiAnchor.TopLeft, 180, 20, 10 + (i % 2) * 190, 10 + (i / 2) * 36);
                    l.Text = $"Label {p}.{i}";
                });
            host.Add<Button>($"B{p}", panel.SceneObject, b => b.Text = "OK");
        }
        var list = new UiDrawList();
        host.Frame();
        // The first build is a warm-up that lets the list grow to the size it needs. Clearing and
        // refilling the same list then measures only what a repeated build costs.
        host.Host.Ui.BuildDrawList(list);
        list.Clear();
        // This counter covers the current thread alone, so tests running in parallel on other
        // threads do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Host.Ui.BuildDrawList(list);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Three panels of ten labels give 30. The prefix leaves out the "OK" captions of the
        // buttons, and the query runs after the counter was read, so its own allocations do not
        // count.
        Assert.Equal(30, list.Commands.Count(c => c.Kind == UiCommandKind.Text && c.Text!.StartsWith("Label", StringComparison.Ordinal)));
    }

    [Fact]
    public void Sprites_come_from_the_atlas_and_fall_back_to_a_rounded_rect()
    {
        using var host = new TestHost(480, 800);
        var tex = new Texture("creatures", 256, 128);
        var atlas = new SpriteAtlas();
        // The sprite is the upper half of the texture's right side, 128 by 64, so both an offset
        // and a 2:1 shape must survive the trip to the draw command.
        atlas.Add("Animals3", tex, new RectF(128, 0, 128, 64));
        host.Host.Ui.AddAtlas(atlas);
        var canvas = host.Canvas();
        host.Add<Sprite>("Pic", canvas.SceneObject, s =>
        {
            s.Place(UiAnchor.TopLeft, 100, 100);
            s.SpriteName = "Animals3";
            s.PreserveAspect = true;
        });
        host.Add<Sprite>("Missing", canvas.SceneObject, s =>
        {
            s.Place(UiAnchor.BottomLeft, 50, 50);
            s.SpriteName = "NoSuchSprite";
            s.Color = Color.Green;
        });
        host.Frame();

        var image = Assert.Single(host.UiCommands(), c => c.Kind == UiCommandKind.Image);
        Assert.Same(tex, image.Texture);
        Assert.Equal(new RectF(128, 0, 128, 64), image.Source);
        // The full width of 100 gives a height of 50, and the 50 left over is split into 25 above
        // and 25 below.
        Assert.Equal(new RectF(0, 25, 100, 50), image.Rect); // 2:1 fitted into a square
        // The unknown sprite name still draws, as a rectangle in the widget's own colour. Green is
        // set on that widget so its command can be told apart.
        var plain = Assert.Single(host.UiCommands(), c => c.Kind == UiCommandKind.Rect && c.Color == Color.Green);
        Assert.True(plain.Radius > 0);
        // The region would end at x = 300 on a texture 256 wide, so the atlas must refuse it when
        // it is added.
        Assert.Throws<ArgumentException>(() => atlas.Add("Outside", tex, new RectF(200, 0, 100, 10)));
    }

    [Fact]
    public void Progress_bar_clamps_its_value_and_fills_its_share_of_the_track()
    {
        using var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        var bar = host.Add<ProgressBar>("Loading", canvas.SceneObject, b =>
        {
            b.Place(UiAnchor.Center, 306, 26);
            b.Inset = 3;
        });
        // The track is 306 less an inset of 3 on both sides, which is 300. So 0.5 fills 150, 2 is
        // clamped to the full 300, and -1 and NaN both give 0.
        foreach (var (value, width) in new[] { (0.5f, 150f), (-1f, 0f), (2f, 300f), (float.NaN, 0f) })
        {
            bar.Value = value;
            host.Frame();
            Assert.Equal(width, bar.FillRect.Width, 2);
            var fills = host.UiCommands().Count(c => c.Kind == UiCommandKind.Rect && c.Color == UiTheme.ProgressFill);
            // An empty bar must emit no fill command at all, not one of zero width.
            Assert.Equal(width > 0 ? 1 : 0, fills);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Radial_fill_draws_the_swept_share_of_the_rectangle_as_triangles(float amount, float share)
    {
        using var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        var timer = host.Add<FilledImage>("Timer", canvas.SceneObject, f =>
        {
            f.Place(UiAnchor.Center, 120, 80);
            f.Method = FillMethod.Radial360;
            f.FillAmount = amount;
        });
        host.Frame();

        var tris = host.UiCommands().Where(c => c.Kind == UiCommandKind.Triangles).ToList();
        // With nothing swept there must be no triangle command, so the geometry checks below have
        // nothing to look at.
        if (amount == 0f)
        {
            Assert.Empty(tris);
            return;
        }
        var cmd = Assert.Single(tris);
        var (area, ccw) = UiFixture.TriangleArea(cmd.Points!);
        // The whole rectangle is 9600 square pixels, so an amount of 0.25 must cover 2400. Area
        // alone could hide triangles that stray outside, which is why the points are also checked
        // against the rectangle.
        Assert.Equal(120 * 80 * share, area, 1);
        Assert.True(ccw);
        var r = timer.ScreenRect.Inflate(0.01f);
        Assert.All(cmd.Points!, p => Assert.True(r.Contains(p), $"{p} outside {r}"));
        if (amount == 0.25f)
        {
            // Twelve o'clock clockwise to three o'clock, through the top-right corner.
            var c = timer.ScreenRect.Center;
            Assert.Contains(cmd.Points!, p => Vector2.Distance(p, new Vector2(c.X, timer.ScreenRect.Y)) < 0.01f);
            Assert.Contains(cmd.Points!, p => Vector2.Distance(p, new Vector2(timer.ScreenRect.Right, timer.ScreenRect.Y)) < 0.01f);
            Assert.Contains(cmd.Points!, p => Vector2.Distance(p, new Vector2(timer.ScreenRect.Right, c.Y)) < 0.01f);
            // Because y grows downwards, the top-right quarter is x at or right of the centre and
            // y at or above it, meaning smaller.
            Assert.All(cmd.Points!, p => Assert.True(p.X >= c.X - 0.01f && p.Y <= c.Y + 0.01f));
        }
    }

    [Fact]
    public void Horizontal_fill_crops_from_the_left()
    {
        using var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        var bar = host.Add<FilledImage>("Bar", canvas.SceneObject, f =>
        {
            f.Place(UiAnchor.TopLeft, 200, 20);
            f.FillAmount = 0.3f;
        });
        host.Frame();
        // The fill method is left at its default, which draws one plain rectangle instead of
        // triangles. A share of 0.3 of 200 gives a width of 60, starting at the left edge.
        var fill = Assert.Single(host.UiCommands(), c => c.Kind == UiCommandKind.Rect);
        UiLayoutTests.AssertRect(new RectF(0, 0, 60, 20), fill.Rect);
        Assert.Equal(bar.Color, fill.Color);
    }

    [Fact]
    public void Joystick_reports_a_clamped_direction_while_held_and_zero_after()
    {
        using var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        var stick = host.Add<Joystick>("Stick", canvas.SceneObject, j => j.Place(UiAnchor.BottomLeft, 200, 200, 20, 20));
        host.Frame();
        var c = host.WidgetRect("Stick").Centre();
        // The knob's centre can travel half the stick's width less the knob's own half, so the
        // knob stays inside. With a KnobScale of 0.4, for example, that would be 60 pixels.
        // Pressing at half the travel must read 0.5.
        var travel = 100f * (1f - stick.KnobScale);

        host.Press(c + new Vector2(travel / 2, 0));
        host.Frame();
        Assert.Equal(0.5f, stick.Direction.X, 3);
        Assert.Equal(0f, stick.Direction.Y, 3);
        Assert.True(stick.IsHeld);

        host.MoveMouse(c + new Vector2(0, -500)); // far above, outside the stick: still held, clamped, y up
        host.Frame();
        Assert.Equal(0f, stick.Direction.X, 3);
        Assert.Equal(1f, stick.Direction.Y, 3);

        host.MoveMouse(c + new Vector2(300, 300));
        host.Frame();
        // Pulled down and right past the limit, the direction keeps its angle and is cut to length
        // 1, so neither axis reaches 1 by itself. Y is negative because down on the screen is
        // negative for the stick.
        Assert.Equal(1f, stick.Direction.Length(), 3);
        Assert.True(stick.Direction.X > 0 && stick.Direction.Y < 0);

        host.Release();
        host.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void A_disabled_joystick_is_hidden_zeroed_and_lets_taps_through()
    {
        using var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        var stick = host.Add<Joystick>("Stick", canvas.SceneObject, j => j.Place(UiAnchor.Center, 200, 200));
        host.Frame();
        var c = host.WidgetRect("Stick").Centre();
        host.Press(c + new Vector2(40, 0));
        host.Frame();
        Assert.True(stick.Direction.X > 0);

        // The stick is switched off while still pressed. The direction must drop to zero without
        // waiting for the release, and the pointer, which has not moved, must no longer count as
        // over the UI.
        stick.Enabled = false;
        host.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(host.IsPointerOverUi);
        Assert.Empty(host.UiCommands());
        // The old press ends while the stick is off, so the press after re-enabling is a new one.
        // It lands left of the centre to prove that the direction is fresh and not left over from
        // before.
        host.Release();
        host.Frame();

        stick.Enabled = true;
        host.Press(c - new Vector2(40, 0));
        host.Frame();
        Assert.True(stick.Direction.X < 0);
    }

    [Fact]
    public void Labels_do_not_stop_the_pointer_but_sprites_do()
    {
        using var host = new TestHost(480, 800);
        var canvas = host.Canvas();
        host.Add<Label>("Caption", canvas.SceneObject, l =>
        {
            l.Place(UiAnchor.TopLeft, 200, 50);
            l.Text = "Hello";
        });
        host.Add<Sprite>("Icon", canvas.SceneObject, s => s.Place(UiAnchor.TopRight, 50, 50));
        host.Frame();
        Assert.False(host.Host.Ui.IsPointerOverWidget(host.WidgetRect("Caption").Centre()));
        Assert.True(host.Host.Ui.IsPointerOverWidget(host.WidgetRect("Icon").Centre()));
        // This is the middle of the 480 by 800 screen, where no widget lies, so the canvas by
        // itself must not stop the pointer.
        Assert.False(host.Host.Ui.IsPointerOverWidget(new Vector2(240, 400)));
    }
}

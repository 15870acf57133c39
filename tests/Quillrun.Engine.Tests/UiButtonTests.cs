/*
 * Checks how a button reacts to the pointer: when it clicks, what it looks like in each state, and
 * what can stand in its way. The nested Scene builds a host with one centred button, counts clicks
 * and click sounds, and is disposed by each test. Press, MoveMouse and Release set up input that
 * the UI handles in the next Frame call, so tests run a frame before reading state. Looks are read
 * from the draw commands of the last frame.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Scenes;
using Quillrun.Engine.Ui;

namespace Quillrun.Engine.Tests;

public class UiButtonTests
{
    private sealed class Scene : IDisposable
    {
        public readonly TestHost Host = new(540, 960);
        public readonly Button Button;
        public int Clicks;
        public int Sounds;

        public Scene()
        {
            var canvas = Host.Canvas("Hud");
            Button = Host.Add<Button>("Play", canvas.SceneObject, b =>
            {
                b.Place(UiAnchor.Center, 200, 60);
                b.Text = "Play";
            });
            // Added before any listener of a test, so this counter comes first in the list.
            Button.OnClick.AddListener(() => Clicks++);
            Host.Host.Ui.ClickSound = () => Sounds++;
            // Runs one frame up front, because draw commands are read from the last frame and a
            // test may ask for them straight away.
            Host.Frame();
        }

        /// <summary>
        /// Worked out from the current rectangle on each read, so it follows the button if its
        /// layout changes.
        /// </summary>
        public Vector2 Centre => Host.WidgetRect("Play").Centre();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_click_fires_on_release_over_the_button_with_its_sound()
    {
        using var s = new Scene();
        s.Host.Press(s.Centre);
        s.Host.Frame();
        Assert.Equal(0, s.Clicks); // not on the press
        Assert.Equal(ButtonState.Pressed, s.Button.State);
        s.Host.Release();
        s.Host.Frame();
        Assert.Equal(1, s.Clicks);
        Assert.Equal(1, s.Sounds);
        Assert.Equal(1, s.Button.ClickCount);

        // ClickWidget does the whole press and release including the frames, so the count can be
        // checked right after it.
        s.Host.ClickWidget("Play");
        Assert.Equal(2, s.Clicks);
    }

    [Theory]
    [InlineData(false)] // released outside
    [InlineData(true)] // dragged out, then back in before the release
    public void A_press_dragged_off_the_button_never_clicks(bool comeBack)
    {
        using var s = new Scene();
        // 200 below the centre is well clear of a button 60 high.
        var outside = s.Centre + new Vector2(0, 200);
        s.Host.Press(s.Centre);
        s.Host.Frame();
        s.Host.MoveMouse(outside);
        s.Host.Frame();
        // The button drops its pressed look as soon as the pointer leaves, though the mouse is
        // still held down.
        Assert.Equal(ButtonState.Normal, s.Button.State);
        if (comeBack)
        {
            // Coming back does not revive the press: once dragged off, the button needs a new
            // press to click.
            s.Host.MoveMouse(s.Centre);
            s.Host.Frame();
        }
        s.Host.Release();
        s.Host.Frame();
        Assert.Equal(0, s.Clicks);
        Assert.Equal(0, s.Sounds);
    }

    [Fact]
    public void A_press_that_starts_elsewhere_and_ends_on_the_button_does_not_click()
    {
        using var s = new Scene();
        // The corner is empty, so this press belongs to no widget and the later release over the
        // button has nothing to finish.
        s.Host.Press(new Vector2(5, 5));
        s.Host.Frame();
        s.Host.MoveMouse(s.Centre);
        s.Host.Frame();
        s.Host.Release();
        s.Host.Frame();
        Assert.Equal(0, s.Clicks);
    }

    [Fact]
    public void A_panel_above_the_button_takes_the_click()
    {
        using var s = new Scene();
        // Sort order 5 puts this canvas above the button's, which has the default 0.
        var popups = s.Host.Canvas("Popups", sortOrder: 5);
        var panel = s.Host.Add<Panel>("Shop", popups.SceneObject, p => p.Place(UiAnchor.Center, 400, 400));
        s.Host.Frame();

        // The click goes to the button's position on screen and not straight to the widget, so the
        // 400 x 400 panel over it receives it.
        s.Host.ClickWidget("Play");
        Assert.Equal(0, s.Clicks);
        Assert.True(s.Host.IsPointerOverUi);
        Assert.Same(panel, s.Host.Host.Ui.HoveredWidget);

        panel.SceneObject.SetActive(false);
        // A frame has to pass before the click, so the UI sees that the panel is gone.
        s.Host.Frame();
        s.Host.ClickWidget("Play");
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void A_modal_panel_blocks_the_whole_screen_and_dims_it()
    {
        using var s = new Scene();
        var popups = s.Host.Canvas("Popups", sortOrder: 5);
        s.Host.Add<Panel>("Notice", popups.SceneObject, p =>
        {
            p.Place(UiAnchor.Top, 300, 100, 0, 10); // nowhere near the button
            p.Modal = true;
        });
        s.Host.Frame();
        s.Host.ClickWidget("Play");
        Assert.Equal(0, s.Clicks);
        // The dimmer is a rectangle over the full 540 x 960 screen, although the panel itself is
        // just 300 x 100.
        Assert.Contains(s.Host.UiCommands(), c => c.Kind == UiCommandKind.Rect && c.Rect == new RectF(0, 0, 540, 960) && c.Color == UiTheme.Dimmer);
    }

    [Fact]
    public void Hover_and_pressed_looks_follow_the_pointer()
    {
        using var s = new Scene();
        // Takes the last rounded rectangle, the one drawn on top. It reads the latest frame, so a
        // Frame call must follow a change of state, and it throws if no such rectangle was drawn.
        Color BodyColour() => s.Host.UiCommands().Where(c => c.Kind == UiCommandKind.Rect && c.Radius > 0).Select(c => c.Color).Last();

        Assert.Equal(ButtonState.Normal, s.Button.State);
        Assert.Equal(UiTheme.ButtonNormal, BodyColour());
        s.Host.MoveMouse(s.Centre);
        s.Host.Frame();
        Assert.Equal(ButtonState.Hover, s.Button.State);
        Assert.Equal(UiTheme.ButtonHover, BodyColour());
        Assert.True(s.Host.IsPointerOverUi);
        s.Host.Press(s.Centre);
        s.Host.Frame();
        Assert.Equal(ButtonState.Pressed, s.Button.State);
        Assert.Equal(UiTheme.ButtonPressed, BodyColour());
        s.Host.Release();
        s.Host.MoveMouse(new Vector2(5, 5));
        s.Host.Frame();
        Assert.Equal(ButtonState.Normal, s.Button.State);
        Assert.False(s.Host.IsPointerOverUi);
    }

    [Fact]
    public void A_disabled_button_shows_its_look_blocks_the_pointer_and_never_clicks()
    {
        using var s = new Scene();
        s.Button.Interactable = false;
        s.Host.ClickWidget("Play");
        Assert.Equal(0, s.Clicks);
        Assert.Equal(0, s.Sounds);
        Assert.Equal(ButtonState.Disabled, s.Button.State);
        // A disabled button still counts as UI under the pointer, so the click does not fall
        // through to what lies behind it.
        Assert.True(s.Host.IsPointerOverUi);
        var cmds = s.Host.UiCommands();
        Assert.Contains(cmds, c => c.Kind == UiCommandKind.Rect && c.Color == UiTheme.ButtonDisabled);
        Assert.Contains(cmds, c => c.Kind == UiCommandKind.Text && c.Text == "Play" && c.Color == UiTheme.TextDisabled);

        s.Button.Interactable = true;
        s.Host.ClickWidget("Play");
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void A_button_hidden_while_pressed_lets_go_without_a_click()
    {
        using var s = new Scene();
        s.Host.Press(s.Centre);
        s.Host.Frame();
        // Hidden for one full frame while held, which is when the UI lets go of it. It is shown
        // again before the release, so a press that survived would click here.
        s.Button.SceneObject.SetActive(false);
        s.Host.Frame();
        s.Button.SceneObject.SetActive(true);
        s.Host.Release();
        s.Host.Frame();
        Assert.Equal(0, s.Clicks);
        Assert.Null(s.Host.Host.Ui.PressedWidget);
        Assert.Empty(s.Host.Log.Errors());
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var s = new Scene();
        s.Button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var after = 0;
        // Added after the throwing listener, so it runs only if the exception is caught for that
        // listener alone.
        s.Button.OnClick.AddListener(() => after++);
        s.Host.ClickWidget("Play");
        Assert.Equal(1, s.Clicks);
        Assert.Equal(1, after);
        Assert.Contains(s.Host.Log.Errors(), e => e.Contains("boom"));
    }

    [Fact]
    public void Sprite_looks_are_used_per_state_from_the_atlas()
    {
        using var s = new Scene();
        var tex = new Texture("ui", 64, 32);
        var atlas = new SpriteAtlas("ui");
        // The atlas splits the 64 x 32 texture into a left and a right half, so the source
        // rectangle tells which sprite was drawn.
        atlas.Add("btn", tex, new RectF(0, 0, 32, 32));
        atlas.Add("btn_hover", tex, new RectF(32, 0, 32, 32));
        s.Host.Host.Ui.AddAtlas(atlas);
        s.Button.NormalSprite = "btn";
        s.Button.HoverSprite = "btn_hover";
        s.Host.Frame();
        // Single also fails if two images are drawn, for example the normal and the hover sprite
        // on top of each other.
        Assert.Equal(new RectF(0, 0, 32, 32), s.Host.UiCommands().Single(c => c.Kind == UiCommandKind.Image).Source);
        s.Host.MoveMouse(s.Centre);
        s.Host.Frame();
        Assert.Equal(new RectF(32, 0, 32, 32), s.Host.UiCommands().Single(c => c.Kind == UiCommandKind.Image).Source);
        // No pressed sprite: the normal one, shaded darker.
        s.Host.Press(s.Centre);
        s.Host.Frame();
        var pressed = s.Host.UiCommands().Single(c => c.Kind == UiCommandKind.Image);
        Assert.Equal(new RectF(0, 0, 32, 32), pressed.Source);
        // The source stays the normal sprite, so the darker look has to come from a tint below
        // full white.
        Assert.True(pressed.Color.R < 1f);
    }
}

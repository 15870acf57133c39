/*
 * Checks a focused text field end to end: what typing, editing keys, pasting and clicks do to its
 * text and caret, and when the game's own input may see the keyboard. Each test builds a Scene,
 * which hands over a field that already has focus, then drives it through the headless host. Raw
 * key changes need a Frame call before their effect can be asserted. The tests read the field's
 * own state, the host's input and the UI's focused input, and disposing the Scene disposes the
 * host.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Ui;
using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Tests;

public class UiTextInputTests
{
    private sealed class Scene : IDisposable
    {
        public readonly TestHost Host = new(540, 960);
        public readonly TextInput Field;
        public readonly Button Other;
        public int Submits;

        public Scene(int maxLength = 16)
        {
            var canvas = Host.Canvas("Hud");
            Field = Host.Add<TextInput>("Name", canvas.SceneObject, f =>
            {
                f.Place(UiAnchor.Center, 300, 56);
                f.MaxLength = maxLength;
            });
            Other = Host.Add<Button>("Elsewhere", canvas.SceneObject, b => b.Place(UiAnchor.Bottom, 200, 60, 0, 40));
            Field.OnSubmit.AddListener(() => Submits++);
            // The widgets get one frame before the click, because the click is aimed at the field
            // by name and needs its laid-out place. The click then gives the field the focus the
            // tests start from.
            Host.Frame();
            Host.ClickWidget("Name");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Typing_and_the_editing_keys_change_the_text_at_the_caret()
    {
        using var s = new Scene();
        Assert.True(s.Field.IsFocused);
        // Trace: "Robn" with the caret moved left of the n takes the i and gives "Robin". Home and
        // Delete leave "obin", J makes "Jobin", and End with two Backspaces leaves "Job" with the
        // caret at 3.
        s.Host.Type("Robn");
        s.Host.TapKey(Key.Left);
        s.Host.Type("i");
        Assert.Equal("Robin", s.Field.Text);
        s.Host.TapKey(Key.Home);
        s.Host.TapKey(Key.Delete);
        s.Host.Type("J");
        s.Host.TapKey(Key.End);
        s.Host.TapKey(Key.Backspace);
        s.Host.TapKey(Key.Backspace);
        Assert.Equal(3, s.Field.CaretIndex);
        Assert.Equal("Job", s.Field.Text);
        s.Host.TapKey(Key.Enter);
        Assert.Equal(1, s.Submits);
    }

    [Fact]
    public void Held_keys_repeat_and_the_game_does_not_see_keys_while_the_field_has_them()
    {
        using var s = new Scene();
        s.Host.Type("abc");
        s.Host.KeyDown(Key.Backspace);
        s.Host.Frame();
        // A repeat is fed in by hand as pending input. The first press takes "abc" to "ab" and the
        // repeat takes it to "a", with no key-up between them.
        s.Host.Pending.KeysRepeated.Add(Key.Backspace);
        s.Host.Frame();
        Assert.Equal("a", s.Field.Text);
        s.Host.KeyUp(Key.Backspace);
        s.Host.KeyDown(Key.W);
        s.Host.Frame();
        Assert.False(s.Host.Host.Input.GetKey(Key.W));
        Assert.False(s.Host.Host.Input.AnyKey);
        s.Host.KeyUp(Key.W);

        // A click elsewhere lets the keyboard go: the game reads keys again.
        s.Host.ClickWidget("Elsewhere");
        Assert.False(s.Field.IsFocused);
        s.Host.KeyDown(Key.W);
        s.Host.Frame();
        Assert.True(s.Host.Host.Input.GetKey(Key.W));
        s.Host.KeyUp(Key.W);
        s.Host.Type("zz");
        Assert.Equal("a", s.Field.Text);
    }

    [Fact]
    public void Escape_lets_go_without_reaching_the_game_in_the_same_frame()
    {
        using var s = new Scene();
        var seen = false;
        var hook = s.Host.NewObject("Hook").AddComponent<UpdateHook>();
        // The hook samples the key during the frame's updates, and |= keeps a single sighting, so
        // a brief leak of Escape to the game is not missed.
        hook.OnEachUpdate = h => seen |= h.Host.Input.GetKeyDown(Key.Escape);
        s.Host.KeyDown(Key.Escape);
        s.Host.Frame();
        Assert.False(s.Field.IsFocused);
        Assert.False(seen);
        s.Host.KeyUp(Key.Escape);
        s.Host.Frame();
    }

    [Theory]
    [InlineData("Ash\nKetch", "Ash Ketch")] // line breaks become spaces
    [InlineData("N\u0001ame\u200B", "Name")] // control and undrawable characters are dropped
    [InlineData("Zoë ♥", "Zoë ♥")]
    [InlineData("日本 Kai", " Kai")] // characters the font cannot draw
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")] // 16 at most
    public void Pasting_takes_only_what_the_font_draws_up_to_the_limit(string clip, string expected)
    {
        using var s = new Scene();
        s.Host.Host.Device.Clipboard = new MemoryClipboard();
        s.Host.Host.Device.Clipboard.SetText(clip);
        s.Host.Chord(Key.LeftControl, Key.V);
        Assert.Equal(expected, s.Field.Text);
        // What Ctrl types alongside (a 'v' on some keyboards) is not text.
        s.Host.KeyDown(Key.LeftControl);
        s.Host.Type("v");
        s.Host.KeyUp(Key.LeftControl);
        Assert.Equal(expected, s.Field.Text);
    }

    [Fact]
    public void The_limit_counts_text_elements_not_code_units()
    {
        using var s = new Scene(maxLength: 3);
        // e with a combining acute is one element; this field takes any printable code point.
        s.Field.Accepts = c => c >= 0x20;
        // Four elements are typed as eight code units. The limit of three keeps three elements,
        // which is six chars in Text.
        s.Host.Type("e\u0301e\u0301e\u0301e\u0301");
        Assert.Equal(3, s.Field.Length);
        Assert.Equal(6, s.Field.Text.Length);
        // Backspace removes the letter and its accent together, leaving two elements. That makes
        // room for one more, so of "xy" only the x goes in.
        s.Host.TapKey(Key.Backspace);
        Assert.Equal("e\u0301e\u0301", s.Field.Text);
        s.Host.Type("xy");
        Assert.Equal("e\u0301e\u0301x", s.Field.Text);
    }

    [Fact]
    public void Shift_insert_pastes_at_the_caret_and_a_hidden_field_gives_the_keyboard_back()
    {
        using var s = new Scene();
        s.Host.Type("Kay");
        s.Host.TapKey(Key.Home);
        s.Host.Host.Device.Clipboard.SetText("Mc");
        s.Host.Chord(Key.LeftShift, Key.Insert);
        Assert.Equal("McKay", s.Field.Text);
        // Hiding the field while it has focus must release the keyboard by the end of the next
        // frame, or the game would stay deaf to keys.
        s.Field.SceneObject.SetActive(false);
        s.Host.Frame();
        Assert.Null(s.Host.Host.Ui.FocusedInput);
        s.Host.KeyDown(Key.A);
        s.Host.Frame();
        Assert.True(s.Host.Host.Input.GetKey(Key.A));
    }

    [Fact]
    public void A_click_puts_the_caret_nearest_the_point()
    {
        using var s = new Scene();
        // Eight characters give caret positions 0 to 8. A click just inside the left edge gives 0,
        // and one just inside the right edge gives 8, after the last character.
        s.Host.Type("WWWWWWWW");
        var r = s.Host.WidgetRect("Name");
        s.Host.Click(new Vector2(r.X + 2, r.Centre().Y));
        Assert.Equal(0, s.Field.CaretIndex);
        s.Host.Click(new Vector2(r.X + r.Width - 2, r.Centre().Y));
        Assert.Equal(8, s.Field.CaretIndex);
    }
}

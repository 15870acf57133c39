using System.Globalization;
using System.Numerics;
using System.Text;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Ui;

/// <summary>
/// A one-line text field. A click puts the keyboard in it (and the caret where it was clicked); a click
/// elsewhere takes the keyboard away again. While it has the keyboard the game reads every key as not
/// held. It takes typed characters at the caret, the editing keys (left, right, home, end, backspace,
/// delete), Ctrl+V or Shift+Insert to paste from the clipboard, Enter to submit and Escape to let go.
/// Only characters the font draws are taken, at most <see cref="MaxLength"/> text elements (what a reader
/// counts as one character); line breaks and tabs in pasted text become spaces.
/// </summary>
public sealed class TextInput : Widget, IPointerHandler
{
    private const float CaretBlinkSeconds = 1.06f;

    private string _text = "";
    private int _caret;
    private double _blinkFrom;
    private float _scroll;

    public TextInput()
    {
        Size = new Vector2(300f, 56f);
        Color = UiTheme.Text;
    }

    /// <summary>The field's text; setting it keeps only what the field would take and puts the caret at the end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var taken = Filter(value ?? "", MaxLength);
            if (string.Equals(taken, _text, StringComparison.Ordinal))
            {
                _caret = Math.Min(_caret, _text.Length);
                return;
            }
            _text = taken;
            _caret = _text.Length;
            OnChanged.Invoke();
        }
    }

    /// <summary>The most text elements the field holds; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Shown, muted, while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    public float FontSize { get; set; } = UiTheme.FontSize;

    public Color BackgroundColor { get; set; } = Color.White;
    public Color BorderColor { get; set; } = UiTheme.TextMuted;
    public Color FocusColor { get; set; } = UiTheme.ButtonNormal;
    public Color PlaceholderColor { get; set; } = UiTheme.TextMuted;
    public float CornerRadius { get; set; } = 12f;

    /// <summary>Space between the frame and the text, UI units.</summary>
    public float Padding { get; set; } = 14f;

    /// <summary>Which code points the field takes; the font's characters by default.</summary>
    public Func<int, bool> Accepts { get; set; } = FontCharacters.CanDraw;

    /// <summary>Runs after every change of the text.</summary>
    public UiEvent OnChanged { get; } = new();

    /// <summary>Runs when Enter is pressed in the field.</summary>
    public UiEvent OnSubmit { get; } = new();

    /// <summary>The caret, as a count of text elements before it.</summary>
    public int CaretIndex
    {
        get => ElementsIn(_text[.._caret]);
        set => _caret = OffsetOfElement(_text, Math.Clamp(value, 0, Length));
    }

    /// <summary>The text's length in text elements.</summary>
    public int Length => ElementsIn(_text);

    public bool IsFocused => ReferenceEquals(Ui.FocusedInput, this);

    /// <summary>Puts the keyboard in this field.</summary>
    public void Focus() => Ui.Focus(this);

    /// <summary>
    /// Takes <paramref name="text"/> the way the field takes typing or a paste: drawable characters only,
    /// line breaks and tabs as spaces, and as much as the limit leaves room for.
    /// </summary>
    public static string Filter(string text, int maxLength, Func<int, bool>? accepts = null)
    {
        accepts ??= FontCharacters.CanDraw;
        var sb = new StringBuilder(text.Length);
        var count = 0;
        var e = StringInfo.GetTextElementEnumerator(text.Replace("\r\n", "\n", StringComparison.Ordinal));
        while (e.MoveNext())
        {
            if (maxLength > 0 && count >= maxLength)
                break;
            var element = e.GetTextElement();
            if (element is "\n" or "\r" or "\t")
                element = " ";
            if (!AllAccepted(element, accepts))
                continue;
            sb.Append(element);
            count++;
        }
        return sb.ToString();
    }

    // ----- editing -----

    /// <summary>Inserts text at the caret as typing does; returns how many text elements went in.</summary>
    public int Insert(string text)
    {
        var room = MaxLength > 0 ? MaxLength - Length : 0;
        if (MaxLength > 0 && room <= 0)
            return 0;
        var taken = Filter(text, MaxLength > 0 ? room : 0, Accepts);
        if (taken.Length == 0)
            return 0;
        _text = _text.Insert(_caret, taken);
        _caret += taken.Length;
        Changed();
        return ElementsIn(taken);
    }

    /// <summary>Removes the text element before the caret (Backspace).</summary>
    public void DeleteBackward()
    {
        if (_caret == 0)
            return;
        var start = PreviousBoundary(_text, _caret);
        _text = _text.Remove(start, _caret - start);
        _caret = start;
        Changed();
    }

    /// <summary>Removes the text element after the caret (Delete).</summary>
    public void DeleteForward()
    {
        if (_caret >= _text.Length)
            return;
        var end = NextBoundary(_text, _caret);
        _text = _text.Remove(_caret, end - _caret);
        Changed();
    }

    public void MoveCaret(int elements)
    {
        for (; elements < 0 && _caret > 0; elements++)
            _caret = PreviousBoundary(_text, _caret);
        for (; elements > 0 && _caret < _text.Length; elements--)
            _caret = NextBoundary(_text, _caret);
        RestartBlink();
    }

    public void MoveCaretHome()
    {
        _caret = 0;
        RestartBlink();
    }

    public void MoveCaretEnd()
    {
        _caret = _text.Length;
        RestartBlink();
    }

    /// <summary>Inserts the clipboard's text at the caret.</summary>
    public void Paste()
    {
        if (Host.Device.Clipboard.GetText() is { Length: > 0 } text)
            Insert(text);
    }

    /// <summary>This frame's keys and typing; the UI system calls it while the field has the keyboard.</summary>
    internal void HandleKeyboard(Input input)
    {
        var ctrl = input.KeyHeldForText(Key.LeftControl) || input.KeyHeldForText(Key.RightControl);
        var alt = input.KeyHeldForText(Key.LeftAlt) || input.KeyHeldForText(Key.RightAlt);
        var shift = input.KeyHeldForText(Key.LeftShift) || input.KeyHeldForText(Key.RightShift);
        // Control combinations are commands; what the keyboard types with them is not text.
        if (input.TypedText.Length > 0 && !(ctrl && !alt))
            Insert(input.TypedText);
        if (input.KeyPressedForText(Key.Backspace))
            DeleteBackward();
        if (input.KeyPressedForText(Key.Delete))
            DeleteForward();
        if (input.KeyPressedForText(Key.Left))
            MoveCaret(-1);
        if (input.KeyPressedForText(Key.Right))
            MoveCaret(1);
        if (input.KeyPressedForText(Key.Home))
            MoveCaretHome();
        if (input.KeyPressedForText(Key.End))
            MoveCaretEnd();
        if ((ctrl && input.KeyPressedForText(Key.V)) || (shift && input.KeyPressedForText(Key.Insert)))
            Paste();
        if (input.KeyPressedForText(Key.Enter))
            OnSubmit.Invoke();
        if (input.KeyPressedForText(Key.Escape))
            Ui.Focus(null);
    }

    internal void FocusChanged() => RestartBlink();

    // ----- drawing -----

    protected internal override void Draw(UiDrawContext ctx)
    {
        var focused = IsFocused;
        ctx.Rect(ctx.Bounds, BackgroundColor, CornerRadius);
        ctx.Outline(ctx.Bounds, focused ? FocusColor : BorderColor, CornerRadius, focused ? 3f : 2f);
        if (ctx.List is null)
            return;

        var px = MathF.Round(FontSize * ctx.Scale);
        var pad = Padding * ctx.Scale;
        var inner = new RectF(ctx.Bounds.X + pad, ctx.Bounds.Y, MathF.Max(1f, ctx.Bounds.Width - 2 * pad), ctx.Bounds.Height);
        var measurer = Ui.Measurer;
        var lineHeight = measurer.Measure("Ag", px).Y;
        var top = inner.Y + (inner.Height - lineHeight) / 2;

        // Keep the caret in view when the text is wider than the field.
        var caretX = measurer.Measure(_text[.._caret], px).X;
        if (_text.Length == 0)
            caretX = 0f;
        if (caretX - _scroll > inner.Width)
            _scroll = caretX - inner.Width;
        if (caretX - _scroll < 0)
            _scroll = caretX;

        ctx.List.PushClip(inner.Intersect(ctx.Clip));
        if (_text.Length > 0)
            ctx.List.Text(_text, new Vector2(inner.X - _scroll, top), px, ctx.Fade(Color));
        else if (Placeholder.Length > 0 && !focused)
            ctx.List.Text(Placeholder, new Vector2(inner.X, top), px, ctx.Fade(PlaceholderColor));
        if (focused && CaretShown())
        {
            var w = MathF.Max(2f, MathF.Round(2f * ctx.Scale / 2f) * 1f);
            ctx.List.Rect(new RectF(MathF.Round(inner.X + caretX - _scroll), top, w, lineHeight), ctx.Fade(Color));
        }
        ctx.List.PopClip();
    }

    /// <summary>The caret's offset from the start of the text, in pixels, for tests and layout checks.</summary>
    public float CaretPixelOffset(float pixelSize) => Ui.Measurer.Measure(_text[.._caret], pixelSize).X;

    // ----- pointer -----

    bool IPointerHandler.PointerDown(Vector2 position)
    {
        Ui.Focus(this);
        PlaceCaretAt(position.X);
        return true;
    }

    void IPointerHandler.PointerDrag(Vector2 position, bool over) => PlaceCaretAt(position.X);

    void IPointerHandler.PointerUp(Vector2 position, bool over)
    {
    }

    void IPointerHandler.PointerCancel()
    {
    }

    private void PlaceCaretAt(float pixelX)
    {
        var px = MathF.Round(FontSize * Ui.Scale);
        var x = pixelX - (ScreenRect.X + Padding * Ui.Scale) + _scroll;
        var best = 0;
        var bestDistance = MathF.Abs(x);
        var offsets = StringInfo.ParseCombiningCharacters(_text);
        for (var i = 0; i < offsets.Length; i++)
        {
            var end = i + 1 < offsets.Length ? offsets[i + 1] : _text.Length;
            var d = MathF.Abs(x - Ui.Measurer.Measure(_text[..end], px).X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = end;
            }
        }
        _caret = best;
        RestartBlink();
    }

    private bool CaretShown() => (Host.Time.UnscaledTimeSinceStart - _blinkFrom) % CaretBlinkSeconds < CaretBlinkSeconds * 0.6;

    private void RestartBlink() => _blinkFrom = Host.Time.UnscaledTimeSinceStart;

    private void Changed()
    {
        RestartBlink();
        OnChanged.Invoke();
    }

    private static bool AllAccepted(string element, Func<int, bool> accepts)
    {
        for (var i = 0; i < element.Length; i++)
        {
            var c = char.ConvertToUtf32(element, i);
            if (char.IsSurrogatePair(element, i))
                i++;
            if (!accepts(c))
                return false;
        }
        return true;
    }

    private static int ElementsIn(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    private static int OffsetOfElement(string s, int element)
    {
        var offsets = StringInfo.ParseCombiningCharacters(s);
        return element >= offsets.Length ? s.Length : offsets[element];
    }

    private static int NextBoundary(string s, int offset)
    {
        var length = StringInfo.GetNextTextElementLength(s, offset);
        return Math.Min(s.Length, offset + Math.Max(1, length));
    }

    private static int PreviousBoundary(string s, int offset)
    {
        var offsets = StringInfo.ParseCombiningCharacters(s);
        var previous = 0;
        foreach (var o in offsets)
        {
            if (o >= offset)
                break;
            previous = o;
        }
        return previous;
    }
}

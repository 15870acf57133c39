using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// A control that runs <see cref="OnClick"/> when pressed and released over it with the mouse (touch 0).
/// A press that is dragged off the button is let go without a click, even if it comes back. Looks for
/// the normal, hover, pressed and disabled states are sprite names or colours; the default is a rounded
/// blue button with a slight drop shadow that sinks and darkens when pressed. An optional built-in
/// caption (<see cref="Text"/>) is drawn centred.
/// </summary>
public sealed class Button : Widget, IPointerHandler
{
    private readonly TextBlock _caption = new();
    private bool _held;
    private bool _interactable = true;

    public Button()
    {
        Size = new Vector2(180f, 56f);
    }

    /// <summary>Runs on a click.</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>Also raised on a click, after <see cref="OnClick"/>.</summary>
    public event Action<Button>? Clicked;

    /// <summary>When false the button shows its disabled look and ignores the pointer (it still blocks it).</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
                _held = false;
        }
    }

    public Color NormalColor { get; set; } = UiTheme.ButtonNormal;
    public Color HoverColor { get; set; } = UiTheme.ButtonHover;
    public Color PressedColor { get; set; } = UiTheme.ButtonPressed;
    public Color DisabledColor { get; set; } = UiTheme.ButtonDisabled;

    /// <summary>Sprite names per state; a missing hover, pressed or disabled sprite uses the normal one shaded.</summary>
    public string? NormalSprite { get; set; }
    public string? HoverSprite { get; set; }
    public string? PressedSprite { get; set; }
    public string? DisabledSprite { get; set; }

    public float CornerRadius { get; set; } = UiTheme.ButtonRadius;

    public bool Shadow { get; set; } = true;

    /// <summary>Caption drawn centred on the button (empty for none; a child label works too).</summary>
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = UiTheme.FontSize;
    public bool Bold { get; set; } = true;
    public Color TextColor { get; set; } = UiTheme.TextOnAccent;
    public Color DisabledTextColor { get; set; } = UiTheme.TextDisabled;

    /// <summary>Whether a click plays <see cref="UiSystem.ClickSound"/>.</summary>
    public bool PlayClickSound { get; set; } = true;

    /// <summary>Clicks so far (handy in tests and diagnostics).</summary>
    public int ClickCount { get; private set; }

    /// <summary>The look for this frame.</summary>
    public ButtonState State
    {
        get
        {
            if (!_interactable)
                return ButtonState.Disabled;
            if (!IsActiveAndEnabled)
                return ButtonState.Normal;
            var over = ReferenceEquals(Ui.HoverTarget, this);
            if (_held)
                return over ? ButtonState.Pressed : ButtonState.Normal;
            return over && Ui.PressedWidget is null ? ButtonState.Hover : ButtonState.Normal;
        }
    }

    /// <summary>Runs the click as if the button had been clicked (sound, actions, event).</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled)
            return;
        ClickCount++;
        if (PlayClickSound)
            Ui.PlayClickSound();
        OnClick.Invoke();
        try
        {
            Clicked?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"click handler of '{Name}' threw: {e}");
        }
    }

    internal override void LaidOut(RectF r, UiSystem ui)
    {
        if (Text.Length > 0)
        {
            var s = ui.Scale;
            var pad = CornerRadius * 0.6f + 6f;
            var floor = UiSystem.MinTextPixels;
            _caption.Update(ui.Measurer, Text, MathF.Max(FontSize * s, floor), Bold, MathF.Max(1f, r.Width - 2 * pad) * s, r.Height * s, false, TextOverflow.Shrink, MathF.Max(10f * s, floor));
        }
    }

    /// <summary>The fill of the button's current state (what it is drawn in when it has no sprite).</summary>
    public Color StateColor => State switch
    {
        ButtonState.Hover => HoverColor,
        ButtonState.Pressed => PressedColor,
        ButtonState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    protected internal override void Draw(UiDrawContext ctx)
    {
        var state = State;
        var body = ctx.Bounds;
        var sink = 2f * ctx.Scale;
        if (state == ButtonState.Pressed)
            body = body.Offset(new Vector2(0, sink));
        else if (Shadow && state != ButtonState.Disabled)
            ctx.Shadow(body, UiTheme.ButtonShadow, CornerRadius, 3f, 0.5f);

        var sprite = state switch
        {
            ButtonState.Hover => HoverSprite,
            ButtonState.Pressed => PressedSprite,
            ButtonState.Disabled => DisabledSprite,
            _ => NormalSprite,
        };
        if (Ui.TryGetSprite(sprite, out var frame))
        {
            ctx.Image(frame.Texture, frame.Source, body, Color);
        }
        else if (Ui.TryGetSprite(NormalSprite, out frame))
        {
            var shade = state switch
            {
                ButtonState.Hover => 0.9f,
                ButtonState.Pressed => 0.75f,
                ButtonState.Disabled => 0.6f,
                _ => 1f,
            };
            ctx.Image(frame.Texture, frame.Source, body, Color.Scaled(shade));
        }
        else
        {
            ctx.Rect(body, StateColor, CornerRadius);
        }

        if (Text.Length > 0 && ctx.List is not null)
        {
            var color = ctx.Fade(state == ButtonState.Disabled ? DisabledTextColor : TextColor);
            _caption.Draw(ctx.List, body, TextAlign.Center, TextVerticalAlign.Middle, color, Bold);
        }
    }

    bool IPointerHandler.PointerDown(Vector2 position)
    {
        if (!_interactable)
            return false;
        _held = true;
        return true;
    }

    void IPointerHandler.PointerDrag(Vector2 position, bool over)
    {
        // Leaving the button lets go of the press for good: dragging back does not re-arm it.
        if (!over)
            _held = false;
    }

    void IPointerHandler.PointerUp(Vector2 position, bool over)
    {
        var wasHeld = _held;
        _held = false;
        if (wasHeld && over)
            Click();
    }

    void IPointerHandler.PointerCancel() => _held = false;
}

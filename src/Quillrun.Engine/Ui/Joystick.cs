using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// An on-screen stick: a round base with a knob. Pressing inside it and dragging moves the knob and sets
/// <see cref="Direction"/> (x right, y up, length at most 1, full length once the knob reaches the rim); letting go
/// puts it back to zero. Switching the component off (<see cref="Behaviour.Enabled"/>) hides it and zeroes it.
/// </summary>
public sealed class Joystick : Widget, IPointerHandler
{
    private Vector2 _direction;
    private bool _held;

    public Joystick()
    {
        Size = new Vector2(180f, 180f);
        Color = UiTheme.JoystickBase;
    }

    /// <summary>The stick's deflection: x right, y up, length 0..1.</summary>
    public Vector2 Direction => IsActiveAndEnabled ? _direction : Vector2.Zero;

    public float Horizontal => Direction.X;

    public float Vertical => Direction.Y;

    /// <summary>The stick is being held.</summary>
    public bool IsHeld => _held && IsActiveAndEnabled;

    /// <summary>Deflections shorter than this read as zero.</summary>
    public float DeadZone { get; set; } = 0.05f;

    /// <summary>The knob's radius as a share of the base's.</summary>
    public float KnobScale { get; set; } = 0.42f;

    public Color RimColor { get; set; } = UiTheme.JoystickRim;

    public Color KnobColor { get; set; } = UiTheme.JoystickKnob;

    /// <summary>Raised when the direction changes (and with zero on release).</summary>
    public event Action<Vector2>? DirectionChanged;

    protected internal override void Draw(UiDrawContext ctx)
    {
        var r = ctx.Bounds;
        var radius = MathF.Min(r.Width, r.Height) / 2;
        var c = r.Center;
        var baseRect = new RectF(c.X - radius, c.Y - radius, radius * 2, radius * 2);
        ctx.Rect(baseRect, Color, 10000f);
        ctx.Outline(baseRect, RimColor, 10000f, 2f);
        var knob = radius * KnobScale;
        var travel = radius - knob;
        var k = new Vector2(c.X + _direction.X * travel, c.Y - _direction.Y * travel);
        var knobRect = new RectF(k.X - knob, k.Y - knob, knob * 2, knob * 2);
        ctx.Shadow(knobRect, UiTheme.ButtonShadow, 10000f, 2f, 0f);
        ctx.Rect(knobRect, KnobColor, 10000f);
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Release();
    }

    bool IPointerHandler.PointerDown(Vector2 position)
    {
        _held = true;
        Aim(position);
        return true;
    }

    void IPointerHandler.PointerDrag(Vector2 position, bool over)
    {
        if (_held)
            Aim(position);
    }

    void IPointerHandler.PointerUp(Vector2 position, bool over) => Release();

    void IPointerHandler.PointerCancel() => Release();

    private void Aim(Vector2 position)
    {
        var r = ScreenRect;
        var radius = MathF.Min(r.Width, r.Height) / 2;
        var travel = radius * (1f - KnobScale);
        if (travel <= 0f)
            return;
        var d = new Vector2(position.X - r.Center.X, r.Center.Y - position.Y) / travel;
        var len = d.Length();
        if (len > 1f)
            d /= len;
        else if (len < DeadZone)
            d = Vector2.Zero;
        Set(d);
    }

    private void Release()
    {
        _held = false;
        Set(Vector2.Zero);
    }

    private void Set(Vector2 d)
    {
        if (d == _direction)
            return;
        _direction = d;
        try
        {
            DirectionChanged?.Invoke(d);
        }
        catch (Exception e)
        {
            Log.Error($"joystick handler of '{this.SafeName()}' threw: {e}");
        }
    }
}

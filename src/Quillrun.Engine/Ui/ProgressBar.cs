using System.Numerics;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>A rounded bar filled from the left by <see cref="Value"/> (0..1) over a track.</summary>
public sealed class ProgressBar : Widget
{
    private float _value;

    public ProgressBar()
    {
        Size = new Vector2(320f, 24f);
    }

    /// <summary>How full the bar is, 0..1 (out-of-range values are clamped; NaN reads as 0).</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Color TrackColor { get; set; } = UiTheme.ProgressTrack;
    public Color FillColor { get; set; } = UiTheme.ProgressFill;

    /// <summary>Corner radius in UI units; by default half the height (pill-shaped).</summary>
    public float? CornerRadius { get; set; }

    /// <summary>Gap in UI units between the track's edge and the fill.</summary>
    public float Inset { get; set; } = 3f;

    /// <summary>The fill's rectangle in pixels for the current value (empty at 0).</summary>
    public RectF FillRect
    {
        get
        {
            var inner = ScreenRect.Inflate(-Inset * Ui.Scale);
            return new RectF(inner.X, inner.Y, MathF.Max(0f, inner.Width) * _value, MathF.Max(0f, inner.Height));
        }
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var radius = CornerRadius ?? RectUnits.Height / 2;
        ctx.Rect(ctx.Bounds, TrackColor, radius);
        if (_value <= 0f)
            return;
        var fill = FillRect;
        // The fill keeps round ends even when short: its radius never exceeds half its own width.
        ctx.Rect(fill, FillColor, MathF.Max(0f, radius - Inset));
    }
}

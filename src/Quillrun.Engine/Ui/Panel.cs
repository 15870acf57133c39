using System.Numerics;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// A card that holds a screen's content: rounded corners, a soft drop shadow, and it stops the pointer so
/// what lies under it gets no taps. A modal panel also dims the whole screen behind it and stops the
/// pointer everywhere.
/// </summary>
public sealed class Panel : Widget
{
    public Panel()
    {
        Color = UiTheme.Panel;
        Size = new Vector2(420f, 520f);
    }

    public float CornerRadius { get; set; } = UiTheme.PanelRadius;

    public bool Shadow { get; set; } = true;

    public Color ShadowColor { get; set; } = UiTheme.PanelShadow;

    /// <summary>How far the shadow falls below the panel, in UI units.</summary>
    public float ShadowOffset { get; set; } = 6f;

    /// <summary>Dim the screen behind the panel and take every tap while it is shown.</summary>
    public bool Modal { get; set; }

    public Color DimmerColor { get; set; } = UiTheme.Dimmer;

    /// <summary>A thin edge line; clear for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (Modal)
            ctx.Rect(ctx.Clip, DimmerColor);
        if (Shadow)
        {
            // Two layers: a wide faint one and a close darker one read as a soft shadow.
            ctx.Shadow(ctx.Bounds, ShadowColor.WithAlpha(ShadowColor.A * 0.45f), CornerRadius, ShadowOffset, 3f);
            ctx.Shadow(ctx.Bounds, ShadowColor, CornerRadius, ShadowOffset * 0.4f, 0.5f);
        }
        ctx.Rect(ctx.Bounds, Color, CornerRadius);
        if (OutlineColor.A > 0f)
            ctx.Outline(ctx.Bounds, OutlineColor, CornerRadius, 1.5f);
    }

    internal override void AddHits(UiSystem ui, RectF pixels, RectF clip)
    {
        if (Modal)
            ui.AddHit(this, clip);
        ui.AddHit(this, pixels);
    }
}

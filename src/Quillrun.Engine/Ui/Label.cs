using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// Text in a rectangle. <see cref="FontSize"/> is in UI units and is drawn at that many UI units' worth
/// of pixels (never a scaled bitmap). Long text wraps within the width; text that still does not fit is
/// shrunk (by default), clipped, or left to overflow. The colour is <see cref="Widget.Color"/>.
/// Labels do not take the pointer unless <see cref="Widget.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Widget
{
    private readonly TextBlock _block = new();
    private string _text = "";

    public Label()
    {
        RaycastTarget = false;
        Color = UiTheme.Text;
        Size = new System.Numerics.Vector2(200f, 40f);
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in UI units.</summary>
    public float FontSize { get; set; } = UiTheme.FontSize;

    /// <summary>The smallest size (UI units) shrinking may go to.</summary>
    public float MinFontSize { get; set; } = 10f;

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    public bool Wrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Shrink;

    /// <summary>The pixel size of the last layout (below FontSize × scale when shrunk).</summary>
    public float RenderedPixelSize => _block.PixelSize;

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<string> Lines => _block.Lines;

    /// <summary>True when the text did not fit even after shrinking.</summary>
    public bool IsOverflowing => _block.Overflows;

    internal int MeasureRuns => _block.MeasureRuns;

    internal override void LaidOut(RectF r, UiSystem ui)
    {
        var s = ui.Scale;
        var floor = UiSystem.MinTextPixels;
        _block.Update(ui.Measurer, _text, MathF.Max(FontSize * s, floor), Bold, r.Width * s, r.Height * s, Wrap, Overflow, MathF.Max(MinFontSize * s, floor));
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (_text.Length == 0 || ctx.List is null)
            return;
        var color = ctx.Fade(Color);
        if (color.A <= 0f)
            return;
        var clip = _block.Overflows && Overflow != TextOverflow.Overflow;
        if (clip)
            ctx.List.PushClip(ctx.Bounds.Intersect(ctx.Clip));
        _block.Draw(ctx.List, ctx.Bounds, Align, VerticalAlign, color, Bold);
        if (clip)
            ctx.List.PopClip();
    }
}

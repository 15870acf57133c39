using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// A root of UI: fills the screen and draws its widgets as one layer. Canvases with a higher
/// <see cref="SortOrder"/> draw above (and take the pointer before) lower ones, so pop-ups sit over the HUD.
/// </summary>
public sealed class UiCanvas : Widget
{
    public UiCanvas()
    {
        Stretch();
        RaycastTarget = false;
        Color = Color.Clear;
    }

    /// <summary>Layer of this canvas among root widgets; equal orders keep the order they first appeared in.</summary>
    public int SortOrder { get; set; }

    /// <summary>A background over the whole canvas, clear by default (when set, the canvas also takes the pointer if <see cref="Widget.RaycastTarget"/> is set).</summary>
    public Color Background
    {
        get => Color;
        set => Color = value;
    }

    protected internal override void Draw(UiDrawContext ctx) => ctx.Rect(ctx.Bounds, Color);
}

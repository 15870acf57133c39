using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// A container whose children flow (see <see cref="FlowLayout"/>): a row, a column or a wrapping grid.
/// It takes no taps itself and draws nothing unless given a <see cref="Widget.Color"/>, then a rounded
/// rectangle of it behind its children.
/// </summary>
public sealed class FlowBox : Widget
{
    public FlowBox()
    {
        Color = Color.Clear;
        RaycastTarget = false;
        Flow = new FlowLayout();
    }

    public float CornerRadius { get; set; }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (Color.A > 0f)
            ctx.Rect(ctx.Bounds, Color, CornerRadius);
    }
}

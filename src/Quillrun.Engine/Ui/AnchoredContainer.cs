using System.Numerics;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// A container pinned to the screen's safe area rather than to its parent: by default it covers the safe
/// area less <see cref="TopInset"/> and <see cref="BottomInset"/> (banner heights, in UI units); with
/// another <see cref="Anchor"/> it is a box of <see cref="Widget.Size"/> in that corner or edge of the
/// area, kept <see cref="Margin"/> units in. Its children lay out inside it as usual.
/// </summary>
public sealed class AnchoredContainer : Widget
{
    public AnchoredContainer()
    {
        RaycastTarget = false;
        Color = Color.Clear;
    }

    public UiAnchor Anchor { get; set; } = UiAnchor.Fill;

    /// <summary>The safe area in screen pixels; the screen's own safe area when unset.</summary>
    public RectF? SafeArea { get; set; }

    /// <summary>UI units kept free at the top of the safe area (a top banner).</summary>
    public float TopInset { get; set; }

    /// <summary>UI units kept free at the bottom of the safe area (a bottom banner).</summary>
    public float BottomInset { get; set; }

    /// <summary>Distance in UI units from the area's edges (x from the side, y from the top or bottom).</summary>
    public Vector2 Margin { get; set; }

    /// <summary>The area the container is pinned in, in UI units.</summary>
    public RectF AreaUnits
    {
        get
        {
            var ui = Ui;
            var s = ui.Scale;
            var safe = SafeArea is { } px ? new RectF(px.X / s, px.Y / s, px.Width / s, px.Height / s) : ui.SafeAreaUnits;
            return new RectF(safe.X, safe.Y + TopInset, safe.Width, MathF.Max(0f, safe.Height - TopInset - BottomInset));
        }
    }

    /// <summary>Pins to <paramref name="anchor"/> of the safe area with the given box size and margin.</summary>
    public void Pin(UiAnchor anchor, float width, float height, float marginX = 0f, float marginY = 0f)
    {
        Anchor = anchor;
        Size = new Vector2(width, height);
        Margin = new Vector2(marginX, marginY);
    }

    internal override RectF ComputeRect(RectF parent, UiSystem ui)
    {
        var area = AreaUnits;
        var (min, max, pivot, pos, size) = PlacementFor(Anchor, Size.X, Size.Y, Margin.X, Margin.Y);
        return Layout(area, min, max, pivot, pos, size);
    }

    protected internal override void Draw(UiDrawContext ctx) => ctx.Rect(ctx.Bounds, Color);
}

using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>The direction a flow lays its children out in.</summary>
public enum FlowAxis
{
    /// <summary>Left to right.</summary>
    Horizontal,

    /// <summary>Top to bottom.</summary>
    Vertical,
}

/// <summary>Where a child of a flow sits across the flow's direction, in the line that holds it.</summary>
public enum FlowAlign
{
    Start,
    Center,
    End,

    /// <summary>As wide (across a row) or as tall (across a column) as the line.</summary>
    Stretch,
}

/// <summary>Where the children of a flow line sit along its direction when they leave room over.</summary>
public enum FlowJustify
{
    Start,
    Center,
    End,

    /// <summary>The first child at the start, the last at the end, the room over shared out between them.</summary>
    SpaceBetween,
}

/// <summary>Distances in UI units in from each edge of a rectangle.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static readonly Insets Zero = default;

    public static Insets All(float d) => new(d, d, d, d);

    /// <summary><paramref name="x"/> on the left and right, <paramref name="y"/> at the top and bottom.</summary>
    public static Insets Symmetric(float x, float y) => new(x, y, x, y);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// Lays out the children of the widget that carries it (<see cref="Widget.Flow"/>) in order along an
/// axis, <see cref="Spacing"/> apart, inside <see cref="Padding"/>; with <see cref="Wrap"/> a child that
/// does not fit the line starts the next one. Each child takes its <see cref="Widget.Size"/> plus its
/// <see cref="Widget.LayoutMargin"/>; across the line it sits as its <see cref="Widget.AlignSelf"/> (else
/// <see cref="Align"/>) says, and children with <see cref="Widget.Grow"/> share out the room left along
/// the line. The carrying widget can size itself to its content (<see cref="FitWidth"/>,
/// <see cref="FitHeight"/>). The layout is worked out afresh from the current rectangle at every layout
/// pass, so a flow reflows when the screen changes size. A child's anchors play no part in a flow; its
/// <see cref="Widget.AnchoredPosition"/> nudges it from its place (y up), which is how animations move
/// a child that a flow holds. Children with <see cref="Widget.IgnoreLayout"/> lay out by their anchors.
/// </summary>
public sealed class FlowLayout
{
    private readonly List<Slot> _slots = new();

    public FlowAxis Axis { get; set; } = FlowAxis.Vertical;

    /// <summary>UI units between neighbours on a line.</summary>
    public float Spacing { get; set; }

    /// <summary>Start a new line when the next child would not fit.</summary>
    public bool Wrap { get; set; }

    /// <summary>UI units between wrapped lines.</summary>
    public float LineSpacing { get; set; }

    public Insets Padding { get; set; }

    /// <summary>Where children sit across the line unless they say otherwise.</summary>
    public FlowAlign Align { get; set; } = FlowAlign.Stretch;

    /// <summary>Where a line's children sit along it when none of them grows.</summary>
    public FlowJustify Justify { get; set; } = FlowJustify.Start;

    /// <summary>The carrying widget is as wide as its content and padding (its own width is then ignored).</summary>
    public bool FitWidth { get; set; }

    /// <summary>The carrying widget is as tall as its content and padding (its own height is then ignored).</summary>
    public bool FitHeight { get; set; }

    private bool Horizontal => Axis == FlowAxis.Horizontal;

    /// <summary>
    /// The size the content needs, padding included: along the axis, the children and their spacing (for
    /// a wrapping flow, laid out into <paramref name="availableMain"/> units); across, the lines.
    /// </summary>
    public Vector2 Measure(SceneObject owner, UiSystem ui, float availableMain = float.PositiveInfinity)
    {
        var innerMain = availableMain - MainPadding;
        float lineMain = 0f, lineCross = 0f, widest = 0f, total = 0f;
        var count = 0;
        var lines = 0;
        var children = owner.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FlowChild(children[i].SceneObject) is not { } w)
                continue;
            var (main, cross) = Outer(w, ui);
            if (count > 0 && Wrap && lineMain + Spacing + main > innerMain + 0.01f)
            {
                widest = MathF.Max(widest, lineMain);
                total += lineCross + (lines > 0 ? LineSpacing : 0f);
                lines++;
                lineMain = 0f;
                lineCross = 0f;
                count = 0;
            }
            lineMain += (count > 0 ? Spacing : 0f) + main;
            lineCross = MathF.Max(lineCross, cross);
            count++;
        }
        if (count > 0)
        {
            widest = MathF.Max(widest, lineMain);
            total += lineCross + (lines > 0 ? LineSpacing : 0f);
        }
        var mainSize = widest + MainPadding;
        var crossSize = total + CrossPadding;
        return Horizontal ? new Vector2(mainSize, crossSize) : new Vector2(crossSize, mainSize);
    }

    /// <summary>The rectangle of the carrying widget with its fitted sides replaced by its content's size.</summary>
    internal RectF Fit(RectF laidOut, UiSystem ui, SceneObject owner, Vector2 pivot)
    {
        if (!FitWidth && !FitHeight)
            return laidOut;
        var content = Measure(owner, ui, Horizontal ? laidOut.Width : laidOut.Height);
        var w = FitWidth ? content.X : laidOut.Width;
        var h = FitHeight ? content.Y : laidOut.Height;
        // The pivot stays where it was: a fitted box pinned by its top-left grows to the right and down.
        var px = laidOut.X + pivot.X * laidOut.Width;
        var py = laidOut.Bottom - pivot.Y * laidOut.Height;
        return new RectF(px - pivot.X * w, py - (1f - pivot.Y) * h, w, h);
    }

    /// <summary>Lays the owner's children out in <paramref name="rect"/> and visits them in hierarchy order.</summary>
    internal void VisitChildren(UiSystem ui, SceneObject owner, RectF rect, float alpha, RectF clip)
    {
        Arrange(ui, owner, rect);
        var children = owner.Transform.Children;
        var s = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.PendingDestroy || child.IsDestroyed)
                continue;
            RectF? forced = null;
            if (s < _slots.Count && _slots[s].Child == i)
                forced = _slots[s++].Rect;
            ui.VisitNode(child, rect, alpha, clip, forced);
        }
    }

    /// <summary>Works out the rectangle of each child that takes part in the flow, in hierarchy order.</summary>
    internal void Arrange(UiSystem ui, SceneObject owner, RectF rect)
    {
        _slots.Clear();
        var children = owner.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FlowChild(children[i].SceneObject) is not { } w)
                continue;
            var (main, cross) = Outer(w, ui);
            _slots.Add(new Slot(i, w, main, cross, default));
        }
        if (_slots.Count == 0)
            return;

        var innerX = rect.X + Padding.Left;
        var innerY = rect.Y + Padding.Top;
        var innerMain = MathF.Max(0f, (Horizontal ? rect.Width : rect.Height) - MainPadding);
        var innerCross = MathF.Max(0f, (Horizontal ? rect.Height : rect.Width) - CrossPadding);
        var mainStart = Horizontal ? innerX : innerY;
        var crossCursor = Horizontal ? innerY : innerX;

        var first = 0;
        var single = !Wrap;
        while (first < _slots.Count)
        {
            // One line: as many children as fit (all of them when the flow does not wrap).
            var last = first;
            var used = _slots[first].Main;
            var lineCross = _slots[first].Cross;
            while (last + 1 < _slots.Count && (single || used + Spacing + _slots[last + 1].Main <= innerMain + 0.01f))
            {
                last++;
                used += Spacing + _slots[last].Main;
                lineCross = MathF.Max(lineCross, _slots[last].Cross);
            }
            // A flow that does not wrap has one line, as deep as the flow.
            if (single)
                lineCross = innerCross;
            PlaceLine(first, last, used, innerMain, mainStart, crossCursor, lineCross);
            crossCursor += lineCross + LineSpacing;
            first = last + 1;
        }
    }

    private void PlaceLine(int first, int last, float used, float innerMain, float mainStart, float crossStart, float lineCross)
    {
        var room = innerMain - used;
        var grow = 0f;
        for (var k = first; k <= last; k++)
            grow += MathF.Max(0f, _slots[k].Widget.Grow);
        var gap = Spacing;
        var cursor = mainStart;
        if (grow <= 0f && room > 0f)
        {
            var n = last - first + 1;
            switch (Justify)
            {
                case FlowJustify.Center: cursor += room / 2f; break;
                case FlowJustify.End: cursor += room; break;
                case FlowJustify.SpaceBetween when n > 1: gap += room / (n - 1); break;
            }
        }
        for (var k = first; k <= last; k++)
        {
            var slot = _slots[k];
            var w = slot.Widget;
            var m = w.LayoutMargin;
            var main = slot.Main;
            if (grow > 0f && w.Grow > 0f)
                main = MathF.Max(0f, main + room * w.Grow / grow);
            var (marginMainStart, marginMainEnd) = Horizontal ? (m.Left, m.Right) : (m.Top, m.Bottom);
            var (marginCrossStart, marginCrossEnd) = Horizontal ? (m.Top, m.Bottom) : (m.Left, m.Right);
            var innerCrossOfLine = MathF.Max(0f, lineCross - marginCrossStart - marginCrossEnd);
            var own = slot.Cross - marginCrossStart - marginCrossEnd;
            var align = w.AlignSelf ?? Align;
            var crossSize = align == FlowAlign.Stretch ? innerCrossOfLine : own;
            var crossPos = crossStart + marginCrossStart + align switch
            {
                FlowAlign.Center => (innerCrossOfLine - crossSize) / 2f,
                FlowAlign.End => innerCrossOfLine - crossSize,
                _ => 0f,
            };
            var mainPos = cursor + marginMainStart;
            var mainSize = MathF.Max(0f, main - marginMainStart - marginMainEnd);
            var nudge = w.AnchoredPosition;
            var r = Horizontal
                ? new RectF(mainPos, crossPos, mainSize, crossSize)
                : new RectF(crossPos, mainPos, crossSize, mainSize);
            _slots[k] = slot with { Rect = new RectF(r.X + nudge.X, r.Y - nudge.Y, r.Width, r.Height) };
            cursor += main + gap;
        }
    }

    private float MainPadding => Horizontal ? Padding.Horizontal : Padding.Vertical;

    private float CrossPadding => Horizontal ? Padding.Vertical : Padding.Horizontal;

    /// <summary>A child's size with its margins, along and across the flow.</summary>
    private (float Main, float Cross) Outer(Widget w, UiSystem ui)
    {
        var size = w.PreferredSize(ui);
        var m = w.LayoutMargin;
        var width = MathF.Max(0f, size.X) + m.Horizontal;
        var height = MathF.Max(0f, size.Y) + m.Vertical;
        return Horizontal ? (width, height) : (height, width);
    }

    /// <summary>The widget a child object takes part in the flow with: its first widget, unless it is hidden or keeps out.</summary>
    private static Widget? FlowChild(SceneObject child)
    {
        if (!child.ActiveSelf || child.PendingDestroy || child.IsDestroyed)
            return null;
        var comps = child.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget w && !w.IsDestroyed)
                return w.IgnoreLayout ? null : w;
        }
        return null;
    }

    private readonly record struct Slot(int Child, Widget Widget, float Main, float Cross, RectF Rect);
}

using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// Base of every UI widget. A widget is a behaviour on a scene object, so the object tree is the widget
/// tree and <c>SetActive(false)</c> hides a widget with everything under it. Layout works like a
/// rectangle transform, in UI units (the UI is 480 units wide): <see cref="AnchorMin"/> and
/// <see cref="AnchorMax"/> pick a point or span of the parent widget's rectangle (0..1, with (0, 0) the
/// bottom-left corner), <see cref="Pivot"/> is the widget's own reference point, <see cref="AnchoredPosition"/>
/// moves the pivot from the anchor (y up) and <see cref="Size"/> gives the size (added to the span
/// where the anchors are apart). <see cref="Place"/> and <see cref="Stretch"/> cover the usual cases.
/// The object's 3D transform plays no part in UI layout.
/// </summary>
public abstract class Widget : Behaviour
{
    private static int _nextSequence;
    private float _alpha = 1f;

    internal int Sequence = -1;
    internal RectF ParentUnits;
    internal bool HasLayout;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from its anchor point, in UI units, y up.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Width and height in UI units; along an axis where the anchors are apart, the amount added to that span (negative shrinks it).</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Tint of the widget (for a label, its text colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity of this widget and everything under it.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the pointer stops at this widget (a pointer over it counts as over the UI and does not reach what lies beneath).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Active in the hierarchy and enabled: drawn and hit-tested.</summary>
    public bool Visible => IsActiveAndEnabled;

    /// <summary>The rectangle of the last layout, in UI units from the top-left corner of the screen.</summary>
    public RectF RectUnits { get; internal set; }

    /// <summary>The rectangle of the last layout, in screen pixels from the top-left corner.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>Lays this widget's children out in order along an axis instead of by their anchors; none when unset.</summary>
    public FlowLayout? Flow { get; set; }

    /// <summary>In a flow: where this widget sits across the line, instead of the flow's own <see cref="FlowLayout.Align"/>.</summary>
    public FlowAlign? AlignSelf { get; set; }

    /// <summary>In a flow: this widget's share of the room left along the line (0 keeps its own size).</summary>
    public float Grow { get; set; }

    /// <summary>In a flow: room kept free around this widget, in UI units.</summary>
    public Insets LayoutMargin { get; set; }

    /// <summary>Keeps this widget out of its parent's flow: it lays out by its anchors as if there were none.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>The UI system this widget belongs to.</summary>
    public UiSystem Ui => Host.Ui;

    /// <summary>
    /// The pivot's position relative to the centre of the parent's rectangle, in UI units with y up (the
    /// way a container's local position is given). Setting it moves <see cref="AnchoredPosition"/>.
    /// </summary>
    public Vector2 LocalPosition
    {
        get
        {
            EnsureLaidOut();
            var p = ParentUnits;
            var pivot = PivotInParentUp(p);
            return new Vector2(pivot.X - p.Width / 2, pivot.Y - p.Height / 2);
        }
        set
        {
            EnsureLaidOut();
            var p = ParentUnits;
            var current = PivotInParentUp(p) - AnchoredPosition;
            AnchoredPosition = new Vector2(value.X + p.Width / 2, value.Y + p.Height / 2) - current;
        }
    }

    /// <summary>Pins the widget to a corner, edge or centre of its parent, <paramref name="width"/> × <paramref name="height"/>
    /// units, moved inward by the margins (x from the left or right edge, y from the top or bottom edge).
    /// For stretched placements the margin keeps the widget off both stretched edges.</summary>
    public void Place(UiAnchor anchor, float width, float height, float marginX = 0f, float marginY = 0f)
    {
        var (min, max, pivot, pos, size) = PlacementFor(anchor, width, height, marginX, marginY);
        AnchorMin = min;
        AnchorMax = max;
        Pivot = pivot;
        AnchoredPosition = pos;
        Size = size;
    }

    /// <summary>Fills the parent, kept in from each edge by the given UI units.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>Sets the size in UI units, keeping the anchors.</summary>
    public void SetSize(float width, float height) => Size = new Vector2(width, height);

    internal override void EngineEnable()
    {
        if (Sequence < 0)
            Sequence = Interlocked.Increment(ref _nextSequence);
        Host.Ui.Register(this);
    }

    internal override void EngineDisable() => Host.Ui.Unregister(this);

    internal override void EngineDestroy() => Host.Ui.Unregister(this);

    /// <summary>Where this widget goes inside its parent's rectangle (UI units, top-left origin).</summary>
    internal virtual RectF ComputeRect(RectF parent, UiSystem ui)
    {
        var r = Layout(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, Size);
        return Flow is { } flow ? flow.Fit(r, ui, SceneObject, Pivot) : r;
    }

    /// <summary>Runs once the widget's rectangle of this layout pass is known, whether its anchors or its parent's flow gave it.</summary>
    internal virtual void LaidOut(RectF rect, UiSystem ui)
    {
    }

    /// <summary>The size this widget asks for in a flow, in UI units: its <see cref="Size"/>, or its content's where its flow fits it.</summary>
    public Vector2 PreferredSize(UiSystem ui)
    {
        if (Flow is not { } flow || (!flow.FitWidth && !flow.FitHeight))
            return Size;
        var content = flow.Measure(SceneObject, ui, flow.Axis == FlowAxis.Horizontal ? Size.X : Size.Y);
        return new Vector2(flow.FitWidth ? content.X : Size.X, flow.FitHeight ? content.Y : Size.Y);
    }

    /// <summary>Adds this widget's drawing commands.</summary>
    protected internal virtual void Draw(UiDrawContext ctx)
    {
    }

    /// <summary>Runs after the widget's children have been drawn (to close a clip).</summary>
    protected internal virtual void AfterChildren(UiDrawContext ctx)
    {
    }

    /// <summary>Registers where the pointer stops at this widget (its rectangle, already clipped).</summary>
    internal virtual void AddHits(UiSystem ui, RectF pixels, RectF clip) => ui.AddHit(this, pixels);

    /// <summary>Lays a rectangle out in <paramref name="parent"/> the way <see cref="Widget"/> describes.</summary>
    internal static RectF Layout(RectF parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var ax0 = parent.X + anchorMin.X * parent.Width;
        var ax1 = parent.X + anchorMax.X * parent.Width;
        var ay0 = anchorMin.Y * parent.Height; // measured up from the parent's bottom edge
        var ay1 = anchorMax.Y * parent.Height;
        var w = MathF.Max(0f, ax1 - ax0 + size.X);
        var h = MathF.Max(0f, ay1 - ay0 + size.Y);
        var px = ax0 + (ax1 - ax0) * pivot.X + position.X;
        var py = ay0 + (ay1 - ay0) * pivot.Y + position.Y;
        var left = px - pivot.X * w;
        var bottomUp = py - pivot.Y * h;
        return new RectF(left, parent.Bottom - (bottomUp + h), w, h);
    }

    internal static (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position, Vector2 Size) PlacementFor(
        UiAnchor anchor, float width, float height, float mx, float my)
    {
        switch (anchor)
        {
            case UiAnchor.TopStretch:
                return (new(0, 1), new(1, 1), new(0.5f, 1), new(0, -my), new(-2 * mx, height));
            case UiAnchor.BottomStretch:
                return (new(0, 0), new(1, 0), new(0.5f, 0), new(0, my), new(-2 * mx, height));
            case UiAnchor.LeftStretch:
                return (new(0, 0), new(0, 1), new(0, 0.5f), new(mx, 0), new(width, -2 * my));
            case UiAnchor.RightStretch:
                return (new(1, 0), new(1, 1), new(1, 0.5f), new(-mx, 0), new(width, -2 * my));
            case UiAnchor.Fill:
                return (Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2 * mx, -2 * my));
        }
        var (x, y) = anchor switch
        {
            UiAnchor.TopLeft => (0f, 1f),
            UiAnchor.Top => (0.5f, 1f),
            UiAnchor.TopRight => (1f, 1f),
            UiAnchor.Left => (0f, 0.5f),
            UiAnchor.Center => (0.5f, 0.5f),
            UiAnchor.Right => (1f, 0.5f),
            UiAnchor.BottomLeft => (0f, 0f),
            UiAnchor.Bottom => (0.5f, 0f),
            _ => (1f, 0f),
        };
        // Margins push inward: away from whichever edge the widget sits on; centred axes take them as an offset.
        var ox = x == 0f ? mx : x == 1f ? -mx : mx;
        var oy = y == 0f ? my : y == 1f ? -my : -my;
        var a = new Vector2(x, y);
        return (a, a, a, new Vector2(ox, oy), new Vector2(width, height));
    }

    private void EnsureLaidOut()
    {
        // A widget made this frame has no parent rectangle yet; lay the UI out so the position means something.
        if (!HasLayout && IsActiveAndEnabled)
            Ui.Refresh();
    }

    private Vector2 PivotInParentUp(RectF p)
    {
        var ax0 = AnchorMin.X * p.Width;
        var ax1 = AnchorMax.X * p.Width;
        var ay0 = AnchorMin.Y * p.Height;
        var ay1 = AnchorMax.Y * p.Height;
        return new Vector2(ax0 + (ax1 - ax0) * Pivot.X, ay0 + (ay1 - ay0) * Pivot.Y) + AnchoredPosition;
    }
}

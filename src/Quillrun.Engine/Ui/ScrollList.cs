using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// A vertical list: its active child objects are stacked top to bottom (each as tall as its first
/// widget's <see cref="Widget.Size"/>.Y, as wide as the list less <see cref="Padding"/>), clipped to the
/// list's rectangle. Dragging scrolls it and lets it coast to a stop; the wheel scrolls it; the scroll
/// position is always kept between the top and the end of the content. A drag that starts on a row's
/// button scrolls the list instead of clicking the row.
/// </summary>
public sealed class ScrollList : Widget, IPointerHandler
{
    private float _offset;
    private float _velocity;
    private bool _dragging;
    private Vector2 _last;
    private float _contentHeight;
    private float _viewportHeight;

    public ScrollList()
    {
        Color = Color.Clear;
        Size = new Vector2(420f, 500f);
    }

    /// <summary>Space in UI units around the rows.</summary>
    public float Padding { get; set; } = 8f;

    /// <summary>Space in UI units between rows.</summary>
    public float Spacing { get; set; } = 8f;

    /// <summary>UI units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Fraction of the coasting speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Height of the rows and their spacing, in UI units, as of the last layout.</summary>
    public float ContentHeight => _contentHeight;

    /// <summary>How far the content can scroll, in UI units.</summary>
    public float MaxScroll => MathF.Max(0f, _contentHeight - _viewportHeight);

    /// <summary>How far the content is scrolled up, in UI units (0 = the top row at the top).</summary>
    public float ScrollOffset
    {
        get => _offset;
        set => _offset = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MaxScroll);
    }

    /// <summary>The coasting speed in UI units per second (positive scrolls further down the list).</summary>
    public float Velocity => _velocity;

    public bool IsDragging => _dragging;

    /// <summary>Rows in the list (its active and inactive child objects).</summary>
    public int ItemCount
    {
        get
        {
            var n = 0;
            var children = Transform.Children;
            for (var i = 0; i < children.Count; i++)
                if (!children[i].SceneObject.PendingDestroy && !children[i].SceneObject.IsDestroyed)
                    n++;
            return n;
        }
    }

    /// <summary>The row height <see cref="AddItem(Texture?, string, Action?)"/> uses, in UI units.</summary>
    public float ItemHeight { get; set; } = 72f;

    /// <summary>Adds a row with a picture, a name and a tap action; returns the row's object.</summary>
    public SceneObject AddItem(Texture? picture, string name, Action? onTap) => AddRow(name, onTap, icon =>
    {
        icon.Texture = picture;
        icon.Color = picture is null ? UiTheme.ProgressTrack : Color.White;
    });

    /// <summary>Adds a row with a sprite from an atlas, a name and a tap action; returns the row's object.</summary>
    public SceneObject AddItem(string? spriteName, string name, Action? onTap) => AddRow(name, onTap, icon =>
    {
        icon.SpriteName = spriteName;
        icon.Color = Ui.TryGetSprite(spriteName, out _) ? Color.White : UiTheme.ProgressTrack;
    });

    /// <summary>Removes every row at once.</summary>
    public void Clear()
    {
        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            Host.DestroyImmediate(children[i].SceneObject);
        _offset = 0f;
        _velocity = 0f;
        _contentHeight = 0f;
    }

    /// <summary>Scrolls so that the child row at <paramref name="index"/> is at the top (as far as the end allows).</summary>
    public void ScrollTo(int index)
    {
        var y = 0f;
        var children = Transform.Children;
        for (var i = 0; i < children.Count && i < index; i++)
            if (children[i].SceneObject.ActiveSelf)
                y += RowHeight(children[i].SceneObject) + Spacing;
        _velocity = 0f;
        ScrollOffset = y;
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        ctx.Rect(ctx.Bounds, Color, 12f);
        ctx.List?.PushClip(ctx.Bounds.Intersect(ctx.Clip));
    }

    protected internal override void AfterChildren(UiDrawContext ctx) => ctx.List?.PopClip();

    internal void VisitItems(UiSystem ui, RectF rect, float alpha, RectF clip)
    {
        _viewportHeight = rect.Height;
        var inner = ScreenRect.Intersect(clip);
        var y = rect.Y + Padding - _offset;
        var total = Padding;
        var children = Transform.Children;
        var any = false;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.PendingDestroy || child.IsDestroyed)
                continue;
            if (any)
            {
                y += Spacing;
                total += Spacing;
            }
            any = true;
            var h = RowHeight(child);
            var row = new RectF(rect.X + Padding, y, MathF.Max(0f, rect.Width - 2 * Padding), h);
            ui.VisitNode(child, rect, alpha, inner, row);
            y += h;
            total += h;
        }
        _contentHeight = total + Padding;
        _offset = Math.Clamp(_offset, 0f, MaxScroll);
    }

    internal void ScrollByWheel(float notches)
    {
        _velocity = 0f;
        ScrollOffset = _offset - notches * WheelStep;
    }

    internal void Tick(float dt)
    {
        if (_dragging || _velocity == 0f || dt <= 0f)
            return;
        var next = _offset + _velocity * dt;
        ScrollOffset = next;
        if (_offset != next)
            _velocity = 0f; // reached an end
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(_velocity) < 5f)
            _velocity = 0f;
    }

    bool IPointerHandler.PointerDown(Vector2 position)
    {
        _dragging = true;
        _velocity = 0f;
        _last = position;
        return true;
    }

    void IPointerHandler.PointerDrag(Vector2 position, bool over)
    {
        var dt = Host.Time.UnscaledDeltaTime;
        var moved = (position.Y - _last.Y) / Ui.Scale;
        _last = position;
        var before = _offset;
        ScrollOffset = _offset - moved;
        if (dt > 0f)
        {
            var speed = (_offset - before) / dt;
            _velocity = _velocity == 0f ? speed : _velocity * 0.4f + speed * 0.6f;
        }
    }

    void IPointerHandler.PointerUp(Vector2 position, bool over)
    {
        ((IPointerHandler)this).PointerDrag(position, over);
        _dragging = false;
    }

    void IPointerHandler.PointerCancel() => _dragging = false;

    private static float RowHeight(SceneObject row) => row.GetComponent<Widget>()?.Size.Y ?? 0f;

    private SceneObject AddRow(string name, Action? onTap, Action<Sprite> setIcon)
    {
        var row = new SceneObject(Host, $"Item{ItemCount}", Transform);
        var button = row.AddComponent<Button>();
        button.Size = new Vector2(0f, ItemHeight);
        button.NormalColor = UiTheme.RowNormal;
        button.HoverColor = UiTheme.RowHover;
        button.PressedColor = UiTheme.RowPressed;
        button.CornerRadius = 12f;
        if (onTap is not null)
            button.OnClick.AddListener(onTap);

        var iconObject = new SceneObject(Host, "Icon", row.Transform);
        var icon = iconObject.AddComponent<Sprite>();
        icon.Place(UiAnchor.Left, ItemHeight - 16f, ItemHeight - 16f, 8f);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        setIcon(icon);

        var labelObject = new SceneObject(Host, "Name", row.Transform);
        var label = labelObject.AddComponent<Label>();
        label.Stretch(left: ItemHeight + 4f, right: 12f);
        label.Align = TextAlign.Left;
        label.Text = name ?? "";
        label.Color = UiTheme.Text;
        return row;
    }
}

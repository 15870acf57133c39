using System.Numerics;
using Quillrun.Engine.Backends;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Ui;

/// <summary>
/// The portrait UI: 480 units wide, scaled to the window (scale = screen width / 480, height in units =
/// screen height / scale). It lays the widget tree out, draws it in hierarchy order (root canvases by
/// <see cref="UiCanvas.SortOrder"/>), tests which widget is under the pointer (topmost first) and sends
/// presses, drags, releases and wheel turns of the mouse (touch 0) to buttons, scroll lists and joysticks.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The UI's width in units, whatever the window's width.</summary>
    public const float ReferenceWidth = 480f;

    private readonly EngineHost _host;
    private readonly List<Widget> _live = new();
    private readonly List<ScrollList> _scrollLists = new();
    private readonly List<RootEntry> _roots = new();
    private readonly List<HitEntry> _hits = new();
    private readonly List<Widget> _visited = new();
    private readonly List<SpriteAtlas> _atlases = new();
    private readonly UiDrawContext _ctx;
    private bool _laidOut;
    private bool _treeChanged;
    private int _layoutWidth;
    private int _layoutHeight;
    private Widget? _pointerHit;
    private IPointerHandler? _hovered;
    private IPointerHandler? _pressed;
    private Vector2 _pressStart;
    private TextInput? _focused;

    internal UiSystem(EngineHost host)
    {
        _host = host;
        _ctx = new UiDrawContext(this);
    }

    /// <summary>The least height in UI units a screen is laid out for: a window wider than tall is scaled
    /// by its height so that the portrait screens keep their room, and lays out for its width.</summary>
    public const float ReferenceHeight = 800f;

    /// <summary>Pixels per UI unit: the window's width over 480 in portrait, its height over 800 where
    /// that is less (landscape), so every screen has at least 480 × 800 units.</summary>
    public float Scale => ScaleFor(LayoutPixelsWide, LayoutPixelsHigh);

    /// <summary>The screen's width in UI units: 480 in portrait, more in landscape.</summary>
    public float Width => LayoutPixelsWide / Scale;

    /// <summary>
    /// The window size the UI lays out for: the window's own, but never below the smallest window the game
    /// supports. A window made smaller still (no window manager stopped it) shows the top left of the
    /// smallest layout rather than a squeezed one.
    /// </summary>
    private int LayoutPixelsWide => Math.Max(_host.Screen.Width, WindowOptions.MinWidth);

    private int LayoutPixelsHigh => Math.Max(_host.Screen.Height, WindowOptions.MinHeight);

    public static float ScaleFor(int width, int height) =>
        MathF.Min(Math.Max(1, width) / ReferenceWidth, Math.Max(1, height) / ReferenceHeight);

    /// <summary>The screen's height in UI units.</summary>
    public float Height => LayoutPixelsHigh / Scale;

    /// <summary>The least side in pixels of a button, whatever the scale: a smaller one grows about its
    /// centre (what is drawn and what takes the pointer) so that it stays easy to hit in a small window.</summary>
    public const float MinTargetPixels = 40f;

    /// <summary>The least height in pixels text is drawn at, whatever the scale or the shrinking.</summary>
    public const float MinTextPixels = 12f;

    /// <summary>How far (in UI units) a press may move before a scroll list takes it as a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>Played when any button is clicked (the game wires its click sound here).</summary>
    public Action? ClickSound { get; set; }

    /// <summary>The topmost raycast-target widget under the pointer, as of this frame's input step.</summary>
    public Widget? HoveredWidget => _pointerHit is { Live: true } ? _pointerHit : null;

    /// <summary>The button, list or joystick the pointer is over (what a press would go to).</summary>
    public Widget? HoverTarget => _hovered as Widget;

    /// <summary>The button, list or joystick holding the pointer since it went down, if any.</summary>
    public Widget? PressedWidget => _pressed as Widget;

    /// <summary>Whether a widget holds the pointer (a press that started on a widget is still down).</summary>
    public bool IsPointerCaptured => _pressed is not null;

    /// <summary>The text field that has the keyboard, if any.</summary>
    public TextInput? FocusedInput => _focused is { Live: true } ? _focused : null;

    /// <summary>Puts the keyboard in a text field, or takes it away with null.</summary>
    public void Focus(TextInput? field)
    {
        if (ReferenceEquals(_focused, field))
            return;
        _focused = field;
        // Letting go keeps the keys taken for the rest of the frame (the Enter or Escape that ended the
        // editing must not reach the game too); the next frame's input step hands them back.
        if (field is { Live: true })
            _host.Input.KeyboardTaken = true;
        field?.FocusChanged();
    }

    /// <summary>Widgets drawn by the last layout, in drawing order.</summary>
    public IReadOnlyList<Widget> VisibleWidgets => _visited;

    /// <summary>Whether the mouse (touch 0) is over a raycast-target widget, so that the world under it should ignore it.</summary>
    public bool IsPointerOverWidget() => HoveredWidget is not null;

    /// <summary>Whether a screen point (pixels from the top-left corner) is over a raycast-target widget.</summary>
    public bool IsPointerOverWidget(Vector2 pixel) => WidgetAt(pixel) is not null;

    /// <summary>The topmost raycast-target widget at a screen point, from the last layout.</summary>
    public Widget? WidgetAt(Vector2 pixel)
    {
        EnsureLayout();
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (h.Rect.Contains(pixel) && h.Widget.Live && h.Widget.RaycastTarget)
                return h.Widget;
        }
        return null;
    }

    // ----- sprites -----

    public void AddAtlas(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (!_atlases.Contains(atlas))
            _atlases.Add(atlas);
    }

    public bool RemoveAtlas(SpriteAtlas atlas) => _atlases.Remove(atlas);

    public IReadOnlyList<SpriteAtlas> Atlases => _atlases;

    /// <summary>Finds a named sprite in the registered atlases (the latest registered wins).</summary>
    public bool TryGetSprite(string? name, out SpriteFrame frame)
    {
        if (!string.IsNullOrEmpty(name))
        {
            for (var i = _atlases.Count - 1; i >= 0; i--)
                if (_atlases[i].TryGet(name, out frame))
                    return true;
        }
        frame = default;
        return false;
    }

    // ----- units -----

    public RectF ToPixels(RectF units)
    {
        var s = Scale;
        return new RectF(units.X * s, units.Y * s, units.Width * s, units.Height * s);
    }

    public Vector2 ToUnits(Vector2 pixel) => pixel / Scale;

    /// <summary>The screen's safe area in UI units.</summary>
    public RectF SafeAreaUnits
    {
        get
        {
            var s = Scale;
            var a = _host.Screen.SafeArea;
            return new RectF(a.X / s, a.Y / s, a.Width / s, a.Height / s);
        }
    }

    /// <summary>Lays the UI out now (widget rectangles and hit areas), without drawing.</summary>
    public void Refresh() => Traverse(null);

    // ----- engine steps -----

    internal void Register(Widget w)
    {
        _treeChanged = true;
        if (!_live.Contains(w))
            _live.Add(w);
        if (w is ScrollList list && !_scrollLists.Contains(list))
            _scrollLists.Add(list);
    }

    internal void Unregister(Widget w)
    {
        _treeChanged = true;
        _live.Remove(w);
        if (w is ScrollList list)
            _scrollLists.Remove(list);
        if (ReferenceEquals(_pressed, w))
        {
            _pressed = null;
            ((IPointerHandler)w).PointerCancel();
        }
        if (ReferenceEquals(_hovered, w))
            _hovered = null;
        if (ReferenceEquals(_pointerHit, w))
            _pointerHit = null;
        if (ReferenceEquals(_focused, w))
            Focus(null);
    }

    /// <summary>Frame step 1: pointer events to widgets, wheel to scroll lists, scroll momentum.</summary>
    internal void ProcessInput()
    {
        EnsureLayout();
        var input = _host.Input;
        var pos = input.MousePosition;
        _pointerHit = input.PointerInside ? WidgetAt(pos) : null;
        var handler = HandlerFor(_pointerHit);

        if (_pressed is Behaviour { Live: false })
        {
            var gone = _pressed;
            _pressed = null;
            gone.PointerCancel();
        }

        if (input.GetMouseButtonDown(0))
        {
            if (_pressed is not null)
            {
                var stale = _pressed;
                _pressed = null;
                stale.PointerCancel();
            }
            _pressStart = pos;
            // A press anywhere but the field with the keyboard takes the keyboard from it.
            if (_focused is not null && !ReferenceEquals(handler, _focused))
                Focus(null);
            if (handler is not null && handler.PointerDown(pos))
                _pressed = handler;
        }
        else if (input.GetMouseButton(0) && _pressed is not null)
        {
            if (_pressed is Button && Vector2.Distance(pos, _pressStart) > DragThreshold * Scale &&
                ScrollListAbove(((Widget)_pressed).SceneObject) is { } list)
            {
                // A drag that starts on a list row scrolls the list; the row's button lets go without a click.
                _pressed.PointerCancel();
                _pressed = list;
                ((IPointerHandler)list).PointerDown(_pressStart);
            }
            _pressed.PointerDrag(pos, ReferenceEquals(handler, _pressed));
        }

        if (input.GetMouseButtonUp(0) && _pressed is not null)
        {
            var released = _pressed;
            _pressed = null;
            released.PointerUp(pos, ReferenceEquals(handler, released));
        }
        _hovered = handler;

        if (input.MouseWheel != 0 && _pointerHit is not null && ScrollListAbove(_pointerHit.SceneObject) is { } wheelList)
            wheelList.ScrollByWheel(input.MouseWheel);

        if (_focused is { Live: false })
            Focus(null);
        input.KeyboardTaken = _focused is not null;
        _focused?.HandleKeyboard(input);

        var dt = _host.Time.UnscaledDeltaTime;
        for (var i = 0; i < _scrollLists.Count; i++)
            _scrollLists[i].Tick(dt);
    }

    /// <summary>Frame step 6: the UI's drawing commands.</summary>
    internal void BuildDrawList(UiDrawList list) => Traverse(list);

    internal void PlayClickSound()
    {
        try
        {
            ClickSound?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"UI click sound threw: {e}");
        }
    }

    internal void AddHit(Widget w, RectF pixels)
    {
        if (pixels.Width > 0 && pixels.Height > 0)
            _hits.Add(new HitEntry(w, pixels));
    }

    internal ITextMeasurer Measurer => _host.Backend.Text;

    private void EnsureLayout()
    {
        // Widgets shown or hidden since the last layout (between frames, or after the draw) must be hit-testable now.
        if (!_laidOut || _treeChanged || _layoutWidth != _host.Screen.Width || _layoutHeight != _host.Screen.Height)
            Traverse(null);
    }

    private void Traverse(UiDrawList? list)
    {
        _hits.Clear();
        _visited.Clear();
        CollectRoots();
        var scale = Scale;
        var screenUnits = new RectF(0, 0, Width, Height);
        var screenPixels = new RectF(0, 0, _host.Screen.Width, _host.Screen.Height);
        _ctx.List = list;
        _ctx.Scale = scale;
        for (var i = 0; i < _roots.Count; i++)
            VisitNode(_roots[i].Object, screenUnits, 1f, screenPixels, null);
        _ctx.List = null;
        _laidOut = true;
        _treeChanged = false;
        _layoutWidth = _host.Screen.Width;
        _layoutHeight = _host.Screen.Height;
    }

    /// <summary>Lays out, draws and hit-registers one object's widgets, then its children.</summary>
    internal void VisitNode(SceneObject o, RectF parentUnits, float alpha, RectF clip, RectF? forced)
    {
        var comps = o.Components;
        Widget? first = null;
        var rect = parentUnits;
        var childAlpha = alpha;
        var scale = _ctx.Scale;
        var drawn = 0u; // bit i: component i drew, so its AfterChildren runs
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || w.IsDestroyed)
                continue;
            w.ParentUnits = parentUnits;
            w.HasLayout = true;
            var r = first is null && forced.HasValue ? forced.Value : w.ComputeRect(parentUnits, this);
            w.LaidOut(r, this);
            w.RectUnits = r;
            w.ScreenRect = new RectF(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
            if (w is Button { RaycastTarget: true })
                w.ScreenRect = AtLeast(w.ScreenRect, MinTargetPixels);
            if (first is null)
            {
                first = w;
                rect = r;
                childAlpha = alpha * w.Alpha;
            }
            if (!w.Live)
                continue;
            _visited.Add(w);
            SetContext(w, alpha * w.Alpha, clip);
            if (_ctx.Drawing && w.ScreenRect.Overlaps(clip))
            {
                w.Draw(_ctx);
                if (i < 32)
                    drawn |= 1u << i;
            }
            if (w.RaycastTarget)
                w.AddHits(this, w.ScreenRect.Intersect(clip), clip);
        }

        if (first is ScrollList { Live: true } scroll)
        {
            scroll.VisitItems(this, rect, childAlpha, clip);
        }
        else if (first?.Flow is { } flow)
        {
            flow.VisitChildren(this, o, rect, childAlpha, clip);
        }
        else
        {
            var children = o.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].SceneObject;
                if (child.ActiveSelf && !child.PendingDestroy && !child.IsDestroyed)
                    VisitNode(child, rect, childAlpha, clip, null);
            }
        }

        if (drawn == 0)
            return;
        for (var i = Math.Min(comps.Count, 32) - 1; i >= 0; i--)
        {
            if ((drawn & (1u << i)) != 0 && comps[i] is Widget w)
            {
                SetContext(w, alpha * w.Alpha, clip);
                w.AfterChildren(_ctx);
            }
        }
    }

    internal UiDrawContext Context => _ctx;

    /// <summary>The rectangle grown about its centre to at least <paramref name="side"/> each way.</summary>
    internal static RectF AtLeast(RectF r, float side)
    {
        var w = MathF.Max(r.Width, side);
        var h = MathF.Max(r.Height, side);
        return new RectF(r.X - (w - r.Width) / 2, r.Y - (h - r.Height) / 2, w, h);
    }

    private void SetContext(Widget w, float alpha, RectF clip)
    {
        _ctx.Bounds = w.ScreenRect;
        _ctx.Alpha = alpha;
        _ctx.Clip = clip;
    }

    private void CollectRoots()
    {
        _roots.Clear();
        for (var i = 0; i < _live.Count; i++)
        {
            var w = _live[i];
            if (!w.Live)
                continue;
            var top = TopWidgetObject(w.SceneObject);
            if (!top.ActiveInHierarchy)
                continue;
            var known = false;
            for (var j = 0; j < _roots.Count; j++)
            {
                if (ReferenceEquals(_roots[j].Object, top))
                {
                    known = true;
                    break;
                }
            }
            if (known)
                continue;
            var entry = new RootEntry(top, top.GetComponent<UiCanvas>()?.SortOrder ?? 0, FirstSequence(top));
            // Insertion keeps equal sort orders in the order their roots first appeared.
            var at = _roots.Count;
            while (at > 0 && Before(entry, _roots[at - 1]))
                at--;
            _roots.Insert(at, entry);
        }
    }

    private static bool Before(RootEntry a, RootEntry b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);

    private static int FirstSequence(SceneObject o)
    {
        var best = int.MaxValue;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w && w.Sequence >= 0 && w.Sequence < best)
                best = w.Sequence;
        return best;
    }

    private static SceneObject TopWidgetObject(SceneObject o)
    {
        var top = o;
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (HasWidget(t.SceneObject))
                top = t.SceneObject;
        return top;
    }

    private static bool HasWidget(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Widget && !comps[i].IsDestroyed)
                return true;
        return false;
    }

    private static IPointerHandler? HandlerFor(Widget? w)
    {
        if (w is null)
            return null;
        for (var t = w.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler h and Behaviour { Live: true })
                    return h;
        }
        return null;
    }

    private static ScrollList? ScrollListAbove(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is ScrollList { Live: true } list)
                    return list;
        }
        return null;
    }

    private readonly record struct RootEntry(SceneObject Object, int SortOrder, int Sequence);

    private readonly record struct HitEntry(Widget Widget, RectF Rect);
}

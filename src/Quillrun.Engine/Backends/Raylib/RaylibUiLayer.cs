using System.Numerics;
using Quillrun.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>
/// PERF: the map's UI is the same from one frame to the next far more often than not, yet painting it costs
/// the software renderer a few hundred microseconds of main-thread work a frame. Once a frame's draw list
/// equals the one before, the UI is painted into a layer of its own (premultiplied, so laying it over the
/// 3D view gives what painting straight onto it would) and from then on only the layer is laid over the
/// view, until the list changes; a list that changes every frame is painted straight onto the screen.
/// </summary>
internal sealed class RaylibUiLayer : IDisposable
{
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly List<UiCommand> _last = new();
    private readonly List<int> _versions = new();
    private RenderTexture2D _layer;
    private bool _valid;

    /// <summary>Frames a list must have stayed the same before it is painted into the layer.</summary>
    internal const int SteadyFrames = 3;

    private int _steady;
    private bool _fromLayer;

    /// <summary>
    /// Before anything of the frame is drawn: notes whether the list changed and, once it has held still
    /// for <see cref="SteadyFrames"/> frames, paints it into the layer (a frame buffer of its own, so the
    /// software renderer does not cut the screen's frame in two for it).
    /// </summary>
    public void Prepare(UiDrawList ui, RaylibUiPainter painter, ITextMeasurer text, int width, int height)
    {
        var same = Remember(ui);
        _steady = same ? _steady + 1 : 0;
        if (!same)
            _valid = false;
        _fromLayer = ui.Count > 0 && _steady >= SteadyFrames && (_valid || Repaint(ui, painter, text, width, height));
    }

    /// <summary>Lays the UI over the view: from the layer when <see cref="Prepare"/> made or kept it, else straight.</summary>
    public void Paint(UiDrawList ui, RaylibUiPainter painter, int width, int height)
    {
        if (!_fromLayer)
        {
            painter.Paint(ui);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Only the cells the UI drew in are laid over the view: elsewhere the layer is clear, and a large
        // window would blend millions of clear pixels. Render textures are stored bottom row first, so a
        // cell's source rectangle is counted from the bottom.
        var columns = (width + Cell - 1) / Cell;
        for (var row = 0; row * Cell < height; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                if (!_cells[row * columns + column])
                    continue;
                var first = column;
                while (column + 1 < columns && _cells[row * columns + column + 1])
                    column++;
                var x = first * Cell;
                var y = row * Cell;
                var w = Math.Min((column + 1) * Cell, width) - x;
                var h = Math.Min(Cell, height - y);
                Rl.DrawTextureRec(_layer.Texture, new Rectangle(x, height - y - h, w, -h), new Vector2(x, y), RlColor.White);
            }
        }
        Rl.EndBlendMode();
    }

    /// <summary>Side of the cells the layer is laid over in, pixels.</summary>
    internal const int Cell = 32;

    private bool[] _cells = [];
    private int _columns;

    /// <summary>Whether the pixel at (<paramref name="x"/>, <paramref name="y"/>) lies in a cell the layer is laid over in.</summary>
    internal bool Covers(int x, int y) => _cells[y / Cell * _columns + x / Cell];

    /// <summary>Marks the cells each command of <paramref name="ui"/> may draw in (a pixel's margin round each).</summary>
    internal void MarkCells(UiDrawList ui, ITextMeasurer text, int width, int height)
    {
        var columns = (width + Cell - 1) / Cell;
        var rows = (height + Cell - 1) / Cell;
        _columns = columns;
        if (_cells.Length != columns * rows)
            _cells = new bool[columns * rows];
        else
            Array.Clear(_cells);
        foreach (var c in ui.Commands)
        {
            RectF r;
            switch (c.Kind)
            {
                case UiCommandKind.Rect:
                case UiCommandKind.Image:
                    r = c.Rect;
                    break;
                case UiCommandKind.Text when c.Text is not null:
                    var size = text.Measure(c.Text, c.FontSize, c.Bold);
                    r = new RectF(c.Rect.X, c.Rect.Y, size.X, MathF.Max(size.Y, c.FontSize));
                    break;
                case UiCommandKind.Triangles when c.Points is { Length: > 0 } points:
                    var min = points[0];
                    var max = points[0];
                    foreach (var p in points)
                    {
                        min = Vector2.Min(min, p);
                        max = Vector2.Max(max, p);
                    }
                    r = new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
                    break;
                default:
                    continue;
            }
            if (r.Right + 2 < 0 || r.Bottom + 2 < 0 || r.X - 2 > width || r.Y - 2 > height)
                continue;
            var x0 = Math.Clamp((int)MathF.Floor((r.X - 2) / Cell), 0, columns - 1);
            var x1 = Math.Clamp((int)MathF.Floor((r.Right + 2) / Cell), 0, columns - 1);
            var y0 = Math.Clamp((int)MathF.Floor((r.Y - 2) / Cell), 0, rows - 1);
            var y1 = Math.Clamp((int)MathF.Floor((r.Bottom + 2) / Cell), 0, rows - 1);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    _cells[y * columns + x] = true;
        }
    }

    public void Dispose()
    {
        if (_layer.Id != 0)
            Rl.UnloadRenderTexture(_layer);
        _layer = default;
        _valid = false;
    }

    /// <summary>Paints the list into the layer, made or remade at the screen's size; false if it cannot be made.</summary>
    private bool Repaint(UiDrawList ui, RaylibUiPainter painter, ITextMeasurer text, int width, int height)
    {
        if (_layer.Id != 0 && (_layer.Texture.Width != width || _layer.Texture.Height != height))
            Dispose();
        if (_layer.Id == 0)
        {
            _layer = Rl.LoadRenderTexture(width, height);
            if (_layer.Id == 0 || !Rl.IsRenderTextureValid(_layer))
            {
                _layer = default;
                return false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rl.BeginTextureMode(_layer);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as on the screen; coverage adds up as alpha, so the layer holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        painter.Paint(ui);
        Rl.EndBlendMode();
        Rl.EndTextureMode();
        MarkCells(ui, text, width, height);
        _valid = true;
        return true;
    }

    /// <summary>Whether <paramref name="ui"/> equals the list of the frame before; it becomes that list.</summary>
    internal bool Remember(UiDrawList ui)
    {
        var commands = ui.Commands;
        var same = commands.Count == _last.Count;
        for (var i = 0; same && i < commands.Count; i++)
            same = Same(commands[i], _last[i], _versions[i]);
        if (same)
            return true;
        _last.Clear();
        _versions.Clear();
        foreach (var c in commands)
        {
            var copy = c;
            copy.Points = c.Points is null ? null : (Vector2[])c.Points.Clone();
            _last.Add(copy);
            _versions.Add(c.Texture?.Version ?? 0);
        }
        return false;
    }

    private static bool Same(in UiCommand a, in UiCommand b, int bVersion) =>
        a.Kind == b.Kind && a.Rect == b.Rect && a.Color == b.Color && a.Radius == b.Radius && a.Outline == b.Outline
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize && a.Bold == b.Bold
        && ReferenceEquals(a.Texture, b.Texture) && (a.Texture?.Version ?? 0) == bVersion && a.Source == b.Source
        && (ReferenceEquals(a.Points, b.Points) || (a.Points is not null && b.Points is not null && a.Points.AsSpan().SequenceEqual(b.Points)));
}

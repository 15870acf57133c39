using System.Numerics;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Ui;

/// <summary>
/// An image shown in part: <see cref="FillAmount"/> (0..1) of it, growing across, up, or round a full
/// turn from twelve o'clock. Horizontal and vertical fills crop the sprite (or a plain rectangle of
/// <see cref="Widget.Color"/>); the radial fill is drawn as triangles of its colour, cut to the rectangle.
/// </summary>
public sealed class FilledImage : Widget
{
    private float _fill = 1f;
    private readonly Vector2[]?[] _arrays = new Vector2[]?[5];
    private Vector2[] _points = Array.Empty<Vector2>();
    private int _pointCount;
    private (float Fill, RectF Rect, bool Reverse) _built = (-1f, default, false);

    public FilledImage()
    {
        Color = UiTheme.ProgressFill;
    }

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod Method { get; set; } = FillMethod.Horizontal;

    /// <summary>Fill from the right, from the top, or anticlockwise.</summary>
    public bool Reverse { get; set; }

    public string? SpriteName { get; set; }

    /// <summary>Drawn under the fill over the whole rectangle; clear by default.</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;

    public float CornerRadius { get; set; }

    /// <summary>The radial fill's triangles (three points each, screen pixels) as of the last draw.</summary>
    public ReadOnlySpan<Vector2> RadialTriangles => _points.AsSpan(0, _pointCount);

    protected internal override void Draw(UiDrawContext ctx)
    {
        var r = ctx.Bounds;
        if (BackgroundColor.A > 0f)
            ctx.Rect(r, BackgroundColor, CornerRadius);
        if (_fill <= 0f)
            return;
        if (Method == FillMethod.Radial360)
        {
            BuildRadial(r);
            var c = ctx.Fade(Color);
            if (_pointCount > 0 && c.A > 0f && ctx.List is not null)
            {
                ctx.List.Triangles(_points, c);
            }
            return;
        }

        var part = Method == FillMethod.Horizontal
            ? (Reverse ? new RectF(r.Right - r.Width * _fill, r.Y, r.Width * _fill, r.Height) : new RectF(r.X, r.Y, r.Width * _fill, r.Height))
            : (Reverse ? new RectF(r.X, r.Y, r.Width, r.Height * _fill) : new RectF(r.X, r.Bottom - r.Height * _fill, r.Width, r.Height * _fill));
        if (Ui.TryGetSprite(SpriteName, out var frame))
        {
            var s = frame.Source;
            var fx = r.Width <= 0 ? 0 : (part.X - r.X) / r.Width;
            var fy = r.Height <= 0 ? 0 : (part.Y - r.Y) / r.Height;
            var src = new RectF(s.X + s.Width * fx, s.Y + s.Height * fy,
                s.Width * (r.Width <= 0 ? 0 : part.Width / r.Width), s.Height * (r.Height <= 0 ? 0 : part.Height / r.Height));
            ctx.Image(frame.Texture, src, part, Color);
        }
        else
        {
            ctx.Rect(part, Color, CornerRadius);
        }
    }

    /// <summary>Builds the fan of triangles for the radial fill in <paramref name="r"/> (pixels).</summary>
    internal void BuildRadial(RectF r)
    {
        if (_built.Fill == _fill && _built.Rect == r && _built.Reverse == Reverse)
            return;
        _built = (_fill, r, Reverse);
        var c = r.Center;
        var hw = r.Width / 2;
        var hh = r.Height / 2;
        if (_fill <= 0f || hw <= 0 || hh <= 0)
        {
            _pointCount = 0;
            return;
        }

        // Angles run clockwise on screen from twelve o'clock, in turns (0..1). The outline of the fill is the
        // rectangle's edge, so the fan also passes through each corner it sweeps over.
        Span<float> stops = stackalloc float[6];
        var n = 0;
        stops[n++] = 0f;
        var corner = MathF.Atan2(hw, hh) / (2 * MathF.PI); // turn of the top-right corner
        foreach (var k in stackalloc[] { corner, 0.5f - corner, 0.5f + corner, 1f - corner })
            if (k > 0f && k < _fill)
                stops[n++] = k;
        stops[n++] = _fill;

        var count = (n - 1) * 3;
        // One array per triangle count, reused: the previous frame has been drawn before this one is built.
        var points = _arrays[n - 2] ??= new Vector2[count];
        var j = 0;
        for (var i = 0; i < n - 1; i++)
        {
            var a = Edge(c, hw, hh, stops[i]);
            var b = Edge(c, hw, hh, stops[i + 1]);
            // Counter-clockwise on screen, the winding backends that cull back faces keep.
            points[j++] = c;
            points[j++] = Reverse ? a : b;
            points[j++] = Reverse ? b : a;
        }
        _points = points;
        _pointCount = count;
    }

    /// <summary>Where a ray from the centre at <paramref name="turn"/> meets the rectangle's edge.</summary>
    private Vector2 Edge(Vector2 c, float hw, float hh, float turn)
    {
        var angle = turn * 2 * MathF.PI;
        var dx = MathF.Sin(angle) * (Reverse ? -1f : 1f);
        var dy = -MathF.Cos(angle);
        var t = MathF.Min(MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx), MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy));
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}

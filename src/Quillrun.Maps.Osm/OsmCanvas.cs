/*
 * Paints flat shapes into a pixel array by scanline. Lines are broken down into simpler shapes: a
 * dashed line becomes short strokes, a stroke becomes one rectangle per segment plus discs at the
 * joins, and rectangles go through the same polygon fill as areas. Colours replace what is there,
 * alpha included, with no blending, so the order of calls decides what ends up on top. Polygon
 * fills share two scratch lists, so one canvas must not be painted from two threads at once.
 */
using System.Runtime.InteropServices;
using Quillrun.Engine.Rendering;

namespace Quillrun.Maps.Osm;

/// <summary>
/// A square RGBA8 image painted in pixel coordinates (x right, y down, a pixel's centre at +0.5): filled
/// polygons with holes (even-odd), thick lines with round joins, discs. A pixel is painted when its centre
/// is inside the shape, so neighbouring tiles agree about every edge they share.
/// </summary>
internal sealed class OsmCanvas
{
    // RGBA8 from the pool the ground tiles hand their pixels back to, written as one packed word a pixel.
    private readonly byte[] _bytes;
    /// <summary>
    /// Scratch for FillPolygon, kept between calls to save allocations; each is cleared before use.
    /// </summary>
    private readonly List<Edge> _edges = [];
    private readonly List<double> _crossings = [];

    public OsmCanvas(int size)
    {
        Size = size;
        _bytes = PixelBuffers.Rent(size * size * 4);
    }

    public int Size { get; }

    /// <summary>
    /// One polygon side with Y0 above Y1 on the picture (Y0 &lt; Y1); X0 is its x at Y0 and Slope
    /// the change in x per pixel down.
    /// </summary>
    private readonly record struct Edge(double Y0, double Y1, double X0, double Slope);

    /// <summary>The picture, RGBA8 row by row: the canvas's own array, for a texture to take over (the tile's
    /// texture hands it back to the pool once it is on the GPU), so nothing is painted after.</summary>
    public byte[] Pixels => _bytes;

    private Span<uint> Words => MemoryMarshal.Cast<byte, uint>(_bytes.AsSpan());

    public Color PixelAt(int x, int y)
    {
        var p = Words[y * Size + x];
        return Color.FromBytes((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
    }

    public void Fill(Color c) => Words.Fill(Pack(c));

    /// <summary>Fills the rings even-odd: a ring inside another is a hole.</summary>
    public void FillPolygon(IReadOnlyList<(double X, double Y)[]> rings, Color c)
    {
        _edges.Clear();
        double top = double.MaxValue, bottom = double.MinValue;
        foreach (var ring in rings)
        {
            var n = ring.Length;
            // Rings may come closed or open: a repeated last point is dropped here, and the modulo
            // below joins the last point to the first.
            if (n > 1 && ring[0] == ring[n - 1])
                n--;
            for (var i = 0; i < n; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % n];
                // A level side has no slope to compute (it would divide by zero), and the sides it
                // joins already give the crossings.
                if (a.Y == b.Y)
                    continue;
                if (a.Y > b.Y)
                    (a, b) = (b, a);
                _edges.Add(new Edge(a.Y, b.Y, a.X, (b.X - a.X) / (b.Y - a.Y)));
                top = Math.Min(top, a.Y);
                bottom = Math.Max(bottom, b.Y);
            }
        }
        if (_edges.Count == 0)
            return;
        var row0 = Math.Max(0, (int)Math.Floor(top - 0.5));
        // A generous range: rows without a crossing paint nothing, and the clamp keeps the rows on
        // the canvas.
        var row1 = Math.Min(Size - 1, (int)Math.Ceiling(bottom));
        if (row0 > row1)
            return;
        // Sorted by upper end, so one forward pass over the edges is enough as the rows go down.
        _edges.Sort((p, q) => p.Y0.CompareTo(q.Y0));
        var colour = Pack(c);
        var active = new List<Edge>();
        var next = 0;
        for (var py = row0; py <= row1; py++)
        {
            var y = py + 0.5;
            while (next < _edges.Count && _edges[next].Y0 <= y)
                active.Add(_edges[next++]);
            // An edge counts for Y0 <= y < Y1. Where one side ends and the next begins at y = 2.5,
            // that row meets just the lower one, so the crossings still pair up.
            active.RemoveAll(e => e.Y1 <= y);
            if (active.Count == 0)
            {
                if (next >= _edges.Count)
                    break;
                // Rings further down may still begin after an empty band, so the scan goes on.
                continue;
            }
            _crossings.Clear();
            foreach (var e in active)
            {
                if (e.Y0 <= y)
                    _crossings.Add(e.X0 + (y - e.Y0) * e.Slope);
            }
            _crossings.Sort();
            var row = Words.Slice(py * Size, Size);
            for (var k = 0; k + 1 < _crossings.Count; k += 2)
            {
                // A pixel is taken when its centre is at or right of the left crossing and left of
                // the right one. Crossings 2.5 and 5.5 paint pixels 2, 3 and 4; pixel 5 goes to
                // the shape that starts at 5.5.
                var x0 = Math.Max(0, (int)Math.Ceiling(_crossings[k] - 0.5));
                var x1 = Math.Min(Size, (int)Math.Ceiling(_crossings[k + 1] - 0.5));
                if (x1 > x0)
                    row[x0..x1].Fill(colour);
            }
        }
    }

    /// <summary>A line <paramref name="width"/> pixels wide with round joins and ends.</summary>
    public void StrokeLine(ReadOnlySpan<(double X, double Y)> points, double width, Color c, bool roundEnds = true)
    {
        if (points.Length < 2 || width <= 0)
            return;
        var half = width / 2;
        var quad = new (double X, double Y)[4];
        // Wraps the same quad array, so refilling its corners for each segment changes what
        // FillPolygon sees without a new allocation.
        var one = new[] { quad };
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var dx = b.X - a.X;
            var dy = b.Y - a.Y;
            var len = Math.Sqrt(dx * dx + dy * dy);
            if (len < 1e-9)
                continue;
            // The segment's normal scaled to half the width; adding and subtracting it gives the
            // rectangle's four corners.
            var nx = -dy / len * half;
            var ny = dx / len * half;
            // The disc at b lies within this box too, so skipping the segment loses nothing on the
            // canvas.
            if (!Near(Math.Min(a.X, b.X) - half, Math.Min(a.Y, b.Y) - half, Math.Max(a.X, b.X) + half, Math.Max(a.Y, b.Y) + half))
                continue;
            quad[0] = (a.X + nx, a.Y + ny);
            quad[1] = (b.X + nx, b.Y + ny);
            quad[2] = (b.X - nx, b.Y - ny);
            quad[3] = (a.X - nx, a.Y - ny);
            FillPolygon(one, c);
            // Discs fill the wedge a bend leaves open between two rectangles; lines under 1.5
            // pixels wide go without. With roundEnds off the last point gets none: of three
            // points, just the middle one does.
            if (half >= 0.75 && (roundEnds || i + 1 < points.Length - 1))
                FillCircle(b.X, b.Y, half, c);
        }
        if (roundEnds && half >= 0.75)
            FillCircle(points[0].X, points[0].Y, half, c);
    }

    /// <summary>Dashes of <paramref name="dash"/> pixels with gaps as long, along the line.</summary>
    public void DashLine(ReadOnlySpan<(double X, double Y)> points, double width, double dash, Color c)
    {
        // The dash state carries over from segment to segment, so the pattern runs around corners.
        // With a dash of 4 on two segments of 6, paint covers 0 to 4 and 8 to 12, and the gap
        // spans the corner.
        var on = true;
        var left = dash;
        var piece = new List<(double X, double Y)>();
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var len = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
            var at = 0.0;
            // The tolerance stops rounding leftovers from making tiny steps, and a zero-length
            // segment never reaches the divisions by len.
            while (len - at > 1e-9)
            {
                var step = Math.Min(left, len - at);
                var p = (a.X + (b.X - a.X) * at / len, a.Y + (b.Y - a.Y) * at / len);
                var q = (a.X + (b.X - a.X) * (at + step) / len, a.Y + (b.Y - a.Y) * (at + step) / len);
                if (on)
                {
                    if (piece.Count == 0)
                        piece.Add(p);
                    // A dash that crosses a corner collects the corner as a point, so it is
                    // stroked as one bent piece with a join.
                    piece.Add(q);
                }
                at += step;
                left -= step;
                if (left <= 1e-9)
                {
                    if (on)
                        StrokeLine([.. piece], width, c, roundEnds: false);
                    piece.Clear();
                    on = !on;
                    left = dash;
                }
            }
        }
        if (on && piece.Count >= 2)
            StrokeLine([.. piece], width, c, roundEnds: false);
    }

    public void FillCircle(double cx, double cy, double radius, Color c)
    {
        if (!Near(cx - radius, cy - radius, cx + radius, cy + radius))
            return;
        var colour = Pack(c);
        var r2 = radius * radius;
        var y0 = Math.Max(0, (int)Math.Floor(cy - radius));
        var y1 = Math.Min(Size - 1, (int)Math.Ceiling(cy + radius));
        for (var py = y0; py <= y1; py++)
        {
            var dy = py + 0.5 - cy;
            // Half the row's chord squared, by Pythagoras; below zero the row's centre line misses
            // the disc.
            var span = r2 - dy * dy;
            if (span < 0)
                continue;
            var w = Math.Sqrt(span);
            var x0 = Math.Max(0, (int)Math.Ceiling(cx - w - 0.5));
            var x1 = Math.Min(Size, (int)Math.Ceiling(cx + w - 0.5));
            if (x1 > x0)
                Words.Slice(py * Size + x0, x1 - x0).Fill(colour);
        }
    }

    /// <summary>
    /// A cheap bounding-box test that may let through a shape that paints nothing, since the fills
    /// clamp to the canvas themselves.
    /// </summary>
    private bool Near(double x0, double y0, double x1, double y1) => x1 >= 0 && y1 >= 0 && x0 <= Size && y0 <= Size;

    /// <summary>
    /// Red sits in the lowest byte, which on a little-endian machine puts the bytes in memory as R,
    /// G, B, A. PixelAt unpacks in the same order.
    /// </summary>
    private static uint Pack(Color c) => (uint)c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;
}

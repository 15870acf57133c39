
/*
 * Rasterises flat shapes into a square RGBA8 buffer covering one map tile. The constructor fixes
 * the tile's north-west corner and the metres per pixel, and the drawing methods use these to
 * convert between projected metres and pixel indices. Row 0 is the northernmost, so y falls as the
 * row index grows. Painting overwrites all four channels without blending, so where shapes overlap
 * the last call wins and backgrounds must be drawn first.
 */
using Quillrun.Engine.Rendering;

namespace Quillrun.Maps;

/// <summary>
/// An RGBA8 image laid over a tile in projected metres. A pixel is painted when its centre is inside a
/// shape, so neighbouring tiles at the same zoom agree about every edge.
/// </summary>
internal sealed class TileCanvas
{
    private readonly int _size;
    private readonly double _west;
    private readonly double _north;
    private readonly double _pixel;

    public TileCanvas(TileId tile, int size)
    {
        _size = size;
        var (w, _, _, n) = WebMercator.TileProjectedBounds(tile);
        _west = w;
        _north = n;
        // Metres per pixel, used for both axes because the tile and the image are square.
        _pixel = WebMercator.TileProjectedSize(tile.Zoom) / size;
        Pixels = PixelBuffers.Rent(size * size * 4);
    }

    public byte[] Pixels { get; }

    public double PixelSize => _pixel;

    public void Fill(Color c)
    {
        var (r, g, b, a) = (c.R8, c.G8, c.B8, c.A8);
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }

    /// <summary>Fills x0 ≤ x &lt; x1, y0 ≤ y &lt; y1 (projected metres).</summary>
    public void FillRect(double x0, double y0, double x1, double y1, Color c)
    {
        if (x1 <= x0 || y1 <= y0)
            return;
        // Pixel px has its centre at px + 0.5, so rounding up after subtracting 0.5 gives the
        // first centre at or past the edge. Edges 1.0 and 2.5 pixels from the west give 1 and 2:
        // only pixel 1 is painted.
        var px0 = Math.Max(0, (int)Math.Ceiling((x0 - _west) / _pixel - 0.5));
        var px1 = Math.Min(_size, (int)Math.Ceiling((x1 - _west) / _pixel - 0.5));
        // Floor plus one, not ceiling, because y is flipped and the north edge is the exclusive
        // one. With y1 2.5 pixels below the top this gives 3, skipping row 2, whose centre lies
        // exactly on the edge.
        var py0 = Math.Max(0, (int)Math.Floor((_north - y1) / _pixel - 0.5) + 1);
        var py1 = Math.Min(_size, (int)Math.Floor((_north - y0) / _pixel - 0.5) + 1);
        if (px0 >= px1 || py0 >= py1)
            return;
        var (r, g, b, a) = (c.R8, c.G8, c.B8, c.A8);
        for (var py = py0; py < py1; py++)
        {
            var row = py * _size * 4;
            for (var px = px0; px < px1; px++)
            {
                var k = row + px * 4;
                Pixels[k] = r;
                Pixels[k + 1] = g;
                Pixels[k + 2] = b;
                Pixels[k + 3] = a;
            }
        }
    }

    public void FillCircle(double cx, double cy, double radius, Color c)
    {
        // These bounds only limit the search and may be slightly too wide; the distance test below
        // decides, and counts a centre exactly on the rim as inside.
        var px0 = Math.Max(0, (int)Math.Floor((cx - radius - _west) / _pixel));
        var px1 = Math.Min(_size, (int)Math.Ceiling((cx + radius - _west) / _pixel) + 1);
        var py0 = Math.Max(0, (int)Math.Floor((_north - cy - radius) / _pixel));
        var py1 = Math.Min(_size, (int)Math.Ceiling((_north - cy + radius) / _pixel) + 1);
        var r2 = radius * radius;
        var (r, g, b, a) = (c.R8, c.G8, c.B8, c.A8);
        for (var py = py0; py < py1; py++)
        {
            var y = _north - (py + 0.5) * _pixel - cy;
            for (var px = px0; px < px1; px++)
            {
                var x = _west + (px + 0.5) * _pixel - cx;
                if (x * x + y * y > r2)
                    continue;
                var k = (py * _size + px) * 4;
                Pixels[k] = r;
                Pixels[k + 1] = g;
                Pixels[k + 2] = b;
                Pixels[k + 3] = a;
            }
        }
    }

    /// <summary>Colours every pixel by what its centre falls on; for far-out zooms where shapes are below a pixel.</summary>
    public void Sample(Func<double, double, Color> colorAt)
    {
        for (var py = 0; py < _size; py++)
        {
            var y = _north - (py + 0.5) * _pixel;
            for (var px = 0; px < _size; px++)
            {
                var c = colorAt(_west + (px + 0.5) * _pixel, y);
                var k = (py * _size + px) * 4;
                Pixels[k] = c.R8;
                Pixels[k + 1] = c.G8;
                Pixels[k + 2] = c.B8;
                Pixels[k + 3] = c.A8;
            }
        }
    }
}

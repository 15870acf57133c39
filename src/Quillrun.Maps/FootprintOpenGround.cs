namespace Quillrun.Maps;

/// <summary>
/// The open-ground query over building outlines, for any map that knows its buildings: the drawn city and
/// a map read from an extract hand it their footprints by tile (<see cref="IBuildingFootprints"/>). The
/// outlines may be any simple polygons, not only boxes. Works in projected Mercator metres, scaled to
/// ground metres at the latitude asked about; keeps the outlines of the tiles asked about last.
/// </summary>
public sealed class FootprintOpenGround : IOpenGround
{
    /// <summary>How far past the grown outline a pushed-out point lands, metres (so it tests open afterwards).</summary>
    private const double Clearance = 0.02;

    /// <summary>Longest step a slide takes at once, as a share of the radius; short enough never to jump a wall.</summary>
    private const double StepShare = 0.5;

    private const double MinStepMeters = 0.25;
    private const int PushRounds = 8;
    private const int CachedTiles = 128;

    private readonly IBuildingFootprints _source;
    private readonly object _gate = new();
    private readonly Dictionary<TileId, CachedTile> _tiles = [];
    private long _uses;

    public FootprintOpenGround(IBuildingFootprints source) => _source = source;

    public bool IsOpen(GeoCoordinate point, double radiusMeters)
    {
        var (x, y, k) = Project(point);
        var r = Math.Max(0, radiusMeters) * k;
        var rings = Gather(x - r, y - r, x + r, y + r);
        return IsOpen(rings, x, y, r);
    }

    public GeoCoordinate? NearestOpen(GeoCoordinate point, double radiusMeters, double maxDistanceMeters)
    {
        var (x, y, k) = Project(point);
        var r = Math.Max(0, radiusMeters) * k;
        var reach = Math.Max(0, maxDistanceMeters) * k;
        var margin = reach + r;
        var rings = Gather(x - margin, y - margin, x + margin, y + margin);
        if (IsOpen(rings, x, y, r))
            return point;

        var best = double.PositiveInfinity;
        var bx = 0.0;
        var by = 0.0;
        void Consider(double cx, double cy)
        {
            var d2 = (cx - x) * (cx - x) + (cy - y) * (cy - y);
            if (d2 < best && d2 <= reach * reach && IsOpen(rings, cx, cy, r))
            {
                best = d2;
                bx = cx;
                by = cy;
            }
        }

        // Just outside each wall, straight out from the point: the answer wherever one building is in the way.
        foreach (var ring in rings)
        {
            for (var e = 0; e < ring.Count; e++)
            {
                var (cx, cy) = ring.ClosestOnEdge(e, x, y);
                var (nx, ny) = ring.OutwardNormal(e);
                var px = cx + nx * (r + Clearance * k);
                var py = cy + ny * (r + Clearance * k);
                Consider(px, py);
                if (Push(rings, ref px, ref py, r, k))
                    Consider(px, py);
            }
        }
        // Where buildings stand close together the way out may be elsewhere: rings of samples out to the best so far.
        var step = Math.Max(0.5 * k, reach / 64);
        for (var d = step; d <= reach + 1e-9 && d * d < best; d += step)
        {
            var around = Math.Clamp((int)Math.Ceiling(2 * Math.PI * d / step), 16, 96);
            for (var a = 0; a < around; a++)
            {
                var angle = a * 2 * Math.PI / around;
                Consider(x + Math.Cos(angle) * d, y + Math.Sin(angle) * d);
            }
        }
        return double.IsPositiveInfinity(best) ? null : WebMercator.FromProjected(bx, by, point.Altitude);
    }

    public GeoCoordinate SlideAlong(GeoCoordinate from, GeoCoordinate to, double radiusMeters)
    {
        var (fx, fy, k) = Project(from);
        var (tx, ty) = WebMercator.ToProjected(to);
        var r = Math.Max(0, radiusMeters) * k;
        var margin = r + 2 * k;
        var rings = Gather(Math.Min(fx, tx) - margin, Math.Min(fy, ty) - margin, Math.Max(fx, tx) + margin, Math.Max(fy, ty) + margin);
        if (rings.Count == 0 || !IsOpen(rings, fx, fy, r))
            return to;
        var length = Math.Sqrt((tx - fx) * (tx - fx) + (ty - fy) * (ty - fy));
        if (length == 0)
            return to;
        var stepLength = Math.Max(r * StepShare, MinStepMeters * k);
        var steps = Math.Max(1, (int)Math.Ceiling(length / stepLength));
        var sx = (tx - fx) / steps;
        var sy = (ty - fy) / steps;
        var x = fx;
        var y = fy;
        var pushed = false;
        for (var s = 0; s < steps; s++)
        {
            var nx = x + sx;
            var ny = y + sy;
            if (!IsOpen(rings, nx, ny, r))
            {
                pushed = true;
                // A push that ends nowhere open (a gap narrower than the thing) stops it where it stood.
                if (!Push(rings, ref nx, ref ny, r, k))
                    break;
            }
            x = nx;
            y = ny;
        }
        if (!pushed)
            return to;
        if (x == fx && y == fy)
            return from;
        return WebMercator.FromProjected(x, y, to.Altitude);
    }

    /// <summary>Moves a point out of every grown outline it is in, a few rounds at most; false when it stays in one.</summary>
    private static bool Push(List<Ring> rings, ref double x, ref double y, double r, double k)
    {
        for (var round = 0; round < PushRounds; round++)
        {
            Ring? worst = null;
            var worstDistance = r;
            var wx = 0.0;
            var wy = 0.0;
            var we = 0;
            foreach (var ring in rings)
            {
                var d = ring.SignedDistance(x, y, out var cx, out var cy, out var edge);
                if (d < worstDistance)
                {
                    worst = ring;
                    worstDistance = d;
                    wx = cx;
                    wy = cy;
                    we = edge;
                }
            }
            if (worst is null)
                return true;
            // Out along the line from the nearest wall point through the point (or back through it from inside).
            var dx = worstDistance < 0 ? wx - x : x - wx;
            var dy = worstDistance < 0 ? wy - y : y - wy;
            var len = Math.Sqrt(dx * dx + dy * dy);
            if (len < 1e-9)
                (dx, dy) = worst.OutwardNormal(we);
            else
            {
                dx /= len;
                dy /= len;
            }
            x = wx + dx * (r + Clearance * k);
            y = wy + dy * (r + Clearance * k);
        }
        return IsOpen(rings, x, y, r);
    }

    private static bool IsOpen(List<Ring> rings, double x, double y, double r)
    {
        foreach (var ring in rings)
        {
            if (x < ring.MinX - r || x > ring.MaxX + r || y < ring.MinY - r || y > ring.MaxY + r)
                continue;
            if (ring.SignedDistance(x, y, out _, out _, out _) < r)
                return false;
        }
        return true;
    }

    private static (double X, double Y, double K) Project(GeoCoordinate c)
    {
        var (x, y) = WebMercator.ToProjected(c);
        return (x, y, 1 / WebMercator.GroundScale(c.Latitude));
    }

    /// <summary>The outlines whose boxes meet the projected box, from the tiles under it.</summary>
    private List<Ring> Gather(double x0, double y0, double x1, double y1)
    {
        var zoom = _source.FootprintZoom;
        var nw = WebMercator.TileOf(WebMercator.FromProjected(x0, y1), zoom);
        var se = WebMercator.TileOf(WebMercator.FromProjected(x1, y0), zoom);
        var result = new List<Ring>();
        var seen = new HashSet<long>();
        for (var ty = nw.Y; ty <= se.Y; ty++)
        {
            for (var tx = nw.X; tx <= se.X; tx++)
            {
                foreach (var ring in RingsOf(new TileId(tx, ty, zoom)))
                {
                    if (ring.MaxX < x0 || ring.MinX > x1 || ring.MaxY < y0 || ring.MinY > y1)
                        continue;
                    if (seen.Add(ring.Id))
                        result.Add(ring);
                }
            }
        }
        return result;
    }

    private Ring[] RingsOf(TileId tile)
    {
        lock (_gate)
        {
            if (_tiles.TryGetValue(tile, out var cached))
            {
                cached.LastUse = ++_uses;
                return cached.Rings;
            }
        }
        // Made outside the lock: another thread may make the same tile meanwhile, and either copy will do.
        var rings = _source.FootprintsOverlapping(tile).Select(Ring.Of).Where(r => r is not null).Select(r => r!).ToArray();
        lock (_gate)
        {
            if (_tiles.Count >= CachedTiles)
            {
                var oldest = _tiles.MinBy(t => t.Value.LastUse).Key;
                _tiles.Remove(oldest);
            }
            _tiles[tile] = new CachedTile(rings) { LastUse = ++_uses };
        }
        return rings;
    }

    private sealed class CachedTile(Ring[] rings)
    {
        public Ring[] Rings { get; } = rings;
        public long LastUse { get; set; }
    }

    /// <summary>One outline in projected metres, with its box and turning direction.</summary>
    private sealed class Ring
    {
        private readonly double[] _x;
        private readonly double[] _y;

        // +1 when the corners run counter-clockwise (x east, y north), -1 when clockwise.
        private readonly double _turn;

        private Ring(long id, double[] x, double[] y, double turn)
        {
            Id = id;
            _x = x;
            _y = y;
            _turn = turn;
            MinX = x.Min();
            MaxX = x.Max();
            MinY = y.Min();
            MaxY = y.Max();
        }

        public long Id { get; }
        public double MinX { get; }
        public double MinY { get; }
        public double MaxX { get; }
        public double MaxY { get; }
        public int Count => _x.Length;

        public static Ring? Of(BuildingFootprint b)
        {
            var corners = b.Corners;
            if (corners.Count < 3)
                return null;
            var x = new double[corners.Count];
            var y = new double[corners.Count];
            for (var i = 0; i < corners.Count; i++)
                (x[i], y[i]) = WebMercator.ToProjected(corners[i]);
            var area = 0.0;
            for (int i = 0, j = x.Length - 1; i < x.Length; j = i++)
                area += (x[j] * y[i]) - (x[i] * y[j]);
            if (area == 0 || double.IsNaN(area))
                return null;
            return new Ring(b.Id, x, y, Math.Sign(area));
        }

        /// <summary>Distance to the outline, negative inside; also the nearest outline point and its edge.</summary>
        public double SignedDistance(double px, double py, out double cx, out double cy, out int edge)
        {
            var best = double.PositiveInfinity;
            cx = cy = 0;
            edge = 0;
            var inside = false;
            for (int i = 0, j = _x.Length - 1; i < _x.Length; j = i++)
            {
                if ((_y[i] > py) != (_y[j] > py) && px < ((_x[j] - _x[i]) * (py - _y[i]) / (_y[j] - _y[i])) + _x[i])
                    inside = !inside;
                var (qx, qy) = Closest(j, i, px, py);
                var d2 = ((px - qx) * (px - qx)) + ((py - qy) * (py - qy));
                if (d2 < best)
                {
                    best = d2;
                    cx = qx;
                    cy = qy;
                    edge = j;
                }
            }
            var d = Math.Sqrt(best);
            return inside ? -d : d;
        }

        /// <summary>The point of edge <paramref name="e"/> (corner e to corner e+1) nearest to the point.</summary>
        public (double X, double Y) ClosestOnEdge(int e, double px, double py) => Closest(e, (e + 1) % _x.Length, px, py);

        /// <summary>The unit normal of edge <paramref name="e"/> that points out of the building.</summary>
        public (double X, double Y) OutwardNormal(int e)
        {
            var n = (e + 1) % _x.Length;
            var dx = _x[n] - _x[e];
            var dy = _y[n] - _y[e];
            var len = Math.Sqrt((dx * dx) + (dy * dy));
            if (len == 0)
                return (1, 0);
            // Counter-clockwise corners have the inside on the left, so out is to the right.
            return (dy / len * _turn, -dx / len * _turn);
        }

        private (double X, double Y) Closest(int a, int b, double px, double py)
        {
            var ax = _x[a];
            var ay = _y[a];
            var dx = _x[b] - ax;
            var dy = _y[b] - ay;
            var len2 = (dx * dx) + (dy * dy);
            var t = len2 == 0 ? 0 : Math.Clamp((((px - ax) * dx) + ((py - ay) * dy)) / len2, 0, 1);
            return (ax + (dx * t), ay + (dy * t));
        }
    }
}

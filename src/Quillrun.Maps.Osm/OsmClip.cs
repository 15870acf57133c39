/*
 * Cuts geometry in whole-number coordinates to a box. A line may fall apart into several pieces,
 * each segment being trimmed on its own and joined to the piece before when they meet. A ring
 * stays one ring: it is cut against the four sides in turn, each pass working on the last one's
 * output. Both first compare bounding boxes, so shapes wholly outside or wholly inside skip the
 * cutting.
 */
namespace Quillrun.Maps.Osm;

/// <summary>Cuts lines and rings to a box, for putting features into the tiles they cross.</summary>
internal static class OsmClip
{
    /// <summary>The pieces of a line inside <paramref name="box"/>, each with at least two points.</summary>
    public static List<OsmPoint[]> Line(ReadOnlySpan<OsmPoint> line, OsmBox box)
    {
        var pieces = new List<OsmPoint[]>();
        if (line.Length < 2)
            return pieces;
        var around = OsmBox.Around(line);
        if (!around.Intersects(box))
            return pieces;
        // Two opposite corners of the bounding box inside the box mean that the whole line is.
        if (box.Contains(new OsmPoint(around.South, around.West)) && box.Contains(new OsmPoint(around.North, around.East)))
        {
            pieces.Add(line.ToArray());
            return pieces;
        }
        var run = new List<OsmPoint>();
        for (var i = 0; i + 1 < line.Length; i++)
        {
            if (!Segment(line[i], line[i + 1], box, out var a, out var b))
            {
                Flush();
                continue;
            }
            // A start that differs from the last point kept means the line came back in elsewhere,
            // so the old piece is closed first.
            if (run.Count == 0 || run[^1] != a)
            {
                Flush();
                run.Add(a);
            }
            run.Add(b);
            // The segment left the box: the next one starts a new piece.
            if (b != line[i + 1])
                Flush();
        }
        Flush();
        return pieces;

        void Flush()
        {
            if (run.Count >= 2)
                pieces.Add([.. run]);
            run.Clear();
        }
    }

    /// <summary>Liang–Barsky: the part of a→b inside the box.</summary>
    private static bool Segment(OsmPoint p, OsmPoint q, OsmBox box, out OsmPoint a, out OsmPoint b)
    {
        // Widened to double before subtracting, as the difference of two int coordinates can
        // overflow an int.
        double x0 = p.LonE7, y0 = p.LatE7, dx = (double)q.LonE7 - p.LonE7, dy = (double)q.LatE7 - p.LatE7;
        // t0 and t1 bound the part kept, as fractions of the way from p to q; each side of the box
        // can just narrow them. For x from 0 to 10 and a west side at 4, t0 becomes 0.4 and a
        // lands on x = 4.
        double t0 = 0, t1 = 1;
        a = p;
        b = q;
        if (!Edge(-dx, x0 - box.West, ref t0, ref t1) || !Edge(dx, box.East - x0, ref t0, ref t1)
            || !Edge(-dy, y0 - box.South, ref t0, ref t1) || !Edge(dy, box.North - y0, ref t0, ref t1))
            return false;
        if (t0 > 0)
            a = new OsmPoint((int)Math.Round(y0 + t0 * dy), (int)Math.Round(x0 + t0 * dx));
        if (t1 < 1)
            b = new OsmPoint((int)Math.Round(y0 + t1 * dy), (int)Math.Round(x0 + t1 * dx));
        return true;

        static bool Edge(double pp, double qq, ref double t0, ref double t1)
        {
            // The segment runs parallel to this side, so it is either wholly on the inner side
            // (the border included) or wholly out.
            if (pp == 0)
                return qq >= 0;
            var t = qq / pp;
            // Negative means the segment is heading in across this side, which can raise t0;
            // positive means heading out, which can lower t1. Once the two would pass each other
            // nothing is left.
            if (pp < 0)
            {
                if (t > t1)
                    return false;
                if (t > t0)
                    t0 = t;
            }
            else
            {
                if (t < t0)
                    return false;
                if (t < t1)
                    t1 = t;
            }
            return true;
        }
    }

    /// <summary>
    /// Sutherland–Hodgman: the ring cut to the box (closed, last point equal to the first), or null when
    /// nothing of it is inside. Even-odd filling of rings cut one by one is the same as of the rings cut whole.
    /// </summary>
    public static OsmPoint[]? Ring(OsmPoint[] ring, OsmBox box)
    {
        // A closed ring needs three corners and the repeated first point.
        if (ring.Length < 4)
            return null;
        var around = OsmBox.Around(ring);
        if (!around.Intersects(box))
            return null;
        // Hands back the caller's own array, not a copy, so the result must not be changed in
        // place.
        if (box.Contains(new OsmPoint(around.South, around.West)) && box.Contains(new OsmPoint(around.North, around.East)))
            return ring;
        var points = new List<OsmPoint>(ring.Length);
        // The closing point is left off, because Cut already treats the last and first points as
        // neighbours; it is put back at the end.
        for (var i = 0; i + 1 < ring.Length; i++)
            points.Add(ring[i]);
        points = Cut(points, p => p.LonE7 >= box.West, (a, b) => AtLon(a, b, box.West));
        points = Cut(points, p => p.LonE7 <= box.East, (a, b) => AtLon(a, b, box.East));
        points = Cut(points, p => p.LatE7 >= box.South, (a, b) => AtLat(a, b, box.South));
        points = Cut(points, p => p.LatE7 <= box.North, (a, b) => AtLat(a, b, box.North));
        if (points.Count < 3)
            return null;
        points.Add(points[0]);
        return [.. points];
    }

    /// <summary>
    /// Keeps the points on the inner side and adds a crossing wherever the outline changes sides. A
    /// ring that leaves and returns therefore runs along the border in between.
    /// </summary>
    private static List<OsmPoint> Cut(List<OsmPoint> points, Func<OsmPoint, bool> inside, Func<OsmPoint, OsmPoint, OsmPoint> cross)
    {
        var result = new List<OsmPoint>(points.Count + 4);
        for (var i = 0; i < points.Count; i++)
        {
            var cur = points[i];
            var prev = points[(i + points.Count - 1) % points.Count];
            var curIn = inside(cur);
            var prevIn = inside(prev);
            if (curIn)
            {
                if (!prevIn)
                    result.Add(cross(prev, cur));
                result.Add(cur);
            }
            else if (prevIn)
            {
                result.Add(cross(prev, cur));
            }
        }
        return result;
    }

    private static OsmPoint AtLon(OsmPoint a, OsmPoint b, int lon)
    {
        // Cut calls this for points on different sides of the border, so the divisor is not zero.
        // The border value is stored as given, not computed, so rounding cannot push the point off
        // it. From lat 0, lon 0 to lat 100, lon 200 with the border at 50, t is 0.25 and the
        // latitude 25.
        var t = (lon - (double)a.LonE7) / ((double)b.LonE7 - a.LonE7);
        return new OsmPoint((int)Math.Round(a.LatE7 + t * ((double)b.LatE7 - a.LatE7)), lon);
    }

    private static OsmPoint AtLat(OsmPoint a, OsmPoint b, int lat)
    {
        var t = (lat - (double)a.LatE7) / ((double)b.LatE7 - a.LatE7);
        return new OsmPoint(lat, (int)Math.Round(a.LonE7 + t * ((double)b.LonE7 - a.LonE7)));
    }
}

using System.Numerics;

namespace Quillrun.Maps;

/// <summary>Cuts a simple polygon (no holes) into triangles by ear clipping, for flat roofs of any outline.</summary>
public static class PolygonTriangulator
{
    // PERF: ear clipping is quadratic; past this many corners the roof is a fan from the middle, which is
    // right for the convex and nearly convex outlines such big buildings mostly have.
    private const int MaxEarClipped = 300;

    /// <summary>
    /// Triangles as index triples into <paramref name="points"/>, each wound counter-clockwise (x east, y
    /// north); empty for fewer than three points or no area.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> points)
    {
        var result = new List<int>();
        var n = points.Count;
        if (n < 3)
            return result;
        var area = SignedArea(points);
        if (Math.Abs(area) < 1e-6f)
            return result;
        var order = new List<int>(n);
        for (var i = 0; i < n; i++)
            order.Add(area > 0 ? i : n - 1 - i);
        if (n > MaxEarClipped)
        {
            for (var i = 1; i + 1 < n; i++)
                result.AddRange([order[0], order[i], order[i + 1]]);
            return result;
        }
        var guard = 0;
        while (order.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < order.Count; i++)
            {
                var a = order[(i + order.Count - 1) % order.Count];
                var b = order[i];
                var c = order[(i + 1) % order.Count];
                if (Cross(points[a], points[b], points[c]) <= 0)
                    continue;
                if (AnyInside(points, order, a, b, c))
                    continue;
                result.AddRange([a, b, c]);
                order.RemoveAt(i);
                clipped = true;
                break;
            }
            // A self-touching outline can leave no ear: what is left becomes a fan.
            if (!clipped)
                break;
        }
        for (var i = 1; i + 1 < order.Count; i++)
            result.AddRange([order[0], order[i], order[i + 1]]);
        return result;
    }

    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        var sum = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool AnyInside(IReadOnlyList<Vector2> p, List<int> order, int a, int b, int c)
    {
        foreach (var k in order)
        {
            if (k == a || k == b || k == c)
                continue;
            var q = p[k];
            if (Cross(p[a], p[b], q) >= 0 && Cross(p[b], p[c], q) >= 0 && Cross(p[c], p[a], q) >= 0)
                return true;
        }
        return false;
    }
}

/*
 * Sorts the ways into those already closed, which become rings as they are, and open pieces, which
 * are chained by matching end nodes until the chain returns to its start. Each pass of the outer
 * loop uses up at least one piece, so it ends. The input list and its arrays are left unchanged.
 */
namespace Quillrun.Maps.Osm;

/// <summary>Joins a multipolygon's member ways end to end into closed rings, by the node ids at their ends.</summary>
internal static class OsmRings
{
    /// <summary>The closed rings (first node repeated last); <paramref name="unclosed"/> when some ways would not close.</summary>
    public static List<long[]> Assemble(List<long[]> ways, out bool unclosed)
    {
        unclosed = false;
        var rings = new List<long[]>();
        var left = new List<long[]>();
        foreach (var w in ways)
        {
            // A way with fewer than two nodes has no segment to join; it is dropped without
            // setting unclosed.
            if (w.Length < 2)
                continue;
            // Four ids are the least for a ring: a triangle is 1, 2, 3, 1.
            if (w.Length >= 4 && w[0] == w[^1])
                rings.Add(w);
            else
                left.Add(w);
        }
        while (left.Count > 0)
        {
            var ring = new List<long>(left[^1]);
            left.RemoveAt(left.Count - 1);
            // The chain grows only at its tail. From [1,2,3], [5,4,3] and [5,1] it starts as 5,1,
            // takes 2,3, then the second way backwards as 4,5, and closes.
            while (ring[0] != ring[^1])
            {
                var found = -1;
                var reverse = false;
                for (var k = 0; k < left.Count; k++)
                {
                    if (left[k][0] == ring[^1])
                    {
                        found = k;
                        break;
                    }
                    if (left[k][^1] == ring[^1])
                    {
                        found = k;
                        reverse = true;
                        break;
                    }
                }
                if (found < 0)
                    break;
                var next = left[found];
                left.RemoveAt(found);
                if (reverse)
                {
                    // Starts one before the end, because that shared node is already the chain's
                    // tail.
                    for (var k = next.Length - 2; k >= 0; k--)
                        ring.Add(next[k]);
                }
                else
                {
                    for (var k = 1; k < next.Length; k++)
                        ring.Add(next[k]);
                }
            }
            // A chain that found no next piece is given up with all the ways it took in; other
            // rings are still returned.
            if (ring.Count >= 4 && ring[0] == ring[^1])
                rings.Add([.. ring]);
            else
                unclosed = true;
        }
        return rings;
    }
}

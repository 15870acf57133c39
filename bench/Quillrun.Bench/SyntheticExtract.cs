using OsmSharp;
using OsmSharp.Streams;
using OsmSharp.Tags;
using Quillrun.Maps;

namespace Quillrun.Bench;

/// <summary>
/// Writes a made-up city as an .osm.pbf, as large as asked: a square grid of 100 m blocks around
/// <see cref="Centre"/>, streets between them (every fifth a primary with crossings, the rest residential),
/// and in the blocks houses with each height rule, parks with trees and footways, ponds, a lake with an
/// island as a multipolygon, and a river along one row. The same size always gives the same file.
/// Written in three passes over the same blocks (nodes, ways, relations) so nothing is held in memory.
/// </summary>
public static class SyntheticExtract
{
    public static readonly GeoCoordinate Centre = new(52.37202, 4.89000);

    private const double Block = 100;
    private const double Street = 14;

    /// <summary>About this many bytes of PBF per block, measured on the generator's own output.</summary>
    private const double BytesPerBlock = 1150;

    private static readonly DateTime Stamp = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>Writes about <paramref name="megabytes"/> MB to <paramref name="path"/>; returns the grid's side in blocks.</summary>
    public static int Write(string path, double megabytes)
    {
        var side = Math.Max(2, (int)Math.Sqrt(megabytes * 1e6 / BytesPerBlock));
        var part = path + ".part";
        using (var stream = File.Create(part))
        {
            var target = new PBFOsmStreamTarget(stream, true);
            target.Initialize();
            foreach (var pass in new[] { OsmGeoType.Node, OsmGeoType.Way, OsmGeoType.Relation })
            {
                for (var bx = 0; bx < side; bx++)
                {
                    for (var by = 0; by < side; by++)
                    {
                        foreach (var o in new BlockWriter(side, bx, by).Objects())
                        {
                            if (o.Type != pass)
                                continue;
                            switch (o)
                            {
                                case Node n: target.AddNode(n); break;
                                case Way w: target.AddWay(w); break;
                                case Relation r: target.AddRelation(r); break;
                            }
                        }
                    }
                }
                // The grid's streets, one way per row and column of blocks.
                if (pass != OsmGeoType.Relation)
                {
                    foreach (var o in Streets(side))
                    {
                        if (o.Type != pass)
                            continue;
                        if (o is Node n)
                            target.AddNode(n);
                        else if (o is Way w)
                            target.AddWay(w);
                    }
                }
            }
            target.Flush();
            target.Close();
        }
        File.Move(part, path, overwrite: true);
        return side;
    }

    /// <summary>Where block (<paramref name="bx"/>, <paramref name="by"/>)'s south-west corner lies, metres east and north of the grid's.</summary>
    private static (double East, double North) Corner(int side, int bx, int by) =>
        ((bx - side / 2.0) * (Block + Street), (by - side / 2.0) * (Block + Street));

    /// <summary>Ids per block: room for 200 nodes and 40 ways each; streets come after every block.</summary>
    private const long NodesPerBlock = 200;
    private const long WaysPerBlock = 40;

    private static IEnumerable<OsmGeo> Streets(int side)
    {
        var nodeBase = (long)side * side * NodesPerBlock + 1;
        var wayBase = (long)side * side * WaysPerBlock + 1;
        // Street nodes at every block corner, shared by the row and the column that meet there.
        long NodeId(int i, int j) => nodeBase + (long)i * (side + 1) + j;
        for (var i = 0; i <= side; i++)
        {
            for (var j = 0; j <= side; j++)
            {
                var (e, n) = Corner(side, i, j);
                var c = Centre.Offset(e - Street / 2, n - Street / 2);
                var tags = i % 5 == 0 && j % 2 == 1 ? new TagsCollection(new Tag("highway", "crossing")) : null;
                yield return Node(NodeId(i, j), c, tags);
            }
        }
        for (var i = 0; i <= side; i++)
        {
            var cls = i % 5 == 0 ? "primary" : "residential";
            yield return Way(wayBase + i, [.. Enumerable.Range(0, side + 1).Select(j => NodeId(i, j))], new TagsCollection(new Tag("highway", cls), new Tag("name", $"Street {i}")));
            yield return Way(wayBase + side + 1 + i, [.. Enumerable.Range(0, side + 1).Select(j => NodeId(j, i))], new TagsCollection(new Tag("highway", "residential"), new Tag("name", $"Lane {i}")));
        }
    }

    private static Node Node(long id, GeoCoordinate c, TagsCollection? tags = null) =>
        Stamped(new Node { Id = id, Latitude = c.Latitude, Longitude = c.Longitude, Tags = tags ?? new TagsCollection() }, id);

    private static Way Way(long id, long[] nodes, TagsCollection tags) =>
        Stamped(new Way { Id = id, Nodes = nodes, Tags = tags }, id * 31 + 7);

    /// <summary>
    /// Edit history as a real extract carries it (and which makes up much of its size): versions, changesets,
    /// times over the years and a few thousand mappers, the same for an object on every pass.
    /// </summary>
    private static T Stamped<T>(T o, long seed) where T : OsmGeo
    {
        var h = (ulong)seed * 0xBF58476D1CE4E5B9;
        h ^= h >> 29;
        var user = (int)(h % 3000);
        o.Version = (int)(h >> 12) % 9 + 1;
        o.ChangeSetId = 1_000_000 + (long)((h >> 16) % 150_000_000);
        o.TimeStamp = Stamp.AddSeconds(-(double)((h >> 8) % 500_000_000));
        o.UserId = user + 1;
        o.UserName = $"mapper{user}";
        o.Visible = true;
        return o;
    }

    /// <summary>The objects of one block, with ids of its own range so every pass makes the same ones.</summary>
    private sealed class BlockWriter(int side, int bx, int by)
    {
        private readonly List<OsmGeo> _out = [];
        private long _node = ((long)bx * side + by) * NodesPerBlock + 1;
        private long _way = ((long)bx * side + by) * WaysPerBlock + 1;
        private readonly (double East, double North) _corner = Corner(side, bx, by);

        public List<OsmGeo> Objects()
        {
            var kind = (bx * 7 + by * 13) % 23;
            if (by == side / 3)
                River();
            else if (kind == 0)
                Lake();
            else if (kind is 1 or 2 or 3)
                Park();
            else if (kind == 4)
                Pond();
            else
                Houses();
            return _out;
        }

        private long At(double east, double north, params (string, string)[] tags)
        {
            var id = _node++;
            var t = new TagsCollection();
            foreach (var (k, v) in tags)
                t.Add(k, v);
            // Surveyed corners are never on a perfect grid: up to 40 cm off, the same on every pass.
            var h = (ulong)id * 0x9E3779B97F4A7C15;
            var je = ((h >> 40) % 800) / 1000.0 - 0.4;
            var jn = ((h >> 20) % 800) / 1000.0 - 0.4;
            _out.Add(Node(id, Centre.Offset(_corner.East + east + je, _corner.North + north + jn), t));
            return id;
        }

        private long Line(long[] nodes, params (string, string)[] tags)
        {
            var t = new TagsCollection();
            foreach (var (k, v) in tags)
                t.Add(k, v);
            var id = _way++;
            _out.Add(Way(id, nodes, t));
            return id;
        }

        private long[] Ring(double w, double s, double e, double n)
        {
            var a = At(w, s);
            return [a, At(e, s), At(e, n), At(w, n), a];
        }

        private void Houses()
        {
            // Four by four houses, 18 m wide on a 25 m pitch, under each height rule in turn.
            for (var i = 0; i < 4; i++)
            {
                for (var j = 0; j < 4; j++)
                {
                    var w = 4 + i * 25.0;
                    var s = 4 + j * 25.0;
                    var ring = Ring(w, s, w + 18, s + 18);
                    (string, string)[] tags = ((i + j + bx) % 4) switch
                    {
                        0 => [("building", "yes"), ("height", (8 + (i * 3 + j * 5 + by) % 30).ToString(System.Globalization.CultureInfo.InvariantCulture))],
                        1 => [("building", "apartments"), ("building:levels", (2 + (i + j + by) % 8).ToString(System.Globalization.CultureInfo.InvariantCulture))],
                        2 => [("building", "house")],
                        _ => [("building", "retail"), ("building:colour", "#b08060")],
                    };
                    if ((i * 4 + j + by) % 5 == 0)
                        At(w + 9, s - 2, ("amenity", "bench"));
                    if ((i * 4 + j + bx) % 7 == 0)
                        At(w + 9, s + 9, ("shop", "bakery"), ("name", $"Bakery {bx}.{by}"), ("opening_hours", "Mo-Sa 07:00-18:00"));
                    Line(ring, [.. tags, ("addr:street", $"Street {bx}"), ("addr:housenumber", (j * 4 + i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))]);
                }
            }
        }

        private void Park()
        {
            Line(Ring(0, 0, Block, Block), ("leisure", "park"), ("name", "Green"));
            for (var k = 0; k < 12; k++)
                At(10 + k * 7 % 80, 10 + k * 13 % 80, ("natural", "tree"));
            Line([At(0, 50), At(50, 55), At(100, 50)], ("highway", "footway"));
        }

        private void Pond() =>
            Line(Ring(15, 15, 85, 85), ("natural", "water"));

        private void Lake()
        {
            // Two halves of the shore joined by the relation, an island in the middle.
            var sw = At(5, 5);
            var ne = At(95, 95);
            var north = Line([sw, At(5, 95), ne]);
            var south = Line([ne, At(95, 5), sw]);
            var island = Line(Ring(40, 40, 60, 60));
            var t = new TagsCollection(new Tag("type", "multipolygon"), new Tag("natural", "water"));
            var id = ((long)bx * side + by) + 1;
            _out.Add(Stamped(new Relation
            {
                Id = id,
                Members = [new RelationMember(north, "outer", OsmGeoType.Way), new RelationMember(south, "outer", OsmGeoType.Way), new RelationMember(island, "inner", OsmGeoType.Way)],
                Tags = t,
            }, id * 17 + 3));
        }

        private void River()
        {
            Line([At(-Street, 50), At(50, 45), At(Block + Street, 50)], ("waterway", "river"));
            Line(Ring(0, 0, Block, 30), ("landuse", "grass"));
            Line(Ring(0, 70, Block, Block), ("landuse", "grass"));
        }
    }
}

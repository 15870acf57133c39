/*
 * Builds small OSM extracts in memory for tests and writes them as PBF or XML. Node, Way and
 * Relation append objects to one list and return the id by which later calls refer to them; Line,
 * Box and Area are shapes built on these. Nodes therefore come first, then the ways that name
 * them, then relations. Both writers take the list through Sorted, so the order of building does
 * not affect the order in the file, and the same extract can be written in both formats.
 */
using System.Globalization;
using System.Security;
using System.Text;
using OsmSharp;
using OsmSharp.Streams;
using OsmSharp.Tags;

namespace Quillrun.Maps.Osm.Tests;

/// <summary>
/// A small extract a test writes itself, laid out in metres east and north of a base point, written as OSM
/// XML or PBF (through OsmSharp's writer, so the PBF is a real one).
/// </summary>
public sealed class TestExtract
{
    /// <summary>
    /// One fixed time for all objects, so the output does not depend on when a test runs.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private readonly List<OsmGeo> _objects = [];
    /// <summary>
    /// Nodes count up from 1000 and ways from 500 in order of creation, so the same calls give the
    /// same ids on every run.
    /// </summary>
    private long _nextNode = 1000;
    private long _nextWay = 500;

    public TestExtract(GeoCoordinate origin) => Origin = origin;

    public GeoCoordinate Origin { get; }

    /// <summary>
    /// Offsets are metres from Origin, and each tag is one "key=value" string.
    /// </summary>
    public long Node(double east, double north, params string[] tags)
    {
        var c = Origin.Offset(east, north);
        var id = _nextNode++;
        _objects.Add(new Node { Id = id, Latitude = c.Latitude, Longitude = c.Longitude, Tags = Tags(tags), Version = 1, ChangeSetId = 1, TimeStamp = Stamp, UserId = 1, UserName = "test", Visible = true });
        return id;
    }

    /// <summary>
    /// The ids are not checked against the list, so a way may name nodes that are missing from the
    /// file.
    /// </summary>
    public long Way(long[] nodes, params string[] tags)
    {
        var id = _nextWay++;
        _objects.Add(new Way { Id = id, Nodes = nodes, Tags = Tags(tags), Version = 1, ChangeSetId = 1, TimeStamp = Stamp, UserId = 1, UserName = "test", Visible = true });
        return id;
    }

    /// <summary>A straight line of nodes from (e0, n0) to (e1, n1).</summary>
    public long Line(double e0, double n0, double e1, double n1, params string[] tags) =>
        Way([Node(e0, n0), Node((e0 + e1) / 2, (n0 + n1) / 2), Node(e1, n1)], tags);

    /// <summary>The ring's nodes of an east-west, north-south rectangle, closed.</summary>
    public long[] Box(double e0, double n0, double e1, double n1)
    {
        // The first node's id is used again at the end, which is what closes the ring: on a new
        // extract the ids are 1000, 1001, 1002, 1003, 1000, running counterclockwise from the
        // south-west corner.
        var a = Node(e0, n0);
        return [a, Node(e1, n0), Node(e1, n1), Node(e0, n1), a];
    }

    public long Area(double e0, double n0, double e1, double n1, params string[] tags) => Way(Box(e0, n0, e1, n1), tags);

    /// <summary>
    /// Unlike nodes and ways, a relation takes its id from the caller, who must keep it unique
    /// among relations. Members are written as ways whatever their ids belong to.
    /// </summary>
    public long Relation(long id, (long Way, string Role)[] members, params string[] tags)
    {
        _objects.Add(new Relation
        {
            Id = id,
            Members = [.. members.Select(m => new RelationMember(m.Way, m.Role, OsmGeoType.Way))],
            Tags = Tags(tags),
            Version = 1,
            ChangeSetId = 1,
            TimeStamp = Stamp,
            UserId = 1,
            UserName = "test",
            Visible = true,
        });
        return id;
    }

    /// <summary>Leaves a node out of the file while ways still name it.</summary>
    public void Drop(long nodeId) => _objects.RemoveAll(o => o is Node n && n.Id == nodeId);

    public string WritePbf(string path)
    {
        using var stream = File.Create(path);
        var target = new PBFOsmStreamTarget(stream, true);
        target.Initialize();
        // The target is initialized before the first object and flushed after the last, while the
        // stream is still open.
        foreach (var o in Sorted())
        {
            switch (o)
            {
                case Node n: target.AddNode(n); break;
                case Way w: target.AddWay(w); break;
                case Relation r: target.AddRelation(r); break;
            }
        }
        target.Flush();
        target.Close();
        return path;
    }

    /// <summary>Written by hand rather than by OsmSharp, as other tools write it (with a top-level note too).</summary>
    public string WriteXml(string path)
    {
        var s = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\" generator=\"quillrun tests\">\n<note>written by a test</note>\n");
        foreach (var o in Sorted())
        {
            switch (o)
            {
                case Node n:
                    // The invariant culture keeps the decimal point a dot on machines that write a
                    // comma. Seven decimals of a degree are about a centimetre, so positions read
                    // back are rounded to that.
                    s.Append(CultureInfo.InvariantCulture, $"<node id=\"{n.Id}\" lat=\"{n.Latitude:0.0000000}\" lon=\"{n.Longitude:0.0000000}\" version=\"1\">");
                    AppendTags(s, n.Tags);
                    s.Append("</node>\n");
                    break;
                case Way w:
                    s.Append(CultureInfo.InvariantCulture, $"<way id=\"{w.Id}\" version=\"1\">");
                    foreach (var r in w.Nodes)
                        s.Append(CultureInfo.InvariantCulture, $"<nd ref=\"{r}\"/>");
                    AppendTags(s, w.Tags);
                    s.Append("</way>\n");
                    break;
                case Relation r:
                    s.Append(CultureInfo.InvariantCulture, $"<relation id=\"{r.Id}\" version=\"1\">");
                    // The type can be fixed as "way" because Relation above creates no other kind
                    // of member.
                    foreach (var m in r.Members)
                        s.Append(CultureInfo.InvariantCulture, $"<member type=\"way\" ref=\"{m.Id}\" role=\"{m.Role}\"/>");
                    AppendTags(s, r.Tags);
                    s.Append("</relation>\n");
                    break;
            }
        }
        s.Append("</osm>\n");
        // WriteAllText encodes as UTF-8 by default, which matches the XML declaration.
        File.WriteAllText(path, s.ToString());
        return path;
    }

    /// <summary>
    /// OsmGeoType orders node, way, relation, so sorting by it gives the usual layout of OSM files,
    /// with ids rising within each type.
    /// </summary>
    private IEnumerable<OsmGeo> Sorted() =>
        _objects.OrderBy(o => o.Type).ThenBy(o => o.Id);

    private static void AppendTags(StringBuilder s, TagsCollectionBase? tags)
    {
        if (tags is null)
            return;
        // Escaping keeps quotes, ampersands and angle brackets in a tag from breaking the
        // attribute.
        foreach (var t in tags)
            s.Append($"<tag k=\"{SecurityElement.Escape(t.Key)}\" v=\"{SecurityElement.Escape(t.Value)}\"/>");
    }

    private static TagsCollection Tags(string[] pairs)
    {
        var tags = new TagsCollection();
        foreach (var p in pairs)
        {
            // Splits at the first equals sign, so "note=a=b" gives key "note" and value "a=b". A
            // string without one makes IndexOf return -1, and the slice throws.
            var eq = p.IndexOf('=');
            tags.Add(p[..eq], p[(eq + 1)..]);
        }
        return tags;
    }
}

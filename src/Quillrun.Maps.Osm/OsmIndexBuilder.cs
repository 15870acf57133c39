/*
 * Builds the map index file from an extract in four steps that must run in order on one instance:
 * ReadWaysAndRelations, ReadNodes, Emit and Write. The first pass settles which node ids matter,
 * the second fills in their coordinates, Emit joins the two into shapes and hands them to tile
 * builders, and Write compresses the tiles into the file. The steps pass their results on through
 * the fields, mostly flat pools and parallel arrays that keep the memory per node small. Gaps in
 * the data are counted in the summary and do not stop the build.
 */
using OsmSharp;
using OsmSharp.Tags;

namespace Quillrun.Maps.Osm;

/// <summary>
/// Turns an extract into the on-disk index, reading it twice and never holding its objects: first its ways
/// and relations (keeping only the node ids of what is drawn), then its nodes (keeping only the coordinates
/// of those ids, plus trees and crossings). Features are then cut into tiles at <see cref="Zoom"/> and
/// written out one tile after another.
/// </summary>
internal sealed class OsmIndexBuilder
{
    /// <summary>Index tiles are zoom 16 (about 600 m across at the equator): the game's zoom-17 tiles take a quarter of one.</summary>
    public const int Zoom = 16;

    /// <summary>Lines and areas are cut this far beyond a tile's edge (1e-7°, about 20–33 m), so wide streets meet across edges.</summary>
    public const int Margin = 3000;

    private readonly OsmIndexSummary _summary = new();
    /// <summary>
    /// The position in this list is what a negative start in _others refers to, so entries must not
    /// be moved or removed.
    /// </summary>
    private readonly List<WayEntry> _ways = [];
    /// <summary>
    /// Node ids of the drawn ways, end to end; a WayEntry's Start and Count mark its stretch.
    /// </summary>
    private readonly LongList _refs = new();
    /// <summary>
    /// Finds a way's node ids by way id, for multipolygons. A start of 0 or more is a place in
    /// _otherRefs; a negative one stands for the drawn way at index -1 - Start in _ways, whose ids
    /// are in _refs.
    /// </summary>
    private readonly Dictionary<long, (int Start, int Count)> _others = [];
    private readonly LongList _otherRefs = new();
    private readonly List<RelationEntry> _relations = [];
    private readonly Dictionary<(int X, int Y), OsmTileCodec.Builder> _tiles = [];
    private readonly List<OsmPoint> _trees = [];
    /// <summary>
    /// Ids and not points, because a crossing's direction comes from its neighbours on the street,
    /// which are looked up in Emit.
    /// </summary>
    private readonly HashSet<long> _crossingNodes = [];
    /// <summary>
    /// Sorted and without duplicates, as TryPoint searches it by halves. _lat and _lon run parallel
    /// to it, and int.MinValue in _lat marks a node that has not been read; no real latitude comes
    /// near that value.
    /// </summary>
    private long[] _nodeIds = [];
    private int[] _lat = [];
    private int[] _lon = [];
    /// <summary>
    /// Starts inside out, so the first node sets all four sides and North below South means that no
    /// usable node was read.
    /// </summary>
    private OsmBox _bounds = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);

    private enum WayKind : byte
    {
        Street,
        Waterway,
        Area,
        Building,
    }

    /// <summary>
    /// Some fields depend on Kind: Class holds a street class or an area kind, and Size is a width
    /// in metres for streets and waterways but a height for buildings. A Wall or Roof of 0 means no
    /// colour.
    /// </summary>
    private readonly record struct WayEntry(long Id, WayKind Kind, byte Class, bool Crossing, float Size, uint Wall, uint Roof, int Start, int Count);

    /// <summary>
    /// Members holds ways only, in the relation's order, with a flag for the inner role. Kind has
    /// no meaning when Building is true.
    /// </summary>
    private sealed record RelationEntry(long Id, bool Building, OsmAreaKind Kind, float Height, uint Wall, uint Roof, List<(long Way, bool Inner)> Members);

    /// <summary>
    /// Indexes <paramref name="extract"/> into <paramref name="indexPath"/> (written aside and moved into
    /// place). Throws <see cref="InvalidDataException"/> when the extract is damaged or holds no map.
    /// </summary>
    public static OsmIndexSummary Build(string extract, OsmFileKind kind, OsmExtractKey key, string indexPath, CancellationToken cancellation)
    {
        var builder = new OsmIndexBuilder();
        // The reader also puts its cleaned copy of an XML extract in this folder. The full path
        // makes sure that a bare file name has a folder too.
        var folder = Path.GetDirectoryName(Path.GetFullPath(indexPath))!;
        // One reader serves both passes, so an XML extract is cleaned once; the copy is deleted
        // here, before the tiles are made.
        using (var reader = new OsmExtractReader(extract, kind, folder, cancellation))
        {
            builder.ReadWaysAndRelations(reader, cancellation);
            builder.ReadNodes(reader, cancellation);
        }
        if (builder._bounds.North < builder._bounds.South)
            throw new InvalidDataException("it holds no nodes");
        builder.Emit(cancellation);
        builder.Write(key, indexPath, cancellation);
        return builder._summary;
    }

    private void ReadWaysAndRelations(OsmExtractReader reader, CancellationToken cancellation)
    {
        var n = 0;
        foreach (var o in Guard(reader.Read(nodes: false, ways: true, relations: true)))
        {
            // Checking for cancellation once in 20,000 objects keeps its cost out of the loop.
            if (++n % 20_000 == 0)
                cancellation.ThrowIfCancellationRequested();
            if (o is Way way && way.Id is { } id && way.Nodes is { Length: > 0 } nodes)
                AddWay(id, way.Tags, nodes);
            else if (o is Relation relation && relation.Id is { } rid)
                AddRelation(rid, relation);
        }
        // The node ids to keep: those of every drawn way and of every way a drawn multipolygon is made of.
        var keep = new LongList();
        foreach (var w in _ways)
        {
            foreach (var r in _refs.Slice(w.Start, w.Count))
                keep.Add(r);
        }
        // Gathers the ways that a kept multipolygon uses and the extract has. Several relations
        // can share a way, and its nodes are added once.
        var members = new Dictionary<long, (int Start, int Count)>();
        foreach (var rel in _relations)
        {
            foreach (var (wayId, _) in rel.Members)
            {
                if (members.ContainsKey(wayId) || !_others.TryGetValue(wayId, out var at))
                    continue;
                members[wayId] = at;
                // A drawn way's nodes are kept already.
                if (at.Start >= 0)
                {
                    foreach (var r in _otherRefs.Slice(at.Start, at.Count))
                        keep.Add(r);
                }
            }
        }
        // Ways no multipolygon uses are dropped; their refs stay in the pool only until it is let go below.
        _others.Clear();
        foreach (var (wayId, at) in members)
            _others[wayId] = at;
        // Sorts, then closes up the duplicates in place: 3, 5, 5, 9 becomes 3, 5, 9 with unique at
        // 3. Each id is compared with the last one kept, which works because equal ids are
        // neighbours after the sort.
        var ids = keep.AsSpan();
        ids.Sort();
        var unique = 0;
        for (var i = 0; i < ids.Length; i++)
        {
            if (unique == 0 || ids[i] != ids[unique - 1])
                ids[unique++] = ids[i];
        }
        _nodeIds = ids[..unique].ToArray();
        _lat = new int[unique];
        _lon = new int[unique];
        // Marks each node as not read yet. Without this, a node the extract lacks would pass for
        // one at latitude 0, longitude 0.
        Array.Fill(_lat, int.MinValue);
    }

    private void AddWay(long id, TagsCollectionBase? tags, long[] nodes)
    {
        // The smallest closed outline is a triangle, which takes four refs because the first node
        // is repeated at the end.
        var closed = nodes.Length >= 4 && nodes[0] == nodes[^1];
        // The first match wins: building, area, street, then waterway. A building or area way that
        // is not closed falls through to the later tests and may end up as a mere multipolygon
        // part.
        if (closed && OsmTags.IsBuilding(tags))
        {
            var h = Height(tags, $"way {id}");
            // The last two zeros are Start and Count, which Store fills in. The more specific wall
            // tag goes before the plain colour, and 0 stands for neither.
            Store(new WayEntry(id, WayKind.Building, 0, false, h, Colour(tags, "building:colour") ?? Colour(tags, "colour") ?? 0, Colour(tags, "roof:colour") ?? 0, 0, 0), nodes);
            return;
        }
        if (closed && OsmTags.AreaKind(tags) is { } area)
        {
            Store(new WayEntry(id, WayKind.Area, (byte)area, false, 0, 0, 0, 0, 0), nodes);
            return;
        }
        if (OsmTags.StreetClass(tags) is { } cls)
        {
            // A tagged width counts from 1 to 50 m; a width of 60, or one that cannot be parsed,
            // gives the class's usual width.
            var width = OsmTags.ParseLength(OsmTags.Get(tags, "width")) is { } w && w is >= 1 and <= 50 ? (float)w : OsmStreetStyle.Width(cls);
            Store(new WayEntry(id, WayKind.Street, (byte)cls, OsmTags.IsCrossingWay(tags), width, 0, 0, 0, 0), nodes);
            return;
        }
        if (OsmTags.WaterwayWidth(tags) is { } waterWidth)
        {
            Store(new WayEntry(id, WayKind.Waterway, 0, false, waterWidth, 0, 0, 0, 0), nodes);
            return;
        }
        // Perhaps part of a multipolygon that comes later in the file.
        var start = _otherRefs.Count;
        foreach (var r in nodes)
            _otherRefs.Add(r);
        // This start is never negative, which tells these ways from the drawn ones that Store
        // enters.
        _others[id] = (start, nodes.Length);
    }

    private void Store(WayEntry entry, long[] nodes)
    {
        var start = _refs.Count;
        foreach (var r in nodes)
            _refs.Add(r);
        // The list has grown by one when the next line runs, so the first drawn way is entered as
        // -1, the second as -2 and so on.
        _ways.Add(entry with { Start = start, Count = nodes.Length });
        // A drawn way may also be a multipolygon's member.
        _others[entry.Id] = (-1 - _ways.Count + 1, nodes.Length);
    }

    private void AddRelation(long id, Relation relation)
    {
        var tags = relation.Tags;
        if (OsmTags.Get(tags, "type") != "multipolygon" || relation.Members is not { Length: > 0 } members)
            return;
        var building = OsmTags.IsBuilding(tags);
        OsmAreaKind kind = default;
        if (!building)
        {
            // A multipolygon that is neither a building nor a drawn area is dropped here, so its
            // member ways do not keep their nodes.
            if (OsmTags.AreaKind(tags) is not { } k)
                return;
            kind = k;
        }
        var list = new List<(long, bool)>();
        foreach (var m in members)
        {
            // Any role other than inner counts as outer, an empty one included.
            if (m.Type == OsmGeoType.Way)
                list.Add((m.Id, m.Role == "inner"));
        }
        var height = building ? Height(tags, $"relation {id}") : 0;
        _relations.Add(new RelationEntry(id, building, kind, height,
            Colour(tags, "building:colour") ?? Colour(tags, "colour") ?? 0, Colour(tags, "roof:colour") ?? 0, list));
    }

    private float Height(TagsCollectionBase? tags, string what)
    {
        var h = OsmBuildingHeight.Of(tags);
        if (h.Problem is not null)
        {
            // The count goes up with each odd height, but only the first is described, so the log
            // gets one example.
            if (_summary.AbsurdHeights++ == 0)
                _summary.ExampleAbsurdHeight = $"{what} {h.Problem}";
        }
        return h.Metres;
    }

    private static uint? Colour(TagsCollectionBase? tags, string key) => OsmBuildingHeight.ParseColour(OsmTags.Get(tags, key));

    private void ReadNodes(OsmExtractReader reader, CancellationToken cancellation)
    {
        var n = 0;
        var cursor = 0;
        foreach (var o in Guard(reader.Read(nodes: true, ways: false, relations: false)))
        {
            if (++n % 50_000 == 0)
                cancellation.ThrowIfCancellationRequested();
            // A node without an id or a position is passed over; a way that uses it then treats it
            // as missing.
            if (o is not Node node || node.Id is not { } id || node.Latitude is not { } lat || node.Longitude is not { } lon)
                continue;
            if (!double.IsFinite(lat) || !double.IsFinite(lon) || Math.Abs(lat) > 90 || Math.Abs(lon) > 180)
                continue;
            var p = OsmPoint.From(lat, lon);
            // The bounds cover every usable node, also those that nothing drawn refers to.
            _bounds = new OsmBox(Math.Min(_bounds.South, p.LatE7), Math.Min(_bounds.West, p.LonE7), Math.Max(_bounds.North, p.LatE7), Math.Max(_bounds.East, p.LonE7));
            if (node.Tags is { Count: > 0 } tags)
            {
                if (OsmTags.IsTree(tags))
                    _trees.Add(p);
                if (OsmTags.IsCrossingNode(tags))
                    _crossingNodes.Add(id);
            }
            // PERF: nodes come sorted in a PBF, so the wanted ids are met in order; a search only when they are not.
            int at;
            // With wanted ids 10, 20, 30 and nodes 10, 15, 20 in the file, 10 and 20 match at the
            // cursor. Node 15 goes to the search, is not found and leaves the cursor at 20.
            if (cursor < _nodeIds.Length && _nodeIds[cursor] == id)
                at = cursor;
            else
                at = Array.BinarySearch(_nodeIds, id);
            if (at < 0)
                continue;
            _lat[at] = p.LatE7;
            _lon[at] = p.LonE7;
            // Set after a search hit too, so the cursor falls back into step once the file is in
            // order again.
            cursor = at + 1;
        }
    }

    /// <summary>OsmSharp's own failures on a damaged file, as one kind of exception that says so.</summary>
    private static IEnumerable<OsmGeo> Guard(IEnumerable<OsmGeo> source)
    {
        // Disposing the enumerator also closes the reader's file stream when the caller stops
        // early.
        using var e = source.GetEnumerator();
        var read = 0L;
        while (true)
        {
            // Reading happens inside MoveNext, so that is the call to guard. The yield has to stay
            // outside, as C# allows no yield return in a try block with a catch.
            try
            {
                if (!e.MoveNext())
                    yield break;
            }
            catch (Exception ex) when (ex is not OperationCanceledException and not OutOfMemoryException)
            {
                throw new InvalidDataException($"it is damaged or cut short after {read} objects ({ex.GetType().Name}: {ex.Message})", ex);
            }
            read++;
            yield return e.Current;
        }
    }

    private bool TryPoint(long nodeId, out OsmPoint p)
    {
        var at = Array.BinarySearch(_nodeIds, nodeId);
        // False covers both an id that was never wanted and a wanted node the extract does not
        // hold.
        if (at >= 0 && _lat[at] != int.MinValue)
        {
            p = new OsmPoint(_lat[at], _lon[at]);
            return true;
        }
        p = default;
        return false;
    }

    private void Emit(CancellationToken cancellation)
    {
        var junctionRefs = new LongList();
        // Shared by all streets: a crossing node where two streets meet is written once, with the
        // angle and width of the street that comes first.
        var emittedCrossings = new HashSet<long>();
        var i = 0;
        foreach (var w in _ways)
        {
            if (++i % 5_000 == 0)
                cancellation.ThrowIfCancellationRequested();
            var refs = _refs.Slice(w.Start, w.Count);
            switch (w.Kind)
            {
                case WayKind.Street:
                    {
                        var cls = (OsmStreetClass)w.Class;
                        foreach (var run in Runs(w.Id, refs))
                            EmitLine(run, (b, pts) => b.Street(w.Id, cls, w.Crossing, w.Size, pts));
                        _summary.Streets++;
                        if (OsmStreetStyle.IsWalkable(cls))
                        {
                            // Counts the street arms at each node: an end adds one, a node in the
                            // middle two. A side street ending on a through street makes 1 + 2 =
                            // 3, which EmitJunctions takes for a junction.
                            for (var k = 0; k < refs.Length; k++)
                            {
                                junctionRefs.Add(refs[k]);
                                if (k > 0 && k < refs.Length - 1)
                                    junctionRefs.Add(refs[k]);
                            }
                        }
                        if (!w.Crossing && OsmStreetStyle.CarriesTraffic(cls))
                            EmitCrossings(refs, w.Size, emittedCrossings);
                        break;
                    }
                case WayKind.Waterway:
                    foreach (var run in Runs(w.Id, refs))
                        EmitLine(run, (b, pts) => b.Waterway(w.Id, w.Size, pts));
                    _summary.Waterways++;
                    break;
                case WayKind.Area:
                    if (Ring(w.Id, refs) is { } area)
                    {
                        // The false says the id is a way's; EmitRelation passes true, as ways and
                        // relations are numbered separately and may share a number.
                        EmitArea([area], (b, rings) => b.Area(OsmTileData.AreaId(w.Id, false), (OsmAreaKind)w.Class, rings));
                        _summary.Areas++;
                    }
                    break;
                case WayKind.Building:
                    if (Ring(w.Id, refs) is { } outline)
                    {
                        EmitBuilding(OsmTileData.AreaId(w.Id, false), w.Size, w.Wall, w.Roof, [outline]);
                        _summary.Buildings++;
                    }
                    break;
            }
        }
        foreach (var rel in _relations)
        {
            cancellation.ThrowIfCancellationRequested();
            EmitRelation(rel);
        }
        // With the margin, a tree near an edge goes into the neighbouring tiles too, so a crown
        // that reaches over the edge is known on both sides.
        foreach (var t in _trees)
            EmitPoint(t, Margin, b => b.Tree(t));
        _summary.Trees = _trees.Count;
        EmitJunctions(junctionRefs);
    }

    /// <summary>The runs of a line between the nodes the extract lacks.</summary>
    private List<OsmPoint[]> Runs(long wayId, ReadOnlySpan<long> refs)
    {
        // With nodes A B C D E and C missing, the result is A B and D E; nothing bridges the gap.
        // A single point left between two gaps is dropped, since it makes no line.
        var runs = new List<OsmPoint[]>();
        var run = new List<OsmPoint>(refs.Length);
        var missing = 0;
        foreach (var r in refs)
        {
            if (TryPoint(r, out var p))
            {
                // Nodes at the same position in a row become one point, so no segment has zero
                // length.
                if (run.Count == 0 || run[^1] != p)
                    run.Add(p);
                continue;
            }
            missing++;
            if (run.Count >= 2)
                runs.Add([.. run]);
            run.Clear();
        }
        if (run.Count >= 2)
            runs.Add([.. run]);
        if (missing > 0)
            CountMissing(wayId, missing);
        return runs;
    }

    /// <summary>A closed way's ring, or null (counted) when any of its nodes is missing.</summary>
    private OsmPoint[]? Ring(long wayId, ReadOnlySpan<long> refs)
    {
        // A line can be split at a gap, but an outline with a missing corner would have another
        // shape, so the whole ring is given up. The loop still runs to the end to count all
        // missing nodes.
        var ring = new OsmPoint[refs.Length];
        var missing = 0;
        for (var k = 0; k < refs.Length; k++)
        {
            if (!TryPoint(refs[k], out ring[k]))
                missing++;
        }
        if (missing == 0)
            return ring;
        CountMissing(wayId, missing);
        _summary.OutlinesLeftOut++;
        return null;
    }

    private void CountMissing(long wayId, int missing)
    {
        if (_summary.WaysMissingNodes++ == 0)
            _summary.ExampleWayMissingNodes = wayId;
        _summary.MissingNodes += missing;
    }

    private void EmitCrossings(ReadOnlySpan<long> refs, float width, HashSet<long> done)
    {
        for (var k = 0; k < refs.Length; k++)
        {
            if (!_crossingNodes.Contains(refs[k]) || !done.Add(refs[k]) || !TryPoint(refs[k], out var at))
                continue;
            // At the end of the street, or beside a missing node, the crossing itself stands in
            // for the neighbour, and the direction comes from the one side that is left.
            var before = k > 0 && TryPoint(refs[k - 1], out var a) ? a : at;
            var after = k + 1 < refs.Length && TryPoint(refs[k + 1], out var c) ? c : at;
            // The street doubles back or has no known neighbour here, so it has no direction to
            // give.
            if (before == after)
                continue;
            // A degree of longitude shrinks with latitude. At 60° the cosine is 0.5, so 1000 units
            // east and 500 north count as 500 and 500, an angle of 45°.
            var cos = Math.Cos(at.Latitude * Math.PI / 180);
            // The casts come before the subtraction because a difference of two longitudes in
            // 1e-7° can exceed an int.
            var angle = (float)Math.Atan2(after.LatE7 - (double)before.LatE7, (after.LonE7 - (double)before.LonE7) * cos);
            EmitPoint(at, Margin, b => b.Crossing(at, angle, width));
        }
    }

    private void EmitJunctions(LongList refs)
    {
        var ids = refs.AsSpan();
        // Sorting puts the entries of one node side by side, so the length of a run of equal ids
        // is the number of arms there.
        ids.Sort();
        for (var k = 0; k < ids.Length;)
        {
            var end = k;
            while (end < ids.Length && ids[end] == ids[k])
                end++;
            var degree = end - k;
            // One arm is a dead end, three or more a junction. Two is a street passing through, or
            // two ways joined end to end, and is left out.
            if ((degree == 1 || degree >= 3) && TryPoint(ids[k], out var p))
            {
                var id = ids[k];
                // Margin 0 puts a junction into exactly one tile, so it does not turn up twice.
                EmitPoint(p, 0, b => b.Junction(id, p, degree));
            }
            k = end;
        }
    }

    private void EmitRelation(RelationEntry rel)
    {
        var ways = new List<long[]>();
        var inner = new List<bool>();
        foreach (var (wayId, isInner) in rel.Members)
        {
            // A member way outside the extract is skipped; the rings it belonged to may then stay
            // open.
            if (!_others.TryGetValue(wayId, out var at))
                continue;
            // Undoes the coding in _others: a start of -3 means _ways[2].
            var refs = at.Start < 0 ? _refs.Slice(_ways[-1 - at.Start].Start, at.Count) : _otherRefs.Slice(at.Start, at.Count);
            ways.Add(refs.ToArray());
            inner.Add(isInner);
        }
        var rings = new List<(OsmPoint[] Ring, bool Inner)>();
        // Outer and inner ways are joined up separately, so a courtyard's edge cannot become part
        // of the outline.
        foreach (var role in new[] { false, true })
        {
            var parts = ways.Where((_, k) => inner[k] == role).ToList();
            var assembled = OsmRings.Assemble(parts, out var unclosed);
            foreach (var ringRefs in assembled)
            {
                if (Ring(rel.Id, ringRefs) is { } ring)
                    rings.Add((ring, role));
            }
            if (unclosed)
            {
                if (_summary.UnclosedRelations++ == 0)
                    _summary.ExampleUnclosedRelation = rel.Id;
            }
        }
        // Holes alone outline nothing.
        if (!rings.Any(r => !r.Inner))
            return;
        var id = OsmTileData.AreaId(rel.Id, true);
        if (!rel.Building)
        {
            EmitArea([.. rings.Select(r => r.Ring)], (b, cut) => b.Area(id, rel.Kind, cut));
            _summary.Areas++;
            return;
        }
        // Each outer ring is a building of its own, with the courtyards that lie in it.
        var k2 = 0;
        foreach (var (outer, _) in rings.Where(r => !r.Inner))
        {
            var box = OsmBox.Around(outer);
            // A courtyard is matched by its first point against the outer ring's bounding box, not
            // against the outline itself.
            var holes = rings.Where(r => r.Inner && box.Contains(r.Ring[0])).Select(r => r.Ring);
            // The second and later parts get ids of their own, negative so no way's id can be the same.
            var partId = k2 == 0 ? id : -(id * 256 + k2);
            // With id 5 the parts get 5, -1281, -1282 and so on. The factor 256 leaves room for
            // 255 further parts before the ids of two relations could meet.
            k2++;
            EmitBuilding(partId, rel.Height, rel.Wall, rel.Roof, [outer, .. holes]);
            _summary.Buildings++;
        }
    }

    private OsmTileCodec.Builder TileAt(int x, int y)
    {
        // Builders are made on first use, so callers ask for one only when they have something to
        // write; otherwise empty tiles would reach the index.
        if (!_tiles.TryGetValue((x, y), out var b))
        {
            var bounds = WebMercator.TileBounds(new TileId(x, y, Zoom));
            b = new OsmTileCodec.Builder(OsmPoint.From(bounds.South, bounds.West));
            _tiles[(x, y)] = b;
        }
        return b;
    }

    private static (int X0, int Y0, int X1, int Y1) TileRange(OsmBox box)
    {
        // Tile rows count from north to south, so the north-west corner gives the lowest x and y.
        // Both ends are part of the range.
        var nw = WebMercator.TileOf(new GeoCoordinate(box.North / OsmPoint.Scale, box.West / OsmPoint.Scale), Zoom);
        var se = WebMercator.TileOf(new GeoCoordinate(box.South / OsmPoint.Scale, box.East / OsmPoint.Scale), Zoom);
        return (nw.X, nw.Y, se.X, se.Y);
    }

    private static OsmBox TileBox(int x, int y) => OsmBox.Of(WebMercator.TileBounds(new TileId(x, y, Zoom)));

    private void EmitLine(OsmPoint[] line, Action<OsmTileCodec.Builder, OsmPoint[]> write)
    {
        // The range is grown by the same margin as the clip boxes, or a tile that the line reaches
        // only with its margin would be missed.
        var (x0, y0, x1, y1) = TileRange(OsmBox.Around(line).Grown(Margin));
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                // A line that leaves a tile and comes back gives several pieces, each written as a
                // line of its own under the same id.
                foreach (var piece in OsmClip.Line(line, TileBox(x, y).Grown(Margin)))
                    write(TileAt(x, y), piece);
            }
        }
    }

    private void EmitArea(OsmPoint[][] rings, Action<OsmTileCodec.Builder, OsmPoint[][]> write)
    {
        // The box must take in all rings, as a multipolygon can have several outer ones far apart.
        var box = OsmBox.Around(rings[0]);
        foreach (var r in rings)
        {
            var b = OsmBox.Around(r);
            box = new OsmBox(Math.Min(box.South, b.South), Math.Min(box.West, b.West), Math.Max(box.North, b.North), Math.Max(box.East, b.East));
        }
        var (x0, y0, x1, y1) = TileRange(box.Grown(Margin));
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                var clip = TileBox(x, y).Grown(Margin);
                var cut = new List<OsmPoint[]>();
                foreach (var r in rings)
                {
                    if (OsmClip.Ring(r, clip) is { } c)
                        cut.Add(c);
                }
                // Tiles in the box that no ring reaches are skipped and get no builder.
                if (cut.Count > 0)
                    write(TileAt(x, y), [.. cut]);
            }
        }
    }

    /// <summary>A building goes whole into the one tile that holds the middle of its outline.</summary>
    private void EmitBuilding(long id, float height, uint wall, uint roof, OsmPoint[][] rings)
    {
        var box = OsmBox.Around(rings[0]);
        // The sum is made in double: two longitudes near 120° are 1.2 billion each, and 2.4
        // billion does not fit an int. The first ring must be the outer one.
        var middle = new GeoCoordinate((box.South + (double)box.North) / 2 / OsmPoint.Scale, (box.West + (double)box.East) / 2 / OsmPoint.Scale);
        var tile = WebMercator.TileOf(middle, Zoom);
        TileAt(tile.X, tile.Y).Building(id, height, wall, roof, rings);
    }

    private void EmitPoint(OsmPoint p, int margin, Action<OsmTileCodec.Builder> write)
    {
        if (margin == 0)
        {
            var tile = WebMercator.TileOf(p.ToGeo(), Zoom);
            write(TileAt(tile.X, tile.Y));
            return;
        }
        var (x0, y0, x1, y1) = TileRange(new OsmBox(p.LatE7, p.LonE7, p.LatE7, p.LonE7).Grown(margin));
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
                write(TileAt(x, y));
        }
    }

    private void Write(OsmExtractKey key, string indexPath, CancellationToken cancellation)
    {
        var order = _tiles.Keys.OrderBy(t => t.X).ThenBy(t => t.Y).ToArray();
        // Set before the header is made, because the summary is stored in it.
        _summary.Tiles = order.Length;
        // In the same folder as the index, so the move is a plain rename; the process id keeps two
        // running games from writing to one file.
        var temp = indexPath + $".{Environment.ProcessId}.part";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                // Holds the header's place. Its contents, such as the directory's offset, are
                // known only after the tiles are written.
                file.Write(new byte[OsmIndexFormat.HeaderSize]);
                var directory = new byte[order.Length * OsmIndexFormat.DirectoryEntrySize];
                // Tiles compress on all cores in batches; each batch is written in order and let go.
                const int batch = 256;
                for (var start = 0; start < order.Length; start += batch)
                {
                    cancellation.ThrowIfCancellationRequested();
                    var count = Math.Min(batch, order.Length - start);
                    var blobs = new byte[count][];
                    // Each task fills its own slot and only reads the dictionary, which allows
                    // readers side by side. Tiles are removed after the loop, never during it.
                    Parallel.For(0, count, k => blobs[k] = _tiles[order[start + k]].ToBytes());
                    for (var k = 0; k < count; k++)
                    {
                        var (x, y) = order[start + k];
                        // The entry takes the position before the blob is written, which is the
                        // blob's offset. Directory entries follow the sorted tile order.
                        OsmIndexFormat.WriteEntry(directory.AsSpan((start + k) * OsmIndexFormat.DirectoryEntrySize), x, y, file.Position, blobs[k].Length);
                        file.Write(blobs[k]);
                        // Frees the builder once its bytes are in the file, so memory falls as the
                        // file grows.
                        _tiles.Remove(order[start + k]);
                    }
                }
                var directoryOffset = file.Position;
                file.Write(directory);
                file.Position = 0;
                file.Write(OsmIndexFormat.WriteHeader(new OsmIndexFormat.Header(key, Zoom, _bounds, order.Length, directoryOffset, _summary)));
                // The data has to be on the disk before the rename, or a power cut could leave a
                // file with the final name and incomplete contents.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, indexPath, overwrite: true);
        }
        catch
        {
            // Cancellation comes through here as well. No partial file stays behind, and the
            // caller gets the first exception.
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        // A failure to delete must not replace the exception that led here.
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}

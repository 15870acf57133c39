/*
 * Writes small extracts to disk, opens them through OsmExtractMap or OsmTileSource, and checks the
 * tile data, the painted ground, the open-ground answers and the log. Opening an extract leaves an
 * index file in a cache folder inside the test's own temporary folder, and later openings reuse
 * it. OsmTileSource is also given a ProceduralCitySource, the drawn city, which takes over where
 * the extract is unusable or does not reach. Most tests start from Town, which returns its ids so
 * that a feature can be traced from the extract into the results.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Maps.Osm.Tests;

/// <summary>Extracts indexed once into the cache folder, and what their tiles hold and show.</summary>
public sealed class OsmIndexTests : IDisposable
{
    // The middle of a zoom-17 tile, so the whole town is on it.
    private static readonly GeoCoordinate Here = WebMercator.TileCenter(new GeoCoordinate(52.37202, 4.89000), 17);
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-osm-index-").FullName;
    private readonly LogSink _log = new();
    private readonly IDisposable _scope;

    public OsmIndexTests() => _scope = Log.Use(_log);

    public void Dispose()
    {
        _scope.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Only a path: nothing here creates the folder, so the code under test has to do so when it
    /// first writes an index.
    /// </summary>
    private string Cache => Path.Combine(_dir, "cache");

    /// <summary>A block of town: streets of three classes, a crossing, buildings under each height rule, a lake with an island, a park, a river and trees.</summary>
    private static (TestExtract Extract, Dictionary<string, long> Ids) Town()
    {
        // The extract is centred on Here, and the numbers below are metres east and north of it,
        // so (-80, 0) lies 80 m to the west.
        var x = new TestExtract(Here);
        // The two streets meet at a shared node in the middle, as mapped streets do.
        var middle = x.Node(0, 0);
        // The keys are the names the assertions use. Most values are way ids, but "crossing" and
        // "middle" are node ids, and "lake" and "park" are relation ids.
        var ids = new Dictionary<string, long>
        {
            ["primary"] = x.Way([x.Node(-80, 0), middle, x.Node(80, 0)], "highway=primary", "name=Main Street"),
            ["residential"] = x.Way([x.Node(0, -80), middle, x.Node(0, 80)], "highway=residential"),
            ["footway"] = x.Line(-60, 40, -20, 40, "highway=footway"),
            ["zebra"] = x.Line(30, -8, 30, 8, "highway=footway", "footway=crossing"),
            ["tunnel"] = x.Line(-80, 20, 80, 20, "highway=primary", "tunnel=yes"),
            ["height"] = x.Area(10, 10, 30, 30, "building=yes", "height=21"),
            ["levels"] = x.Area(35, 10, 55, 30, "building=apartments", "building:levels=4"),
            ["garage"] = x.Area(60, 10, 66, 16, "building=garage"),
            ["absurd"] = x.Area(10, 35, 20, 45, "building=yes", "height=5000", "building:levels=2"),
            ["negative"] = x.Area(25, 35, 35, 45, "building=house", "height=-3"),
            ["coloured"] = x.Area(40, 35, 50, 45, "building=yes", "building:colour=#336699", "roof:colour=red"),
            ["river"] = x.Line(-80, -70, 80, -70, "waterway=river"),
        };
        // A crossing point on the main street, and trees.
        var crossing = x.Node(-40, 0, "highway=crossing");
        ids["crossing"] = crossing;
        // The crossing node is not among the points of the primary way above, so this short way
        // over the same stretch is what ties it to a street and its width.
        x.Way([x.Node(-45, 0), crossing, x.Node(-35, 0)], "highway=primary");
        x.Node(-50, 60, "natural=tree");
        x.Node(-45, 62, "natural=tree");
        // A lake in two halves joined by the relation, with an island inside.
        var nw = x.Node(-70, -10);
        var se = x.Node(-10, -50);
        // Each half is an open way, and they can be joined only because both use the nodes nw and
        // se: this one runs from nw to se, the next from se back to nw.
        var north = x.Way([nw, x.Node(-10, -10), se]);
        var south = x.Way([se, x.Node(-70, -50), nw]);
        var island = x.Way(x.Box(-45, -35, -35, -25));
        ids["lake"] = x.Relation(7001, [(north, "outer"), (south, "outer"), (island, "inner")], "type=multipolygon", "natural=water");
        // The ring itself has no tags; that it is a park is known only from the relation.
        var parkRing = x.Way(x.Box(-70, 30, -10, 70));
        ids["park"] = x.Relation(7002, [(parkRing, "outer")], "type=multipolygon", "leisure=park");
        ids["middle"] = middle;
        return (x, ids);
    }

    private OsmExtractIndex Open(string extract) => OsmExtractMap.Open(extract, Cache);

    /// <summary>
    /// Reads the ground colour at a coordinate. The offset from the tile's west and north edges, in
    /// projected units, is multiplied by pixels per unit. The vertical offset is n - y because
    /// pixel rows count down from the north edge while projected y grows northwards.
    /// </summary>
    private static Color ColorAt(TileResult tile, GeoCoordinate c)
    {
        var (x, y) = WebMercator.ToProjected(c);
        var (w, _, _, n) = WebMercator.TileProjectedBounds(tile.Tile);
        var k = tile.Ground.Width / WebMercator.TileProjectedSize(tile.Tile.Zoom);
        return tile.Ground.GetPixel((int)((x - w) * k), (int)((n - y) * k));
    }

    [Theory]
    [InlineData("pbf")]
    [InlineData("xml")]
    public void AWrittenTownIsIndexedAndDrawn(string format)
    {
        var (town, ids) = Town();
        var path = Path.Combine(_dir, "town." + format);
        if (format == "pbf")
            town.WritePbf(path);
        else
            town.WriteXml(path);

        using var index = Open(path);
        var tile = WebMercator.TileOf(Here, 17);
        var data = index.TileData(tile);

        // A way can appear as several streets, so they are grouped by way id and the first is
        // taken; building the dictionary directly would throw on a repeated key.
        var streets = data.Streets.GroupBy(s => s.WayId).ToDictionary(g => g.Key, g => g.First());
        Assert.Equal(OsmStreetClass.Primary, streets[ids["primary"]].Class);
        Assert.Equal(14, streets[ids["primary"]].Width);
        Assert.Equal(OsmStreetClass.Residential, streets[ids["residential"]].Class);
        Assert.Equal(OsmStreetClass.Footway, streets[ids["footway"]].Class);
        // The zebra way stays a street marked as a crossing. The single entry in Crossings below
        // is the node on the main street, with that street's width of 14.
        Assert.True(streets[ids["zebra"]].Crossing);
        Assert.DoesNotContain(ids["tunnel"], streets.Keys);
        var zebra = Assert.Single(data.Crossings);
        Assert.Equal(0, zebra.Angle, 1);
        Assert.Equal(14, zebra.Width);

        // A building's id is twice the id it came from, with the lowest bit left over; integer
        // division by 2 gives the way id back.
        var heights = data.Buildings.ToDictionary(b => b.Id / 2, b => b.Height);
        // One case for each height rule. A usable height tag wins: 21. Levels count 3 m each: 4 *
        // 3 = 12. A garage without either gets 3. The height of 5000 is refused, so its 2 levels
        // give 6. The height of -3 is refused and there are no levels, so the house gets 7.
        Assert.Equal(21, heights[ids["height"]]);
        Assert.Equal(12, heights[ids["levels"]]);
        Assert.Equal(3, heights[ids["garage"]]);
        Assert.Equal(6, heights[ids["absurd"]]);
        Assert.Equal(7, heights[ids["negative"]]);
        // The two are the buildings tagged 5000 and -3; they share one line, which names the first
        // as its example.
        Assert.True(_log.Contains(LogLevel.Warning, "2 buildings have a height no building has (e.g. way " + ids["absurd"] + " height '5000')"));

        var lake = Assert.Single(data.Areas, a => a.Kind == OsmAreaKind.Water);
        // One ring is the shore joined from two ways, the other the island.
        Assert.Equal(2, lake.Rings.Length);
        Assert.Single(data.Areas, a => a.Kind == OsmAreaKind.Park);
        Assert.Single(data.Waterways);
        Assert.Equal(2, data.Trees.Count);

        // The index opened above is still in use here, so two readers must be able to hold the
        // same cache file at once.
        using var source = new OsmTileSource(path, Cache, new ProceduralCitySource(512));
        var result = source.Produce(tile, CancellationToken.None);
        Assert.Equal(OsmTileSource.Name, result.SourceName);
        // The lake spans -70 to -10 east and -50 to -10 north, so this point is in the water; the
        // next one is the middle of the island, where the inner ring must keep the water out.
        Assert.Equal(CityPalette.Water, ColorAt(result, Here.Offset(-60, -20)));
        Assert.NotEqual(CityPalette.Water, ColorAt(result, Here.Offset(-40, -30)));
        Assert.Equal(CityPalette.Park, ColorAt(result, Here.Offset(-20, 65)));
        Assert.Equal(CityPalette.Water, ColorAt(result, Here.Offset(60, -70)));
        Assert.Equal(OsmStreetStyle.Fill(OsmStreetClass.Primary), ColorAt(result, Here.Offset(60, 1)));
        Assert.Equal(OsmStreetStyle.Fill(OsmStreetClass.Footway), ColorAt(result, Here.Offset(-30, 40)));
        // Three metres north of the street's centre line, at the crossing node, so this pixel
        // belongs to the crossing's marks.
        Assert.Equal(CityPalette.RoadMark, ColorAt(result, Here.Offset(-40.2, 3)));
        // The middle of the building with its own colours, which spans 40 to 50 m east and 35 to
        // 45 m north.
        Assert.Equal(OsmGroundPainter.Unpack(0xC8503CFF), ColorAt(result, Here.Offset(45, 40)));

        var features = result.Features;
        var coloured = features.Buildings.Single(b => b.Id / 2 == ids["coloured"]);
        Assert.Equal(Color.FromHex("#336699"), coloured.WallColor);
        // The closed way lists 5 nodes because the first is repeated at the end; the outline drops
        // the repeat and has 4 points.
        Assert.Equal(5, Assert.IsAssignableFrom<IReadOnlyList<GeoCoordinate>>(coloured.Outline).Count + 1);
        // Two streets run through the shared middle node, and each adds two arms, so the degree is
        // 4. The intersection keeps the node's id. The distance allows for rounding of stored
        // coordinates.
        Assert.Contains(features.Intersections, n => n.Degree == 4 && n.Id == ids["middle"] && n.Coordinate.DistanceTo(Here) < 1);
        // The zebra way starts at this point. It is in the tile data as a street but must not be
        // handed on among the features.
        Assert.DoesNotContain(features.Streets, s => s.From.DistanceTo(Here.Offset(30, -8)) < 0.5);
        Assert.Contains(features.Areas, a => a.Kind == BlockKind.Water);

        // Things are set down and walk outside the extract's buildings, not the drawn city's.
        Assert.False(source.OpenGround.IsOpen(coloured.Footprint.Center, 0));
        Assert.True(source.OpenGround.IsOpen(Here.Offset(60, 1), 0));
        var outside = source.OpenGround.NearestOpen(coloured.Footprint.Center, 1.5, 30);
        Assert.NotNull(outside);
        Assert.True(source.OpenGround.IsOpen(outside.Value, 1.5));
    }

    [Fact]
    public void TheIndexIsMadeOnceAndMadeAgainWhenTheExtractChanges()
    {
        var path = Town().Extract.WritePbf(Path.Combine(_dir, "town.osm.pbf"));
        string first;
        using (var index = Open(path))
            first = index.Path;
        // Taken before the second opening: an index written again would have a later time even
        // under the same name.
        var written = File.GetLastWriteTimeUtc(first);
        Assert.True(_log.Contains(LogLevel.Information, "indexing it once"));

        // Remembers how long the log is, so that the check below looks only at lines from the
        // second opening; the first one did log that it was indexing.
        var lines = _log.Entries.Count;
        using (var again = Open(path))
            Assert.Equal(first, again.Path);
        Assert.Equal(written, File.GetLastWriteTimeUtc(first));
        Assert.DoesNotContain(_log.Entries.Skip(lines), e => e.Message.Contains("indexing it once", StringComparison.Ordinal));

        // Another file's index, which must outlive the next step.
        var other = Path.Combine(_dir, "other.osm.pbf");
        // Same bytes under another name. Its index must be told apart from the first, or the
        // clean-up after the next step would remove it as well.
        File.Copy(path, other);
        string otherIndex;
        using (var o = Open(other))
            otherIndex = o.Path;

        // A new download of the same name is a new extract; the earlier one's index is let go.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(5));
        using (var touched = Open(path))
            Assert.NotEqual(first, touched.Path);
        // Only an earlier index of the same extract is removed, so the cache holds one file for
        // the touched town and one for its copy.
        Assert.False(File.Exists(first));
        Assert.True(File.Exists(otherIndex));
        Assert.Equal(2, Directory.GetFiles(Cache, "*.qrmap").Length);

        // An index cut short (a crash while copying the cache, say) is made again, with a line that says so.
        var third = Path.Combine(Cache, OsmExtractKey.Of(path).FileName(path));
        // Keeps the first 200 bytes under the same name, so the file is found as before and the
        // damage shows only when it is read.
        File.WriteAllBytes(third, File.ReadAllBytes(third)[..200]);
        // The file name comes from the extract, which has not changed, so the mended index takes
        // the place of the damaged one.
        using (var mended = Open(path))
            Assert.Equal(third, mended.Path);
        Assert.True(_log.Contains(LogLevel.Warning, "is unusable (the index is cut short or damaged); indexing again"));
    }

    [Fact]
    public void RealSamplesIndex()
    {
        using (var somes = Open(OsmSamples.SomesPbf))
        {
            // The island's listing has 17 buildings, 16 paths and one service road.
            Assert.Equal(17, somes.Summary.Buildings);
            Assert.Equal(17, somes.Summary.Streets);
            Assert.True(somes.Bounds.Contains(new GeoCoordinate(-41.2558, 174.8655)));
        }

        var london = new GeoCoordinate(51.5075, -0.1079);
        using var source = new OsmTileSource(OsmSamples.OsmReadXml, Cache, new ProceduralCitySource(512));
        var tile = source.Produce(WebMercator.TileOf(london, 17), CancellationToken.None);
        Assert.Equal(OsmTileSource.Name, tile.SourceName);
        // Halfway along the service road's second piece.
        Assert.Equal(OsmStreetStyle.Fill(OsmStreetClass.Service), ColorAt(tile, new GeoCoordinate((51.5074343 + 51.5074089) / 2, (-0.1081264 - 0.1080108) / 2)));
        // The tile must carry street features as well as painted ground.
        Assert.NotEmpty(tile.Features.Streets);
        // Far from the sample the drawn city takes over.
        Assert.Equal(ProceduralCitySource.Name, source.Produce(WebMercator.TileOf(new GeoCoordinate(51.52, -0.1079), 17), CancellationToken.None).SourceName);
    }

    [Fact]
    public void FilesThatCannotBeAMapAreOneClearLineAndTheDrawnCityIsShown()
    {
        var town = Town().Extract.WritePbf(Path.Combine(_dir, "town.osm.pbf"));
        var bytes = File.ReadAllBytes(town);
        var cut = Path.Combine(_dir, "cut.osm.pbf");
        // Two thirds of the file still begins as a proper extract, so the damage is met partway
        // through reading and not at the first bytes.
        File.WriteAllBytes(cut, bytes[..(bytes.Length * 2 / 3)]);
        var xml = Town().Extract.WriteXml(Path.Combine(_dir, "town.osm"));
        var cutXml = Path.Combine(_dir, "cut.osm");
        File.WriteAllText(cutXml, File.ReadAllText(xml)[..(int)(new FileInfo(xml).Length / 2)]);
        // Nothing ever writes to this pipe, so opening it for reading would block; it has to be
        // refused by its kind before it is opened.
        var fifo = Path.Combine(_dir, "pipe.osm.pbf");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
            mkfifo.WaitForExit();
        // Each case pairs a path with a piece of the message expected for it.
        var cases = new (string Path, string Line)[]
        {
            (Path.Combine(_dir, "nowhere.osm.pbf"), "does not exist"),
            (fifo, "cannot be read: it is not a regular file"),
            // A device reports no size and never ends; a folder is no file.
            ("/dev/zero", "cannot be read: it is not a regular file"),
            (_dir, "cannot be read: it is not a regular file"),
            (OsmSamples.OsmReadInvalidXml, "is not an OpenStreetMap extract: it is XML but its root element is <root>, not <osm>"),
            // Thousands of nodes and not one way.
            (OsmSamples.ManyNodesPbf, "holds nothing the map draws"),
            (cut, "cannot be used: it is damaged or cut short"),
            (cutXml, "is not well-formed XML"),
        };
        var tile = WebMercator.TileOf(Here, 17);
        foreach (var (path, line) in cases)
        {
            // The log is shared by all cases, so each one counts only the errors added after this
            // point.
            var before = _log.Entries.Count;
            using var source = new OsmTileSource(path, Cache, new ProceduralCitySource(64));
            // Asking for a tile comes first: the checks on the index and the log need the attempt
            // to open the extract to be over.
            Assert.Equal(ProceduralCitySource.Name, source.Produce(tile, CancellationToken.None).SourceName);
            Assert.Null(source.Index);
            var error = Assert.Single(_log.Entries.Skip(before), e => e.Level == LogLevel.Error);
            Assert.True(error.Message.Contains(path, StringComparison.Ordinal) && error.Message.Contains(line, StringComparison.Ordinal), error.Message);
            Assert.EndsWith("the map shows the drawn city instead", error.Message);
            // Where things stand is still asked of the drawn city.
            Assert.NotNull(source.OpenGround.NearestOpen(Here, 1, 50));
        }
        // Indexing that fails midway must not leave its partial file behind. GetFiles throws if
        // the folder is missing, so the cache folder must exist by now.
        Assert.Empty(Directory.GetFiles(Cache, "*.part"));
    }

    [Fact]
    public void AnIndexDamagedOnDiskFallsBackToTheDrawnCityWithOneLineAndNeverThrows()
    {
        var path = Town().Extract.WritePbf(Path.Combine(_dir, "town.osm.pbf"));
        string indexPath;
        int tiles;
        // The tile count is kept because it gives the size of the directory, which is needed below
        // to find where the tile bytes end.
        using (var index = Open(path))
            (indexPath, tiles) = (index.Path, index.Summary.Tiles);
        // Every tile's bytes overwritten, the header and the directory left whole.
        var bytes = File.ReadAllBytes(indexPath);
        // The directory sits at the end of the file with one fixed-size entry per tile, so the
        // tile bytes run from the header up to this offset.
        var end = bytes.Length - tiles * OsmIndexFormat.DirectoryEntrySize;
        // With header and directory intact the index still opens as valid, so the damage comes to
        // light only when a tile is read. Overwriting those parts too would test the refusal at
        // opening instead.
        Array.Fill(bytes, (byte)0x55, OsmIndexFormat.HeaderSize, end - OsmIndexFormat.HeaderSize);
        File.WriteAllBytes(indexPath, bytes);

        using var source = new OsmTileSource(path, Cache, new ProceduralCitySource(64));
        var tile = WebMercator.TileOf(Here, 17);
        Assert.Equal(ProceduralCitySource.Name, source.Produce(tile, CancellationToken.None).SourceName);
        Assert.Equal(ProceduralCitySource.Name, source.Produce(tile.Offset(1, 0), CancellationToken.None).SourceName);
        Assert.NotNull(source.OpenGround.NearestOpen(Here, 0.5, 50));
        // Two tiles and one ground query have met the damage by now, yet the whole log may hold
        // just one error: later failures stay silent.
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"the index {indexPath} of {path} is damaged", error.Message);
    }

    [Fact]
    public void WaysMissingNodesAreDrawnUpToTheGapAndOutlinesLeftOutWithOneLine()
    {
        var x = new TestExtract(Here);
        var gap = x.Node(0, 0);
        var street = x.Way([x.Node(-80, 0), x.Node(-40, 0), gap, x.Node(40, 0), x.Node(80, 0)], "highway=residential");
        var wall = x.Node(30, 30);
        var corner = x.Node(10, 10);
        x.Way([corner, x.Node(30, 10), wall, x.Node(10, 30), corner], "building=house");
        // A complete building beside the broken one, to show that only the outline with the
        // missing node is lost.
        var whole = x.Area(-30, 10, -10, 30, "building=house");
        // Drop comes after the ways are built, so they still name the nodes while the written
        // extract no longer holds them.
        x.Drop(gap);
        x.Drop(wall);
        var path = x.WritePbf(Path.Combine(_dir, "gaps.osm.pbf"));

        using var index = Open(path);
        var data = index.TileData(WebMercator.TileOf(Here, 17));
        var pieces = data.Streets.Where(s => s.WayId == street).ToList();
        // The dropped node is the third of five, which leaves -80 to -40 and 40 to 80, two points
        // each. Joining across the gap would give one piece.
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.True(p.Points.Length >= 2));
        // An outline missing a corner would be a wrong shape, so the house is left out rather than
        // closed over the gap as a triangle.
        Assert.Equal([whole], data.Buildings.Select(b => b.Id / 2));
        // The 2 ways are the street and the broken house, the 2 nodes are the dropped ones, and
        // the 1 left out is the house.
        Assert.True(_log.Contains(LogLevel.Warning, $"2 ways name 2 nodes the extract does not hold (e.g. way {street}): streets and rivers are drawn up to the gap, 1 buildings and areas are left out"), string.Join("\n", _log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void PropsAndWalkersKeepOffTheExtractsBuildingsAndTheDrawnCitysOutsideIt()
    {
        var path = Town().Extract.WritePbf(Path.Combine(_dir, "town.osm.pbf"));
        using var source = new OsmTileSource(path, Cache, new ProceduralCitySource(64));
        // Opening goes on in the background, and this test asks for no tile first, so it waits
        // here; asked too early, the ground might not yet know the extract's buildings.
        Assert.True(SpinWait.SpinUntil(() => source.Opening.IsCompleted, TimeSpan.FromSeconds(20)));
        var ground = source.OpenGround;

        // The building with height=21 stands from 10 to 30 m east and north.
        var inside = Here.Offset(20, 20);
        Assert.False(ground.IsOpen(inside, 0.5));
        // Five metres south of the wall there is room for a clearance of 0.5 m; at 9.8 m north the
        // wall is only 0.2 m away, so the next point is not open.
        Assert.True(ground.IsOpen(Here.Offset(20, 5), 0.5));
        Assert.False(ground.IsOpen(Here.Offset(20, 9.8), 0.5));
        var outside = Assert.IsType<GeoCoordinate>(ground.NearestOpen(inside, 0.5, 30));
        Assert.True(ground.IsOpen(outside, 0.5));
        // From the middle of a 20 m square the nearest wall is 10 m away, and the clearance makes
        // it 10.5 m. The range leaves up to a metre more for the search.
        Assert.InRange(outside.DistanceTo(inside), 10, 11.5);

        // Walking north into its south wall stops at the wall; walking north-east slides along it eastwards.
        var from = Here.Offset(15, 5);
        var stopped = ground.SlideAlong(from, Here.Offset(15, 25), 0.5);
        // The wall is at 10 m north, so with 0.5 m of clearance the walker stops at 9.5 m.
        Assert.InRange(stopped.DistanceTo(Here.Offset(15, 9.5)), 0, 0.3);
        var slid = ground.SlideAlong(from, Here.Offset(25, 15), 0.5);
        Assert.True(ground.IsOpen(slid, 0.5));
        // The eastward part of the step is kept in full, up to 25 m, while the northward part ends
        // at 9.5 m.
        Assert.InRange(slid.DistanceTo(Here.Offset(25, 9.5)), 0, 0.5);

        // Far outside the extract the drawn city's buildings count.
        var far = new GeoCoordinate(52.40, 4.95);
        // A second, separate drawn city gives the expected answers, which works because two
        // instances place the same buildings.
        var drawn = new ProceduralCitySource(64).OpenGround;
        // Forty points along a slanting line, the last about 285 m east and 121 m north of the
        // first, so that agreement does not rest on one spot.
        for (var k = 0; k < 40; k++)
        {
            var p = far.Offset(k * 7.3, k * 3.1);
            Assert.Equal(drawn.IsOpen(p, 0.5), ground.IsOpen(p, 0.5));
        }
    }
}

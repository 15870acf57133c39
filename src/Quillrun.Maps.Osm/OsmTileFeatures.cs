namespace Quillrun.Maps.Osm;

/// <summary>
/// What the game places objects by and draws standing up, from an extract's tile: streets, corners, footpaths,
/// buildings with their outlines, parks and water, and the mapped trees.
/// </summary>
internal static class OsmTileFeatures
{
    /// <summary>A mapped tree names no size: a street tree's crown and height, metres.</summary>
    public const float TreeCrown = 2.4f;

    public const float TreeHeight = 7f;

    public static TileFeatures Of(TileId tile, OsmTileData data)
    {
        var streets = new List<StreetSegment>();
        var footpaths = new List<Footpath>();
        foreach (var s in data.Streets)
        {
            if (!OsmStreetStyle.IsWalkable(s.Class) || s.Crossing)
                continue;
            if (s.Class is OsmStreetClass.Footway or OsmStreetClass.Cycleway or OsmStreetClass.Steps)
            {
                for (var i = 0; i + 1 < s.Points.Length; i++)
                    footpaths.Add(new Footpath(SegmentId(s.WayId, s.Points[i], s.Points[i + 1]), s.Points[i].ToGeo(), s.Points[i + 1].ToGeo(), s.Width));
            }
            for (var i = 0; i + 1 < s.Points.Length; i++)
            {
                var a = s.Points[i];
                var b = s.Points[i + 1];
                streets.Add(new StreetSegment(SegmentId(s.WayId, a, b), a.ToGeo(), b.ToGeo(), s.Width, s.Class <= OsmStreetClass.Secondary));
            }
        }
        var nodes = data.Junctions.Select(j => new StreetNode(j.NodeId, j.At.ToGeo(), j.Degree)).ToList();
        var buildings = new List<BuildingFootprint>();
        foreach (var b in data.Buildings)
        {
            var outer = b.Rings[0];
            var count = outer.Length > 1 && outer[0] == outer[^1] ? outer.Length - 1 : outer.Length;
            if (count < 3)
                continue;
            var outline = new GeoCoordinate[count];
            for (var i = 0; i < count; i++)
                outline[i] = outer[i].ToGeo();
            var wall = OsmGroundPainter.WallColor(b);
            var roof = b.Roof != 0 ? OsmGroundPainter.Unpack(b.Roof) : CityPalette.RoofOf(wall);
            buildings.Add(new BuildingFootprint(b.Id, OsmBox.Around(outer).ToGeo(), b.Height, wall, roof, outline));
        }
        var areas = new List<MapArea>();
        foreach (var a in data.Areas)
        {
            BlockKind? kind = a.Kind switch
            {
                OsmAreaKind.Park or OsmAreaKind.Grass or OsmAreaKind.Forest or OsmAreaKind.Pitch => BlockKind.Park,
                OsmAreaKind.Water => BlockKind.Water,
                OsmAreaKind.Paved => BlockKind.Plaza,
                _ => null,
            };
            if (kind is { } k)
                areas.Add(new MapArea(a.Id, k, OsmBox.Around(a.Rings[0]).ToGeo()));
        }
        // Trees come with a margin around the tile: each is listed by the one tile it stands in.
        var box = OsmBox.Of(WebMercator.TileBounds(tile));
        var trees = data.Trees.Where(box.ContainsHalfOpen).Select(t => new MapTree(t.ToGeo(), TreeCrown, TreeHeight)).ToList();
        return new TileFeatures(tile, streets, nodes, buildings, areas, trees, footpaths);
    }

    /// <summary>A street piece's id from its way and ends: the same wherever and whenever the piece is read.</summary>
    private static long SegmentId(long wayId, OsmPoint a, OsmPoint b)
    {
        var h = (ulong)wayId * 0x9E3779B97F4A7C15;
        h ^= ((ulong)(uint)a.LatE7 << 32 | (uint)a.LonE7) * 0xBF58476D1CE4E5B9;
        h ^= ((ulong)(uint)b.LatE7 << 32 | (uint)b.LonE7) * 0x94D049BB133111EB;
        h ^= h >> 31;
        return (long)(h & long.MaxValue);
    }
}

namespace Quillrun.Maps.Osm;

/// <summary>A street's centre line as drawn: its class, whether it is a zebra crossing, and its width in metres.</summary>
public sealed record OsmStreet(long WayId, OsmStreetClass Class, bool Crossing, float Width, OsmPoint[] Points);

/// <summary>A river, stream or canal centre line and its width in metres.</summary>
public sealed record OsmWaterway(long WayId, float Width, OsmPoint[] Points);

/// <summary>An area's rings, filled even-odd (so holes are rings inside rings). <see cref="Id"/> tells ways and relations apart.</summary>
public sealed record OsmArea(long Id, OsmAreaKind Kind, OsmPoint[][] Rings);

/// <summary>
/// A building's outline (the first ring; more rings are its courtyards), its height in metres and its wall and
/// roof colours as 0xRRGGBBAA, or 0 where the map names none.
/// </summary>
public sealed record OsmBuilding(long Id, float Height, uint Wall, uint Roof, OsmPoint[][] Rings);

/// <summary>A zebra across a street at a point: the street's direction there (radians from east, counter-clockwise) and width.</summary>
public readonly record struct OsmCrossing(OsmPoint At, float Angle, float Width);

/// <summary>Where streets meet (<see cref="Degree"/> of 3 or more) or one ends (1).</summary>
public readonly record struct OsmJunction(long NodeId, OsmPoint At, int Degree);

/// <summary>What an extract holds on one tile, cut to the tile and a margin around it.</summary>
public sealed class OsmTileData
{
    public List<OsmArea> Areas { get; } = [];
    public List<OsmWaterway> Waterways { get; } = [];
    public List<OsmStreet> Streets { get; } = [];
    public List<OsmBuilding> Buildings { get; } = [];
    public List<OsmPoint> Trees { get; } = [];
    public List<OsmCrossing> Crossings { get; } = [];
    public List<OsmJunction> Junctions { get; } = [];

    public bool IsEmpty => Areas.Count + Waterways.Count + Streets.Count + Buildings.Count + Trees.Count + Crossings.Count + Junctions.Count == 0;

    /// <summary>Ids of areas and buildings: a way's id times two, a relation's times two plus one.</summary>
    public static long AreaId(long osmId, bool relation) => osmId * 2 + (relation ? 1 : 0);
}

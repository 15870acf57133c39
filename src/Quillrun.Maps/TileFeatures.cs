namespace Quillrun.Maps;

/// <summary>The things on one tile the game can place objects by and draws standing up.</summary>
public sealed class TileFeatures
{
    public TileFeatures(TileId tile, IReadOnlyList<StreetSegment> streets, IReadOnlyList<StreetNode> intersections,
        IReadOnlyList<BuildingFootprint> buildings, IReadOnlyList<MapArea> areas,
        IReadOnlyList<MapTree>? trees = null, IReadOnlyList<Footpath>? footpaths = null)
    {
        Tile = tile;
        Streets = streets;
        Intersections = intersections;
        Buildings = buildings;
        Areas = areas;
        Trees = trees ?? [];
        Footpaths = footpaths ?? [];
    }

    public TileId Tile { get; }

    /// <summary>Street pieces overlapping the tile.</summary>
    public IReadOnlyList<StreetSegment> Streets { get; }

    /// <summary>Intersections inside the tile.</summary>
    public IReadOnlyList<StreetNode> Intersections { get; }

    /// <summary>Buildings whose centre is inside the tile.</summary>
    public IReadOnlyList<BuildingFootprint> Buildings { get; }

    /// <summary>Parks, ponds and plazas overlapping the tile.</summary>
    public IReadOnlyList<MapArea> Areas { get; }

    /// <summary>Trees standing inside the tile.</summary>
    public IReadOnlyList<MapTree> Trees { get; }

    /// <summary>Footpath pieces overlapping the tile (through parks).</summary>
    public IReadOnlyList<Footpath> Footpaths { get; }

    public TileFeatures WithoutBuildings() => new(Tile, Streets, Intersections, [], Areas, Trees, Footpaths);
}

/// <summary>A tree: where it stands, its crown's radius and its height in metres.</summary>
public readonly record struct MapTree(GeoCoordinate Coordinate, float CrownRadiusMeters, float HeightMeters);

/// <summary>A straight piece of footpath as its centre line, <see cref="Id"/> stable like a street's.</summary>
public readonly record struct Footpath(long Id, GeoCoordinate From, GeoCoordinate To, float WidthMeters);

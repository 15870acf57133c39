namespace Quillrun.Maps;

/// <summary>The things on one tile the game can place objects by.</summary>
public sealed class TileFeatures
{
    public TileFeatures(TileId tile, IReadOnlyList<StreetSegment> streets, IReadOnlyList<StreetNode> intersections,
        IReadOnlyList<BuildingFootprint> buildings, IReadOnlyList<MapArea> areas)
    {
        Tile = tile;
        Streets = streets;
        Intersections = intersections;
        Buildings = buildings;
        Areas = areas;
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

    public TileFeatures WithoutBuildings() => new(Tile, Streets, Intersections, [], Areas);
}

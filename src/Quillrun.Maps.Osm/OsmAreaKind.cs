namespace Quillrun.Maps.Osm;

/// <summary>What an area of land use, green or water is, in the order they are painted (later over earlier).</summary>
public enum OsmAreaKind : byte
{
    Residential = 0,
    Commercial = 1,
    Industrial = 2,
    Farmland = 3,
    Grass = 4,
    Forest = 5,
    Park = 6,
    Pitch = 7,
    Sand = 8,
    Wetland = 9,
    Water = 10,
    Paved = 11,
}

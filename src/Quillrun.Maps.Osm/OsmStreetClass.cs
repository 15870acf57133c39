namespace Quillrun.Maps.Osm;

/// <summary>A street's class from its highway=* tag, widest first; each is drawn in its own width and colour.</summary>
public enum OsmStreetClass : byte
{
    Motorway = 0,
    Trunk = 1,
    Primary = 2,
    Secondary = 3,
    Tertiary = 4,
    Residential = 5,
    LivingStreet = 6,
    Service = 7,
    Pedestrian = 8,
    Track = 9,
    Cycleway = 10,
    Footway = 11,
    Steps = 12,
}

using Quillrun.Engine.Rendering;

namespace Quillrun.Maps.Osm;

/// <summary>How each class of street is drawn: width in metres, fill and edge colours, and what walks on it.</summary>
public static class OsmStreetStyle
{
    public static float Width(OsmStreetClass c) => c switch
    {
        OsmStreetClass.Motorway => 20,
        OsmStreetClass.Trunk => 16,
        OsmStreetClass.Primary => 14,
        OsmStreetClass.Secondary => 12,
        OsmStreetClass.Tertiary => 10,
        OsmStreetClass.Residential => 8,
        OsmStreetClass.LivingStreet => 7,
        OsmStreetClass.Service => 5,
        OsmStreetClass.Pedestrian => 6,
        OsmStreetClass.Track => 3.5f,
        OsmStreetClass.Cycleway => 2.5f,
        OsmStreetClass.Steps => 2.5f,
        _ => 2.2f,
    };

    public static Color Fill(OsmStreetClass c) => c switch
    {
        OsmStreetClass.Motorway => Color.FromHex("#F0A35E"),
        OsmStreetClass.Trunk => Color.FromHex("#F5B971"),
        OsmStreetClass.Primary or OsmStreetClass.Secondary => Color.FromHex("#F7D67E"),
        OsmStreetClass.Tertiary or OsmStreetClass.Residential => CityPalette.Road,
        OsmStreetClass.LivingStreet or OsmStreetClass.Service => Color.FromHex("#9AA3B8"),
        OsmStreetClass.Pedestrian => CityPalette.Plaza,
        OsmStreetClass.Track => Color.FromHex("#C9A77A"),
        OsmStreetClass.Cycleway => Color.FromHex("#B7D3F2"),
        OsmStreetClass.Steps => Color.FromHex("#E0B48C"),
        _ => CityPalette.ParkPath,
    };

    /// <summary>The darker rim a street is drawn on, so it stands out of the ground beside it.</summary>
    public static Color Edge(OsmStreetClass c) => c >= OsmStreetClass.Track ? Fill(c).Scaled(0.82f) : Fill(c).Scaled(0.72f);

    /// <summary>Streets a walker may be on: everything but motorways and trunk roads (spawn spots go there).</summary>
    public static bool IsWalkable(OsmStreetClass c) => c > OsmStreetClass.Trunk;

    /// <summary>Streets with cars on them, where crossings are painted across.</summary>
    public static bool CarriesTraffic(OsmStreetClass c) => c <= OsmStreetClass.Service;

    /// <summary>Wide roads with a dashed centre line.</summary>
    public static bool HasLaneMarkings(OsmStreetClass c) => c <= OsmStreetClass.Tertiary;
}

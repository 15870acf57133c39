using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>The places the map can show when there is no fix.</summary>
public enum DemoLocation
{
    NewYork = 0,
    Rome = 1,
    NewYork2 = 2,
    Venice = 3,
    SanFrancisco = 4,
    Berlin = 5,
    RioDeJaneiro = 6,
    Paris = 7,
    Budapest = 8,
    GrandCanyon = 9,
    Matterhorn = 10,
    London = 11,
    SearchMode = 12,
    NoGPSTest = 13,
    Custom = 14,
}

/// <summary>The coordinates of the demo places; <see cref="DemoLocation.SearchMode"/>, <see cref="DemoLocation.NoGPSTest"/>
/// and <see cref="DemoLocation.Custom"/> have none.</summary>
public static class LocationDemoPlaces
{
    private static readonly Dictionary<DemoLocation, GeoCoordinate> Places = new()
    {
        [DemoLocation.NewYork] = new(40.783435, -73.966249),
        [DemoLocation.Rome] = new(41.910509366663945, 12.476284503936768),
        [DemoLocation.NewYork2] = new(40.70193632375534, -74.01628977185595),
        [DemoLocation.Venice] = new(45.433184, 12.336831),
        [DemoLocation.SanFrancisco] = new(37.8019180297852, -122.419631958008),
        [DemoLocation.Berlin] = new(52.521123, 13.409396),
        [DemoLocation.RioDeJaneiro] = new(-22.9638023376465, -43.1685562133789),
        [DemoLocation.Paris] = new(48.873769, 2.294745),
        [DemoLocation.Budapest] = new(47.50261987827267, 19.039907455444336),
        [DemoLocation.GrandCanyon] = new(36.0979385375977, -112.066040039063),
        [DemoLocation.Matterhorn] = new(45.976574, 7.6562632),
        [DemoLocation.London] = new(51.5129522, -0.0982975),
    };

    /// <summary>The place's coordinate (altitude 0), or false for the entries that name no place.</summary>
    public static bool TryGet(DemoLocation location, out GeoCoordinate place) => Places.TryGetValue(location, out place);
}

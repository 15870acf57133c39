namespace Quillrun.Maps;

/// <summary>
/// Where something can stand on the map: open ground is outside every building footprint grown by the
/// thing's radius (a prop, the avatar). Asked in geographic terms, so it does not depend on where the game
/// has put its world origin; distances are ground metres. Every tile source offers one
/// (<see cref="ITileSource.OpenGround"/>), and spawning and movement use it whatever draws the map.
/// Implementations are thread-safe.
/// </summary>
public interface IOpenGround
{
    /// <summary>Open ground everywhere: for a map that has no buildings of its own (raster imagery).</summary>
    static IOpenGround Everywhere { get; } = new OpenEverywhere();

    /// <summary>Whether a disc of <paramref name="radiusMeters"/> around <paramref name="point"/> touches no building.</summary>
    bool IsOpen(GeoCoordinate point, double radiusMeters);

    /// <summary>
    /// The open point nearest to <paramref name="point"/> (the point itself when it is open), at most
    /// <paramref name="maxDistanceMeters"/> away; null when there is none that near.
    /// </summary>
    GeoCoordinate? NearestOpen(GeoCoordinate point, double radiusMeters, double maxDistanceMeters);

    /// <summary>
    /// Where a thing of <paramref name="radiusMeters"/> that moves from <paramref name="from"/> towards
    /// <paramref name="to"/> ends up: <paramref name="to"/> when the way is open; else it goes as far as it
    /// can and slides along the wall it meets with what is left of the move, never ending inside a grown
    /// footprint. A thing that starts on ground that is not open (a real position inside a building) is not
    /// held by walls: it gets <paramref name="to"/>, so it can walk out.
    /// </summary>
    GeoCoordinate SlideAlong(GeoCoordinate from, GeoCoordinate to, double radiusMeters);

    private sealed class OpenEverywhere : IOpenGround
    {
        public bool IsOpen(GeoCoordinate point, double radiusMeters) => true;

        public GeoCoordinate? NearestOpen(GeoCoordinate point, double radiusMeters, double maxDistanceMeters) => point;

        public GeoCoordinate SlideAlong(GeoCoordinate from, GeoCoordinate to, double radiusMeters) => to;
    }
}

using System.Numerics;

namespace Quillrun.Maps;

/// <summary>
/// The map the game stands on: the current world origin (set by the location manager) and the
/// conversions through it. Main thread only. Before an origin is set, conversions use (0°, 0°).
/// </summary>
public sealed class MapWorld
{
    private WorldOrigin _origin = new(GeoCoordinate.Zero);

    /// <summary>Raised after <see cref="SetWorldOrigin"/> with the new origin.</summary>
    public event Action<WorldOrigin>? OriginChanged;

    public bool IsOriginSet { get; private set; }

    public WorldOrigin Origin => _origin;

    public float WorldScale => _origin.Scale;

    public void SetWorldOrigin(GeoCoordinate origin, float worldScale)
    {
        _origin = new WorldOrigin(origin, worldScale);
        IsOriginSet = true;
        OriginChanged?.Invoke(_origin);
    }

    public Vector3 GeoToWorldPosition(GeoCoordinate c) => _origin.ToWorld(c);

    public GeoCoordinate WorldToGeoPosition(Vector3 world) => _origin.ToCoordinate(world);

    /// <summary>
    /// Where things can stand: the query of the map the tiles come from, handed in by the game. Open
    /// everywhere until then.
    /// </summary>
    public IOpenGround OpenGround { get; set; } = IOpenGround.Everywhere;

    /// <summary>Whether a thing of <paramref name="radius"/> world units can stand at a world position (its height aside).</summary>
    public bool IsOpen(Vector3 world, float radius) => OpenGround.IsOpen(WorldToGeoPosition(world), radius / WorldScale);

    /// <summary>The nearest world position, at the same height, where a thing of <paramref name="radius"/> can stand; null beyond <paramref name="maxDistance"/>.</summary>
    public Vector3? NearestOpen(Vector3 world, float radius, float maxDistance)
    {
        var at = WorldToGeoPosition(world);
        if (OpenGround.NearestOpen(at, radius / WorldScale, maxDistance / WorldScale) is not { } open)
            return null;
        return open == at ? world : GeoToWorldPosition(open) with { Y = world.Y };
    }

    /// <summary>Where a thing of <paramref name="radius"/> moving from one world position to another ends up, sliding along walls.</summary>
    public Vector3 SlideAlong(Vector3 from, Vector3 to, float radius)
    {
        var end = WorldToGeoPosition(to);
        var got = OpenGround.SlideAlong(WorldToGeoPosition(from), end, radius / WorldScale);
        if (got == end)
            return to;
        return GeoToWorldPosition(got) with { Y = to.Y };
    }

    /// <summary>
    /// Where a thing drawn to stand at <paramref name="drawn"/> is set down: there when it is open ground,
    /// else the nearest open point up to <paramref name="maxDistance"/> away, else at
    /// <paramref name="fallback"/> (a place known to be clear, such as a spot on a street).
    /// </summary>
    public Vector3 SetDown(Vector3 drawn, Vector3 fallback, float radius, float maxDistance) =>
        NearestOpen(drawn, radius, maxDistance) ?? fallback;
}

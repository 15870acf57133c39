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
}

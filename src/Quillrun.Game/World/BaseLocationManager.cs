using Quillrun.Engine.Core;
using Quillrun.Game.GameData;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// What every location manager shares: the world origin at a tile centre, the player's current coordinate,
/// the two location events the map scene follows and the motion state derived from recent fixes.
/// </summary>
public abstract class BaseLocationManager : Behaviour
{
    public int zoomLevel = 16;
    public float worldScale = 1.0f;
    public float desiredAccuracy = 70.0f;
    public GeoCoordinate currentLocation;
    public GeoCoordinate worldOrigin;

    /// <summary>Whether the world has its origin; one for the whole game, as the map is.</summary>
    public static bool IsOriginSet;

    public event Action<GeoCoordinate>? onOriginSet;
    public event Action<GeoCoordinate>? onLocationChanged;
    public event Action<MotionState>? OnMotionStateChanged;

    public List<GeoCoordinate> lastLocations = [];
    public MotionState currentMotionState = MotionState.Idle;
    public float currentSpeed;

    /// <summary>The map the origin is handed to and positions are converted through; shared with the tiles and props.</summary>
    public MapWorld mapWorld = new();

    private const int MaxLastLocations = 10;
    private readonly SpeedEstimator _speed = new();

    static BaseLocationManager() => ClassWideValues.Register(typeof(BaseLocationManager).FullName!, () => IsOriginSet = false);

    public void SetOrigin(GeoCoordinate coords)
    {
        Log.Info("[Location Manager] set origin " + coords);
        IsOriginSet = true;
        worldOrigin = WebMercator.TileCenter(coords, zoomLevel);
        mapWorld.SetWorldOrigin(worldOrigin, worldScale);
        onOriginSet?.Invoke(worldOrigin);
    }

    protected void RaiseLocationChanged() => onLocationChanged?.Invoke(currentLocation);

    /// <summary>Raised by <c>adjust</c> in avatar mode, where the adjusted coordinate stands for the origin.</summary>
    protected void RaiseOriginSet(GeoCoordinate coords) => onOriginSet?.Invoke(coords);

    /// <summary>Feeds one fix to the motion state: an unchanged fix means standing still.</summary>
    protected void UpdateMotionState(GeoCoordinate c)
    {
        MotionState state;
        if (lastLocations.Count > 0 && lastLocations[^1].SamePlace(c))
        {
            state = MotionState.Idle;
        }
        else
        {
            lastLocations.Add(c);
            if (lastLocations.Count > MaxLastLocations)
                lastLocations.RemoveAt(0);
            currentSpeed = _speed.Estimate(lastLocations, Host.Time.UnscaledTimeSinceStart);
            state = currentSpeed < 0.5f ? MotionState.Idle : currentSpeed < 3.0f ? MotionState.Walk : MotionState.Run;
        }
        if (state != currentMotionState)
        {
            currentMotionState = state;
            OnMotionStateChanged?.Invoke(state);
        }
    }
}


using Quillrun.Engine.Platform;

namespace Quillrun.Location;

/// <summary>
/// The engine location service when fixes come from elsewhere (the walking simulator, a replay) or not at
/// all: started, it waits forever (or fails when the player turned location off), so the game relies on
/// the native updates or falls back to its demo place.
/// </summary>
public sealed class IdleLocationService : ILocationService
{
    private volatile bool _started;

    public IdleLocationService(bool enabledByUser) => IsEnabledByUser = enabledByUser;

    public bool IsEnabledByUser { get; }

    public LocationServiceStatus Status =>
        !_started ? LocationServiceStatus.Stopped : IsEnabledByUser ? LocationServiceStatus.Initializing : LocationServiceStatus.Failed;

    public LocationInfo LastData => default;

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters) => _started = true;

    public void Stop() => _started = false;
}

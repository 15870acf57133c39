namespace Quillrun.Engine.Platform;

/// <summary>
/// The device location service the game polls from the main thread. Implementations produce fixes on
/// their own threads; every member here is a thread-safe snapshot and never blocks.
/// </summary>
public interface ILocationService
{
    /// <summary>Whether the player has location turned on at all.</summary>
    bool IsEnabledByUser { get; }

    LocationServiceStatus Status { get; }

    /// <summary>The most recent fix; meaningful while <see cref="Status"/> is Running.</summary>
    LocationInfo LastData { get; }

    /// <summary>Starts (or restarts) the service; returns at once.</summary>
    /// <param name="desiredAccuracyInMeters">What the caller would like; sources that cannot choose ignore it.</param>
    /// <param name="updateDistanceInMeters">The position in <see cref="LastData"/> only moves by at least this much.</param>
    void Start(float desiredAccuracyInMeters, float updateDistanceInMeters);

    void Stop();
}

namespace Quillrun.Engine.Platform;

/// <summary>
/// Pushed location updates. Sources may produce fixes on any thread, but the handler is only ever called
/// from <see cref="Pump"/>, which the main loop calls once a frame; so the handler runs on the main thread.
/// The handler receives null when the source has no fix to give (for example a track that cannot be read).
/// </summary>
public interface INativeLocationUpdates
{
    /// <summary>Starts delivering fixes to <paramref name="handler"/>; a second call replaces the first.</summary>
    /// <param name="minIntervalMs">Fixes closer in time than this to the last delivered one are dropped.</param>
    /// <param name="minDistanceMeters">Fixes closer in space than this to the last delivered one are dropped.</param>
    void RequestUpdates(int minIntervalMs, float minDistanceMeters, Action<LocationInfo?> handler);

    /// <summary>Stops delivering; queued fixes are discarded.</summary>
    void StopUpdates();

    /// <summary>Main thread only: hands the queued fixes to the handler. Returns how many were handed.</summary>
    int Pump();
}

namespace Quillrun.Engine.Platform;

/// <summary>Where the device location service stands.</summary>
public enum LocationServiceStatus
{
    /// <summary>Not started, or stopped.</summary>
    Stopped = 0,

    /// <summary>Started and waiting for a usable fix (no receiver, no fix yet, or the last fix went stale).</summary>
    Initializing = 1,

    /// <summary>A fresh fix is in <see cref="ILocationService.LastData"/>.</summary>
    Running = 2,

    /// <summary>The source cannot be reached (for gpsd: the connection was refused or dropped).</summary>
    Failed = 3,
}

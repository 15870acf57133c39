
using Quillrun.Engine.Platform;

namespace Quillrun.Location;

/// <summary>What the gpsd client knows right now, for diagnostics and tests.</summary>
public readonly record struct GpsdSnapshot(
    bool Started,
    bool Connected,
    bool Refused,
    string? Version,
    int Mode,
    int ActiveDevices,
    LocationInfo? LastFix,
    TimeSpan? FixAge,
    LocationServiceStatus Status);

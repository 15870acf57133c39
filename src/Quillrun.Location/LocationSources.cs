
using Quillrun.Engine.Platform;

namespace Quillrun.Location;

/// <summary>The location sources the game runs with, as picked by the <c>location</c> setting.</summary>
public sealed class LocationSources : IDisposable
{
    public LocationSources(LocationSourceKind kind, ILocationService service, INativeLocationUpdates updates, ICompass? compass, WalkingSimulator? walker, string description)
    {
        Kind = kind;
        Service = service;
        Updates = updates;
        Compass = compass;
        Walker = walker;
        Description = description;
    }

    /// <summary>The source in use (never Auto: auto has been decided).</summary>
    public LocationSourceKind Kind { get; }

    /// <summary>The polled engine service (gpsd, or an idle one when fixes are pushed).</summary>
    public ILocationService Service { get; }

    /// <summary>The pushed updates (walking simulator, replay, or none); pump them once a frame.</summary>
    public INativeLocationUpdates Updates { get; }

    /// <summary>The compass, when the source has a direction of travel.</summary>
    public ICompass? Compass { get; }

    /// <summary>The walking simulator to feed keys to, when walking.</summary>
    public WalkingSimulator? Walker { get; }

    /// <summary>A line for the log: what was chosen and why.</summary>
    public string Description { get; }

    public IUserAcceleration Acceleration { get; } = new StillAcceleration();

    public void Dispose()
    {
        Service.Stop();
        (Service as IDisposable)?.Dispose();
        (Updates as IDisposable)?.Dispose();
    }
}

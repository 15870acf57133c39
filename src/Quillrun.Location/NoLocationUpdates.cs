namespace Quillrun.Location;

/// <summary>Native updates of a machine that has none (gpsd is then the only source): never calls the handler.</summary>
public sealed class NoLocationUpdates : QueuedLocationUpdates
{
}

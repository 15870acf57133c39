using Quillrun.Engine.Core;

namespace Quillrun.Maps;

/// <summary>A coordinate with the time it was seen, in seconds on any steady clock.</summary>
public readonly record struct TimedCoordinate(GeoCoordinate Coordinate, double Time);

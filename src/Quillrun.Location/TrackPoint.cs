using Quillrun.Engine.Core;

namespace Quillrun.Location;

/// <summary>One point of a recorded track; <see cref="Time"/> is seconds since the track's first point.</summary>
public readonly record struct TrackPoint(double Time, double Latitude, double Longitude, double Altitude, float HorizontalAccuracy);

namespace Quillrun.Engine.Platform;

/// <summary>
/// One position fix: latitude and longitude in degrees (WGS 84), altitude in metres, the horizontal
/// accuracy in metres (NaN when the source gave no error estimate) and the fix time in seconds since
/// 1970-01-01 UTC.
/// </summary>
public readonly record struct LocationInfo(
    double Latitude,
    double Longitude,
    double Altitude,
    float HorizontalAccuracy,
    double Timestamp);

namespace Quillrun.Maps;

/// <summary>
/// A street between two neighbouring intersections, as its centre line. <see cref="Id"/> is stable for
/// the same street piece wherever and whenever it is generated; a piece that crosses a tile edge is listed
/// by both tiles with the same id.
/// </summary>
public readonly record struct StreetSegment(long Id, GeoCoordinate From, GeoCoordinate To, float WidthMeters, bool IsAvenue);

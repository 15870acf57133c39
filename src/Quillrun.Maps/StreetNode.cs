namespace Quillrun.Maps;

/// <summary>
/// An intersection or street end, listed by exactly one tile (the one containing it). <see cref="Id"/> is
/// stable, so a spawn spot tied to it is always at the same corner. <see cref="Degree"/> counts the streets
/// meeting here (2 or more is a corner or crossing, 1 a dead end).
/// </summary>
public readonly record struct StreetNode(long Id, GeoCoordinate Coordinate, int Degree);

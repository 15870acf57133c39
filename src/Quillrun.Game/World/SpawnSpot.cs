using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>A place on the map where props appear: a street corner or a point along a street, with a stable id.</summary>
public readonly record struct SpawnSpot(string Id, GeoCoordinate Coordinate);

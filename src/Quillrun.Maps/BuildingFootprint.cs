
using Quillrun.Engine.Rendering;

namespace Quillrun.Maps;

/// <summary>
/// A building on the ground: its north-up bounding box, its height in metres and its wall and roof colours.
/// The drawn city's buildings are the box itself; a mapped building also has its <see cref="Outline"/>, the
/// ring of its walls (first point not repeated), which is what it is extruded from. Listed by exactly one
/// tile, the one containing its centre.
/// </summary>
public readonly record struct BuildingFootprint(long Id, GeoBounds Footprint, float HeightMeters, Color WallColor, Color RoofColor, IReadOnlyList<GeoCoordinate>? Outline = null);

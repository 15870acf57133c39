
using Quillrun.Engine.Rendering;

namespace Quillrun.Maps;

/// <summary>
/// A low building: an axis-aligned (north-up) rectangle on the ground, its height in metres and its wall
/// colour. Listed by exactly one tile, the one containing its centre.
/// </summary>
public readonly record struct BuildingFootprint(long Id, GeoBounds Footprint, float HeightMeters, Color WallColor, Color RoofColor);

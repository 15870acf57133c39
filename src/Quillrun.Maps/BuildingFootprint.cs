using Quillrun.Engine.Rendering;

namespace Quillrun.Maps;

/// <summary>
/// A building on the ground: its north-up bounding box, its height in metres, its wall and roof colours and
/// its roof's form. The drawn city's buildings are the box itself; a mapped building also has its
/// <see cref="Outline"/>, the ring of its walls in either turning direction (first point not repeated),
/// which is what it is extruded from (with a flat roof). Listed by exactly one tile's features, the one
/// containing its centre.
/// </summary>
public readonly record struct BuildingFootprint(
    long Id,
    GeoBounds Footprint,
    float HeightMeters,
    Color WallColor,
    Color RoofColor,
    IReadOnlyList<GeoCoordinate>? Outline = null,
    RoofShape Roof = RoofShape.Flat)
{
    /// <summary>The outline's corners: <see cref="Outline"/>, or the box's four corners counter-clockwise from the south-west.</summary>
    public IReadOnlyList<GeoCoordinate> Corners => Outline ??
    [
        new(Footprint.South, Footprint.West),
        new(Footprint.South, Footprint.East),
        new(Footprint.North, Footprint.East),
        new(Footprint.North, Footprint.West),
    ];
}

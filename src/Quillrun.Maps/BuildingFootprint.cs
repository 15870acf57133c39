using Quillrun.Engine.Rendering;

namespace Quillrun.Maps;

/// <summary>
/// A building: its ground outline, its wall height in metres, its colours and roof. <see cref="Footprint"/>
/// is the box around the outline; <see cref="Outline"/> is the outline itself as a ring of corners in either
/// turning direction (the first corner not repeated at the end), and null means the box is the outline.
/// A tile's features list a building once, on the tile containing its centre.
/// </summary>
public readonly record struct BuildingFootprint(
    long Id,
    GeoBounds Footprint,
    float HeightMeters,
    Color WallColor,
    Color RoofColor,
    RoofShape Roof = RoofShape.Flat,
    IReadOnlyList<GeoCoordinate>? Outline = null)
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

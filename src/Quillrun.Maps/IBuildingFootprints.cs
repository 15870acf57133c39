namespace Quillrun.Maps;

/// <summary>
/// The building footprints of a map by tile, for <see cref="FootprintOpenGround"/>. Thread-safe: the
/// open-ground query may ask from any thread.
/// </summary>
public interface IBuildingFootprints
{
    /// <summary>The zoom of the tiles <see cref="FootprintsOverlapping"/> is asked for.</summary>
    int FootprintZoom { get; }

    /// <summary>
    /// Every building whose outline overlaps <paramref name="tile"/>: a building across a tile edge is listed
    /// by each tile it overlaps (with the same <see cref="BuildingFootprint.Id"/>), so a query near the edge
    /// sees it from either side.
    /// </summary>
    IReadOnlyList<BuildingFootprint> FootprintsOverlapping(TileId tile);
}

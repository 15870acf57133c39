namespace Quillrun.Maps;

/// <summary>A park, pond or plaza block overlapping a tile (listed by every tile it overlaps).</summary>
public readonly record struct MapArea(long Id, BlockKind Kind, GeoBounds Bounds);

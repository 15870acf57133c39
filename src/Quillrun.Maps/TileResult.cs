
using Quillrun.Engine.Rendering;

namespace Quillrun.Maps;

/// <summary>One produced tile: its ground image (north up, top row north) and its features.</summary>
public sealed class TileResult
{
    public TileResult(TileId tile, Texture ground, TileFeatures features, string sourceName)
    {
        Tile = tile;
        Ground = ground;
        Features = features;
        SourceName = sourceName;
    }

    public TileId Tile { get; }

    public Texture Ground { get; }

    public TileFeatures Features { get; }

    /// <summary>"procedural" or "raster": which source drew <see cref="Ground"/>.</summary>
    public string SourceName { get; }
}

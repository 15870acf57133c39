using System.Collections.Concurrent;
using System.Numerics;
using Quillrun.Engine.Rendering;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// A tile source that also builds a tile's meshes on the worker that made it, against the world origin in
/// force at the time, so the main thread only has to put them in the scene.
/// </summary>
public sealed class MapTilesMeshSource : ITileSource
{
    private readonly ITileSource _inner;
    private readonly ConcurrentDictionary<TileId, MapTilesMeshes> _built = new();
    private volatile WorldOrigin? _origin;

    public MapTilesMeshSource(ITileSource inner) => _inner = inner;

    /// <summary>The origin meshes are built against; set on the main thread when it changes.</summary>
    public WorldOrigin? Origin
    {
        get => _origin;
        set => _origin = value;
    }

    public IOpenGround OpenGround => _inner.OpenGround;

    public TileResult Produce(TileId tile, CancellationToken cancellation)
    {
        var result = _inner.Produce(tile, cancellation);
        cancellation.ThrowIfCancellationRequested();
        if (_origin is { } origin)
            _built[tile] = Build(result, origin);
        return result;
    }

    /// <summary>Main thread: the meshes made for <paramref name="result"/> if they fit <paramref name="origin"/>, else new ones.</summary>
    public MapTilesMeshes Take(TileResult result, WorldOrigin origin)
    {
        if (_built.TryRemove(result.Tile, out var meshes) && ReferenceEquals(meshes.Origin, origin))
            return meshes;
        return Build(result, origin);
    }

    public static MapTilesMeshes Build(TileResult result, WorldOrigin origin)
    {
        var pivot = origin.TileCenterToWorld(result.Tile);
        var ground = TileMeshBuilder.BuildGround(result.Tile, origin, pivot);
        var buildings = TileMeshBuilder.BuildBuildings(result.Features, origin, pivot);
        return new MapTilesMeshes(origin, pivot, ground, buildings);
    }
}

/// <summary>A tile's meshes: the ground quad and its buildings (none on some tiles), both around <see cref="Pivot"/>.</summary>
public sealed record MapTilesMeshes(WorldOrigin Origin, Vector3 Pivot, Mesh Ground, Mesh? Buildings);

using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// The ground under the avatar: the tiles around it, made on worker threads and put into the scene a few a
/// frame, so a frame never waits for a tile. Tiles that leave the area around the avatar are dropped.
/// </summary>
public sealed class MapTilesLayer : Behaviour
{
    /// <summary>Zoom 17 tiles at 1024 pixels give about 0.2 m a pixel in mid latitudes: as fine as the
    /// screen shows the ground from the default camera distance.</summary>
    public const int DefaultZoom = 17;

    public BaseLocationManager? LocationManager;

    /// <summary>Whose surroundings are shown (the avatar).</summary>
    public Transform? Follow;

    public int Zoom = DefaultZoom;

    /// <summary>Rings of tiles around the followed tile: 1 gives 3 × 3.</summary>
    public int Radius = 1;

    /// <summary>New tiles put into the scene per frame; each one's textures are uploaded when first drawn.</summary>
    public int TilesPerFrame = 1;

    private readonly Dictionary<TileId, Shown> _shown = [];
    private readonly List<TileId> _dropping = [];
    private MapTilesMeshSource? _source;
    private TileLoader? _loader;
    private ITileSource? _inner;
    private MapWorld? _map;
    private TileId? _center;
    private SceneObject? _root;

    /// <summary>Raised when a tile is in the scene, with what stands on it (props are placed from it).</summary>
    public event Action<TileResult>? TileShown;

    /// <summary>Raised when a tile has left the scene.</summary>
    public event Action<TileId>? TileDropped;

    /// <summary>The tile source; set before the layer starts.</summary>
    public ITileSource? Source
    {
        get => _inner;
        set => _inner = value;
    }

    /// <summary>Tiles in the scene now.</summary>
    public IReadOnlyCollection<TileId> ShownTiles => _shown.Keys;

    /// <summary>The scene object name of a shown tile (no slashes: they would read as a path).</summary>
    public static string ObjectName(TileId tile) => $"Tile {tile.Zoom}_{tile.X}_{tile.Y}";

    public TileResult? ShownTile(TileId tile) => _shown.TryGetValue(tile, out var s) ? s.Result : null;

    /// <summary>Where the tile layer wants to be centred (null before any origin).</summary>
    public TileId? CenterTile => _center;

    /// <summary>Tiles asked for and not in the scene yet.</summary>
    public int OutstandingCount => _loader?.OutstandingCount ?? 0;

    protected override void OnStart()
    {
        LocationManager ??= Host.FindComponent<BaseLocationManager>();
        _map = LocationManager?.mapWorld;
        _inner ??= new ProceduralCitySource(1024);
        _source = new MapTilesMeshSource(_inner);
        _loader = new TileLoader(_source);
        _root = new SceneObject(Host, "MapTiles");
        if (_map is not null)
        {
            _map.OriginChanged += OnOriginChanged;
            if (_map.IsOriginSet)
                OnOriginChanged(_map.Origin);
        }
    }

    protected override void OnUpdate()
    {
        if (_map is null || _loader is null || !_map.IsOriginSet)
            return;
        var at = Follow is null ? _map.Origin.Origin : _map.WorldToGeoPosition(Follow.Position);
        var tile = WebMercator.TileOf(at, Zoom);
        if (_center != tile)
        {
            _center = tile;
            _loader.Request(tile, Radius);
            DropUnwanted();
        }
        for (var i = 0; i < TilesPerFrame && _loader.TryDequeueCompleted(out var result); i++)
            Show(result);
    }

    protected override void OnDestroy()
    {
        if (_map is not null)
            _map.OriginChanged -= OnOriginChanged;
        _loader?.Dispose();
        (_inner as IDisposable)?.Dispose();
        _loader = null;
    }

    private void OnOriginChanged(WorldOrigin origin)
    {
        if (_source is not null)
            _source.Origin = origin;
        // Every tile stands somewhere else in the new world; rebuilding the few shown is cheaper than
        // fetching them again, and the move happens once, when the first real fix replaces the demo place.
        foreach (var shown in _shown.Values)
            Place(shown, MapTilesMeshSource.Build(shown.Result, origin));
        _center = null;
    }

    private void Show(TileResult result)
    {
        if (_map is null || _source is null || _root is null)
            return;
        if (_shown.ContainsKey(result.Tile))
            return;
        var tile = new SceneObject(Host, ObjectName(result.Tile), _root.Transform);
        var ground = tile.AddComponent<MeshRenderer>();
        // Seen at a slant from far off: smaller copies keep it sharp and cheap to draw.
        result.Ground.Mipmaps = true;
        ground.Material = new Material("tile ground") { Texture = result.Ground, Unlit = true };
        var buildings = new SceneObject(Host, "Buildings", tile.Transform);
        var roofs = buildings.AddComponent<MeshRenderer>();
        roofs.Material = new Material("tile buildings");
        var shown = new Shown(result, tile, ground, roofs);
        _shown[result.Tile] = shown;
        Place(shown, _source.Take(result, _map.Origin));
        TileShown?.Invoke(result);
    }

    private static void Place(Shown shown, MapTilesMeshes meshes)
    {
        shown.Object.Transform.Position = meshes.Pivot;
        shown.Ground.Mesh = meshes.Ground;
        shown.Buildings.Mesh = meshes.Buildings;
        shown.Buildings.SceneObject.SetActive(meshes.Buildings is not null);
    }

    private void DropUnwanted()
    {
        if (_loader is null)
            return;
        _dropping.Clear();
        foreach (var tile in _shown.Keys)
        {
            if (!_loader.IsWanted(tile))
                _dropping.Add(tile);
        }
        foreach (var tile in _dropping)
        {
            var shown = _shown[tile];
            // The tile's picture and meshes are not used again: free their drawing copies now.
            Host.Release(shown.Result.Ground);
            Host.Release(shown.Ground.Mesh);
            Host.Release(shown.Buildings.Mesh);
            Host.Destroy(shown.Object);
            _shown.Remove(tile);
            TileDropped?.Invoke(tile);
        }
    }

    private sealed record Shown(TileResult Result, SceneObject Object, MeshRenderer Ground, MeshRenderer Buildings);
}

using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// The ground under the avatar: the tiles around it, made on worker threads and put into the scene a few a
/// frame, so a frame never waits for a tile. Tiles that leave the area around the avatar are dropped.
/// Nothing the player needs is hidden by a building: a building that stands between the camera and the
/// avatar or a prop in reach, or that stands over one of them, is drawn see-through while it does.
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

    /// <summary>Where the map is seen from; the main camera when none is wired.</summary>
    public Transform? Eye;

    /// <summary>The layer of the props kept in sight when they are within <see cref="GroundRoom.TouchReach"/> of the avatar.</summary>
    public string PropsLayer = PlayerController.PropsLayer;

    /// <summary>Height above its feet the avatar or a prop is looked at, metres.</summary>
    public const float SightHeight = 1.5f;

    /// <summary>
    /// Seconds a faded building stays see-through after nothing behind it needs it: a Nimbit wandering along
    /// a wall's edge would otherwise switch the wall between solid and see-through every few frames, which
    /// flickers and rebuilds the tile's meshes each time. A building that starts hiding something fades at once.
    /// </summary>
    public const float FadeHoldSeconds = 0.75f;

    private readonly Dictionary<TileId, Shown> _shown = [];
    private readonly List<TileId> _dropping = [];
    private MapTilesMeshSource? _source;
    private TileLoader? _loader;
    private ITileSource? _inner;
    private MapWorld? _map;
    private TileId? _center;
    private SceneObject? _root;
    private Material _facade = new("tile buildings");
    private readonly List<Vector3> _sightTargets = [];
    private readonly HashSet<long> _fadeScratch = [];
    private readonly Dictionary<long, double> _lastHiding = [];
    private readonly List<SceneObject> _propsScratch = [];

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

    /// <summary>
    /// Whether the tile under the avatar and every tile within <see cref="Radius"/> of it (its eight
    /// neighbours at the usual radius) are in the scene, so the next frame draws the city round the avatar.
    /// </summary>
    public bool AroundCenterShown
    {
        get
        {
            if (_center is not { } center)
                return false;
            for (var dy = -Radius; dy <= Radius; dy++)
                for (var dx = -Radius; dx <= Radius; dx++)
                    if (!_shown.ContainsKey(center.Offset(dx, dy)))
                        return false;
            return true;
        }
    }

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
        // Windows lit through the night, chosen once, as the sky is. PERF: by day the walls stay plain; the
        // window picture costs the software renderer a texture lookup on every wall pixel.
        _facade = IsNight(Host.Clock.Now.Hour)
            ? new Material("tile buildings") { Texture = TileMeshBuilder.FacadeTexture(night: true), Facade = true }
            : new Material("tile buildings");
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

    /// <summary>Whether windows are lit at a local hour: from 20:00 to 05:00.</summary>
    public static bool IsNight(int hour) => hour >= 20 || hour < 5;

    /// <summary>Buildings drawn see-through now, by id.</summary>
    public IEnumerable<long> FadedBuildings => _shown.Values.SelectMany(s => s.Faded);

    /// <summary>Whether a building that is drawn opaque now stands on the straight way from one world point to another.</summary>
    public bool OpaqueBuildingBetween(Vector3 from, Vector3 to)
    {
        foreach (var shown in _shown.Values)
        {
            foreach (var box in shown.Boxes)
            {
                if (!shown.Faded.Contains(box.Id) && SegmentHitsBox(from, to, box.Min, box.Max))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The avatar and the props within its reach, seen from the eye; what hides them fades. Called once a
    /// frame after the cameras have moved (<see cref="MapSightLine"/>), so what is faded fits what is drawn.
    /// </summary>
    public void FadeWhatHides()
    {
        var eyeAt = (Eye ?? Host.MainCamera?.Transform)?.Position;
        if (eyeAt is not { } from || Follow is null || _map is null)
            return;
        var avatar = Follow.Position;
        _sightTargets.Clear();
        _sightTargets.Add(avatar + Vector3.UnitY * SightHeight * _map.WorldScale);
        var layer = Host.Physics.Layers.NameToLayer(PropsLayer);
        if (layer >= 0)
        {
            var reach = (GroundRoom.TouchReach + 1f) * _map.WorldScale;
            _propsScratch.Clear();
            Host.CollectActiveOnLayer(layer, _propsScratch);
            foreach (var o in _propsScratch)
            {
                // The land under everything is on the props' layer too, to take taps on the street.
                if (o.Tag == PlayerController.LandTag)
                    continue;
                var at = o.Transform.Position;
                if (Vector3.DistanceSquared(at with { Y = 0 }, avatar with { Y = 0 }) <= reach * reach)
                    _sightTargets.Add(at with { Y = MathF.Max(at.Y, avatar.Y) + SightHeight * _map.WorldScale });
            }
        }
        // PERF: every sight line runs from the eye to a target, so it stays inside their bounds on the ground;
        // a building outside them can neither hide a target nor stand over one, and is not tested further.
        var lo = new Vector2(from.X, from.Z);
        var hi = lo;
        foreach (var target in _sightTargets)
        {
            lo = Vector2.Min(lo, new Vector2(target.X, target.Z));
            hi = Vector2.Max(hi, new Vector2(target.X, target.Z));
        }
        var now = Host.Time.TimeSinceStart;
        foreach (var shown in _shown.Values)
        {
            _fadeScratch.Clear();
            foreach (var box in shown.Boxes)
            {
                if (box.Max.X < lo.X || box.Min.X > hi.X || box.Max.Z < lo.Y || box.Min.Z > hi.Y)
                    continue;
                foreach (var target in _sightTargets)
                {
                    // Standing over the thing, or in the way of the eye's look at it.
                    var inside = target.X >= box.Min.X && target.X <= box.Max.X && target.Z >= box.Min.Z && target.Z <= box.Max.Z;
                    if (inside || SegmentHitsBox(from, target, box.Min, box.Max))
                    {
                        _fadeScratch.Add(box.Id);
                        _lastHiding[box.Id] = now;
                        break;
                    }
                }
            }
            // What hid something a moment ago stays see-through a little longer.
            foreach (var id in shown.Faded)
            {
                if (!_fadeScratch.Contains(id) && _lastHiding.TryGetValue(id, out var at) && now - at < FadeHoldSeconds)
                    _fadeScratch.Add(id);
            }
            if (!_fadeScratch.SetEquals(shown.Faded))
            {
                foreach (var id in shown.Faded)
                {
                    if (!_fadeScratch.Contains(id))
                        _lastHiding.Remove(id);
                }
                shown.Faded.Clear();
                shown.Faded.UnionWith(_fadeScratch);
                BuildFaded(shown);
            }
        }
    }

    /// <summary>The tile's buildings again, those faded now left out of the solid mesh and drawn see-through.</summary>
    private void BuildFaded(Shown shown)
    {
        if (_map is null)
            return;
        var origin = _map.Origin;
        var pivot = origin.TileCenterToWorld(shown.Result.Tile);
        var old = shown.Buildings.Mesh;
        var solid = TileMeshBuilder.BuildBuildings(shown.Result.Features, origin, pivot, shown.Faded.Count == 0 ? null : shown.Faded);
        shown.Buildings.Mesh = solid;
        shown.Buildings.SceneObject.SetActive(solid is not null);
        Host.Release(old);
        Host.Release(shown.SeeThrough.Mesh);
        shown.SeeThrough.Mesh = shown.Faded.Count == 0
            ? null
            : TileMeshBuilder.BuildSeeThrough(shown.Result.Features.Buildings.Where(b => shown.Faded.Contains(b.Id)), origin, pivot, $"see-through {shown.Result.Tile}");
        shown.SeeThrough.SceneObject.SetActive(shown.SeeThrough.Mesh is not null);
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        var t0 = 0f;
        var t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            var near = (lo - o) / v;
            var far = (hi - o) / v;
            if (near > far)
                (near, far) = (far, near);
            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            if (t0 > t1)
                return false;
        }
        return true;
    }

    /// <summary>The world boxes of a tile's buildings, from the ground to the top of the roof.</summary>
    private static List<BuildingBox> BoxesOf(TileResult result, WorldOrigin origin)
    {
        var boxes = new List<BuildingBox>(result.Features.Buildings.Count);
        foreach (var b in result.Features.Buildings)
        {
            var f = b.Footprint;
            var sw = origin.ToWorld(new GeoCoordinate(f.South, f.West, origin.Origin.Altitude));
            var ne = origin.ToWorld(new GeoCoordinate(f.North, f.East, origin.Origin.Altitude));
            var top = TileMeshBuilder.RoofTop(b) * origin.Scale;
            boxes.Add(new BuildingBox(b.Id, new Vector3(MathF.Min(sw.X, ne.X), sw.Y, MathF.Min(sw.Z, ne.Z)), new Vector3(MathF.Max(sw.X, ne.X), sw.Y + top, MathF.Max(sw.Z, ne.Z))));
        }
        return boxes;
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
        // The haze thickens to the horizon's colour before the edge of the tiles around the avatar, which
        // is at least one tile ahead of it whatever the latitude makes a tile's size.
        var edge = origin.TileWorldSize(Zoom) * Radius;
        Host.Lighting.FogEnd = Math.Clamp(edge + 60f * origin.Scale, 200f * origin.Scale, SkyManager.FogEnd * origin.Scale);
        Host.Lighting.FogStart = Host.Lighting.FogEnd * 0.3f;
        if (_source is not null)
            _source.Origin = origin;
        // Every tile stands somewhere else in the new world; rebuilding the few shown is cheaper than
        // fetching them again, and the move happens once, when the first real fix replaces the demo place.
        foreach (var shown in _shown.Values)
        {
            var (oldGround, oldBuildings) = (shown.Ground.Mesh, shown.Buildings.Mesh);
            Place(shown, MapTilesMeshSource.Build(shown.Result, origin));
            // The old meshes are drawn no more; their picture, the ground's texture, stays in use.
            Host.Release(oldGround);
            Host.Release(oldBuildings);
            shown.Boxes.Clear();
            shown.Boxes.AddRange(BoxesOf(shown.Result, origin));
            shown.Faded.Clear();
            _lastHiding.Clear();
            Host.Release(shown.SeeThrough.Mesh);
            shown.SeeThrough.Mesh = null;
            shown.SeeThrough.SceneObject.SetActive(false);
        }
        _center = null;
    }

    private void Show(TileResult result)
    {
        if (_map is null || _source is null || _root is null)
            return;
        if (_shown.ContainsKey(result.Tile))
            return;
        var tile = new SceneObject(Host, ObjectName(result.Tile), _root.Transform);
        // Drawn as it is until dropped: once on the GPU its megabytes go back for the next tile.
        result.Ground.ReleasePixelsAfterUpload = true;
        var ground = tile.AddComponent<MeshRenderer>();
        // Under the buildings and props, so drawn after them.
        ground.Material = new Material("tile ground") { Texture = result.Ground, Unlit = true, Backdrop = 1 };
        var buildings = new SceneObject(Host, "Buildings", tile.Transform);
        var roofs = buildings.AddComponent<MeshRenderer>();
        roofs.Material = _facade;
        var faded = new SceneObject(Host, "SeeThrough", tile.Transform);
        var glass = faded.AddComponent<MeshRenderer>();
        // After the opaque geometry, without writing depth: what stands behind or inside shows through.
        glass.Material = new Material("tile see-through buildings") { Transparent = true };
        faded.SetActive(false);
        var shown = new Shown(result, tile, ground, roofs, glass, BoxesOf(result, _map.Origin), []);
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
            // Out of this frame's drawing at once: the object itself goes at the end of the frame, and its
            // picture, handed back below, could not be put on the GPU again if it were still drawn now.
            shown.Object.SetActive(false);
            foreach (var id in shown.Faded)
                _lastHiding.Remove(id);
            // The tile's picture and meshes are not used again: free their drawing copies now.
            Host.Release(shown.Result.Ground);
            Host.Release(shown.Ground.Mesh);
            Host.Release(shown.Buildings.Mesh);
            Host.Release(shown.SeeThrough.Mesh);
            Host.Destroy(shown.Object);
            _shown.Remove(tile);
            TileDropped?.Invoke(tile);
        }
    }

    private sealed record Shown(TileResult Result, SceneObject Object, MeshRenderer Ground, MeshRenderer Buildings, MeshRenderer SeeThrough,
        List<BuildingBox> Boxes, HashSet<long> Faded);

    private readonly record struct BuildingBox(long Id, Vector3 Min, Vector3 Max);
}

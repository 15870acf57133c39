using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Rendering;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// Puts spawn spots on the streets around the avatar: one on every intersection and more along each
/// street, about <see cref="SpotSpacing"/> metres apart, all taken from the map tiles' features so the
/// same corner always has the same spot (and the same place id). Features are worked out off the main
/// thread; only the spots near the avatar exist as objects.
/// </summary>
public sealed class SpawnSpotField : Behaviour
{
    /// <summary>Street length between two spots, metres.</summary>
    public const double SpotSpacing = 32;

    /// <summary>Zoom of the tiles the spots are read from.</summary>
    public int Zoom = 17;

    /// <summary>Spots closer than this to the avatar exist as objects, metres.</summary>
    public float ActiveRadius = 160;

    /// <summary>Radius of a spot's trigger, metres; the spawn circle reaches it at its own radius plus this.</summary>
    public float SpotRadius = 1;

    /// <summary>
    /// Props set out in front of the avatar once the map has its origin, besides the spots' own: the
    /// frame-time benchmark fills the view with them. None in play.
    /// </summary>
    public int ExtraProps;

    /// <summary>Seconds between the lines that count the props in view (0: never).</summary>
    public float CensusEvery = 3;

    /// <summary>The avatar the spots are placed around.</summary>
    public Transform? Follow;

    /// <summary>The map the spots are placed on (the location manager's).</summary>
    public MapWorld? MapWorld;

    /// <summary>Where the street features come from; the same generator as the offline ground.</summary>
    public ProceduralCitySource Features = new(imageSize: 16);

    private readonly Dictionary<TileId, IReadOnlyList<SpawnSpot>> _tiles = new();
    private readonly HashSet<TileId> _pending = new();
    private readonly Dictionary<string, SpawnProps> _live = new(StringComparer.Ordinal);
    private readonly List<string> _scratch = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<(WorldOrigin Origin, TileId Tile, IReadOnlyList<SpawnSpot> Spots)> _done = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _failures = new();
    private WorldOrigin? _origin;
    private Vector3 _lastPlaced = new(float.NaN);
    private int _layer;
    private SceneObject? _extra;
    private string _lastCensus = "";

    /// <summary>The spots existing as objects now, by place id.</summary>
    public IReadOnlyDictionary<string, SpawnProps> LiveSpots => _live;

    protected override void OnStart()
    {
        _layer = Physics.Layers.NameToLayer("Ignore Raycast");
        if (CensusEvery > 0)
            InvokeRepeating(Census, CensusEvery, CensusEvery);
    }

    protected override void OnUpdate()
    {
        if (Follow is null || MapWorld is null || !MapWorld.IsOriginSet)
            return;
        if (!ReferenceEquals(MapWorld.Origin, _origin))
        {
            // A new origin moves every world position: start over.
            _origin = MapWorld.Origin;
            Clear();
            // Set out once the avatar has glided from the world's zero point to where it stands.
            if (ExtraProps > 0)
                Invoke(SetOutExtraProps, 2f);
        }
        while (_failures.TryDequeue(out var failure))
            Log.Warning("[Props] no spawn spots for tile " + failure);
        var changed = false;
        while (_done.TryDequeue(out var d))
        {
            _pending.Remove(d.Tile);
            if (!ReferenceEquals(d.Origin, _origin))
                continue;
            _tiles[d.Tile] = d.Spots;
            changed = true;
        }

        var here = Follow.Position;
        var centre = WebMercator.TileOf(_origin.ToCoordinate(here), Zoom);
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var tile = centre.Offset(dx, dy);
                if (!_tiles.ContainsKey(tile) && _pending.Add(tile))
                    FindSpots(tile, _origin, Features, Zoom);
            }
        }

        // PERF: spots are re-sorted only after the avatar has moved a fair bit or new tiles came in.
        if (changed || float.IsNaN(_lastPlaced.X) || Vector3.DistanceSquared(here, _lastPlaced) > 20 * 20)
        {
            _lastPlaced = here;
            PlaceAround(here, centre);
        }
    }

    // PERF: a method of its own, so the worker's captured state is made only for a tile that is asked
    // for, not on every frame's look round the avatar.
    private void FindSpots(TileId tile, WorldOrigin origin, ProceduralCitySource source, int zoom) =>
        Task.Run(() =>
        {
            IReadOnlyList<SpawnSpot> spots;
            try
            {
                spots = SpotsOf(source.GetFeatures(tile), zoom);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // The tile stays without spots rather than asked for again every frame.
                spots = [];
                _failures.Enqueue($"{tile}: {e.Message}");
            }
            _done.Enqueue((origin, tile, spots));
        });

    protected override void OnDestroy() => Clear();

    /// <summary>The spots of one tile: its intersections, and the points along streets that fall inside it.</summary>
    public static IReadOnlyList<SpawnSpot> SpotsOf(TileFeatures tile, int zoom)
    {
        var spots = new List<SpawnSpot>();
        foreach (var node in tile.Intersections)
            spots.Add(new SpawnSpot("spot-n" + node.Id, node.Coordinate));
        foreach (var street in tile.Streets)
        {
            var (ax, ay) = WebMercator.ToProjected(street.From);
            var (bx, by) = WebMercator.ToProjected(street.To);
            var metres = Math.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay)) * WebMercator.GroundScale(street.From.Latitude);
            var parts = Math.Max(1, (int)Math.Round(metres / SpotSpacing));
            for (var k = 1; k < parts; k++)
            {
                var t = k / (double)parts;
                var c = WebMercator.FromProjected(ax + (bx - ax) * t, ay + (by - ay) * t);
                // A street crossing a tile edge is listed by both tiles; each point belongs to one.
                if (WebMercator.TileOf(c, zoom) == tile.Tile)
                    spots.Add(new SpawnSpot("spot-s" + street.Id + "-" + k, c));
            }
        }
        return spots;
    }

    private void PlaceAround(Vector3 here, TileId centre)
    {
        var keep = ActiveRadius * ActiveRadius;
        var drop = (ActiveRadius + 40) * (ActiveRadius + 40);
        _scratch.Clear();
        foreach (var (id, spot) in _live)
        {
            if (spot.IsDestroyed || Vector3.DistanceSquared(Flat(spot.Transform.Position), Flat(here)) > drop)
                _scratch.Add(id);
        }
        foreach (var id in _scratch)
        {
            if (_live.Remove(id, out var gone) && !gone.IsDestroyed)
                Destroy(gone.SceneObject);
        }
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                if (!_tiles.TryGetValue(centre.Offset(dx, dy), out var spots))
                    continue;
                foreach (var s in spots)
                {
                    if (_live.ContainsKey(s.Id))
                        continue;
                    var at = _origin!.ToWorld(s.Coordinate) with { Y = 0 };
                    if (Vector3.DistanceSquared(Flat(at), Flat(here)) > keep)
                        continue;
                    _live[s.Id] = MakeSpot(s.Id, at);
                }
            }
        }
    }

    /// <summary>Counts the props a camera sees, and says so when the count changes.</summary>
    public (int Nimbits, int SupplyPoints, int RewardBoxes) PropsInView()
    {
        int n = 0, s = 0, b = 0;
        foreach (var spot in _live.Values)
            Count(spot.Transform, ref n, ref s, ref b);
        if (_extra is not null)
            Count(_extra.Transform, ref n, ref s, ref b);
        return (n, s, b);

        static void Count(Transform parent, ref int n, ref int s, ref int b)
        {
            foreach (var prop in parent.Children)
            {
                if (prop.ChildCount == 0)
                    continue;
                var part = prop.GetChild(0).SceneObject;
                if (part.GetComponent<MeshRenderer>() is not { IsVisible: true })
                    continue;
                switch (part.Tag)
                {
                    case "Nimbit": n++; break;
                    case "Markers1": s++; break;
                    case "RewardBox": b++; break;
                }
            }
        }
    }

    public void Census()
    {
        var (n, s, b) = PropsInView();
        var line = $"[Props] in view: {n + s + b} props, {n} Nimbits, {s} supply points, {b} reward boxes";
        if (line == _lastCensus)
            return;
        _lastCensus = line;
        Log.Info(line);
    }

    public void SetOutExtraProps()
    {
        var catalogue = ClonePropsControl.Instance;
        if (catalogue is null || Follow is null)
            return;
        if (_extra is not null)
            Destroy(_extra);
        _extra = new SceneObject(Host, "ExtraProps", Transform);
        var spot = _extra.AddComponent<SpawnProps>();
        spot.place_id = "extra";
        const int columns = 6;
        var rows = (ExtraProps + columns - 1) / columns;
        var here = Follow.Position;
        for (var i = 0; i < ExtraProps; i++)
        {
            var row = i / columns;
            var column = i % columns;
            // Rows from just behind the avatar to far ahead, each as wide as the view is there.
            var ahead = -20f + row * (110f / Math.Max(1, rows - 1));
            var across = (column - (columns - 1) / 2f) / columns * 0.45f * (ahead + 67f);
            var prop = spot.PlaceProp(i * 7 % 20, 0, 0, i * 37 % 360);
            if (prop is not null)
                prop.Transform.Position = here + new Vector3(across, 0, ahead);
        }
    }

    private SpawnProps MakeSpot(string id, Vector3 at)
    {
        var o = new SceneObject(Host, id, Transform);
        if (_layer >= 0)
            o.Layer = _layer;
        o.Transform.Position = at;
        o.AddComponent(new SphereCollider { Radius = SpotRadius, IsTrigger = true });
        var spot = o.AddComponent<SpawnProps>();
        spot.place_id = id;
        spot.clearGround = OutOfBuildings;
        return spot;
    }

    private void Clear()
    {
        foreach (var spot in _live.Values)
            if (!spot.IsDestroyed)
                Destroy(spot.SceneObject);
        _live.Clear();
        _tiles.Clear();
        _pending.Clear();
        _lastPlaced = new Vector3(float.NaN);
    }

    /// <summary>
    /// Where a prop drawn at <paramref name="at"/> for the spot at <paramref name="spot"/> is set down: on
    /// open ground, so it never stands hidden in a building. The drawn place when it is open, else the
    /// nearest open point within <see cref="GroundRoom.SetDownReach"/>, else the spot itself, which
    /// is on a street.
    /// </summary>
    public Vector3 OutOfBuildings(Vector3 at, Vector3 spot) =>
        MapWorld is null ? at : MapWorld.SetDown(at, spot, GroundRoom.PropRadius * MapWorld.WorldScale, GroundRoom.SetDownReach * MapWorld.WorldScale);

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}

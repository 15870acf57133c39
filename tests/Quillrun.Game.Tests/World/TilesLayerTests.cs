using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.GameData;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.World;
using Quillrun.Maps;

namespace Quillrun.Game.Tests.World;

[Collection(ClassWideCollection.Name)]
public sealed class TilesLayerTests : IDisposable
{
    private static readonly GeoCoordinate Place = new(52.5200, 13.4050);

    private readonly TestHost _test;
    private readonly HandLocationManager _manager;
    private readonly SceneObject _avatar;
    private readonly List<string> _cleanup = [];

    /// <summary>
    /// xUnit builds the class anew for each test, so values held class-wide are reset here, before
    /// the host and its objects are made.
    /// </summary>
    public TilesLayerTests()
    {
        ClassWideValues.ResetAll();
        _test = new TestHost();
        _manager = new SceneObject(_test.Host, "LocationManager").AddComponent<HandLocationManager>();
        _avatar = new SceneObject(_test.Host, "Player");
    }

    /// <summary>
    /// The host goes first, so the game has shut down before its cache folders are deleted. A
    /// folder that was never created is passed over; other errors still surface.
    /// </summary>
    public void Dispose()
    {
        _test.Dispose();
        foreach (var dir in _cleanup)
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    private MapTilesLayer Layer(ITileSource source, int perFrame = 1)
    {
        var layer = new SceneObject(_test.Host, "Tiles").AddComponent<MapTilesLayer>();
        layer.LocationManager = _manager;
        layer.Follow = _avatar.Transform;
        layer.Source = source;
        layer.TilesPerFrame = perFrame;
        return layer;
    }

    /// <summary>Runs frames until the layer shows what it asked for (workers run in real time).</summary>
    private void Settle(MapTilesLayer layer, int expected)
    {
        RealTime.WaitUntil(() =>
        {
            _test.Frame();
            return layer.ShownTiles.Count >= expected && layer.OutstandingCount == 0;
        }, TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(2));
        _test.Frame();
        Assert.Equal(expected, layer.ShownTiles.Count);
    }

    [Fact]
    public void The_tiles_around_the_avatar_arrive_a_bounded_number_a_frame_each_a_textured_ground_and_one_building_mesh()
    {
        var layer = Layer(new ProceduralCitySource(64));
        _test.Frame();
        _manager.SetOrigin(Place);
        _avatar.Transform.Position = _manager.mapWorld.GeoToWorldPosition(Place);

        var most = 0;
        RealTime.WaitUntil(() =>
        {
            var before = layer.ShownTiles.Count;
            _test.Frame();
            most = Math.Max(most, layer.ShownTiles.Count - before);
            return layer.ShownTiles.Count >= 9;
        }, TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(1));
        Assert.Equal(9, layer.ShownTiles.Count);
        Assert.Equal(1, most);

        var centre = WebMercator.TileOf(Place, MapTilesLayer.DefaultZoom);
        Assert.Equal(centre, layer.CenterTile);
        var origin = _manager.mapWorld.Origin;
        foreach (var tile in layer.ShownTiles)
        {
            Assert.True(tile.RingDistance(centre) <= 1);
            var o = _test.Host.Find(MapTilesLayer.ObjectName(tile))!;
            Assert.Equal(origin.TileCenterToWorld(tile), o.Transform.Position);
            var ground = o.GetComponent<MeshRenderer>()!;
            Assert.NotNull(ground.Material.Texture);
            Assert.Equal(4, ground.Mesh!.Vertices.Length);
            // The quad spans the tile.
            Assert.Equal(origin.TileWorldSize(tile.Zoom), ground.Mesh.Bounds.Size.X, 1);
            var buildings = o.Transform.Children.Single(c => c.SceneObject.Name == "Buildings").SceneObject.GetComponent<MeshRenderer>();
            Assert.Equal(layer.ShownTile(tile)!.Features.Buildings.Count > 0, buildings!.SceneObject.ActiveSelf);
            // With nothing to keep in sight, no building is faded.
            Assert.False(o.Transform.Children.Single(c => c.SceneObject.Name == "SeeThrough").SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Walking_a_tile_east_drops_the_west_column_and_brings_the_east_one()
    {
        // A limit of nine lets a whole block appear in one frame, so the test does not wait on the
        // pacing.
        var layer = Layer(new ProceduralCitySource(32), perFrame: 9);
        var dropped = new List<TileId>();
        layer.TileDropped += dropped.Add;
        _manager.SetOrigin(Place);
        _avatar.Transform.Position = _manager.mapWorld.GeoToWorldPosition(Place);
        _test.Frame();
        Settle(layer, 9);

        var centre = WebMercator.TileOf(Place, MapTilesLayer.DefaultZoom);
        var east = _manager.mapWorld.Origin.TileCenterToWorld(centre.Offset(1, 0));
        _avatar.Transform.Position = east;
        _test.Frame();
        // The west column, three tiles with X one below the old centre, goes in the very frame
        // after the move, without waiting for the east column to load.
        Assert.Equal(3, dropped.Count);
        Assert.All(dropped, t => Assert.Equal(centre.X - 1, t.X));
        Settle(layer, 9);
        Assert.All(layer.ShownTiles, t => Assert.InRange(t.X, centre.X, centre.X + 2));
        _test.Frame();
        // Counting children shows that the dropped tiles' objects are gone too, not just their
        // entries in ShownTiles.
        Assert.Equal(9, _test.Host.Find("MapTiles")!.Transform.ChildCount);
    }

    [Fact]
    public void A_tile_dropped_in_view_is_not_drawn_again_once_its_picture_is_handed_back()
    {
        var layer = Layer(new ProceduralCitySource(32), perFrame: 9);
        var grounds = new Dictionary<TileId, Texture>();
        layer.TileShown += r => grounds[r.Tile] = r.Ground;
        var dropped = new List<TileId>();
        layer.TileDropped += dropped.Add;
        _manager.SetOrigin(Place);
        var centre = _manager.mapWorld.GeoToWorldPosition(Place);
        _avatar.Transform.Position = centre;
        // High over the avatar, looking straight down with a wide view: every one of the nine tiles is in it.
        var eye = new SceneObject(_test.Host, "Eye");
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 150f;
        camera.FarClip = 100_000f;
        eye.Transform.Position = centre + new Vector3(0, 2_000f, 0);
        eye.Transform.LookAt(centre, Vector3.UnitZ);
        _test.Frame();
        Settle(layer, 9);

        // The west column leaves the area while it is still in view.
        var tile = WebMercator.TileOf(Place, MapTilesLayer.DefaultZoom);
        _avatar.Transform.Position = _manager.mapWorld.Origin.TileCenterToWorld(tile.Offset(1, 0));
        _test.Frame();
        Assert.Equal(3, dropped.Count);
        var drawn = _test.Host.LastFrame.ActivePasses.SelectMany(p => p.Opaque.Concat(p.Transparent)).Select(d => d.Material.Texture).ToHashSet();
        Assert.Contains(grounds[tile], drawn);
        Assert.All(dropped, t => Assert.DoesNotContain(grounds[t], drawn));
    }

    [Fact]
    public void A_building_fades_at_once_and_stays_see_through_a_moment_after_it_hid_something()
    {
        var city = new ProceduralCitySource(32);
        var layer = Layer(city, perFrame: 9);
        _manager.SetOrigin(Place);
        var map = _manager.mapWorld;
        var tile = WebMercator.TileOf(Place, MapTilesLayer.DefaultZoom);
        var building = city.GetFeatures(tile).Buildings.OrderByDescending(b => b.HeightMeters).First();
        var wall = map.GeoToWorldPosition(building.Footprint.Center);
        // The avatar stands beyond the building, the eye low on its other side: the building is in the way.
        var across = 200f * map.WorldScale;
        _avatar.Transform.Position = wall + new Vector3(across, 0, 0);
        var eye = new SceneObject(_test.Host, "Eye").Transform;
        layer.Eye = eye;
        var behind = wall - new Vector3(across, -1f * map.WorldScale, 0);
        var above = _avatar.Transform.Position + new Vector3(0, 100f * map.WorldScale, 0);
        eye.Position = behind;
        _test.Frame();
        Settle(layer, 9);

        bool Faded(Vector3 from)
        {
            eye.Position = from;
            _test.Frame();
            layer.FadeWhatHides();
            return layer.FadedBuildings.Contains(building.Id);
        }

        Assert.True(Faded(behind), "a building in the way fades in the same frame");
        // Looked at from straight above nothing hides the avatar, but the wall does not snap back at once.
        Assert.True(Faded(above), "the building stays see-through right after");
        // An eye that keeps crossing the wall's edge keeps it see-through, with no flicker between frames.
        for (var i = 0; i < 60; i++)
            Assert.True(Faded(i % 2 == 0 ? behind : above), $"frame {i} of the back and forth");
        var frames = 0;
        while (Faded(above) && frames < 600)
            frames++;
        var held = frames * TestHost.DefaultStep;
        Assert.InRange(held, MapTilesLayer.FadeHoldSeconds - 2 * TestHost.DefaultStep, MapTilesLayer.FadeHoldSeconds + 2 * TestHost.DefaultStep);
    }

    [Fact]
    public void A_new_origin_moves_the_shown_tiles_into_the_new_world()
    {
        var layer = Layer(new ProceduralCitySource(32), perFrame: 9);
        _manager.SetOrigin(Place);
        _test.Frame();
        Settle(layer, 9);
        var tile = layer.ShownTiles.First();

        // The meshes drawn before the move.
        var before = layer.ShownTiles.SelectMany(t => _test.Host.Find(MapTilesLayer.ObjectName(t))!.GetComponentsInChildren<MeshRenderer>())
            .Where(r => r.Mesh is not null).ToDictionary(r => r, r => r.Mesh!);
        var released = _test.Backend.MeshesReleased;

        _manager.SetOrigin(Place.Offset(250, 0));
        _test.Frame();
        Assert.Equal(_manager.mapWorld.Origin.TileCenterToWorld(tile), _test.Host.Find(MapTilesLayer.ObjectName(tile))!.Transform.Position);
        // Rebuilt for the new world, and the old ones' drawing copies handed back.
        Assert.NotEmpty(before);
        Assert.All(before, pair => Assert.NotSame(pair.Value, pair.Key.Mesh));
        Assert.True(_test.Backend.MeshesReleased - released >= before.Count, $"{_test.Backend.MeshesReleased - released} meshes handed back of the {before.Count} replaced");
    }

    [Theory]
    [InlineData(null, null, typeof(ProceduralCitySource), null)]
    [InlineData(null, "offline", typeof(ProceduralCitySource), null)]
    // A tile server alone is what the map shows, as before there was a map setting.
    [InlineData(null, "http://127.0.0.1:1/{z}/{x}/{y}.png", typeof(RasterTileSource), null)]
    [InlineData("tiles", "http://127.0.0.1:1/{z}/{x}/{y}.png", typeof(RasterTileSource), null)]
    [InlineData("drawn", "http://127.0.0.1:1/{z}/{x}/{y}.png", typeof(ProceduralCitySource), null)]
    [InlineData("tiles", "offline", typeof(ProceduralCitySource), "but 'tiles' holds no URL template ('offline'); set tiles to an http(s) URL with {z}, {x} and {y}. The map shows the drawn city")]
    [InlineData("Tiles", null, typeof(ProceduralCitySource), "but 'tiles' holds no URL template ('')")]
    // A template the launcher would have refused is still not trusted here.
    [InlineData("tiles", "file:///etc/{z}/{x}/{y}", typeof(ProceduralCitySource), null)]
    [InlineData("/nowhere/city.osm.pbf", "offline", typeof(Quillrun.Maps.Osm.OsmTileSource), "the map file /nowhere/city.osm.pbf does not exist")]
    public void The_map_setting_picks_the_drawn_city_tiles_or_an_extract(string? map, string? tiles, Type expected, string? error)
    {
        var settings = new Settings();
        if (map is not null)
            settings.Set("map", map);
        if (tiles is not null)
            settings.Set("tiles", tiles);
        var source = MapTilesSourceChoice.Create(settings, "/tmp/q/tiles", out var why, "/tmp/q/osm");
        try
        {
            Assert.IsType(expected, source);
            // An extract is opened on a worker, which logs what it finds.
            if (source is Quillrun.Maps.Osm.OsmTileSource extract)
                Assert.True(SpinWait.SpinUntil(() => extract.Opening.IsCompleted, TimeSpan.FromSeconds(20)));
            if (source is RasterTileSource)
                Assert.Contains("/tmp/q/tiles", why);
            if (error is null)
                Assert.DoesNotContain(_test.Log.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
            else
                Assert.Contains(_test.Log.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error && e.Message.Contains(error, StringComparison.Ordinal));
        }
        finally
        {
            (source as IDisposable)?.Dispose();
        }
    }

    [Fact]
    public void A_missing_extract_is_one_clear_line_and_the_drawn_city_is_shown()
    {
        var settings = new Settings();
        settings.Set("map", "/nowhere/city.osm.pbf");
        var cache = Path.Combine(Path.GetTempPath(), "quillrun-osm-" + Guid.NewGuid().ToString("N"));
        _cleanup.Add(cache);
        using var source = Assert.IsType<Quillrun.Maps.Osm.OsmTileSource>(MapTilesSourceChoice.Create(settings, Path.Combine(cache, "tiles"), out var why, Path.Combine(cache, "osm")));
        Assert.Contains("/nowhere/city.osm.pbf", why);
        var tile = WebMercator.TileOf(Place, 17);
        Assert.Equal(ProceduralCitySource.Name, source.Produce(tile, CancellationToken.None).SourceName);
        Assert.Null(source.Index);
        var line = Assert.Single(_test.Log.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error);
        Assert.Contains("the map file /nowhere/city.osm.pbf does not exist; the map shows the drawn city instead", line.Message);
    }

    [Fact]
    public void An_extract_map_shows_its_attribution_and_one_notice_each_time_the_player_walks_out_of_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillrun-osm-" + Guid.NewGuid().ToString("N"));
        _cleanup.Add(dir);
        Directory.CreateDirectory(dir);
        // A street and a house around the place, written as any OSM tool writes XML.
        var n = (double east, double north) => Place.Offset(east, north);
        string Node(int id, (double, double) at) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"<node id=\"{id}\" lat=\"{n(at.Item1, at.Item2).Latitude:0.0000000}\" lon=\"{n(at.Item1, at.Item2).Longitude:0.0000000}\"/>");
        var xml = $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <osm version="0.6">
            {Node(1, (-60, 0))}{Node(2, (60, 0))}{Node(3, (10, 10))}{Node(4, (30, 10))}{Node(5, (30, 30))}{Node(6, (10, 30))}
            <way id="1"><nd ref="1"/><nd ref="2"/><tag k="highway" v="residential"/></way>
            <way id="2"><nd ref="3"/><nd ref="4"/><nd ref="5"/><nd ref="6"/><nd ref="3"/><tag k="building" v="house"/></way>
            </osm>
            """;
        var file = Path.Combine(dir, "street.osm");
        File.WriteAllText(file, xml);
        var source = new Quillrun.Maps.Osm.OsmTileSource(file, Path.Combine(dir, "cache"), new ProceduralCitySource(64));
        var layer = Layer(source, perFrame: 9);
        var notes = new SceneObject(_test.Host, "Notes").AddComponent<MapExtractNotes>();
        notes.Source = source;
        notes.Tiles = layer;
        _manager.SetOrigin(Place);
        _avatar.Transform.Position = _manager.mapWorld.GeoToWorldPosition(Place);
        _test.Frame();
        Assert.False(notes.Attribution!.SceneObject.ActiveSelf && source.Index is null);
        // The index is made on a worker, in real time.
        Assert.True(SpinWait.SpinUntil(() => source.Opening.IsCompleted, TimeSpan.FromSeconds(20)));
        Assert.NotNull(source.Index);
        _test.Frame();
        Assert.True(notes.Attribution.SceneObject.ActiveSelf);
        // The line said while the file was being read goes once it is open.
        Assert.False(notes.OpeningNotice!.SceneObject.ActiveSelf);
        Assert.False(notes.OutsideNotice!.SceneObject.ActiveSelf);

        // Two tiles east the extract has nothing: the notice shows for a while, then goes.
        void WalkTo(GeoCoordinate c)
        {
            _avatar.Transform.Position = _manager.mapWorld.GeoToWorldPosition(c);
            _test.Frame();
        }
        WalkTo(Place.Offset(700, 0));
        Assert.True(notes.OutsideNotice.SceneObject.ActiveSelf);
        Assert.True(notes.Attribution!.SceneObject.ActiveSelf);
        // Words only: a tap on them reaches the map.
        _test.Host.Ui.Refresh();
        // The credit in the top right corner, the notice in the middle under it.
        var (credit, notice, screen) = (notes.Attribution.ScreenRect, notes.OutsideNotice.ScreenRect, _test.Host.Screen);
        Assert.InRange(screen.Width - (credit.X + credit.Width), 0f, credit.Width / 4);
        Assert.True(notice.Y >= credit.Y + credit.Height, $"the notice at {notice} covers the credit at {credit}");
        Assert.Equal(screen.Width / 2f, notice.X + notice.Width / 2, 1f);
        foreach (var w in new[] { notes.OutsideNotice, notes.Attribution })
        {
            var r = w.ScreenRect;
            Assert.True(r.Width > 0);
            Assert.False(_test.Host.Ui.IsPointerOverWidget(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
        }
        _test.Step(MapExtractNotes.OutsideSeconds + 0.5f);
        Assert.False(notes.OutsideNotice.SceneObject.ActiveSelf);
        Assert.Single(_test.Log.Entries, e => e.Message.Contains("outside the map file street.osm", StringComparison.Ordinal));

        // Back in and out again: a second notice.
        WalkTo(Place);
        Assert.False(notes.OutsideNotice.SceneObject.ActiveSelf);
        WalkTo(Place.Offset(700, 0));
        Assert.True(notes.OutsideNotice.SceneObject.ActiveSelf);
        Assert.Equal(2, _test.Log.Entries.Count(e => e.Message.Contains("outside the map file", StringComparison.Ordinal)));
    }

    [Fact]
    public void Raster_tiles_are_cached_and_read_from_the_cache_on_the_next_run_and_the_drawn_city_fills_in_when_the_server_is_down()
    {
        var cache = Path.Combine(Path.GetTempPath(), "quillrun-tiles-" + Guid.NewGuid().ToString("N"));
        _cleanup.Add(cache);
        var png = TestPng.Solid(8, 200, 220, 180);
        int port;
        var served = 0;
        using (var server = new TcpListener(IPAddress.Loopback, 0))
        {
            server.Start();
            port = ((IPEndPoint)server.LocalEndpoint).Port;
            var stop = new CancellationTokenSource();
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    using var client = await server.AcceptTcpClientAsync(stop.Token);
                    var s = client.GetStream();
                    var buffer = new byte[4096];
                    await s.ReadAtLeastAsync(buffer, 1, false, stop.Token);
                    Interlocked.Increment(ref served);
                    await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {png.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
                    await s.WriteAsync(png, stop.Token);
                }
            });

            var first = Run(port, cache);
            Assert.All(first, r => Assert.Equal(RasterTileSource.Name, r.SourceName));
            Assert.Equal(9, Volatile.Read(ref served));
            stop.Cancel();
        }

        // Server gone: the same nine tiles come from the cache without asking anyone.
        var second = Run(port, cache);
        Assert.All(second, r => Assert.Equal(RasterTileSource.Name, r.SourceName));
        Assert.Equal(9, Directory.GetFiles(cache, "*.tile", SearchOption.AllDirectories).Length);

        // Server gone and nothing cached: the drawn city, and a line that says why.
        var empty = Path.Combine(cache, "other");
        var third = Run(port, empty);
        Assert.All(third, r => Assert.Equal(ProceduralCitySource.Name, r.SourceName));
        Assert.True(_test.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "using the procedural map"));
    }

    /// <summary>One game run's tile layer on a raster source at the port; returns what it showed.</summary>
    private List<TileResult> Run(int port, string cacheDir)
    {
        // The doubled braces leave {z}, {x} and {y} in the text as placeholders, while the port is
        // filled in. The second argument is the fallback source, and the short timeout keeps a
        // dead server from using up Settle's 20 s.
        var source = new RasterTileSource(new RasterTileOptions { UrlTemplate = $"http://127.0.0.1:{port}/{{z}}/{{x}}/{{y}}.png", CacheDirectory = cacheDir, Timeout = TimeSpan.FromSeconds(2) }, new ProceduralCitySource(32));
        var layer = Layer(source, perFrame: 9);
        var shown = new List<TileResult>();
        // Subscribed before the first frame so that no tile is missed. The results carry the
        // SourceName that tells raster tiles from drawn ones.
        layer.TileShown += shown.Add;
        _manager.SetOrigin(Place);
        _avatar.Transform.Position = Vector3.Zero;
        _test.Frame();
        Settle(layer, 9);
        // The runs share one host, so the layer and its MapTiles parent are both removed at once;
        // otherwise the next run would find the old tiles.
        _test.Host.DestroyImmediate(layer.SceneObject);
        _test.Host.DestroyImmediate(_test.Host.Find("MapTiles"));
        return shown;
    }

}

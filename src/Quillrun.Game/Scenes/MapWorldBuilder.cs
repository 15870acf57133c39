using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;
using Quillrun.Game.GameData;
using Quillrun.Game.Kit;
using Quillrun.Game.World;
using Quillrun.Location;
using Quillrun.Maps;

namespace Quillrun.Game.Scenes;

/// <summary>
/// The map world of the map scene: the camera that follows the avatar, the ground tiles, the avatar, the
/// location manager with its sources, its banner and its no-GPS panel, and the walking keys.
/// </summary>
public static class MapWorldBuilder
{
    public const string LocationKey = "location";

    /// <summary>
    /// What the world's preparation made off the main thread: the base ground, the tile source the settings
    /// chose (making the tiles round the walk's start ahead when the start is known), and the location
    /// sources being chosen for the demo place it assumed.
    /// </summary>
    public sealed record Prepared(Mesh Ground, TileHeadStart? Tiles, string? TilesDescription, DemoLocation Demo,
        Task<(LocationSources Sources, GeoCoordinate? DemoOnMap)>? Location);

    /// <summary>
    /// Work for the world that can be done off the main thread, while the loading screen shows: the tile
    /// source and the location sources are chosen, and the tiles round where the walk starts are begun,
    /// so the city is there soon after the scene is.
    /// </summary>
    public static Prepared Prepare(GameOptions? options, IProgress<float> progress, CancellationToken cancel)
    {
        _ = cancel;
        var ground = Quad("Ground", 4000f, ScenePalette.Ground);
        if (options is null)
        {
            progress.Report(1f);
            return new Prepared(ground, null, null, default, null);
        }
        var source = MapTilesSourceChoice.Create(options.Settings, options.TilesDir, out var description, options.MapIndexDir);
        var tiles = new TileHeadStart(source);
        var demo = LocationManager.DefaultDemoLocation;
        var location = StartLocation(ChooseLocation(options.Settings), demo, source, tiles);
        progress.Report(1f);
        return new Prepared(ground, tiles, description, demo, location);
    }

    public static void Build(EngineHost host, GameContent content, object? prepared)
    {
        var options = GameOptions.Of(host);
        var ready = prepared as Prepared;
        string tilesDescription;
        TileHeadStart tiles;
        if (ready?.Tiles is { } made)
        {
            tiles = made;
            tilesDescription = ready.TilesDescription ?? "";
        }
        else
        {
            tiles = new TileHeadStart(MapTilesSourceChoice.Create(options.Settings, options.TilesDir, out tilesDescription, options.MapIndexDir));
        }
        var tileSource = tiles.Inner;
        var world = BuildWorld(host, content, ready?.Ground, tiles);
        Log.Info("[Map] " + tilesDescription);
        if (tileSource is Quillrun.Maps.Osm.OsmTileSource extract)
        {
            var notes = new SceneObject(host, "MapExtractNotes").AddComponent<MapExtractNotes>();
            notes.Source = extract;
            notes.Tiles = world.Tiles;
        }

        if (ready?.Location is { } started && ready.Demo == world.Manager.demoLocation)
        {
            world.Pump.Starting = started;
        }
        else
        {
            // Chosen for another demo place (or not at all): chosen again, and the other's sources closed.
            ready?.Location?.ContinueWith(t => t.Result.Sources.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            world.Pump.Starting = StartLocation(ChooseLocation(options.Settings), world.Manager.demoLocation, tileSource, null);
        }

        MapPropsBuilder.Build(host, content);
        // Last, so it looks along the lines of sight after every camera has moved.
        new SceneObject(host, "SightLine").AddComponent<MapSightLine>().Tiles = world.Tiles;
    }

    /// <summary>
    /// Chooses the location sources off the main thread: auto asks gpsd whether it is there, which may take
    /// most of a second. The drawn city's blocks stand wherever they fall: the demo place and the walk start
    /// move onto the nearest street so the avatar is not inside a building; real imagery keeps the place as
    /// it is. Once the sources are known, a walk (or no location) starts at a known place, and
    /// <paramref name="headStart"/> begins on the tiles round it.
    /// </summary>
    private static Task<(LocationSources Sources, GeoCoordinate? DemoOnMap)> StartLocation(LocationSetting setting, DemoLocation demoLocation, ITileSource tileSource, TileHeadStart? headStart)
    {
        var demo = LocationDemoPlaces.TryGet(demoLocation, out var place) ? place : GeoCoordinate.Zero;
        var drawn = tileSource is ProceduralCitySource;
        return Task.Run(() =>
        {
            var start = drawn ? LocationWalkStart.OnStreet(demo, new ProceduralCitySource(16)) : demo;
            var sources = LocationSourceFactory.Create(setting, (start.Latitude, start.Longitude));
            GeoCoordinate? first = sources switch
            {
                { Walker: { } walker } => new GeoCoordinate(walker.Position.Latitude, walker.Position.Longitude),
                { Kind: LocationSourceKind.None } when !demo.IsZero => start,
                _ => null,
            };
            if (headStart is not null && first is { } at)
                headStart.Start(WebMercator.TileOf(at, MapTilesLayer.DefaultZoom), 1);
            return (sources, drawn ? start : (GeoCoordinate?)null);
        });
    }

    /// <summary>The pieces of the map world a test or the props may want to reach.</summary>
    public sealed record World(LocationManager Manager, SceneObject Avatar, MoveAvatarSimple Mover, MapTilesLayer Tiles, LocationPump Pump, WalkKeyboard Keyboard, Camera Camera);

    /// <summary>
    /// Builds the world with its location manager switched off; the pump switches it on when the location
    /// sources are handed to it (<see cref="LocationPump.Starting"/> or <see cref="LocationPump.Adopt"/>).
    /// </summary>
    public static World BuildWorld(EngineHost host, GameContent content, Mesh? ground, ITileSource tileSource)
    {
        var camera = new SceneObject(host, "Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = ScenePalette.Sky;
        cam.FieldOfView = 50;
        var follow = camera.AddComponent<AvatarFollowCamera>();

        // Under the tiles, so the world never shows a hole while they are being made.
        var baseGround = new SceneObject(host, "Ground");
        baseGround.Transform.Position = new Vector3(0, -0.05f, 0);
        // Drawn after the tiles, where none is shown yet.
        baseGround.AddComponent(new MeshRenderer { Mesh = ground ?? Quad("Ground", 4000f, ScenePalette.Ground), Material = new Material("Ground") { Backdrop = 2 } });

        var managerObject = new SceneObject(host, "LocationManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<LocationManager>();
        // Spawning and walking ask the map the tiles come from where open ground is.
        manager.mapWorld.OpenGround = tileSource.OpenGround;

        var avatar = BuildAvatar(host, content, manager);
        follow.Target = avatar.Transform;

        var tilesObject = new SceneObject(host, "MapTilesLayer");
        var tiles = tilesObject.AddComponent<MapTilesLayer>();
        tiles.LocationManager = manager;
        tiles.Follow = avatar.Transform;
        tiles.Source = tileSource;

        BuildLocationUi(host, manager);

        var sourcesObject = new SceneObject(host, "LocationSources");
        var keyboard = sourcesObject.AddComponent<WalkKeyboard>();
        keyboard.Avatar = avatar.Transform;
        var pump = sourcesObject.AddComponent<LocationPump>();
        pump.Manager = manager;
        pump.Keyboard = keyboard;

        return new World(manager, avatar, avatar.GetComponent<MoveAvatarSimple>()!, tiles, pump, keyboard, cam);
    }

    /// <summary>Detail of the avatar's figure on the map (1 = the full cut the profile and card show).</summary>
    public const float MapFigureDetail = 0.5f;

    /// <summary>The player's avatar: a root that moves, with the trainer's figure (in their look) that turns.</summary>
    public static SceneObject BuildAvatar(EngineHost host, GameContent content, BaseLocationManager manager)
    {
        var avatar = new SceneObject(host, "Player") { Tag = "Player" };
        var figure = new SceneObject(host, "Figure", avatar.Transform) { Tag = PlayerController.TrainerTag };
        figure.AddComponent(new MeshRenderer());
        // PERF: on the map the figure is a few dozen pixels tall; its full cut costs the software renderer
        // three times the triangles for curves that look the same at that size.
        figure.AddComponent<TrainerFigure>().Detail = MapFigureDetail;
        // Tapping the figure opens the trainer's profile, as tapping a prop opens what it offers.
        if (host.Physics.Layers.NameToLayer(MapPropsBuilder.MapPropsLayer) < 0)
            host.Physics.Layers.Define(MapPropsBuilder.MapPropsLayerIndex, MapPropsBuilder.MapPropsLayer);
        figure.Layer = host.Physics.Layers.NameToLayer(MapPropsBuilder.MapPropsLayer);
        figure.AddComponent(new SphereCollider { Center = new Vector3(0, 0.5f, 0), Radius = 0.4f, IsTrigger = true });
        figure.Transform.LocalScale = new Vector3(MapPropsBuilder.AvatarFigureSize);
        var mover = avatar.AddComponent<MoveAvatarSimple>();
        mover.locationManager = manager;
        mover.avatarFigure = figure;
        return avatar;
    }

    /// <summary>The location setting in force; a value that does not parse has been reported by the launcher.</summary>
    public static LocationSetting ChooseLocation(Settings? settings)
    {
        var text = settings?.GetString(LocationKey);
        if (text is null)
            return LocationSetting.Auto;
        if (LocationSetting.TryParse(text, out var setting, out var error))
            return setting;
        Log.Warning($"[Location] setting '{LocationKey}': {error}; using auto");
        return LocationSetting.Auto;
    }

    private static void BuildLocationUi(EngineHost host, LocationManager manager)
    {
        var canvas = UiFactory.Canvas(host, "LocationCanvas", 40);

        const float bannerHeight = 48f;
        var banner = UiFactory.Add<Sprite>(host, canvas.Transform, "GpsBanner", s =>
        {
            s.Place(UiAnchor.TopStretch, 0, bannerHeight);
            s.Pivot = new Vector2(0.5f, 1f);
            s.AnchoredPosition = new Vector2(0, bannerHeight);
            s.Color = Color.FromHex("#1F2430");
            s.CornerRadius = 0;
            s.RaycastTarget = false;
        });
        var bannerText = UiFactory.Label(host, banner.Transform, "GpsBannerText", "", 20, Color.White, bold: true);
        bannerText.Stretch(12, 4, 12, 4);
        bannerText.RaycastTarget = false;

        var panel = UiFactory.Add<Panel>(host, canvas.Transform, "Panel_NoGps", p =>
        {
            p.Stretch();
            p.Modal = true;
            p.Color = Color.Clear;
            p.Shadow = false;
        });
        var window = UiFactory.Add<Panel>(host, panel.Transform, "NoGpsWindow", p => p.Place(UiAnchor.Center, Theme.DialogWidth, Theme.DialogHeight));
        // The title, what the player can do, and OK at the bottom.
        Flows.Lay(window, FlowAxis.Vertical, 0f, new Insets(Theme.DialogSide, 22, Theme.DialogSide, 22));
        UiFactory.Label(host, window.Transform, "NoGpsTitle", "No location", Theme.TitleSize, UiTheme.Text, bold: true).Sized(0, 40);
        UiFactory.Label(host, window.Transform, "NoGpsText", "Quillrun cannot find where you are, so the map shows a demo place. Walk with the arrow keys, or start gpsd.", 19, UiTheme.TextMuted)
            .Sized(0, 100).LayoutMargin = new Insets(0, 4, 0, 0);
        Flows.Spacer(host, window.Transform, "NoGpsRoom");
        UiFactory.Button(host, window.Transform, "NoGpsOk", "OK", () => panel.SceneObject.SetActive(false)).Sized(Theme.AnswerWidth, Theme.AnswerHeight).Aligned(FlowAlign.Center);
        panel.SceneObject.SetActive(false);

        manager.banner = banner;
        manager.bannerText = bannerText;
        manager.Panel_NoGps = panel.SceneObject;
    }

    private static Mesh Quad(string name, float size, Color color)
    {
        var h = size / 2;
        return new Mesh(name,
            new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) },
            new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            new[] { color, color, color, color },
            new ushort[] { 0, 2, 1, 0, 3, 2 });
    }
}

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

    /// <summary>Work for the world that can be done off the main thread.</summary>
    public static object? Prepare(GameContent content, IProgress<float> progress, CancellationToken cancel)
    {
        _ = content;
        _ = cancel;
        var ground = Quad("Ground", 4000f, ScenePalette.Ground);
        progress.Report(1f);
        return ground;
    }

    public static void Build(EngineHost host, GameContent content, object? prepared)
    {
        var options = GameOptions.Of(host);
        var tileSource = MapTilesSourceChoice.Create(options.Settings, options.TilesDir, out var tiles, options.MapIndexDir);
        var world = BuildWorld(host, content, prepared as Mesh, tileSource);
        Log.Info("[Map] " + tiles);
        if (tileSource is Quillrun.Maps.Osm.OsmTileSource extract)
        {
            var notes = new SceneObject(host, "MapExtractNotes").AddComponent<MapExtractNotes>();
            notes.Source = extract;
            notes.Tiles = world.Tiles;
        }

        var setting = ChooseLocation(options.Settings);
        var demo = LocationDemoPlaces.TryGet(world.Manager.demoLocation, out var place) ? place : GeoCoordinate.Zero;
        // The drawn city's blocks stand wherever they fall: the demo place and the walk start move onto the
        // nearest street so the avatar is not inside a building. Real imagery keeps the place as it is.
        var drawn = tileSource is ProceduralCitySource;
        // Auto asks gpsd whether it is there, which may take most of a second: not on the main thread.
        world.Pump.Starting = Task.Run(() =>
        {
            var start = drawn ? LocationWalkStart.OnStreet(demo, new ProceduralCitySource(16)) : demo;
            return (LocationSourceFactory.Create(setting, (start.Latitude, start.Longitude)), drawn ? start : (GeoCoordinate?)null);
        });

        MapPropsBuilder.Build(host, content);
        // Last, so it looks along the lines of sight after every camera has moved.
        new SceneObject(host, "SightLine").AddComponent<MapSightLine>().Tiles = world.Tiles;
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

    /// <summary>The player's avatar: a root that moves, with the trainer's figure (in their look) that turns.</summary>
    public static SceneObject BuildAvatar(EngineHost host, GameContent content, BaseLocationManager manager)
    {
        var avatar = new SceneObject(host, "Player") { Tag = "Player" };
        var figure = new SceneObject(host, "Figure", avatar.Transform) { Tag = PlayerController.TrainerTag };
        figure.AddComponent(new MeshRenderer());
        figure.AddComponent<TrainerFigure>();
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

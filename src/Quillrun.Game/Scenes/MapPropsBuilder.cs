using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.World;

namespace Quillrun.Game.Scenes;

/// <summary>
/// The map's props (Nimbits, reward boxes, supply points) with their catalogue and the spawn spots along
/// the streets, the avatar's reach and spawn circle, the map cameras and the sky of the hour.
/// </summary>
public static class MapPropsBuilder
{
    /// <summary>Layer of the tappable parts of props; the player controller casts its taps against it alone.</summary>
    public const string MapPropsLayer = PlayerController.PropsLayer;
    public const int MapPropsLayerIndex = PlayerController.PropsLayerIndex;

    /// <summary>Layer of the big reach and spawn triggers, which taps must pass through.</summary>
    public const string ReachLayer = "Ignore Raycast";

    /// <summary>From this far the avatar can tap a prop, metres (the avatar's own collider adds its radius).</summary>
    public const float TouchReach = GroundRoom.TouchReach;
    public const float PlayerRadius = 0.5f;

    /// <summary>Radius of the avatar's spawn circle, metres: spots up to this far (plus their own radius) fill.</summary>
    public const float SpawnCircleRadius = 50f;

    public const float NimbitSize = 5f;
    public const float SupplyPointSize = 5f;
    public const float RewardBoxSize = 4f;

    public const string NimbitPath = "MapProps/Nimbit_";
    public const string RewardBoxPath = "MapProps/RewardBox";
    public const string RewardBoxFestivePath = "MapProps/RewardBoxFestive";
    public const string RewardBoxFestive2Path = "MapProps/RewardBoxFestive2";
    public const string SupplyPointPath = "MapProps/SupplyPoint";
    public const string SupplyPointFestivePath = "MapProps/SupplyPointFestive";
    public const string SpawnEffectPath = "MapProps/SpawnEffect";
    public const string TapEffectPath = "MapProps/TapEffect";
    public const string LurePath = UIMapController.LureTemplate;
    public const string FighterPath = "MapProps/GymFighter";

    /// <summary>Setting: props set out in front of the avatar for the frame-time benchmark (0 … 200).</summary>
    public const string ExtraPropsKey = "bench.props";

    public static void Build(EngineHost host, GameContent content)
    {
        var settings = GameOptions.Of(host).Settings;
        BuildCatalogue(host, content);
        var avatar = host.FindWithTag(TouchRange.PlayerTag);
        if (avatar is not null)
            AddReach(host, avatar);
        else
            Log.Warning("[Props] no avatar tagged Player: the map gets no spawn circle");

        var spotsObject = new SceneObject(host, "SpawnSpots");
        var spots = spotsObject.AddComponent<SpawnSpotField>();
        spots.Follow = avatar?.Transform;
        spots.ExtraProps = settings.GetInt(ExtraPropsKey, 0, 0, 200);
        spots.MapWorld = host.FindComponent<BaseLocationManager>(includeInactive: true)?.mapWorld;
        if (spots.MapWorld is null)
            Log.Warning("[Props] no location manager: spawn spots wait for a map origin that never comes");

        var camera = BuildCameras(host, avatar);
        BuildSky(host, camera);
        BuildLand(host);
        if (avatar is not null)
            BuildPlayerController(host, avatar, camera);
    }

    // ----- props -----

    public static ClonePropsControl BuildCatalogue(EngineHost host, GameContent content)
    {
        RegisterTemplates(host, content);
        var o = new SceneObject(host, "ClonePropsControl");
        var c = o.AddComponent<ClonePropsControl>();
        for (var id = 0; id < ModelLibrary.KindNames.Count; id++)
            c.Animals.Add(host.Templates.Load(NimbitPath + id)!);
        c.AdsBox.AddRange([host.Templates.Load(RewardBoxPath)!, host.Templates.Load(RewardBoxFestivePath)!, host.Templates.Load(RewardBoxFestive2Path)!]);
        c.Points.AddRange([host.Templates.Load(SupplyPointPath)!, host.Templates.Load(SupplyPointFestivePath)!]);
        for (var i = 0; i < ModelLibrary.GymFighterCount; i++)
            c.FightPerson.Add(host.Templates.Load(FighterPath + i)!);
        c.SpawnEffect = host.Templates.Load(SpawnEffectPath);
        return c;
    }

    public static void RegisterTemplates(EngineHost host, GameContent content)
    {
        if (host.Physics.Layers.NameToLayer(MapPropsLayer) < 0)
            host.Physics.Layers.Define(MapPropsLayerIndex, MapPropsLayer);
        // The Nimbits' far copies are made on a worker while the map loads; a Nimbit set out before they are
        // ready draws its map copy at every distance.
        var far = Task.Run(() => ModelLibrary.KindNames.Select(ModelLibrary.FarMapMesh).ToArray());
        for (var id = 0; id < ModelLibrary.KindNames.Count; id++)
        {
            var kind = id;
            var mesh = content.MapMesh(ModelLibrary.KindNames[id]);
            host.Templates.Register(NimbitPath + id, h => Nimbit(h, mesh, far.IsCompletedSuccessfully ? far.Result[kind] : null, kind));
        }
        host.Templates.Register(RewardBoxPath, h => RewardBox(h, content.MapMesh(ModelLibrary.RewardBox)));
        host.Templates.Register(RewardBoxFestivePath, h => RewardBox(h, content.MapMesh(ModelLibrary.RewardBoxFestive)));
        host.Templates.Register(RewardBoxFestive2Path, h => RewardBox(h, content.MapMesh(ModelLibrary.RewardBoxFestive2)));
        host.Templates.Register(SupplyPointPath, h => SupplyPoint(h, content.MapMesh(ModelLibrary.SupplyPoint), content.MapMesh(ModelLibrary.SupplyPointInactive)));
        host.Templates.Register(SupplyPointFestivePath, h => SupplyPoint(h, content.MapMesh(ModelLibrary.SupplyPointFestive), content.MapMesh(ModelLibrary.SupplyPointFestiveInactive)));
        host.Templates.Register(SpawnEffectPath, h => Effect(h, "SpawnEffect", content.MapMesh(ModelLibrary.SpawnEffect), 4f, 1.5f, destroyWhenDone: true));
        // The boots' start: the same burst, which the hub takes down itself after a moment.
        host.Templates.Register(UIMapController.BootsEffectTemplate, h => Effect(h, "SpawnEffect", content.MapMesh(ModelLibrary.SpawnEffect), 4f, 1.5f, destroyWhenDone: true));
        host.Templates.Register(TapEffectPath, h => Effect(h, "TapEffect", content.Mesh(ModelLibrary.TapEffect), 3f, 0.6f, destroyWhenDone: false));
        // The boots' start marker is a ghost of the trainer as they look when the boots go on.
        host.Templates.Register(PlayerController.PlayerMoveTemplate, StartMarker);
        host.Templates.Register(LurePath, h => Model(h, "Lure", content.Mesh(ModelLibrary.Lure), 3f));
        for (var i = 0; i < ModelLibrary.GymFighterCount; i++)
        {
            var mesh = content.Mesh(ModelLibrary.GymFighterNames[i]);
            host.Templates.Register(FighterPath + i, h => Model(h, "GymFighter", mesh, 2.2f));
        }
    }

    /// <summary>Props smaller than this on the screen (pixels across) draw their far copy.</summary>
    public const float FarBelowPixels = 96f;

    private static SceneObject Nimbit(EngineHost host, Mesh mesh, Mesh? far, int kind)
    {
        var root = Reach(host, "Nimbit_" + kind, MarkerType.NIMBIT, out var range);
        var info = root.AddComponent<NimbitInfo>();
        info.ID = kind;
        var animal = root.AddComponent<SimpleAnimal>();
        animal.nimbit_id = kind;
        animal.nimbitInfo = info;
        var model = Tappable(host, root, "Model", "Nimbit", mesh, NimbitSize, 0.45f);
        if (far is not null && model.GetComponent<MeshRenderer>() is { } renderer)
        {
            // PERF: a Nimbit down the street is a few dozen pixels tall; its spots and eyes cost as many
            // triangles as its body for a pixel or two each.
            renderer.FarMesh = far;
            renderer.FarBelowPixels = FarBelowPixels;
        }
        var timer = model.AddComponent<MarkerTimer>();
        timer.touchRange = range;
        range.nimbitInfo = info;
        range.markerTimer = timer;
        // PERF: a prop is one draw, so the Nimbit has no separate marker particle or ground ring.
        range.markerPart1 = model;
        return root;
    }

    private static SceneObject RewardBox(EngineHost host, Mesh mesh)
    {
        var root = Reach(host, "RewardBox", MarkerType.Reward, out _);
        Tappable(host, root, "Model", "RewardBox", mesh, RewardBoxSize, 0.6f);
        return root;
    }

    private static SceneObject SupplyPoint(EngineHost host, Mesh active, Mesh inactive)
    {
        var root = Reach(host, "SupplyPoint", MarkerType.MARKER, out var range);
        var marker = Tappable(host, root, "Marker", "Markers1", active, SupplyPointSize, 0.55f);
        var renderer = marker.GetComponent<MeshRenderer>()!;
        var timer = marker.AddComponent<MarkerTimer>();
        timer.touchRange = range;
        timer.markerRenderer.Add(renderer);
        timer.activeTexture = new MarkerLook(active, renderer.Material);
        timer.inactiveTexture = new MarkerLook(inactive, renderer.Material);
        range.markerTimer = timer;
        range.markerSpinner = marker.AddComponent<MarkerSpinner>();
        var record = root.AddComponent<SimpleSupplyPoint>();
        record.name = "SupplyPoint";
        return root;
    }

    /// <summary>A prop's root: its touch range, a trigger as big as the reach, on a layer taps pass through.</summary>
    private static SceneObject Reach(EngineHost host, string name, MarkerType type, out TouchRange range)
    {
        var root = new SceneObject(host, name) { Layer = host.Physics.Layers.NameToLayer(ReachLayer) };
        root.AddComponent(new SphereCollider { Radius = TouchReach - PlayerRadius, IsTrigger = true });
        range = root.AddComponent<TouchRange>();
        range.markerType = type;
        return root;
    }

    /// <summary>The visible, tappable part of a prop: one mesh, and a small trigger on the props layer.</summary>
    private static SceneObject Tappable(EngineHost host, SceneObject root, string name, string tag, Mesh mesh, float size, float radius)
    {
        var part = new SceneObject(host, name, root.Transform) { Tag = tag, Layer = host.Physics.Layers.NameToLayer(MapPropsLayer) };
        part.Transform.LocalScale = new Vector3(size);
        part.AddComponent(new MeshRenderer { Mesh = mesh });
        part.AddComponent(new SphereCollider { Center = new Vector3(0, 0.5f, 0), Radius = radius, IsTrigger = true });
        return part;
    }

    /// <summary>Where magic boots started: a see-through copy of the avatar's figure that waits there.</summary>
    private static SceneObject StartMarker(EngineHost host)
    {
        var root = new SceneObject(host, PlayerController.PlayerMoveTemplate);
        var model = new SceneObject(host, "Figure", root.Transform);
        model.Transform.LocalScale = new Vector3(AvatarFigureSize);
        model.AddComponent(new MeshRenderer
        {
            Material = new Material("PlayerMove") { Transparent = true, Color = new Color(1f, 1f, 1f, 0.45f) },
        });
        model.AddComponent<TrainerFigure>();
        return root;
    }

    private static SceneObject Model(EngineHost host, string name, Mesh mesh, float size)
    {
        var root = new SceneObject(host, name);
        var model = new SceneObject(host, "Model", root.Transform);
        model.Transform.LocalScale = new Vector3(size);
        model.AddComponent(new MeshRenderer { Mesh = mesh });
        return root;
    }

    private static SceneObject Effect(EngineHost host, string name, Mesh mesh, float size, float seconds, bool destroyWhenDone)
    {
        var o = new SceneObject(host, name);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material(name) { Unlit = true, Glow = 0.3f } });
        var effect = o.AddComponent<ParticleEffect>();
        effect.Duration = seconds;
        effect.StartScale = size * 0.3f;
        effect.EndScale = size;
        effect.PlayOnStart = destroyWhenDone;
        if (destroyWhenDone)
            o.AddComponent<ParticleDestroy>().particle = effect;
        return o;
    }

    /// <summary>The avatar's own reach collider and its spawn circle, moving with it on a kinematic body.</summary>
    public static void AddReach(EngineHost host, SceneObject avatar)
    {
        if (avatar.GetComponent<Rigidbody>() is null)
            avatar.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        if (avatar.GetComponent<Collider>() is null)
            avatar.AddComponent(new SphereCollider { Radius = PlayerRadius, IsTrigger = true });
        var circle = new SceneObject(host, "SpawnCircle", avatar.Transform)
        {
            Tag = SpawnProps.SpawnCircleTag,
            Layer = host.Physics.Layers.NameToLayer(ReachLayer),
        };
        circle.AddComponent(new SphereCollider { Radius = SpawnCircleRadius, IsTrigger = true });
    }

    /// <summary>The avatar's figure is drawn this many times its model size.</summary>
    public const float AvatarFigureSize = 4.5f;

    /// <summary>
    /// The ground that taps land on: a wide slab on the props layer whose top is the street, so a tap that
    /// meets no prop still finds the ground for its ripple, right where the finger was.
    /// </summary>
    public static void BuildLand(EngineHost host)
    {
        var land = new SceneObject(host, "Land") { Tag = PlayerController.LandTag, Layer = host.Physics.Layers.NameToLayer(MapPropsLayer) };
        land.Transform.Position = new Vector3(0f, -0.5f, 0f);
        land.AddComponent(new BoxCollider { Size = new Vector3(4000f, 1f, 4000f) });
    }

    /// <summary>The avatar's tap handler on a child of its root, with its own small trigger and the tap ripple.</summary>
    public static PlayerController BuildPlayerController(EngineHost host, SceneObject avatar, Camera? camera)
    {
        var o = new SceneObject(host, "PlayerController", avatar.Transform) { Layer = host.Physics.Layers.NameToLayer(ReachLayer) };
        // Held at the figure's middle, clear of the ground slab, so the list holds props and not the street.
        o.AddComponent(new SphereCollider { Center = new Vector3(0f, 2f, 0f), Radius = PlayerRadius, IsTrigger = true });
        var controller = o.AddComponent<PlayerController>();
        controller.MainCam = camera?.SceneObject;
        var supply = host.Find("SupplyCamera");
        controller.SupplyCam = supply;
        controller.cameraController = supply?.GetComponent<SupplyCameraController>();
        if (host.Templates.Load(TapEffectPath) is { } tap)
        {
            var ripple = host.Templates.Instantiate(tap, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            controller.clickParticle = ripple.GetComponent<ParticleEffect>();
        }
        return controller;
    }

    // ----- cameras and sky -----

    private static Camera? BuildCameras(EngineHost host, SceneObject? avatar)
    {
        var main = host.Find("Main Camera");
        var cam = main?.GetComponent<Camera>();
        if (main is null || cam is null)
        {
            Log.Warning("[Props] no main camera to drive");
            return null;
        }
        // The world's simple follower gives way to the full map camera.
        if (main.GetComponent<AvatarFollowCamera>() is { } follower)
            follower.Enabled = false;
        cam.FarClip = SkyDome.Radius * 1.25f;
        // Wide enough to show the avatar in the middle half of the screen and the sky over the rooftops together.
        cam.FieldOfView = 80;
        var controller = main.AddComponent<MapOrbitCamera>();
        controller.thisCamera = cam;
        controller.traget = avatar;

        var supply = new SceneObject(host, "SupplyCamera");
        var supplyCam = supply.AddComponent<Camera>();
        supplyCam.FieldOfView = cam.FieldOfView;
        supplyCam.FarClip = cam.FarClip;
        supplyCam.Depth = 1;
        supply.AddComponent<SupplyCameraController>();
        supply.SetActive(false);
        return cam;
    }

    private static void BuildSky(EngineHost host, Camera? camera)
    {
        var sky = new SceneObject(host, "Sky");
        var dome = sky.AddComponent(new MeshRenderer { Mesh = SkyDome.Dome, Material = SkyDome.Materials[4] }) as MeshRenderer;
        var manager = sky.AddComponent<SkyManager>();
        manager.SkyMaterials.AddRange(SkyDome.Materials);
        manager.BlackColors.AddRange(SkyDome.VeilTints);
        manager.FogColors.AddRange(SkyDome.FogColors);
        manager.Skybox = dome;
        if (camera is null)
            return;
        var veil = new SceneObject(host, "BlackRender", camera.Transform);
        var distance = camera.NearClip + 0.05f;
        manager.BlackRender = veil.AddComponent(new MeshRenderer
        {
            Mesh = SkyDome.Veil(distance, camera.FieldOfView, 2f),
            Material = new Material("Veil") { Unlit = true, Transparent = true, Color = Color.White },
        }) as MeshRenderer;
    }
}

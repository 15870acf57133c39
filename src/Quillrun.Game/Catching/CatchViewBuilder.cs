using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.Scenes;

namespace Quillrun.Game.Catching;

/// <summary>
/// The catch view of the map scene: a small meadow set far below the map with its own camera group (the
/// catch camera and the ball), the Nimbit anchor with the catch ring, and the controls over it. The set
/// sits beyond the map camera's far plane and the catch camera sees nothing past the meadow, so neither
/// camera draws the other's world.
/// </summary>
public static class CatchViewBuilder
{
    /// <summary>How far above the middle of the view its big messages stand.</summary>
    public const float MessageRise = 120f;

    /// <summary>Height of the card that shows a caught Nimbit.</summary>
    public const float SuccessHeight = 480f;

    /// <summary>How far down the view the Nimbit's name stands, and how far above the middle the no-camera card.</summary>
    public const float NameTop = 72f;

    /// <summary>The name plate's width, with room at its right end for the "New!" badge.</summary>
    public const float NamePlateWidth = 280f;
    public const float NoCameraRise = 210f;

    /// <summary>Where the meadow's centre is in the world.</summary>
    public static readonly Vector3 SetOrigin = new(0f, -2000f, 0f);

    /// <summary>The catch camera's height above the meadow and the Nimbit's distance in front of it.</summary>
    public const float EyeHeight = 1.5f;
    public const float NimbitDistance = 5f;

    public static readonly Color Sky = Color.FromHex("#9ED8FF");

    /// <summary>
    /// Where the ball rests in front of the catch camera (camera space). The camera's near clip is chosen
    /// so that a held ball is carried at this same depth, so it does not jump in size when grabbed.
    /// </summary>
    public static readonly Vector3 BallRest = new(0f, -0.42f, 1.3f);

    /// <summary>The ball's mass (kg) and drag (per second); with the engine's 0.02 s physics step they set how
    /// far a flick flies: a straight upward flick of half the screen lands in the ring.</summary>
    public const float BallMass = 1.2f;
    public const float BallDrag = 0.05f;

    /// <summary>
    /// How much the Nimbit's stand enlarges what stands on it. The stand puts a Nimbit at 0.15 of its
    /// catch-view template, and the templates are built 1.6 units tall, so this makes it about 1.4 units
    /// tall, as big as the ring it stands in.
    /// </summary>
    public const float NimbitStandScale = 6f;

    /// <summary>The ring's radius; its trigger is a sphere of this radius round the Nimbit's feet.</summary>
    public const float RingRadius = 0.9f;

    /// <summary>Half the width of the enclosed floor, the height of its ceiling and the thickness of its walls.</summary>
    public const float LandHalfWidth = 300f;
    public const float LandCeiling = 60f;
    public const float LandThickness = 100f;

    public const string SparklePath = "Effects/CatchSparkle";

    /// <summary>Where the catch's frame is in the set, and how big its unit is (see <see cref="DropBone.CatchFrame"/>).</summary>
    public static readonly Vector3 CatchFrameOrigin = new(0f, -0.1f, 1.5f);
    public const float CatchFrameScale = 2f;

    /// <summary>How much bigger than the ball the outcome ball is drawn, so it reads from its spot in front of the ring.</summary>
    public const float CloneScale = 2.5f;

    public static UICatchController Build(EngineHost host, GameContent content, UiCanvas canvas, UIMapController hub)
    {
        var set = new SceneObject(host, "CatchScene");
        set.Transform.Position = SetOrigin;
        var meadow = BuildMeadow(host, set.Transform);
        BuildLand(host, set.Transform);
        // The catch's lift heights and the outcome ball's spot are measured in this frame. Placed and
        // scaled so that the outcome ball rests on the grass in front of the ring, in the middle of the
        // view, and a ball that fell into the ring rises above the Nimbit's head.
        var frame = new SceneObject(host, "CatchFrame", set.Transform);
        frame.Transform.LocalPosition = CatchFrameOrigin;
        frame.Transform.LocalScale = new Vector3(CatchFrameScale);

        var cameraParent = new SceneObject(host, "CameraParent", set.Transform);
        // The rig holds the eye's height and tilt; the camera under it is what the live-camera view turns
        // and puts back at rest, so its own rest pose is the rig's.
        var rig = new SceneObject(host, "CatchCameraRig", cameraParent.Transform);
        rig.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        rig.Transform.LocalEulerAngles = new Vector3(8f, 0f, 0f);
        var eye = new SceneObject(host, "CatchCamera", rig.Transform);
        var camera = eye.AddComponent<Camera>();
        camera.Depth = 10f;
        camera.FieldOfView = 60f;
        camera.FarClip = 80f;
        camera.BackgroundColor = Sky;
        // The meadow keeps its daylight and the live picture its own colours whatever the map's hour.
        camera.Veiled = false;
        var ar = ARCameraController.Build(host, cameraParent, camera);
        // Off before the ball's components go on, so they first wake when the view opens, wired.
        cameraParent.SetActive(false);
        var ball = BuildBall(host, eye.Transform);
        var drop = ball.AddComponent<DropBone>();
        camera.NearClip = BallRest.Z / drop.cameraNearClipPlaneFactor;

        var anchor = new SceneObject(host, "Catch_AnimalsPos", set.Transform);
        anchor.SetActive(false);
        anchor.Transform.LocalPosition = new Vector3(0f, 0f, NimbitDistance);
        var ring = new SceneObject(host, "CatchCircle", anchor.Transform) { Tag = "CatchCircle" };
        ring.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        ring.AddComponent(new MeshRenderer { Mesh = RingMesh(), Material = new Material("catch ring") { Unlit = true, Glow = 0.4f } });
        ring.AddComponent(new SphereCollider { Radius = RingRadius, IsTrigger = true });
        // The stand the Nimbit is put on: its scale and height turn the stand's placing of a model
        // (0.15 of it, 0.1 below the stand) into a Nimbit of the ring's size on the grass.
        var animals = new SceneObject(host, "Animals", anchor.Transform);
        animals.Transform.LocalScale = new Vector3(NimbitStandScale);
        animals.Transform.LocalPosition = new Vector3(0f, -CatchRange.ModelPosition.Y * NimbitStandScale, 0f);
        var beamTarget = new SceneObject(host, "BeamTarget", anchor.Transform);
        beamTarget.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        var range = anchor.AddComponent<CatchRange>();
        range.AnimalsPos = animals.Transform;
        range.CatchCircle = ring;

        var (clone, cloneAnimator) = BuildClone(host, cameraParent.Transform);
        var beam = BuildBeam(host, cameraParent.Transform, ball.Transform, beamTarget.Transform);
        RegisterSparkle(host);

        set.AddComponent<CatchBackdrop>().Meadow = meadow;

        var ui = CatchControls(host, canvas, hub);
        ui.arcontroller = ar;
        ui.CameraParent = cameraParent;
        ui.Catch_AnimalsPos = anchor;
        ui.CatchCircle = ring;
        ui.Animals = animals;
        ui.AudioSet = hub.AudioSound;
        ui.ButtonClick = hub.ButtonClickAudio;
        range.catchUI = ui;

        drop.CatchUI = ui;
        drop.CameraSet = camera;
        drop.DropParent = eye.Transform;
        drop.CatchRangeSet = range;
        drop.CatchFrame = frame.Transform;
        drop.LightBeam = beam;
        drop.CatchBallClone = clone.Transform;
        drop.CatchBallCloneAni = cloneAnimator;
        drop.catchParticle = host.Templates.Load(SparklePath);
        drop.AudioSet = hub.AudioSound;
        drop.dropBall = content.Clip(SoundLibrary.Throw);
        drop.win = content.Clip(SoundLibrary.CatchWin);
        drop.lose = content.Clip(SoundLibrary.CatchLose);
        drop.twice = content.Clip(SoundLibrary.BallReady);

        ui.SceneObject.SetActive(true);
        return ui;
    }

    /// <summary>The catch ball under the camera: two halves on a hinge, a collider to grab, a body to fly.</summary>
    private static SceneObject BuildBall(EngineHost host, Transform eye)
    {
        var ball = new SceneObject(host, "CatchBall", eye);
        ball.Transform.LocalPosition = BallRest;
        var top = new SceneObject(host, "vellorb1", ball.Transform);
        top.Transform.LocalPosition = CatchBallModels.Hinge;
        top.AddComponent(new MeshRenderer { Mesh = CatchBallModels.Lid() });
        var bottom = new SceneObject(host, "vellorb002", ball.Transform);
        bottom.AddComponent(new MeshRenderer { Mesh = CatchBallModels.Base() });
        ball.AddComponent(new SphereCollider { Radius = CatchBallModels.Radius });
        ball.AddComponent(new Rigidbody { Mass = BallMass, Drag = BallDrag, IsKinematic = true, UseGravity = false });
        ball.AddComponent<Animator>().Controller = CatchBallAnimations.Ball(top.Transform);
        return ball;
    }

    /// <summary>The outcome ball: shown near the camera while the result plays, rocking on its bottom.</summary>
    private static (SceneObject Clone, Animator Animator) BuildClone(EngineHost host, Transform parent)
    {
        var clone = new SceneObject(host, "CatchBallClone", parent);
        clone.Transform.LocalScale = new Vector3(CloneScale);
        var body = new SceneObject(host, "CloneBody", clone.Transform);
        body.Transform.LocalPosition = new Vector3(0f, -CatchBallModels.Radius, 0f);
        var core = new SceneObject(host, "CloneCore", body.Transform);
        core.Transform.LocalPosition = new Vector3(0f, CatchBallModels.Radius, 0f);
        var lid = new SceneObject(host, "CloneLid", core.Transform);
        lid.Transform.LocalPosition = CatchBallModels.Hinge;
        lid.AddComponent(new MeshRenderer { Mesh = CatchBallModels.Lid() });
        new SceneObject(host, "CloneBase", core.Transform).AddComponent(new MeshRenderer { Mesh = CatchBallModels.Base() });
        var animator = clone.AddComponent<Animator>();
        animator.Controller = CatchBallAnimations.Clone(body.Transform, lid.Transform);
        clone.SetActive(false);
        return (clone, animator);
    }

    private static SceneObject BuildBeam(EngineHost host, Transform parent, Transform ball, Transform target)
    {
        var beam = new SceneObject(host, "LightBeam", parent);
        beam.AddComponent(new MeshRenderer
        {
            Mesh = CatchBallModels.Beam(),
            Material = new Material("catch light beam") { Unlit = true, Transparent = true, Glow = 0.6f, Color = new Color(1f, 0.95f, 0.6f, 0.5f) },
        });
        var lay = beam.AddComponent<CatchLightBeam>();
        lay.From = ball;
        lay.Target = target;
        beam.SetActive(false);
        return beam;
    }

    /// <summary>The success effect's template: a ring of sparkles that fly out and fade.</summary>
    private static void RegisterSparkle(EngineHost host)
    {
        if (host.Templates.Has(SparklePath))
            return;
        var mesh = CatchBallModels.Sparkle();
        host.Templates.Register(SparklePath, h =>
        {
            var root = new SceneObject(h, "CatchSparkle");
            for (var i = 0; i < 8; i++)
            {
                var s = new SceneObject(h, "Sparkle" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
                s.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("catch sparkle") { Unlit = true, Glow = 0.8f } });
            }
            root.AddComponent<CatchSparkle>();
            return root;
        });
    }

    /// <summary>
    /// The ground a missed ball lands on, closed into a room with walls and a ceiling (all of them the
    /// same ground to the ball), so a ball thrown anywhere lands somewhere. They are thick, so even a
    /// fast ball cannot cross one within a physics step.
    /// </summary>
    private static void BuildLand(EngineHost host, Transform set)
    {
        var w = LandHalfWidth;
        var t = LandThickness;
        var span = 2f * (w + t);
        var tall = LandCeiling + 2f * t;
        Land(host, set, "CatchLand", new Vector3(0f, -t / 2f, 0f), new Vector3(span, t, span));
        Land(host, set, "CatchLandCeiling", new Vector3(0f, LandCeiling + t / 2f, 0f), new Vector3(span, t, span));
        Land(host, set, "CatchLandLeft", new Vector3(-w - t / 2f, LandCeiling / 2f, 0f), new Vector3(t, tall, span));
        Land(host, set, "CatchLandRight", new Vector3(w + t / 2f, LandCeiling / 2f, 0f), new Vector3(t, tall, span));
        Land(host, set, "CatchLandBack", new Vector3(0f, LandCeiling / 2f, -w - t / 2f), new Vector3(span, tall, t));
        Land(host, set, "CatchLandFar", new Vector3(0f, LandCeiling / 2f, w + t / 2f), new Vector3(span, tall, t));
    }

    private static void Land(EngineHost host, Transform set, string name, Vector3 at, Vector3 size)
    {
        var land = new SceneObject(host, name, set) { Tag = "CatchLand" };
        land.Transform.LocalPosition = at;
        land.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
    }

    private static UICatchController CatchControls(EngineHost host, UiCanvas canvas, UIMapController hub)
    {
        var t = canvas.Transform;
        var common = UiFactory.Add<Sprite>(host, t, "CatchCommonPanel", s =>
        {
            s.Color = Color.Clear;
            s.RaycastTarget = false;
            s.Stretch();
        }).SceneObject;

        // Along the top, with the counter: the bottom of the view is the ball's, and the map's menu may still be there.
        var top = Flows.Row(host, common.Transform, "CatchTopRow", Theme.Edge, new Insets(Theme.Edge, 0f, Theme.Edge, 0f));
        top.Place(UiAnchor.TopStretch, 0f, Theme.TopButton, 0f, Theme.TopRowY);
        var r = top.Transform;
        var back = HubLook.GlyphButton(host, r, "CatchBack", "←", Theme.TopButton, () => { });
        var countLabel = HubLook.Pill(host, r, "CatchBallPill", HubIconKind.Ball, "CatchBallCount", 116f);
        Flows.Spacer(host, r, "CatchTopRoom");
        var toggle = HubLook.RoundButton(host, r, "ARToggle", Theme.TopButton, () => { });
        toggle.Size = new Vector2(132f, Theme.TopButton);
        toggle.CornerRadius = Theme.TopButton / 2f;
        Flows.Lay(toggle, FlowAxis.Horizontal, 0f, new Insets(14f, 0f, 0f, 0f), FlowAlign.Center);
        HubLook.Icon(host, toggle.Transform, "ARToggleIcon", HubIconKind.Camera, 30f);
        var open = Face(host, toggle.Transform, "VROpen", "AR on", HubLook.Green);
        var close = Face(host, toggle.Transform, "VRClose", "AR off", HubLook.Grey);

        var (nimbitName, newMark) = NameCard(host, common.Transform);

        var miss = Message(host, t, "MissLabel", "Missed! Try again", HubLook.Orange);
        var release = Message(host, t, "ReleaseLabel", "Oh no, it broke free!", HubLook.Red);
        var caught = Message(host, t, "CatchLabel", "Gotcha!", HubLook.Green);

        var (success, name, info, picture, ok) = SuccessPanel(host, t);
        var (noCamera, noCameraText, plainView) = NoCameraNotice(host, t);

        common.SetActive(false);
        // Wired while its object is off, so the first enable already finds the hub to listen to.
        var holder = new SceneObject(host, "UICatchController");
        holder.SetActive(false);
        var ui = holder.AddComponent<UICatchController>();
        ui.uiMapControl = hub;
        ui.CatchBallCount = countLabel;
        ui.AnimalName = name;
        ui.AnimalInfo = info;
        ui.AnimalPicture = picture;
        ui.MissLabel = miss;
        ui.ReleaseLabel = release;
        ui.CatchLabel = caught;
        ui.CommonPanel = common;
        ui.CatchSuccessPanel = success;
        ui.VROpen = open;
        ui.VRClose = close;
        ui.NimbitName = nimbitName;
        ui.NewMark = newMark;
        ui.NoCameraPanel = noCamera;
        ui.NoCameraText = noCameraText;
        plainView.OnClick.AddListener(ui.BackToPlainView);
        toggle.OnClick.AddListener(ui.ChangeARToggle);
        // Leaving the catch view is two steps: the view clears itself, and the hub goes back to the map.
        back.OnClick.AddListener(ui.BackMap);
        back.OnClick.AddListener(hub.ExitCatch);
        // The Nimbit is caught and the view has nothing left to do: the success panel's button takes the
        // player the same way back to the map as the back control (the view clears the panel too).
        ok.OnClick.AddListener(ui.BackMap);
        ok.OnClick.AddListener(hub.ExitCatch);
        return ui;
    }

    /// <summary>One face of the AR toggle: a coloured dot and the mode's name.</summary>
    private static SceneObject Face(EngineHost host, Transform toggle, string name, string text, Color dot)
    {
        // The two faces take turns on the same place, to the right of the camera, out of the toggle's row.
        var face = UiFactory.Add<Sprite>(host, toggle, name, s =>
        {
            s.Color = Color.Clear;
            s.RaycastTarget = false;
            s.IgnoreLayout = true;
            s.Stretch(left: 48f);
        }).SceneObject;
        var faceWidget = face.GetComponent<Sprite>()!;
        Flows.Lay(faceWidget, FlowAxis.Horizontal, 6f, new Insets(0f, 0f, 6f, 0f));
        UiFactory.Add<Sprite>(host, face.Transform, name + "Dot", s =>
        {
            s.Color = dot;
            s.CornerRadius = 6f;
            s.RaycastTarget = false;
            s.Size = new Vector2(12f, 12f);
            s.AlignSelf = FlowAlign.Center;
        });
        var label = UiFactory.Label(host, face.Transform, name + "Text", text, 19f, HubLook.Ink, bold: true);
        label.Align = TextAlign.Left;
        label.Size = default;
        label.Grow = 1f;
        return face;
    }

    /// <summary>A big message in the middle of the view.</summary>
    private static SceneObject Message(EngineHost host, Transform parent, string name, string text, Color color)
    {
        var back = UiFactory.Add<Panel>(host, parent, name, p =>
        {
            p.Place(UiAnchor.Center, 360f, 80f);
            // Above the middle of the view, clear of the ball at the bottom.
            p.AnchoredPosition = new Vector2(0f, MessageRise);
            p.Color = color;
            p.RaycastTarget = false;
        });
        UiFactory.Label(host, back.Transform, name + "Text", text, 32f, Color.White, bold: true).Stretch(left: 12f, right: 12f);
        back.SceneObject.SetActive(false);
        return back.SceneObject;
    }

    /// <summary>Under the top bar: the Nimbit's name on a dark pill, with an orange "New!" beside it for a kind never caught.</summary>
    private static (Label Name, SceneObject New) NameCard(EngineHost host, Transform parent)
    {
        var pill = UiFactory.Add<Sprite>(host, parent, "CatchNimbitNamePill", s =>
        {
            s.Color = HubLook.Ink.WithAlpha(0.78f);
            s.CornerRadius = Theme.NamePlateRadius;
            s.RaycastTarget = false;
            s.Place(UiAnchor.Top, NamePlateWidth, Theme.NamePlateHeight, 0f, NameTop);
        });
        // The badge at the pill's right end; the name keeps to the middle of the rest whether it shows or not.
        Flows.Lay(pill, FlowAxis.Horizontal, 0f, new Insets(0f, 0f, 8f, 0f), FlowAlign.Center).Justify = FlowJustify.End;
        var name = UiFactory.Label(host, pill.Transform, "CatchNimbitName", "", Theme.NameSize, Color.White, bold: true);
        name.IgnoreLayout = true;
        name.Stretch(left: Theme.NameInset, right: 84f);
        var badge = UiFactory.Add<Sprite>(host, pill.Transform, "CatchNimbitNew", s =>
        {
            s.Color = HubLook.Orange;
            s.CornerRadius = 14f;
            s.RaycastTarget = false;
            s.Size = new Vector2(70f, 30f);
        });
        UiFactory.Label(host, badge.Transform, "CatchNimbitNewText", "New!", 18f, Color.White, bold: true).Stretch();
        badge.SceneObject.SetActive(false);
        return (name, badge.SceneObject);
    }

    /// <summary>The live view's notice when there is no picture to show: why, and the way back to the meadow.</summary>
    private static (SceneObject Root, Label Text, Button Back) NoCameraNotice(EngineHost host, Transform parent)
    {
        var card = UiFactory.Add<Panel>(host, parent, "ARNoCamera", p =>
        {
            p.Place(UiAnchor.Center, 420f, 176f);
            // High over the middle of the view, clear of the Nimbit and the ball.
            p.AnchoredPosition = new Vector2(0f, NoCameraRise);
            p.Color = HubLook.CardBack;
        });
        // The camera and what went wrong, then the way back to the plain view at the bottom.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(20f, 6f, 20f, 22f)).Justify = FlowJustify.SpaceBetween;
        var t = card.Transform;
        var top = Flows.Row(host, t, "ARNoCameraTop", 14f, align: FlowAlign.Start).Sized(0f, 78f);
        HubLook.Icon(host, top.Transform, "ARNoCameraIcon", HubIconKind.Camera, 40f).LayoutMargin = new Insets(0f, 16f, 0f, 0f);
        var text = UiFactory.Label(host, top.Transform, "ARNoCameraText", "", 22f, HubLook.CardText, bold: true);
        text.Align = TextAlign.Left;
        text.Size = default;
        text.Grow = 1f;
        text.AlignSelf = FlowAlign.Stretch;
        var back = HubLook.TextButton(host, t, "ARPlainView", "Back to the plain view", HubLook.Blue, () => { }).Sized(300f, 56f).Aligned(FlowAlign.Center);
        card.SceneObject.SetActive(false);
        return (card.SceneObject, text, back);
    }

    private static (SceneObject Root, Label Name, Label Info, Sprite Picture, Button Ok) SuccessPanel(EngineHost host, Transform parent)
    {
        var card = UiFactory.Add<Panel>(host, parent, "CatchSuccessPanel", p =>
        {
            p.Place(UiAnchor.Top, Theme.CardWidth, SuccessHeight, 0f, Theme.CardTop);
            p.Color = HubLook.CardBack;
        });
        // Under the header: the picture, the name and what it is like; the button at the bottom.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(Theme.CardInset, 72f, Theme.CardInset, 18f));
        var t = card.Transform;
        var header = UiFactory.Add<Sprite>(host, t, "CatchSuccessHeader", s =>
        {
            s.Color = HubLook.Green;
            s.CornerRadius = UiTheme.PanelRadius;
            s.Place(UiAnchor.TopStretch, 0f, Theme.HeaderHeight);
            s.IgnoreLayout = true;
        });
        var title = UiFactory.Label(host, header.Transform, "CatchSuccessTitle", "★ New Nimbit caught! ★", 24f, Color.White, bold: true);
        title.Stretch(left: 16f, right: 16f);
        var picture = UiFactory.Add<Sprite>(host, t, "AnimalPicture", s =>
        {
            s.PreserveAspect = true;
            s.RaycastTarget = false;
            s.Size = new Vector2(160f, 160f);
            s.AlignSelf = FlowAlign.Center;
        });
        var name = UiFactory.Label(host, t, "AnimalName", "", 28f, HubLook.CardText, bold: true).Sized(0f, 40f);
        name.LayoutMargin = new Insets(0f, Theme.Gap, 0f, 0f);
        var info = UiFactory.Label(host, t, "AnimalInfo", "", 18f, HubLook.CardMuted).Sized(0f, 110f);
        info.VerticalAlign = TextVerticalAlign.Top;
        info.LayoutMargin = new Insets(4f, 6f, 4f, 0f);
        Flows.Spacer(host, t, "CatchSuccessRoom");
        var ok = HubLook.TextButton(host, t, "CatchSuccessOk", "Great!", HubLook.Green, () => { }).Sized(200f, 52f).Aligned(FlowAlign.Center);
        card.SceneObject.SetActive(false);
        return (card.SceneObject, name, info, picture, ok);
    }

    private static SceneObject BuildMeadow(EngineHost host, Transform set)
    {
        var b = new ModelBuilder();
        b.Cylinder(Color.FromHex("#7BC96F"), new Vector3(0f, -0.05f, 8f), new Vector3(70f, 0.1f, 70f), segments: 28);
        b.Cylinder(Color.FromHex("#A8E08F"), new Vector3(0f, 0.005f, NimbitDistance), new Vector3(4.2f, 0.02f, 4.2f), segments: 24);
        b.Sphere(Color.FromHex("#5FB35A"), new Vector3(-14f, -3f, 30f), new Vector3(26f, 12f, 16f));
        b.Sphere(Color.FromHex("#6CC164"), new Vector3(16f, -3.5f, 34f), new Vector3(30f, 12f, 18f));
        Tree(b, new Vector3(-6.5f, 0f, 12f), 1.1f);
        Tree(b, new Vector3(7f, 0f, 14f), 1.3f);
        Tree(b, new Vector3(-11f, 0f, 20f), 1.5f);
        Tree(b, new Vector3(11.5f, 0f, 22f), 1.2f);
        Bush(b, new Vector3(-3.2f, 0f, 9f));
        Bush(b, new Vector3(3.6f, 0f, 10f));
        Flower(b, new Vector3(-1.8f, 0f, 3.2f), Color.FromHex("#FF6F91"));
        Flower(b, new Vector3(2.1f, 0f, 3.6f), Color.FromHex("#FFD43B"));
        Flower(b, new Vector3(-2.6f, 0f, 6.5f), Color.FromHex("#74C0FC"));
        Flower(b, new Vector3(2.8f, 0f, 7.2f), Color.FromHex("#FF922B"));
        var meadow = new SceneObject(host, "CatchMeadow", set);
        meadow.AddComponent(new MeshRenderer { Mesh = b.Build("catch meadow") });

        return meadow;
    }

    private static void Tree(ModelBuilder b, Vector3 at, float scale)
    {
        b.Cylinder(Color.FromHex("#8B5A2B"), at + new Vector3(0f, 0.6f * scale, 0f), new Vector3(0.3f, 1.2f, 0.3f) * scale);
        b.Cone(Color.FromHex("#2F9E44"), at + new Vector3(0f, 1.9f * scale, 0f), new Vector3(1.8f, 1.8f, 1.8f) * scale);
        b.Cone(Color.FromHex("#40C057"), at + new Vector3(0f, 2.8f * scale, 0f), new Vector3(1.3f, 1.4f, 1.3f) * scale);
    }

    private static void Bush(ModelBuilder b, Vector3 at)
    {
        b.Sphere(Color.FromHex("#37B24D"), at + new Vector3(0f, 0.35f, 0f), new Vector3(1.2f, 0.8f, 1f));
        b.Sphere(Color.FromHex("#51CF66"), at + new Vector3(0.45f, 0.3f, -0.1f), new Vector3(0.8f, 0.6f, 0.7f));
    }

    private static void Flower(ModelBuilder b, Vector3 at, Color petals)
    {
        b.Cylinder(Color.FromHex("#2B8A3E"), at + new Vector3(0f, 0.12f, 0f), new Vector3(0.03f, 0.24f, 0.03f), segments: 5);
        b.Sphere(petals, at + new Vector3(0f, 0.26f, 0f), new Vector3(0.16f, 0.08f, 0.16f), segments: 8, rings: 4);
        b.Sphere(Color.FromHex("#FFF3BF"), at + new Vector3(0f, 0.3f, 0f), new Vector3(0.06f, 0.04f, 0.06f), segments: 6, rings: 3);
    }

    private static Mesh RingMesh()
    {
        var b = new ModelBuilder();
        b.Torus(Color.FromHex("#FFD43B"), Vector3.Zero, RingRadius, 0.05f, segments: 32);
        b.Torus(Color.FromHex("#FFF3BF"), Vector3.Zero, 0.72f, 0.025f, segments: 28);
        return b.Build("catch ring");
    }
}

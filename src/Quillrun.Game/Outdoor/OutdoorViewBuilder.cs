using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.GameData;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.Scenes;

namespace Quillrun.Game.Outdoor;

/// <summary>
/// The outdoor view of the map scene: a small park set far below the map (below the catch view's
/// meadow too) with its own camera, where the Nimbit chosen last stands to be touched; its name and tips
/// over it in the hub's outdoor screen, and the first-visit hint in the hub's outdoor event layer. The set
/// is switched on only while the view is open, so its camera never draws over the map.
/// </summary>
public static class OutdoorViewBuilder
{
    /// <summary>Where the park's centre is in the world.</summary>
    public static readonly Vector3 SetOrigin = new(0f, -4000f, 0f);

    /// <summary>The layer the model's touch boxes are on, when the game has not named it yet.</summary>
    public const int PlayerAniLayerIndex = 9;

    /// <summary>
    /// How the model's place is turned: towards the camera, then a little to the side, so a long kind
    /// shows its length and not only its face.
    /// </summary>
    public const float ModelYaw = 180f + 30f;

    public static readonly Color Sky = Color.FromHex("#A5D8FF");

    /// <summary>The height of the name bar at the top and of the tips bar above the banner.</summary>
    public const float TopBarHeight = 72f;
    public const float TipsHeight = 64f;

    /// <summary>How far down the top bar the Nimbit's name stands.</summary>
    public const float NameTop = 16f;

    /// <summary>The name plate's width (the catch view's is wider: it holds the "New!" badge too).</summary>
    public const float NamePlateWidth = 220f;

    public static UIOutDoor Build(EngineHost host, GameContent content, UIMapController hub)
    {
        var layer = PlayerAniLayer(host);

        var stage = new SceneObject(host, "OutDoorScene");
        stage.Transform.Position = SetOrigin;
        new SceneObject(host, "OutDoorPark", stage.Transform).AddComponent(new MeshRenderer { Mesh = Park() });
        var place = new SceneObject(host, "OutDoorAnimalsPos", stage.Transform);
        place.Transform.LocalEulerAngles = new Vector3(0f, ModelYaw, 0f);
        var eye = new SceneObject(host, "OutDoorCamera", stage.Transform);
        var camera = eye.AddComponent<Camera>();
        // Above the map's cameras, like the catch view's: the park covers the whole screen while open.
        camera.Depth = 10f;
        camera.FieldOfView = 50f;
        camera.NearClip = 0.1f;
        camera.FarClip = 120f;
        camera.BackgroundColor = Sky;
        camera.Veiled = false;
        stage.SetActive(false);

        var rig = new OutdoorNimbitRig
        {
            Camera = camera,
            Controller = OutdoorNimbitAnimations.Build(),
            Layer = layer,
            Clips =
            [
                content.Clip(SoundLibrary.TouchHead), content.Clip(SoundLibrary.TouchBelly),
                content.Clip(SoundLibrary.TouchLeftFoot), content.Clip(SoundLibrary.TouchRightFoot),
                content.Clip(SoundLibrary.Turn), content.Clip(SoundLibrary.Entrance),
            ],
            SoundOn = () => GameDataManager.Instance?.SoundState ?? true,
        };

        var panel = hub.OutDoorPanel.Transform;
        var name = TopBar(host, panel, out var top);
        var tips = TipsBar(host, panel);
        var tipsButton = HubLook.GlyphButton(host, top, "OutDoorTips", "?", 52f, () => { });
        tipsButton.OnClick.AddListener(() => hub.AudioSound.PlayOneShot(hub.ButtonClickAudio));
        tipsButton.OnClick.AddListener(tips.ClickToggleButton);

        var hint = HintPanel(host, hub.OutDoorEvent.Transform, out var ok);

        // Wired while the screen is off, so the first opening finds everything in place.
        var holder = new SceneObject(host, "UIOutDoor", panel);
        var view = holder.AddComponent<UIOutDoor>();
        view.Parent = place;
        view.PointPanel = hint;
        view.CurrentCamera = camera;
        view.Stage = stage;
        view.Rig = rig;
        view.NameLabel = name;
        view.AudioSet = hub.AudioSound;
        view.ButtonClick = hub.ButtonClickAudio;
        ok.OnClick.AddListener(view.ClosePointPanel);
        return view;
    }

    /// <summary>The layer named for the touch boxes: the game's own if it has one, else the first free one from 9.</summary>
    public static int PlayerAniLayer(EngineHost host)
    {
        var layers = host.Physics.Layers;
        var layer = layers.NameToLayer(PlayerAniController.LayerName);
        if (layer >= 0)
            return layer;
        for (var i = PlayerAniLayerIndex; i < 32; i++)
        {
            if (layers.LayerToName(i).Length == 0)
            {
                layers.Define(i, PlayerAniController.LayerName);
                return i;
            }
        }
        throw new InvalidOperationException("no free layer for the outdoor view's touch boxes");
    }

    /// <summary>The bar at the top of the safe area with the Nimbit's name; returns the name's label.</summary>
    private static Label TopBar(EngineHost host, Transform panel, out Transform top)
    {
        var bar = UiFactory.Add<Sprite>(host, panel, "OutDoorTop", s =>
        {
            s.Color = Color.Clear;
            s.RaycastTarget = false;
            s.AnchorMin = new Vector2(0.5f, 0.5f);
            s.AnchorMax = new Vector2(0.5f, 0.5f);
            s.Pivot = new Vector2(0.5f, 1f);
            s.Size = new Vector2(UiSystem.ReferenceWidth, TopBarHeight);
        });
        var place = bar.SceneObject.AddComponent<UIPosition>();
        place.CurrentUIType = UIType.Widget;
        place.ContainerWidget = bar;
        top = bar.Transform;
        // The tips button at the bar's right end; the name in the middle of the screen, whatever the ends hold.
        Flows.Lay(bar, FlowAxis.Horizontal, 0f, new Insets(0f, 10f, Theme.Edge, 0f), FlowAlign.Start).Justify = FlowJustify.End;
        var pill = UiFactory.Add<Sprite>(host, bar.Transform, "OutDoorNamePill", s =>
        {
            s.Color = HubLook.PillBack;
            s.CornerRadius = Theme.NamePlateRadius;
            s.RaycastTarget = false;
            s.IgnoreLayout = true;
            s.Place(UiAnchor.Top, NamePlateWidth, Theme.NamePlateHeight, 0f, NameTop);
        });
        var label = UiFactory.Label(host, pill.Transform, "OutDoorName", "", Theme.NameSize, HubLook.PillText, bold: true);
        label.Stretch(left: Theme.NameInset, right: Theme.NameInset);
        return label;
    }

    /// <summary>The tips above the bottom banner, and the short note that stands in for them when they are put away.</summary>
    private static ToggleScripte TipsBar(EngineHost host, Transform panel)
    {
        var bar = UiFactory.Add<Sprite>(host, panel, "OutDoorTipsBar", s =>
        {
            s.Color = Color.Clear;
            s.RaycastTarget = false;
            s.AnchorMin = new Vector2(0.5f, 0f);
            s.AnchorMax = new Vector2(0.5f, 0f);
            s.Pivot = new Vector2(0.5f, 0f);
            s.Size = new Vector2(456f, TipsHeight);
        });
        var place = bar.SceneObject.AddComponent<UIPosition>();
        place.CurrentUIType = UIType.Canvas;
        place.ContainerCanvas = bar;
        // The banner is shown with the view, so the tips stand on top of it.
        place.Offset = new Vector3(0f, PrefsKey.BannerHeight + 12f, 0f);

        var on = UiFactory.Add<Panel>(host, bar.Transform, "OutDoorTipsOn", p =>
        {
            p.Color = HubLook.CardBack;
            p.RaycastTarget = false;
            p.Stretch();
        });
        var text = UiFactory.Label(host, on.Transform, "OutDoorTipsText", "Tap its head, belly or feet  ·  swipe left or right to turn it", 18f, HubLook.CardText);
        text.Stretch(left: 16f, right: 16f);
        var off = UiFactory.Add<Sprite>(host, bar.Transform, "OutDoorTipsOff", s =>
        {
            s.Color = HubLook.PillBack;
            s.CornerRadius = 16f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.Bottom, 200f, 32f);
        });
        UiFactory.Label(host, off.Transform, "OutDoorTipsOffText", "Tips: tap ?", 16f, HubLook.PillText, bold: true).Stretch(left: 10f, right: 10f);

        var toggle = bar.SceneObject.AddComponent<ToggleScripte>();
        toggle.ToggleOn = on.SceneObject;
        toggle.ToggleOff = off.SceneObject;
        return toggle;
    }

    /// <summary>The first-visit hint: a card over the dimmed view with what the Nimbit answers to.</summary>
    private static SceneObject HintPanel(EngineHost host, Transform parent, out Button ok)
    {
        var dimmer = UiFactory.Add<Panel>(host, parent, "OutDoorPointPanel", p =>
        {
            p.Stretch();
            p.Modal = true;
            p.Color = Color.Clear;
            p.Shadow = false;
        });
        var card = UiFactory.Add<Panel>(host, dimmer.Transform, "OutDoorPointCard", p =>
        {
            p.Place(UiAnchor.Center, Theme.DialogWidth, Theme.DialogHeight);
            p.Color = HubLook.CardBack;
        });
        // Under the header what the Nimbit answers to; the button at the bottom.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(Theme.DialogSide, Theme.DialogBodyTop, Theme.DialogSide, 20f)).Justify = FlowJustify.SpaceBetween;
        var header = UiFactory.Add<Sprite>(host, card.Transform, "OutDoorPointHeader", s =>
        {
            s.Color = HubLook.Green;
            s.CornerRadius = UiTheme.PanelRadius;
            s.IgnoreLayout = true;
            s.Place(UiAnchor.TopStretch, 0f, Theme.HeaderHeight);
        });
        UiFactory.Label(host, header.Transform, "OutDoorPointTitle", "Out and about!", Theme.TitleSize, Color.White, bold: true).Stretch(left: Theme.HeaderTextInset, right: Theme.HeaderTextInset);
        var body = UiFactory.Label(host, card.Transform, "OutDoorPointText",
            "Here your Nimbit plays with you. Tap its head, its belly or its feet and see what it does. Swipe left or right to turn it round.",
            20f, HubLook.CardText).Sized(0f, 100f);
        body.VerticalAlign = TextVerticalAlign.Top;
        ok = HubLook.TextButton(host, card.Transform, "OutDoorPointOk", "Let's play", HubLook.Green, () => { }).Sized(200f, 52f).Aligned(FlowAlign.Center);
        dimmer.SceneObject.SetActive(false);
        return dimmer.SceneObject;
    }

    /// <summary>The park: lawn, a sandy round to stand on, a fence, trees and hills behind, clouds.</summary>
    private static Mesh Park()
    {
        var b = new ModelBuilder();
        b.Cylinder(Color.FromHex("#82C91E"), new Vector3(0f, -0.05f, 10f), new Vector3(80f, 0.1f, 80f), segments: 28);
        b.Cylinder(Color.FromHex("#E9D8A6"), new Vector3(0f, 0.005f, 0f), new Vector3(3.2f, 0.02f, 3.2f), segments: 24);
        b.Sphere(Color.FromHex("#69B34C"), new Vector3(-16f, -4f, 34f), new Vector3(30f, 14f, 18f));
        b.Sphere(Color.FromHex("#74C365"), new Vector3(18f, -4.5f, 38f), new Vector3(34f, 14f, 20f));
        for (var i = -7; i <= 7; i++)
        {
            var x = i * 0.9f;
            b.Box(Color.FromHex("#FFF8E7"), new Vector3(x, 0.45f, 6f), new Vector3(0.14f, 0.9f, 0.08f));
        }
        b.Box(Color.FromHex("#F1E7D0"), new Vector3(0f, 0.62f, 6.02f), new Vector3(13f, 0.1f, 0.05f));
        b.Box(Color.FromHex("#F1E7D0"), new Vector3(0f, 0.3f, 6.02f), new Vector3(13f, 0.1f, 0.05f));
        Tree(b, new Vector3(-5.5f, 0f, 9f), 1.3f);
        Tree(b, new Vector3(6.5f, 0f, 11f), 1.5f);
        Tree(b, new Vector3(-10f, 0f, 16f), 1.8f);
        Tree(b, new Vector3(11f, 0f, 18f), 1.4f);
        Tree(b, new Vector3(-15f, 0f, 24f), 1.7f);
        foreach (var (x, z, color) in new[] { (-1.9f, 1.2f, "#FF6F91"), (2.2f, 0.8f, "#FFD43B"), (-2.6f, 3.4f, "#74C0FC"), (2.9f, 3.8f, "#FF922B"), (-3.6f, -0.6f, "#DA77F2"), (3.4f, -0.8f, "#FF6F91") })
            Flower(b, new Vector3(x, 0f, z), Color.FromHex(color));
        foreach (var (x, y, z, s) in new[] { (-14f, 12f, 60f, 7f), (9f, 15f, 66f, 8f), (24f, 10f, 62f, 6f) })
        {
            b.Sphere(Color.White, new Vector3(x, y, z), new Vector3(s, s * 0.45f, s * 0.6f));
            b.Sphere(Color.White, new Vector3(x + s * 0.45f, y + s * 0.15f, z), new Vector3(s * 0.6f, s * 0.5f, s * 0.6f));
        }
        return b.Build("outdoor park");
    }

    private static void Tree(ModelBuilder b, Vector3 at, float scale)
    {
        b.Cylinder(Color.FromHex("#8B5A2B"), at + new Vector3(0f, 0.6f * scale, 0f), new Vector3(0.3f, 1.2f, 0.3f) * scale);
        b.Sphere(Color.FromHex("#2F9E44"), at + new Vector3(0f, 1.8f * scale, 0f), new Vector3(1.8f, 1.6f, 1.8f) * scale);
        b.Sphere(Color.FromHex("#40C057"), at + new Vector3(0.3f * scale, 2.3f * scale, -0.2f * scale), new Vector3(1.2f, 1.1f, 1.2f) * scale);
    }

    private static void Flower(ModelBuilder b, Vector3 at, Color petals)
    {
        b.Cylinder(Color.FromHex("#2B8A3E"), at + new Vector3(0f, 0.12f, 0f), new Vector3(0.03f, 0.24f, 0.03f), segments: 5);
        b.Sphere(petals, at + new Vector3(0f, 0.26f, 0f), new Vector3(0.16f, 0.08f, 0.16f), segments: 8, rings: 4);
        b.Sphere(Color.FromHex("#FFF3BF"), at + new Vector3(0f, 0.3f, 0f), new Vector3(0.06f, 0.04f, 0.06f), segments: 6, rings: 3);
    }
}

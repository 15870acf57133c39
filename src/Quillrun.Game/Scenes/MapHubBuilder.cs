using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Tweening;
using Quillrun.Engine.Ui;
using Quillrun.Game.Catching;
using Quillrun.Game.Collection;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.Fight;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.Outdoor;
using Quillrun.Game.Shop;
using Quillrun.Game.Trainer;
using Quillrun.Game.World;

namespace Quillrun.Game.Scenes;

/// <summary>The hub of the map scene: the map screen's controls and every panel over the map.</summary>
public static class MapHubBuilder
{
    /// <summary>Draw order of the hub's layers: the map screen, the catch view's controls, cards, notices.</summary>
    public const int HudOrder = 10;
    public const int CatchOrder = 20;
    public const int PanelOrder = 30;
    public const int NoticeOrder = 40;

    public static void Build(EngineHost host, GameContent content)
    {
        var hubObject = new SceneObject(host, "UIMapController");
        var music = new SceneObject(host, "AudioMusic", hubObject.Transform).AddComponent<AudioSource>();
        music.Loop = true;
        var sound = new SceneObject(host, "AudioSound", hubObject.Transform).AddComponent<AudioSource>();
        // The plain buttons' click is a sound effect like any other: the sound switch (the interface
        // source's mute) silences it too.
        var click = content.Clip(SoundLibrary.Click);
        host.Ui.ClickSound = () =>
        {
            if (!sound.Mute)
                host.Audio.PlayOneShot(click, 0.8f);
        };

        // Wired before the component is added, so its start finds everything in place.
        hubObject.SetActive(false);
        var hub = hubObject.AddComponent<UIMapController>();
        hub.AudioMusic = music;
        hub.AudioSound = sound;
        hub.BGMMap = content.Clip(SoundLibrary.MapMusic);
        hub.BGMMapChrist = content.Clip(SoundLibrary.FestiveMapMusic);
        hub.BGMOutDoor = content.Clip(SoundLibrary.OutdoorMusic);
        hub.BGMCatch = content.Clip(SoundLibrary.CatchMusic);
        hub.ButtonClickAudio = click;
        hub.PanelShowAudio = content.Clip(SoundLibrary.PanelShow);
        hub.PanelHideAudio = content.Clip(SoundLibrary.PanelHide);
        hub.TimeAudio = content.Clip(SoundLibrary.Tick);
        hub.SpawnPlayer = content.Clip(SoundLibrary.Spawn);
        hub.GiveReward = content.Clip(SoundLibrary.Reward);
        hub.locationManager = host.FindComponent<LocationManager>(includeInactive: true);
        hub.CameraSet = host.FindComponent<MapOrbitCamera>(includeInactive: true);
        hub.playercontrol = host.FindComponent<PlayerController>(includeInactive: true);

        var hud = UiFactory.Canvas(host, "HubCanvas", HudOrder);
        BuildCommonPanel(host, hud.Transform, hub);
        BuildModes(host, hud.Transform, hub);
        OutdoorViewBuilder.Build(host, content, hub);

        var catchCanvas = UiFactory.Canvas(host, "CatchCanvas", CatchOrder);
        hub.CatchUI = CatchViewBuilder.Build(host, content, catchCanvas, hub);

        var panels = UiFactory.Canvas(host, "HubPanels", PanelOrder);
        hub.MainSelectPanel = MenuSheetBuilder.Build(host, panels.Transform, hub);
        // The collection first: the shop it opens for pixel dust must lie over it.
        hub.NimbitPanel = CollectionPanelBuilder.Build(host, content, panels.Transform, hub);
        BuildShop(host, content, panels.Transform, hub);
        hub.CoinShopPanel = CoinShopBuilder.Build(host, panels.Transform, hub);
        hub.SettingPanel = SettingsPanelBuilder.Build(host, panels.Transform, hub);
        MoreGamesPageBuilder.Build(host, panels.Transform, hub);
        BuildPrepareFight(host, panels.Transform, hub);
        hub.FightPanel = FightPanelBuilder.Build(host, content, panels.Transform, hub);
        TrainerPanelsBuilder.Build(host, panels.Transform, hub);

        var notices = UiFactory.Canvas(host, "HubNotices", NoticeOrder);
        NoticesBuilder.Build(host, notices.Transform, hub);
        TrainerPanelsBuilder.BuildNotices(host, notices.Transform, hub);
        TrainerPanelsBuilder.MakeCupButton(host, hub.CupNumberLabel, hub);
        QuitCardBuilder.Build(host, hub);

        hubObject.SetActive(true);
    }

    /// <summary>The map screen's own counters and buttons: a bar across the top, a row along the bottom and a column up each side.</summary>
    private static void BuildCommonPanel(EngineHost host, Transform canvas, UIMapController hub)
    {
        var common = Holder(host, canvas, "CommonPanel", active: true);
        var t = common.Transform;

        // The counters from the left, the settings button at the right: the row is full, so the room
        // between them is whatever is left over rather than a gap of its own.
        var top = Flows.Row(host, t, "TopBarRow", 0f, new Insets(Theme.Edge, 0f, Theme.Edge, 0f));
        top.Place(UiAnchor.TopStretch, 0f, Theme.TopButton, 0f, Theme.TopRowY);
        var counters = Flows.Row(host, top.Transform, "TopBarCounters", Theme.Gap, align: FlowAlign.Center).Sized(0f, Theme.TopButton);
        counters.Flow!.FitWidth = true;
        var c = counters.Transform;
        hub.BallNumberLabel = HubLook.Pill(host, c, "BallPill", HubIconKind.Ball, "BallNumberLabel", 104f);
        hub.CoinNumberLabel = HubLook.Pill(host, c, "CoinPill", HubIconKind.Coin, "CoinNumberLabel", 128f);
        hub.CupNumberLabel = HubLook.Pill(host, c, "CupPill", HubIconKind.Cup, "CupNumberLabel", 92f);
        TrainerPanelsBuilder.BuildLevelPill(host, c, hub);
        Flows.Spacer(host, top.Transform, "TopBarRoom");
        HubLook.GlyphButton(host, top.Transform, "SettingButton", "⚙", Theme.TopButton, hub.ShowSetting);

        // The captions of the bottom row stand on one line; the menu's button sits closer to its caption.
        var bottom = Flows.Row(host, t, "BottomRow", 0f, align: FlowAlign.End);
        bottom.Flow!.Justify = FlowJustify.SpaceBetween;
        bottom.Place(UiAnchor.BottomStretch, 0f, Theme.MenuButton + Theme.MenuCaptionGap + Theme.CaptionHeight, Theme.BottomRowSide, Theme.BottomRowY);
        var b = bottom.Transform;
        Rows.CaptionedButton(host, b, "CoinShopSlot", p => HubLook.IconButtonOf(host, p, "CoinShopButton", HubIconKind.Coin, Theme.CornerButton, hub.ShowCoinShop),
            "CoinShopCaption", "Coins", Theme.CornerCaptionGap);
        Rows.CaptionedButton(host, b, "MainSelectSlot", p => HubLook.IconButtonOf(host, p, "MainSelectButton", HubIconKind.Ball, Theme.MenuButton, hub.ShowMainSelect),
            "MainSelectCaption", "Menu", Theme.MenuCaptionGap);
        Rows.CaptionedButton(host, b, "ShopSlot", p => HubLook.IconButtonOf(host, p, "ShopButton", HubIconKind.Bag, Theme.CornerButton, hub.ShowShop),
            "ShopCaption", "Shop", Theme.CornerCaptionGap);

        BuildConsumables(host, t, hub);
        hub.CommonPanel = common;
    }

    /// <summary>
    /// The gym, lure and magic boots buttons up the right side of the map screen and the way into the
    /// outdoor view on the left; while the boots run, the boots' caption counts down and the stick at the
    /// left walks the avatar.
    /// </summary>
    private static void BuildConsumables(EngineHost host, Transform t, UIMapController hub)
    {
        // Both columns stand on the same line over the bottom row and fill upwards.
        var right = SideColumn(host, t, "RightColumn", UiAnchor.RightStretch);
        var r = right.Transform;
        Rows.CaptionedButton(host, r, "FightSlot", p => HubLook.IconButtonOf(host, p, "FightButton", HubIconKind.Cup, Theme.SideButton, hub.PrepareFight),
            "FightCaption", "Gym", Theme.SideCaptionGap);
        var (_, lure, _) = Rows.CaptionedButton(host, r, "LureSlot", p => HubLook.IconButtonOf(host, p, "LureButton", HubIconKind.Lure, Theme.SideButton, hub.UseLure),
            "LureCaption", "Lure", Theme.SideCaptionGap);
        CountBadge.On(host, lure, "LureBadge", d => d.getLure());
        var (_, boots, caption) = Rows.CaptionedButton(host, r, "MagicBootsSlot", p => HubLook.IconButtonOf(host, p, "MagicBootsButton", HubIconKind.Boots, Theme.SideButton, hub.UseMagicBoots),
            "MagicBootsCaption", null, Theme.SideCaptionGap);
        CountBadge.On(host, boots, "MagicBootsBadge", d => d.getBoots());
        hub.MagicBootsNameLabel = Rows.CaptionText(host, caption, "MagicBootsNameLabel", "Boots");
        hub.MagicBootsTimeLabel = Rows.CaptionText(host, caption, "MagicBootsTimeLabel", "");
        hub.MagicBootsTimeLabel.SceneObject.SetActive(false);

        // The play button stands level with the gym, two steps up its column.
        var left = SideColumn(host, t, "LeftColumn", UiAnchor.LeftStretch);
        var (play, _, _) = Rows.CaptionedButton(host, left.Transform, "OutDoorSlot", p => HubLook.IconButtonOf(host, p, "OutDoorButton", HubIconKind.Paw, Theme.SideButton, hub.GoOutDoor),
            "OutDoorCaption", "Play", Theme.SideCaptionGap);
        play.LayoutMargin = new Insets(0f, 0f, 0f, 2 * Theme.SideStep);

        // Pinned to the window's bottom-left corner, over the bottom row's left end.
        var stick = UiFactory.Add<Joystick>(host, t, "MagicBootsJoystick", j => j.Place(UiAnchor.BottomLeft, 150f, 150f, 24f, 170f));
        stick.SceneObject.SetActive(false);
        hub.MagicBootsJoystick = stick.SceneObject;
    }

    /// <summary>A column of side buttons along one edge, between the top bar and the bottom row, filled from the bottom.</summary>
    private static FlowBox SideColumn(EngineHost host, Transform parent, string name, UiAnchor side)
    {
        var column = Flows.Column(host, parent, name, Theme.SideSpacing, new Insets(0f, Theme.TopBar, 0f, Theme.SideBottom), FlowAlign.Center);
        column.Flow!.Justify = FlowJustify.End;
        column.Place(side, Theme.CaptionWidth, 0f, Theme.BottomRowSide, 0f);
        return column;
    }

    /// <summary>The gold-bar and outdoor modes' own screens (their content beyond the way back comes with the modes).</summary>
    private static void BuildModes(EngineHost host, Transform canvas, UIMapController hub)
    {
        var goldUi = Holder(host, canvas, "GoldBarUI");
        HubLook.GlyphButton(host, goldUi.Transform, "GoldBarBack", "←", Theme.BackButton, hub.ExitGoldBar)
            .Place(UiAnchor.TopLeft, Theme.BackButton, Theme.BackButton, Theme.Edge, Theme.Edge);
        hub.GoldBarUI = goldUi;
        hub.GoldBarControl = Holder(host, canvas, "GoldBarControl");

        var outdoor = Holder(host, canvas, "OutDoorPanel");
        HubLook.GlyphButton(host, outdoor.Transform, "OutDoorBack", "←", Theme.BackButton, hub.ExitOutDoor)
            .Place(UiAnchor.TopLeft, Theme.BackButton, Theme.BackButton, Theme.Edge, Theme.Edge);
        hub.OutDoorPanel = outdoor;
        hub.OutDoorEvent = Holder(host, canvas, "OutDoorEvent");
    }

    private static void BuildShop(EngineHost host, GameContent content, Transform canvas, UIMapController hub)
    {
        // Card gives back two things: the root, which is switched on and off as a whole, and the
        // card inside it, which takes the contents. The other cards below use the same split.
        var (root, card) = HubLook.Card(host, canvas, "ShopPanel", "Shop", ShopPanelBuilder.CardHeight, HubLook.Orange, hub.CloseShop);
        ShopPanelBuilder.Build(host, content, card, hub);
        root.SetActive(false);
        hub.ShopPanel = root;
    }

    /// <summary>The countdown before a gym fight, which its close button calls off.</summary>
    private static void BuildPrepareFight(EngineHost host, Transform canvas, UIMapController hub)
    {
        var (root, card) = HubLook.Card(host, canvas, "PrepareFightPanel", "Gym fight", Theme.CountdownCard, HubLook.Purple, hub.CancelPrepareFight);
        var t = card.Transform;
        Flows.Lay(card, FlowAxis.Vertical, Theme.Gap / 2f, new Insets(Theme.CountdownInset, Theme.CountdownTop, Theme.CountdownInset, 0f));
        UiFactory.Label(host, t, "PrepareFightText", "Get your team ready. A gym fighter is on the way!", Theme.BodySize, HubLook.CardText).Sized(0f, Theme.CountdownTextHeight);
        hub.PrepareFightLabel = UiFactory.Label(host, t, "PrepareFightLabel", "5", Theme.CountdownSize, HubLook.Purple, bold: true).Sized(0f, Theme.CountdownHeight);
        root.SetActive(false);
        hub.PrepareFightPanel = root;
    }

    // ----- small pieces -----

    /// <summary>An empty full-screen holder of other widgets that does not take the pointer itself.</summary>
    private static SceneObject Holder(EngineHost host, Transform parent, string name, bool active = false)
    {
        var s = UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = Color.Clear;
            // A full-screen widget that took the pointer would block the map and the widgets
            // beneath it. Children still receive presses through their own settings.
            s.RaycastTarget = false;
            s.Stretch();
        });
        s.SceneObject.SetActive(active);
        return s.SceneObject;
    }
}

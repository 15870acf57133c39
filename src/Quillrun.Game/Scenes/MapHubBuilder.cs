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
        BuildMainSelect(host, panels.Transform, hub);
        // The collection first: the shop it opens for pixel dust must lie over it.
        hub.NimbitPanel = CollectionPanelBuilder.Build(host, content, panels.Transform, hub);
        BuildShop(host, content, panels.Transform, hub);
        BuildCoinShop(host, panels.Transform, hub);
        BuildSettings(host, panels.Transform, hub);
        BuildPrepareFight(host, panels.Transform, hub);
        hub.FightPanel = FightPanelBuilder.Build(host, content, panels.Transform, hub);
        TrainerPanelsBuilder.Build(host, panels.Transform, hub);

        var notices = UiFactory.Canvas(host, "HubNotices", NoticeOrder);
        BuildNotices(host, notices.Transform, hub);
        TrainerPanelsBuilder.BuildNotices(host, hub.CommonPanel.Transform, notices.Transform, hub);
        TrainerPanelsBuilder.MakeCupButton(host, hub.CupNumberLabel, hub);

        hubObject.SetActive(true);
    }

    /// <summary>The map screen's own counters and buttons.</summary>
    private static void BuildCommonPanel(EngineHost host, Transform canvas, UIMapController hub)
    {
        var common = Holder(host, canvas, "CommonPanel", active: true);
        var t = common.Transform;

        hub.BallNumberLabel = HubLook.Pill(host, t, "BallPill", HubIconKind.Ball, "BallNumberLabel", 104f);
        Pin(hub.BallNumberLabel, UiAnchor.TopLeft, 104f, 40f, 12f, 14f);
        hub.CoinNumberLabel = HubLook.Pill(host, t, "CoinPill", HubIconKind.Coin, "CoinNumberLabel", 128f);
        Pin(hub.CoinNumberLabel, UiAnchor.TopLeft, 128f, 40f, 124f, 14f);
        hub.CupNumberLabel = HubLook.Pill(host, t, "CupPill", HubIconKind.Cup, "CupNumberLabel", 92f);
        Pin(hub.CupNumberLabel, UiAnchor.TopLeft, 92f, 40f, 260f, 14f);

        var settings = HubLook.GlyphButton(host, t, "SettingButton", "⚙", 52f, hub.ShowSetting);
        settings.Place(UiAnchor.TopRight, 52f, 52f, 12f, 8f);

        var menu = HubLook.IconButtonOf(host, t, "MainSelectButton", HubIconKind.Ball, 84f, hub.ShowMainSelect);
        menu.Place(UiAnchor.Bottom, 84f, 84f, 0f, 46f);
        Caption(host, t, "MainSelectCaption", "Menu", UiAnchor.Bottom, 0f, 14f);

        var coins = HubLook.IconButtonOf(host, t, "CoinShopButton", HubIconKind.Coin, 64f, hub.ShowCoinShop);
        coins.Place(UiAnchor.BottomLeft, 64f, 64f, 36f, 52f);
        Caption(host, t, "CoinShopCaption", "Coins", UiAnchor.BottomLeft, 18f, 14f);

        var shop = HubLook.IconButtonOf(host, t, "ShopButton", HubIconKind.Bag, 64f, hub.ShowShop);
        shop.Place(UiAnchor.BottomRight, 64f, 64f, 36f, 52f);
        Caption(host, t, "ShopCaption", "Shop", UiAnchor.BottomRight, 18f, 14f);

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
        var boots = HubLook.IconButtonOf(host, t, "MagicBootsButton", HubIconKind.Boots, 56f, hub.UseMagicBoots);
        boots.Place(UiAnchor.BottomRight, 56f, 56f, 40f, 196f);
        CountBadge.On(host, boots, "MagicBootsBadge", d => d.getBoots());
        var caption = UiFactory.Add<Sprite>(host, t, "MagicBootsCaption", s =>
        {
            s.Color = HubLook.PillBack;
            s.CornerRadius = 12f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.BottomRight, 100f, 28f, 18f, 164f);
        });
        hub.MagicBootsNameLabel = UiFactory.Label(host, caption.Transform, "MagicBootsNameLabel", "Boots", 17f, HubLook.PillText, bold: true);
        hub.MagicBootsNameLabel.Stretch();
        hub.MagicBootsTimeLabel = UiFactory.Label(host, caption.Transform, "MagicBootsTimeLabel", "", 17f, HubLook.PillText, bold: true);
        hub.MagicBootsTimeLabel.Stretch();
        hub.MagicBootsTimeLabel.SceneObject.SetActive(false);

        var lure = HubLook.IconButtonOf(host, t, "LureButton", HubIconKind.Lure, 56f, hub.UseLure);
        lure.Place(UiAnchor.BottomRight, 56f, 56f, 40f, 296f);
        CountBadge.On(host, lure, "LureBadge", d => d.getLure());
        Caption(host, t, "LureCaption", "Lure", UiAnchor.BottomRight, 18f, 264f);

        var gym = HubLook.IconButtonOf(host, t, "FightButton", HubIconKind.Cup, 56f, hub.PrepareFight);
        gym.Place(UiAnchor.BottomRight, 56f, 56f, 40f, 396f);
        Caption(host, t, "FightCaption", "Gym", UiAnchor.BottomRight, 18f, 364f);

        var play = HubLook.IconButtonOf(host, t, "OutDoorButton", HubIconKind.Paw, 56f, hub.GoOutDoor);
        play.Place(UiAnchor.BottomLeft, 56f, 56f, 40f, 396f);
        Caption(host, t, "OutDoorCaption", "Play", UiAnchor.BottomLeft, 18f, 364f);

        var stick = UiFactory.Add<Joystick>(host, t, "MagicBootsJoystick", j => j.Place(UiAnchor.BottomLeft, 150f, 150f, 24f, 170f));
        stick.SceneObject.SetActive(false);
        hub.MagicBootsJoystick = stick.SceneObject;
    }

    /// <summary>The gold-bar and outdoor modes' own screens (their content beyond the way back comes with the modes).</summary>
    private static void BuildModes(EngineHost host, Transform canvas, UIMapController hub)
    {
        var goldUi = Holder(host, canvas, "GoldBarUI");
        HubLook.GlyphButton(host, goldUi.Transform, "GoldBarBack", "←", 56f, hub.ExitGoldBar)
            .Place(UiAnchor.TopLeft, 56f, 56f, 12f, 12f);
        hub.GoldBarUI = goldUi;
        hub.GoldBarControl = Holder(host, canvas, "GoldBarControl");

        var outdoor = Holder(host, canvas, "OutDoorPanel");
        HubLook.GlyphButton(host, outdoor.Transform, "OutDoorBack", "←", 56f, hub.ExitOutDoor)
            .Place(UiAnchor.TopLeft, 56f, 56f, 12f, 12f);
        hub.OutDoorPanel = outdoor;
        hub.OutDoorEvent = Holder(host, canvas, "OutDoorEvent");
    }

    /// <summary>The menu sheet along the bottom: the ways into the shops and the settings, and the consumables held.</summary>
    private static void BuildMainSelect(EngineHost host, Transform canvas, UIMapController hub)
    {
        var sheet = UiFactory.Add<Panel>(host, canvas, "MainSelectPanel", p =>
        {
            p.Place(UiAnchor.BottomStretch, 0f, HubLook.BottomBar - 8f, 8f, 8f);
            p.Color = HubLook.CardBack;
        });
        var t = sheet.Transform;

        hub.LureNumberLabel = HubLook.Pill(host, t, "LurePill", HubIconKind.Lure, "LureNumberLabel", 92f);
        Pin(hub.LureNumberLabel, UiAnchor.TopLeft, 92f, 40f, 14f, 10f);
        hub.MagicBootsNumberLabel = HubLook.Pill(host, t, "BootsPill", HubIconKind.Boots, "MagicBootsNumberLabel", 92f);
        Pin(hub.MagicBootsNumberLabel, UiAnchor.TopLeft, 92f, 40f, 114f, 10f);
        var nimbits = HubLook.TextButton(host, t, "MenuNimbits", "", HubLook.Green, hub.ShowNimbits);
        nimbits.Place(UiAnchor.TopLeft, 146f, 44f, 214f, 8f);
        HubLook.Icon(host, nimbits.Transform, "MenuNimbitsIcon", HubIconKind.Ball, 28f).Place(UiAnchor.Left, 28f, 28f, 10f, 0f);
        var nimbitsText = UiFactory.Label(host, nimbits.Transform, "MenuNimbitsText", "Nimbits", 19f, Color.White, bold: true);
        nimbitsText.Align = TextAlign.Left;
        nimbitsText.Stretch(left: 46f, right: 8f);

        HubLook.GlyphButton(host, t, "MainSelectClose", "✕", 44f, hub.CloseMainSelect).Place(UiAnchor.TopRight, 44f, 44f, 12f, 8f);

        Tile(host, t, "MenuShop", "Shop", HubIconKind.Bag, HubLook.Orange, 0, hub.ShowShop);
        Tile(host, t, "MenuCoinShop", "Coins", HubIconKind.Coin, HubLook.Teal, 1, hub.ShowCoinShop);
        var settings = Tile(host, t, "MenuSetting", "Settings", null, HubLook.Blue, 2, hub.ShowSetting);
        settings.Text = "⚙ Settings";
        Tile(host, t, "MenuTrainer", "Trainer", null, HubLook.Green, 3, hub.ShowUserInfo);

        sheet.SceneObject.SetActive(false);
        hub.MainSelectPanel = sheet.SceneObject;
    }

    private static void BuildShop(EngineHost host, GameContent content, Transform canvas, UIMapController hub)
    {
        var (root, card) = HubLook.Card(host, canvas, "ShopPanel", "Shop", ShopPanelBuilder.CardHeight, HubLook.Orange, hub.CloseShop);
        ShopPanelBuilder.Build(host, content, card, hub);
        root.SetActive(false);
        hub.ShopPanel = root;
    }

    private static void BuildCoinShop(EngineHost host, Transform canvas, UIMapController hub)
    {
        var (root, card) = HubLook.Card(host, canvas, "CoinShopPanel", "Coins", 316f, HubLook.Teal, hub.CloseCoinShop);
        var t = card.Transform;
        var row = UiFactory.Add<Sprite>(host, t, "CoinBalance", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 14f;
            s.Place(UiAnchor.TopStretch, 0f, 64f, 20f, 80f);
        });
        HubLook.Icon(host, row.Transform, "CoinBalanceIcon", HubIconKind.Coin, 40f).Place(UiAnchor.Left, 40f, 40f, 14f, 0f);
        var caption = UiFactory.Label(host, row.Transform, "CoinBalanceCaption", "Your coins", 20f, HubLook.CardText);
        caption.Align = TextAlign.Left;
        caption.Place(UiAnchor.Left, 160f, 40f, 66f, 0f);
        hub.CoinNumberLabel2 = UiFactory.Label(host, row.Transform, "CoinNumberLabel2", "0", 28f, HubLook.CardText, bold: true);
        hub.CoinNumberLabel2.Align = TextAlign.Right;
        hub.CoinNumberLabel2.Place(UiAnchor.Right, 140f, 44f, 18f, 0f);

        VideoOffer(host, t, "WatchVideoButton", "Watch a video: +5 coins", 160f, hub.WatchVideo);
        VideoOffer(host, t, "WatchVideoForPropsButton", "Watch a video: +2 lures", 232f, hub.WatchVideoForProps);

        root.SetActive(false);
        hub.CoinShopPanel = root;
    }

    /// <summary>A wide button that plays a rewarded video, with the video's mark at its left.</summary>
    private static void VideoOffer(EngineHost host, Transform card, string name, string text, float top, Action onClick)
    {
        var b = HubLook.TextButton(host, card, name, "", HubLook.Purple, onClick);
        b.Place(UiAnchor.TopStretch, 0f, 60f, 20f, top);
        HubLook.Icon(host, b.Transform, name + "Icon", HubIconKind.Play, 36f).Place(UiAnchor.Left, 36f, 36f, 14f, 0f);
        var label = UiFactory.Label(host, b.Transform, name + "Text", text, 20f, Color.White, bold: true);
        label.Align = TextAlign.Left;
        label.Stretch(left: 62f, right: 12f);
    }

    /// <summary>The countdown before a gym fight, which its close button calls off.</summary>
    private static void BuildPrepareFight(EngineHost host, Transform canvas, UIMapController hub)
    {
        var (root, card) = HubLook.Card(host, canvas, "PrepareFightPanel", "Gym fight", 300f, HubLook.Purple, hub.CancelPrepareFight);
        var t = card.Transform;
        var text = UiFactory.Label(host, t, "PrepareFightText", "Get your team ready. A gym fighter is on the way!", 20f, HubLook.CardText);
        text.Place(UiAnchor.TopStretch, 0f, 60f, 24f, 76f);
        hub.PrepareFightLabel = UiFactory.Label(host, t, "PrepareFightLabel", "5", 96f, HubLook.Purple, bold: true);
        hub.PrepareFightLabel.Place(UiAnchor.TopStretch, 0f, 130f, 24f, 140f);
        root.SetActive(false);
        hub.PrepareFightPanel = root;
    }

    private static void BuildSettings(EngineHost host, Transform canvas, UIMapController hub)
    {
        var (root, card) = HubLook.Card(host, canvas, "SettingPanel", "Settings", 400f, HubLook.Blue, hub.CloseSetting);
        var t = card.Transform;
        hub.MusicCloseSprite = SwitchRow(host, t, "Music", "Music", HubIconKind.Note, 80f, hub.MusciSet);
        hub.SoundCloseSprite = SwitchRow(host, t, "Sound", "Sound effects", HubIconKind.Speaker, 160f, hub.SoundSet);
        var rate = HubLook.TextButton(host, t, "RateEntryButton", "★ Rate Quillrun", HubLook.Orange, hub.ShowRatePanel);
        rate.Place(UiAnchor.TopStretch, 0f, 56f, 20f, 244f);
        var reset = HubLook.TextButton(host, t, "ClearCacheButton", "Reset settings", HubLook.Red, hub.ClearCache);
        reset.Place(UiAnchor.Bottom, 240f, 56f, 0f, 24f);
        root.SetActive(false);
        hub.SettingPanel = root;
    }

    /// <summary>One switch of the settings: a round button with its picture and the off mark over it, and its name.</summary>
    private static SceneObject SwitchRow(EngineHost host, Transform card, string name, string text, HubIconKind icon, float top, Action onClick)
    {
        var row = UiFactory.Add<Sprite>(host, card, name + "Row", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 14f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.TopStretch, 0f, 68f, 20f, top);
        });
        var button = HubLook.IconButtonOf(host, row.Transform, name + "Button", icon, 56f, onClick);
        button.Place(UiAnchor.Left, 56f, 56f, 8f, 0f);
        var off = HubLook.Icon(host, button.Transform, name + "CloseSprite", HubIconKind.Slash, 56f);
        off.Stretch();
        off.SceneObject.SetActive(false);
        var label = UiFactory.Label(host, row.Transform, name + "Label", text, 22f, HubLook.CardText, bold: true);
        label.Align = TextAlign.Left;
        label.Stretch(left: 80f, right: 16f);
        return off.SceneObject;
    }

    private static void BuildNotices(EngineHost host, Transform canvas, UIMapController hub)
    {
        hub.ShowPrompt = HubLook.Notice(host, canvas, "ShowPrompt", "Too far away. Walk closer and tap it again.", HubLook.Orange, "OK", hub.HideTryLater).Root;
        hub.ShowNoGpsPrompt = HubLook.Notice(host, canvas, "ShowNoGpsPrompt", "No location yet. Nimbits appear once the game knows where you are.", HubLook.Blue, "OK", hub.CloseNoGPS).Root;
        hub.NoAdsPanel = HubLook.Notice(host, canvas, "NoAdsPanel", "No video is ready right now. Try again in a little while.", HubLook.Grey, "OK", hub.CloseNoAds).Root;
        hub.NoEnoughFight = HubLook.Notice(host, canvas, "NoEnoughFight", "Catch three kinds of Nimbit to build a fight team.", HubLook.Purple, "OK", hub.CloseNoFight).Root;
        hub.NoEnoughCoin = HubLook.Notice(host, canvas, "NoEnoughCoin", "Not enough coins for that.", HubLook.Red, "OK", hub.CloseNoCoin).Root;
        hub.CoinAdsRes = HubLook.Notice(host, canvas, "CoinAdsRes", "Coins added to your purse!", HubLook.Green, null, null).Root;
        hub.LureAdsRes = HubLook.Notice(host, canvas, "LureAdsRes", "Two lures added to your bag!", HubLook.Green, null, null).Root;
        hub.LureLabel = Animated(HubLook.Notice(host, canvas, "LureLabel", "You set a lure down. Something is stirring nearby…", HubLook.Purple, null, null).Root);
        hub.LureLabel2 = Animated(HubLook.Notice(host, canvas, "LureLabel2", "A Nimbit is coming! Tap it before it wanders off.", HubLook.Purple, null, null).Root);
        hub.BallAdsRes = HubLook.Notice(host, canvas, "BallAdsRes", "Two catch balls from the supply point!", HubLook.Green, null, null).Root;

        var keptAside = new SceneObject(host, "SaveKeptAside").AddComponent<SaveKeptAsideNotice>();
        var (notice, message) = HubLook.Notice(host, canvas, "SaveKeptAsideNotice", "", HubLook.Orange, "OK", keptAside.Close);
        // Two lines more than the other notices: the file's name is long.
        notice.GetComponent<Panel>()!.Place(UiAnchor.Top, 440f, HubLook.NoticeHeight + 48f, 0f, HubLook.NoticeTop);
        keptAside.Notice = notice;
        keptAside.Message = message;
    }

    // ----- small pieces -----

    /// <summary>A notice that slides in from the left on "Show" and out to the right on "Hide", clear of the top bar.</summary>
    private static SceneObject Animated(SceneObject notice)
    {
        var widget = notice.GetComponent<Panel>()!;
        var rest = widget.AnchoredPosition;
        var side = new Vector2(UiSystem.ReferenceWidth, 0f);
        var c = new AnimatorController(notice.Name);
        c.AddTrigger(UIMapController.ShowTrigger);
        c.AddTrigger(UIMapController.HideTrigger);
        var shown = c.AddState("Shown", 0.1f, loop: true, clip: (_, _) => widget.AnchoredPosition = rest);
        var showing = c.AddState("ShowIn", 0.35f, clip: (_, p) => widget.AnchoredPosition = rest - side * (1f - Easing.Evaluate(Ease.OutCubic, p)));
        var hiding = c.AddState("HideOut", 0.3f, clip: (_, p) => widget.AnchoredPosition = rest + side * Easing.Evaluate(Ease.InQuad, p));
        c.DefaultState = shown;
        c.AddAnyStateTransition(showing).WhenTrigger(UIMapController.ShowTrigger);
        c.AddAnyStateTransition(hiding).WhenTrigger(UIMapController.HideTrigger);
        showing.AddTransition(shown).AfterExitTime(1f);
        notice.AddComponent<Animator>().Controller = c;
        return notice;
    }

    /// <summary>An empty full-screen holder of other widgets that does not take the pointer itself.</summary>
    private static SceneObject Holder(EngineHost host, Transform parent, string name, bool active = false)
    {
        var s = UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = Color.Clear;
            s.RaycastTarget = false;
            s.Stretch();
        });
        s.SceneObject.SetActive(active);
        return s.SceneObject;
    }

    /// <summary>Places the pill that holds <paramref name="label"/>.</summary>
    private static void Pin(Label label, UiAnchor anchor, float w, float h, float mx, float my) =>
        label.SceneObject.Transform.Parent!.SceneObject.GetComponent<Sprite>()!.Place(anchor, w, h, mx, my);

    private static void Caption(EngineHost host, Transform parent, string name, string text, UiAnchor anchor, float mx, float my)
    {
        var back = UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = HubLook.PillBack;
            s.CornerRadius = 12f;
            s.RaycastTarget = false;
            s.Place(anchor, 100f, 28f, mx, my);
        });
        var label = UiFactory.Label(host, back.Transform, name + "Text", text, 17f, HubLook.PillText, bold: true);
        label.Stretch();
    }

    /// <summary>A big coloured button of the menu sheet, one of four across.</summary>
    private static Button Tile(EngineHost host, Transform parent, string name, string text, HubIconKind? icon, Color color, int index, Action onClick)
    {
        const float width = 104f;
        const float gap = 8f;
        var b = HubLook.TextButton(host, parent, name, icon is null ? text : "", color, onClick);
        b.FontSize = 18f;
        b.Place(UiAnchor.BottomLeft, width, 64f, 14f + index * (width + gap), 14f);
        if (icon is HubIconKind kind)
        {
            HubLook.Icon(host, b.Transform, name + "Icon", kind, 30f).Place(UiAnchor.Left, 30f, 30f, 8f, 0f);
            var label = UiFactory.Label(host, b.Transform, name + "Text", text, 18f, Color.White, bold: true);
            label.Align = TextAlign.Left;
            label.Stretch(left: 44f, right: 6f);
        }
        return b;
    }

}

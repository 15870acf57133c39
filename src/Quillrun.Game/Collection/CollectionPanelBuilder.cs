using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Fight;
using Quillrun.Game.GameData;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.Scenes;

namespace Quillrun.Game.Collection;

/// <summary>
/// The collection panel over the map: the fight team's three slot cards, the ten kinds in a scrolling
/// list, and the info, not-enough and exchange panels over them. The panel's controller sits on the
/// returned root, with the list as its child "Scroll View" holding one cell per kind ("Animals0" …).
/// The card fills the space between <see cref="HubLook.CardTop"/> and the bottom bar, so it grows with
/// taller windows and fits an 800-unit-high one.
/// </summary>
public static class CollectionPanelBuilder
{
    public const float CardWidth = 440f;
    public const float Inset = 16f;

    public const float TeamTop = 88f;
    public const float SlotWidth = 128f;
    public const float SlotHeight = 118f;
    public const float SlotGap = 12f;

    /// <summary>Where the list's caption and the list itself start, from the card's top.</summary>
    public const float ListCaptionTop = TeamTop + SlotHeight + 8f;
    public const float ListTop = ListCaptionTop + 26f;
    public const float CellHeight = 72f;

    /// <summary>How far the shaking slot cards swing either way, in UI units.</summary>
    public const float ShakeSwing = 4f;
    public const float ShakeSeconds = 0.4f;

    private static readonly Color Accent = HubLook.Purple;
    private static readonly Color RowHover = HubLook.RowBack.Scaled(0.94f);
    private static readonly Color RowPressed = HubLook.RowBack.Scaled(0.86f);

    /// <summary>Builds the panel under <paramref name="panelsCanvas"/> and returns its root, inactive.</summary>
    public static SceneObject Build(EngineHost host, GameContent content, Transform panelsCanvas, UIMapController hub)
    {
        _ = content;
        var rootPanel = UiFactory.Add<Panel>(host, panelsCanvas, "NimbitPanel", p =>
        {
            p.Stretch();
            p.Modal = true;
            p.Color = Color.Clear;
            p.Shadow = false;
        });
        var root = rootPanel.SceneObject;
        // Wired while inactive, so the controller and the cards first enable with every reference in place.
        root.SetActive(false);
        var panel = root.AddComponent<UINimbitsController>();
        panel.uiMapControl = hub;
        panel.AudioSound = hub.AudioSound;
        panel.ButtonClick = hub.ButtonClickAudio;

        var card = UiFactory.Add<Panel>(host, root.Transform, "NimbitCard", p =>
        {
            OnCard(p, 0f);
            p.Color = HubLook.CardBack;
        });
        BuildHeader(host, card.Transform, hub);
        Caption(host, card.Transform, "NimbitTeamCaption", "Fight team", 64f);
        for (var slot = 0; slot < 3; slot++)
            BuildSlot(host, card.Transform, panel, hub, slot);
        Caption(host, card.Transform, "NimbitListCaption", "Collection · tap a Nimbit", ListCaptionTop);

        var list = UiFactory.Add<ScrollList>(host, root.Transform, "Scroll View", l =>
        {
            OnCard(l, ListTop, inset: Inset - 4f, bottom: 10f);
            l.Padding = 4f;
            l.Spacing = 8f;
        });
        for (var kind = 0; kind < 10; kind++)
            BuildCell(host, list.Transform, panel, kind);

        BuildExchange(host, root.Transform, panel);
        BuildInfo(host, root.Transform, panel);

        // The shop, the coins and the settings open over this panel (the shop from its training), so
        // they stay above it whatever order the hub builds its cards in.
        foreach (var over in new[] { hub.ShopPanel, hub.CoinShopPanel, hub.SettingPanel })
            if (over is not null && over.Transform.Parent == panelsCanvas)
                over.Transform.SetAsLastSibling();
        return root;
    }

    private static void BuildHeader(EngineHost host, Transform card, UIMapController hub)
    {
        var header = UiFactory.Add<Sprite>(host, card, "NimbitHeader", s =>
        {
            s.Color = Accent;
            s.CornerRadius = UiTheme.PanelRadius;
            s.Place(UiAnchor.TopStretch, 0f, 56f);
        });
        var title = UiFactory.Label(host, header.Transform, "NimbitTitle", "Nimbits", 26f, Color.White, bold: true);
        title.Align = TextAlign.Left;
        title.Stretch(left: 20f, right: 64f);
        HubLook.GlyphButton(host, header.Transform, "NimbitClose", "✕", 40f, hub.CloseNimbits)
            .Place(UiAnchor.Right, 40f, 40f, 12f, 0f);
    }

    // ----- team slots -----

    private static void BuildSlot(EngineHost host, Transform card, UINimbitsController panel, UIMapController hub, int slot)
    {
        var name = "TeamSlot" + NumberText.Text(slot);
        var x = Inset + slot * (SlotWidth + SlotGap);
        var face = UiFactory.Button(host, card, name, "", () => { });
        face.Place(UiAnchor.TopLeft, SlotWidth, SlotHeight, x, TeamTop);
        Looks(face);
        var state = face.SceneObject.AddComponent<FightNimbitState>();
        state.TeamNumber = slot;
        state.AnimalButton = face;
        state.uiNimbitControl = panel;
        state.AudioSound = hub.AudioSound;
        state.ButtonClickClip = hub.ButtonClickAudio;
        face.OnClick.AddListener(state.ClickAnimal);
        panel.NimbitState[slot] = state;
        var t = face.Transform;

        var contents = Holder(host, t, name + "Contents");
        var c = contents.Transform;
        state.AnimalSprite = Picture(host, c, name + "Picture", 58f);
        state.AnimalSprite.Place(UiAnchor.Top, 58f, 58f, 0f, 4f);
        state.AnimalNameLabel = UiFactory.Label(host, c, name + "Name", "", 16f, HubLook.CardText, bold: true);
        state.AnimalNameLabel.Place(UiAnchor.TopStretch, 0f, 22f, 6f, 62f);
        var attackCaption = UiFactory.Label(host, c, name + "AttackCaption", "ATK", 13f, HubLook.CardMuted, bold: true);
        attackCaption.Align = TextAlign.Left;
        attackCaption.Place(UiAnchor.BottomLeft, 30f, 24f, 8f, 6f);
        state.AttackLabel = UiFactory.Label(host, c, name + "Attack", "", 15f, HubLook.CardText, bold: true);
        state.AttackLabel.Align = TextAlign.Left;
        state.AttackLabel.Place(UiAnchor.BottomLeft, 40f, 24f, 38f, 6f);
        state.TrainNumber = UiFactory.Label(host, c, name + "Train", "", 15f, HubLook.CardMuted, bold: true);
        state.TrainNumber.Align = TextAlign.Right;
        state.TrainNumber.Place(UiAnchor.BottomRight, 52f, 24f, 8f, 6f);
        state.NimbitObj = contents;

        var empty = Holder(host, t, name + "Empty");
        var plus = UiFactory.Label(host, empty.Transform, name + "EmptyMark", "+", 44f, HubLook.CardMuted, bold: true);
        plus.Place(UiAnchor.Top, 60f, 60f, 0f, 10f);
        var emptyText = UiFactory.Label(host, empty.Transform, name + "EmptyText", "Empty slot", 15f, HubLook.CardMuted);
        emptyText.Place(UiAnchor.BottomStretch, 0f, 30f, 6f, 14f);
        state.UnkonwObj = empty;

        // Under the contents, so an empty slot has no action panel to show.
        var operate = UiFactory.Add<Sprite>(host, c, name + "Operate", s =>
        {
            s.Color = HubLook.Ink.WithAlpha(0.82f);
            s.CornerRadius = UiTheme.ButtonRadius;
            s.RaycastTarget = false;
            s.Stretch();
        });
        // Low on the card, so a tap on the picture still reaches the card and closes the menu.
        HubLook.TextButton(host, operate.Transform, name + "Info", "Info", HubLook.Blue, state.ClickInfo)
            .Place(UiAnchor.Bottom, 96f, 38f, 0f, 8f);
        operate.SceneObject.SetActive(false);
        state.OperatePanel = operate.SceneObject;

        panel.FightTeams[slot] = ShakeAnimator(face);
    }

    /// <summary>The wobble of a slot card while the exchange waits for a slot: a sway from side to side.</summary>
    private static Animator ShakeAnimator(Button face)
    {
        var rest = face.AnchoredPosition;
        var c = new AnimatorController("team slot shake");
        c.AddBool(UINimbitsController.ShakeParameter);
        var still = c.AddState("Still", 0.1f, clip: (_, _) => face.AnchoredPosition = rest);
        var shake = c.AddState("Shake", ShakeSeconds, loop: true, clip: (_, p) =>
            face.AnchoredPosition = rest + new Vector2(ShakeSwing * MathF.Sin(p * MathF.Tau), 0f));
        c.DefaultState = still;
        c.AddAnyStateTransition(shake).WhenBool(UINimbitsController.ShakeParameter, true).CanTransitionToSelf = false;
        c.AddAnyStateTransition(still).WhenBool(UINimbitsController.ShakeParameter, false).CanTransitionToSelf = false;
        var animator = face.SceneObject.AddComponent<Animator>();
        animator.Controller = c;
        // The bool outlives a closed panel; the panel clears it when it opens again.
        return animator;
    }

    // ----- cells -----

    private static void BuildCell(EngineHost host, Transform list, UINimbitsController panel, int kind)
    {
        var name = "Animals" + NumberText.Text(kind);
        var row = UiFactory.Button(host, list, name, "", () => { });
        row.Size = new Vector2(0f, CellHeight);
        Looks(row);
        var cell = row.SceneObject.AddComponent<CaughtNimbitState>();
        cell.AnimalSaveName = kind;
        cell.uiNimbitControl = panel;
        row.OnClick.AddListener(cell.ClickAnimal);
        var t = row.Transform;

        var contents = Holder(host, t, name + "Contents");
        var c = contents.Transform;
        var picture = Picture(host, c, name + "Picture", 58f);
        picture.SpriteName = NimbitTeam.SpriteName(kind);
        picture.Place(UiAnchor.Left, 58f, 58f, 8f, 0f);
        cell.AnimalNameLabel = UiFactory.Label(host, c, name + "Name", "", 19f, HubLook.CardText, bold: true);
        cell.AnimalNameLabel.Align = TextAlign.Left;
        cell.AnimalNameLabel.Place(UiAnchor.TopLeft, 170f, 30f, 76f, 6f);
        var attackCaption = UiFactory.Label(host, c, name + "AttackCaption", "Attack", 15f, HubLook.CardMuted);
        attackCaption.Align = TextAlign.Left;
        attackCaption.Place(UiAnchor.BottomLeft, 52f, 26f, 76f, 8f);
        cell.AttackLabel = UiFactory.Label(host, c, name + "Attack", "", 16f, HubLook.CardText, bold: true);
        cell.AttackLabel.Align = TextAlign.Left;
        cell.AttackLabel.Place(UiAnchor.BottomLeft, 60f, 26f, 128f, 8f);
        var copies = UiFactory.Label(host, c, name + "TrainCaption", "Copies", 13f, HubLook.CardMuted);
        copies.Align = TextAlign.Right;
        copies.Place(UiAnchor.TopRight, 80f, 22f, 14f, 10f);
        cell.TrainNumber = UiFactory.Label(host, c, name + "Train", "", 20f, HubLook.CardText, bold: true);
        cell.TrainNumber.Align = TextAlign.Right;
        cell.TrainNumber.Place(UiAnchor.BottomRight, 80f, 30f, 14f, 8f);
        cell.NimbitObj = contents;

        var unknown = Holder(host, t, name + "Unknown");
        var shadow = Picture(host, unknown.Transform, name + "Silhouette", 58f);
        shadow.SpriteName = NimbitTeam.SpriteName(kind);
        shadow.Color = HubLook.Ink.WithAlpha(0.55f);
        shadow.Place(UiAnchor.Left, 58f, 58f, 8f, 0f);
        var unknownName = UiFactory.Label(host, unknown.Transform, name + "UnknownName", "???", 19f, HubLook.CardMuted, bold: true);
        unknownName.Align = TextAlign.Left;
        unknownName.Place(UiAnchor.TopLeft, 170f, 30f, 76f, 6f);
        var unknownText = UiFactory.Label(host, unknown.Transform, name + "UnknownText", "Not caught yet", 15f, HubLook.CardMuted);
        unknownText.Align = TextAlign.Left;
        unknownText.Place(UiAnchor.BottomLeft, 200f, 26f, 76f, 8f);
        cell.UnkonwObj = unknown;

        // Under the contents: a kind never caught has no menu, so it can neither be shown nor sent to a slot.
        var operate = UiFactory.Add<Sprite>(host, c, name + "Operate", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 12f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.RightStretch, 176f, 0f, 0f, 0f);
        });
        HubLook.TextButton(host, operate.Transform, name + "Info", "Info", HubLook.Blue, cell.ClickInfo)
            .Place(UiAnchor.Right, 76f, 44f, 92f, 0f);
        var use = HubLook.TextButton(host, operate.Transform, name + "Use", "Use", HubLook.Green, cell.ClickUse);
        use.Place(UiAnchor.Right, 76f, 44f, 10f, 0f);
        cell.UseButton = use.SceneObject;
        operate.SceneObject.SetActive(false);
        cell.OperatePanel = operate.SceneObject;
    }

    // ----- exchange -----

    private static void BuildExchange(EngineHost host, Transform root, UINimbitsController panel)
    {
        var cover = UiFactory.Add<Panel>(host, root, "NimbitExchange", p =>
        {
            OnCard(p, ListCaptionTop - 4f);
            p.Color = HubLook.CardBack;
            p.Shadow = false;
            p.OutlineColor = Accent;
        });
        var t = cover.Transform;
        var prompt = UiFactory.Label(host, t, "ExchangePrompt", "Tap a team slot above to put this Nimbit in it.", 18f, HubLook.CardText, bold: true);
        prompt.Place(UiAnchor.TopStretch, 0f, 52f, 20f, 12f);
        var box = UiFactory.Add<Sprite>(host, t, "ExchangeBox", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 14f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.TopStretch, 0f, 92f, 20f, 72f);
        });
        var b = box.Transform;
        panel.ExchangeAnimal = Picture(host, b, "ExchangeAnimal", 76f);
        panel.ExchangeAnimal.Place(UiAnchor.Left, 76f, 76f, 10f, 0f);
        panel.ExchangeShowName = UiFactory.Label(host, b, "ExchangeShowName", "", 22f, HubLook.CardText, bold: true);
        panel.ExchangeShowName.Align = TextAlign.Left;
        panel.ExchangeShowName.Place(UiAnchor.TopLeft, 200f, 34f, 98f, 10f);
        var attack = UiFactory.Label(host, b, "ExchangeDamageCaption", "Attack", 15f, HubLook.CardMuted);
        attack.Align = TextAlign.Left;
        attack.Place(UiAnchor.BottomLeft, 52f, 30f, 98f, 12f);
        panel.ExchangeDamage = UiFactory.Label(host, b, "ExchangeDamage", "", 17f, HubLook.CardText, bold: true);
        panel.ExchangeDamage.Align = TextAlign.Left;
        panel.ExchangeDamage.Place(UiAnchor.BottomLeft, 60f, 30f, 150f, 12f);
        panel.ExchangeNumber = UiFactory.Label(host, b, "ExchangeNumber", "", 20f, HubLook.CardText, bold: true);
        panel.ExchangeNumber.Align = TextAlign.Right;
        panel.ExchangeNumber.Place(UiAnchor.Right, 80f, 34f, 14f, 0f);
        HubLook.TextButton(host, t, "ExchangeCancel", "Cancel", HubLook.Grey, () =>
        {
            panel.ClickButton();
            panel.StopExchange();
        }).Place(UiAnchor.TopLeft, 150f, 48f, 20f, 180f);
        cover.SceneObject.SetActive(false);
        panel.ExchangePanel = cover.SceneObject;
    }

    // ----- info panel -----

    private static void BuildInfo(EngineHost host, Transform root, UINimbitsController panel)
    {
        var cover = UiFactory.Add<Panel>(host, root, "NimbitInfoPanel", p =>
        {
            OnCard(p, 0f);
            p.Color = HubLook.CardBack;
        });
        var t = cover.Transform;
        var links = cover.SceneObject.AddComponent<UINimbitInfoPanelController>();
        links.AudioSound = panel.AudioSound;
        links.ButtonClick = panel.ButtonClick;

        var header = UiFactory.Add<Sprite>(host, t, "NimbitInfoHeader", s =>
        {
            s.Color = Accent;
            s.CornerRadius = UiTheme.PanelRadius;
            s.Place(UiAnchor.TopStretch, 0f, 56f);
        });
        panel.nameLabel = UiFactory.Label(host, header.Transform, "NimbitInfoName", "", 26f, Color.White, bold: true);
        panel.nameLabel.Align = TextAlign.Left;
        panel.nameLabel.Stretch(left: 20f, right: 64f);
        HubLook.GlyphButton(host, header.Transform, "NimbitInfoClose", "✕", 40f, panel.CloseInfoPanel)
            .Place(UiAnchor.Right, 40f, 40f, 12f, 0f);

        panel.SpawnNimbitPos = new SceneObject(host, "SpawnNimbitPos", t).Transform;
        panel.InfoAnimal = Picture(host, t, "NimbitInfoPicture", 132f);
        panel.InfoAnimal.Place(UiAnchor.Top, 132f, 132f, 0f, 64f);

        panel.healthLabel = Stat(host, t, "NimbitInfoHealth", "HP", 0);
        panel.damageLabel = Stat(host, t, "NimbitInfoDamage", "Attack", 1);
        panel.trainLabel = Stat(host, t, "NimbitInfoTrain", "Copies", 2);

        var dust = UiFactory.Add<Sprite>(host, t, "NimbitInfoDustRow", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 14f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.TopStretch, 0f, 48f, Inset, 272f);
        });
        HubLook.Icon(host, dust.Transform, "NimbitInfoDustIcon", HubIconKind.Dust, 28f).Place(UiAnchor.Left, 28f, 28f, 12f, 0f);
        var dustCaption = UiFactory.Label(host, dust.Transform, "NimbitInfoDustCaption", "Your pixel dust", 17f, HubLook.CardText);
        dustCaption.Align = TextAlign.Left;
        dustCaption.Place(UiAnchor.Left, 140f, 36f, 48f, 0f);
        panel.pixelShopLabel = UiFactory.Label(host, dust.Transform, "NimbitInfoDust", "0", 20f, HubLook.CardText, bold: true);
        panel.pixelShopLabel.Align = TextAlign.Right;
        panel.pixelShopLabel.Place(UiAnchor.Right, 80f, 36f, 112f, 0f);
        HubLook.TextButton(host, dust.Transform, "NimbitDustShop", "Get more", HubLook.Teal, panel.ShowShop)
            .Place(UiAnchor.Right, 100f, 38f, 6f, 0f);

        var train = HubLook.TextButton(host, t, "NimbitTrainButton", "", HubLook.Orange, panel.ClickTrain);
        train.Place(UiAnchor.TopStretch, 0f, 56f, Inset, 330f);
        var trainText = UiFactory.Label(host, train.Transform, "NimbitTrainText", "Train", 22f, Color.White, bold: true);
        trainText.Align = TextAlign.Left;
        trainText.Place(UiAnchor.Left, 200f, 40f, 20f, 0f);
        HubLook.Icon(host, train.Transform, "NimbitTrainDustIcon", HubIconKind.Dust, 28f).Place(UiAnchor.Right, 28f, 28f, 84f, 0f);
        panel.pixelDustLabel = UiFactory.Label(host, train.Transform, "NimbitInfoCost", "", 22f, Color.White, bold: true);
        panel.pixelDustLabel.Align = TextAlign.Right;
        panel.pixelDustLabel.Place(UiAnchor.Right, 64f, 40f, 16f, 0f);

        var getApp = HubLook.TextButton(host, t, "NimbitGetApp", "More Nimbit games", HubLook.Grey, links.GETAPP);
        getApp.Place(UiAnchor.Bottom, 220f, 40f, 0f, 14f);
        links.GetAppButton = getApp.SceneObject;
        links.SetLinks(UINimbitInfoPanelController.FromSettings(host.Device.Get<GameOptions>()?.Settings));

        panel.NoEnoughPanel = BuildNoEnough(host, t, panel);
        cover.SceneObject.SetActive(false);
        panel.InfoPanel = cover.SceneObject;
    }

    private static Label Stat(EngineHost host, Transform info, string name, string caption, int column)
    {
        const float width = 128f;
        var box = UiFactory.Add<Sprite>(host, info, name + "Box", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 14f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.TopLeft, width, 64f, Inset + column * (width + SlotGap), 202f);
        });
        var c = UiFactory.Label(host, box.Transform, name + "Caption", caption, 14f, HubLook.CardMuted, bold: true);
        c.Place(UiAnchor.TopStretch, 0f, 22f, 6f, 6f);
        var value = UiFactory.Label(host, box.Transform, name, "", 22f, HubLook.CardText, bold: true);
        value.Place(UiAnchor.BottomStretch, 0f, 32f, 6f, 6f);
        return value;
    }

    private static SceneObject BuildNoEnough(EngineHost host, Transform info, UINimbitsController panel)
    {
        var cover = UiFactory.Add<Panel>(host, info, "NimbitNoEnough", p =>
        {
            p.Stretch(top: 56f);
            p.Color = HubLook.CardBack.WithAlpha(0.94f);
            p.Shadow = false;
        });
        var box = UiFactory.Add<Panel>(host, cover.Transform, "NimbitNoEnoughBox", p =>
        {
            p.Place(UiAnchor.Center, 360f, 210f);
            p.Color = Color.White;
        });
        var title = UiFactory.Label(host, box.Transform, "NimbitNoEnoughTitle", "Not enough copies", 22f, HubLook.CardText, bold: true);
        title.Place(UiAnchor.TopStretch, 0f, 36f, 20f, 16f);
        var text = UiFactory.Label(host, box.Transform, "NimbitNoEnoughText",
            "Each training step needs two copies per level. Catch more of this Nimbit and come back.", 17f, HubLook.CardMuted);
        text.Place(UiAnchor.TopStretch, 0f, 80f, 20f, 54f);
        HubLook.TextButton(host, box.Transform, "NimbitNoEnoughOk", "OK", HubLook.Orange, () =>
        {
            panel.ClickButton();
            panel.CloseNoEnough();
        }).Place(UiAnchor.Bottom, 140f, 46f, 0f, 14f);
        cover.SceneObject.SetActive(false);
        return cover.SceneObject;
    }

    // ----- small pieces -----

    /// <summary>Lays a widget over the card's area from <paramref name="top"/> (card units) to the card's bottom.</summary>
    private static void OnCard(Widget w, float top, float inset = 0f, float bottom = 0f)
    {
        var side = (UiSystem.ReferenceWidth - CardWidth) / 2f + inset;
        w.Stretch(left: side, top: HubLook.CardTop + top, right: side, bottom: HubLook.BottomBar + bottom);
    }

    /// <summary>The light card face of a cell or slot, darker when hovered and darker still when pressed.</summary>
    private static void Looks(Button b)
    {
        b.NormalColor = HubLook.RowBack;
        b.HoverColor = RowHover;
        b.PressedColor = RowPressed;
        b.CornerRadius = 14f;
        b.Shadow = false;
        // The handlers play the click on the interface's sound source, which the sound switch mutes.
        b.PlayClickSound = false;
    }

    private static Sprite Picture(EngineHost host, Transform parent, string name, float size) =>
        UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.PreserveAspect = true;
            s.RaycastTarget = false;
            s.Size = new Vector2(size, size);
        });

    private static void Caption(EngineHost host, Transform card, string name, string text, float top)
    {
        var l = UiFactory.Label(host, card, name, text, 15f, HubLook.CardMuted, bold: true);
        l.Align = TextAlign.Left;
        l.Place(UiAnchor.TopStretch, 0f, 22f, Inset + 4f, top);
    }

    private static SceneObject Holder(EngineHost host, Transform parent, string name)
    {
        var s = UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = Color.Clear;
            s.RaycastTarget = false;
            s.Stretch();
        });
        return s.SceneObject;
    }
}

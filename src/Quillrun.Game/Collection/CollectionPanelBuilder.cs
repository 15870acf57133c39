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
using static Quillrun.Game.Collection.CollectionLook;

namespace Quillrun.Game.Collection;

/// <summary>
/// The collection panel over the map: the fight team's three slot cards, the ten kinds in a scrolling
/// list, and the info, not-enough and exchange panels over them. The panel's controller sits on the
/// returned root, with the list as its child "Scroll View" holding one cell per kind ("Animals0" …).
/// The card fills the space between <see cref="Theme.CardTop"/> and the bottom bar, so it grows with
/// taller windows and fits an 800-unit-high one.
/// </summary>
public static class CollectionPanelBuilder
{
    /// <summary>How far the shaking slot cards swing either way, in UI units.</summary>
    public const float ShakeSwing = 4f;
    /// <summary>
    /// The length of one whole sway, right and left and back to rest, since the shake clip runs
    /// through a full sine turn per loop.
    /// </summary>
    public const float ShakeSeconds = 0.4f;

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
        HubLook.Header(host, card.Transform, "NimbitHeader", "NimbitTitle", "Nimbits", HeaderHeight, Accent, "NimbitClose", hub.CloseNimbits);
        // The team's caption, its three slot cards in a row, and the list's caption under them.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(Inset, TeamCaptionTop, Inset, 0f));
        Caption(host, card.Transform, "NimbitTeamCaption", "Fight team");
        var team = Flows.Row(host, card.Transform, "NimbitTeamRow", SlotGap, align: FlowAlign.Start).Sized(0f, SlotHeight);
        team.LayoutMargin = new Insets(0f, TeamTop - TeamCaptionTop - CaptionHeight, 0f, ListCaptionTop - TeamTop - SlotHeight);
        for (var slot = 0; slot < 3; slot++)
            BuildSlot(host, team.Transform, panel, hub, slot);
        Caption(host, card.Transform, "NimbitListCaption", "Collection · tap a Nimbit");

        var list = UiFactory.Add<ScrollList>(host, root.Transform, "Scroll View", l =>
        {
            OnCard(l, ListTop, inset: Inset - 4f, bottom: 10f);
            l.Padding = 4f;
            l.Spacing = 8f;
        });
        for (var kind = 0; kind < 10; kind++)
            BuildCell(host, list.Transform, panel, kind);

        panel.ExchangePanel = CollectionExchangeBuilder.Build(host, root.Transform, panel);
        panel.InfoPanel = CollectionInfoBuilder.Build(host, root.Transform, panel);

        // The shop, the coins and the settings open over this panel (the shop from its training), so
        // they stay above it whatever order the hub builds its cards in.
        foreach (var over in new[] { hub.ShopPanel, hub.CoinShopPanel, hub.SettingPanel })
            if (over is not null && over.Transform.Parent == panelsCanvas)
                over.Transform.SetAsLastSibling();
        return root;
    }

    // ----- team slots -----

    private static void BuildSlot(EngineHost host, Transform row, UINimbitsController panel, UIMapController hub, int slot)
    {
        var name = "TeamSlot" + NumberText.Text(slot);
        var face = UiFactory.Button(host, row, name, "", () => { }).Sized(SlotWidth, SlotHeight);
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

        // The picture, the name under it, and the attack and copies along the bottom.
        var contents = Holder(host, t, name + "Contents", FlowAxis.Vertical, new Insets(6f, 4f, 6f, 6f));
        var c = contents.Transform;
        state.AnimalSprite = Picture(host, c, name + "Picture", CellPicture).Aligned(FlowAlign.Center);
        state.AnimalNameLabel = Text(host, c, name + "Name", "", 16f, HubLook.CardText, 0f, CaptionHeight, bold: true);
        Flows.Spacer(host, c, name + "Room");
        var numbers = Flows.Row(host, c, name + "Numbers", 0f, new Insets(2f, 0f, 2f, 0f)).Sized(0f, 24f);
        var n = numbers.Transform;
        Text(host, n, name + "AttackCaption", "ATK", 13f, HubLook.CardMuted, 30f, 24f, TextAlign.Left, bold: true);
        state.AttackLabel = Text(host, n, name + "Attack", "", CaptionSize, HubLook.CardText, 40f, 24f, TextAlign.Left, bold: true);
        // The attack's box reaches under the copies' box: the two numbers are short and never fill both.
        state.AttackLabel.LayoutMargin = new Insets(0f, 0f, -10f, 0f);
        Flows.Spacer(host, n, name + "NumbersRoom");
        state.TrainNumber = Text(host, n, name + "Train", "", CaptionSize, HubLook.CardMuted, 72f, 24f, TextAlign.Right, bold: true);
        state.NimbitObj = contents.SceneObject;

        var empty = Holder(host, t, name + "Empty", FlowAxis.Vertical, new Insets(6f, 10f, 6f, 14f));
        Text(host, empty.Transform, name + "EmptyMark", "+", 44f, HubLook.CardMuted, 60f, 60f, bold: true).Aligned(FlowAlign.Center);
        Flows.Spacer(host, empty.Transform, name + "EmptyRoom");
        Text(host, empty.Transform, name + "EmptyText", "Empty slot", CaptionSize, HubLook.CardMuted, 0f, 30f);
        state.UnkonwObj = empty.SceneObject;

        // Under the contents, so an empty slot has no action panel to show; over the whole card, out of its flow.
        var operate = UiFactory.Add<Sprite>(host, c, name + "Operate", s =>
        {
            s.Color = HubLook.Ink.WithAlpha(0.82f);
            s.CornerRadius = UiTheme.ButtonRadius;
            s.RaycastTarget = false;
            s.IgnoreLayout = true;
            s.Stretch();
        });
        // Low on the card, so a tap on the picture still reaches the card and closes the menu.
        Flows.Lay(operate, FlowAxis.Vertical, 0f, new Insets(0f, 0f, 0f, Theme.Gap), FlowAlign.Center).Justify = FlowJustify.End;
        HubLook.TextButton(host, operate.Transform, name + "Info", "Info", HubLook.Blue, state.ClickInfo).Sized(96f, 38f);
        operate.SceneObject.SetActive(false);
        state.OperatePanel = operate.SceneObject;

        panel.FightTeams[slot] = ShakeAnimator(face);
    }

    /// <summary>The wobble of a slot card while the exchange waits for a slot: a sway from side to side.</summary>
    private static Animator ShakeAnimator(Button face)
    {
        // Captured once and shared by both clips. Each writes an absolute position and does not
        // add to the last one, so the sway cannot drift.
        var rest = face.AnchoredPosition;
        var c = new AnimatorController("team slot shake");
        c.AddBool(UINimbitsController.ShakeParameter);
        // Not just an idle state: its clip puts the card back at rest, which is needed when the
        // shake is cut off halfway through a swing.
        var still = c.AddState("Still", 0.1f, clip: (_, _) => face.AnchoredPosition = rest);
        // The offset is 4 · sin(p · 2π): 4 units right at p = 0.25, back at 0 at p = 0.5, 4 units
        // left at p = 0.75. It starts and ends at zero, so the loop joins without a jump.
        var shake = c.AddState("Shake", ShakeSeconds, loop: true, clip: (_, p) =>
            face.AnchoredPosition = rest + new Vector2(ShakeSwing * MathF.Sin(p * MathF.Tau), 0f));
        c.DefaultState = still;
        // The bool stays set for as long as the exchange waits. Without the ban on
        // self-transitions, the any-state rule could enter Shake again while it is playing and
        // restart the sway from its beginning.
        c.AddAnyStateTransition(shake).WhenBool(UINimbitsController.ShakeParameter, true).CanTransitionToSelf = false;
        c.AddAnyStateTransition(still).WhenBool(UINimbitsController.ShakeParameter, false).CanTransitionToSelf = false;
        var animator = face.SceneObject.AddComponent<Animator>();
        animator.Controller = c;
        // The bool outlives a closed panel; the panel clears it when it opens again.
        return animator;
    }

    // ----- cells -----

    /// <summary>The width of a cell's Info and Use menu at its right, which the copies keep clear of.</summary>
    public const float OperateWidth = 122f;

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

        // The picture, then the name over the attack, then the copies at the right.
        var contents = Holder(host, t, name + "Contents", FlowAxis.Horizontal, new Insets(8f, 0f, 14f, 0f), FlowAlign.Center);
        var c = contents.Transform;
        var picture = Picture(host, c, name + "Picture", CellPicture);
        picture.SpriteName = NimbitTeam.SpriteName(kind);
        var lines = Lines(host, c, name + "Lines", top: 6f, bottom: 8f, width: 140f);
        cell.AnimalNameLabel = Text(host, lines, name + "Name", "", 19f, HubLook.CardText, 140f, 30f, TextAlign.Left, bold: true);
        var attack = Flows.Row(host, lines, name + "AttackRow").Sized(112f, 26f);
        Text(host, attack.Transform, name + "AttackCaption", "Attack", CaptionSize, HubLook.CardMuted, 58f, 26f, TextAlign.Left);
        cell.AttackLabel = Text(host, attack.Transform, name + "Attack", "", 16f, HubLook.CardText, 54f, 26f, TextAlign.Left, bold: true);
        Flows.Spacer(host, c, name + "Room");
        var copies = Lines(host, c, name + "CopiesLines", top: 10f, bottom: 8f, width: 70f, align: FlowAlign.Stretch);
        // Clear of the place the cell's menu opens in, so the menu never hides them.
        copies.SceneObject.GetComponent<Widget>()!.LayoutMargin = new Insets(0f, 0f, OperateWidth - 14f, 0f);
        Text(host, copies, name + "TrainCaption", "Copies", 13f, HubLook.CardMuted, 0f, CaptionHeight, TextAlign.Right);
        cell.TrainNumber = Text(host, copies, name + "Train", "", 20f, HubLook.CardText, 0f, 30f, TextAlign.Right, bold: true);
        cell.NimbitObj = contents.SceneObject;

        var unknown = Holder(host, t, name + "Unknown", FlowAxis.Horizontal, new Insets(8f, 0f, 14f, 0f), FlowAlign.Center);
        var shadow = Picture(host, unknown.Transform, name + "Silhouette", CellPicture);
        shadow.SpriteName = NimbitTeam.SpriteName(kind);
        shadow.Color = HubLook.Ink.WithAlpha(0.55f);
        var unknownLines = Lines(host, unknown.Transform, name + "UnknownLines", top: 6f, bottom: 8f);
        Text(host, unknownLines, name + "UnknownName", "???", 19f, HubLook.CardMuted, 170f, 30f, TextAlign.Left, bold: true);
        Text(host, unknownLines, name + "UnknownText", "Not caught yet", CaptionSize, HubLook.CardMuted, 200f, 26f, TextAlign.Left);
        cell.UnkonwObj = unknown.SceneObject;

        // Under the contents, out of its flow, at the cell's right beyond the copies (which stay in sight): a
        // kind never caught has no menu, so it can neither be shown nor sent to a slot.
        var operate = UiFactory.Add<Sprite>(host, c, name + "Operate", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 12f;
            s.RaycastTarget = false;
            s.IgnoreLayout = true;
            s.Place(UiAnchor.RightStretch, OperateWidth, 0f);
        });
        Flows.Lay(operate, FlowAxis.Horizontal, 6f, new Insets(0f, 0f, 4f, 0f), FlowAlign.Center).Justify = FlowJustify.End;
        HubLook.TextButton(host, operate.Transform, name + "Info", "Info", HubLook.Blue, cell.ClickInfo).Sized(56f, 44f);
        var use = HubLook.TextButton(host, operate.Transform, name + "Use", "Use", HubLook.Green, cell.ClickUse).Sized(56f, 44f);
        cell.UseButton = use.SceneObject;
        operate.SceneObject.SetActive(false);
        cell.OperatePanel = operate.SceneObject;
    }

    /// <summary>A column of a cell: one line at its top, one at its bottom.</summary>
    private static Transform Lines(EngineHost host, Transform cell, string name, float top, float bottom, float width = 200f, FlowAlign align = FlowAlign.Start)
    {
        var lines = Flows.Column(host, cell, name, 0f, new Insets(0f, top, 0f, bottom), align);
        lines.Flow!.Justify = FlowJustify.SpaceBetween;
        lines.Size = new(width, 0f);
        lines.AlignSelf = FlowAlign.Stretch;
        if (align == FlowAlign.Start)
            lines.LayoutMargin = new Insets(10f, 0f, 0f, 0f);
        return lines.Transform;
    }

    private static void Caption(EngineHost host, Transform card, string name, string text)
    {
        var l = Text(host, card, name, text, CaptionSize, HubLook.CardMuted, 0f, CaptionHeight, TextAlign.Left, bold: true);
        l.LayoutMargin = new Insets(4f, 0f, 4f, 0f);
    }
}

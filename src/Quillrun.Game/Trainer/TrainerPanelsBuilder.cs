using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.World;

namespace Quillrun.Game.Trainer;

/// <summary>The trainer's screens over the map: the card of a new trainer, the profile and the rating request.</summary>
public static class TrainerPanelsBuilder
{
    public const float TrainerCardHeight = 640f;
    public const float ProfileHeight = 530f;
    public const float RateHeight = 280f;

    /// <summary>The cards' rows keep this far from their sides.</summary>
    private const float Inset = 16f;

    private const float QuestionTop = 70f;
    private const float ChoiceHeight = 44f;
    private const float CardFigureWidth = 176f;
    private const float CardFigureHeight = 264f;
    private const float StartWidth = 220f;
    private const float StartBottom = 22f;

    private const float ProfileFigureWidth = 180f;
    private const float ProfileFigureHeight = 250f;
    private const float CompassSize = 36f;
    private const float LineWidth = 212f;
    private const float XpWidth = 100f;

    /// <summary>A look's row: its height, its width two to a line, and its arrows.</summary>
    private const float LookHeight = 40f;
    private const float LookWidth = 196f;

    // Rows of the look picker lie this far apart: their arrows grow to a finger's 40 pixels in a small
    // window (0.75 pixels a unit), and those of neighbouring rows must not reach into each other.
    private const float RowPitch = 54f;
    private const float LookSpacing = RowPitch - LookHeight;
    private const float ArrowSize = 34f;
    private const float ArrowInset = 3f;
    private const float ArrowGap = 3f;

    private const float RateInset = 24f;
    private const float RateButtonWidth = 180f;

    /// <summary>The level pill on the top bar and how far it keeps from the cups.</summary>
    public const float LevelPillWidth = 56f;
    public const float LevelPillGap = 6f;

    /// <summary>The "+N XP" notice: its width and how far it stands over the window's bottom edge.</summary>
    public const float XpNoticeWidth = 240f;
    public const float XpNoticeLift = 140f;

    /// <summary>The trainer card, the profile and the rate panel on the hub's panel canvas.</summary>
    public static void Build(EngineHost host, Transform panels, UIMapController hub)
    {
        BuildTrainerCard(host, panels, hub);
        BuildProfile(host, panels, hub);
        BuildRatePanel(host, panels, hub);
    }

    /// <summary>The level pill, the next counter along the top bar's row.</summary>
    public static void BuildLevelPill(EngineHost host, Transform topRow, UIMapController hub)
    {
        var level = UiFactory.Add<Sprite>(host, topRow, "LevelPill", s =>
        {
            s.Color = HubLook.PillBack;
            s.CornerRadius = Theme.PillRadius;
            s.RaycastTarget = false;
            s.Size = new Vector2(LevelPillWidth, Theme.PillHeight);
        });
        // The level sits a little closer to the cups than the counters sit to each other.
        level.LayoutMargin = new Insets(LevelPillGap - Theme.Gap, 0f, 0f, 0f);
        hub.LevelNumberLabel = UiFactory.Label(host, level.Transform, "LevelNumberLabel", "Lv 1", 17f, HubLook.PillText, bold: true);
        hub.LevelNumberLabel.Stretch(4f, 0f, 4f, 0f);
    }

    /// <summary>The notices of experience (over the bottom row, in the middle) and of thanks.</summary>
    public static void BuildNotices(EngineHost host, Transform notices, UIMapController hub)
    {
        var band = Flows.Column(host, notices, "XpNoticeBand", 0f, new Insets(0f, 0f, 0f, XpNoticeLift), FlowAlign.Center);
        band.Stretch();
        band.Flow!.Justify = FlowJustify.End;
        var xp = UiFactory.Add<Sprite>(host, band.Transform, "XpNotice", s =>
        {
            s.Color = HubLook.PillBack;
            s.CornerRadius = Theme.PillRadius;
            s.RaycastTarget = false;
            s.Size = new Vector2(XpNoticeWidth, Theme.PillHeight);
        });
        Flows.Lay(xp, FlowAxis.Horizontal, 0f, new Insets(8f, 0f, 8f, 0f));
        hub.XpNoticeLabel = UiFactory.Label(host, xp.Transform, "XpNoticeLabel", "", 20f, HubLook.PillText, bold: true);
        hub.XpNoticeLabel.Size = default;
        hub.XpNoticeLabel.Grow = 1f;
        xp.SceneObject.SetActive(false);
        hub.XpNotice = xp.SceneObject;

        hub.ThanksNotice = HubLook.Notice(host, notices, "ThanksNotice", "Thanks! Happy catching.", HubLook.Green, null, null).Root;
    }

    /// <summary>Makes the cup counter of the top bar a button that opens the profile.</summary>
    public static void MakeCupButton(EngineHost host, Label cupLabel, UIMapController hub)
    {
        var pill = cupLabel.SceneObject.Transform.Parent!;
        var b = UiFactory.Button(host, pill, "CupButton", "", hub.CupClicked);
        // Over the whole pill, out of the pill's row of icon and count.
        b.IgnoreLayout = true;
        b.Stretch();
        b.NormalColor = Color.Clear;
        b.HoverColor = Color.White.WithAlpha(0.15f);
        b.PressedColor = Color.White.WithAlpha(0.3f);
        b.Shadow = false;
        b.CornerRadius = 20f;
        b.PlayClickSound = false;
    }

    // ----- the card of a new trainer -----

    private static void BuildTrainerCard(EngineHost host, Transform panels, UIMapController hub)
    {
        var dimmer = UiFactory.Add<Panel>(host, panels, "TrainerCard", p =>
        {
            p.Stretch();
            p.Modal = true;
            p.Color = Color.Clear;
            p.Shadow = false;
        });
        var card = UiFactory.Add<Panel>(host, dimmer.Transform, "TrainerCardCard", p =>
        {
            p.Place(UiAnchor.Center, Theme.CardWidth, TrainerCardHeight);
            p.Color = HubLook.CardBack;
        });
        // Under the header from the top: the question, the name, its hint, boy or girl, the figure with its
        // looks; Start at the bottom.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(Inset, QuestionTop, Inset, StartBottom));
        var t = card.Transform;
        Header(host, t, "TrainerCard", "Your trainer", HubLook.Green);

        var ask = UiFactory.Label(host, t, "TrainerNameQuestion", "What is your trainer called?", 19f, HubLook.CardText, bold: true).Sized(0f, 26f);
        ask.Align = TextAlign.Left;
        var field = UiFactory.Add<TextInput>(host, t, "TrainerName", f =>
        {
            f.Size = new Vector2(0f, 50f);
            f.LayoutMargin = new Insets(0f, 4f, 0f, 0f);
            f.MaxLength = TrainerCard.MaxNameLength;
            f.Placeholder = "Up to 16 letters";
            f.FontSize = 22f;
        });
        // The hint's room is kept while it is hidden, so nothing under it jumps when it shows.
        var hintRoom = Flows.Row(host, t, "TrainerNameHintRoom", align: FlowAlign.Stretch).Sized(0f, 24f);
        hintRoom.LayoutMargin = new Insets(0f, 2f, 0f, 0f);
        var hint = UiFactory.Label(host, hintRoom.Transform, "TrainerNameHint", TrainerCard.EmptyNameHint, 17f, HubLook.Red, bold: true);
        hint.Align = TextAlign.Left;
        hint.Size = default;
        hint.Grow = 1f;
        hint.SceneObject.SetActive(false);

        var control = new SceneObject(host, "TrainerCardControl").AddComponent<TrainerCard>();
        var choices = Flows.Row(host, t, "TrainerChoices", Inset, align: FlowAlign.Stretch).Sized(0f, ChoiceHeight);
        choices.LayoutMargin = new Insets(0f, 4f, 0f, 0f);
        var boy = Choice(host, choices.Transform, "TrainerBoy", "Boy", control.ChooseBoy);
        var girl = Choice(host, choices.Transform, "TrainerGirl", "Girl", control.ChooseGirl);

        // The figure beside its looks, as tall as the taller of the two.
        var middle = Flows.Row(host, t, "TrainerCardMiddle", 12f, align: FlowAlign.Start);
        middle.Flow!.FitHeight = true;
        middle.LayoutMargin = new Insets(0f, 12f, 0f, 0f);
        var (stage, figure) = Stage(host, middle.Transform, "TrainerCardFigure", null, null, s => s.Size = new Vector2(CardFigureWidth, CardFigureHeight));
        var lookColumn = Flows.Column(host, middle.Transform, "TrainerCardLooks", LookSpacing);
        lookColumn.Flow!.FitHeight = true;
        lookColumn.Grow = 1f;
        var looks = new LookChooser();
        foreach (var part in TrainerLook.Parts)
            LookRow(host, lookColumn.Transform, part, "TrainerCard", 0f, looks);

        Flows.Spacer(host, t, "TrainerCardRoom");
        var start = HubLook.TextButton(host, t, "TrainerStart", "Start", HubLook.Green, () => control.Submit())
            .Sized(StartWidth, Theme.WideButtonHeight).Aligned(FlowAlign.Center);
        start.PlayClickSound = true;
        field.OnSubmit.AddListener(() => control.Submit());

        control.Root = dimmer.SceneObject;
        control.NameField = field;
        control.Hint = hint;
        control.BoyButton = boy;
        control.GirlButton = girl;
        control.Figure = figure;
        control.Stage = stage;
        control.Looks = looks;
        control.Hub = hub;
        dimmer.SceneObject.SetActive(false);
    }

    // ----- the profile -----

    private static void BuildProfile(EngineHost host, Transform panels, UIMapController hub)
    {
        var (root, card) = HubLook.Card(host, panels, "UserInfoPanel", "Trainer", ProfileHeight, HubLook.Teal, hub.CloseUserInfo);
        // Under the header from the top: the figure beside the trainer's numbers, the turning hint, the looks.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(Inset, Theme.CardBodyTop - 4f, Inset, 0f));
        var t = card.Transform;
        var top = Flows.Row(host, t, "UserTop", Inset, align: FlowAlign.Start).Sized(0f, ProfileFigureHeight);
        var back = UiFactory.Add<Sprite>(host, top.Transform, "UserFigureBack", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = Theme.RowRadius;
            s.RaycastTarget = false;
            s.Size = new Vector2(ProfileFigureWidth, ProfileFigureHeight);
        });
        // The compass keeps to the picture's top right corner.
        var compass = UiFactory.Add<CompassDial>(host, back.Transform, "UserCompass", c =>
        {
            c.Place(UiAnchor.TopRight, CompassSize, CompassSize, 6f, 6f);
            c.RaycastTarget = false;
        });
        var (boyStage, _) = Stage(host, back.Transform, "UserBoy", compass.Transform, false, s => s.Stretch());
        var (girlStage, _) = Stage(host, back.Transform, "UserGirl", compass.Transform, true, s => s.Stretch());
        // The dial sits over the picture: drawn after it.
        compass.SceneObject.Transform.SetAsLastSibling();

        var panel = root.AddComponent<UIUserInfoPanelController>();
        panel.boy = boyStage.SceneObject;
        panel.girl = girlStage.SceneObject;
        panel.BoyStage = boyStage;
        panel.GirlStage = girlStage;

        var numbers = Flows.Column(host, top.Transform, "UserNumbers").Sized(LineWidth, ProfileFigureHeight);
        var n = numbers.Transform;
        panel.nickname = Line(host, n, "UserNickname", 26f, HubLook.CardText, true, 36f, 0f);
        panel.level = Line(host, n, "UserLevel", 22f, HubLook.Teal, true, 30f, 2f);
        panel.totalXP = Line(host, n, "UserTotalXP", 17f, HubLook.CardMuted, false, 24f, 2f);
        panel.XPProgressBar = UiFactory.Add<ProgressBar>(host, n, "UserXPProgressBar", b =>
        {
            b.Size = new Vector2(0f, 20f);
            b.LayoutMargin = new Insets(0f, 8f, 0f, 0f);
        });
        // What is in hand at the left, what the next level needs at the right, under the bar.
        var xp = Flows.Row(host, n, "UserXPRow", align: FlowAlign.Stretch).Sized(0f, 24f);
        xp.LayoutMargin = new Insets(0f, 4f, 0f, 0f);
        panel.currentXP = UiFactory.Label(host, xp.Transform, "UserCurrentXP", "0", 17f, HubLook.CardText, bold: true).Sized(XpWidth, 24f);
        panel.currentXP.Align = TextAlign.Left;
        Flows.Spacer(host, xp.Transform, "UserXPRoom");
        panel.needXP = UiFactory.Label(host, xp.Transform, "UserNeedXP", "0", 17f, HubLook.CardText, bold: true).Sized(XpWidth, 24f);
        panel.needXP.Align = TextAlign.Right;
        panel.startDate = Line(host, n, "UserStartDate", 17f, HubLook.CardMuted, false, 24f, Theme.RowSpacing);
        panel.cups = Line(host, n, "UserCups", 17f, HubLook.CardText, true, 24f, 6f);

        var hint = UiFactory.Label(host, t, "UserTurnHint", "Drag to turn the figure, wheel to tilt.", 15f, HubLook.CardMuted).Sized(0f, 22f);
        hint.Align = TextAlign.Left;
        hint.LayoutMargin = new Insets(0f, 6f, 0f, 0f);

        // The looks two to a line.
        var lines = (TrainerLook.Parts.Count + 1) / 2;
        var grid = Flows.Row(host, t, "UserLooks", Inset, align: FlowAlign.Start)
            .Sized(2 * LookWidth + Inset, lines * LookHeight + (lines - 1) * LookSpacing);
        grid.Flow!.Wrap = true;
        grid.Flow.LineSpacing = LookSpacing;
        grid.LayoutMargin = new Insets(0f, 8f, 0f, 0f);
        var looks = new LookChooser();
        foreach (var part in TrainerLook.Parts)
            LookRow(host, grid.Transform, part, "User", LookWidth, looks);
        looks.Changed = look => GameDataManager.Instance?.setUserLook(look);
        panel.Looks = looks;

        root.SetActive(false);
        hub.UserInfoPanel = panel;
        hub.UserInfoRoot = root;
    }

    // ----- the rating request -----

    private static void BuildRatePanel(EngineHost host, Transform panels, UIMapController hub)
    {
        var (root, card) = HubLook.Card(host, panels, "RatePanel", "Rate Quillrun", RateHeight, HubLook.Orange, hub.RateLater);
        // The request from the top, Later and Rate at the bottom.
        Flows.Lay(card, FlowAxis.Vertical, 0f, new Insets(RateInset, Theme.CardBodyTop - 4f, RateInset, Theme.CardBottom)).Justify = FlowJustify.SpaceBetween;
        var t = card.Transform;
        UiFactory.Label(host, t, "RateText", "Enjoying Quillrun? A rating helps other trainers find it.", Theme.BodySize, HubLook.CardText).Sized(0f, 90f);
        var buttons = Flows.Row(host, t, "RateButtons", align: FlowAlign.Stretch).Sized(0f, Theme.WideButtonHeight);
        var b = buttons.Transform;
        HubLook.TextButton(host, b, "RateLaterButton", "Later", HubLook.Grey, hub.RateLater).Sized(RateButtonWidth, Theme.WideButtonHeight);
        Flows.Spacer(host, b, "RateButtonsRoom");
        HubLook.TextButton(host, b, "RateButton", "Rate", HubLook.Green, hub.RateAndThank).Sized(RateButtonWidth, Theme.WideButtonHeight);
        root.SetActive(false);
        hub.RatePanel = root;
    }

    // ----- pieces -----

    private static void Header(EngineHost host, Transform card, string name, string title, Color accent)
    {
        var header = UiFactory.Add<Sprite>(host, card, name + "Header", s =>
        {
            s.Color = accent;
            s.CornerRadius = UiTheme.PanelRadius;
            s.Place(UiAnchor.TopStretch, 0f, Theme.HeaderHeight);
            // Pinned across the card's top, out of the flow of its rows.
            s.IgnoreLayout = true;
        });
        var label = UiFactory.Label(host, header.Transform, name + "Title", title, Theme.TitleSize, Color.White, bold: true);
        label.Stretch(left: Theme.CardInset, right: Theme.CardInset);
        label.Align = TextAlign.Left;
    }

    private static Button Choice(EngineHost host, Transform row, string name, string text, Action onClick)
    {
        var b = HubLook.TextButton(host, row, name, text, HubLook.Grey, onClick);
        b.PlayClickSound = true;
        b.Size = default;
        b.Grow = 1f;
        return b;
    }

    /// <summary>A line of the profile's numbers, <paramref name="gap"/> under the one before.</summary>
    private static Label Line(EngineHost host, Transform column, string name, float size, Color color, bool bold, float height, float gap)
    {
        var l = UiFactory.Label(host, column, name, "", size, color, bold).Sized(0f, height);
        l.Align = TextAlign.Left;
        l.LayoutMargin = new Insets(0f, gap, 0f, 0f);
        return l;
    }

    /// <summary>One part of the look: its name and variant between arrows that step through the variants. A width of 0 fills the column.</summary>
    private static void LookRow(EngineHost host, Transform parent, TrainerLookPart part, string prefix, float width, LookChooser looks)
    {
        var name = prefix + "Look" + part;
        var row = UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 12f;
            s.RaycastTarget = false;
            s.Size = new Vector2(width, LookHeight);
        });
        Flows.Lay(row, FlowAxis.Horizontal, 0f, new Insets(ArrowInset, 0f, ArrowInset, 0f), FlowAlign.Center);
        var r = row.Transform;
        var before = HubLook.GlyphButton(host, r, name + "Previous", "‹", ArrowSize, () => looks.Step(part, -1));
        before.PlayClickSound = true;
        var value = UiFactory.Label(host, r, name + "Value", "", 15f, HubLook.CardText, bold: true);
        value.Size = default;
        value.Grow = 1f;
        value.AlignSelf = FlowAlign.Stretch;
        value.LayoutMargin = new Insets(ArrowGap, 0f, ArrowGap, 0f);
        var after = HubLook.GlyphButton(host, r, name + "Next", "›", ArrowSize, () => looks.Step(part, 1));
        after.PlayClickSound = true;
        looks.Add(part, value);
    }

    /// <summary>
    /// A stage: the picture the figure is drawn in, the figure on its turntable and the stage's camera.
    /// <paramref name="girl"/> fixes the figure (the profile shows the boy and the girl apart); null lets
    /// the card's choice show.
    /// </summary>
    private static (TrainerStage Stage, TrainerFigure Figure) Stage(EngineHost host, Transform parent, string name, Transform? compass, bool? girl, Action<Sprite> size)
    {
        var picture = UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = Color.White;
            s.CornerRadius = 0f;
            s.PreserveAspect = false;
            size(s);
        });
        var pivot = new SceneObject(host, name + "Pivot", picture.Transform);
        var figure = pivot.AddComponent<TrainerFigure>();
        figure.FixedGirl = girl;
        var rig = new SceneObject(host, name + "Rig", picture.Transform);
        var eye = new SceneObject(host, name + "Camera", rig.Transform);
        var stage = picture.SceneObject.AddComponent<TrainerStage>();
        stage.Picture = picture;
        stage.Figure = figure;
        stage.Pivot = pivot.Transform;
        stage.CameraTran = eye.Transform;
        var turn = pivot.AddComponent<TarnwickRotate>();
        turn.thisCameraTran = eye.Transform;
        turn.compass = compass;
        turn.pivotOnScreen = stage.PivotOnScreen;
        turn.dragArea = picture;
        stage.Turntable = turn;
        stage.ResetView();
        return (stage, figure);
    }
}

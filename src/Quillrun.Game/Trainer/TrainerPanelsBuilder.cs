/*
 * Creates the trainer's panels and notices as scene objects and hands their parts to the
 * components that run them. Build makes the card, the profile and the rating request, each hidden
 * at the end of its own builder. The card is run by a TrainerCard control that is given the hub,
 * while the profile and the rating request are stored on the hub and call back into it. LookRow
 * and Stage are shared by the card and the profile, so a change there shows in both. Nothing is
 * kept here between calls, and the widgets get their live contents from those components later.
 */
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
    /// <summary>
    /// The look rows start at 236 and step by 54, so six of them end at 236 + 5 * 54 + 40 = 546,
    /// just above the start button, whose top lies at 640 - 22 - 56 = 562. A seventh row needs a
    /// taller card.
    /// </summary>
    public const float TrainerCardHeight = 640f;
    /// <summary>
    /// Look rows lie two to a line from 362 down: a third line ends at 362 + 2 * 54 + 40 = 510, and
    /// a fourth would run past the bottom.
    /// </summary>
    public const float ProfileHeight = 530f;
    /// <summary>
    /// The text ends at 76 + 90 = 166 and the buttons begin at 280 - 24 - 56 = 200.
    /// </summary>
    public const float RateHeight = 280f;
    private const float RowHeight = 40f;

    // Rows of the look picker lie this far apart: their arrows grow to a finger's 40 pixels in a small
    // window (0.75 pixels a unit), and those of neighbouring rows must not reach into each other.
    private const float RowPitch = 54f;

    /// <summary>The trainer card, the profile and the rate panel on the hub's panel canvas.</summary>
    public static void Build(EngineHost host, Transform panels, UIMapController hub)
    {
        BuildTrainerCard(host, panels, hub);
        BuildProfile(host, panels, hub);
        BuildRatePanel(host, panels, hub);
    }

    /// <summary>The level on the top bar and the notices of experience and of thanks.</summary>
    public static void BuildNotices(EngineHost host, Transform hud, Transform notices, UIMapController hub)
    {
        var level = UiFactory.Add<Sprite>(host, hud, "LevelPill", s =>
        {
            s.Color = HubLook.PillBack;
            s.CornerRadius = 20f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.TopLeft, 56f, 40f, 358f, 14f);
        });
        hub.LevelNumberLabel = UiFactory.Label(host, level.Transform, "LevelNumberLabel", "Lv 1", 17f, HubLook.PillText, bold: true);
        hub.LevelNumberLabel.Stretch(4f, 0f, 4f, 0f);

        var xp = UiFactory.Add<Sprite>(host, notices, "XpNotice", s =>
        {
            s.Color = HubLook.PillBack;
            s.CornerRadius = 20f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.Bottom, 240f, 40f, 0f, 140f);
        });
        hub.XpNoticeLabel = UiFactory.Label(host, xp.Transform, "XpNoticeLabel", "", 20f, HubLook.PillText, bold: true);
        hub.XpNoticeLabel.Stretch(8f, 0f, 8f, 0f);
        // Built hidden: the hub gets the object to show and the label to fill separately.
        xp.SceneObject.SetActive(false);
        hub.XpNotice = xp.SceneObject;

        hub.ThanksNotice = HubLook.Notice(host, notices, "ThanksNotice", "Thanks! Happy catching.", HubLook.Green, null, null).Root;
    }

    /// <summary>Makes the cup counter of the top bar a button that opens the profile.</summary>
    public static void MakeCupButton(EngineHost host, Label cupLabel, UIMapController hub)
    {
        // The label must already sit in its pill, because the button is made a child of the
        // label's parent and covers all of it.
        var pill = cupLabel.SceneObject.Transform.Parent!;
        var b = UiFactory.Button(host, pill, "CupButton", "", hub.CupClicked);
        // Over the whole pill, out of the pill's row of icon and count.
        b.IgnoreLayout = true;
        b.Stretch();
        // Clear at rest and only faintly white under the pointer, so the icon and the count stay
        // readable through the button.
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
        // The clear, full-size backing is the root of the whole card: the visible card is its
        // child, so switching the backing off hides both.
        var dimmer = UiFactory.Add<Panel>(host, panels, "TrainerCard", p =>
        {
            p.Stretch();
            p.Modal = true;
            p.Color = Color.Clear;
            p.Shadow = false;
        });
        var card = UiFactory.Add<Panel>(host, dimmer.Transform, "TrainerCardCard", p =>
        {
            p.Place(UiAnchor.Center, 440f, TrainerCardHeight);
            p.Color = HubLook.CardBack;
        });
        var t = card.Transform;
        Header(host, t, "TrainerCard", "Your trainer", HubLook.Green);

        var ask = UiFactory.Label(host, t, "TrainerNameQuestion", "What is your trainer called?", 19f, HubLook.CardText, bold: true);
        ask.Align = TextAlign.Left;
        ask.Place(UiAnchor.TopStretch, 0f, 26f, 16f, 70f);
        var field = UiFactory.Add<TextInput>(host, t, "TrainerName", f =>
        {
            f.Place(UiAnchor.TopStretch, 0f, 50f, 16f, 100f);
            // The limit comes from TrainerCard, but the placeholder below spells out 16 as text,
            // so the two have to be changed together.
            f.MaxLength = TrainerCard.MaxNameLength;
            f.Placeholder = "Up to 16 letters";
            f.FontSize = 22f;
        });
        var hint = UiFactory.Label(host, t, "TrainerNameHint", TrainerCard.EmptyNameHint, 17f, HubLook.Red, bold: true);
        hint.Align = TextAlign.Left;
        hint.Place(UiAnchor.TopStretch, 0f, 24f, 16f, 152f);
        hint.SceneObject.SetActive(false);

        // The control sits on an object of its own, not under the backing, so hiding the card does
        // not switch the control off with it. It is made before the buttons because their handlers
        // are bound to it.
        var control = new SceneObject(host, "TrainerCardControl").AddComponent<TrainerCard>();
        // The two choices fill the card's 440 units with even margins: 16 to 212 and 228 to 424.
        // They start in the same grey, so neither looks chosen until the control says so.
        var boy = Choice(host, t, "TrainerBoy", "Boy", 16f, 180f, control.ChooseBoy);
        var girl = Choice(host, t, "TrainerGirl", "Girl", 228f, 180f, control.ChooseGirl);

        // One figure serves both choices here, so the control is given the figure as well as its
        // stage; the profile needs only the stages.
        var (stage, figure) = Stage(host, t, "TrainerCardFigure", new RectF(16f, 236f, 176f, 264f), null, null);
        var looks = new LookChooser();
        // The pitch covers a grown arrow: 40 pixels at 0.75 pixels a unit are 53.3 units, within
        // 54. Rows span 204 to 424, clear of the figure, which ends at 192.
        for (var i = 0; i < TrainerLook.Parts.Count; i++)
            LookRow(host, t, TrainerLook.Parts[i], "TrainerCard", new RectF(204f, 236f + i * RowPitch, 220f, RowHeight), looks);

        var start = HubLook.TextButton(host, t, "TrainerStart", "Start", HubLook.Green, () => control.Submit());
        start.PlayClickSound = true;
        start.Place(UiAnchor.Bottom, 220f, 56f, 0f, 22f);
        // Submitting from the name field takes the same path as the start button, so any check in
        // Submit holds for both.
        field.OnSubmit.AddListener(() => control.Submit());

        // The root is the backing, not the inner card; handing over the inner card would leave the
        // modal backing in place when the control hides its root.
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
        var t = card.Transform;
        var back = UiFactory.Add<Sprite>(host, t, "UserFigureBack", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 14f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.TopLeft, 180f, 250f, 16f, 76f);
        });
        // Made before the stages because both turntables are given its transform. One dial is
        // enough, as the profile shows only one of the two figures at a time.
        var compass = UiFactory.Add<CompassDial>(host, back.Transform, "UserCompass", c =>
        {
            c.Place(UiAnchor.TopRight, 36f, 36f, 6f, 6f);
            c.RaycastTarget = false;
        });
        var whole = new RectF(0f, 0f, 180f, 250f);
        var (boyStage, _) = Stage(host, back.Transform, "UserBoy", whole, compass.Transform, false);
        var (girlStage, _) = Stage(host, back.Transform, "UserGirl", whole, compass.Transform, true);
        // The dial sits over the picture: drawn after it.
        compass.SceneObject.Transform.SetAsLastSibling();

        // The controller sits on the panel's root, and initUserInfoPanel fills the widgets wired
        // below from the user record.
        var panel = root.AddComponent<UIUserInfoPanelController>();
        // These are the stages' picture objects. The pivot and the camera hang below them, so the
        // controller's switch between boy and girl takes the whole stage along.
        panel.boy = boyStage.SceneObject;
        panel.girl = girlStage.SceneObject;
        panel.BoyStage = boyStage;
        panel.GirlStage = girlStage;

        // The text column begins 16 units past the figure's backing: 16 + 180 + 16 = 212.
        const float x = 212f;
        panel.nickname = Line(host, t, "UserNickname", 26f, HubLook.CardText, true, x, 76f, 36f);
        panel.level = Line(host, t, "UserLevel", 22f, HubLook.Teal, true, x, 114f, 30f);
        panel.totalXP = Line(host, t, "UserTotalXP", 17f, HubLook.CardMuted, false, x, 146f, 24f);
        panel.XPProgressBar = UiFactory.Add<ProgressBar>(host, t, "UserXPProgressBar", b => b.Place(UiAnchor.TopLeft, 212f, 20f, x, 178f));
        // The two numbers share the line under the bar, 212 to 312 and 324 to 424. The second is
        // aligned right, so it ends where the bar ends.
        panel.currentXP = UiFactory.Label(host, t, "UserCurrentXP", "0", 17f, HubLook.CardText, bold: true);
        panel.currentXP.Align = TextAlign.Left;
        panel.currentXP.Place(UiAnchor.TopLeft, 100f, 24f, x, 202f);
        panel.needXP = UiFactory.Label(host, t, "UserNeedXP", "0", 17f, HubLook.CardText, bold: true);
        panel.needXP.Align = TextAlign.Right;
        panel.needXP.Place(UiAnchor.TopLeft, 100f, 24f, x + 112f, 202f);
        panel.startDate = Line(host, t, "UserStartDate", 17f, HubLook.CardMuted, false, x, 238f, 24f);
        panel.cups = Line(host, t, "UserCups", 17f, HubLook.CardText, true, x, 268f, 24f);

        var hint = UiFactory.Label(host, t, "UserTurnHint", "Drag to turn the figure, wheel to tilt.", 15f, HubLook.CardMuted);
        hint.Align = TextAlign.Left;
        hint.Place(UiAnchor.TopStretch, 0f, 22f, 16f, 332f);

        var looks = new LookChooser();
        for (var i = 0; i < TrainerLook.Parts.Count; i++)
        {
            // Parts fill the grid from left to right, then down: part 3 gets column 1 and row 1,
            // so x = 16 + 212 = 228 and y = 362 + 54 = 416.
            var column = i % 2;
            var row = i / 2;
            LookRow(host, t, TrainerLook.Parts[i], "User", new RectF(16f + column * 212f, 362f + row * RowPitch, 196f, RowHeight), looks);
        }
        // Here a change of look is passed on at once, with no button to confirm it; without a
        // GameDataManager it is dropped. The card's chooser gets no such handler, only its
        // control.
        looks.Changed = look => GameDataManager.Instance?.setUserLook(look);
        panel.Looks = looks;

        root.SetActive(false);
        hub.UserInfoPanel = panel;
        hub.UserInfoRoot = root;
    }

    // ----- the rating request -----

    private static void BuildRatePanel(EngineHost host, Transform panels, UIMapController hub)
    {
        // Closing the panel and pressing Later both call RateLater, so dismissing the request
        // counts as putting it off.
        var (root, card) = HubLook.Card(host, panels, "RatePanel", "Rate Quillrun", RateHeight, HubLook.Orange, hub.RateLater);
        var t = card.Transform;
        var text = UiFactory.Label(host, t, "RateText", "Enjoying Quillrun? A rating helps other trainers find it.", 20f, HubLook.CardText);
        text.Place(UiAnchor.TopStretch, 0f, 90f, 24f, 76f);
        var later = HubLook.TextButton(host, t, "RateLaterButton", "Later", HubLook.Grey, hub.RateLater);
        later.Place(UiAnchor.BottomLeft, 180f, 56f, 24f, 24f);
        var rate = HubLook.TextButton(host, t, "RateButton", "Rate", HubLook.Green, hub.RateAndThank);
        rate.Place(UiAnchor.BottomRight, 180f, 56f, 24f, 24f);
        root.SetActive(false);
        hub.RatePanel = root;
    }

    // ----- pieces -----

    private static void Header(EngineHost host, Transform card, string name, string title, Color accent)
    {
        // Only the new trainer's card needs this bar; the other two panels get their title and
        // accent through HubLook.Card.
        var header = UiFactory.Add<Sprite>(host, card, name + "Header", s =>
        {
            s.Color = accent;
            s.CornerRadius = UiTheme.PanelRadius;
            s.Place(UiAnchor.TopStretch, 0f, 60f);
        });
        var label = UiFactory.Label(host, header.Transform, name + "Title", title, 26f, Color.White, bold: true);
        label.Stretch(left: 20f, right: 20f);
        label.Align = TextAlign.Left;
    }

    private static Button Choice(EngineHost host, Transform card, string name, string text, float x, float y, Action onClick)
    {
        var b = HubLook.TextButton(host, card, name, text, HubLook.Grey, onClick);
        b.PlayClickSound = true;
        b.Place(UiAnchor.TopLeft, 196f, 44f, x, y);
        return b;
    }

    private static Label Line(EngineHost host, Transform card, string name, float size, Color color, bool bold, float x, float y, float h)
    {
        // The text stays empty until the controller fills it. The fixed width of 212 matches the
        // experience bar, so the column keeps one right edge.
        var l = UiFactory.Label(host, card, name, "", size, color, bold);
        l.Align = TextAlign.Left;
        l.Place(UiAnchor.TopLeft, 212f, h, x, y);
        return l;
    }

    /// <summary>One part of the look: its name and variant between arrows that step through the variants.</summary>
    private static void LookRow(EngineHost host, Transform card, TrainerLookPart part, string prefix, RectF at, LookChooser looks)
    {
        // The prefix keeps the names of the card's rows apart from the profile's, which show the
        // same parts.
        var name = prefix + "Look" + part;
        var row = UiFactory.Add<Sprite>(host, card, name, s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 12f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.TopLeft, at.Width, at.Height, at.X, at.Y);
        });
        // The handlers capture this call's own part, not the caller's loop counter, so each arrow
        // keeps stepping the part of its row.
        var before = HubLook.GlyphButton(host, row.Transform, name + "Previous", "‹", 34f, () => looks.Step(part, -1));
        before.PlayClickSound = true;
        before.Place(UiAnchor.Left, 34f, 34f, 3f, 0f);
        var after = HubLook.GlyphButton(host, row.Transform, name + "Next", "›", 34f, () => looks.Step(part, 1));
        after.PlayClickSound = true;
        after.Place(UiAnchor.Right, 34f, 34f, 3f, 0f);
        var value = UiFactory.Label(host, row.Transform, name + "Value", "", 15f, HubLook.CardText, bold: true);
        // An arrow takes 3 + 34 = 37 units at each end, so a margin of 40 keeps the text off both.
        value.Stretch(left: 40f, right: 40f);
        // From here on the chooser owns the label's text; a row not added would stay blank.
        looks.Add(part, value);
    }

    /// <summary>
    /// A stage: the picture the figure is drawn in, the figure on its turntable and the stage's camera.
    /// <paramref name="girl"/> fixes the figure (the profile shows the boy and the girl apart); null lets
    /// the card's choice show.
    /// </summary>
    private static (TrainerStage Stage, TrainerFigure Figure) Stage(EngineHost host, Transform parent, string name, RectF at, Transform? compass, bool? girl)
    {
        var picture = UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = Color.White;
            s.CornerRadius = 0f;
            // The stage renders its texture in the proportions of this rectangle, so filling it
            // does not distort the figure.
            s.PreserveAspect = false;
            s.Place(UiAnchor.TopLeft, at.Width, at.Height, at.X, at.Y);
        });
        var pivot = new SceneObject(host, name + "Pivot", picture.Transform);
        var figure = pivot.AddComponent<TrainerFigure>();
        figure.FixedGirl = girl;
        var rig = new SceneObject(host, name + "Rig", picture.Transform);
        // The stage reads this camera's local pose, so the pose is independent of where the panel
        // lies on the screen.
        var eye = new SceneObject(host, name + "Camera", rig.Transform);
        var stage = picture.SceneObject.AddComponent<TrainerStage>();
        stage.Picture = picture;
        stage.Figure = figure;
        stage.Pivot = pivot.Transform;
        stage.CameraTran = eye.Transform;
        var turn = pivot.AddComponent<TarnwickRotate>();
        // The turntable moves the same camera and pivot the stage reads, which is how a drag or a
        // zoom leads to a redraw.
        turn.thisCameraTran = eye.Transform;
        turn.compass = compass;
        // Passed as a method, not a value, so the point follows the panel's current place and the
        // camera's current pose.
        turn.pivotOnScreen = stage.PivotOnScreen;
        turn.dragArea = picture;
        stage.Turntable = turn;
        // Must come last: it writes to the pivot and the camera, and resets the turntable's stored
        // rotation only once Turntable is set.
        stage.ResetView();
        return (stage, figure);
    }
}

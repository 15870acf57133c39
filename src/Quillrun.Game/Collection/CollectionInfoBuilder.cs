/*
 * Builds the hidden view that shows one kind in detail and offers its training. Build lays the
 * rows from top to bottom and stores the changing labels, the picture and the training button on
 * the panel controller, whose methods also serve as the button handlers. A second controller on
 * the view itself looks after the companion-app button. BuildNoEnough adds the message box last,
 * so that it lies above the rows. Both the view and the box are returned inactive, and showing
 * them is left to the controller.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using Quillrun.Game.Scenes;
using static Quillrun.Game.Collection.CollectionLook;

namespace Quillrun.Game.Collection;

/// <summary>
/// The info view of one kind over the collection: its name, its picture, its health, attack and copies,
/// the pixel dust held with the way to the shop, the training button, the companion-app button, and the
/// "not enough copies" box over it all.
/// </summary>
public static class CollectionInfoBuilder
{
    /// <summary>
    /// The flow's top padding: 8 units below the 56-unit header, the same start as the team caption
    /// on the card beneath.
    /// </summary>
    public const float PictureTop = 64f;
    public const float InfoPicture = 132f;
    /// <summary>
    /// Three plates and two gaps fill the card between its insets exactly: 3 × 128 + 2 × 12 = 408 =
    /// 440 − 2 × 16. A change to one of these needs a matching change in the others.
    /// </summary>
    public const float StatWidth = 128f;
    public const float StatHeight = 64f;
    public const float DustHeight = 48f;
    public const float TrainHeight = 56f;

    /// <summary>
    /// Expects the panel's AudioSound and ButtonClick to be set already, and the root to be
    /// inactive, so that the components added here first enable with their references in place.
    /// </summary>
    public static SceneObject Build(EngineHost host, Transform root, UINimbitsController panel)
    {
        var cover = UiFactory.Add<Panel>(host, root, "NimbitInfoPanel", p =>
        {
            // Starting at 0 covers the whole card, team slots included, whereas the exchange view
            // leaves those free.
            OnCard(p, 0f);
            p.Color = HubLook.CardBack;
        });
        // Under the header from the top: the picture, the numbers, the dust, the training; the app button at the bottom.
        Flows.Lay(cover, FlowAxis.Vertical, 0f, new Insets(Inset, PictureTop, Inset, 14f));
        var t = cover.Transform;
        var links = cover.SceneObject.AddComponent<UINimbitInfoPanelController>();
        // Both references are read once, here, so giving the panel another sound source later
        // would not reach this controller.
        links.AudioSound = panel.AudioSound;
        links.ButtonClick = panel.ButtonClick;

        (_, panel.nameLabel) = HubLook.Header(host, t, "NimbitInfoHeader", "NimbitInfoName", "", HeaderHeight, Accent, "NimbitInfoClose", panel.CloseInfoPanel);

        // A bare object with a transform and no widget, so it draws nothing itself.
        panel.SpawnNimbitPos = new SceneObject(host, "SpawnNimbitPos", t).Transform;
        panel.InfoAnimal = Picture(host, t, "NimbitInfoPicture", InfoPicture).Aligned(FlowAlign.Center);

        var stats = Flows.Row(host, t, "NimbitInfoStats", SlotGap, align: FlowAlign.Start).Sized(0f, StatHeight);
        stats.LayoutMargin = new Insets(0f, 6f, 0f, 0f);
        panel.healthLabel = Stat(host, stats.Transform, "NimbitInfoHealth", "HP");
        panel.damageLabel = Stat(host, stats.Transform, "NimbitInfoDamage", "Attack");
        panel.trainLabel = Stat(host, stats.Transform, "NimbitInfoTrain", "Copies");

        var dust = Plate(host, t, "NimbitInfoDustRow", 0f, DustHeight);
        dust.LayoutMargin = new Insets(0f, 6f, 0f, 0f);
        Flows.Lay(dust, FlowAxis.Horizontal, 0f, new Insets(12f, 0f, 6f, 0f), FlowAlign.Center);
        var d = dust.Transform;
        HubLook.Icon(host, d, "NimbitInfoDustIcon", HubIconKind.Dust, 28f).LayoutMargin = new Insets(0f, 0f, Theme.Gap, 0f);
        Text(host, d, "NimbitInfoDustCaption", "Your pixel dust", 17f, HubLook.CardText, 140f, 36f, TextAlign.Left);
        // Takes up the spare width, which pushes the amount and the shop button to the right edge.
        Flows.Spacer(host, d, "NimbitInfoDustRoom");
        panel.pixelShopLabel = Text(host, d, "NimbitInfoDust", "0", 20f, HubLook.CardText, 80f, 36f, TextAlign.Right, bold: true);
        var more = HubLook.TextButton(host, d, "NimbitDustShop", "Get more", HubLook.Teal, panel.ShowShop).Sized(100f, 38f);
        more.LayoutMargin = new Insets(6f, 0f, 0f, 0f);

        // The button's own caption stays empty because its face is a row of separate parts: the
        // word at the left, then the copies and the dust cost at the right. The controller gets
        // the two price labels, so it can change them without touching the rest.
        var train = HubLook.TextButton(host, t, "NimbitTrainButton", "", HubLook.Orange, panel.ClickTrain).Sized(0f, TrainHeight);
        train.LayoutMargin = new Insets(0f, 10f, 0f, 0f);
        Flows.Lay(train, FlowAxis.Horizontal, 0f, new Insets(Theme.CardInset, 0f, Inset, 0f), FlowAlign.Center);
        var r = train.Transform;
        Text(host, r, "NimbitTrainText", "Train", 22f, Color.White, 90f, 40f, TextAlign.Left, bold: true);
        Flows.Spacer(host, r, "NimbitTrainRoom");
        // What a training takes: copies of the kind and pixel dust.
        panel.trainCopiesLabel = Text(host, r, "NimbitTrainCopies", "", 19f, Color.White, 104f, 40f, TextAlign.Right, bold: true);
        panel.trainCopiesLabel.LayoutMargin = new Insets(0f, 0f, 12f, 0f);
        HubLook.Icon(host, r, "NimbitTrainDustIcon", HubIconKind.Dust, 28f).LayoutMargin = new Insets(0f, 0f, 4f, 0f);
        panel.pixelDustLabel = Text(host, r, "NimbitInfoCost", "", 22f, Color.White, 64f, 40f, TextAlign.Right, bold: true);
        panel.TrainButton = train;

        // Absorbs the height left over, which keeps the app button at the bottom. The rows above
        // end at 64 + 132 + 6 + 64 + 6 + 48 + 10 + 56 = 386 units, and the button with the bottom
        // padding takes 54, so the view needs a card at least 440 high.
        Flows.Spacer(host, t, "NimbitInfoRoom");
        var getApp = HubLook.TextButton(host, t, "NimbitGetApp", "More Nimbit games", HubLook.Grey, links.GETAPP).Sized(220f, 40f).Aligned(FlowAlign.Center);
        links.GetAppButton = getApp.SceneObject;
        // Without registered GameOptions the settings passed on are null.
        links.SetLinks(UINimbitInfoPanelController.FromSettings(host.Device.Get<GameOptions>()?.Settings));

        // Built after the rows because later siblings lie above earlier ones; a row added below
        // this line would cover the box.
        panel.NoEnoughPanel = BuildNoEnough(host, t, panel);
        cover.SceneObject.SetActive(false);
        return cover.SceneObject;
    }

    /// <summary>One of the three numbers: its caption over its value on a light plate.</summary>
    private static Label Stat(EngineHost host, Transform row, string name, string caption)
    {
        // The plain name goes to the value label, and the plate and caption get suffixes:
        // "NimbitInfoHealth" is the number, "NimbitInfoHealthBox" its plate.
        var box = Plate(host, row, name + "Box", StatWidth, StatHeight);
        // The padding leaves 64 − 12 = 52 units, but the caption and the value need 22 + 32 = 54.
        // The caption's bottom margin of −2 makes up the difference, so a taller font box here
        // needs a taller plate.
        Flows.Lay(box, FlowAxis.Vertical, 0f, Insets.All(6f)).Justify = FlowJustify.SpaceBetween;
        // The caption's box and the value's meet by a little: the caption's small text sits high in its box.
        Text(host, box.Transform, name + "Caption", caption, 14f, HubLook.CardMuted, 0f, CaptionHeight, bold: true).LayoutMargin = new Insets(0f, 0f, 0f, -2f);
        return Text(host, box.Transform, name, "", 22f, HubLook.CardText, 0f, 32f, bold: true);
    }

    /// <summary>Over the view under its header: why the training cannot go on, and OK.</summary>
    private static SceneObject BuildNoEnough(EngineHost host, Transform info, UINimbitsController panel)
    {
        var cover = UiFactory.Add<Panel>(host, info, "NimbitNoEnough", p =>
        {
            // Leaves the header uncovered, so the view's close button stays in reach while the box
            // is open.
            p.Stretch(top: HeaderHeight);
            p.Color = HubLook.CardBack.WithAlpha(0.94f);
            p.Shadow = false;
            // The parent lays its children out in a column. Without this the cover would become
            // one more row there instead of stretching over the others.
            p.IgnoreLayout = true;
        });
        var box = UiFactory.Add<Panel>(host, cover.Transform, "NimbitNoEnoughBox", p =>
        {
            p.Place(UiAnchor.Center, 360f, 210f);
            p.Color = Color.White;
        });
        // Of the box's 210 units the padding takes 30 and the title, text and button 36 + 82 + 46
        // = 164, so the spacer above the button gets 16. A longer text has only that much room to
        // grow.
        Flows.Lay(box, FlowAxis.Vertical, 0f, new Insets(Theme.CardInset, 16f, Theme.CardInset, 14f));
        var b = box.Transform;
        Text(host, b, "NimbitNoEnoughTitle", "Not enough copies", 22f, HubLook.CardText, 0f, 36f, bold: true);
        // The text states the training rule in fixed words, so a change to the copies a level
        // needs must be repeated here.
        var text = Text(host, b, "NimbitNoEnoughText",
            "Each training step needs two copies per level. Catch more of this Nimbit and come back.", 17f, HubLook.CardMuted, 0f, 80f);
        text.LayoutMargin = new Insets(0f, 2f, 0f, 0f);
        Flows.Spacer(host, b, "NimbitNoEnoughRoom");
        // ClickButton runs before the action, the order the cells' handlers keep too.
        HubLook.TextButton(host, b, "NimbitNoEnoughOk", "OK", HubLook.Orange, () =>
        {
            panel.ClickButton();
            panel.CloseNoEnough();
        }).Sized(140f, 46f).Aligned(FlowAlign.Center);
        // The box has its own active flag, so showing the info view does not bring it up as well.
        cover.SceneObject.SetActive(false);
        return cover.SceneObject;
    }
}

/*
 * Builds the hidden view that covers the collection's list while a Nimbit waits for a team slot,
 * leaving the slots above it in reach. Build hands the widgets whose contents change to the panel
 * controller, and the caller keeps the returned object as the controller's ExchangePanel. An
 * exchange begins in a cell's ClickUse, which sets CurrentAnimalName before calling StartExchange;
 * Cancel here ends it through StopExchange.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;
using static Quillrun.Game.Collection.CollectionLook;

namespace Quillrun.Game.Collection;

/// <summary>
/// The exchange view over the collection's list: which Nimbit waits for a team slot, with its attack
/// and copies, and the way to call it off.
/// </summary>
public static class CollectionExchangeBuilder
{
    public const float PromptHeight = 52f;
    /// <summary>
    /// The row centres the picture, so 92 against 76 leaves 8 units above and below it.
    /// </summary>
    public const float BoxHeight = 92f;
    public const float BoxPicture = 76f;

    public static SceneObject Build(EngineHost host, Transform root, UINimbitsController panel)
    {
        var cover = UiFactory.Add<Panel>(host, root, "NimbitExchange", p =>
        {
            // ListCaptionTop is 88 + 118 + 8 = 214, so the view starts at 210. The slots end at
            // 206, which keeps them uncovered for the tap the prompt asks for.
            OnCard(p, ListCaptionTop - 4f);
            p.Color = HubLook.CardBack;
            p.Shadow = false;
            // The view has the same colour as the card beneath it, so the outline is what sets it
            // apart.
            p.OutlineColor = Accent;
        });
        // The prompt, the waiting Nimbit, and Cancel under it at the left.
        Flows.Lay(cover, FlowAxis.Vertical, Theme.Gap, new Insets(Theme.CardInset, Theme.Edge, Theme.CardInset, 0f));
        var t = cover.Transform;
        Text(host, t, "ExchangePrompt", "Tap a team slot above to put this Nimbit in it.", 18f, HubLook.CardText, 0f, PromptHeight, bold: true);

        var box = Plate(host, t, "ExchangeBox", 0f, BoxHeight);
        Flows.Lay(box, FlowAxis.Horizontal, 0f, new Insets(10f, 0f, 14f, 0f), FlowAlign.Center);
        var b = box.Transform;
        panel.ExchangeAnimal = Picture(host, b, "ExchangeAnimal", BoxPicture);
        var lines = Flows.Column(host, b, "ExchangeLines", 0f, new Insets(0f, 10f, 0f, 12f), FlowAlign.Start);
        lines.Flow!.Justify = FlowJustify.SpaceBetween;
        lines.Size = new(200f, 0f);
        lines.AlignSelf = FlowAlign.Stretch;
        lines.LayoutMargin = new Insets(12f, 0f, 0f, 0f);
        panel.ExchangeShowName = Text(host, lines.Transform, "ExchangeShowName", "", 22f, HubLook.CardText, 200f, 34f, TextAlign.Left, bold: true);
        var attack = Flows.Row(host, lines.Transform, "ExchangeAttackRow").Sized(112f, 30f);
        Text(host, attack.Transform, "ExchangeDamageCaption", "Attack", CaptionSize, HubLook.CardMuted, 58f, 30f, TextAlign.Left);
        panel.ExchangeDamage = Text(host, attack.Transform, "ExchangeDamage", "", 17f, HubLook.CardText, 54f, 30f, TextAlign.Left, bold: true);
        Flows.Spacer(host, b, "ExchangeRoom");
        panel.ExchangeNumber = Text(host, b, "ExchangeNumber", "", 20f, HubLook.CardText, 80f, 34f, TextAlign.Right, bold: true);

        var cancel = HubLook.TextButton(host, t, "ExchangeCancel", "Cancel", HubLook.Grey, () =>
        {
            panel.ClickButton();
            panel.StopExchange();
        }).Sized(150f, 48f).Aligned(FlowAlign.Start);
        cancel.LayoutMargin = new Insets(0f, Theme.Gap, 0f, 0f);
        cover.SceneObject.SetActive(false);
        return cover.SceneObject;
    }
}

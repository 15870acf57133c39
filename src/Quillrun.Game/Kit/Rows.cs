using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.Kit;

/// <summary>The names of a row's parts, so screens and tests find them as before.</summary>
/// <param name="Row">The row's plate.</param>
/// <param name="Icon">Its picture.</param>
/// <param name="Caption">Its caption.</param>
/// <param name="Count">Its count.</param>
/// <param name="Sign">The sign before the count (+, ×), when there is one.</param>
public readonly record struct RowNames(string Row, string Icon, string Caption, string Count, string? Sign = null);

/// <summary>
/// The rows several screens share: a picture, a caption and a count on a light plate (the coin balance,
/// the cups row, a prize chip), a picture with a text inside a button or a pill, and the caption plates
/// under the map's buttons.
/// </summary>
public static class Rows
{
    /// <summary>
    /// Lays a picture and a text out inside <paramref name="holder"/> (a button or a pill): the picture at
    /// the left, the text taking the rest. Returns the text's label.
    /// </summary>
    public static Label Inline(EngineHost host, Widget holder, string iconName, HubIconKind icon, string labelName, string text, InlineSpec spec, Color color)
    {
        Flows.Lay(holder, FlowAxis.Horizontal, spec.Gap, new Insets(spec.Lead, 0f, spec.Tail, 0f));
        HubLook.Icon(host, holder.Transform, iconName, icon, spec.Icon).Aligned(FlowAlign.Center);
        var label = UiFactory.Label(host, holder.Transform, labelName, text, spec.TextSize, color, bold: true);
        label.Align = TextAlign.Left;
        label.Size = default;
        label.Grow = 1f;
        return label;
    }

    /// <summary>
    /// A light plate with a picture, a caption and a count at the right (after a sign when
    /// <paramref name="sign"/> is given), laid out as <paramref name="spec"/> says. The plate's place in
    /// its parent is the caller's.
    /// </summary>
    public static (Sprite Row, Label Caption, Label Count) IconCaptionCount(EngineHost host, Transform parent, RowNames names, HubIconKind icon,
        string caption, RowSpec spec, Color countColor, bool boldCaption = false, string? sign = null, Color? signColor = null, float? signSize = null)
    {
        var row = UiFactory.Add<Sprite>(host, parent, names.Row, s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = Theme.RowRadius;
            s.RaycastTarget = false;
            s.Size = new(0f, spec.Height);
        });
        Flows.Lay(row, FlowAxis.Horizontal, 0f, new Insets(spec.Lead, 0f, spec.Tail, 0f), FlowAlign.Center);
        var t = row.Transform;
        HubLook.Icon(host, t, names.Icon, icon, spec.Icon).LayoutMargin = new Insets(0f, 0f, spec.IconGap, 0f);
        var text = UiFactory.Label(host, t, names.Caption, caption, spec.CaptionSize, HubLook.CardText, bold: boldCaption);
        text.Align = TextAlign.Left;
        text.Size = new(spec.Caption, spec.TextHeight);
        Flows.Spacer(host, t, names.Row + "Room");
        if (sign is not null)
        {
            var mark = UiFactory.Label(host, t, names.Sign ?? names.Row + "Sign", sign, signSize ?? spec.CountSize - 2f, signColor ?? HubLook.CardMuted, bold: true);
            mark.Align = TextAlign.Right;
            mark.Size = new(Theme.SignWidth, spec.TextHeight);
        }
        var count = UiFactory.Label(host, t, names.Count, "", spec.CountSize, countColor, bold: true);
        count.Align = sign is null ? TextAlign.Right : TextAlign.Left;
        count.Size = new(spec.Count, spec.CountHeight);
        return (row, text, count);
    }

    /// <summary>The coin balance row of a card: the coin, "Your coins" and the player's coins.</summary>
    public static (Sprite Row, Label Count) CoinBalance(EngineHost host, Transform parent, RowNames names, RowSpec spec)
    {
        var (row, _, count) = IconCaptionCount(host, parent, names, HubIconKind.Coin, "Your coins", spec, HubLook.CardText);
        count.Text = "0";
        return (row, count);
    }

    /// <summary>The cups row of a fight's result: the cup, its caption, a green plus and the cups.</summary>
    public static (Sprite Row, Label Count) CupRow(EngineHost host, Transform parent, string name, string caption)
    {
        var names = new RowNames(name, name + "Icon", name + "Caption", name + "Label", name + "Plus");
        var (row, _, count) = IconCaptionCount(host, parent, names, HubIconKind.Cup, caption, Theme.CupRow, HubLook.Green, boldCaption: true, sign: "+", signColor: HubLook.Green);
        return (row, count);
    }

    /// <summary>A prize chip: the prize's picture, its name, a times sign and how many.</summary>
    public static (Sprite Chip, Label Count) RewardChip(EngineHost host, Transform parent, string name, HubIconKind icon, string title)
    {
        var names = new RowNames(name, name + "Icon", name + "Title", name + "Number", name + "Times");
        var (row, _, count) = IconCaptionCount(host, parent, names, icon, title, Theme.RewardChip, HubLook.CardText, boldCaption: true, sign: "×", signSize: 24f);
        return (row, count);
    }

    /// <summary>A caption plate under a map button; with a text, its label is named after the plate.</summary>
    public static Sprite Caption(EngineHost host, Transform parent, string name, string? text)
    {
        var back = UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = HubLook.PillBack;
            s.CornerRadius = Theme.CaptionRadius;
            s.RaycastTarget = false;
            s.Size = new(Theme.CaptionWidth, Theme.CaptionHeight);
        });
        if (text is not null)
            CaptionText(host, back, name + "Text", text);
        return back;
    }

    /// <summary>A label filling a caption plate.</summary>
    public static Label CaptionText(EngineHost host, Sprite plate, string name, string text)
    {
        var label = UiFactory.Label(host, plate.Transform, name, text, Theme.CaptionSize, HubLook.PillText, bold: true);
        label.Stretch();
        return label;
    }

    /// <summary>
    /// A map button with its caption plate under it, <paramref name="gap"/> apart, as one column as wide as
    /// the plate; the column's place is its flow's. <paramref name="button"/> makes the button under the
    /// column's transform.
    /// </summary>
    public static (FlowBox Slot, Button Button, Sprite Caption) CaptionedButton(EngineHost host, Transform parent, string name, Func<Transform, Button> button,
        string captionName, string? caption, float gap)
    {
        var slot = Flows.Column(host, parent, name, gap, align: FlowAlign.Center);
        slot.Flow!.FitWidth = true;
        slot.Flow.FitHeight = true;
        var b = button(slot.Transform);
        var plate = Caption(host, slot.Transform, captionName, caption);
        return (slot, b, plate);
    }
}

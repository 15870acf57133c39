using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.Kit;

/// <summary>
/// The map screen's and the catch view's palette and the few kinds of control they are made of: counter
/// pills, round icon buttons, coloured text buttons, cards with a title and a close button, and notices.
/// Every text colour here is used only on the backgrounds it is paired with, at 4.5 : 1 or better.
/// </summary>
public static class HubLook
{
    public static readonly Color Ink = Color.FromHex("#1F2430");
    public static readonly Color PillBack = Color.FromHex("#14213D").WithAlpha(0.9f);
    public static readonly Color PillText = Color.White;
    public static readonly Color CardBack = UiTheme.Panel;
    public static readonly Color CardText = UiTheme.Text;
    public static readonly Color CardMuted = Color.FromHex("#4A5263");
    public static readonly Color RowBack = Color.FromHex("#F1ECE0");

    public static readonly Color Blue = Color.FromHex("#1E6FD9");
    public static readonly Color Green = Color.FromHex("#237A3B");
    public static readonly Color Red = Color.FromHex("#C92A2A");
    public static readonly Color Purple = Color.FromHex("#6741D9");
    public static readonly Color Orange = Color.FromHex("#C2410C");
    public static readonly Color Teal = Color.FromHex("#0B7285");
    public static readonly Color Grey = Color.FromHex("#4A5263");

    public static readonly Color IconButton = Color.White;
    public static readonly Color IconButtonHover = Color.FromHex("#E7EEF9");
    public static readonly Color IconButtonPressed = Color.FromHex("#C9D6EA");

    public static readonly Color CoinGold = Color.FromHex("#FFC933");
    public static readonly Color CoinRim = Color.FromHex("#C77D00");
    public static readonly Color BallRed = Color.FromHex("#E03131");
    public static readonly Color BallTeal = Color.FromHex("#12A594");
    public static readonly Color BallShine = Color.FromHex("#9BF0E1");
    public static readonly Color BallStar = Color.FromHex("#FFD43B");
    public static readonly Color BootBrown = Color.FromHex("#8B5A2B");
    public static readonly Color Sparkle = Color.FromHex("#74C0FC");
    public static readonly Color LurePurple = Color.FromHex("#7950F2");
    public static readonly Color LurePink = Color.FromHex("#F783AC");
    public static readonly Color BagOrange = Color.FromHex("#FD7E14");
    public static readonly Color PlayRed = Color.FromHex("#E03131");
    public static readonly Color OffRed = Color.FromHex("#E03131");

    /// <summary>A rounded dark pill with an icon and a white count; returns the count's label.</summary>
    public static Label Pill(EngineHost host, Transform parent, string name, HubIconKind icon, string labelName, float width)
    {
        var pill = UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = PillBack;
            s.CornerRadius = Theme.PillRadius;
            s.Size = new Vector2(width, Theme.PillHeight);
        });
        return Rows.Inline(host, pill, name + "Icon", icon, labelName, "0", Theme.Pill, PillText);
    }

    public static HubIcon Icon(EngineHost host, Transform parent, string name, HubIconKind kind, float size) =>
        UiFactory.Add<HubIcon>(host, parent, name, i =>
        {
            i.Kind = kind;
            i.Size = new Vector2(size, size);
        });

    /// <summary>A white round button with a picture; its operation makes its own sound.</summary>
    public static Button RoundButton(EngineHost host, Transform parent, string name, float size, Action onClick)
    {
        var b = UiFactory.Button(host, parent, name, "", onClick);
        b.Size = new Vector2(size, size);
        b.CornerRadius = size / 2;
        b.NormalColor = IconButton;
        b.HoverColor = IconButtonHover;
        b.PressedColor = IconButtonPressed;
        b.PlayClickSound = false;
        return b;
    }

    /// <summary>A round button showing one symbol of the font (✕, ←, ⚙ …) in ink.</summary>
    public static Button GlyphButton(EngineHost host, Transform parent, string name, string glyph, float size, Action onClick)
    {
        var b = RoundButton(host, parent, name, size, onClick);
        // A child label rather than the button's caption: the caption keeps clear of the rounded ends,
        // which on a circle leaves no room for the symbol.
        var label = UiFactory.Label(host, b.Transform, name + "Glyph", glyph, size * 0.6f, Ink, bold: true);
        label.Stretch();
        return b;
    }

    /// <summary>A round button with one of the drawn pictures.</summary>
    public static Button IconButtonOf(EngineHost host, Transform parent, string name, HubIconKind kind, float size, Action onClick)
    {
        var b = RoundButton(host, parent, name, size, onClick);
        Icon(host, b.Transform, name + "Icon", kind, size * 0.58f).Place(UiAnchor.Center, size * 0.58f, size * 0.58f);
        return b;
    }

    /// <summary>A coloured button with white text, darker when hovered and darker still when pressed.</summary>
    public static Button TextButton(EngineHost host, Transform parent, string name, string text, Color color, Action onClick)
    {
        var b = UiFactory.Button(host, parent, name, text, onClick);
        b.NormalColor = color;
        b.HoverColor = color.Scaled(0.86f);
        b.PressedColor = color.Scaled(0.7f);
        b.TextColor = Color.White;
        b.FontSize = 20f;
        b.PlayClickSound = false;
        return b;
    }

    /// <summary>
    /// A card over a dimmed screen: the returned object is the whole thing (switch it on and off); the
    /// card itself, its title and its close button hang under it.
    /// </summary>
    public static (SceneObject Root, Panel Card) Card(EngineHost host, Transform parent, string name, string title, float height, Color accent, Action onClose)
    {
        var dimmer = UiFactory.Add<Panel>(host, parent, name, p =>
        {
            p.Stretch();
            p.Modal = true;
            p.Color = Color.Clear;
            p.Shadow = false;
        });
        var card = UiFactory.Add<Panel>(host, dimmer.Transform, name + "Card", p =>
        {
            p.Place(UiAnchor.Top, Theme.CardWidth, height, 0f, Theme.CardTop);
            p.Color = CardBack;
        });
        Header(host, card.Transform, name + "Header", name + "Title", title, Theme.HeaderHeight, accent, name + "Close", onClose);
        return (dimmer.SceneObject, card);
    }

    /// <summary>
    /// A card's coloured header across its top, with the title at the left and the close button at the
    /// right. A card whose rows flow keeps it pinned.
    /// </summary>
    public static (Sprite Header, Label Title) Header(EngineHost host, Transform card, string name, string titleName, string title, float height, Color accent,
        string closeName, Action onClose)
    {
        var header = UiFactory.Add<Sprite>(host, card, name, s =>
        {
            s.Color = accent;
            s.CornerRadius = UiTheme.PanelRadius;
            s.Place(UiAnchor.TopStretch, 0f, height);
            s.IgnoreLayout = true;
        });
        Flows.Lay(header, FlowAxis.Horizontal, 0f, new Insets(Theme.CardInset, 0f, Theme.Edge, 0f), FlowAlign.Center);
        var label = UiFactory.Label(host, header.Transform, titleName, title, Theme.TitleSize, Color.White, bold: true);
        label.Align = TextAlign.Left;
        label.Grow = 1f;
        label.Size = default;
        label.AlignSelf = FlowAlign.Stretch;
        // The title keeps clear of the close button by as much again as the button keeps from the edge.
        label.LayoutMargin = new Insets(0f, 0f, Theme.Edge, 0f);
        GlyphButton(host, header.Transform, closeName, "✕", Theme.CloseButton, onClose);
        return (header, label);
    }

    /// <summary>A notice under the top bar: a coloured stripe, a message and an optional button, in a row.</summary>
    public static (SceneObject Root, Label Message) Notice(EngineHost host, Transform parent, string name, string message, Color accent, string? buttonText, Action? onButton)
    {
        var card = UiFactory.Add<Panel>(host, parent, name, p =>
        {
            p.Place(UiAnchor.Top, Theme.CardWidth, Theme.NoticeHeight, 0f, Theme.NoticeTop);
            p.Color = CardBack;
        });
        Flows.Lay(card, FlowAxis.Horizontal, 0f, new Insets(Theme.StripeLead, Theme.NoticeTextInset, Theme.NoticeTail, Theme.NoticeTextInset));
        var edge = Theme.StripeInset - Theme.NoticeTextInset;
        UiFactory.Add<Sprite>(host, card.Transform, name + "Stripe", s =>
        {
            s.Color = accent;
            s.CornerRadius = 6f;
            s.Size = new Vector2(Theme.StripeWidth, 0f);
            s.LayoutMargin = new Insets(0f, edge, 0f, edge);
        });
        var label = UiFactory.Label(host, card.Transform, name + "Text", message, Theme.NoticeSize, CardText);
        label.Align = TextAlign.Left;
        label.Size = default;
        label.Grow = 1f;
        var lead = Theme.NoticeTextLead - Theme.StripeLead - Theme.StripeWidth;
        var hasButton = buttonText is not null && onButton is not null;
        label.LayoutMargin = new Insets(lead, 0f, hasButton ? Theme.NoticeButtonGap : 0f, 0f);
        if (hasButton)
        {
            var b = TextButton(host, card.Transform, name + "Button", buttonText!, accent, onButton!);
            b.Size = new Vector2(Theme.NoticeButtonWidth, Theme.NoticeButtonHeight);
            b.AlignSelf = FlowAlign.Center;
        }
        card.SceneObject.SetActive(false);
        return (card.SceneObject, label);
    }
}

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

    /// <summary>Height of the strip across the top that holds the counters (UI units).</summary>
    public const float TopBar = 64f;

    /// <summary>Where notices sit: just under the top bar, clear of every card.</summary>
    public const float NoticeTop = 76f;
    public const float NoticeHeight = 84f;

    /// <summary>Cards start below the notices and end above the bottom controls.</summary>
    public const float CardTop = NoticeTop + NoticeHeight + 10f;
    public const float BottomBar = 156f;

    /// <summary>A rounded dark pill with an icon and a white count; returns the count's label.</summary>
    public static Label Pill(EngineHost host, Transform parent, string name, HubIconKind icon, string labelName, float width)
    {
        var pill = UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = PillBack;
            s.CornerRadius = 20f;
            s.Size = new Vector2(width, 40f);
        });
        Icon(host, pill.Transform, name + "Icon", icon, 30f).Place(UiAnchor.Left, 30f, 30f, 6f, 0f);
        var label = UiFactory.Label(host, pill.Transform, labelName, "0", 22f, PillText, bold: true);
        label.Align = TextAlign.Left;
        label.Stretch(left: 44f, right: 12f);
        return label;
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
            p.Place(UiAnchor.Top, 440f, height, 0f, CardTop);
            p.Color = CardBack;
        });
        var header = UiFactory.Add<Sprite>(host, card.Transform, name + "Header", s =>
        {
            s.Color = accent;
            s.CornerRadius = UiTheme.PanelRadius;
            s.Place(UiAnchor.TopStretch, 0f, 60f);
        });
        var title2 = UiFactory.Label(host, header.Transform, name + "Title", title, 26f, Color.White, bold: true);
        title2.Stretch(left: 20f, right: 64f);
        title2.Align = TextAlign.Left;
        var close = GlyphButton(host, header.Transform, name + "Close", "✕", 40f, onClose);
        close.Place(UiAnchor.Right, 40f, 40f, 12f, 0f);
        return (dimmer.SceneObject, card);
    }

    /// <summary>A notice under the top bar: an icon, a message and an optional button.</summary>
    public static (SceneObject Root, Label Message) Notice(EngineHost host, Transform parent, string name, string message, Color accent, string? buttonText, Action? onButton)
    {
        var card = UiFactory.Add<Panel>(host, parent, name, p =>
        {
            p.Place(UiAnchor.Top, 440f, NoticeHeight, 0f, NoticeTop);
            p.Color = CardBack;
        });
        UiFactory.Add<Sprite>(host, card.Transform, name + "Stripe", s =>
        {
            s.Color = accent;
            s.CornerRadius = 6f;
            s.Place(UiAnchor.LeftStretch, 12f, 0f, 10f, 14f);
        });
        var label = UiFactory.Label(host, card.Transform, name + "Text", message, 19f, CardText);
        label.Align = TextAlign.Left;
        label.Stretch(left: 34f, top: 8f, right: buttonText is null ? 16f : 130f, bottom: 8f);
        if (buttonText is not null && onButton is not null)
        {
            var b = TextButton(host, card.Transform, name + "Button", buttonText, accent, onButton);
            b.Place(UiAnchor.Right, 104f, 48f, 16f, 0f);
        }
        card.SceneObject.SetActive(false);
        return (card.SceneObject, label);
    }
}

using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;

namespace Quillrun.Game.Collection;

/// <summary>
/// What the collection's list, info view and exchange view share: where they lie over the card, their
/// sizes and the light faces of its cells and slots.
/// </summary>
internal static class CollectionLook
{
    public const float CardWidth = 440f;
    public const float Inset = 16f;
    public const float HeaderHeight = 56f;

    public const float TeamCaptionTop = 64f;
    public const float TeamTop = 88f;
    public const float SlotWidth = 128f;
    public const float SlotHeight = 118f;
    public const float SlotGap = 12f;

    /// <summary>Where the list's caption and the list itself start, from the card's top.</summary>
    public const float ListCaptionTop = TeamTop + SlotHeight + 8f;
    public const float ListTop = ListCaptionTop + 26f;
    public const float CellHeight = 72f;
    public const float CellPicture = 58f;

    /// <summary>Text sizes and heights of the cards and cells.</summary>
    public const float CaptionSize = 15f;
    public const float CaptionHeight = 22f;

    public static readonly Color Accent = HubLook.Purple;
    public static readonly Color RowHover = HubLook.RowBack.Scaled(0.94f);
    public static readonly Color RowPressed = HubLook.RowBack.Scaled(0.86f);

    /// <summary>Lays a widget over the card's area from <paramref name="top"/> (card units) to the card's bottom.</summary>
    public static void OnCard(Widget w, float top, float inset = 0f, float bottom = 0f)
    {
        // Centred at the card's width (a landscape window is wider than the card), the full height between
        // the bands.
        var (fromTop, fromBottom) = (Theme.CardTop + top, Theme.BottomBar + bottom);
        w.AnchorMin = new Vector2(0.5f, 0f);
        w.AnchorMax = new Vector2(0.5f, 1f);
        w.Pivot = new Vector2(0.5f, 0.5f);
        w.Size = new Vector2(CardWidth - 2f * inset, -(fromTop + fromBottom));
        w.AnchoredPosition = new Vector2(0f, (fromBottom - fromTop) / 2f);
    }

    /// <summary>The light card face of a cell or slot, darker when hovered and darker still when pressed.</summary>
    public static void Looks(Button b)
    {
        b.NormalColor = HubLook.RowBack;
        b.HoverColor = RowHover;
        b.PressedColor = RowPressed;
        b.CornerRadius = Theme.RowRadius;
        b.Shadow = false;
        // The handlers play the click on the interface's sound source, which the sound switch mutes.
        b.PlayClickSound = false;
    }

    public static Sprite Picture(EngineHost host, Transform parent, string name, float size) =>
        UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.PreserveAspect = true;
            s.RaycastTarget = false;
            s.Size = new Vector2(size, size);
        });

    /// <summary>A light plate of a card that holds a few values and takes no taps itself.</summary>
    public static Sprite Plate(EngineHost host, Transform parent, string name, float width, float height) =>
        UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = Theme.RowRadius;
            s.RaycastTarget = false;
            s.Size = new Vector2(width, height);
        });

    /// <summary>A label of a flow with its size and text alignment.</summary>
    public static Label Text(EngineHost host, Transform parent, string name, string text, float size, Color color, float width, float height,
        TextAlign align = TextAlign.Center, bool bold = false)
    {
        var l = UiFactory.Label(host, parent, name, text, size, color, bold);
        l.Align = align;
        l.Size = new Vector2(width, height);
        return l;
    }

    /// <summary>A clear holder filling its parent that takes no taps, whose children flow as <paramref name="axis"/> says.</summary>
    public static Sprite Holder(EngineHost host, Transform parent, string name, FlowAxis axis, Insets padding, FlowAlign align = FlowAlign.Stretch)
    {
        var s = UiFactory.Add<Sprite>(host, parent, name, s =>
        {
            s.Color = Color.Clear;
            s.RaycastTarget = false;
            s.Stretch();
        });
        Flows.Lay(s, axis, 0f, padding, align);
        return s;
    }
}

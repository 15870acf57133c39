/*
 * Builds the hub's bottom menu sheet as a column of rows and returns it hidden. Taps go straight
 * to the hub's own methods, so the only behaviour kept here is one resize callback. What changes
 * later is handed over through hub fields: the lure and boots counts, the "More games" button and
 * that callback. MoreGamesPageBuilder copies the last two from the hub, so this sheet must be
 * built before that page.
 */
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;

namespace Quillrun.Game.MapHub;

/// <summary>The menu sheet along the bottom: the consumables held and the way to the Nimbits on top, the shops and the settings below.</summary>
public static class MenuSheetBuilder
{
    public const float MoreRowHeight = 44f;

    public static SceneObject Build(EngineHost host, Transform canvas, UIMapController hub)
    {
        var sheet = UiFactory.Add<Panel>(host, canvas, "MainSelectPanel", p =>
        {
            p.Place(UiAnchor.BottomStretch, 0f, Theme.BottomBar - Theme.SheetInset, Theme.SheetInset, Theme.SheetInset);
            p.Color = HubLook.CardBack;
        });
        // The row spacing is 0 because SpaceBetween shares out the height left over; the gaps
        // therefore follow from the sheet's height.
        Flows.Lay(sheet, FlowAxis.Vertical, 0f, new Insets(0f, Theme.SheetTop, 0f, Theme.SheetBottom)).Justify = FlowJustify.SpaceBetween;
        var t = sheet.Transform;

        var top = Flows.Row(host, t, "MainSelectTopRow", Theme.Gap, new Insets(Theme.SheetLead, 0f, Theme.Edge, 0f)).Sized(0f, Theme.SheetButtonHeight);
        var r = top.Transform;
        hub.LureNumberLabel = HubLook.Pill(host, r, "LurePill", HubIconKind.Lure, "LureNumberLabel", 92f);
        hub.MagicBootsNumberLabel = HubLook.Pill(host, r, "BootsPill", HubIconKind.Boots, "MagicBootsNumberLabel", 92f);
        var nimbits = HubLook.TextButton(host, r, "MenuNimbits", "", HubLook.Green, hub.ShowNimbits).Sized(Theme.SheetButtonWidth, Theme.SheetButtonHeight);
        Rows.Inline(host, nimbits, "MenuNimbitsIcon", HubIconKind.Ball, "MenuNimbitsText", "Nimbits", Theme.SheetButton, Color.White);
        Flows.Spacer(host, r, "MainSelectRoom");
        HubLook.GlyphButton(host, r, "MainSelectClose", "✕", Theme.SheetButtonHeight, hub.CloseMainSelect);

        var tiles = Flows.Row(host, t, "MainSelectTiles", TileGap, new Insets(Theme.SheetLead, 0f, 0f, 0f)).Sized(0f, Theme.TileHeight);
        var s = tiles.Transform;
        Tile(host, s, "MenuShop", "Shop", HubIconKind.Bag, HubLook.Orange, hub.ShowShop);
        Tile(host, s, "MenuCoinShop", "Coins", HubIconKind.Coin, HubLook.Teal, hub.ShowCoinShop);
        Tile(host, s, "MenuSetting", "⚙ Settings", null, HubLook.Blue, hub.ShowSetting);
        Tile(host, s, "MenuTrainer", "Trainer", null, HubLook.Green, hub.ShowUserInfo);

        // The way to the maker's other games: a row of its own, there only once the list has games.
        var more = HubLook.TextButton(host, t, "MenuMoreGames", "More games", HubLook.Purple, hub.ShowMoreGames).Sized(Theme.WideButtonWidth, MoreRowHeight);
        more.LayoutMargin = new Insets(Theme.SheetLead, 0f, 0f, 0f);
        more.AlignSelf = FlowAlign.Start;
        more.SceneObject.SetActive(false);
        hub.MoreGamesButton = more.SceneObject;
        // Taken once, while the extra row is hidden, as the base for both states. The callback
        // sets this height, or this height plus 44 and Theme.TileGap, and never adds to the
        // current one, so repeated calls with the same value do not make the sheet grow.
        var closedHeight = sheet.Size.Y;
        hub.MoreGamesShown = shown => sheet.SetSize(sheet.Size.X, closedHeight + (shown ? MoreRowHeight + Theme.TileGap : 0f));

        sheet.SceneObject.SetActive(false);
        return sheet.SceneObject;
    }

    // Four tiles share the row: the shops, the settings and the trainer.
    private const float TileWidth = 103f;
    /// <summary>
    /// Four tiles of 103 with three gaps of 8 take 436 units after the row's lead.
    /// </summary>
    private const float TileGap = 8f;
    private static readonly InlineSpec TileInline = new(28f, 8f, 6f, 6f, 18f);

    /// <summary>A big coloured button of the sheet's bottom row.</summary>
    private static Button Tile(EngineHost host, Transform row, string name, string text, HubIconKind? icon, Color color, Action onClick)
    {
        // With an icon the button's own text stays empty, since Rows.Inline writes the caption
        // beside the picture and it would otherwise appear twice. Without one, as for "Trainer",
        // the button draws the text itself.
        var b = HubLook.TextButton(host, row, name, icon is null ? text : "", color, onClick).Sized(TileWidth, Theme.TileHeight);
        b.FontSize = 18f;
        if (icon is HubIconKind kind)
            Rows.Inline(host, b, name + "Icon", kind, name + "Text", text, TileInline, Color.White);
        return b;
    }
}

using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Kit;

namespace Quillrun.Game.MapHub;

/// <summary>The coin shop's card: the coins held and the two rewarded videos, one under the other.</summary>
public static class CoinShopBuilder
{
    public const float CardHeight = 316f;

    public static SceneObject Build(EngineHost host, Transform canvas, UIMapController hub)
    {
        var (root, card) = HubLook.Card(host, canvas, "CoinShopPanel", "Coins", CardHeight, HubLook.Teal, hub.CloseCoinShop);
        Flows.Lay(card, FlowAxis.Vertical, Theme.RowSpacing, new Insets(Theme.CardInset, Theme.CardBodyTop, Theme.CardInset, 0f));
        var t = card.Transform;
        var (balance, count) = Rows.CoinBalance(host, t, new RowNames("CoinBalance", "CoinBalanceIcon", "CoinBalanceCaption", "CoinNumberLabel2"), Theme.BalanceRow);
        hub.CoinNumberLabel2 = count;
        // The balance stands a little apart from the offers under it.
        balance.LayoutMargin = new Insets(0f, 0f, 0f, Theme.Gap / 2f);
        VideoOffer(host, t, "WatchVideoButton", "Watch a video: +5 coins", hub.WatchVideo);
        VideoOffer(host, t, "WatchVideoForPropsButton", "Watch a video: +2 lures", hub.WatchVideoForProps);
        root.SetActive(false);
        return root;
    }

    /// <summary>A wide button that plays a rewarded video, with the video's mark at its left.</summary>
    private static void VideoOffer(EngineHost host, Transform card, string name, string text, Action onClick)
    {
        var b = HubLook.TextButton(host, card, name, "", HubLook.Purple, onClick).Sized(0f, Theme.OfferHeight);
        Rows.Inline(host, b, name + "Icon", HubIconKind.Play, name + "Text", text, Theme.Offer, Color.White);
    }
}

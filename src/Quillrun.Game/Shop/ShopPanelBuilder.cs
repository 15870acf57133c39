using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Tweening;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.Kit;
using Quillrun.Game.MapHub;
using Quillrun.Game.Scenes;
using static Quillrun.Game.GameData.NumberText;

namespace Quillrun.Game.Shop;

/// <summary>
/// The shop card's content: the coin balance with the badge that pops up after a purchase, a row per
/// offer with its picture, name, quantity, info button and price button, and the description cards.
/// </summary>
public static class ShopPanelBuilder
{
    /// <summary>Height of the shop card, header included.</summary>
    public const float CardHeight = 470f;

    public const float BalanceTop = 70f;
    public const float RowsTop = 124f;
    public const float RowHeight = 58f;
    public const float RowStep = 66f;
    public const float RowInset = 16f;

    /// <summary>How long the purchase badge stays up, in seconds.</summary>
    public const float BadgeSeconds = 1.6f;

    public static UIShopController Build(EngineHost host, GameContent content, Panel card, UIMapController hub)
    {
        var t = card.Transform;
        var shop = card.SceneObject.AddComponent<UIShopController>();
        shop.mapUI = hub;
        shop.AuidoSound = hub.AudioSound;
        shop.ButtonClick = hub.ButtonClickAudio;
        shop.BuyClick = content.Clip(SoundLibrary.Buy);

        // The coins held, then the offers one under another; the description cards cover them all.
        Flows.Lay(card, FlowAxis.Vertical, RowStep - RowHeight, new Insets(RowInset, BalanceTop, RowInset, 0f));
        var (balance, coins) = Rows.CoinBalance(host, t, new RowNames("ShopBalance", "ShopBalanceIcon", "ShopBalanceCaption", "ShopCoinNumber"), Theme.ShopBalance);
        balance.LayoutMargin = new Insets(0f, 0f, 0f, RowsTop - BalanceTop - Theme.ShopBalance.Height - (RowStep - RowHeight));
        shop.CoinNumber = coins;
        BuildBadge(host, balance.Transform, shop);

        for (var i = 0; i < ShopOffer.All.Count; i++)
            BuildRow(host, t, shop, ShopOffer.All[i]);

        foreach (var offer in ShopOffer.All)
        {
            var info = BuildInfo(host, t, shop, offer);
            switch (offer.InfoName)
            {
                case "Catch Ball": shop.CatchBallInfo = info; break;
                case "Baits": shop.BaitsInfo = info; break;
                case "Lure": shop.LuresInfo = info; break;
                case "PixelDust": shop.PixelInfo = info; break;
                case "Magic Boots": shop.BootsInfo = info; break;
            }
        }
        return shop;
    }

    /// <summary>The "+10" badge with the picture of what was bought; the animator pops it up and takes it down.</summary>
    private static void BuildBadge(EngineHost host, Transform balance, UIShopController shop)
    {
        var holder = new SceneObject(host, "ShopBuyResult", balance);
        var badge = UiFactory.Add<Sprite>(host, holder.Transform, "ShopBuyBadge", s =>
        {
            s.Color = HubLook.Green;
            s.CornerRadius = 16f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.Center, 104f, 34f);
            // A little right of the balance's middle, clear of its caption.
            s.AnchoredPosition = new Vector2(6f, 0f);
        });
        // The picture of what was bought (one at a time) and the amount.
        Flows.Lay(badge, FlowAxis.Horizontal, 6f, new Insets(6f, 0f, 6f, 0f));
        for (var i = 0; i < ShopOffer.All.Count; i++)
        {
            var icon = HubLook.Icon(host, badge.Transform, "ShopBuyIcon" + i, ShopOffer.All[i].Icon, 26f).Aligned(FlowAlign.Center);
            icon.SceneObject.SetActive(false);
            shop.Props[i] = icon.SceneObject;
        }
        shop.BuyEndNumber = UiFactory.Label(host, badge.Transform, "ShopBuyEndNumber", "", 20f, Color.White, bold: true);
        shop.BuyEndNumber.Align = TextAlign.Left;
        shop.BuyEndNumber.Size = default;
        shop.BuyEndNumber.Grow = 1f;

        var size = badge.Size;
        var c = new AnimatorController("shop purchase");
        c.AddTrigger(UIShopController.BuyShowTrigger);
        var hidden = c.AddState("Hidden", 0.1f, clip: (_, _) =>
        {
            if (badge.SceneObject.ActiveSelf)
                badge.SceneObject.SetActive(false);
        });
        var show = c.AddState("Show", BadgeSeconds, clip: (_, p) =>
        {
            if (!badge.SceneObject.ActiveSelf)
                badge.SceneObject.SetActive(true);
            var s = p * BadgeSeconds;
            var grow = s < 0.25f ? 0.6f + 0.4f * Easing.Evaluate(Ease.OutBack, s / 0.25f) : 1f;
            badge.Size = size * grow;
        });
        c.DefaultState = hidden;
        c.AddAnyStateTransition(show).WhenTrigger(UIShopController.BuyShowTrigger);
        show.AddTransition(hidden).AfterExitTime(1f);
        var animator = holder.AddComponent<Animator>();
        animator.Controller = c;
        shop.BuyResultAni = animator;
        badge.SceneObject.SetActive(false);
    }

    private static void BuildRow(EngineHost host, Transform card, UIShopController shop, ShopOffer offer)
    {
        var row = UiFactory.Add<Sprite>(host, card, "ShopRow" + offer.Goods, s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = Theme.RowRadius;
            s.RaycastTarget = false;
            s.Size = new Vector2(0f, RowHeight);
        });
        // The picture, the name over the amount, then the description's button and the price.
        Flows.Lay(row, FlowAxis.Horizontal, 0f, new Insets(10f, 0f, 8f, 0f), FlowAlign.Center);
        var r = row.Transform;
        HubLook.Icon(host, r, "ShopRowIcon" + offer.Goods, offer.Icon, 40f).LayoutMargin = new Insets(0f, 0f, 10f, 0f);
        var lines = Flows.Column(host, r, "ShopRowLines" + offer.Goods, 0f, new Insets(0f, 4f, 0f, 4f)).Sized(150f, 0f).Aligned(FlowAlign.Stretch);
        lines.Flow!.Justify = FlowJustify.SpaceBetween;
        var title = UiFactory.Label(host, lines.Transform, "ShopRowTitle" + offer.Goods, offer.Title, 19f, HubLook.CardText, bold: true).Sized(0f, 28f);
        title.Align = TextAlign.Left;
        // The two lines' boxes meet by a little: the name sits high in its box, the amount low in its own.
        title.LayoutMargin = new Insets(0f, 0f, 0f, -2f);
        var quantity = UiFactory.Label(host, lines.Transform, "ShopRowQuantity" + offer.Goods, "× " + Text(offer.Quantity), 16f, HubLook.CardMuted).Sized(0f, 24f);
        quantity.Align = TextAlign.Left;
        Flows.Spacer(host, r, "ShopRowRoom" + offer.Goods);

        var info = HubLook.GlyphButton(host, r, "ShopInfo" + offer.Goods, "i", 36f, () => shop.ClickInfo(offer.InfoName));
        info.LayoutMargin = new Insets(0f, 0f, 12f, 0f);
        var buy = HubLook.TextButton(host, r, "ShopBuy" + offer.Goods, "", HubLook.Orange,
            () => shop.ClickBuyButton(offer.Goods, Text(offer.Price), Text(offer.Quantity))).Sized(116f, 44f);
        // The shop plays its own purchase sound.
        buy.PlayClickSound = false;
        Flows.Lay(buy, FlowAxis.Horizontal, 2f, new Insets(12f, 0f, 10f, 0f));
        HubLook.Icon(host, buy.Transform, "ShopBuyCoin" + offer.Goods, HubIconKind.Coin, 26f).Aligned(FlowAlign.Center);
        var price = UiFactory.Label(host, buy.Transform, "ShopPrice" + offer.Goods, Text(offer.Price), 20f, Color.White, bold: true);
        price.Size = default;
        price.Grow = 1f;
    }

    /// <summary>A description card over the shop's offers, closed by its own button.</summary>
    private static SceneObject BuildInfo(EngineHost host, Transform card, UIShopController shop, ShopOffer offer)
    {
        var cover = UiFactory.Add<Panel>(host, card, "ShopInfoPanel" + offer.Goods, p =>
        {
            p.Stretch(left: 0f, top: Theme.HeaderHeight, right: 0f, bottom: 0f);
            p.IgnoreLayout = true;
            p.Modal = true;
            p.Color = HubLook.CardBack.WithAlpha(0.94f);
            p.Shadow = false;
        });
        var box = UiFactory.Add<Panel>(host, cover.Transform, "ShopInfoBox" + offer.Goods, p =>
        {
            p.Place(UiAnchor.Center, 380f, 250f);
            p.Color = Color.White;
        });
        // The picture and the name, the description under them, OK at the bottom.
        Flows.Lay(box, FlowAxis.Vertical, 0f, new Insets(20f, 18f, 20f, 16f));
        var b = box.Transform;
        var top = Flows.Row(host, b, "ShopInfoTop" + offer.Goods, 12f).Sized(0f, 48f);
        HubLook.Icon(host, top.Transform, "ShopInfoIcon" + offer.Goods, offer.Icon, 48f);
        var title = UiFactory.Label(host, top.Transform, "ShopInfoTitle" + offer.Goods, offer.Title, 24f, HubLook.CardText, bold: true).Sized(280f, 48f);
        title.Align = TextAlign.Left;
        var text = UiFactory.Label(host, b, "ShopInfoText" + offer.Goods, offer.Description, 18f, HubLook.CardMuted).Sized(0f, 100f);
        text.Align = TextAlign.Left;
        text.LayoutMargin = new Insets(0f, 10f, 0f, 0f);
        Flows.Spacer(host, b, "ShopInfoRoom" + offer.Goods);
        var panel = cover.SceneObject;
        HubLook.TextButton(host, b, "ShopInfoClose" + offer.Goods, "OK", HubLook.Orange, () => shop.CloseInfo(panel)).Sized(140f, 48f).Aligned(FlowAlign.Center);
        panel.SetActive(false);
        return panel;
    }
}

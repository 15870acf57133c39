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

        var balance = UiFactory.Add<Sprite>(host, t, "ShopBalance", s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 14f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.TopStretch, 0f, 44f, 16f, BalanceTop);
        });
        HubLook.Icon(host, balance.Transform, "ShopBalanceIcon", HubIconKind.Coin, 30f).Place(UiAnchor.Left, 30f, 30f, 10f, 0f);
        var caption = UiFactory.Label(host, balance.Transform, "ShopBalanceCaption", "Your coins", 18f, HubLook.CardText);
        caption.Align = TextAlign.Left;
        caption.Place(UiAnchor.Left, 120f, 36f, 48f, 0f);
        shop.CoinNumber = UiFactory.Label(host, balance.Transform, "ShopCoinNumber", "0", 24f, HubLook.CardText, bold: true);
        shop.CoinNumber.Align = TextAlign.Right;
        shop.CoinNumber.Place(UiAnchor.Right, 110f, 36f, 14f, 0f);
        BuildBadge(host, balance.Transform, shop);

        for (var i = 0; i < ShopOffer.All.Count; i++)
            BuildRow(host, t, shop, ShopOffer.All[i], i);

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
            s.Place(UiAnchor.Center, 104f, 34f, 6f, 0f);
        });
        for (var i = 0; i < ShopOffer.All.Count; i++)
        {
            var icon = HubLook.Icon(host, badge.Transform, "ShopBuyIcon" + i, ShopOffer.All[i].Icon, 26f);
            icon.Place(UiAnchor.Left, 26f, 26f, 6f, 0f);
            icon.SceneObject.SetActive(false);
            shop.Props[i] = icon.SceneObject;
        }
        shop.BuyEndNumber = UiFactory.Label(host, badge.Transform, "ShopBuyEndNumber", "", 20f, Color.White, bold: true);
        shop.BuyEndNumber.Align = TextAlign.Left;
        shop.BuyEndNumber.Stretch(left: 38f, right: 6f);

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

    private static void BuildRow(EngineHost host, Transform card, UIShopController shop, ShopOffer offer, int index)
    {
        var row = UiFactory.Add<Sprite>(host, card, "ShopRow" + offer.Goods, s =>
        {
            s.Color = HubLook.RowBack;
            s.CornerRadius = 14f;
            s.RaycastTarget = false;
            s.Place(UiAnchor.TopStretch, 0f, RowHeight, 16f, RowsTop + index * RowStep);
        });
        var r = row.Transform;
        HubLook.Icon(host, r, "ShopRowIcon" + offer.Goods, offer.Icon, 40f).Place(UiAnchor.Left, 40f, 40f, 10f, 0f);
        var title = UiFactory.Label(host, r, "ShopRowTitle" + offer.Goods, offer.Title, 19f, HubLook.CardText, bold: true);
        title.Align = TextAlign.Left;
        title.Place(UiAnchor.TopLeft, 150f, 28f, 60f, 4f);
        var quantity = UiFactory.Label(host, r, "ShopRowQuantity" + offer.Goods, "× " + Text(offer.Quantity), 16f, HubLook.CardMuted);
        quantity.Align = TextAlign.Left;
        quantity.Place(UiAnchor.BottomLeft, 150f, 24f, 60f, 4f);

        HubLook.GlyphButton(host, r, "ShopInfo" + offer.Goods, "i", 36f, () => shop.ClickInfo(offer.InfoName))
            .Place(UiAnchor.Right, 36f, 36f, 136f, 0f);
        var buy = HubLook.TextButton(host, r, "ShopBuy" + offer.Goods, "", HubLook.Orange,
            () => shop.ClickBuyButton(offer.Goods, Text(offer.Price), Text(offer.Quantity)));
        buy.Place(UiAnchor.Right, 116f, 44f, 8f, 0f);
        // The shop plays its own purchase sound.
        buy.PlayClickSound = false;
        HubLook.Icon(host, buy.Transform, "ShopBuyCoin" + offer.Goods, HubIconKind.Coin, 26f).Place(UiAnchor.Left, 26f, 26f, 12f, 0f);
        var price = UiFactory.Label(host, buy.Transform, "ShopPrice" + offer.Goods, Text(offer.Price), 20f, Color.White, bold: true);
        price.Stretch(left: 40f, right: 10f);
    }

    /// <summary>A description card over the shop's offers, closed by its own button.</summary>
    private static SceneObject BuildInfo(EngineHost host, Transform card, UIShopController shop, ShopOffer offer)
    {
        var cover = UiFactory.Add<Panel>(host, card, "ShopInfoPanel" + offer.Goods, p =>
        {
            p.Stretch(left: 0f, top: 60f, right: 0f, bottom: 0f);
            p.Modal = true;
            p.Color = HubLook.CardBack.WithAlpha(0.94f);
            p.Shadow = false;
        });
        var box = UiFactory.Add<Panel>(host, cover.Transform, "ShopInfoBox" + offer.Goods, p =>
        {
            p.Place(UiAnchor.Center, 380f, 250f);
            p.Color = Color.White;
        });
        var b = box.Transform;
        HubLook.Icon(host, b, "ShopInfoIcon" + offer.Goods, offer.Icon, 48f).Place(UiAnchor.TopLeft, 48f, 48f, 20f, 18f);
        var title = UiFactory.Label(host, b, "ShopInfoTitle" + offer.Goods, offer.Title, 24f, HubLook.CardText, bold: true);
        title.Align = TextAlign.Left;
        title.Place(UiAnchor.TopLeft, 280f, 48f, 80f, 18f);
        var text = UiFactory.Label(host, b, "ShopInfoText" + offer.Goods, offer.Description, 18f, HubLook.CardMuted);
        text.Align = TextAlign.Left;
        text.Place(UiAnchor.TopStretch, 0f, 100f, 20f, 76f);
        var panel = cover.SceneObject;
        HubLook.TextButton(host, b, "ShopInfoClose" + offer.Goods, "OK", HubLook.Orange, () => shop.CloseInfo(panel))
            .Place(UiAnchor.Bottom, 140f, 48f, 0f, 16f);
        panel.SetActive(false);
        return panel;
    }
}

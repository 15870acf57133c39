/*
 * Buys from the shop panel in a headless map hub and compares the saved data with the labels,
 * badge, sounds and notices on screen. Open prepares a hub with a chosen number of coins and shows
 * the shop. Widget names are built from a prefix and the goods name of an offer, so ShopOffer.All,
 * the data rows and the buttons must agree on those names. Most purchases go through clicks, while
 * malformed offers are passed straight to the controller.
 */
using Quillrun.Game.Content;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.GameData;
using Quillrun.Game.Shop;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests.Shop;

/// <summary>The shop panel on the map hub, bought from with clicks on its buttons.</summary>
[Collection(ClassWideCollection.Name)]
public class ShopTests : HubFolder
{
    /// <summary>
    /// Each row pairs a goods name with the way to read its stock, so one test body can check goods
    /// that are kept in different places.
    /// </summary>
    public static TheoryData<string, Func<GameDataManager, int>> Goods => new()
    {
        { "CatchBall", d => d.getUser().User_nimbitball },
        { "Baits", d => d.getBaits() },
        { "Lure", d => d.getLure() },
        { "PixelDust", d => d.getPixelDust() },
        { "MagicBoots", d => d.getBoots() },
    };

    private static HubRig Open(string folder, int coins)
    {
        // The coins are set through the rig's before hook rather than added later, so a test
        // starts from an exact balance.
        var run = new HubRig(folder, before: d => d.getUser().User_coin = coins);
        run.Hub.ShowShop();
        run.Test.Frame();
        return run;
    }

    [Theory]
    [MemberData(nameof(Goods))]
    public void Buying_with_exactly_the_price_leaves_no_coins_and_adds_the_goods(string goods, Func<GameDataManager, int> count)
    {
        var offer = ShopOffer.All.Single(o => o.Goods == goods);
        using var run = Open(Folder, offer.Price);
        // The stock is read before the click because the check is on the gain; a save need not
        // start with none.
        var before = count(run.Data);

        run.Click("ShopBuy" + goods);

        Assert.Equal(0, run.Data.getCoin());
        Assert.Equal(before + offer.Quantity, count(run.Data));
        Assert.Equal("0", run.Test.LabelText("ShopCoinNumber"));
        Assert.Equal("0", run.Test.LabelText("CoinNumberLabel"));
        Assert.Equal("+" + offer.Quantity, run.Test.LabelText("ShopBuyEndNumber"));
        Assert.Contains(SoundLibrary.Buy, run.Test.PlayingClipNames);
        Assert.False(run.IsActive("NoEnoughCoin"));
    }

    [Fact]
    public void One_coin_short_buys_nothing_and_shows_the_not_enough_coins_notice()
    {
        var offer = ShopOffer.All.Single(o => o.Goods == "MagicBoots");
        // One coin below the price is the nearest balance that must be refused; the test above
        // covers the exact price.
        using var run = Open(Folder, offer.Price - 1);
        var boots = run.Data.getBoots();

        run.Click("ShopBuyMagicBoots");

        Assert.Equal(offer.Price - 1, run.Data.getCoin());
        Assert.Equal(boots, run.Data.getBoots());
        Assert.True(run.Hub.NoEnoughCoin.ActiveSelf);
        Assert.False(run.IsActive("ShopBuyBadge"));
    }

    [Fact]
    public void Only_the_picture_of_the_last_purchase_shows_and_the_badge_goes_after_a_moment()
    {
        using var run = Open(Folder, 500);
        var shop = run.Host.FindComponent<UIShopController>()!;

        run.Click("ShopBuyCatchBall");
        Assert.True(run.IsActive("ShopBuyBadge"));
        Assert.True(shop.Props[0]!.ActiveSelf);

        run.Click("ShopBuyLure");
        // Props follows the order of the goods rows, so index 0 is the catch ball and index 2 the
        // lure. The lure's picture must replace the ball's, not join it.
        Assert.Equal([false, false, true, false, false], shop.Props.Select(p => p!.ActiveSelf));
        Assert.Equal("+2", run.Test.LabelText("ShopBuyEndNumber"));
        // The two purchases cost 30 and 40 coins, which leaves 430 of the 500.
        Confirm.Reads(run, "ShopCoinNumber", 500 - 30 - 40);
        Confirm.Reads(run, "LureNumberLabel", run.Data.getLure());

        // The extra 0.3 seconds carry the clock clearly past the badge's time, so the check
        // doesn't hang on the exact frame.
        run.Test.Step(ShopPanelBuilder.BadgeSeconds + 0.3f);
        Assert.False(run.IsActive("ShopBuyBadge"));
    }

    [Fact]
    public void Each_info_button_opens_its_own_description_and_its_button_closes_it()
    {
        using var run = Open(Folder, 0);
        foreach (var offer in ShopOffer.All)
        {
            run.Click("ShopInfo" + offer.Goods);
            // All the panels are checked after each click, so a button that opens a wrong or a
            // second description fails here.
            foreach (var other in ShopOffer.All)
                Assert.Equal(other == offer, run.IsActive("ShopInfoPanel" + other.Goods));
            Assert.Contains(SoundLibrary.Click, run.Test.PlayingClipNames);
            run.Click("ShopInfoClose" + offer.Goods);
            Assert.False(run.IsActive("ShopInfoPanel" + offer.Goods));
        }
        Assert.Equal(0, run.Data.getCoin());
    }

    /// <summary>
    /// The minus sign is refused as well as words and empty text. If -30 were accepted as a price,
    /// subtracting it would raise 100 coins to 130.
    /// </summary>
    [Theory]
    [InlineData("-30", "10")]
    [InlineData("30", "-10")]
    [InlineData("thirty", "10")]
    [InlineData("", "10")]
    public void An_offer_whose_price_or_quantity_is_not_a_whole_number_sells_nothing(string price, string quantity)
    {
        using var run = Open(Folder, 100);
        var balls = run.Data.getUser().User_nimbitball;
        // The controller is called directly because price and quantity arrive as text, and the
        // shop's own buttons carry only the values of real offers.
        run.Host.FindComponent<UIShopController>()!.ClickBuyButton("CatchBall", price, quantity);
        Assert.Equal(100, run.Data.getCoin());
        Assert.Equal(balls, run.Data.getUser().User_nimbitball);
        Assert.True(run.Test.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Error, "not whole numbers"));
    }

    [Fact]
    public void The_shop_follows_coins_that_change_while_it_is_open_and_catches_up_when_reopened()
    {
        using var run = Open(Folder, 100);
        run.Data.addCoin(5);
        Assert.Equal("105", run.Test.LabelText("ShopCoinNumber"));

        // The 7 coins come in while the panel is hidden, so the label can reach 112 (100 + 5 + 7)
        // only if showing the shop brings it up to date.
        run.Hub.ShopPanel.SetActive(false);
        run.Data.addCoin(7);
        run.Hub.ShowShop();
        run.Test.Frame();
        Assert.Equal("112", run.Test.LabelText("ShopCoinNumber"));
    }
}

/*
 * Runs the hub with adverts whose fill rates and video length are set per test, so that each case
 * has a known supply. Tests that need an advert first step frames until it is ready, then click
 * through the panels and compare coins, lures and visible panels before and after. They cover
 * videos that pay, videos that are missing or were started elsewhere, interstitials that hold a
 * panel open, and the banner of the outdoor view. The small listener at the end tells a test when
 * a video has played out.
 */
using Quillrun.Game.Content.Sound;
using Quillrun.Game.Services;
using Quillrun.Game.Tests.GameData;

namespace Quillrun.Game.Tests.MapHub;

/// <summary>The hub with the ads manager on the house ad network: panel adverts, banners and its own rewarded videos.</summary>
[Collection(ClassWideCollection.Name)]
public class HubAdsTests : HubFolder
{
    [Fact]
    public void A_finished_coin_video_pays_five_coins_into_both_labels_with_a_notice_that_goes_after_three_seconds()
    {
        using var run = new HubRig(Folder, ads: GameRig.InstantAds(videoSeconds: 1));
        // Without this wait the click could come before any video has loaded and bring up the
        // no-video notice instead.
        Assert.True(run.StepUntil(() => run.Ads!.IsRewardVideoReady, 2), "the rewarded video got ready");
        var coins = run.Data.getCoin();
        run.Click("CoinShopButton");
        run.Click("WatchVideoButton");
        Assert.True(run.Hub.VideoAdShow);
        Assert.True(run.StepUntil(() => !run.Hub.VideoAdShow, 5), "the video finished");

        // Compared with the count taken before the click, so the test does not depend on how many
        // coins a new player has.
        Assert.Equal(coins + 5, run.Data.getCoin());
        Confirm.Coins(run, coins + 5);
        Assert.Contains(SoundLibrary.Reward, run.Test.PlayingClipNames);
        Confirm.NoticeFor(run, "CoinAdsRes", 3f);
    }

    /// <summary>
    /// The two buttons share one notice, and IsClickGetCoin tells them apart: true after the coin
    /// button, false after the props one.
    /// </summary>
    [Theory]
    [InlineData("WatchVideoButton", true)]
    [InlineData("WatchVideoForPropsButton", false)]
    public void A_video_button_with_none_ready_shows_the_no_video_notice(string button, bool forCoins)
    {
        // A video fill rate of 0 means no video ever loads, while interstitials still fill at the
        // default rate of 1.
        using var run = new HubRig(Folder, ads: GameRig.InstantAds(videoSeconds: 1, videoFill: 0));
        run.StepUntil(() => run.Ads!.IsInterstitialReady, 1);
        var (lures, coins) = (run.Data.getLure(), run.Data.getCoin());
        run.Click("CoinShopButton");
        run.Click(button);
        Assert.True(run.IsActive("NoAdsPanel"));
        Assert.False(run.Hub.VideoAdShow);
        Assert.Equal(forCoins, run.Data.IsClickGetCoin);
        run.Click("NoAdsPanelButton");
        Assert.False(run.IsActive("NoAdsPanel"));
        // Closing the notice must pay nothing, in coins or in lures, whichever button was pressed.
        Assert.Equal((lures, coins), (run.Data.getLure(), run.Data.getCoin()));
    }

    [Fact]
    public void A_video_the_hub_did_not_start_gives_nothing()
    {
        using var run = new HubRig(Folder, ads: GameRig.InstantAds(videoSeconds: 1));
        Assert.True(run.StepUntil(() => run.Ads!.IsRewardVideoReady, 2), "the rewarded video got ready");
        var coins = run.Data.getCoin();
        // A listener of the test's own is needed to see the end of the video, because the hub is
        // expected to show no sign of it.
        var ends = new Ends();
        run.Ads!.VideoAds!.AddListener(ends);
        // Started elsewhere (the player controller's reward boxes show the same placement).
        run.Ads.VideoAds.Show(MobileAdsManager.RewardPlacement);
        Assert.True(run.StepUntil(() => ends.Finished > 0, 3), "the video played to its end");
        // Gives a wrongly paid reward two frames to appear before the test checks that there is
        // none.
        run.Test.StepFrames(2);
        Assert.Equal(coins, run.Data.getCoin());
        Assert.False(run.IsActive("CoinAdsRes"));
    }

    [Fact]
    public void With_nothing_to_show_closing_panels_and_leaving_the_catch_view_hide_at_once()
    {
        // With both fill rates at 0 nothing can hold a panel open, so the panel and the view must
        // be gone straight after the click, with no frames stepped.
        using var run = new HubRig(Folder, ads: GameRig.InstantAds(videoSeconds: 1, fill: 0, videoFill: 0));
        run.Hub.ShowMainSelect();
        run.Click("MainSelectClose");
        Assert.False(run.IsActive("MainSelectPanel"));
        run.Hub.GoCatch();
        run.Test.Frame();
        run.Click("CatchBack");
        Assert.False(run.IsActive("CameraParent"));
    }

    [Theory]
    [MemberData(nameof(LayoutTests.Sizes), MemberType = typeof(LayoutTests))]
    public void The_house_interstitial_fits_reads_and_closes_at_every_window_size(int width, int height)
    {
        using var run = new HubRig(Folder, width, height, ads: GameRig.InstantAds(videoSeconds: 1, videoFill: 0));
        Assert.True(run.StepUntil(() => run.Ads!.IsInterstitialReady, 2), "the interstitial got ready");
        run.Click("ShopButton");
        run.Click("ShopPanelClose"); // the first ask of a run says yes
        Assert.True(run.IsActive("HouseInterstitial"));
        // Brings the layout up to date before the rectangles are read, since the advert has only
        // just opened.
        run.Host.Ui.Refresh();
        var advert = run.Test.Find("HouseInterstitial")!;
        // Keeps only widgets that belong to the advert and have some width, so the hub's own
        // controls behind it are not measured.
        var parts = run.Host.Ui.VisibleWidgets.Where(w => w.ScreenRect.Width > 0 && ScreenChecks.Under(w.SceneObject, advert)).ToList();
        // Also guards the loops below, which would pass without checking anything if the list were
        // empty.
        Assert.Contains(parts, w => w.Name == "HouseInterstitialClose");
        foreach (var w in parts)
            Assert.True(ScreenChecks.Inside(w.ScreenRect, new Quillrun.Engine.Rendering.RectF(0, 0, width, height)), $"{w.Name} at {w.ScreenRect} leaves the {width}x{height} screen");
        foreach (var l in parts.OfType<Quillrun.Engine.Ui.Label>())
            Assert.False(l.IsOverflowing, $"'{l.Text}' ({l.Name}) does not fit");
        ScreenChecks.AssertReadableAndTappable(parts, $"{width}x{height}");
        run.Click("HouseInterstitialClose");
        Assert.True(run.StepUntil(() => !run.IsActive("HouseInterstitial"), 1), "the advert closes");
    }

    /// <summary>
    /// The panel's closing is put off, not cancelled: it stays up behind the advert and goes once
    /// the advert is closed, with no second click on the shop.
    /// </summary>
    [Fact]
    public void An_interstitial_shown_on_closing_the_shop_keeps_it_until_the_advert_is_gone()
    {
        using var run = new HubRig(Folder, ads: GameRig.InstantAds(videoSeconds: 1, videoFill: 0));
        Assert.True(run.StepUntil(() => run.Ads!.IsInterstitialReady, 2), "the interstitial got ready");
        run.Click("ShopButton");
        run.Click("ShopPanelClose"); // the first ask of a run says yes
        Assert.True(run.IsActive("ShopPanel"));
        Assert.True(run.IsActive("HouseInterstitial"));
        run.Click("HouseInterstitialClose");
        Assert.True(run.StepUntil(() => !run.IsActive("ShopPanel"), 1), "the shop went with the advert");
        Assert.True(run.IsActive("CommonPanel"));
    }

    [Fact]
    public void The_outdoor_view_shows_the_bottom_banner_and_hides_it_on_the_way_back()
    {
        using var run = new HubRig(Folder, ads: GameRig.InstantAds(videoSeconds: 1));
        // Waits for the ad network to finish starting up, so the banner is asked for only after
        // that.
        run.StepUntil(() => run.Ads!.AdsInitComplete, 1);
        run.Hub.GoOutDoor();
        Assert.True(run.Ads!.IsLowerBanner);
        run.Hub.ExitOutDoor();
        Assert.False(run.Ads.IsLowerBanner);
    }

    /// <summary>
    /// Counts videos played to their end; the other callbacks are empty because the interface
    /// demands them.
    /// </summary>
    private sealed class Ends : Quillrun.Services.Ads.IVideoAdsListener
    {
        /// <summary>
        /// Volatile so that the test's polling loop sees a new value even if the callback arrives
        /// on another thread.
        /// </summary>
        public volatile int Finished;

        public void OnVideoReady(string placementId)
        {
        }

        public void OnVideoError(string message)
        {
        }

        public void OnVideoStart(string placementId)
        {
        }

        public void OnVideoFinish(string placementId, Quillrun.Services.Ads.ShowResult result)
        {
            // A video that ends with any other result is not counted, so a test waiting on this
            // count would time out.
            if (result == Quillrun.Services.Ads.ShowResult.Finished)
                Finished++;
        }
    }
}

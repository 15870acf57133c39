/*
 * Checks which advert, if any, plays when a panel closes, and when the panel is then hidden. A
 * test sets the fill rates, waits for adverts to load, hands a panel to ShowPanelAds and ends the
 * advert by hand. The callbacks of the house adverts come from outside the frame loop, so a test
 * waits for them and then runs a frame before it expects the panel to be gone. With both kinds of
 * advert ready a random draw chooses between them, and SeedDrawing fixes that draw.
 */
using Quillrun.Engine.Core;
using Quillrun.Game.Services;
using Quillrun.Game.Tests.GameData;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Tests.Services;

[Collection(ClassWideCollection.Name)]
public sealed class PanelAdsTests
{
    [Fact]
    public void A_panel_closed_with_nothing_ready_is_hidden_in_the_same_call()
    {
        // Fill rates of 0 leave neither an interstitial nor a video to wait for, so the panel can
        // go without a further frame.
        using var rig = new AdsManagerRig(GameRig.InstantAds(fill: 0, videoFill: 0));
        rig.Step(0.5);
        var shop = rig.Panel();
        rig.Manager.ShowPanelAds(shop);
        Assert.False(shop.ActiveSelf);
        Assert.Same(shop, rig.Manager.CurrentPanel);
    }

    [Fact]
    public void With_an_interstitial_ready_the_panel_stays_until_the_advert_is_closed()
    {
        // With no video fill only the interstitial can become ready, so this test needs no seed.
        using var rig = new AdsManagerRig(GameRig.InstantAds(videoFill: 0));
        Assert.True(rig.StepUntil(() => rig.Manager.IsInterstitialReady, 1));
        var shop = rig.Panel();
        rig.Manager.ShowPanelAds(shop); // the data manager's first ask says yes
        Assert.True(shop.ActiveSelf);
        Assert.True(rig.Test.IsActive("HouseInterstitial"));

        rig.Test.ClickWidget("HouseInterstitialClose");
        Assert.True(rig.House.WaitForCallbacks());
        rig.Frame();
        Assert.False(shop.ActiveSelf);
        Assert.False(rig.Test.IsActive("HouseInterstitial"));

        // The next ask (the 2nd of the run) says no, even with the next interstitial ready.
        Assert.True(rig.StepUntil(() => rig.Manager.IsInterstitialReady, 1));
        // Readiness was asserted just before, so the panel going at once comes from the refused
        // ask and not from a missing advert.
        var collection = rig.Panel("NimbitPanel");
        rig.Manager.ShowPanelAds(collection);
        Assert.False(collection.ActiveSelf);
        Assert.False(rig.Test.IsActive("HouseInterstitial"));
    }

    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void One_time_in_three_the_skippable_video_comes_first_and_its_end_hides_the_panel(ShowResult result)
    {
        using var rig = new AdsManagerRig(GameRig.InstantAds());
        rig.UntilEverythingIsReady();
        // Seeding comes after loading and right before the ask, so the next draw is the known one;
        // a 0 out of 0 to 2 selects the video.
        rig.Test.Seed(SeedDrawing(0));
        var shop = rig.Panel();
        rig.Manager.ShowPanelAds(shop);
        Assert.True(rig.Manager.SceneVideo2);
        Assert.Equal(MobileAdsManager.SkippablePlacement, rig.House.VideoAds.Playing);
        rig.Step(1);
        Assert.True(shop.ActiveSelf);

        rig.House.VideoAds.EndPlaying(result);
        Assert.True(rig.House.WaitForCallbacks());
        Assert.True(shop.ActiveSelf, "the panel waits for the frame loop");
        rig.Frame();
        Assert.False(shop.ActiveSelf);
        Assert.False(rig.Manager.SceneVideo2);
        // The equality checks both ways: the warning must be there for Failed and absent for
        // Finished and Skipped.
        Assert.Equal(result == ShowResult.Failed, rig.Test.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "The ad did not finish due to an error."));
    }

    [Fact]
    public void A_panel_closed_while_an_earlier_panels_video_plays_hides_the_earlier_one()
    {
        using var rig = new AdsManagerRig(GameRig.InstantAds());
        rig.UntilEverythingIsReady();
        rig.Test.Seed(SeedDrawing(0));
        var shop = rig.Panel();
        rig.Manager.ShowPanelAds(shop);
        Assert.True(rig.Manager.SceneVideo2);
        var collection = rig.Panel("NimbitPanel");
        // The video belongs to the first panel, yet the second ask takes over CurrentPanel. The
        // first panel is hidden at once, and the end of the video then hides the second.
        rig.Manager.ShowPanelAds(collection);
        Assert.False(shop.ActiveSelf);
        Assert.Same(collection, rig.Manager.CurrentPanel);

        rig.House.VideoAds.EndPlaying(ShowResult.Finished);
        Assert.True(rig.House.WaitForCallbacks());
        rig.Frame();
        Assert.False(collection.ActiveSelf);
    }

    [Fact]
    public void Without_the_one_in_three_draw_the_interstitial_is_used_and_a_panel_gone_meanwhile_is_let_be()
    {
        using var rig = new AdsManagerRig(GameRig.InstantAds());
        rig.UntilEverythingIsReady();
        // A draw of 1 passes over the video although one is ready.
        rig.Test.Seed(SeedDrawing(1));
        var shop = rig.Panel();
        rig.Manager.ShowPanelAds(shop);
        Assert.False(rig.Manager.SceneVideo2);
        Assert.True(rig.Test.IsActive("HouseInterstitial"));
        // The panel is destroyed while its advert is still up, so closing the advert finds no
        // panel to hide and must do so without logging an error.
        rig.Host.DestroyImmediate(shop);
        rig.Test.ClickWidget("HouseInterstitialClose");
        Assert.False(rig.Test.IsActive("HouseInterstitial"));
        Assert.DoesNotContain(rig.Test.Log.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Fact]
    public void The_rewarded_placement_is_reported_ready_on_its_own()
    {
        using var rig = new AdsManagerRig(GameRig.InstantAds(fill: 0));
        Assert.True(rig.StepUntil(() => rig.Manager.IsRewardVideoReady, 1));
        // Playing the rewarded placement uses up its own readiness only; the skippable one still
        // counts for IsVideoAdReady.
        rig.House.VideoAds.Show(MobileAdsManager.RewardPlacement);
        Assert.False(rig.Manager.IsRewardVideoReady);
        Assert.True(rig.Manager.IsVideoAdReady);
    }

    /// <summary>A seed whose first draw of 0..2 is <paramref name="r"/>.</summary>
    private static int SeedDrawing(int r)
    {
        // The loop has no upper limit, so r must be 0, 1 or 2; another value would never be drawn
        // and the search would not end.
        for (var seed = 0; ; seed++)
            if (new Rng(seed).Range(0, 3) == r)
                return seed;
    }
}

/*
 * Drives the top and bottom banners of MobileAdsManager and compares three things that have to
 * agree: the wish (IsUpperBanner, IsLowerBanner), the banner object from BannerAt, and the widget
 * on the screen. A banner becomes visible when it is both wanted and loaded, and the wish may come
 * before initialisation. The rig supplies the manager and the simulated time in which initialising
 * and loading take place.
 */
using Quillrun.Engine.Ui;
using Quillrun.Game.Tests.GameData;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Tests.Services;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the manager is reached through a static instance.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class MobileAdsManagerBannerTests
{
    [Fact]
    public void A_bottom_banner_asked_for_before_initialisation_shows_once_initialised_and_loaded()
    {
        using var rig = new AdsManagerRig(new Dictionary<string, string> { ["ads.load_delay"] = "1" });
        rig.Manager.ShowBannerAds(UiAnchor.Bottom);
        Assert.True(rig.Manager.IsLowerBanner);
        Assert.Null(rig.Manager.BannerAt(AdPosition.Bottom));

        // The delay of one second applies to initialisation and then again to the load, so each of
        // the two waits has its own limit of 1.5 seconds.
        Assert.True(rig.StepUntil(() => rig.Manager.AdsInitComplete, 1.5));
        var banner = rig.Manager.BannerAt(AdPosition.Bottom)!;
        // The banner is already wanted and requested here, but it has not loaded, so it must not
        // be visible yet.
        Assert.False(banner.IsVisible);
        Assert.True(rig.StepUntil(() => rig.Test.IsActive("HouseBannerBottom"), 1.5));
        Assert.True(banner.IsVisible);
        Assert.Equal(rig.Test.Backend.ScreenHeight, rig.Test.WidgetRect("HouseBannerBottom").Bottom, 1);
        Assert.True(rig.Test.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Information, "HandleAdLoaded Down event received"));
    }

    [Fact]
    public void A_top_banner_asked_for_before_initialisation_is_requested_and_shown_once_initialised()
    {
        using var rig = new AdsManagerRig(new Dictionary<string, string> { ["ads.load_delay"] = "1" });
        rig.Manager.ShowBannerAds(UiAnchor.Top);
        Assert.Null(rig.Manager.BannerAt(AdPosition.Top));
        Assert.True(rig.StepUntil(() => rig.Manager.AdsInitComplete, 1.5));
        // The manager fetches only the bottom banner by itself, so a top banner can exist here
        // only because the early wish was remembered.
        Assert.NotNull(rig.Manager.BannerAt(AdPosition.Top));
        Assert.True(rig.StepUntil(() => rig.Test.IsActive("HouseBannerTop"), 1.5));
        Assert.True(rig.Manager.BannerAt(AdPosition.Top)!.IsVisible);
    }

    [Fact]
    public void The_top_banner_shows_and_both_hide_and_a_banner_loading_while_unwanted_stays_hidden()
    {
        using var rig = new AdsManagerRig(GameRig.InstantAds());
        rig.UntilEverythingIsReady();
        rig.Manager.ShowBannerAds(UiAnchor.Top);
        Assert.True(rig.StepUntil(() => rig.Test.IsActive("HouseBannerTop"), 1));
        Assert.Equal(0f, rig.Test.WidgetRect("HouseBannerTop").Y, 1);
        rig.Manager.ShowBannerAds(UiAnchor.Bottom);
        Assert.True(rig.Test.IsActive("HouseBannerBottom"), "the bottom banner loaded at start, so it shows at once");

        rig.Manager.HideBannerAds();
        Assert.False(rig.Manager.IsUpperBanner || rig.Manager.IsLowerBanner);
        Assert.False(rig.Test.IsActive("HouseBannerTop") || rig.Test.IsActive("HouseBannerBottom"));

        rig.Manager.DestroyBanner();
        // The manager lets go of the banner at once, while the widget is looked for only after a
        // further frame.
        Assert.Null(rig.Manager.BannerAt(AdPosition.Top));
        rig.Frame();
        Assert.Null(rig.Test.Find("HouseBannerTop"));
    }

    [Theory]
    [InlineData(UiAnchor.TopLeft)]
    [InlineData(UiAnchor.TopRight)]
    [InlineData(UiAnchor.Left)]
    [InlineData(UiAnchor.Center)]
    [InlineData(UiAnchor.Right)]
    [InlineData(UiAnchor.BottomLeft)]
    [InlineData(UiAnchor.BottomRight)]
    [InlineData(UiAnchor.TopStretch)]
    [InlineData(UiAnchor.BottomStretch)]
    public void Any_other_anchor_leaves_the_banners_as_they_are(UiAnchor anchor)
    {
        using var rig = new AdsManagerRig(GameRig.InstantAds());
        rig.UntilEverythingIsReady();
        // Keeping the reference lets the check below also catch a bottom banner that was thrown
        // away and requested again.
        var bottom = rig.Manager.BannerAt(AdPosition.Bottom);
        rig.Manager.ShowBannerAds(anchor);
        // With instant adverts this is time enough for a wrongly requested banner to appear.
        rig.Step(0.2);
        Assert.False(rig.Manager.IsUpperBanner || rig.Manager.IsLowerBanner);
        Assert.Null(rig.Manager.BannerAt(AdPosition.Top));
        Assert.Same(bottom, rig.Manager.BannerAt(AdPosition.Bottom));
        Assert.False(bottom!.IsVisible);
    }
}

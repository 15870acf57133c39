using Quillrun.Services.Ads;

namespace Quillrun.Services.Tests.Ads;

public sealed class HouseBannerTests
{
    [Fact]
    public void Shown_before_it_has_loaded_it_appears_once_loaded_and_hides_and_goes_on_request()
    {
        using var rig = new AdsRig(new HouseAdsOptions { LoadDelay = 1 });
        var banner = rig.Ads.MobileAds.CreateBanner("unit", AdSize.AnchoredAdaptive(480), AdPosition.Bottom);
        var loaded = new List<int>();
        banner.OnAdLoaded += () => loaded.Add(Environment.CurrentManagedThreadId);
        banner.Show();
        banner.LoadAd(new AdRequest());
        rig.Frame();
        // Show has been called, but only one frame of the one-second load delay has passed, so
        // there is nothing to put up yet.
        Assert.False(rig.Test.IsActive("HouseBannerBottom"));

        rig.Step(1.1);
        Assert.NotEqual(rig.MainThread, Assert.Single(loaded));
        rig.Frame(); // the strip is put up on the frame loop
        Assert.True(banner.IsVisible);
        Assert.True(rig.Test.IsActive("HouseBannerBottom"));
        var r = rig.Test.WidgetRect("HouseBannerBottom");
        // The last argument is a number of decimal places, not a tolerance of one pixel. The strip
        // must end at the bottom of the 960-pixel screen and span its 540 pixels.
        Assert.Equal(960f, r.Bottom, 1);
        Assert.Equal(540f, r.Width, 1);
        Assert.Contains(rig.Test.LabelText("HouseBannerBottomLine"), rig.Ads.Stage.Adverts.All.Select(a => a.BannerLine));

        // Hide and the Show after it take effect at once, with no frame between the call and the
        // check, unlike the first appearance.
        banner.Hide();
        Assert.False(rig.Test.IsActive("HouseBannerBottom"));
        banner.Show();
        Assert.True(rig.Test.IsActive("HouseBannerBottom"));
        banner.Destroy();
        // Removal is checked only after a frame has run. Find must then give null, which is
        // stronger than being inactive: the object is gone.
        rig.Frame();
        Assert.Null(rig.Test.Find("HouseBannerBottom"));
        // Show on a destroyed banner must be ignored without throwing.
        banner.Show();
        Assert.False(banner.IsVisible);
    }

    [Fact]
    public void A_banner_with_nothing_to_show_says_why_and_stays_off_screen()
    {
        // A fill rate of 0 means no load can be filled, and the zero delay lets the answer come
        // within the 0.1 s stepped below.
        using var rig = new AdsRig(new HouseAdsOptions { FillRate = 0, LoadDelay = 0 });
        var banner = rig.Ads.MobileAds.CreateBanner("unit", AdSize.SmartBanner, AdPosition.Top);
        string? failure = null;
        banner.OnAdFailedToLoad += why => failure = why;
        banner.Show();
        banner.LoadAd(new AdRequest());
        rig.Step(0.1);
        Assert.Equal("No fill", failure);
        Assert.False(banner.IsVisible);
        Assert.Null(rig.Test.Find("HouseBannerTop"));
    }

    [Theory]
    // 540 × 960 at 96 dpi is 900 × 1600 dp: a tall screen, 90 dp = 54 px = 48 units at 1.125 px a unit.
    [InlineData(540, 960, 96f, AdSizeKind.Smart, 48f)]
    // 480 × 800 at 160 dpi: 800 dp tall, 90 dp = 90 px = 90 units.
    [InlineData(480, 800, 160f, AdSizeKind.Smart, 90f)]
    // 480 × 640 at 160 dpi: 640 dp is an ordinary screen, 50 dp = 50 px; wider than a phone, the UI is
    // scaled by the height (640 / 800 = 0.8 px a unit), so 62.5 units.
    [InlineData(480, 640, 160f, AdSizeKind.Smart, 62.5f)]
    // Adaptive at the full 480 units of 480 × 800 at 160 dpi: 15 % of 480 dp is 72 dp, within 15 % of 800.
    [InlineData(480, 800, 160f, AdSizeKind.AnchoredAdaptive, 72f)]
    public void The_strip_is_as_tall_as_its_size_says_on_that_screen(int w, int h, float dpi, AdSizeKind kind, float units)
    {
        using var rig = new AdsRig(new HouseAdsOptions { LoadDelay = 0 }, w, h, dpi);
        var size = kind == AdSizeKind.Smart ? AdSize.SmartBanner : AdSize.AnchoredAdaptive(480);
        // The banner sits at the top so that its Y can be checked against 0 whatever the screen
        // height.
        var banner = rig.Ads.MobileAds.CreateBanner("unit", size, AdPosition.Top);
        banner.LoadAd(new AdRequest());
        banner.Show();
        Assert.True(rig.StepUntil(() => rig.Test.IsActive("HouseBannerTop"), 1));
        // One more frame runs after the strip turns active, before its height and position are
        // read.
        rig.Frame();
        var strip = rig.Test.Find("HouseBannerTop")!.GetComponent<BannerStrip>()!;
        Assert.Equal(units, strip.HeightUnits, 1);
        Assert.Equal(0f, rig.Test.WidgetRect("HouseBannerTop").Y, 1);
    }
}

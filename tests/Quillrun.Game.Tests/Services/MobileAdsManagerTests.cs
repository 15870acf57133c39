/*
 * Covers the life of MobileAdsManager: the single instance that outlasts scene changes, the start
 * of both SDKs, the settings handed to them, the dates without adverts, and the silence after the
 * manager is destroyed. The rig builds a game with the given settings, clock and time zone. Each
 * test then steps frames and compares the manager's state with what the SDK side (rig.House)
 * recorded, such as banners, interstitials, listeners and ids.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.Services;
using Quillrun.Game.Tests.GameData;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Tests.Services;

/// <summary>
/// The manager's instance and CommonData.AdsID are static, so these tests must not run beside
/// others that use them; classes sharing an xUnit collection run one after another.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class MobileAdsManagerTests
{
    [Fact]
    public void Created_once_it_survives_scene_loads_starts_both_sdks_and_asks_for_a_banner_and_an_interstitial()
    {
        using var rig = new AdsManagerRig(GameRig.InstantAds());
        Assert.Same(rig.Manager, MobileAdsManager.Instance);
        Assert.Equal("5191750", rig.House.VideoAds.GameId);
        Assert.Equal(1, rig.House.VideoAds.ListenerCount);
        // The video SDK has its id and its listener at once, but AdsInitComplete turns true only
        // when the ads SDK has answered, in a later frame.
        Assert.False(rig.Manager.AdsInitComplete);

        rig.Host.Scenes.Register("Other", _ => { });
        // The scene changes while initialisation is still pending, so the answers must reach a
        // manager that has outlived the scene it was made in.
        rig.Host.Scenes.LoadScene("Other");
        rig.UntilEverythingIsReady();
        Assert.Same(rig.Manager, MobileAdsManager.Instance);
        Assert.False(rig.Manager.IsDestroyed);
        Assert.True(rig.Manager.AdsInitComplete);
        // The bottom banner is fetched at start but stays hidden until someone wants it.
        var banner = Assert.Single(rig.House.MobileAds.Banners);
        Assert.Equal(AdPosition.Bottom, banner.Position);
        Assert.True(banner.IsLoaded);
        Assert.False(banner.IsVisible);
        Assert.Equal(MobileAdsManager.DefaultInterstitialId, Assert.Single(rig.House.MobileAds.Interstitials).AdUnitId);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_removes_itself_and_the_first_stays_the_instance()
    {
        using var rig = new AdsManagerRig(GameRig.InstantAds());
        MobileAdsManager? second = null;
        rig.Host.Scenes.Register("Later", _ => second = new SceneObject(rig.Host, "AdsManagerToo").AddComponent<MobileAdsManager>());
        rig.Host.Scenes.LoadScene("Later");
        // This frame loads the scene and creates the second manager; the next one gives it time to
        // remove itself.
        rig.Frame();
        Assert.NotNull(second);
        rig.Frame();
        Assert.True(second!.IsDestroyed);
        Assert.Null(rig.Host.Find("AdsManagerToo"));
        Assert.Same(rig.Manager, MobileAdsManager.Instance);
        // Two listeners would mean that two managers answer the same video result.
        Assert.Equal(1, rig.House.VideoAds.ListenerCount);
        Assert.Equal(1, rig.CountLogged("MobileAdsManager: initialising the ads SDK"));
        Assert.Same(rig.Manager, MobileAdsManager.EnsureCreated(rig.Host));
        rig.UntilEverythingIsReady();
    }

    /// <summary>
    /// The rows stand on both sides of each edge: the last minute of the 8th and the first of the
    /// 9th, the last of the 10th and the first of the 11th. The row for 2020 shows that the year
    /// counts too.
    /// </summary>
    [Theory]
    [InlineData(2019, 8, 8, 23, 59, true)]
    [InlineData(2019, 8, 9, 0, 0, false)]
    [InlineData(2019, 8, 10, 23, 59, false)]
    [InlineData(2019, 8, 11, 0, 0, true)]
    [InlineData(2020, 8, 9, 12, 0, true)]
    public void Ads_may_be_asked_for_on_every_local_date_but_9_and_10_August_2019(int y, int mo, int d, int h, int mi, bool allowed)
    {
        // The device's own date counts: 23:30 UTC on 8 August is already the 9th in Tokyo.
        var tokyo = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
        // This constructor leaves the kind unspecified, so ConvertTimeToUtc reads the value as a
        // time in the zone passed to it.
        var local = new DateTime(y, mo, d, h, mi, 0);
        // Midnight on 9 August in Tokyo is 15:00 UTC on the 8th, so a check against the UTC date
        // would wrongly allow that row.
        using var rig = new AdsManagerRig(utc: TimeZoneInfo.ConvertTimeToUtc(local, tokyo), zone: tokyo);
        Assert.Equal(allowed, rig.Manager.IsCanRequestAds);
    }

    [Fact]
    public void On_9_August_2019_nothing_is_asked_for_or_shown_and_panels_close_at_once()
    {
        // At 09:00 UTC it is 9 August in each zone from UTC-9 to UTC+14.
        using var rig = new AdsManagerRig(GameRig.InstantAds(), utc: new DateTime(2019, 8, 9, 9, 0, 0, DateTimeKind.Utc));
        rig.Step(1);
        // No game id means that the video SDK was not even started.
        Assert.Null(rig.House.VideoAds.GameId);
        Assert.Empty(rig.House.MobileAds.Interstitials);
        Assert.Empty(rig.House.MobileAds.Banners);

        rig.Manager.ShowBannerAds(UiAnchor.Bottom);
        rig.Step(1);
        // The wish itself is not recorded on such a day, unlike a request that merely comes before
        // initialisation, which is remembered.
        Assert.False(rig.Manager.IsLowerBanner);
        Assert.Empty(rig.House.MobileAds.Banners);

        var shop = rig.Panel();
        rig.Manager.ShowPanelAds(shop);
        Assert.False(shop.ActiveSelf);
        Assert.False(rig.Manager.IsInterstitialReady || rig.Manager.IsVideoAdReady || rig.Manager.IsRewardVideoReady);

        rig.Host.Scenes.Register("Next", _ => { });
        rig.Manager.ShowInterstitialAds("Next");
        rig.Frame();
        Assert.Equal("Next", rig.Host.Scenes.Current.Name);
        Assert.Equal(0, rig.House.MobileAds.InterstitialsShown + rig.House.Stage.VideosShown);
    }

    /// <summary>
    /// Each row spoils one setting in one way: an id with characters that are not allowed or with
    /// none, a text that is no number, and a number outside its range.
    /// </summary>
    [Theory]
    [InlineData("ads.banner_id", "two words", "is not an ad id")]
    [InlineData("ads.interstitial_id", "", "is not an ad id")]
    [InlineData("ads.video_game_id", "51917;rm", "is not an ad id")]
    [InlineData("ads.fill_rate", "plenty", "is not a number")]
    [InlineData("ads.load_delay", "99999", "is outside 0..3600")]
    public void A_malformed_or_out_of_range_ads_setting_is_reported_at_start_and_its_default_used(string key, string value, string problem)
    {
        using var rig = new AdsManagerRig(new Dictionary<string, string> { [key] = value });
        // Reported by the install itself, before the first frame.
        var warning = Assert.Single(rig.Test.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains($"setting '{key}' = '{value}'", warning.Message);
        Assert.Contains(problem, warning.Message);
        // The ids and options are compared in each row, whichever key was bad, so one bad value
        // must not disturb the other settings either.
        Assert.Equal(MobileAdsManager.DefaultBannerId, rig.Manager.BannerId);
        Assert.Equal(MobileAdsManager.DefaultInterstitialId, rig.Manager.InterstitalId);
        Assert.Equal(CommonData.DefaultAdsID, rig.Manager.VideoGameId);
        // The default placements are put into the compared copy, so this equality speaks for the
        // other options only.
        Assert.Equal(new HouseAdsOptions(), rig.House.Options with { Placements = HouseAdsOptions.DefaultPlacements });
    }

    [Fact]
    public void Good_id_settings_reach_the_sdks()
    {
        using var rig = new AdsManagerRig(new Dictionary<string, string>(GameRig.InstantAds())
        {
            ["ads.banner_id"] = "house/banner-2",
            ["ads.interstitial_id"] = "house/full-2",
            ["ads.video_game_id"] = "777",
        });
        rig.UntilEverythingIsReady();
        Assert.Equal("house/banner-2", Assert.Single(rig.House.MobileAds.Banners).AdUnitId);
        Assert.Equal("house/full-2", Assert.Single(rig.House.MobileAds.Interstitials).AdUnitId);
        Assert.Equal("777", rig.House.VideoAds.GameId);
        // The id also ends up in the static CommonData.AdsID, which has to agree with the one the
        // SDK was given.
        Assert.Equal("777", CommonData.AdsID);
    }

    [Fact]
    public void Sdk_callbacks_after_the_manager_is_gone_do_nothing()
    {
        using var rig = new AdsManagerRig(new Dictionary<string, string> { ["ads.load_delay"] = "1" });
        var manager = rig.Manager;
        rig.Frame();
        // Initialisation still on its way, and a video listener call in flight, when the manager goes.
        rig.Host.DestroyImmediate(manager.SceneObject);
        Assert.Null(MobileAdsManager.Instance);
        Assert.Equal(0, rig.House.VideoAds.ListenerCount);
        // Three seconds outlast the one-second delay, so the initialisation answer comes due with
        // no manager left to take it.
        rig.Step(3);
        Assert.False(manager.AdsInitComplete);
        Assert.Empty(rig.House.MobileAds.Interstitials);

        // A destroyed component can still be called through a reference, as a late SDK callback
        // would do. On a living manager the close alone would set the flag and request another
        // interstitial.
        manager.HandleInterstitialClosed();
        manager.HandleInterstitialLoaded();
        manager.HandleAdDownLoaded();
        manager.OnVideoFinish(MobileAdsManager.SkippablePlacement, ShowResult.Failed);
        // Work that a handler had put off to the next frame would show up here.
        rig.Frame();
        Assert.False(manager.IsInterstitialClosed);
        Assert.Empty(rig.House.MobileAds.Interstitials);
        Assert.False(rig.Logged(LogLevel.Information, "HandleInterstitial"));
        Assert.False(rig.Logged(LogLevel.Warning, "The ad did not finish"));
    }

    [Fact]
    public void Callbacks_of_an_interstitial_that_answers_after_the_manager_is_gone_are_ignored()
    {
        using var rig = new AdsManagerRig(new Dictionary<string, string> { ["ads.load_delay"] = "1" });
        // Here initialisation is over and the interstitial is under way, so the callback that
        // comes late is the one for the load.
        Assert.True(rig.StepUntil(() => rig.Manager.AdsInitComplete, 2));
        var ad = (HouseInterstitialAd)rig.Manager.interstitial!;
        Assert.Equal(InterstitialState.Loading, ad.State);
        // Counted beforehand, so the check at the end looks only at what was logged after the
        // manager went.
        var loadsLogged = rig.CountLogged("HandleInterstitialLoaded event received");
        rig.Host.DestroyImmediate(rig.Manager.SceneObject);
        rig.Step(1.5);
        // The SDK did finish the load, so an unchanged log count means that the callback was
        // ignored and not that nothing happened.
        Assert.Equal(InterstitialState.Loaded, ad.State);
        Assert.Equal(loadsLogged, rig.CountLogged("HandleInterstitialLoaded event received"));
    }
}

/*
 * Plays the start-up of the installed game up to the map scene, once with adverts that fill and
 * once with none. The first loop steps frames until the map is current and notes the bar's fill in
 * the frame where the count of shown interstitials rises. A second loop then runs 120 frames on
 * the map to see that the count stays as it was.
 */
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Game.Content;
using Quillrun.Game.MapHub;
using Quillrun.Game.Scenes;
using Quillrun.Game.Services;
using Quillrun.Game.Tests.GameData;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Tests.Services;

[Collection(ClassWideCollection.Name)]
public sealed class LoadingScreenAdsTests : IDisposable
{
    private readonly TempFolder _dir = new("quillrun-loading-ads-");

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(1.0, 1)]
    [InlineData(0.0, 0)]
    public void The_loading_screen_shows_one_interstitial_once_the_bar_passes_20_percent_when_one_is_ready(double fill, int shown)
    {
        GameContent.Shared();
        using var t = new TestHost();
        var settings = new Settings();
        // The invariant culture writes the rate with a decimal point whatever the machine's locale
        // is.
        settings.Set("ads.fill_rate", fill.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.Set("ads.load_delay", "0");
        File.WriteAllText(Path.Combine(_dir.Path, "consent.json"), "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
        QuillrunGame.Install(t.Host, new GameOptions(_dir.Path, Path.Combine(_dir.Path, "cache"), settings));
        var house = t.Host.Device.Get<HouseAds>()!;

        var fillsWhenShown = new List<float>();
        var seen = 0;
        // The cap of 900 frames turns a start-up that never reaches the map into a failed
        // assertion instead of an endless loop.
        for (var frame = 0; frame < 900 && t.Host.Scenes.Current.Name != BootstrapAsyncLoad.MapSceneName; frame++)
        {
            t.Frame();
            // Waiting for the SDK's callbacks in each frame keeps the count read next from
            // depending on thread timing.
            Assert.True(house.WaitForCallbacks());
            if (house.MobileAds.InterstitialsShown > seen)
            {
                seen = house.MobileAds.InterstitialsShown;
                fillsWhenShown.Add(t.Host.FindComponent<BootstrapAsyncLoad>()!.progressbar!.FillAmount);
            }
        }
        Assert.Equal(BootstrapAsyncLoad.MapSceneName, t.Host.Scenes.Current.Name);
        // With a fill rate of 0 the list is empty and the range check below passes without testing
        // anything, so this count is what shows that no advert came up.
        Assert.Equal(shown, fillsWhenShown.Count);
        // Ready within a few frames, long before the bar (2 a second) gets there: shown in the frame it passes 20 %.
        Assert.All(fillsWhenShown, f => Assert.InRange(f, 0.2f, 0.2f + 2f / 60f));

        // The advert stays over the map until the player closes it; no second one follows.
        for (var i = 0; i < 120; i++)
        {
            t.Frame();
            Assert.True(house.WaitForCallbacks());
        }
        Assert.Equal(shown, house.MobileAds.InterstitialsShown);
        Assert.Equal(shown == 1, t.IsActive("HouseInterstitial"));
        Assert.Equal(0, house.Stage.VideosShown);
        Assert.Same(MobileAdsManager.Instance, t.Host.FindComponent<ILoadingScreenAds>());
    }
}

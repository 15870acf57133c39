/*
 * Takes house interstitials through loading, showing, closing and destroying on a headless host.
 * Game time moves only when a test steps the rig, and the load and close events arrive on another
 * thread. The rig waits for callbacks after each frame, but a click between frames has no such
 * wait, so the tests call WaitForCallbacks themselves before checking its effect. An interstitial
 * must be loaded before it is shown, and one load gives one showing.
 */
using Quillrun.Engine.Core;
using Quillrun.Services.Ads;

namespace Quillrun.Services.Tests.Ads;

public sealed class HouseInterstitialTests
{
    [Theory]
    [InlineData(1.0, 0.0, "loaded")]
    [InlineData(0.0, 0.0, "failed No fill")]
    [InlineData(1.0, 1.0, "failed Internal error")]
    public void A_load_answers_after_the_delay_on_a_worker_thread(double fill, double failure, string expected)
    {
        // Rates of 0 and 1 leave nothing to chance. The last row sets both to 1, so a failure must
        // win over a fill.
        using var rig = new AdsRig(new HouseAdsOptions { FillRate = fill, FailureRate = failure, LoadDelay = 1 });
        var ad = rig.Ads.MobileAds.CreateInterstitial("unit");
        // Filled on the callback thread and read here without a lock, which relies on the rig
        // waiting for callbacks after each frame.
        var answers = new List<(string, int)>();
        ad.OnAdLoaded += () => answers.Add(("loaded", Environment.CurrentManagedThreadId));
        ad.OnAdFailedToLoad += why => answers.Add(("failed " + why, Environment.CurrentManagedThreadId));
        ad.LoadAd(new AdRequest());

        // The two steps straddle the one-second delay: nothing at 0.9 s, one answer by 1.1 s.
        rig.Step(0.9);
        Assert.Empty(answers);
        rig.Step(0.2);
        var (what, thread) = Assert.Single(answers);
        Assert.Equal(expected, what);
        Assert.NotEqual(rig.MainThread, thread);
        Assert.Equal(expected == "loaded", ad.IsLoaded());
    }

    [Fact]
    public void Shown_it_covers_the_screen_until_the_close_control_is_clicked_then_says_so_once_off_the_frame_loop()
    {
        using var rig = new AdsRig(new HouseAdsOptions { LoadDelay = 0 });
        var ad = rig.Ads.MobileAds.CreateInterstitial("unit");
        var closed = new List<int>();
        ad.OnAdClosed += () => closed.Add(Environment.CurrentManagedThreadId);
        ad.LoadAd(new AdRequest());
        Assert.True(rig.StepUntil(ad.IsLoaded, 1));

        ad.Show();
        Assert.True(rig.Test.IsActive("HouseInterstitial"));
        // Showing uses up the load at once, while the advert is still on screen.
        Assert.False(ad.IsLoaded());
        Assert.Contains(rig.Test.LabelText("HouseInterstitialTitle"), rig.Ads.Stage.Adverts.All.Select(a => a.Title));
        rig.Step(1);
        Assert.Empty(closed);
        // The advert takes every tap: the screen's middle is the advert's, not the game's.
        Assert.Same(rig.Ads.Stage.FullScreenCanvas!.SceneObject, RootOf(rig.Test.Host.Ui.WidgetAt(new(270, 480))!.SceneObject));

        rig.Test.ClickWidget("HouseInterstitialClose");
        Assert.True(rig.Ads.WaitForCallbacks());
        Assert.False(rig.Test.IsActive("HouseInterstitial"));
        var thread = Assert.Single(closed);
        Assert.NotEqual(rig.MainThread, thread);
        ad.Show(); // shown once only
        Assert.False(rig.Test.IsActive("HouseInterstitial"));
        Assert.Equal(1, rig.Ads.MobileAds.InterstitialsShown);
    }

    [Fact]
    public void The_action_button_closes_it_too_and_a_destroyed_one_goes_without_a_callback()
    {
        using var rig = new AdsRig(new HouseAdsOptions { LoadDelay = 0 });
        var first = rig.Ads.MobileAds.CreateInterstitial("a");
        var second = rig.Ads.MobileAds.CreateInterstitial("b");
        // Both adverts share this counter, so a close event from the destroyed one would make it
        // 2. The handlers run off the test thread, hence the interlocked increment.
        var closes = 0;
        first.OnAdClosed += () => Interlocked.Increment(ref closes);
        second.OnAdClosed += () => Interlocked.Increment(ref closes);
        first.LoadAd(new AdRequest());
        second.LoadAd(new AdRequest());
        Assert.True(rig.StepUntil(() => first.IsLoaded() && second.IsLoaded(), 1));

        first.Show();
        rig.Test.ClickWidget("HouseInterstitialAction");
        Assert.True(rig.Ads.WaitForCallbacks());
        Assert.Equal(1, closes);

        second.Show();
        Assert.True(rig.Test.IsActive("HouseInterstitial"));
        // Destroying a shown advert takes it off the screen by the next frame without raising
        // OnAdClosed.
        second.Destroy();
        rig.Frame();
        Assert.False(rig.Test.IsActive("HouseInterstitial"));
        Assert.Equal(1, closes);
    }

    [Fact]
    public void Loaded_callbacks_for_a_destroyed_interstitial_never_come()
    {
        using var rig = new AdsRig(new HouseAdsOptions { LoadDelay = 1 });
        var ad = rig.Ads.MobileAds.CreateInterstitial("unit");
        var calls = 0;
        ad.OnAdLoaded += () => calls++;
        ad.OnAdFailedToLoad += _ => calls++;
        ad.LoadAd(new AdRequest());
        rig.Step(0.5);
        // Destroyed at 0.5 s, halfway through its load; the next step goes on to 1.5 s, past the
        // moment the answer was due.
        ad.Destroy();
        rig.Step(1);
        Assert.Equal(0, calls);
        Assert.False(ad.IsLoaded());
    }

    /// <summary>
    /// Follows the parent links to the topmost object, so a widget at any depth can be compared
    /// with its canvas. An object without a parent is returned as it is.
    /// </summary>
    private static SceneObject RootOf(SceneObject o)
    {
        while (o.Transform.Parent is { } p)
            o = p.SceneObject;
        return o;
    }
}

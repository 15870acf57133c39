/*
 * Follows an interstitial through MobileAdsManager, from the request to the load, the show, the
 * close and the scene that comes next. A request stays open until its advert fails or is closed,
 * and a new one is refused until then or until 600 seconds after beforeTime. The SDK's close
 * callback only sets a flag, and the event for subscribers is raised in the next frame. Without an
 * interstitial, ShowInterstitialAds falls back on the skippable video, and without that it goes
 * straight to the scene.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Game.Services;
using Quillrun.Game.Tests.GameData;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Tests.Services;

[Collection(ClassWideCollection.Name)]
public sealed class MobileAdsManagerInterstitialTests
{
    [Fact]
    public void A_request_while_one_is_loaded_waits_until_600_seconds_after_the_last_request()
    {
        using var rig = new AdsManagerRig(GameRig.InstantAds());
        rig.UntilEverythingIsReady();
        var first = rig.Manager.interstitial!;
        var requestedAt = rig.Manager.beforeTime;
        Assert.True(rig.Manager.IsInterstitialLoading, "a loaded interstitial keeps the request open until it is closed");

        rig.Manager.RequestInterstitial();
        Assert.Equal(1, rig.CountLogged("Interstitial Is Loading"));
        Assert.Same(first, rig.Manager.interstitial);
        // A refused request must leave beforeTime alone; if it moved the time, repeated requests
        // would put off the 600-second limit again and again.
        Assert.Equal(requestedAt, rig.Manager.beforeTime);

        // Stops 599 seconds after the first request, one second short of the limit. Frames of a
        // quarter second keep this to about 2400 steps.
        rig.Step(599 - (rig.Host.Time.Seconds - requestedAt), dt: 0.25f);
        rig.Manager.RequestInterstitial();
        Assert.Equal(2, rig.CountLogged("Interstitial Is Loading"));
        Assert.Same(first, rig.Manager.interstitial);

        // 599 + 1.25 gives 600.25 seconds, just past the limit.
        rig.Step(1.25, dt: 0.25f);
        Assert.True(rig.Host.Time.Seconds - requestedAt >= MobileAdsManager.InterstitialGiveUpSeconds);
        rig.Manager.RequestInterstitial();
        // The two entries are the request made at start and this one; the refused calls logged
        // only that one is loading.
        Assert.Equal(2, rig.CountLogged("RequestInterstitial"));
        Assert.NotSame(first, rig.Manager.interstitial);
        // The replaced advert has to be destroyed as well, not merely dropped by the manager.
        Assert.Equal(InterstitialState.Destroyed, ((HouseInterstitialAd)first).State);
        Assert.True(rig.StepUntil(() => rig.Manager.IsInterstitialReady, 1));
    }

    [Fact]
    public void A_request_that_never_answers_is_given_up_after_600_seconds()
    {
        using var rig = new AdsManagerRig(new Dictionary<string, string> { ["ads.load_delay"] = "3000" });
        // The delay of 3000 seconds holds for initialisation too, hence the long wait. The
        // interstitial then needs as long again, so it cannot answer within the 600.5 seconds
        // stepped below.
        Assert.True(rig.StepUntil(() => rig.Manager.AdsInitComplete, 3001), "the SDK came up");
        var stuck = rig.Manager.interstitial!;
        rig.Step(300, dt: 0.25f);
        rig.Manager.ShowInterstitialAds("");
        Assert.Same(stuck, rig.Manager.interstitial);
        // 300 + 300.5 makes 600.5 seconds since the request, so this show may replace the stuck
        // advert where the one at 300 seconds could not.
        rig.Step(300.5, dt: 0.25f);
        rig.Manager.ShowInterstitialAds("");
        Assert.NotSame(stuck, rig.Manager.interstitial);
    }

    [Fact]
    public void A_failed_load_lets_the_next_show_ask_again()
    {
        using var rig = new AdsManagerRig(GameRig.InstantAds(fill: 0, videoFill: 0));
        // With a fill of 0 the load fails, and the failure itself closes the request, so the next
        // show need not wait 600 seconds.
        Assert.True(rig.StepUntil(() => rig.Manager.AdsInitComplete && !rig.Manager.IsInterstitialLoading, 1));
        Assert.Single(rig.House.MobileAds.Interstitials);
        rig.Manager.ShowInterstitialAds("");
        Assert.Equal(2, rig.House.MobileAds.Interstitials.Count);
        Assert.True(rig.Manager.IsInterstitialLoading);
    }

    [Fact]
    public void InterstitialClosed_is_raised_in_the_next_frame_on_the_frame_loop_not_inside_the_sdk_callback()
    {
        using var rig = new AdsManagerRig(GameRig.InstantAds());
        rig.UntilEverythingIsReady();
        // The thread is recorded beside the frame number, because a handler called inside the SDK
        // callback could run on another thread.
        var raised = new List<(int Thread, int Frame)>();
        rig.Manager.InterstitialClosed += () => raised.Add((Environment.CurrentManagedThreadId, rig.Host.Time.FrameCount));
        rig.Manager.ShowInterstitialAds("");
        Assert.True(rig.Test.IsActive("HouseInterstitial"));

        Assert.True(rig.House.MobileAds.CloseShownInterstitial());
        // Lets the close callback arrive without stepping a frame, so that the state between the
        // two can be examined.
        Assert.True(rig.House.WaitForCallbacks());
        // The SDK has said it closed, and the manager has already asked for the next one, but no subscriber has run.
        Assert.True(rig.Manager.IsInterstitialClosed);
        Assert.Equal(2, rig.House.MobileAds.Interstitials.Count);
        Assert.Empty(raised);

        var frame = rig.Host.Time.FrameCount;
        rig.Frame();
        Assert.Equal((rig.MainThread, frame + 1), Assert.Single(raised));
        Assert.False(rig.Manager.IsInterstitialClosed);
        // A second frame shows that the flag was used up: one close raises the event once, not in
        // every frame.
        rig.Frame();
        Assert.Single(raised);
        Assert.True(rig.Logged(LogLevel.Information, "HandleInterstitialClosed event received"));
    }

    [Fact]
    public void After_an_interstitial_or_the_skippable_video_that_stands_in_for_it_the_next_scene_loads()
    {
        // An interstitial: the scene loads (in the background) once it is closed.
        using (var rig = new AdsManagerRig(GameRig.InstantAds()))
        {
            rig.Host.Scenes.Register("Next", _ => { });
            rig.UntilEverythingIsReady();
            rig.Manager.ShowInterstitialAds("Next");
            // Half a second with the advert still open shows that the scene waits for the close
            // and not just for the show.
            rig.Step(0.5);
            Assert.NotEqual("Next", rig.Host.Scenes.Current.Name);
            rig.Test.ClickWidget("HouseInterstitialClose");
            Assert.True(rig.StepUntil(() => rig.Host.Scenes.Current.Name == "Next", 0.5));
        }

        // No interstitial: the skippable video plays, and even a video that fails leads on to the scene.
        using (var rig = new AdsManagerRig(new Dictionary<string, string>(GameRig.InstantAds(fill: 0)) { ["ads.failure_rate"] = "1" }))
        {
            // The fill of 0 takes away the interstitial only, so a video is still ready, and the
            // failure rate of 1 makes that video end in an error.
            rig.Host.Scenes.Register("Next", _ => { });
            Assert.True(rig.StepUntil(() => rig.Manager.IsVideoAdReady, 1));
            rig.Manager.ShowInterstitialAds("Next");
            Assert.True(rig.Manager.SceneVideo);
            Assert.Equal(MobileAdsManager.SkippablePlacement, rig.House.VideoAds.Playing);
            Assert.True(rig.StepUntil(() => rig.Host.Scenes.Current.Name == "Next", 20));
            Assert.True(rig.Logged(LogLevel.Warning, "The ad did not finish due to an error."));
            Assert.False(rig.Manager.SceneVideo);
        }

        // Neither: straight on.
        using (var rig = new AdsManagerRig(GameRig.InstantAds(fill: 0, videoFill: 0)))
        {
            rig.Host.Scenes.Register("Next", _ => { });
            // Gives initialisation and both failing loads time to finish, so that neither advert
            // is pending when the show is asked for.
            rig.Step(0.2);
            rig.Manager.ShowInterstitialAds("Next");
            rig.Frame();
            Assert.Equal("Next", rig.Host.Scenes.Current.Name);
        }
    }
}

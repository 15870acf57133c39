/*
 * Plays the rewarded and skippable house videos on a headless host and compares what is on screen
 * with what the listeners hear. The path is Initialize, a load that makes each placement ready,
 * Show, and a finish call with a result, after which the placement loads again. A video can end by
 * running out, by the skip control, by breaking part-way or through EndPlaying. Listeners are
 * called off the main thread, so the tests read their records after a rig step or
 * WaitForCallbacks.
 */
using Quillrun.Engine.Ui;
using Quillrun.Services.Ads;

namespace Quillrun.Services.Tests.Ads;

public sealed class HouseVideoTests
{
    /// <summary>
    /// These keys must be among the default placements, because the rigs here never set Placements.
    /// </summary>
    private const string Rewarded = "rewardVideoQuillrun";
    private const string Skippable = "skippableVideoQuillrun";

    [Fact]
    public void After_initialising_both_placements_become_ready_and_every_listener_hears_it_off_the_frame_loop()
    {
        using var rig = new AdsRig(new HouseAdsOptions { LoadDelay = 1 });
        var video = rig.Ads.VideoAds;
        var a = new RecordingListener();
        var b = new RecordingListener();
        video.AddListener(a);
        video.AddListener(b);
        video.Initialize("5191750");
        // Initialising is over by 1.5 s but the placement is not ready until 2.5 s, which fits a
        // one-second load that begins only after initialising.
        rig.Step(1.5);
        Assert.True(video.IsInitialized);
        Assert.False(video.IsReady(Rewarded));
        rig.Step(1);
        Assert.True(video.IsReady(Rewarded) && video.IsReady(Skippable));
        foreach (var l in new[] { a, b })
        {
            // The placements may become ready in either order, so the names are sorted before
            // comparing.
            Assert.Equal(new[] { "ready " + Rewarded, "ready " + Skippable }, l.Names.Order());
            Assert.All(l.Calls, c => Assert.NotEqual(rig.MainThread, c.Thread));
        }
        video.RemoveListener(b);
        video.Show(Rewarded);
        rig.Frame();
        Assert.Contains("start " + Rewarded, a.Names);
        Assert.DoesNotContain("start " + Rewarded, b.Names);
    }

    [Fact]
    public void A_rewarded_video_plays_to_the_end_with_progress_and_a_countdown_then_a_fresh_one_loads()
    {
        using var rig = ReadyRig(new HouseAdsOptions { LoadDelay = 0, VideoSeconds = 10 }, out var listener);
        rig.Ads.VideoAds.Show(Rewarded);
        Assert.True(rig.Test.IsActive("HouseVideo"));
        Assert.False(rig.Test.IsActive("HouseVideoSkip"));
        // Showing uses up the loaded video, so the placement is not ready again until a fresh one
        // has loaded.
        Assert.False(rig.Ads.VideoAds.IsReady(Rewarded));
        // About 5.98 s of the 10 are left. The countdown rounds up to 6, the clock cuts down to
        // 0:04, and the bar stands near 0.402, with a range that allows for frame steps.
        rig.Step(4.02);
        Assert.Equal("Reward in 6 s", rig.Test.LabelText("HouseVideoReward"));
        Assert.Equal("0:04 / 0:10", rig.Test.LabelText("HouseVideoTime"));
        Assert.InRange(rig.Test.Find("HouseVideoProgress")!.GetComponent<ProgressBar>()!.Value, 0.39f, 0.42f);
        Assert.DoesNotContain(listener.Names, n => n.StartsWith("finish", StringComparison.Ordinal));

        // Brings the total to 10.12 s, just past the end.
        rig.Step(6.1);
        Assert.False(rig.Test.IsActive("HouseVideo"));
        Assert.Contains("finish " + Rewarded + " Finished", listener.Names);
        Assert.True(rig.StepUntil(() => rig.Ads.VideoAds.IsReady(Rewarded), 1), "the placement fills again");
    }

    [Fact]
    public void The_skip_control_waits_for_its_seconds_then_skips()
    {
        using var rig = ReadyRig(new HouseAdsOptions { LoadDelay = 0, VideoSeconds = 15 }, out var listener);
        rig.Ads.VideoAds.Show(Skippable);
        // Two seconds in, three are left, so the control opens after five seconds of video. A
        // click before then must do nothing.
        rig.Step(2);
        Assert.Equal("Skip in 3", rig.Test.Find("HouseVideoSkip")!.GetComponent<Button>()!.Text);
        rig.Test.ClickWidget("HouseVideoSkip");
        Assert.True(rig.Test.IsActive("HouseVideo"), "no skipping yet");

        // At 5.1 s the wait is over and the same control now skips.
        rig.Step(3.1);
        Assert.Equal("Skip ▶", rig.Test.Find("HouseVideoSkip")!.GetComponent<Button>()!.Text);
        rig.Test.ClickWidget("HouseVideoSkip");
        Assert.True(rig.Ads.WaitForCallbacks());
        Assert.False(rig.Test.IsActive("HouseVideo"));
        Assert.Contains("finish " + Skippable + " Skipped", listener.Names);
    }

    [Fact]
    public void Videos_that_fail_or_are_not_ready_finish_as_failed()
    {
        // A failure rate of 1 does not stop the placement from becoming ready. The failure comes
        // during play: the 10 s video is still up at 3 s and gone by 4.1 s.
        using (var rig = ReadyRig(new HouseAdsOptions { LoadDelay = 0, VideoSeconds = 10, FailureRate = 1 }, out var listener))
        {
            rig.Ads.VideoAds.Show(Rewarded);
            rig.Step(3);
            Assert.True(rig.Test.IsActive("HouseVideo"));
            rig.Step(1.1);
            Assert.False(rig.Test.IsActive("HouseVideo"), "it broke part-way");
            Assert.Contains("finish " + Rewarded + " Failed", listener.Names);
        }
        using (var rig = new AdsRig(new HouseAdsOptions { LoadDelay = 0, VideoFillRate = 0 }))
        {
            var listener = new RecordingListener();
            rig.Ads.VideoAds.AddListener(listener);
            rig.Ads.VideoAds.Initialize("5191750");
            rig.Step(1);
            Assert.False(rig.Ads.VideoAds.IsReady(Rewarded));
            rig.Ads.VideoAds.Show(Rewarded);
            rig.Frame();
            Assert.False(rig.Test.IsActive("HouseVideo"));
            // The exact list shows that a refused video gives an error and then a failed finish,
            // with no start. A game waiting for the finish call is therefore not left hanging.
            Assert.Equal(new[] { "error placement 'rewardVideoQuillrun' has no video ready", "finish " + Rewarded + " Failed" }, listener.Names);
        }
    }

    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void A_test_can_end_the_playing_video_with_any_result(ShowResult result)
    {
        using var rig = ReadyRig(new HouseAdsOptions { LoadDelay = 0 }, out var listener);
        // With nothing playing there is nothing to end, so the call returns false.
        Assert.False(rig.Ads.VideoAds.EndPlaying(result));
        rig.Ads.VideoAds.Show(Rewarded);
        Assert.Equal(Rewarded, rig.Ads.VideoAds.Playing);
        Assert.True(rig.Ads.VideoAds.EndPlaying(result));
        Assert.True(rig.Ads.WaitForCallbacks());
        Assert.Null(rig.Ads.VideoAds.Playing);
        // No frame runs after the video ends, so a ready call from the next load cannot come after
        // the finish.
        Assert.Equal("finish " + Rewarded + " " + result, listener.Names.Last());
    }

    [Fact]
    public void Only_one_advert_is_full_screen_at_a_time()
    {
        using var rig = ReadyRig(new HouseAdsOptions { LoadDelay = 0 }, out var listener);
        var ad = rig.Ads.MobileAds.CreateInterstitial("unit");
        ad.LoadAd(new AdRequest());
        Assert.True(rig.StepUntil(ad.IsLoaded, 1));
        // The interstitial stays open from here on, so the video below is refused. A refusal must
        // not use up the loaded video.
        ad.Show();
        rig.Ads.VideoAds.Show(Skippable);
        Assert.True(rig.Ads.WaitForCallbacks());
        Assert.False(rig.Test.IsActive("HouseVideo"));
        Assert.Contains("finish " + Skippable + " Failed", listener.Names);
        Assert.True(rig.Ads.VideoAds.IsReady(Skippable), "the video is still there for later");
    }

    [Fact]
    public void A_preview_setting_plays_its_placement_as_soon_as_it_is_ready()
    {
        // Preview alone starts the video; the test never calls Show.
        using var rig = new AdsRig(new HouseAdsOptions { LoadDelay = 0, Preview = Rewarded });
        rig.Ads.VideoAds.Initialize("5191750");
        Assert.True(rig.StepUntil(() => rig.Test.IsActive("HouseVideo"), 1));
        Assert.Equal(Rewarded, rig.Ads.VideoAds.Playing);
    }

    /// <summary>
    /// Gives a rig on which both placements are ready. The listener is added before Initialize, so
    /// its record already holds the two ready calls. The caller owns the rig and must dispose it.
    /// </summary>
    private static AdsRig ReadyRig(HouseAdsOptions options, out RecordingListener listener)
    {
        var rig = new AdsRig(options);
        listener = new RecordingListener();
        rig.Ads.VideoAds.AddListener(listener);
        rig.Ads.VideoAds.Initialize("5191750");
        var video = rig.Ads.VideoAds;
        Assert.True(rig.StepUntil(() => video.IsReady(Rewarded) && video.IsReady(Skippable), 2));
        return rig;
    }
}

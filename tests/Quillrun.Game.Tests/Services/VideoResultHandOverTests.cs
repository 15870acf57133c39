/*
 * Checks that a video result reported on another thread is held until Drain, which passes it once
 * to the owner on the draining thread.
 */
using Quillrun.Game.Services;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Tests.Services;

public sealed class VideoResultHandOverTests
{
    [Fact]
    public void A_result_from_the_video_thread_reaches_the_owner_once_and_only_on_the_thread_that_drains()
    {
        var seen = new List<(ShowResult Result, int Thread)>();
        var handOver = new VideoResultHandOver(r => seen.Add((r, Environment.CurrentManagedThreadId)));

        handOver.Drain();
        Assert.Empty(seen);

        var worker = new Thread(() => ((IVideoAdsListener)handOver).OnVideoFinish("rewardVideoQuillrun", ShowResult.Skipped));
        worker.Start();
        worker.Join();
        Assert.Empty(seen);

        handOver.Drain();
        // The second drain must find nothing left, or the result would be listed twice.
        handOver.Drain();
        Assert.Equal([(ShowResult.Skipped, Environment.CurrentManagedThreadId)], seen);
    }
}

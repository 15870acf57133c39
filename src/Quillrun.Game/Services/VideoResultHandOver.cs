using Quillrun.Engine.Core;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Services;

/// <summary>
/// A video listener for a component of the map scene. The video service reports a finished video on
/// its own thread; this keeps the result behind a volatile flag, and <see cref="Drain"/>, called from
/// the owner's frame update, hands it to the owner's reaction on the frame loop. Each owner has its own
/// hand-over and its own flags, so each decides for itself whether a finished video was its own.
/// </summary>
public sealed class VideoResultHandOver(Action<ShowResult> finished) : IVideoAdsListener
{
    private IVideoAds? _videoAds;

    // The result is written before the flag and read after it, so a raised flag always has its result.
    private volatile bool _pending;
    private volatile ShowResult _result;

    /// <summary>The video service listened to, or null when the run has none.</summary>
    public IVideoAds? VideoAds => _videoAds;

    /// <summary>Starts listening to the ads manager's video service, or the host's when there is no manager.</summary>
    public void Listen(EngineHost host)
    {
        _videoAds = MobileAdsManager.Instance?.VideoAds ?? host.Device.Get<IVideoAds>();
        _videoAds?.AddListener(this);
    }

    public void StopListening()
    {
        _videoAds?.RemoveListener(this);
        _videoAds = null;
    }

    /// <summary>
    /// Hands a video that finished since the last call to the owner (on the caller's thread), with the
    /// developer warning every listener gives for a video that failed.
    /// </summary>
    public void Drain()
    {
        if (!_pending)
            return;
        _pending = false;
        var result = _result;
        if (result == ShowResult.Failed)
            Log.Warning("The ad did not finish due to an error.");
        finished(result);
    }

    void IVideoAdsListener.OnVideoReady(string placementId)
    {
    }

    void IVideoAdsListener.OnVideoError(string message)
    {
    }

    void IVideoAdsListener.OnVideoStart(string placementId)
    {
    }

    /// <summary>Any placement, any result: kept for the next <see cref="Drain"/>.</summary>
    void IVideoAdsListener.OnVideoFinish(string placementId, ShowResult result)
    {
        _result = result;
        _pending = true;
    }
}

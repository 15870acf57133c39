
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;

namespace Quillrun.Services.Ads;

/// <summary>
/// The house ad network for one running game: the stage its adverts are drawn on, the ads SDK and the
/// video-ads SDK. <see cref="Install"/> registers both SDKs as device services (<c>host.Device.Get&lt;IMobileAds&gt;()</c>,
/// <c>Get&lt;IVideoAds&gt;()</c>) unless some are there already (a test's own).
/// </summary>
public sealed class HouseAds
{
    private HouseAds(HouseAdsStage stage, HouseAdsOptions options)
    {
        Stage = stage;
        Options = options;
        MobileAds = new HouseMobileAds(stage, options);
        VideoAds = new HouseVideoAds(stage, options);
    }

    public HouseAdsStage Stage { get; }

    public HouseAdsOptions Options { get; }

    public HouseMobileAds MobileAds { get; }

    public HouseVideoAds VideoAds { get; }

    /// <summary>Makes the network on <paramref name="host"/> (on the frame loop) and registers its SDKs;
    /// a network already installed on the host is returned as it is.</summary>
    public static HouseAds Install(EngineHost host, HouseAdsOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (host.Device.Get<HouseAds>() is { } existing)
            return existing;
        var ads = new HouseAds(HouseAdsStage.Create(host), options);
        host.Device.Set(ads);
        if (host.Device.Get<IMobileAds>() is null)
            host.Device.Set<IMobileAds>(ads.MobileAds);
        if (host.Device.Get<IVideoAds>() is null)
            host.Device.Set<IVideoAds>(ads.VideoAds);
        return ads;
    }

    /// <summary>Waits until every callback raised so far has returned (tests step a frame, then wait).</summary>
    public bool WaitForCallbacks(TimeSpan? timeout = null) => Stage.WaitForCallbacks(timeout);
}

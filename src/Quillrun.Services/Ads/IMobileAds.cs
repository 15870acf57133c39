namespace Quillrun.Services.Ads;

/// <summary>
/// The mobile ads SDK: banners and interstitials. Every callback it raises (initialisation complete,
/// loaded, failed, closed) arrives on a worker thread, never on the frame loop, as a real network's do;
/// <see cref="ExecuteInUpdate"/> hands work to the frame loop. Every operation may be called from any thread.
/// </summary>
public interface IMobileAds
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> is called once, on a worker thread, when it is ready.</summary>
    void Initialize(Action onComplete);

    /// <summary>Whether initialisation has completed.</summary>
    bool IsInitialized { get; }

    /// <summary>Runs <paramref name="action"/> on the frame loop, in the next frame update.</summary>
    void ExecuteInUpdate(Action action);

    /// <summary>A new, empty banner for an ad unit at a position; nothing is shown until it is loaded and shown.</summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>A new, empty interstitial for an ad unit.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
}

namespace Quillrun.Services.Ads;

/// <summary>
/// One full-screen advert: load it, ask whether it has loaded, show it once; the player closes it.
/// Callbacks arrive on a worker thread; every operation may be called from any thread.
/// </summary>
public interface IInterstitialAd
{
    event Action? OnAdLoaded;

    /// <summary>The load failed (no advert to give, or an error), with the reason.</summary>
    event Action<string>? OnAdFailedToLoad;

    /// <summary>The player closed the shown advert.</summary>
    event Action? OnAdClosed;

    string AdUnitId { get; }

    void LoadAd(AdRequest request);

    /// <summary>Loaded and not yet shown.</summary>
    bool IsLoaded();

    /// <summary>Shows it over everything if it has loaded; otherwise does nothing.</summary>
    void Show();

    /// <summary>Throws it away (taking it off the screen if shown); no callback follows.</summary>
    void Destroy();
}

namespace Quillrun.Services.Ads;

/// <summary>
/// One banner. It is drawn only once it has loaded and while it is shown; showing it before it has loaded
/// takes effect when it loads. Callbacks arrive on a worker thread; every operation may be called from any thread.
/// </summary>
public interface IBannerView
{
    /// <summary>The banner has loaded an advert.</summary>
    event Action? OnAdLoaded;

    /// <summary>The load failed, with the network's reason.</summary>
    event Action<string>? OnAdFailedToLoad;

    string AdUnitId { get; }

    AdPosition Position { get; }

    AdSize Size { get; }

    /// <summary>Whether an advert has loaded into it.</summary>
    bool IsLoaded { get; }

    /// <summary>Whether it is on screen (loaded, shown and not destroyed).</summary>
    bool IsVisible { get; }

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    /// <summary>Takes it off the screen for good; later calls do nothing and no callback follows.</summary>
    void Destroy();
}

namespace Quillrun.Game.Services;

/// <summary>What the loading screen needs of the ads manager: whether an interstitial is ready, and showing it.</summary>
public interface ILoadingScreenAds
{
    bool IsInterstitialReady { get; }

    void ShowInterstitialAds(string nextScene);
}

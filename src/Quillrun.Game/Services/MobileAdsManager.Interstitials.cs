using Quillrun.Engine.Core;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Services;

public sealed partial class MobileAdsManager
{
    /// <summary>Asks for a new interstitial unless one is already on its way (a request that has not
    /// answered for <see cref="InterstitialGiveUpSeconds"/> is given up).</summary>
    public void RequestInterstitial()
    {
        if (!IsCanRequestAds || !AdsInitComplete || Ads is null)
            return;
        lock (_gate)
        {
            if (IsInterstitialLoading)
            {
                if (Time.Seconds - beforeTime >= InterstitialGiveUpSeconds)
                {
                    IsInterstitialLoading = false;
                }
                else
                {
                    Log.Info("Interstitial Is Loading");
                    return;
                }
            }
            Log.Info("RequestInterstitial");
            IsInterstitialLoading = true;
            beforeTime = Time.Seconds;

            if (interstitial is { } old)
            {
                Unsubscribe(old);
                old.Destroy();
            }
            var ad = Ads.CreateInterstitial(InterstitalId);
            ad.OnAdLoaded += HandleInterstitialLoaded;
            ad.OnAdClosed += HandleInterstitialClosed;
            ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
            interstitial = ad;
            ad.LoadAd(new AdRequest());
        }
    }

    /// <summary>Shows the interstitial if it has loaded, otherwise asks for one.</summary>
    public void ShowInterstitial()
    {
        if (IsInterstitialReady)
            interstitial!.Show();
        else
            RequestInterstitial();
    }

    /// <summary>
    /// Shows the interstitial and, once it is closed, loads <paramref name="nextScene"/> (none when empty).
    /// Without one ready, a skippable video stands in if there is one; otherwise the scene loads at once.
    /// </summary>
    public void ShowInterstitialAds(string nextScene)
    {
        NextSceneName = nextScene ?? "";
        if (IsInterstitialReady)
        {
            InterstitialClosed += LoadNextSceneAfterInterstitial;
            interstitial!.Show();
            return;
        }
        var videoReady = IsVideoAdReady;
        RequestInterstitial();
        if (videoReady)
            ShowSpecialVideo(nextScene ?? "");
        else if (!string.IsNullOrEmpty(NextSceneName))
            Host.Scenes.LoadSceneAsync(NextSceneName);
    }

    private void LoadNextSceneAfterInterstitial()
    {
        InterstitialClosed -= LoadNextSceneAfterInterstitial;
        if (!string.IsNullOrEmpty(NextSceneName))
            Host.Scenes.LoadSceneAsync(NextSceneName);
    }

    /// <summary>SDK callback (worker thread).</summary>
    public void HandleInterstitialLoaded()
    {
        if (_gone)
            return;
        Log.Info("HandleInterstitialLoaded event received");
    }

    /// <summary>SDK callback (worker thread): no retry here; the next show that finds none asks again.</summary>
    public void HandleInterstitialFailedToLoad(string reason)
    {
        if (_gone)
            return;
        IsInterstitialLoading = false;
    }

    /// <summary>SDK callback (worker thread): the next interstitial is asked for at once, and
    /// <see cref="InterstitialClosed"/> waits for the frame loop.</summary>
    public void HandleInterstitialClosed()
    {
        if (_gone)
            return;
        Log.Info("HandleInterstitialClosed event received");
        IsInterstitialLoading = false;
        RequestInterstitial();
        IsInterstitialClosed = true;
    }

    private void Unsubscribe(IInterstitialAd ad)
    {
        ad.OnAdLoaded -= HandleInterstitialLoaded;
        ad.OnAdClosed -= HandleInterstitialClosed;
        ad.OnAdFailedToLoad -= HandleInterstitialFailedToLoad;
    }
}

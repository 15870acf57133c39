using Quillrun.Engine.Core;
using Quillrun.Game.GameData;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Services;

public sealed partial class MobileAdsManager
{
    /// <summary>Plays the skippable video (not used by the game's screens).</summary>
    public void ShowVideoAd()
    {
        if (IsCanRequestAds)
            VideoAds?.Show(SkippablePlacement);
    }

    /// <summary>Plays the skippable video in place of an interstitial, then loads <paramref name="nextScene"/>;
    /// with no video ready the scene loads at once.</summary>
    public void ShowSpecialVideo(string nextScene)
    {
        NextSceneName = nextScene ?? "";
        if (IsVideoAdReady)
        {
            SceneVideo = true;
            VideoAds!.Show(SkippablePlacement);
        }
        else if (!string.IsNullOrEmpty(NextSceneName))
        {
            Host.Scenes.LoadScene(NextSceneName);
        }
    }

    /// <summary>
    /// Closing a panel: sometimes (one time in three, when the data manager agrees) a skippable video
    /// plays first, else an interstitial if one is ready and the data manager agrees; the panel is hidden
    /// when the advert ends, or at once when none is shown.
    /// </summary>
    public void ShowPanelAds(SceneObject? panel)
    {
        // A panel still waiting for its advert to end is hidden now: it is no longer the one the advert
        // will hide when it ends.
        if ((SceneVideo2 || _panelInterstitialPending) && CurrentPanel != null && !ReferenceEquals(CurrentPanel, panel))
            CurrentPanel.SetActive(false);
        CurrentPanel = panel;
        var r = Rng.Range(0, 3);
        if (r == 0 && IsVideoAdReady && CanShowAds())
        {
            SceneVideo2 = true;
            VideoAds!.Show(SkippablePlacement);
            return;
        }
        if (IsInterstitialReady && CanShowAds())
        {
            if (!_panelInterstitialPending)
                InterstitialClosed += HidePanelAfterInterstitial;
            _panelInterstitialPending = true;
            interstitial!.Show();
            return;
        }
        HideCurrentPanel();
    }

    // An interstitial shown for a panel is open: the panel is hidden when it closes.
    private bool _panelInterstitialPending;

    private void HidePanelAfterInterstitial()
    {
        InterstitialClosed -= HidePanelAfterInterstitial;
        _panelInterstitialPending = false;
        HideCurrentPanel();
    }

    private void HideCurrentPanel()
    {
        if (CurrentPanel != null)
            CurrentPanel.SetActive(false);
    }

    private static bool CanShowAds() => GameDataManager.Instance is { } data && data.CanShowAds;

    // ----- the video listener (worker thread) -----

    public void OnVideoReady(string placementId)
    {
    }

    public void OnVideoError(string message)
    {
    }

    public void OnVideoStart(string placementId)
    {
    }

    /// <summary>Any placement, any result: the warning now; the scene load or panel hiding in the next frame update.</summary>
    public void OnVideoFinish(string placementId, ShowResult result)
    {
        if (_gone)
            return;
        if (result == ShowResult.Failed)
            Log.Warning("The ad did not finish due to an error.");
        _videoEnded = true;
    }

    // Frame loop: what a finished video leads to.
    private void FinishVideo()
    {
        if (SceneVideo && !string.IsNullOrEmpty(NextSceneName))
            Host.Scenes.LoadScene(NextSceneName);
        if (SceneVideo2 && CurrentPanel != null)
            CurrentPanel.SetActive(false);
        SceneVideo = false;
        SceneVideo2 = false;
    }
}

using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Game.GameData;
using Quillrun.Game.Services;
using Quillrun.Services.Ads;

namespace Quillrun.Game.MapHub;

public sealed partial class UIMapController : IVideoAdsListener
{
    /// <summary>How long a reward notice stays, in seconds.</summary>
    public const float RewardNoticeSeconds = 3f;

    /// <summary>How long the supply point's ball notice stays, in seconds.</summary>
    public const float BallNoticeSeconds = 2f;

    private IVideoAds? _videoAds;

    // Set by the video SDK's worker thread, consumed on the frame loop.
    private volatile bool _videoFinished;
    private volatile ShowResult _videoResult;

    private static void AdClose(SceneObject panel) => HubAds.ShowPanelAds(panel);

    private static void ShowBottomBanner() => HubAds.ShowBottomBanner();

    private static void HideBanner() => HubAds.HideBanner();

    private void RegisterVideoListener()
    {
        _videoAds = MobileAdsManager.Instance?.VideoAds ?? Host.Device.Get<IVideoAds>();
        _videoAds?.AddListener(this);
    }

    private void UnregisterVideoListener() => _videoAds?.RemoveListener(this);

    // ----- video rewards -----

    /// <summary>The coin-video control: a rewarded video for coins, when one is ready.</summary>
    public void WatchVideo()
    {
        Click();
        Data.IsClickGetCoin = true;
        if (MobileAdsManager.Instance is { IsRewardVideoReady: true } && _videoAds is not null)
        {
            VideoAdShow = true;
            _videoAds.Show(MobileAdsManager.RewardPlacement);
        }
    }

    /// <summary>The lure-video control: a rewarded video for lures, or the no-video notice.</summary>
    public void WatchVideoForProps()
    {
        Click();
        Data.IsClickGetCoin = false;
        if (MobileAdsManager.Instance is not { IsRewardVideoReady: true } || _videoAds is null)
        {
            ShowNoAds();
            return;
        }
        VideoAdShow = true;
        _videoAds.Show(MobileAdsManager.RewardPlacement);
    }

    /// <summary>After a reward box's advert: two coins or two lures, even odds.</summary>
    public void VideoRewardEnd()
    {
        SceneObject notice;
        if (Rng.Range(0, 2) == 1)
        {
            Data.addLure(2);
            LureNumberLabel.Text = Text(Data.getLure());
            notice = LureAdsRes;
        }
        else
        {
            Data.addCoin(2);
            CoinNumberLabel.Text = Text(Data.getCoin());
            CoinNumberLabel2.Text = Text(Data.getCoin());
            notice = CoinAdsRes;
        }
        notice.SetActive(true);
        PlayAudio(GiveReward);
        Invoke(HideAdsRes, RewardNoticeSeconds);
    }

    /// <summary>A tap on a supply point that is ready: two catch balls.</summary>
    public void GiveBallReward()
    {
        Data.addNimbitBall(2);
        Data.addUserXP(TrainerExperience.SupplyPoint);
        PlayAudio(GiveReward);
        BallAdsRes.SetActive(true);
        Invoke(HideAdsRes, BallNoticeSeconds);
    }

    public void HideAdsRes()
    {
        if (CoinAdsRes.ActiveSelf)
            CoinAdsRes.SetActive(false);
        if (LureAdsRes.ActiveSelf)
            LureAdsRes.SetActive(false);
        if (BallAdsRes.ActiveSelf)
            BallAdsRes.SetActive(false);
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

    /// <summary>Any video that ends: the hub's own flag decides whether it rewards (on the frame loop).</summary>
    void IVideoAdsListener.OnVideoFinish(string placementId, ShowResult result)
    {
        _videoResult = result;
        _videoFinished = true;
    }

    private void FinishVideo(ShowResult result)
    {
        if (result == ShowResult.Failed)
            Log.Warning("The ad did not finish due to an error.");
        if (result == ShowResult.Finished && VideoAdShow)
        {
            SceneObject notice;
            if (Data.IsClickGetCoin)
            {
                Data.addCoin(5);
                CoinNumberLabel.Text = Text(Data.getCoin());
                CoinNumberLabel2.Text = Text(Data.getCoin());
                notice = CoinAdsRes;
            }
            else
            {
                Data.addLure(2);
                LureNumberLabel.Text = Text(Data.getLure());
                notice = LureAdsRes;
            }
            notice.SetActive(true);
            Invoke(HideAdsRes, RewardNoticeSeconds);
            PlayAudio(GiveReward);
        }
        VideoAdShow = false;
    }
}

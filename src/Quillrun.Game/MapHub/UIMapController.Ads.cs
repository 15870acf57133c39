using Quillrun.Engine.Core;
using Quillrun.Game.GameData;
using Quillrun.Game.Services;
using Quillrun.Services.Ads;
using static Quillrun.Game.GameData.NumberText;

namespace Quillrun.Game.MapHub;

public sealed partial class UIMapController
{
    /// <summary>How long a reward notice stays, in seconds.</summary>
    public const float RewardNoticeSeconds = 3f;

    /// <summary>How long the supply point's ball notice stays, in seconds.</summary>
    public const float BallNoticeSeconds = 2f;

    // The hub's own video listener: results reach FinishVideo on the frame loop.
    private VideoResultHandOver? _videos;

    private static void AdClose(SceneObject panel) => HubAds.ShowPanelAds(panel);

    private static void ShowBottomBanner() => HubAds.ShowBottomBanner();

    private static void HideBanner() => HubAds.HideBanner();

    private void RegisterVideoListener()
    {
        _videos = new VideoResultHandOver(FinishVideo);
        _videos.Listen(Host);
    }

    private void UnregisterVideoListener() => _videos?.StopListening();

    // ----- video rewards -----

    /// <summary>The coin-video control: a rewarded video for coins, or the no-video notice (a button that
    /// seemed to do nothing left the player wondering whether the tap was taken).</summary>
    public void WatchVideo()
    {
        Click();
        Data.IsClickGetCoin = true;
        if (MobileAdsManager.Instance is not { IsRewardVideoReady: true } || _videos?.VideoAds is not { } videoAds)
        {
            ShowNoAds();
            return;
        }
        VideoAdShow = true;
        videoAds.Show(MobileAdsManager.RewardPlacement);
    }

    /// <summary>The lure-video control: a rewarded video for lures, or the no-video notice.</summary>
    public void WatchVideoForProps()
    {
        Click();
        Data.IsClickGetCoin = false;
        if (MobileAdsManager.Instance is not { IsRewardVideoReady: true } || _videos?.VideoAds is not { } videoAds)
        {
            ShowNoAds();
            return;
        }
        VideoAdShow = true;
        videoAds.Show(MobileAdsManager.RewardPlacement);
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

    /// <summary>Any video that ends: the hub's own flag decides whether it rewards.</summary>
    private void FinishVideo(ShowResult result)
    {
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

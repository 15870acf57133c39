using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Services;

public sealed partial class MobileAdsManager
{
    /// <summary>Shows the top banner for <see cref="UiAnchor.Top"/> (upper centre) or the bottom banner for
    /// <see cref="UiAnchor.Bottom"/> (lower centre); a banner not there yet shows itself once it has loaded.
    /// Every other anchor leaves the banners as they are.</summary>
    public void ShowBannerAds(UiAnchor anchor)
    {
        if (!IsCanRequestAds)
            return;
        if (anchor == UiAnchor.Bottom)
        {
            IsLowerBanner = true;
            if (bannerViewDown is null)
                RequestBanner(AdPosition.Bottom);
            else
                bannerViewDown.Show();
        }
        else if (anchor == UiAnchor.Top)
        {
            IsUpperBanner = true;
            if (bannerViewTop is null)
                RequestBanner(AdPosition.Top);
            else
                bannerViewTop.Show();
        }
    }

    public void HideBannerAds()
    {
        if (IsUpperBanner)
        {
            IsUpperBanner = false;
            bannerViewTop?.Hide();
        }
        if (IsLowerBanner)
        {
            IsLowerBanner = false;
            bannerViewDown?.Hide();
        }
    }

    public void DestroyBanner()
    {
        IsUpperBanner = false;
        IsLowerBanner = false;
        bannerViewTop?.Destroy();
        bannerViewTop = null;
        bannerViewDown?.Destroy();
        bannerViewDown = null;
    }

    private void RequestBanner(AdPosition position)
    {
        if (!IsCanRequestAds || !AdsInitComplete || Ads is null)
            return;
        var top = position == AdPosition.Top;
        (top ? bannerViewTop : bannerViewDown)?.Destroy();
        var banner = top
            ? Ads.CreateBanner(BannerId, AdSize.SmartBanner, AdPosition.Top)
            : Ads.CreateBanner(BannerId, AdSize.AnchoredAdaptive(Host.Ui.Width), AdPosition.Bottom);
        if (top)
        {
            bannerViewTop = banner;
            banner.OnAdLoaded += HandleAdTopLoaded;
        }
        else
        {
            bannerViewDown = banner;
            banner.OnAdLoaded += HandleAdDownLoaded;
        }
        banner.LoadAd(new AdRequest());
    }

    /// <summary>SDK callback (worker thread): the top banner loaded.</summary>
    public void HandleAdTopLoaded()
    {
        if (_gone || bannerViewTop is not { } banner)
            return;
        if (IsUpperBanner)
            banner.Show();
        else
            banner.Hide();
        Log.Info("HandleAdLoaded Top event received");
    }

    /// <summary>SDK callback (worker thread): the bottom banner loaded.</summary>
    public void HandleAdDownLoaded()
    {
        if (_gone || bannerViewDown is not { } banner)
            return;
        if (IsLowerBanner)
            banner.Show();
        else
            banner.Hide();
        Log.Info("HandleAdLoaded Down event received");
    }

    /// <summary>The banner at a position, if one has been made (tests and diagnostics).</summary>
    public IBannerView? BannerAt(AdPosition position) => position == AdPosition.Top ? bannerViewTop : bannerViewDown;
}

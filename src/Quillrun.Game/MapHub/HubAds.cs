
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Services;

namespace Quillrun.Game.MapHub;

/// <summary>
/// The hub's and the catch view's way to the ads manager: panel adverts on closing, and the bottom banner.
/// With no manager in the run (a scene built without the game's start-up) a closing panel is simply
/// hidden and banners are left alone, so no control is left stuck on screen.
/// </summary>
internal static class HubAds
{
    /// <summary>Hands a closing panel to the ads manager, which may show an advert before it hides the panel.</summary>
    public static void ShowPanelAds(SceneObject panel)
    {
        if (MobileAdsManager.Instance is { } ads)
            ads.ShowPanelAds(panel);
        else
            panel.SetActive(false);
    }

    public static void ShowBottomBanner() => MobileAdsManager.Instance?.ShowBannerAds(UiAnchor.Bottom);

    public static void HideBanner() => MobileAdsManager.Instance?.HideBannerAds();
}


using Quillrun.Engine.Core;

namespace Quillrun.Services.Ads;

/// <summary>The house network's banners and interstitials, behind <see cref="IMobileAds"/>.</summary>
public sealed class HouseMobileAds : IMobileAds
{
    private readonly HouseAdsStage _stage;
    private readonly HouseAdsOptions _options;
    private readonly object _gate = new();
    private readonly List<HouseBannerView> _banners = new();
    private readonly List<HouseInterstitialAd> _interstitials = new();
    private int _initState; // 0 not started, 1 starting, 2 done
    private bool _previewPending;

    internal HouseMobileAds(HouseAdsStage stage, HouseAdsOptions options)
    {
        _stage = stage;
        _options = options;
        _previewPending = options.Preview is HouseAdsOptions.PreviewInterstitial or HouseAdsOptions.PreviewBanner;
    }

    public bool IsInitialized => Volatile.Read(ref _initState) == 2;

    /// <summary>Every banner made so far, destroyed ones included.</summary>
    public IReadOnlyList<HouseBannerView> Banners
    {
        get
        {
            lock (_gate)
                return _banners.ToArray();
        }
    }

    /// <summary>Every interstitial made so far, destroyed ones included.</summary>
    public IReadOnlyList<HouseInterstitialAd> Interstitials
    {
        get
        {
            lock (_gate)
                return _interstitials.ToArray();
        }
    }

    /// <summary>How many interstitials have been put on screen.</summary>
    public int InterstitialsShown => _stage.InterstitialsShown;

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (Interlocked.CompareExchange(ref _initState, 1, 0) != 0)
        {
            // Already up (or on the way): the caller still hears that it is ready.
            _stage.After(0, onComplete);
            return;
        }
        _stage.After(_options.LoadDelay, () =>
        {
            Volatile.Write(ref _initState, 2);
            onComplete();
            StartPreview();
        });
    }

    public void ExecuteInUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _stage.Post(action);
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new HouseBannerView(_stage, _options, adUnitId, size, position);
        lock (_gate)
            _banners.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new HouseInterstitialAd(_stage, _options, adUnitId);
        lock (_gate)
            _interstitials.Add(ad);
        return ad;
    }

    /// <summary>Closes the interstitial on screen, as the player's close control does (frame loop).</summary>
    public bool CloseShownInterstitial()
    {
        var shown = _stage.ShownInterstitial;
        if (shown is null)
            return false;
        shown.Close();
        return true;
    }

    // A developer's look at an advert, once the network is up.
    private void StartPreview()
    {
        lock (_gate)
        {
            if (!_previewPending)
                return;
            _previewPending = false;
        }
        Log.Info($"house ads: previewing {(_options.Preview == HouseAdsOptions.PreviewBanner ? "a bottom banner" : "an interstitial")}");
        if (_options.Preview == HouseAdsOptions.PreviewBanner)
        {
            var banner = CreateBanner("preview", AdSize.SmartBanner, AdPosition.Bottom);
            banner.Show();
            banner.LoadAd(new AdRequest());
            return;
        }
        var ad = CreateInterstitial("preview");
        ad.OnAdLoaded += ad.Show;
        ad.LoadAd(new AdRequest());
    }
}

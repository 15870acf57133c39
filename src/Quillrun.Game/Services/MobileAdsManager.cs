using System.Text.RegularExpressions;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Services;

/// <summary>
/// The game's one advertising component, alive from the first scene to the end: the top and bottom
/// banners, an interstitial kept preloaded, panel adverts (an advert may come first when a panel is
/// closed; the panel is hidden when it ends), readiness of the interstitial and the two video
/// placements, and <see cref="InterstitialClosed"/>, raised on the frame loop after an interstitial closed.
/// The SDKs call back on worker threads: those callbacks only set fields, show or hide a banner and ask
/// for the next interstitial; everything that touches the scene waits for the next frame update.
/// </summary>
public sealed partial class MobileAdsManager : Behaviour, ILoadingScreenAds, IVideoAdsListener
{
    public const string SkippablePlacement = "skippableVideoQuillrun";
    public const string RewardPlacement = "rewardVideoQuillrun";

    public const string BannerIdKey = "ads.banner_id";
    public const string InterstitialIdKey = "ads.interstitial_id";
    public const string VideoGameIdKey = "ads.video_game_id";
    public const string DefaultBannerId = "quillrun-house/banner";
    public const string DefaultInterstitialId = "quillrun-house/interstitial";

    /// <summary>Game seconds after which an interstitial request that never answered is given up.</summary>
    public const float InterstitialGiveUpSeconds = 600f;

    private static MobileAdsManager? _instance;

    private volatile IBannerView? bannerViewTop;
    private volatile IBannerView? bannerViewDown;
    public volatile IInterstitialAd? interstitial;
    public string BannerId = DefaultBannerId;
    public string InterstitalId = DefaultInterstitialId;
    public string NextSceneName = "";
    public float beforeTime;
    public volatile bool IsInterstitialLoading;
    public volatile bool AdsInitComplete;
    public SceneObject? CurrentPanel;
    public volatile bool IsUpperBanner;
    public volatile bool IsLowerBanner;
    public volatile bool IsInterstitialClosed;
    public volatile bool SceneVideo;
    public volatile bool SceneVideo2;

    /// <summary>The video-ads service's game id (the "ads.video_game_id" setting).</summary>
    public string VideoGameId = CommonData.AdsID;

    /// <summary>The SDKs; taken from the host's device services when the manager is created.</summary>
    public IMobileAds? Ads;
    public IVideoAds? VideoAds;

    // Guards the interstitial request, which runs both on the frame loop and in the SDK's close callback.
    private readonly object _gate = new();
    private bool _duplicate;
    private volatile bool _gone;
    private volatile bool _videoEnded;

    static MobileAdsManager() => ClassWideValues.Register(typeof(MobileAdsManager).FullName!, () => _instance = null);

    /// <summary>The live manager of the running game, or null.</summary>
    public static MobileAdsManager? Instance
    {
        get
        {
            var i = _instance;
            // A new host is a new run of the game (tests start many); the old one's manager is gone.
            if (i is null || i._gone || (EngineHost.Current is { } host && !ReferenceEquals(i.Host, host)))
                return null;
            return i;
        }
    }

    /// <summary>Raised in the first frame update after an interstitial was closed.</summary>
    public event Action? InterstitialClosed;

    /// <summary>Ads may be asked for today: never on 9 or 10 August 2019 (device date).</summary>
    public bool IsCanRequestAds
    {
        get
        {
            var today = Clock.Now.Date;
            return !(today.Year == 2019 && today.Month == 8 && today.Day is 9 or 10);
        }
    }

    public bool IsInterstitialReady => IsCanRequestAds && interstitial is { } ad && ad.IsLoaded();

    public bool IsVideoAdReady => IsCanRequestAds && VideoAds is { } v && v.IsReady(SkippablePlacement);

    public bool IsRewardVideoReady => IsCanRequestAds && VideoAds is { } v && v.IsReady(RewardPlacement);

    // ----- creation -----

    /// <summary>
    /// Creates the manager for the run, on an object kept across scenes, with the ad-unit ids and the
    /// house ad network read from <paramref name="settings"/> (a bad value is logged and its default
    /// used). The game's start-up calls this once; a live manager is returned as it is.
    /// </summary>
    public static MobileAdsManager Install(EngineHost host, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        if (LiveOn(host) is { } live)
            return live;
        var options = HouseAdsOptions.FromSettings(settings);
        var bannerId = ReadId(settings, BannerIdKey, DefaultBannerId);
        var interstitialId = ReadId(settings, InterstitialIdKey, DefaultInterstitialId);
        CommonData.AdsID = ReadId(settings, VideoGameIdKey, CommonData.DefaultAdsID);
        HouseAds.Install(host, options);

        // Made inactive so the ids are in place before its creation steps run.
        var o = new SceneObject(host, nameof(MobileAdsManager));
        o.SetActive(false);
        var manager = o.AddComponent<MobileAdsManager>();
        manager.BannerId = bannerId;
        manager.InterstitalId = interstitialId;
        manager.VideoGameId = CommonData.AdsID;
        o.SetActive(true);
        return manager;
    }

    /// <summary>The live manager, made with <paramref name="settings"/> (or the defaults) when there is none yet.
    /// For scenes that need it (the map hub) and tests that build a scene without the game's start-up.</summary>
    public static MobileAdsManager EnsureCreated(EngineHost host, Settings? settings = null) =>
        LiveOn(host) ?? Install(host, settings ?? new Settings());

    protected override void OnCreate()
    {
        // 1. The first manager stays; any later one removes itself.
        foreach (var other in Host.FindComponents<MobileAdsManager>(includeInactive: true))
        {
            if (!ReferenceEquals(other, this) && !other._duplicate && !other._gone && !other.IsDestroyed)
            {
                _duplicate = true;
                Destroy(SceneObject);
                return;
            }
        }

        // 2.
        SceneObject.KeepAcrossScenes();
        _instance = this;

        Ads ??= Host.Device.Get<IMobileAds>();
        VideoAds ??= Host.Device.Get<IVideoAds>();
        if (Ads is null || VideoAds is null)
        {
            var house = HouseAds.Install(Host, new HouseAdsOptions());
            Ads ??= house.MobileAds;
            VideoAds ??= house.VideoAds;
        }

        // 3.
        Log.Info("MobileAdsManager: initialising the ads SDK");
        Ads.Initialize(HandleInitComplete);

        // 4.
        VideoAds.AddListener(this);
        if (IsCanRequestAds && !VideoAds.IsInitialized)
            VideoAds.Initialize(VideoGameId);
    }

    protected override void OnUpdate()
    {
        if (IsInterstitialClosed)
        {
            IsInterstitialClosed = false;
            InterstitialClosed?.Invoke();
        }
        if (_videoEnded)
        {
            _videoEnded = false;
            FinishVideo();
        }
    }

    protected override void OnDestroy()
    {
        if (_duplicate)
            return;
        _gone = true;
        VideoAds?.RemoveListener(this);
        if (interstitial is { } ad)
            Unsubscribe(ad);
        if (bannerViewTop is { } top)
            top.OnAdLoaded -= HandleAdTopLoaded;
        if (bannerViewDown is { } down)
            down.OnAdLoaded -= HandleAdDownLoaded;
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    // Worker thread: the rest runs on the frame loop through the SDK's executor.
    private void HandleInitComplete()
    {
        if (_gone)
            return;
        Ads?.ExecuteInUpdate(() =>
        {
            if (_gone)
                return;
            AdsInitComplete = true;
            RequestBanner(AdPosition.Bottom);
            // A top banner asked for while the SDK was starting is requested now too.
            if (IsUpperBanner)
                RequestBanner(AdPosition.Top);
            RequestInterstitial();
        });
    }

    private static MobileAdsManager? LiveOn(EngineHost host) =>
        _instance is { _gone: false } i && ReferenceEquals(i.Host, host) && !i.IsDestroyed ? i : null;

    /// <summary>An ad-unit or game id from the settings: printable, no spaces, at most 100 characters; otherwise the default.</summary>
    internal static string ReadId(Settings settings, string key, string defaultValue)
    {
        var value = settings.GetString(key);
        if (value is null)
            return defaultValue;
        var trimmed = value.Trim();
        if (IdPattern().IsMatch(trimmed))
            return trimmed;
        Log.Warning($"setting '{key}' = '{value}' ({settings.Origin(key)}) is not an ad id (1 to 100 letters, digits or - _ . : / ~); using the default {defaultValue}");
        return defaultValue;
    }

    [GeneratedRegex(@"^[A-Za-z0-9\-_.:/~]{1,100}$")]
    private static partial Regex IdPattern();
}


using Quillrun.Engine.Core;

namespace Quillrun.Services.Ads;

/// <summary>
/// How the house ad network behaves: how often it has an advert to give, how long loads take, how often
/// they fail, how long videos run, and which placements the video service has. Read once from the
/// settings at start, so a bad value is reported then (and its default used).
/// </summary>
public sealed record HouseAdsOptions
{
    public const string FillRateKey = "ads.fill_rate";
    public const string VideoFillRateKey = "ads.video_fill_rate";
    public const string FailureRateKey = "ads.failure_rate";
    public const string LoadDelayKey = "ads.load_delay";
    public const string VideoSecondsKey = "ads.video_seconds";
    public const string PreviewKey = "ads.preview";

    /// <summary>The value of <see cref="PreviewKey"/> that previews the interstitial.</summary>
    public const string PreviewInterstitial = "interstitial";

    /// <summary>The value of <see cref="PreviewKey"/> that previews a bottom banner.</summary>
    public const string PreviewBanner = "banner";

    /// <summary>Chance (0..1) that a banner or interstitial load finds an advert.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Chance (0..1) that a video placement finds a video.</summary>
    public double VideoFillRate { get; init; } = 1.0;

    /// <summary>Chance (0..1) that an advert that filled fails: a banner or interstitial load reports an
    /// error, a video stops part-way with the failed result.</summary>
    public double FailureRate { get; init; }

    /// <summary>Seconds the SDKs take to initialise and each advert takes to load.</summary>
    public double LoadDelay { get; init; } = 2.0;

    /// <summary>Length of a video advert in seconds.</summary>
    public double VideoSeconds { get; init; } = 15.0;

    /// <summary>Seconds before a skippable video can be skipped.</summary>
    public double SkipAfterSeconds { get; init; } = 5.0;

    /// <summary>Seconds before a placement that found nothing tries again.</summary>
    public double RetrySeconds { get; init; } = 30.0;

    /// <summary>The video service's placements and whether each is rewarded (true) or skippable (false).</summary>
    public IReadOnlyDictionary<string, bool> Placements { get; init; } = DefaultPlacements;

    /// <summary>For a look at the house adverts: "interstitial", "banner" or a placement, shown once it is ready; empty for none.</summary>
    public string Preview { get; init; } = "";

    public static readonly IReadOnlyDictionary<string, bool> DefaultPlacements = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["rewardVideoQuillrun"] = true,
        ["skippableVideoQuillrun"] = false,
    };

    /// <summary>Reads the options; every bad value is logged with its key and replaced by its default.</summary>
    public static HouseAdsOptions FromSettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var defaults = new HouseAdsOptions();
        var fill = settings.GetDouble(FillRateKey, defaults.FillRate, 0, 1);
        var options = defaults with
        {
            FillRate = fill,
            VideoFillRate = settings.GetDouble(VideoFillRateKey, fill, 0, 1),
            FailureRate = settings.GetDouble(FailureRateKey, defaults.FailureRate, 0, 1),
            LoadDelay = settings.GetDouble(LoadDelayKey, defaults.LoadDelay, 0, 3600),
            VideoSeconds = settings.GetDouble(VideoSecondsKey, defaults.VideoSeconds, 1, 300),
        };
        var preview = settings.GetString(PreviewKey)?.Trim() ?? "";
        if (preview.Length > 0 && preview != PreviewInterstitial && preview != PreviewBanner && !options.Placements.ContainsKey(preview))
        {
            Log.Warning($"setting '{PreviewKey}' = '{preview}' ({settings.Origin(PreviewKey)}) is not '{PreviewInterstitial}', '{PreviewBanner}' or a video placement ({string.Join(", ", options.Placements.Keys)}); no preview");
            preview = "";
        }
        return options with { Preview = preview, SkipAfterSeconds = Math.Min(options.SkipAfterSeconds, options.VideoSeconds) };
    }
}

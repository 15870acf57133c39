namespace Quillrun.Services.Ads;

/// <summary>The kinds of house advert.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Video,
}

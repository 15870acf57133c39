namespace Quillrun.Services.Ads;

/// <summary>Where a house interstitial is in its life.</summary>
public enum InterstitialState
{
    New,
    Loading,
    Loaded,
    Failed,
    Showing,
    Closed,
    Destroyed,
}

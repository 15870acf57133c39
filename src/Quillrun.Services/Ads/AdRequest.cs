namespace Quillrun.Services.Ads;

/// <summary>What a banner or an interstitial is loaded with. House adverts need no targeting, so a request
/// carries nothing yet; it exists so callers make one per load, as they would with a real network.</summary>
public sealed class AdRequest
{
}

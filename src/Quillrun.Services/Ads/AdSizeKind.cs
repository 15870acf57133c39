namespace Quillrun.Services.Ads;

/// <summary>The two banner sizes the house network serves.</summary>
public enum AdSizeKind
{
    Smart,
    AnchoredAdaptive,
}

namespace Quillrun.Services.Ads;

/// <summary>
/// A banner's size. <see cref="SmartBanner"/> is full width with a height that follows the screen's
/// height; <see cref="AnchoredAdaptive"/> is as wide as asked with a height chosen for that width.
/// Heights are in density-independent units (160 per inch), as ad networks give them.
/// </summary>
public readonly record struct AdSize(AdSizeKind Kind, float WidthUnits)
{
    /// <summary>Full width; 32, 50 or 90 units tall on short, ordinary and tall screens.</summary>
    public static AdSize SmartBanner => new(AdSizeKind.Smart, 0f);

    /// <summary>An anchored adaptive banner <paramref name="widthUnits"/> UI units wide, for the current orientation.</summary>
    public static AdSize AnchoredAdaptive(float widthUnits) => new(AdSizeKind.AnchoredAdaptive, widthUnits);

    /// <summary>The banner's height in density-independent units on a screen <paramref name="screenHeightDp"/> tall and <paramref name="widthDp"/> wide.</summary>
    public float HeightDp(float widthDp, float screenHeightDp)
    {
        if (Kind == AdSizeKind.Smart)
            return screenHeightDp > 720 ? 90 : screenHeightDp > 400 ? 50 : 32;
        // Adaptive banners grow with the width, but never past 90 or 15 % of the screen's height.
        var h = Math.Clamp(widthDp * 0.15f, 50f, 90f);
        return MathF.Max(32f, MathF.Min(h, screenHeightDp * 0.15f));
    }
}


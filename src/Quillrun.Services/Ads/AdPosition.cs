namespace Quillrun.Services.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    /// <summary>Along the top edge, full width.</summary>
    Top,

    /// <summary>Along the bottom edge, full width.</summary>
    Bottom,
}

namespace Quillrun.Services.Ads;

/// <summary>How a video advert ended.</summary>
public enum ShowResult
{
    /// <summary>It could not be shown or stopped with an error.</summary>
    Failed,

    /// <summary>The player skipped it before the end.</summary>
    Skipped,

    /// <summary>It was watched to the end.</summary>
    Finished,
}

namespace Quillrun.Services.Ads;

/// <summary>
/// Told about every placement's videos. Called on a worker thread: hand anything that touches the scene
/// to the frame loop (set a flag the frame update reads, or use <see cref="IVideoAds.ExecuteInUpdate"/>).
/// </summary>
public interface IVideoAdsListener
{
    void OnVideoReady(string placementId);

    void OnVideoError(string message);

    void OnVideoStart(string placementId);

    void OnVideoFinish(string placementId, ShowResult result);
}

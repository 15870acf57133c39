namespace Quillrun.Services.Ads;

/// <summary>
/// The video-ads SDK: placements (a skippable and a rewarded video, configured in the service) that become
/// ready after initialisation, are shown by name, and report to every registered listener. Listener calls
/// arrive on a worker thread, never on the frame loop; <see cref="ExecuteInUpdate"/> hands work to the
/// frame loop. Every operation may be called from any thread.
/// </summary>
public interface IVideoAds
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK for a game id of the video service; placements start loading once it is up.</summary>
    void Initialize(string gameId);

    /// <summary>Whether a placement has a video ready to show.</summary>
    bool IsReady(string placementId);

    /// <summary>Plays a placement's video over everything; a placement that is not ready finishes at once as failed.</summary>
    void Show(string placementId);

    void AddListener(IVideoAdsListener listener);

    void RemoveListener(IVideoAdsListener listener);

    /// <summary>Runs <paramref name="action"/> on the frame loop, in the next frame update.</summary>
    void ExecuteInUpdate(Action action);
}

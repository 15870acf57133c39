using System.Collections;
using Quillrun.Engine.Core;
using Quillrun.Engine.Scenes;
using Quillrun.Engine.Ui;
using Quillrun.Game.Services;

namespace Quillrun.Game.MapHub;

/// <summary>
/// The loading scene's component: loads the map scene in the background behind a progress bar that
/// visibly reaches the hand-over mark before the map scene takes over (its curtain fills the rest), and
/// may show one interstitial on the way.
/// </summary>
public class BootstrapAsyncLoad : Behaviour
{
    public const string MapSceneName = "MapScene";

    /// <summary>
    /// How full the bar is when the map scene takes over: the rest fills on the map scene's own copy of
    /// this screen while the city round the avatar is drawn.
    /// </summary>
    public const float HandOver = 0.7f;

    public FilledImage? progressbar;
    public float ProgressBarSpeed = 2f;
    protected SceneLoadOperation? _asyncOperation;
    protected float _fillTarget;
    public bool IsShowAds;

    protected override void OnStart() => StartRoutine(LoadAsynchronously());

    protected override void OnUpdate()
    {
        if (progressbar is null)
            return;
        var fill = progressbar.FillAmount;
        fill = Approach(fill, _fillTarget, Time.DeltaTime * ProgressBarSpeed);
        progressbar.FillAmount = fill;

        if (fill >= 0.2f && !IsShowAds)
        {
            var ads = FindAds();
            if (ads is not null && ads.IsInterstitialReady)
            {
                IsShowAds = true;
                ads.ShowInterstitialAds("");
            }
        }
    }

    protected virtual IEnumerator LoadAsynchronously()
    {
        if (progressbar is not null)
            progressbar.FillAmount = 0;
        _asyncOperation = Host.Scenes.LoadSceneAsync(MapSceneName);
        _asyncOperation.AllowSceneActivation = false;
        while (_asyncOperation.Progress < 0.9f)
        {
            // The load's 0 … 0.9 takes the bar to the hand-over mark, never past it.
            _fillTarget = _asyncOperation.Progress / 0.9f * HandOver;
            yield return null;
        }
        _fillTarget = HandOver;
        while (true)
        {
            if (progressbar is null || progressbar.FillAmount == _fillTarget)
            {
                _asyncOperation.AllowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Moves <paramref name="from"/> toward <paramref name="to"/> by <paramref name="amount"/> without passing it.</summary>
    public static float Approach(float from, float to, float amount) =>
        from < to ? Math.Min(from + amount, to) : Math.Max(from - amount, to);

    // The manager's own handle, not a search of the scene every frame.
    private static ILoadingScreenAds? FindAds() => MobileAdsManager.Instance;
}

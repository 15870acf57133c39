
using Quillrun.Engine.Core;

namespace Quillrun.Services.Ads;

/// <summary>
/// The house video service behind <see cref="IVideoAds"/>: once initialised each placement looks for a
/// video (ready after the load delay, or again after a pause when there is none); a shown video plays on
/// the <see cref="VideoScreen"/> and is replaced by a fresh one when it ends. Every listener hears about
/// every placement, on a worker thread.
/// </summary>
public sealed class HouseVideoAds : IVideoAds
{
    private readonly HouseAdsStage _stage;
    private readonly HouseAdsOptions _options;
    private readonly object _gate = new();
    private readonly List<IVideoAdsListener> _listeners = new();
    private readonly Dictionary<string, PlacementState> _placements = new(StringComparer.Ordinal);
    private int _initState; // 0 not started, 1 starting, 2 done
    private bool _previewPending;

    internal HouseVideoAds(HouseAdsStage stage, HouseAdsOptions options)
    {
        _stage = stage;
        _options = options;
        foreach (var name in options.Placements.Keys)
            _placements[name] = PlacementState.Waiting;
        _previewPending = options.Placements.ContainsKey(options.Preview);
    }

    public bool IsInitialized => Volatile.Read(ref _initState) == 2;

    /// <summary>The game id given at initialisation.</summary>
    public string? GameId { get; private set; }

    public int ListenerCount
    {
        get
        {
            lock (_gate)
                return _listeners.Count;
        }
    }

    /// <summary>The placement playing now, if any (frame loop).</summary>
    public string? Playing => _stage.Video?.Placement;

    public void Initialize(string gameId)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Log.Warning("house video ads: initialised without a game id; no videos");
            return;
        }
        if (Interlocked.CompareExchange(ref _initState, 1, 0) != 0)
            return;
        GameId = gameId;
        Log.Info($"house video ads: starting for game {gameId}");
        _stage.After(_options.LoadDelay, () =>
        {
            Volatile.Write(ref _initState, 2);
            foreach (var name in _options.Placements.Keys)
                Load(name);
        });
    }

    public bool IsReady(string placementId)
    {
        lock (_gate)
            return _placements.TryGetValue(placementId, out var s) && s == PlacementState.Ready;
    }

    public void Show(string placementId)
    {
        lock (_gate)
        {
            if (!_placements.TryGetValue(placementId, out var s) || s != PlacementState.Ready)
            {
                var why = _placements.ContainsKey(placementId) ? "has no video ready" : "is not a placement of this game";
                _stage.Raise(() =>
                {
                    Notify(l => l.OnVideoError($"placement '{placementId}' {why}"));
                    Notify(l => l.OnVideoFinish(placementId, ShowResult.Failed));
                });
                return;
            }
            _placements[placementId] = PlacementState.Showing;
        }
        _stage.RunOnFrameLoop(() => Play(placementId));
    }

    public void AddListener(IVideoAdsListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
            if (!_listeners.Contains(listener))
                _listeners.Add(listener);
    }

    public void RemoveListener(IVideoAdsListener listener)
    {
        lock (_gate)
            _listeners.Remove(listener);
    }

    public void ExecuteInUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _stage.Post(action);
    }

    /// <summary>Ends the video on screen with <paramref name="result"/>, as if it had played out, been
    /// skipped or broken (frame loop); false when none is playing.</summary>
    public bool EndPlaying(ShowResult result)
    {
        var screen = _stage.Video;
        if (screen is null || !screen.IsPlaying)
            return false;
        screen.End(result);
        return true;
    }

    // Frame loop.
    private void Play(string placement)
    {
        var rewarded = _options.Placements[placement];
        // Whether this one breaks part-way is decided as it starts.
        double? failAt = _stage.Roll() < _options.FailureRate ? _options.VideoSeconds * 0.4 : null;
        var screen = _stage.Video;
        if (screen is null || _stage.IsFullScreenBusy ||
            !screen.Play(_stage.Adverts.Next(AdFormat.Video), placement, rewarded, _options.VideoSeconds, _options.SkipAfterSeconds, failAt, r => Ended(placement, r)))
        {
            lock (_gate)
                _placements[placement] = PlacementState.Ready;
            _stage.Raise(() =>
            {
                Notify(l => l.OnVideoError("another advert is on screen"));
                Notify(l => l.OnVideoFinish(placement, ShowResult.Failed));
            });
            return;
        }
        _stage.CountVideo();
        _stage.Raise(() => Notify(l => l.OnVideoStart(placement)));
    }

    // Frame loop: the video ended; a new one is fetched for the placement.
    private void Ended(string placement, ShowResult result)
    {
        lock (_gate)
            _placements[placement] = PlacementState.Waiting;
        Log.Info($"house video ads: '{placement}' ended {result.ToString().ToLowerInvariant()}");
        _stage.Raise(() => Notify(l => l.OnVideoFinish(placement, result)));
        Load(placement);
    }

    private void Load(string placement)
    {
        lock (_gate)
            _placements[placement] = PlacementState.Loading;
        _stage.After(_options.LoadDelay, () =>
        {
            if (_stage.Roll() >= _options.VideoFillRate)
            {
                lock (_gate)
                    _placements[placement] = PlacementState.Waiting;
                _stage.After(_options.RetrySeconds, () => Load(placement));
                return;
            }
            bool preview;
            lock (_gate)
            {
                _placements[placement] = PlacementState.Ready;
                preview = _previewPending && placement == _options.Preview;
                if (preview)
                    _previewPending = false;
            }
            Log.Info($"house video ads: '{placement}' ready");
            Notify(l => l.OnVideoReady(placement));
            if (preview)
            {
                Log.Info($"house video ads: previewing '{placement}'");
                Show(placement);
            }
        });
    }

    // On a worker thread: every listener, each on its own so one that throws does not silence the rest.
    private void Notify(Action<IVideoAdsListener> call)
    {
        IVideoAdsListener[] listeners;
        lock (_gate)
            listeners = _listeners.ToArray();
        foreach (var l in listeners)
        {
            try
            {
                call(l);
            }
            catch (Exception e)
            {
                Log.Error($"house video ads: listener {l.GetType().Name} threw: {e}");
            }
        }
    }

    private enum PlacementState
    {
        Waiting,
        Loading,
        Ready,
        Showing,
    }
}


/*
 * Drives one full-screen advert through a state machine whose transitions are guarded by a lock,
 * since calls come from worker threads and the frame loop. Loading schedules a delayed answer that
 * settles the state as loaded or failed. Showing claims the state first, then queues the screen
 * work for the frame loop, so that work checks the state again when it runs. The stage records
 * which advert holds the shared screen, and only that one may close it.
 */
using Quillrun.Engine.Core;

namespace Quillrun.Services.Ads;

/// <summary>
/// A house interstitial: after the network's delay it has loaded (or failed: no fill, or an error); shown,
/// it covers the screen with an <see cref="InterstitialScreen"/> until the player closes it. Shown once.
/// </summary>
public sealed class HouseInterstitialAd : IInterstitialAd
{
    private readonly HouseAdsStage _stage;
    private readonly HouseAdsOptions _options;
    private readonly object _gate = new();
    private InterstitialState _state = InterstitialState.New;
    /// <summary>
    /// Numbers each load so a late answer can be matched to it: after two LoadAd calls the value is
    /// 2, and the answer carrying 1 is dropped.
    /// </summary>
    private int _loadGeneration;

    internal HouseInterstitialAd(HouseAdsStage stage, HouseAdsOptions options, string adUnitId)
    {
        _stage = stage;
        _options = options;
        AdUnitId = adUnitId;
    }

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdClosed;

    public string AdUnitId { get; }

    public InterstitialState State
    {
        get
        {
            lock (_gate)
                return _state;
        }
    }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        int generation;
        lock (_gate)
        {
            // A failed or loaded advert may load again; reloading a loaded one makes IsLoaded
            // false until the new answer.
            if (_state is InterstitialState.Destroyed or InterstitialState.Showing or InterstitialState.Closed)
                return;
            _state = InterstitialState.Loading;
            generation = ++_loadGeneration;
        }
        _stage.After(_options.LoadDelay, () => Answer(generation));
    }

    public bool IsLoaded()
    {
        lock (_gate)
            return _state == InterstitialState.Loaded;
    }

    public void Show()
    {
        lock (_gate)
        {
            if (_state != InterstitialState.Loaded)
            {
                Log.Warning($"house ads: interstitial '{AdUnitId}' shown while {_state.ToString().ToLowerInvariant()}; nothing to show");
                return;
            }
            // Claimed before the frame loop runs, so a second Show arriving meanwhile only logs
            // the warning.
            _state = InterstitialState.Showing;
        }
        _stage.RunOnFrameLoop(Open);
    }

    /// <summary>Closes it as the player would with the close control (frame loop).</summary>
    public void Close()
    {
        if (_stage.Interstitial is { } screen && screen.IsOpen && ReferenceEquals(_stage.ShownInterstitial, this))
            screen.Close();
    }

    public void Destroy()
    {
        bool wasShowing;
        lock (_gate)
        {
            if (_state == InterstitialState.Destroyed)
                return;
            wasShowing = _state == InterstitialState.Showing;
            _state = InterstitialState.Destroyed;
        }
        if (wasShowing)
            _stage.RunOnFrameLoop(TakeDown);
    }

    private void Open()
    {
        lock (_gate)
        {
            // Destroy may have run between Show and this queued call.
            if (_state != InterstitialState.Showing)
                return;
        }
        var screen = _stage.Interstitial;
        // Next is evaluated last, so no advert is drawn when the screen is missing or busy.
        if (screen is null || _stage.IsFullScreenBusy || !screen.Open(_stage.Adverts.Next(AdFormat.Interstitial), Closed))
        {
            Log.Warning($"house ads: interstitial '{AdUnitId}' not shown: another advert is on screen");
            // Back to Loaded so Show can be tried again, unless Destroy got in first.
            lock (_gate)
                if (_state == InterstitialState.Showing)
                    _state = InterstitialState.Loaded;
            return;
        }
        _stage.ShownInterstitial = this;
    }

    private void TakeDown()
    {
        if (ReferenceEquals(_stage.ShownInterstitial, this))
        {
            // Screen.Close calls Closed synchronously, which finds the state Destroyed and raises
            // nothing.
            _stage.ShownInterstitial = null;
            _stage.Interstitial?.Close();
        }
    }

    // The screen was closed (frame loop).
    private void Closed()
    {
        if (ReferenceEquals(_stage.ShownInterstitial, this))
            _stage.ShownInterstitial = null;
        lock (_gate)
        {
            if (_state != InterstitialState.Showing)
                return; // destroyed while on screen: no callback follows
            _state = InterstitialState.Closed;
        }
        _stage.Raise(() => OnAdClosed?.Invoke());
    }

    // On a worker thread, once the load delay has passed.
    private void Answer(int generation)
    {
        string? failure = null;
        // The second roll happens only after a fill: with FillRate 0.9, a first roll of 0.95 gives
        // "No fill", while 0.5 goes on to the FailureRate test.
        if (_stage.Roll() >= _options.FillRate)
            failure = "No fill";
        else if (_stage.Roll() < _options.FailureRate)
            failure = "Internal error";
        lock (_gate)
        {
            if (_state != InterstitialState.Loading || generation != _loadGeneration)
                return;
            _state = failure is null ? InterstitialState.Loaded : InterstitialState.Failed;
        }
        // Raised outside the lock with the state already settled, so a handler can call Show at
        // once.
        if (failure is null)
            OnAdLoaded?.Invoke();
        else
            OnAdFailedToLoad?.Invoke(failure);
    }
}

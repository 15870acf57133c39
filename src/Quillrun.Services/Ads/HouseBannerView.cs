
/*
 * Keeps the state of one banner and matches a strip on screen to it. LoadAd starts a timer on the
 * stage, whose callback runs Answer on a worker thread to decide between an advert and a failure.
 * Show, Hide, Destroy and a successful load change flags under the lock, then send Refresh to the
 * frame loop, where the strip is built, filled, toggled or destroyed. Loading and showing are
 * independent, so Show may come before the load has finished.
 */
using Quillrun.Engine.Core;

namespace Quillrun.Services.Ads;

/// <summary>A house banner: loads after the network's delay, then draws a <see cref="BannerStrip"/> while shown.</summary>
public sealed class HouseBannerView : IBannerView
{
    private readonly HouseAdsStage _stage;
    private readonly HouseAdsOptions _options;
    private readonly object _gate = new();
    private bool _loaded;
    private bool _shown;
    private bool _destroyed;
    /// <summary>
    /// Number of the latest load; an answer carrying an older number is dropped without raising an
    /// event.
    /// </summary>
    private int _loadGeneration;
    private HouseAdvert? _advert;
    private BannerStrip? _strip;

    internal HouseBannerView(HouseAdsStage stage, HouseAdsOptions options, string adUnitId, AdSize size, AdPosition position)
    {
        _stage = stage;
        _options = options;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public string AdUnitId { get; }

    public AdPosition Position { get; }

    public AdSize Size { get; }

    /// <summary>
    /// Stays true during a later load, and if that load fails, because nothing clears the flag; the
    /// earlier advert remains in use.
    /// </summary>
    public bool IsLoaded
    {
        get
        {
            lock (_gate)
                return _loaded && !_destroyed;
        }
    }

    public bool IsVisible
    {
        get
        {
            lock (_gate)
                return _loaded && _shown && !_destroyed;
        }
    }

    /// <summary>The strip drawing it, once it has been on screen (frame loop only).</summary>
    public BannerStrip? Strip => _strip;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        int generation;
        lock (_gate)
        {
            if (_destroyed)
                return;
            generation = ++_loadGeneration;
        }
        _stage.After(_options.LoadDelay, () => Answer(generation));
    }

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    /// <summary>
    /// Final: later calls to LoadAd, Show, Hide or Destroy return without effect.
    /// </summary>
    public void Destroy()
    {
        lock (_gate)
        {
            if (_destroyed)
                return;
            _destroyed = true;
        }
        _stage.RunOnFrameLoop(Refresh);
    }

    private void SetShown(bool shown)
    {
        lock (_gate)
        {
            if (_destroyed)
                return;
            _shown = shown;
        }
        _stage.RunOnFrameLoop(Refresh);
    }

    // On a worker thread, once the load delay has passed.
    private void Answer(int generation)
    {
        lock (_gate)
        {
            // A newer load (or a destroy) replaced this one.
            if (_destroyed || generation != _loadGeneration)
                return;
        }
        string? failure = null;
        // Roll is below 1, so a fill rate of 1 always fills and 0 never does. The failure rate
        // applies only to loads that filled: with 0.8 and 0.25, 20 % report no fill, another 20 %
        // an error and 60 % load.
        if (_stage.Roll() >= _options.FillRate)
            failure = "No fill";
        else if (_stage.Roll() < _options.FailureRate)
            failure = "Internal error";
        if (failure is not null)
        {
            OnAdFailedToLoad?.Invoke(failure);
            return;
        }
        lock (_gate)
        {
            _loaded = true;
            _advert = _stage.Adverts.Next(AdFormat.Banner);
        }
        _stage.RunOnFrameLoop(Refresh);
        // Raised outside the lock, on the worker thread. Refresh has only been queued by then, so
        // a handler may run before the strip exists.
        OnAdLoaded?.Invoke();
    }

    // Frame loop only: brings the strip in line with the banner's state.
    private void Refresh()
    {
        bool visible, destroyed;
        HouseAdvert? advert;
        // The state is copied under the lock so that engine calls below run without holding it.
        lock (_gate)
        {
            visible = _loaded && _shown && !_destroyed;
            destroyed = _destroyed;
            advert = _advert;
        }
        if (destroyed)
        {
            if (_strip is not null)
                _stage.Host.DestroyImmediate(_strip.SceneObject);
            _strip = null;
            return;
        }
        // Built only when the banner first becomes visible, then kept through Hide and merely
        // deactivated.
        if (visible && _strip is null && _stage.BannerCanvas is not null)
            _strip = BannerStrip.Build(_stage.Host, _stage.BannerCanvas.Transform, Position, Size);
        if (_strip is null)
            return;
        if (advert is not null && _strip.Showing != advert)
            _strip.SetAdvert(advert);
        _strip.SceneObject.SetActive(visible);
    }
}

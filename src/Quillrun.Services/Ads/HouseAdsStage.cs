using System.Collections.Concurrent;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;

namespace Quillrun.Services.Ads;

/// <summary>
/// Where the house ad network meets the frame loop: it owns the advert canvases (kept across scenes,
/// drawn over the game), runs work handed to the frame loop, starts each timed callback when it is due
/// and raises it on a worker thread, as a real network's callbacks arrive.
/// </summary>
public sealed class HouseAdsStage : Behaviour
{
    /// <summary>Canvas order of the banners: over the game's screens.</summary>
    public const int BannerSortOrder = 850;

    /// <summary>Canvas order of full-screen adverts: over the banners (only the consent prompt is higher).</summary>
    public const int FullScreenSortOrder = 900;

    private readonly ConcurrentQueue<Action> _frameWork = new();
    private readonly object _gate = new();
    private readonly List<(double Due, Action Callback)> _timers = new();
    private readonly List<(double Due, Action Callback)> _dueScratch = new();
    private readonly List<Action<float>> _tickers = new();
    private Rng _random = new(1);
    private int _mainThread;
    private long _nowBits;
    private int _inFlight;
    private int _draining;
    private readonly ConcurrentQueue<Action> _callbacks = new();
    private LogSink? _sink;
    private HouseInterstitialAd? _shownInterstitial;
    private int _interstitialsShown;
    private int _videosShown;

    public UiCanvas? BannerCanvas { get; private set; }

    public UiCanvas? FullScreenCanvas { get; private set; }

    public HouseAdverts Adverts { get; } = new();

    public InterstitialScreen? Interstitial { get; private set; }

    public VideoScreen? Video { get; private set; }

    /// <summary>The interstitial on screen (frame loop only).</summary>
    internal HouseInterstitialAd? ShownInterstitial
    {
        get => _shownInterstitial;
        set
        {
            if (value is not null && !ReferenceEquals(value, _shownInterstitial))
                Interlocked.Increment(ref _interstitialsShown);
            _shownInterstitial = value;
        }
    }

    /// <summary>How many interstitials have been put on screen.</summary>
    public int InterstitialsShown => Volatile.Read(ref _interstitialsShown);

    /// <summary>How many videos have started playing.</summary>
    public int VideosShown => Volatile.Read(ref _videosShown);

    internal void CountVideo() => Interlocked.Increment(ref _videosShown);

    /// <summary>Callbacks raised and not yet returned.</summary>
    public int CallbacksInFlight => Volatile.Read(ref _inFlight);

    /// <summary>Timed callbacks not yet due.</summary>
    public int PendingTimers
    {
        get
        {
            lock (_gate)
                return _timers.Count;
        }
    }

    /// <summary>Unscaled seconds since the game started, as of the last frame (any thread).</summary>
    public double Now => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _nowBits));

    internal bool OnFrameLoop => Environment.CurrentManagedThreadId == _mainThread;

    /// <summary>Makes the stage and its canvases; call on the frame loop.</summary>
    public static HouseAdsStage Create(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = new SceneObject(host, "HouseAds");
        root.KeepAcrossScenes();
        var stage = root.AddComponent<HouseAdsStage>();
        stage._mainThread = Environment.CurrentManagedThreadId;
        stage._sink = host.LogSink;
        stage._random = new Rng(host.Rng.Range(0, int.MaxValue));
        stage.SetNow(host.Time.UnscaledTimeSinceStart);

        var banners = new SceneObject(host, "HouseAdsBannerCanvas");
        banners.KeepAcrossScenes();
        stage.BannerCanvas = banners.AddComponent<UiCanvas>();
        stage.BannerCanvas.SortOrder = BannerSortOrder;

        var full = new SceneObject(host, "HouseAdsCanvas");
        full.KeepAcrossScenes();
        stage.FullScreenCanvas = full.AddComponent<UiCanvas>();
        stage.FullScreenCanvas.SortOrder = FullScreenSortOrder;
        stage.Interstitial = InterstitialScreen.Build(host, stage.FullScreenCanvas.Transform);
        stage.Video = VideoScreen.Build(host, stage.FullScreenCanvas.Transform);
        stage.AddTicker(stage.Video.Tick);
        return stage;
    }

    /// <summary>Whether a full-screen advert is on screen.</summary>
    public bool IsFullScreenBusy => (Interstitial?.IsOpen ?? false) || (Video?.IsPlaying ?? false);

    /// <summary>Runs <paramref name="action"/> in the next frame update.</summary>
    public void Post(Action action) => _frameWork.Enqueue(action);

    /// <summary>Runs <paramref name="action"/> now when on the frame loop, else in the next frame update.</summary>
    public void RunOnFrameLoop(Action action)
    {
        if (OnFrameLoop)
            action();
        else
            Post(action);
    }

    /// <summary>Raises <paramref name="callback"/> on a worker thread once <paramref name="seconds"/> have passed (counted by frames).</summary>
    public void After(double seconds, Action callback)
    {
        lock (_gate)
            _timers.Add((Now + Math.Max(0, seconds), callback));
    }

    /// <summary>Raises <paramref name="callback"/> on a worker thread now. Callbacks run one at a time in the
    /// order they were raised, the way a network's callback thread delivers them (started before finished).</summary>
    public void Raise(Action callback)
    {
        Interlocked.Increment(ref _inFlight);
        _callbacks.Enqueue(callback);
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(_ => DrainCallbacks(), null);
    }

    private void DrainCallbacks()
    {
        using var scope = _sink is null ? null : Log.Use(_sink);
        while (true)
        {
            while (_callbacks.TryDequeue(out var callback))
            {
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    Log.Error($"house ads: a callback threw: {e}");
                }
                finally
                {
                    Interlocked.Decrement(ref _inFlight);
                }
            }
            Volatile.Write(ref _draining, 0);
            // One raised between the last dequeue and letting go is picked up here, unless another drain took it.
            if (_callbacks.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
                return;
        }
    }

    /// <summary>A number in [0, 1) (any thread).</summary>
    public double Roll()
    {
        lock (_gate)
            return _random.NextDouble();
    }

    /// <summary>Waits until every callback raised so far has returned; false on timeout.</summary>
    public bool WaitForCallbacks(TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(5);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        while (Volatile.Read(ref _inFlight) > 0)
        {
            if (waited.Elapsed > limit)
                return false;
            spin.SpinOnce();
        }
        return true;
    }

    internal void AddTicker(Action<float> tick) => _tickers.Add(tick);

    internal void RemoveTicker(Action<float> tick) => _tickers.Remove(tick);

    protected override void OnUpdate()
    {
        SetNow(Time.UnscaledTimeSinceStart);

        // Only what was queued before this update: work that queues more waits for the next frame.
        for (var n = _frameWork.Count; n > 0 && _frameWork.TryDequeue(out var work); n--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"house ads: frame work threw: {e}");
            }
        }

        _dueScratch.Clear();
        lock (_gate)
        {
            var now = Now + 1e-9;
            for (var i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].Due <= now)
                {
                    _dueScratch.Add(_timers[i]);
                    _timers.RemoveAt(i--);
                }
            }
        }
        foreach (var (_, callback) in _dueScratch)
            Raise(callback);

        var dt = Time.UnscaledDeltaTime;
        for (var i = 0; i < _tickers.Count; i++)
            _tickers[i](dt);
    }

    private void SetNow(double seconds) => Interlocked.Exchange(ref _nowBits, BitConverter.DoubleToInt64Bits(seconds));
}

using System.Collections.Concurrent;
using Quillrun.Engine.Platform;

namespace Quillrun.Location;

/// <summary>
/// Native location updates whose fixes are made on any thread and handed to the handler only by
/// <see cref="Pump"/> on the main thread, filtered by the requested interval and distance.
/// </summary>
public abstract class QueuedLocationUpdates : INativeLocationUpdates, IDisposable
{
    // A frame never hands out more than this; the rest waits for the next frame.
    private const int MaxPerPump = 64;

    private readonly ConcurrentQueue<LocationInfo?> _queue = new();
    private readonly object _gate = new();
    private Action<LocationInfo?>? _handler;
    private int _minIntervalMs;
    private float _minDistance;
    private LocationInfo? _lastDelivered;

    public bool IsRunning
    {
        get
        {
            lock (_gate)
                return _handler is not null;
        }
    }

    public void RequestUpdates(int minIntervalMs, float minDistanceMeters, Action<LocationInfo?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        bool wasRunning;
        lock (_gate)
        {
            wasRunning = _handler is not null;
            _handler = handler;
            _minIntervalMs = Math.Max(0, minIntervalMs);
            _minDistance = Math.Max(0, minDistanceMeters);
            _lastDelivered = null;
        }
        if (!wasRunning)
            OnStarted();
    }

    public void StopUpdates()
    {
        bool wasRunning;
        lock (_gate)
        {
            wasRunning = _handler is not null;
            _handler = null;
        }
        if (wasRunning)
            OnStopped();
        _queue.Clear();
    }

    public int Pump()
    {
        var handed = 0;
        while (handed < MaxPerPump && _queue.TryDequeue(out var fix))
        {
            Action<LocationInfo?>? handler;
            lock (_gate)
            {
                handler = _handler;
                if (handler is null)
                    return handed;
                if (fix is { } f && _lastDelivered is { } last)
                {
                    var tooSoon = (f.Timestamp - last.Timestamp) * 1000 < _minIntervalMs;
                    var tooNear = GeoMath.Distance(last.Latitude, last.Longitude, f.Latitude, f.Longitude) < _minDistance;
                    if (tooSoon || tooNear)
                        continue;
                }
                if (fix is not null)
                    _lastDelivered = fix;
            }
            handler(fix);
            handed++;
        }
        return handed;
    }

    public void Dispose()
    {
        StopUpdates();
        DisposeCore();
        GC.SuppressFinalize(this);
    }

    /// <summary>Any thread: queues a fix (or "no fix") for the next <see cref="Pump"/>.</summary>
    protected void Post(LocationInfo? fix)
    {
        if (IsRunning)
            _queue.Enqueue(fix);
    }

    protected virtual void OnStarted()
    {
    }

    protected virtual void OnStopped()
    {
    }

    protected virtual void DisposeCore()
    {
    }
}

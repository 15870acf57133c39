
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;

namespace Quillrun.Location;

/// <summary>
/// Replays a GPX or NMEA track as native location updates, at the recorded pace times
/// <see cref="SpeedFactor"/>, on a thread of its own. A file that cannot be read gives a log line and one
/// "no fix" to the handler; the game carries on as on a device without location.
/// </summary>
public sealed class TrackReplay : QueuedLocationUpdates
{
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private Thread? _thread;
    private CancellationTokenSource? _stop;

    public TrackReplay(string path, double speedFactor = 1, bool loop = false, TimeProvider? time = null)
    {
        if (!(speedFactor > 0) || double.IsInfinity(speedFactor))
            throw new ArgumentOutOfRangeException(nameof(speedFactor), speedFactor, "replay speed must be positive");
        Path = path;
        SpeedFactor = speedFactor;
        Loop = loop;
        _time = time ?? TimeProvider.System;
        (Points, LoadError) = TrackReader.Read(path);
        if (LoadError is not null)
            Log.Error($"[Location] {LoadError}; no replay");
        else
            Log.Info($"[Location] replaying '{path}': {Points.Count} points over {Points[^1].Time:0} s at {speedFactor}x");
    }

    public string Path { get; }

    public double SpeedFactor { get; }

    public bool Loop { get; }

    public IReadOnlyList<TrackPoint> Points { get; }

    /// <summary>Why the file gave no track; null when it did.</summary>
    public string? LoadError { get; }

    /// <summary>Points posted so far (all laps).</summary>
    public int PostedCount { get; private set; }

    /// <summary>Set once the last point has been posted (never with <see cref="Loop"/>).</summary>
    public bool Finished { get; private set; }

    protected override void OnStarted()
    {
        if (Points.Count == 0)
        {
            Post(null);
            return;
        }
        lock (_gate)
        {
            _stop = new CancellationTokenSource();
            var token = _stop.Token;
            _thread = new Thread(() => Run(token)) { IsBackground = true, Name = "track replay" };
            _thread.Start();
        }
    }

    protected override void OnStopped()
    {
        Thread? thread;
        lock (_gate)
        {
            _stop?.Cancel();
            thread = _thread;
            _thread = null;
        }
        thread?.Join(TimeSpan.FromSeconds(2));
        lock (_gate)
        {
            _stop?.Dispose();
            _stop = null;
        }
    }

    private void Run(CancellationToken stop)
    {
        do
        {
            var start = _time.GetTimestamp();
            foreach (var p in Points)
            {
                // Seconds, not a TimeSpan: a track whose points lie centuries apart, slowed down, would overflow one.
                var due = Math.Max(0, p.Time) / SpeedFactor;
                if (!WaitUntil(start, due, stop))
                    return;
                Post(new LocationInfo(p.Latitude, p.Longitude, p.Altitude, p.HorizontalAccuracy, GeoMath.UnixSeconds(_time)));
                PostedCount++;
            }
        }
        while (Loop && !stop.IsCancellationRequested);
        Finished = true;
        Log.Info($"[Location] replay of '{Path}' finished");
    }

    /// <summary>The longest single wait; a wait handle takes no more than int.MaxValue milliseconds (24.8 days).</summary>
    internal static readonly TimeSpan MaxWaitStep = TimeSpan.FromHours(1);

    /// <summary>Waits until <paramref name="dueSeconds"/> after <paramref name="start"/>, in bounded steps; false when stopped.</summary>
    private bool WaitUntil(long start, double dueSeconds, CancellationToken stop)
    {
        while (true)
        {
            if (stop.IsCancellationRequested)
                return false;
            var left = dueSeconds - _time.GetElapsedTime(start).TotalSeconds;
            if (left <= 0)
                return true;
            if (stop.WaitHandle.WaitOne(left >= MaxWaitStep.TotalSeconds ? MaxWaitStep : TimeSpan.FromSeconds(left)))
                return false;
        }
    }
}

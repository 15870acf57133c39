
using Quillrun.Engine.Platform;

namespace Quillrun.Location;

/// <summary>
/// Walks a simulated position with the keyboard, for playing at a desk. The caller hands it the keys each
/// frame (it knows nothing of windows); forward is the view's heading, so walking follows the map camera.
/// Its fixes go through the queue like any native source's, and its direction of travel is the compass.
/// </summary>
public sealed class WalkingSimulator : QueuedLocationUpdates, ICompass
{
    // A stalled frame must not teleport the walker.
    private const float MaxStep = 0.25f;

    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private double _latitude;
    private double _longitude;
    private double _lastPostTime = double.NegativeInfinity;
    private float _heading;
    private bool _hasHeading;

    public WalkingSimulator(double latitude, double longitude, TimeProvider? time = null)
    {
        if (latitude is < -85 or > 85 || longitude is < -180 or > 180 || double.IsNaN(latitude) || double.IsNaN(longitude))
            throw new ArgumentOutOfRangeException(nameof(latitude), $"walk start {latitude},{longitude} is not a place");
        _latitude = latitude;
        _longitude = longitude;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Metres a second while walking (a calm walk).</summary>
    public float WalkSpeed { get; set; } = 1.4f;

    /// <summary>Metres a second with shift held; above the game's 3 m/s run threshold.</summary>
    public float RunSpeed { get; set; } = 4.0f;

    /// <summary>How often a standing walker still reports where it is, seconds.</summary>
    public float IdleReportInterval { get; set; } = 1f;

    /// <summary>Reported horizontal accuracy, metres.</summary>
    public float Accuracy { get; set; } = 5f;

    /// <summary>
    /// Where a step that would go from the first position to the second really ends (the map's walls, which
    /// the walker slides along); null walks straight through everything. Called on the walking thread.
    /// </summary>
    public Func<(double Latitude, double Longitude), (double Latitude, double Longitude), (double Latitude, double Longitude)>? SlideAlong { get; set; }

    public bool Enabled { get; set; } = true;

    public bool HasHeading
    {
        get
        {
            lock (_gate)
                return _hasHeading;
        }
    }

    public float MagneticHeading
    {
        get
        {
            lock (_gate)
                return _heading;
        }
    }

    public (double Latitude, double Longitude) Position
    {
        get
        {
            lock (_gate)
                return (_latitude, _longitude);
        }
    }

    /// <summary>Once a frame: walks by the held keys for <paramref name="deltaTime"/> seconds.</summary>
    /// <param name="viewHeading">Compass heading the view looks along, degrees; "forward" walks that way.</param>
    public void Update(WalkInput input, float deltaTime, float viewHeading = 0)
    {
        var dt = Math.Clamp(deltaTime, 0, MaxStep);
        var now = GeoMath.UnixSeconds(_time);
        LocationInfo? fix = null;
        lock (_gate)
        {
            var forward = (input.Forward ? 1 : 0) - (input.Back ? 1 : 0);
            var side = (input.Right ? 1 : 0) - (input.Left ? 1 : 0);
            var moved = false;
            if ((forward != 0 || side != 0) && dt > 0)
            {
                var yaw = viewHeading * Math.PI / 180;
                // Forward along the view heading, right 90° clockwise of it.
                var east = forward * Math.Sin(yaw) + side * Math.Cos(yaw);
                var north = forward * Math.Cos(yaw) - side * Math.Sin(yaw);
                // Snap rounding noise so due north reads 0°, not 359.99999°.
                east = Math.Abs(east) < 1e-9 ? 0 : east;
                north = Math.Abs(north) < 1e-9 ? 0 : north;
                var length = Math.Sqrt(east * east + north * north);
                var step = (input.Run ? RunSpeed : WalkSpeed) * dt;
                var to = GeoMath.Offset(_latitude, _longitude, east / length * step, north / length * step);
                (_latitude, _longitude) = SlideAlong is { } slide ? slide((_latitude, _longitude), to) : to;
                var heading = (float)(Math.Atan2(east, north) * 180 / Math.PI);
                _heading = heading < 0 ? heading + 360 : heading;
                _hasHeading = true;
                moved = true;
            }
            if (moved || now - _lastPostTime >= IdleReportInterval)
            {
                _lastPostTime = now;
                fix = Current(now);
            }
        }
        if (fix is not null)
            Post(fix);
    }

    protected override void OnStarted()
    {
        LocationInfo fix;
        lock (_gate)
        {
            _lastPostTime = GeoMath.UnixSeconds(_time);
            fix = Current(_lastPostTime);
        }
        Post(fix);
    }

    private LocationInfo Current(double now) => new(_latitude, _longitude, 0, Accuracy, now);
}

namespace Quillrun.Engine.Core;

/// <summary>
/// The device's wall clock and time zone. Real by default; a test sets it, and from then on it moves
/// with the frames the host steps, so game time and wall time agree.
/// </summary>
public sealed class Clock
{
    private DateTime? _manualUtc;
    private TimeZoneInfo _zone = TimeZoneInfo.Local;

    public DateTime UtcNow => _manualUtc ?? DateTime.UtcNow;

    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, _zone);

    public TimeZoneInfo Zone => _zone;

    public bool IsManual => _manualUtc.HasValue;

    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    public long UnixSeconds => (long)Math.Floor((UtcNow - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>Sets the clock to a local time in <paramref name="zone"/> (default: UTC).</summary>
    public void SetLocal(DateTime local, TimeZoneInfo? zone = null)
    {
        _zone = zone ?? TimeZoneInfo.Utc;
        _manualUtc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), _zone);
    }

    public void SetUtc(DateTime utc, TimeZoneInfo? zone = null)
    {
        _zone = zone ?? TimeZoneInfo.Utc;
        _manualUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
    }

    /// <summary>Returns to the system clock.</summary>
    public void UseSystem()
    {
        _manualUtc = null;
        _zone = TimeZoneInfo.Local;
    }

    internal void Advance(double seconds)
    {
        if (_manualUtc.HasValue)
            _manualUtc = _manualUtc.Value.AddSeconds(seconds);
    }
}


namespace Quillrun.Location;

/// <summary>Builds the location sources for a <see cref="LocationSetting"/>.</summary>
public static class LocationSourceFactory
{
    /// <summary>How long <c>auto</c> waits for gpsd's greeting before walking instead.</summary>
    public static readonly TimeSpan AutoProbeTimeout = TimeSpan.FromMilliseconds(600);

    /// <param name="walkStart">Where the walker starts when the setting names no place (the game's demo place).</param>
    /// <param name="gpsdProbe">Asks whether gpsd answers at host, port within a timeout; the real probe by default.</param>
    public static LocationSources Create(LocationSetting setting, (double Latitude, double Longitude) walkStart,
        TimeProvider? time = null, Func<string, int, TimeSpan, bool>? gpsdProbe = null)
    {
        // The probe is consulted for Auto alone; an explicit gpsd setting gets its client even
        // when nothing answers.
        gpsdProbe ??= GpsdClient.Probe;
        switch (setting.Kind)
        {
            case LocationSourceKind.Auto:
                // The call is synchronous, so Create does not return until the probe has answered
                // or given up.
                if (gpsdProbe(setting.GpsdHost, setting.GpsdPort, AutoProbeTimeout))
                    return Gpsd(setting, time, $"location auto: gpsd answers at {setting.GpsdHost}:{setting.GpsdPort}");
                return Walk(walkStart, time, $"location auto: no gpsd at {setting.GpsdHost}:{setting.GpsdPort}, walking with the keyboard");
            case LocationSourceKind.Gpsd:
                return Gpsd(setting, time, $"location gpsd at {setting.GpsdHost}:{setting.GpsdPort}");
            case LocationSourceKind.Walk:
                // Both coordinates are needed; if either is null, the whole pair comes from
                // walkStart.
                var start = setting.WalkLatitude is { } lat && setting.WalkLongitude is { } lon ? (lat, lon) : walkStart;
                return Walk(start, time, $"location walk from {start.Item1},{start.Item2}");
            case LocationSourceKind.Replay:
                // TryParse refuses a replay without a file, but a setting built by hand must
                // supply ReplayFile itself.
                var replay = new TrackReplay(setting.ReplayFile!, time: time);
                return new LocationSources(LocationSourceKind.Replay, new IdleLocationService(true), replay, null, null, $"location replay of '{setting.ReplayFile}'");
            default:
                // Passing false makes the idle service report Failed once started, where the walk
                // and replay cases report Initializing.
                return new LocationSources(LocationSourceKind.None, new IdleLocationService(false), new NoLocationUpdates(), null, null, "location none");
        }
    }

    private static LocationSources Gpsd(LocationSetting s, TimeProvider? time, string why) =>
        new(LocationSourceKind.Gpsd, new GpsdClient(s.GpsdHost, s.GpsdPort, time), new NoLocationUpdates(), null, null, why);

    private static LocationSources Walk((double Latitude, double Longitude) start, TimeProvider? time, string why)
    {
        // One walker serves as updates, compass and key target, so the keys fed to it act on the
        // same object the game reads position and heading from.
        var walker = new WalkingSimulator(start.Latitude, start.Longitude, time);
        return new LocationSources(LocationSourceKind.Walk, new IdleLocationService(true), walker, walker, walker, why);
    }
}

/*
 * Checks how the text of a location setting becomes a LocationSetting and how the factory turns a
 * setting into a source. Good texts go through Parse and are compared for equality; bad ones go
 * through TryParse and Parse, which must give the same message. The last two tests cover gpsd
 * detection: first with a delegate in place of the probe, then with the real GpsdClient.Probe on a
 * local port.
 */
using Quillrun.Location;

namespace Quillrun.Location.Tests;

public class LocationSettingTests
{
    public static TheoryData<string, LocationSetting> Good => new()
    {
        { "auto", new LocationSetting(LocationSourceKind.Auto) },
        { " AUTO ", new LocationSetting(LocationSourceKind.Auto) },
        { "none", new LocationSetting(LocationSourceKind.None) },
        { "gpsd", new LocationSetting(LocationSourceKind.Gpsd, "127.0.0.1", 2947) },
        { "gpsd:gps.lan:3000", new LocationSetting(LocationSourceKind.Gpsd, "gps.lan", 3000) },
        { "gpsd:[::1]:2947", new LocationSetting(LocationSourceKind.Gpsd, "::1", 2947) },
        { "walk", new LocationSetting(LocationSourceKind.Walk) },
        { "walk:52.5211,13.4094", new LocationSetting(LocationSourceKind.Walk, WalkLatitude: 52.5211, WalkLongitude: 13.4094) },
        { "walk:-22.96, -43.17", new LocationSetting(LocationSourceKind.Walk, WalkLatitude: -22.96, WalkLongitude: -43.17) },
        { "replay:/tmp/a walk.gpx", new LocationSetting(LocationSourceKind.Replay, ReplayFile: "/tmp/a walk.gpx") },
        { "replay:C:\\tracks\\x.nmea", new LocationSetting(LocationSourceKind.Replay, ReplayFile: "C:\\tracks\\x.nmea") },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void GoodSettingsParse(string text, LocationSetting expected) => Assert.Equal(expected, LocationSetting.Parse(text));

    /// <summary>
    /// Each fragment is a piece of the message, not all of it. Numbers are plain decimals, so "1e3"
    /// fails as badly written rather than as out of range. NaN needs its own refusal, because
    /// comparing it with a limit is false on both sides.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("gps", "is not one of")]
    [InlineData("auto:1", "is not one of")]
    [InlineData("gpsd:localhost", "not HOST:PORT")]
    [InlineData("gpsd:localhost:0", "1 to 65535")]
    [InlineData("gpsd:localhost:70000", "1 to 65535")]
    [InlineData("gpsd:localhost:-1", "1 to 65535")]
    [InlineData("gpsd:[::1]2947", "[IPV6]:PORT")]
    [InlineData("gpsd::2947", "not HOST:PORT")]
    [InlineData("walk:52.5", "LAT,LON")]
    [InlineData("walk:north,east", "LAT,LON")]
    [InlineData("walk:91,0", "outside -85..85")]
    [InlineData("walk:0,181", "outside -180..180")]
    [InlineData("walk:1e3,0", "LAT,LON")]
    [InlineData("walk:NaN,NaN", "LAT,LON")]
    [InlineData("walk:52.5,NaN", "LAT,LON")]
    [InlineData("walk:Infinity,0", "LAT,LON")]
    [InlineData("walk:0,-Infinity", "LAT,LON")]
    [InlineData("replay:", "needs a file")]
    [InlineData("replay", "needs a file")]
    public void BadSettingsSayWhy(string text, string fragment)
    {
        Assert.False(LocationSetting.TryParse(text, out _, out var error));
        Assert.Contains(fragment, error);
        var ex = Assert.Throws<FormatException>(() => LocationSetting.Parse(text));
        Assert.Equal(error, ex.Message);
    }

    [Fact]
    public void AutoPicksGpsdOnlyWhenItAnswers()
    {
        var start = (40.0, -73.0);
        // The delegate replaces the network probe, so the outcome does not depend on whether a
        // gpsd runs on the test machine.
        using (var withGpsd = LocationSourceFactory.Create(LocationSetting.Auto, start, gpsdProbe: (_, _, _) => true))
        {
            Assert.Equal(LocationSourceKind.Gpsd, withGpsd.Kind);
            Assert.IsType<GpsdClient>(withGpsd.Service);
        }
        using var without = LocationSourceFactory.Create(LocationSetting.Auto, start, gpsdProbe: (_, _, _) => false);
        Assert.Equal(LocationSourceKind.Walk, without.Kind);
        // One walker object serves as both position source and compass, so the two cannot
        // disagree.
        Assert.Same(without.Walker, without.Updates);
        Assert.Same(without.Walker, without.Compass);
        Assert.Equal(start, without.Walker!.Position);
    }

    [Fact]
    public void RealProbeOfAClosedPortIsQuickAndFalse()
    {
        // Port 0 lets the system choose a free port; once the listener stops, that number has no
        // listener left.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(GpsdClient.Probe("127.0.0.1", port, TimeSpan.FromMilliseconds(500)));
        Assert.True(sw.ElapsedMilliseconds < 1500);
    }
}

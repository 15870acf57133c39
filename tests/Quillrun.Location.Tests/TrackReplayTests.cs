/*
 * Covers reading GPX and NMEA tracks with TrackReader and playing them back with TrackReplay.
 * Tracks are written into a temporary folder, then the points, the error text and the captured log
 * lines are checked. For playback a test calls RequestUpdates; fixes are then posted as the
 * track's time passes, and they reach the handler only when the test calls Pump. xUnit makes a new
 * instance of the class for each test case, so folder and log are not shared between cases.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Location;

namespace Quillrun.Location.Tests;

public sealed class TrackReplayTests : IDisposable
{
    private readonly TempFolder _dir = new("quillrun-tracks-");
    private readonly LogSink _log = new();
    /// <summary>
    /// Held so that Dispose can end the capture of log lines into _log.
    /// </summary>
    private readonly IDisposable _scope;

    public TrackReplayTests() => _scope = Log.Use(_log);

    public void Dispose()
    {
        _scope.Dispose();
        _dir.Dispose();
    }

    private string Write(string name, string content)
    {
        var path = Path.Combine(_dir.Path, name);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Other tests depend on this exact text: they replace the second point's time to stretch the
    /// gap, and one cuts the text after 200 characters, which falls inside the first point. The
    /// third point has no time on purpose.
    /// </summary>
    private const string Gpx = """
        <?xml version="1.0" encoding="UTF-8"?>
        <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1">
          <trk><trkseg>
            <trkpt lat="52.5200" lon="13.4000"><ele>34</ele><time>2024-05-01T10:00:00Z</time></trkpt>
            <trkpt lat="52.5201" lon="13.4001"><time>2024-05-01T10:00:02Z</time></trkpt>
            <trkpt lat="52.5202" lon="13.4002"/>
          </trkseg></trk>
        </gpx>
        """;

    /// <summary>
    /// Six sentences that must come out as two points: the RMC and GGA of 23:59:59 describe one
    /// moment and merge, and the RMC of 00:00:01 carries the next day's date.
    /// </summary>
    private static string NmeaTrack() =>
        Nmea.Sentence("GPRMC,235959.00,A,5231.2000,N,01324.0000,E,0.5,0.0,010524,,,A")
        + Nmea.Sentence("GPGGA,235959.00,5231.2000,N,01324.0000,E,1,08,2.0,34.0,M,0.0,M,,")
        + Nmea.Sentence("GPGSA,A,3,01,02,03,04,,,,,,,,,2.5,2.0,1.5")
        + "$GPRMC,000000.00,A,5231.2010,N,01324.0010,E,0.5,0.0,020524,,,A*00\r\n" // bad checksum: skipped
        + Nmea.Sentence("GPRMC,000001.00,A,5231.2020,N,01324.0020,E,0.5,0.0,020524,,,A")
        + Nmea.Sentence("GPRMC,000002.00,V,,,,,,,020524,,,N"); // no fix: skipped

    [Fact]
    public void ReadsGpxPointsWithTimes()
    {
        var (points, error) = TrackReader.Read(Write("walk.gpx", Gpx));
        Assert.Equal(3, points.Count);
        Assert.Null(error);
        // The point without a time is placed one second after the one before it: 2 + 1 = 3.
        Assert.Equal([0.0, 2.0, 3.0], points.Select(p => p.Time));
        Assert.Equal(52.5201, points[1].Latitude);
        Assert.Equal(34, points[0].Altitude);
    }

    [Fact]
    public void ReadsNmeaMergingSentencesAndCrossingMidnight()
    {
        var (points, error) = TrackReader.Read(Write("walk.nmea", NmeaTrack()));
        Assert.Null(error);
        Assert.Equal(2, points.Count);
        // NMEA packs degrees and minutes together: 5231.2000 is 52 degrees and 31.2 minutes, so
        // 52.52. Likewise 01324.0000 is 13 + 24 / 60 = 13.4.
        Assert.Equal(52 + 31.2 / 60, points[0].Latitude, 9);
        Assert.Equal(13.4, points[0].Longitude, 9);
        // The GGA sentence gives a horizontal dilution of 2.0, which the reader scales to metres.
        // The altitude of 34 also comes from GGA, as RMC has none, so both values show that the
        // merge took place.
        Assert.Equal(2.0 * TrackReader.MetersPerHdop, points[0].HorizontalAccuracy, 3);
        Assert.Equal(34, points[0].Altitude);
        // From 23:59:59 to 00:00:01 is 2 s; without the date the second point would seem to lie
        // almost a day earlier.
        Assert.Equal(2.0, points[1].Time, 3);
        Assert.True(_log.Contains(LogLevel.Warning, "1 lines with a bad checksum"));
    }

    /// <summary>
    /// Rows are file name, content and a fragment expected in both the load error and the log. The
    /// NaN and Infinity rows matter because such text can parse as a number and must still be
    /// refused as a coordinate. The last row has one bad latitude in an RMC and one bad longitude
    /// in a GGA, hence 2 fixes.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "empty.gpx", "", "is empty" },
        { "blank.nmea", "  \n\n ", "is empty" },
        { "cut.gpx", Gpx[..200], "is malformed" },
        { "html.gpx", "<html><body>nope</body></html>", "is XML but not GPX" },
        { "nopoints.gpx", "<gpx version=\"1.1\"><metadata/></gpx>", "no track or route points" },
        { "badcoord.gpx", "<gpx><trk><trkseg><trkpt lat=\"95\" lon=\"0\"/></trkseg></trk></gpx>", "bad coordinates" },
        { "dtd.gpx", "<?xml version=\"1.0\"?><!DOCTYPE gpx [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><gpx>&x;</gpx>", "is malformed" },
        { "junk.nmea", "$GPXXX,1,2,3\r\n$GPRMC,garbage\r\n", "no valid RMC or GGA fix" },
        { "allbad.nmea", "$GPRMC,000000.00,A,5231.2010,N,01324.0010,E,0.5,0.0,020524,,,A*00\r\n", "1 lines with a bad checksum" },
        { "photo.jpg", "\u00ff\u00d8\u00ff\u00e0JFIF", "neither GPX nor NMEA" },
        { "nan.gpx", "<gpx>\n<trk><trkseg>\n<trkpt lat=\"NaN\" lon=\"NaN\"/></trkseg></trk></gpx>", "bad coordinates lat='NaN' lon='NaN' at line 3" },
        { "infinite.gpx", "<gpx><rte><rtept lat=\"52.5\" lon=\"Infinity\"/></rte></gpx>", "bad coordinates lat='52.5' lon='Infinity' at line 1" },
        { "nan.nmea", Nmea.Sentence("GPRMC,120000.00,A,52NaN,N,01324.0000,E,0.5,0.0,010524,,,A") + Nmea.Sentence("GPGGA,120001.00,5231.2000,N,013Infinity,E,1,08,2.0,34.0,M,0.0,M,,"),
            "2 fixes with bad coordinates, the first at line 1" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesSayWhatIsWrongAndGiveNoFix(string name, string content, string fragment)
    {
        var replay = new TrackReplay(Write(name, content));
        Assert.Empty(replay.Points);
        Assert.Contains(fragment, replay.LoadError);
        Assert.True(_log.Contains(LogLevel.Error, fragment));
        var got = new List<LocationInfo?>();
        replay.RequestUpdates(0, 0, got.Add);
        replay.Pump();
        // Even with nothing to replay the handler is called once, with null, so a caller learns
        // that there is no fix instead of waiting for one.
        Assert.Equal([null], got);
        replay.Dispose();
    }

    [Fact]
    public void ANanPointAmongGoodOnesInNmeaIsSkippedNamingItsLine()
    {
        var path = Write("some-nan.nmea", Nmea.Sentence("GPRMC,120000.00,A,5231.2000,N,01324.0000,E,0.5,0.0,010524,,,A")
            + Nmea.Sentence("GPRMC,120001.00,A,5231.NaN,N,01324.0000,E,0.5,0.0,010524,,,A")
            + Nmea.Sentence("GPRMC,120002.00,A,5231.2020,N,01324.0020,E,0.5,0.0,010524,,,A"));
        var (points, error) = TrackReader.Read(path);
        Assert.Null(error);
        // The skipped middle fix leaves its gap open: the last point stays at 2 s and does not
        // move up to 1 s.
        Assert.Equal([0.0, 2.0], points.Select(p => p.Time));
        Assert.True(_log.Contains(LogLevel.Warning, "skipped 1 fixes with bad coordinates, the first at line 2"));
    }

    /// <summary>
    /// The first value selects how the test makes the path; it is not a file name. The limit in the
    /// last row is 256 * 1024 * 1024 = 268435456 bytes.
    /// </summary>
    public static TheoryData<string, string> NotFiles => new()
    {
        { "device", "not a regular file" },
        { "fifo", "not a regular file" },
        { "over 256 MiB", "over the limit of 268435456" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task OnlyRegularFilesOfATracksSizeAreRead(string kind, string fragment)
    {
        // All kinds use an ordinary .gpx name, so a refusal has to come from what the path leads
        // to and not from its extension.
        var path = Path.Combine(_dir.Path, "walk.gpx");
        switch (kind)
        {
            case "device":
                // The path is a link, so the check must look at the link's target to find the
                // device.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "fifo":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!)
                    Assert.True(mkfifo.WaitForExit(5000));
                break;
            default:
                // Sparse: it takes no room on the disk.
                using (var f = File.Create(path))
                    f.SetLength(TrackReader.MaxFileBytes + 1);
                break;
        }

        // A device is read without end and a pipe's open blocks: the check runs against a clock.
        var read = Task.Run(() => TrackReader.Read(path));
        // WhenAny returns whichever task ends first. If the delay wins, the assertion fails while
        // the stuck read stays behind on its pool thread, since nothing here can cancel it.
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, "the track was read without end");

        var (points, error) = await read;
        Assert.Empty(points);
        Assert.Contains(fragment, error);
    }

    [Fact]
    public void ATrackOfMorePointsThanAReplayCanUseIsRefused()
    {
        var gpx = new System.Text.StringBuilder("<gpx><trk><trkseg>\n");
        // The loop includes MaxPoints itself, so it writes one point more than the limit, the
        // smallest count that must be refused.
        for (var i = 0; i <= TrackReader.MaxPoints; i++)
            gpx.Append("<trkpt lat=\"1\" lon=\"2\"/>\n");
        var (points, error) = TrackReader.Read(Write("huge.gpx", gpx.Append("</trkseg></trk></gpx>").ToString()));
        Assert.Empty(points);
        Assert.Contains($"more than {TrackReader.MaxPoints} points", error);
    }

    /// <summary>
    /// The gap is about 5.18 billion milliseconds, while an int ends at 2,147,483,647, so the
    /// replay cannot pass it to a single wait as an int.
    /// </summary>
    [Fact]
    public void PointsMonthsApartAreWaitedForWithoutEndingTheReplay()
    {
        // 60 days between points: more milliseconds than one wait can take.
        var months = Gpx.Replace("2024-05-01T10:00:02Z", "2024-06-30T10:00:02Z");
        using var replay = new TrackReplay(Write("months.gpx", months));
        var got = new List<LocationInfo?>();
        replay.RequestUpdates(0, 0, got.Add);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (replay.PostedCount < 1 && sw.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Sleep(10);
        // Extra time after the first fix, so that a failure in the long wait would show up as a
        // finished replay or a logged error before the checks below.
        Thread.Sleep(300);

        replay.Pump();
        Assert.Equal([52.5200], got.Select(f => f!.Value.Latitude));
        Assert.False(replay.Finished);
        Assert.False(_log.Contains(LogLevel.Error, ""), string.Join("\n", _log.Entries.Select(e => e.Message)));
        sw.Restart();
        replay.StopUpdates();
        // StopUpdates has to break into the wait of 60 days rather than sit it out.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void MissingFileIsReportedToo()
    {
        var (points, error) = TrackReader.Read(Path.Combine(_dir.Path, "nope.gpx"));
        Assert.Empty(points);
        Assert.Contains("does not exist", error);
    }

    [Fact]
    public void ReplaysFasterThanRealTimeOnlyThroughPump()
    {
        var path = Write("walk.gpx", Gpx);
        using var replay = new TrackReplay(path, speedFactor: 20);
        var got = new List<LocationInfo?>();
        // The handler notes the thread it runs on; the set must end up holding just the thread
        // that calls Pump.
        var thread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        replay.RequestUpdates(0, 0, f =>
        {
            got.Add(f);
            threads.Add(Environment.CurrentManagedThreadId);
        });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(RealTime.WaitUntil(() => replay.Finished, TimeSpan.FromSeconds(5)));
        // At 20x the 3 s of track need about 0.15 s. The bound of 1.5 s leaves room for a slow
        // machine and still fails a replay at real speed.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1.5), $"3 s of track at 20x took {sw.Elapsed}");
        Assert.Empty(got); // nothing reaches the handler off the main loop
        replay.Pump();
        Assert.Equal([52.5200, 52.5201, 52.5202], got.Select(f => f!.Value.Latitude));
        Assert.Equal([thread], threads);
    }

    [Fact]
    public void StopEndsAReplayPromptly()
    {
        // This moves the second point to an hour after the first, so the replay is still waiting
        // for it when it is stopped.
        var slow = Gpx.Replace("10:00:02Z", "11:00:00Z");
        using var replay = new TrackReplay(Write("slow.gpx", slow));
        replay.RequestUpdates(0, 0, _ => { });
        Thread.Sleep(50);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        replay.StopUpdates();
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1));
        // PostedCount rises when a fix is queued, not when it is handed over: Pump was never
        // called here, yet the first point counts.
        Assert.Equal(1, replay.PostedCount);
    }
}

/*
 * Runs the game with three location sources (none, a keyboard walk and a replay file) and judges
 * it by its log lines and screenshots. WorldGame passes the source on the command line and puts
 * the game's cache inside the test's data folder. The walk test holds keys down in a live window,
 * then compares the logged start and stop positions and two pictures of the map. The other tests
 * let the game run to its end and read the finished log.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillrun.Window.Tests;

/// <summary>The map world in the real window: the demo place, a keyboard walk, and location input that is no good.</summary>
[Collection("display")]
public sealed partial class WorldWindowTests : IDisposable
{
    // The demo place's tile centre, as the location manager logs it.
    private const string DemoOrigin = "[Location Manager] set origin 52.52";

    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-world-").FullName;

    public WorldWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void Without_location_the_map_shows_the_demo_place_with_its_streets_and_the_avatar()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        var data = DataDir("demo");
        var png = Path.Combine(_dir, "world-demo-place.png");
        using var game = WorldGame.RunToEnd(_display, $"--window 540x960 --exit-after 8 --screenshot \"{png}\"", data, "none");
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Contains("[Location] location none", game.Output);
        Assert.Contains(DemoOrigin, game.Output);
        Picture.Keep(png);
        var shot = Picture.Load(png);
        // Streets, kerbs, roofs and walls in many shades, not one flat ground.
        Assert.True(shot.DistinctColours() > 60, $"{shot.DistinctColours()} colours");
    }

    [SkippableFact]
    public void Holding_shift_and_up_walks_the_avatar_200_m_along_its_street()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        var data = DataDir("walk");
        var before = Path.Combine(_dir, "world-walk-before.png");
        var after = Path.Combine(_dir, "world-walk-after.png");
        // The reference picture comes from a run with no keys pressed, on the same walk source and
        // folder, so the walk is the intended difference between the two pictures.
        using (var still = WorldGame.RunToEnd(_display, $"--window 540x960 --exit-after 6 --screenshot \"{before}\"", data, "walk"))
            Assert.True(still.ExitCode == 0, still.Output);
        Picture.Keep(before);

        // The 75 seconds have to cover loading, the 50 seconds of held keys and the stop line; a
        // longer walk needs a longer run, or the game quits in mid-stride.
        using var game = WorldGame.Start(_display, $"--window 540x960 --exit-after 75 --screenshot \"{after}\"", data, "walk");
        Assert.True(game.WaitForLine(DemoOrigin, TimeSpan.FromSeconds(60)), "the walker's first fix set the origin:\n" + game.Output);
        Thread.Sleep(1500);
        var window = _display.Xdotool("search --sync --onlyvisible --name Quillrun").Split('\n')[0];
        // The key events below name no window, so they go to whichever has the focus.
        _display.Xdotool($"windowfocus --sync {window}");
        // Running at 4 m/s for 50 s: 200 m.
        _display.Xdotool("keydown shift");
        // Shift goes down before Up and is released after it, so the whole walk is at running
        // speed.
        _display.Xdotool("keydown Up");
        Thread.Sleep(50_000);
        _display.Xdotool("keyup Up");
        _display.Xdotool("keyup shift");
        Assert.True(game.WaitForLine("[Walk] stopped after", TimeSpan.FromSeconds(10)), game.Output);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Output);
        Assert.Equal(0, game.ExitCode);
        Picture.Keep(after);

        // Single throws unless exactly one line matches, so a walk broken in two fails the test
        // instead of giving a partial distance.
        var start = AvatarAt(game.Lines.Single(l => l.Contains("[Walk] walking from", StringComparison.Ordinal)));
        var stop = game.Lines.Single(l => l.Contains("[Walk] stopped after", StringComparison.Ordinal));
        var walked = double.Parse(Walked().Match(stop).Groups[1].Value, CultureInfo.InvariantCulture);
        var end = AvatarAt(stop);
        // The range allows 10 m short of the nominal 200 and 15 m over. The logged distance then
        // becomes the yardstick for the position: 200 m walked must show as 197 to 201 m north.
        Assert.InRange(walked, 190, 215);
        // Up walks where the camera looks, north at its default view: straight along the street.
        Assert.InRange(end.North - start.North, walked - 3, walked + 1);
        Assert.InRange(Math.Abs(end.East - start.East), 0, 1.5);
        // The avatar stays in the middle of the view while the street around it has changed.
        Assert.True(Differs(Picture.Load(before), Picture.Load(after)) > 0.2, "the view moved with the walk");
    }

    /// <summary>
    /// The cases are XML cut off inside a tag, an empty file, well-formed XML with no track in it,
    /// and NMEA-like lines that carry no position.
    /// </summary>
    [SkippableTheory]
    [InlineData("broken.gpx", "<gpx><trk><trkseg><trkpt lat=\"52.5\" lon=")]
    [InlineData("empty.nmea", "")]
    [InlineData("list.gpx", "<shopping><item>milk</item></shopping>")]
    [InlineData("noise.nmea", "$GPRMC,garbage*00\nhello\n$GPGGA,,,,,,0*66\n")]
    public void A_replay_file_that_is_no_track_is_reported_and_the_game_goes_on(string name, string text)
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        var data = DataDir(Path.GetFileNameWithoutExtension(name));
        var track = Path.Combine(_dir, name);
        File.WriteAllText(track, text);
        // Ten seconds leaves room for the 8-second wait for a fix to run out and the demo place to
        // be set; a shorter run could end before those lines are logged.
        using var game = WorldGame.RunToEnd(_display, "--window 540x960 --exit-after 10", data, "replay:" + track);
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Contains("no replay", game.Output);
        Assert.Contains("map scene ready", game.Output);
        // No fix ever comes: after 8 s the demo place.
        Assert.Contains("[Location Manager] no fix after 8 s", game.Output);
        Assert.Contains(DemoOrigin, game.Output);
        Assert.DoesNotContain("unexpected error", game.Output);
    }

    /// <summary>Share of pixels in the middle of the map (between the hub's bars) that differ clearly.</summary>
    private static double Differs(Picture a, Picture b)
    {
        var changed = 0;
        var total = 0;
        // For a 960-pixel-high picture this samples rows 192 to 764, every fourth pixel each way.
        // The second picture is read at the first one's coordinates, so it must be at least as
        // large.
        for (var y = a.Height / 5; y < a.Height * 4 / 5; y += 4)
        {
            for (var x = 0; x < a.Width; x += 4)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                total++;
                // The three channel differences are summed: 20 on each gives 60 and does not
                // count, 21 on each gives 63 and does.
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                    changed++;
            }
        }
        return changed / (double)total;
    }

    /// <summary>
    /// Reads the position out of a log line, east first: "avatar at world (1.5, -20.0)" gives (1.5,
    /// -20). Invariant culture keeps the dot a decimal point whatever the machine's locale.
    /// </summary>
    private static (double East, double North) AvatarAt(string line)
    {
        var m = AvatarWorld().Match(line);
        Assert.True(m.Success, line);
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"avatar at world \((-?[0-9.]+), (-?[0-9.]+)\)")]
    private static partial Regex AvatarWorld();

    [GeneratedRegex(@"stopped after ([0-9.]+) m")]
    private static partial Regex Walked();


    private string DataDir(string name)
    {
        var d = Path.Combine(_dir, name);
        Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(d, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
        return d;
    }

    /// <summary>The game with its location source and a cache of its own.</summary>
    private static class WorldGame
    {
        public static GameProcess Start(XDisplay display, string arguments, string dataDir, string location) =>
            new(display, $"--location {location} {arguments}", dataDir, Environment(dataDir));

        public static GameProcess RunToEnd(XDisplay display, string arguments, string dataDir, string location) =>
            GameProcess.RunToEnd(display, $"--location {location} {arguments}", dataDir, TimeSpan.FromSeconds(90), Environment(dataDir));

        /// <summary>
        /// With the cache under the data folder, tests do not share one, while the walk test's two
        /// runs, given the same folder, do.
        /// </summary>
        private static Dictionary<string, string> Environment(string dataDir) =>
            new() { ["XDG_CACHE_HOME"] = Path.Combine(dataDir, "cache-home") };
    }
}

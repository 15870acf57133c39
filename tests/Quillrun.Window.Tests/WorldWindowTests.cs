namespace Quillrun.Window.Tests;

/// <summary>The map world in the real window: the demo place, and location input that is no good.</summary>
public sealed class WorldWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private const string DemoOrigin = WorldGame.DemoOrigin;
    private const int SigTerm = 15;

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
        using var game = WorldGame.Start(_display, "--window 540x960 --exit-after 60", data, "replay:" + track);
        // No fix ever comes: after 8 s the demo place. Then the game is asked to quit, and must quit cleanly.
        Assert.True(game.WaitForLine("[Location Manager] no fix after 8 s", TimeSpan.FromSeconds(50)), game.Output);
        Assert.True(game.WaitForLine(DemoOrigin, TimeSpan.FromSeconds(10)), game.Output);
        Assert.True(game.Signal(SigTerm), "the quit was asked for");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Contains("no replay", game.Output);
        Assert.Contains("map scene ready", game.Output);
        Assert.Contains("[Location Manager] no fix after 8 s", game.Output);
        Assert.Contains(DemoOrigin, game.Output);
        Assert.DoesNotContain("unexpected error", game.Output);
    }

    private string DataDir(string name) => WorldGame.DataDir(_dir, name);
}

/// <summary>The game with its location source and a cache of its own.</summary>
internal static class WorldGame
{
    // The demo place's tile centre, as the location manager logs it.
    public const string DemoOrigin = "[Location Manager] set origin 52.52";

    /// <summary>A data folder with the consent questions answered.</summary>
    public static string DataDir(string dir, string name)
    {
        var d = Path.Combine(dir, name);
        Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(d, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
        return d;
    }

    public static GameProcess Start(XDisplay display, string arguments, string dataDir, string location) =>
        display.Start($"--location {location} {arguments}", dataDir, Environment(dataDir));

    public static GameProcess RunToEnd(XDisplay display, string arguments, string dataDir, string location) =>
        display.RunToEnd($"--location {location} {arguments}", dataDir, TimeSpan.FromSeconds(90), Environment(dataDir));

    private static Dictionary<string, string> Environment(string dataDir) =>
        new() { ["XDG_CACHE_HOME"] = Path.Combine(dataDir, "cache-home") };
}

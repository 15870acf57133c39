/*
 * Checks how command lines become launch options, and what the user sees when they cannot. Good
 * lines go through LaunchCommand alone, Parse and then TryGetOptions, and the result is compared
 * with an expected LaunchOptions. Bad lines, --help and --version go through the Launch helper,
 * which runs GameLauncher with string writers as its output, so the exit code and both streams can
 * be asserted.
 */
namespace Quillrun.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs the arguments with the options they must give; a property not set in the
    /// expected object must keep its default. The rows also pin how Map is derived: without --map,
    /// a tile URL gives "tiles" and "offline" gives "drawn", while an explicit --map wins even
    /// beside a URL. A map path is trimmed, so " city.osm.pbf " loses its spaces, but "Tiles" keeps
    /// its capital. The window separator may be x or X.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> GoodCommandLines => new()
    {
        { [], new LaunchOptions() },
        {
            ["--data-dir", "d", "--cache-dir", "c", "--location", "walk:52.52,13.40", "--tiles", "https://t.example.org/{z}/{x}/{y}.png",
             "--window", "720x1280", "--fullscreen", "--seed", "-7", "--exit-after", "2.5", "--screenshot", "s.png", "--frame-report", "f.json", "--headless"],
            new LaunchOptions
            {
                DataDir = "d", CacheDir = "c", Location = "walk:52.52,13.40", Map = "tiles", Tiles = "https://t.example.org/{z}/{x}/{y}.png",
                Window = new WindowSize(720, 1280), Fullscreen = true, Seed = -7, ExitAfter = 2.5, Screenshot = "s.png", FrameReport = "f.json", Headless = true,
            }
        },
        { ["--window=1080X1920"], new LaunchOptions { Window = new WindowSize(1080, 1920) } },
        { ["--exit-after", "0"], new LaunchOptions { ExitAfter = 0 } },
        { ["--location", "gpsd:127.0.0.1:2947", "--tiles", "offline"], new LaunchOptions { Location = "gpsd:127.0.0.1:2947", Map = "drawn", Tiles = "offline" } },
        { ["--map", " city.osm.pbf "], new LaunchOptions { Map = "city.osm.pbf" } },
        { ["--map", "drawn", "--tiles", "https://t.example.org/{z}/{x}/{y}.png"], new LaunchOptions { Map = "drawn", Tiles = "https://t.example.org/{z}/{x}/{y}.png" } },
        { ["--map", "Tiles"], new LaunchOptions { Map = "Tiles" } },
        { ["--location", "replay:walk.gpx"], new LaunchOptions { Location = "replay:walk.gpx" } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Good_command_lines_give_their_options(string[] args, LaunchOptions expected)
    {
        var command = new LaunchCommand();
        // The parser's error is passed as the assertion message, so a row that is wrongly refused
        // shows its reason.
        Assert.True(command.TryGetOptions(command.Parse(args), out var options, out var error), error);
        // Compares through LaunchOptions' own equality, so that type has to compare by value for
        // these rows to pass.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The first value is a fragment of the expected message and the rest become the arguments.
    /// Some rows fix which check speaks first: 20000x100 is both too wide and too low for the
    /// layout, and the range message must win. 360x599 misses the smallest size by one pixel. NaN
    /// and Infinity are refused although .NET can parse them as doubles, and 99999999999 although
    /// it would fit a 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("unrecognized command or argument '--bogus'", "--bogus")]
    [InlineData("unrecognized command or argument 'extra'", "extra")]
    [InlineData("window size 'abc' is not WIDTHxHEIGHT", "--window", "abc")]
    [InlineData("window size '0x10' must have both sides from 1 to 16384", "--window", "0x10")]
    [InlineData("window size '100x' is not WIDTHxHEIGHT", "--window", "100x")]
    [InlineData("window size 'x100' is not WIDTHxHEIGHT", "--window", "x100")]
    [InlineData("window size '100x-5' is not WIDTHxHEIGHT", "--window", "100x-5")]
    [InlineData("window size '20000x100' must have both sides", "--window", "20000x100")]
    [InlineData("window size '300x500' is smaller than the game can lay out; give at least 360x600", "--window", "300x500")]
    [InlineData("window size '360x599' is smaller than the game can lay out", "--window", "360x599")]
    [InlineData("'--window'", "--window")]
    [InlineData("exit-after '-1' is negative", "--exit-after", "-1")]
    [InlineData("exit-after 'soon' is not a number of seconds", "--exit-after", "soon")]
    [InlineData("exit-after 'NaN' is not a number of seconds", "--exit-after", "NaN")]
    [InlineData("exit-after 'Infinity' is not a number of seconds", "--exit-after", "Infinity")]
    [InlineData("seed '1.5' is not a whole number", "--seed", "1.5")]
    [InlineData("seed '99999999999' is not a whole number", "--seed", "99999999999")]
    [InlineData("location 'moon' is not one of", "--location", "moon")]
    [InlineData("replay needs a file", "--location", "replay:")]
    [InlineData("tiles 'file:///tmp/{z}/{x}/{y}.png' is neither 'offline' nor an http(s) URL template", "--tiles", "file:///tmp/{z}/{x}/{y}.png")]
    [InlineData("has no {y}", "--tiles", "https://t.example.org/{z}/{x}.png")]
    [InlineData("--data-dir needs a path", "--data-dir", "")]
    [InlineData("--map needs drawn, tiles or the path of an OpenStreetMap file", "--map", " ")]
    [InlineData("--map tiles needs a tile URL template, and --tiles offline gives none", "--map", "tiles", "--tiles", "offline")]
    public void Bad_command_lines_exit_2_with_one_clear_line(string fragment, params string[] args)
    {
        var (code, stdout, stderr) = Launch(args);

        Assert.Equal(LaunchCommand.UsageExitCode, code);
        // Usage errors belong on standard error only, so standard output must stay empty.
        Assert.Equal("", stdout);
        // Dropping empty entries ignores the final newline; a second line of text, such as a stack
        // trace or usage listing, would fail here.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("quillrun: ", line);
        Assert.Contains(fragment, line);
        Assert.EndsWith("(see quillrun --help)", line);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (code, stdout, stderr) = Launch(["--help"]);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // This list is kept by hand, so a new option is checked against the help text only once it
        // is added here.
        foreach (var option in new[] { "--data-dir", "--cache-dir", "--location", "--map", "--tiles", "--window", "--fullscreen", "--seed", "--exit-after", "--screenshot", "--frame-report", "--headless", "--version" })
            Assert.Contains(option, stdout);
    }

    [Fact]
    public void Version_prints_the_version_and_exits_0()
    {
        var (code, stdout, _) = Launch(["--version"]);

        Assert.Equal(0, code);
        // The pattern is anchored at the start only: 1.2.3 passes, and so does 1.2.3 followed by a
        // suffix, but 1.2 does not.
        Assert.Matches(@"^\d+\.\d+\.\d+", stdout.Trim());
    }

    /// <summary>
    /// Runs the launcher in this process and returns once Run does, so both writers are complete
    /// when read. The third constructor argument is a function that answers null whatever it is
    /// asked.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Launch(string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = new GameLauncher(stdout, stderr, _ => null).Run(args);
        // StringWriter ends lines with the platform's newline. Removing the carriage returns lets
        // the bad-line test split on \n and match the end of the line on Windows too; standard
        // output is returned as written.
        return (code, stdout.ToString(), stderr.ToString().Replace("\r", ""));
    }
}

/*
 * Turns the argument list into a LaunchOptions in two stages. Parse lets System.CommandLine match
 * the arguments to the options registered on Root, and UsageError words the first thing that went
 * wrong there. TryGetOptions then reads the matched values, checks what they say and stops at the
 * first bad one. GameLauncher sets the action on Root before it parses, looks at UsageError, then
 * invokes the result, and that action calls TryGetOptions.
 */
using System.CommandLine;
using System.Globalization;
using Quillrun.Game.World;
using Quillrun.Location;

namespace Quillrun;

/// <summary>
/// The command line: <c>quillrun [--data-dir DIR] [--cache-dir DIR] [--location ...] [--map ...] [--tiles ...]
/// [--window WxH] [--fullscreen] [--seed N] [--exit-after SECONDS] [--screenshot FILE]
/// [--frame-report FILE] [--headless] [--render-icon FILE]</c>, plus <c>--help</c> and <c>--version</c>.
/// Values are taken as text and checked here, so every mistake gets a message in the game's own words.
/// </summary>
public sealed class LaunchCommand
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// These fields are also the keys TryGetOptions reads values back with. A new option needs a
    /// field, a place in the constructor's array and a read in TryGetOptions.
    /// </summary>
    private readonly Option<string?> _dataDir = new("--data-dir") { Description = "Folder of the save, logs and other player files (default $XDG_DATA_HOME/quillrun)", HelpName = "DIR" };
    private readonly Option<string?> _cacheDir = new("--cache-dir") { Description = "Folder of the map tile cache (default $XDG_CACHE_HOME/quillrun)", HelpName = "DIR" };
    private readonly Option<string?> _location = new("--location") { Description = "Where positions come from: auto, gpsd[:HOST:PORT], walk[:LAT,LON], replay:FILE or none", HelpName = "SOURCE" };
    private readonly Option<string?> _map = new("--map") { Description = "What the map shows: drawn (the drawn city, the default), tiles (the --tiles server) or an OpenStreetMap extract (.osm.pbf or .osm)", HelpName = "drawn|tiles|FILE" };
    private readonly Option<string?> _tiles = new("--tiles") { Description = "Map tiles: an http(s) URL template with {z}, {x}, {y} (implies --map tiles), or offline", HelpName = "URL-TEMPLATE|offline" };
    private readonly Option<string?> _window = new("--window") { Description = "Window size in pixels (default 540x960)", HelpName = "WxH" };
    private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Full screen instead of a window" };
    private readonly Option<string?> _seed = new("--seed") { Description = "Seed of the game's random numbers, for a repeatable run", HelpName = "N" };
    private readonly Option<string?> _exitAfter = new("--exit-after") { Description = "Quit cleanly after this many seconds of game time", HelpName = "SECONDS" };
    private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Write a PNG of the last frame before quitting", HelpName = "FILE" };
    private readonly Option<string?> _frameReport = new("--frame-report") { Description = "Write a JSON summary of frame times and peak memory when quitting", HelpName = "FILE" };
    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window (for measuring the game's own work)" };
    private readonly Option<string?> _renderIcon = new("--render-icon") { Description = "Write the game's 256x256 icon as a PNG and quit (for packaging)", HelpName = "FILE" };

    public LaunchCommand()
    {
        Root = new RootCommand("Quillrun: walk your streets and catch the Nimbits that live there.");
        // An option missing from this array is unknown to the parser, so using it on the command
        // line is an error.
        foreach (var o in new Option[] { _dataDir, _cacheDir, _location, _map, _tiles, _window, _fullscreen, _seed, _exitAfter, _screenshot, _frameReport, _headless, _renderIcon })
            Root.Options.Add(o);
    }

    /// <summary>
    /// Exposed so the launcher can attach its action; RootCommand brings --help and --version
    /// itself.
    /// </summary>
    public RootCommand Root { get; }

    public ParseResult Parse(IReadOnlyList<string> args) => Root.Parse(args);

    /// <summary>The first problem with the command line as one line for the terminal, or null when there is none.</summary>
    public static string? UsageError(ParseResult result)
    {
        if (result.Errors.Count == 0)
            return null;
        // The library's sentence is refitted to sit inside the line Usage makes: "Bad value."
        // becomes "quillrun: bad value (see quillrun --help)". The length check below keeps an
        // empty message from failing at message[0].
        var message = result.Errors[0].Message.Trim().TrimEnd('.');
        if (message.Length > 0)
            message = char.ToLowerInvariant(message[0]) + message[1..];
        return Usage(message);
    }

    /// <summary>Checks the values of a parse without errors; on failure <paramref name="error"/> is the line to print.</summary>
    public bool TryGetOptions(ParseResult result, out LaunchOptions options, out string error)
    {
        // Out parameters need a value on every return, so a failed check leaves the caller blank
        // options, never half-filled ones.
        options = new LaunchOptions();
        error = UsageError(result) ?? "";
        if (error.Length > 0)
            return false;

        var location = result.GetValue(_location);
        // Only the verdict is used here. The text itself goes on to the settings, where
        // ApplySettings checks it again whatever source it came from.
        if (location is not null && !LocationSetting.TryParse(location, out _, out var locationError))
            return Fail(locationError, out error);

        var tiles = result.GetValue(_tiles);
        if (tiles is not null && !TileSetting.IsValid(tiles, out var tilesError))
            return Fail(tilesError, out error);
        // Trimmed before the check, so a value of spaces counts as empty. Whether a file exists at
        // the path is not checked here.
        var map = result.GetValue(_map)?.Trim();
        if (map is not null && (map.Length == 0 || map.Contains('\0')))
            return Fail("--map needs drawn, tiles or the path of an OpenStreetMap file", out error);
        // Ignores case and outer spaces, so " OFFLINE " counts as offline.
        var tilesOffline = tiles is not null && string.Equals(tiles.Trim(), TileSetting.Offline, StringComparison.OrdinalIgnoreCase);
        if (map is not null && string.Equals(map, MapTilesSourceChoice.Tiles, StringComparison.OrdinalIgnoreCase) && tilesOffline)
            return Fail("--map tiles needs a tile URL template, and --tiles offline gives none", out error);
        // A tile server alone means the map shows it; offline alone means the drawn city, as before there was a map setting.
        if (map is null && tiles is not null)
            map = tilesOffline ? MapTilesSourceChoice.Drawn : MapTilesSourceChoice.Tiles;

        // Null means the option was not given; LoadSettings then leaves the value from the file or
        // environment in force. The seed works the same way.
        WindowSize? window = null;
        if (result.GetValue(_window) is { } windowText)
        {
            if (!WindowSize.TryParse(windowText, out var size, out var windowError))
                return Fail(windowError, out error);
            window = size;
        }

        int? seed = null;
        if (result.GetValue(_seed) is { } seedText)
        {
            // The style allows a sign but no spaces, hence the Trim. "-7" and " 42 " pass; "4.0",
            // "1,000" and 2147483648 do not.
            if (!int.TryParse(seedText.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                return Fail($"seed '{seedText}' is not a whole number from {int.MinValue} to {int.MaxValue}", out error);
            seed = s;
        }

        double? exitAfter = null;
        if (result.GetValue(_exitAfter) is { } exitText)
        {
            // "1.5" and "1e3" pass. "NaN" parses as a double and would also slip past the negative
            // check below, so IsFinite has to reject it here.
            if (!double.TryParse(exitText.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var e) || !double.IsFinite(e))
                return Fail($"exit-after '{exitText}' is not a number of seconds", out error);
            // Zero is allowed: the launcher then quits after the first frame.
            if (e < 0)
                return Fail($"exit-after '{exitText}' is negative; give 0 or more seconds", out error);
            exitAfter = e;
        }

        foreach (var (name, value) in new[] { ("data-dir", result.GetValue(_dataDir)), ("cache-dir", result.GetValue(_cacheDir)), ("screenshot", result.GetValue(_screenshot)), ("frame-report", result.GetValue(_frameReport)), ("render-icon", result.GetValue(_renderIcon)) })
        {
            // An option not given is null and passes. Accepted paths go on untrimmed, unlike the
            // location, map and tiles.
            if (value is not null && (value.Trim().Length == 0 || value.Contains('\0')))
                return Fail($"--{name} needs a path", out error);
        }

        // Filled only once every check has passed. LoadSettings passes on Fullscreen only when
        // true, so false leaves the file's or environment's choice standing.
        options = new LaunchOptions
        {
            DataDir = result.GetValue(_dataDir),
            CacheDir = result.GetValue(_cacheDir),
            Location = location?.Trim(),
            Map = map,
            Tiles = tiles?.Trim(),
            Window = window,
            Fullscreen = result.GetValue(_fullscreen),
            Seed = seed,
            ExitAfter = exitAfter,
            Screenshot = result.GetValue(_screenshot),
            FrameReport = result.GetValue(_frameReport),
            Headless = result.GetValue(_headless),
            RenderIcon = result.GetValue(_renderIcon),
        };
        return true;
    }

    private static string Usage(string message) => $"quillrun: {message} (see quillrun --help)";

    /// <summary>
    /// Returns false in every case, so a failed check can set the error and leave in one statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = Usage(message);
        return false;
    }
}

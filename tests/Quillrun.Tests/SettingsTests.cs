/*
 * Covers how settings are gathered from file, environment and command line, how they are read as
 * typed values, and how bad input is handled. Some tests go through GameLauncher, which loads the
 * sources and applies the result; others set values directly on a Settings object. The common rule
 * is that bad input does not throw: a file problem comes back as a string, while a bad value gives
 * a logged warning and the default. Tests that look at warnings put a LogSink in place with
 * Log.Use around the calls.
 */
using System.Collections;
using Quillrun.Engine.Backends;
using Quillrun.Engine.Core;

namespace Quillrun.Tests;

public class SettingsTests
{
    /// <summary>
    /// The location is in all three sources, the user agent in two and the fill rate in one, so
    /// each key shows a different winner. Source is checked beside the value, to prove where it
    /// came from.
    /// </summary>
    [Fact]
    public void Command_line_beats_environment_beats_file()
    {
        using var dir = new TempFolder();
        var folders = new GameFolders(dir["data"], dir["cache"], dir.Write("config/quillrun/settings.json", """
            { "location": "walk", "tiles.user_agent": "FromFile/1", "ads.fill_rate": 0.25, "window": "400x700" }
            """));
        var environment = new Hashtable
        {
            ["QUILLRUN_LOCATION"] = "none",
            ["QUILLRUN_TILES__USER_AGENT"] = "FromEnv/2",
            ["PATH"] = "/usr/bin",
        };
        var options = new LaunchOptions { Location = "gpsd" };

        var settings = GameLauncher.LoadSettings(folders, options, environment, out var problem);

        Assert.Null(problem);
        Assert.Equal(("gpsd", SettingSource.CommandLine), (settings.GetString("location"), settings.Source("location")));
        Assert.Equal(("FromEnv/2", SettingSource.Environment), (settings.GetString("tiles.user_agent"), settings.Source("tiles.user_agent")));
        // The file's 0.25 differs from the default 0.5 passed here, so the default cannot pass for
        // the file's value.
        Assert.Equal((0.25, SettingSource.File), (settings.GetDouble("ads.fill_rate", 0.5, 0, 1), settings.Source("ads.fill_rate")));
        Assert.Equal(SettingSource.Default, settings.Source("ads.banner_unit"));
        // PATH has no QUILLRUN_ prefix, so it must not become a setting.
        Assert.Null(settings.GetString("path"));
        Assert.Equal(400, GameLauncher.ApplySettings(settings).Window.Width);
    }

    /// <summary>
    /// The prefix is dropped, the rest is put in lower case, and a double underscore becomes a dot
    /// while a single one stays: ADS__FILL_RATE gives ads.fill_rate. A name with nothing after the
    /// prefix, or with the prefix in another case or place, gives null.
    /// </summary>
    [Theory]
    [InlineData("QUILLRUN_LOCATION", "location")]
    [InlineData("QUILLRUN_TILES__USER_AGENT", "tiles.user_agent")]
    [InlineData("QUILLRUN_ADS__FILL_RATE", "ads.fill_rate")]
    [InlineData("QUILLRUN_CAMERA__DEVICE", "camera.device")]
    [InlineData("QUILLRUN_", null)]
    [InlineData("quillrun_location", null)]
    [InlineData("XQUILLRUN_LOCATION", null)]
    public void Environment_names_map_to_keys(string name, string? key) =>
        Assert.Equal(key, Settings.KeyFromEnvironmentName(name));

    [Theory]
    [InlineData("{ \"location\": ", "is not valid JSON at line 1")]
    [InlineData("", "is not valid JSON")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("\"walk\"", "is not a JSON object")]
    public void A_malformed_file_is_reported_and_changes_nothing(string text, string fragment)
    {
        using var dir = new TempFolder();
        var path = dir.Write("settings.json", text);
        var settings = new Settings();
        // A value set beforehand shows that a failed load neither clears nor adds keys; it must be
        // the only key afterwards.
        settings.Set("location", "none", SettingSource.Environment);

        var problem = settings.LoadFile(path);

        Assert.NotNull(problem);
        Assert.Contains(path, problem);
        Assert.Contains(fragment, problem);
        Assert.Contains("using the defaults", problem);
        Assert.Equal(["location"], settings.Keys);
    }

    [Theory]
    [InlineData("device", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("over a megabyte", "over the limit of 1048576")]
    public async Task A_settings_file_that_is_no_ordinary_small_file_is_refused_without_reading_it(string kind, string fragment)
    {
        using var dir = new TempFolder();
        var path = dir["settings.json"];
        switch (kind)
        {
            case "device":
                // /dev/zero gives bytes without end, and the link hides it behind an ordinary
                // name, so the check must look at the link's target.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "fifo":
                // Opening a pipe that nobody writes to blocks, so the refusal has to come before
                // the file is opened for reading.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!)
                    Assert.True(mkfifo.WaitForExit(5000));
                break;
            default:
                // The JSON is valid and only padded with spaces to 2097174 bytes, so size is the
                // one reason to refuse it.
                File.WriteAllText(path, "{ \"location\": \"walk\" }" + new string(' ', 2 * 1024 * 1024));
                break;
        }
        var settings = new Settings();

        // A device or pipe read as a file never ends: the check runs against a clock.
        var load = Task.Run(() => settings.LoadFile(path));
        // WhenAny returns whichever task ends first, so a load that hangs fails the test after 10
        // seconds and does not stall the whole run.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, "the settings file was read without end");

        var problem = await load;
        Assert.NotNull(problem);
        Assert.Contains(fragment, problem);
        Assert.Contains("using the defaults", problem);
        Assert.Empty(settings.Keys);
    }

    [Fact]
    public void File_values_keep_their_meaning_and_nested_ones_are_skipped_with_a_warning()
    {
        using var dir = new TempFolder();
        // The comment and the trailing comma are not strict JSON, yet the file must load. The
        // nested object and the null are left out one by one, and the values beside them are kept.
        var path = dir.Write("settings.json", """
            {
              // players write comments
              "music": false, "ads.fill_rate": 0.5, "seed": 42, "tiles.user_agent": "Me/1",
              "ads": { "fill_rate": 1 }, "nothing": null,
            }
            """);
        var sink = new LogSink();
        var settings = new Settings();

        using (Log.Use(sink))
            Assert.Null(settings.LoadFile(path));

        Assert.False(settings.GetBool("music", true));
        Assert.Equal(0.5, settings.GetDouble("ads.fill_rate", 0.1));
        Assert.Equal(42, settings.GetInt("seed", 0));
        Assert.Equal("Me/1", settings.GetString("tiles.user_agent"));
        // The expected keys are in alphabetical order and not in the file's order, and neither
        // skipped entry is among them.
        Assert.Equal(["ads.fill_rate", "music", "seed", "tiles.user_agent"], settings.Keys);
        Assert.True(sink.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "'ads' is object"));
        Assert.True(sink.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "'nothing' is null"));
    }

    [Fact]
    public void A_missing_file_is_no_problem() =>
        Assert.Null(new Settings().LoadFile(Path.Combine(Path.GetTempPath(), "no-such-quillrun-folder", "settings.json")));

    /// <summary>
    /// Each row holds the raw text, the read to make, the expected result and part of the warning,
    /// or null for none. The limits are inclusive, as 10 is accepted in 0..10, and spaces around a
    /// number are ignored. NaN counts as no number, and an out-of-range value gives the default,
    /// not the nearest limit: 11 reads as 3.
    /// </summary>
    public static TheoryData<string, Func<Settings, object>, object, string?> TypedReads => new()
    {
        { "abc", s => s.GetInt("ads.delay", 3, 0, 10), 3, "is not a whole number; using the default 3" },
        { "11", s => s.GetInt("ads.delay", 3, 0, 10), 3, "is outside 0..10; using the default 3" },
        { "-1", s => s.GetInt("ads.delay", 3, 0, 10), 3, "is outside 0..10" },
        { " 10 ", s => s.GetInt("ads.delay", 3, 0, 10), 10, null },
        { "2.5", s => s.GetInt("ads.delay", 3, 0, 10), 3, "is not a whole number" },
        { "half", s => s.GetDouble("ads.delay", 0.5, 0, 1), 0.5, "is not a number; using the default 0.5" },
        { "NaN", s => s.GetDouble("ads.delay", 0.5, 0, 1), 0.5, "is not a number" },
        { "1.0001", s => s.GetDouble("ads.delay", 0.5, 0, 1), 0.5, "is outside 0..1" },
        { "1e-1", s => s.GetDouble("ads.delay", 0.5, 0, 1), 0.1, null },
        { "maybe", s => s.GetBool("ads.delay", true), true, "is not true or false; using the default true" },
        { "OFF", s => s.GetBool("ads.delay", true), false, null },
        { "yes", s => s.GetBool("ads.delay", false), true, null },
    };

    [Theory]
    [MemberData(nameof(TypedReads))]
    public void Typed_reads_fall_back_to_the_default_with_one_warning(string value, Func<Settings, object> read, object expected, string? warning)
    {
        var sink = new LogSink();
        var settings = new Settings();
        settings.Set("ads.delay", value, SettingSource.Environment, "environment QUILLRUN_ADS__DELAY");

        using (Log.Use(sink))
        {
            Assert.Equal(expected, read(settings));
            // The second read must give the same result without a second warning, so a setting
            // read often does not fill the log.
            Assert.Equal(expected, read(settings));
        }

        var warnings = sink.Entries.Where(e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
            return;
        }
        var line = Assert.Single(warnings).Message;
        // The warning has to carry the key, the raw value and the origin given to Set, so a player
        // can find what to correct.
        Assert.Contains($"'ads.delay' = '{value}' (environment QUILLRUN_ADS__DELAY)", line);
        Assert.Contains(warning, line);
    }

    [Fact]
    public void Unset_keys_read_as_the_default_without_a_warning()
    {
        var sink = new LogSink();
        var settings = new Settings();
        using (Log.Use(sink))
        {
            // The default 7 lies outside 0..5 and still comes back: the range applies to values
            // that were set, not to the default.
            Assert.Equal(7, settings.GetInt("x", 7, 0, 5));
            Assert.Equal("d", settings.GetString("x", "d"));
            Assert.Null(settings.GetString("x"));
        }
        Assert.Empty(sink.Entries);
        Assert.Equal(SettingSource.Default, settings.Source("x"));
    }

    [Theory]
    [InlineData("window", "tall", 540, 960)]
    [InlineData("window", "0x0", 540, 960)]
    [InlineData("window", "600x800", 600, 800)]
    public void Window_from_the_settings_is_checked(string key, string value, int width, int height)
    {
        var sink = new LogSink();
        var settings = new Settings();
        settings.Set(key, value, SettingSource.File, "settings file s.json");

        WindowOptions window;
        using (Log.Use(sink))
            window = GameLauncher.ApplySettings(settings).Window;

        Assert.Equal((width, height), (window.Width, window.Height));
        // Only a value that was accepted equals the resulting size written as text, so 600x800
        // expects no warning. For 0x0 the result is 540x960, the two differ, and a warning is
        // required.
        Assert.Equal(value == $"{width}x{height}", !sink.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "'window' (settings file s.json)"));
    }

    /// <summary>
    /// Each row has text that cannot be used for its key. The warning must name both the key with
    /// its origin and what is used in its place.
    /// </summary>
    [Theory]
    [InlineData("location", "moon", "using the default auto")]
    [InlineData("tiles", "file:///etc/{z}/{x}/{y}", "using the default offline")]
    [InlineData("seed", "lucky", "a random seed")]
    public void A_bad_value_from_the_file_is_reported_and_dropped(string key, string value, string fallback)
    {
        var sink = new LogSink();
        var settings = new Settings();
        settings.Set(key, value, SettingSource.File, "settings file s.json");

        (WindowOptions Window, int? Seed) applied;
        using (Log.Use(sink))
            applied = GameLauncher.ApplySettings(settings);

        // Applying also removes the bad value from the settings, so a later read of the key cannot
        // pick it up again.
        Assert.Null(settings.GetString(key));
        Assert.Null(applied.Seed);
        Assert.True(sink.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, fallback), string.Join("\n", sink.Entries));
        Assert.True(sink.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, $"'{key}' (settings file s.json)"));
    }
}

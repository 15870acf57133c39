/*
 * Runs the game as a separate process and checks what can be seen from outside: exit codes, output
 * lines, log files and the JSON frame report. Each test makes its own temporary home, so settings,
 * data and cache of one test do not reach another. Tests that need a live game use Start, wait for
 * the first-frame line and then act on it; the others use Run, which returns after the game has
 * ended. Game length is set by --exit-after.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quillrun.Tests;

/// <summary>The real executable, started as a process: the lock, signals, the log and the frame report.</summary>
public class GameProcessTests
{
    private const int SigTerm = 15;

    // A long game time keeps a copy running until killed.
    private static readonly string[] RunsUntilKilled = ["--headless", "--exit-after", "100000"];

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Four starts are made: the first holds the data folder, the second is refused on the same
    /// folder, one on another folder runs, and the last gets the first folder again after the kill.
    /// </summary>
    [Fact]
    public void One_copy_per_data_folder_and_a_killed_copy_leaves_it_free()
    {
        using var home = new TempFolder();
        var data = home["shared-data"];
        string[] onData = ["--data-dir", data];

        using (var first = Start(home, [.. RunsUntilKilled, .. onData]))
        {
            // The second copy must start while the first is really up. Without this wait it could
            // win the race for the folder, and the wrong copy would be refused.
            Assert.True(first.WaitForLine("first frame drawn after", StartTimeout), first.Stdout + first.Stderr);

            using var second = Run(home, ["--headless", "--exit-after", "1", .. onData]);
            Assert.Equal(1, second.ExitCode);
            // The whole message is compared, so it must name the folder and be all that is written
            // to stderr; Trim only takes off the line end.
            Assert.Equal($"quillrun: another copy of Quillrun is already running on {data}", second.Stderr.Trim());

            // Only the data folder is locked: another folder runs beside the first copy.
            using var elsewhere = Run(home, ["--headless", "--exit-after", "1", "--data-dir", home["other-data"]]);
            Assert.Equal(0, elsewhere.ExitCode);

            // A hard kill gives the game no chance to release the folder itself, so the next start
            // shows that a dead owner does not block it.
            first.KillHard();
        }

        using var third = Run(home, ["--headless", "--exit-after", "1", .. onData]);
        Assert.True(third.ExitCode == 0, third.Stdout + third.Stderr);
    }

    [Fact]
    public void Sigterm_quits_through_the_normal_way_out()
    {
        using var home = new TempFolder();
        var report = home["report.json"];
        using var game = Start(home, [.. RunsUntilKilled, "--frame-report", report]);
        // The signal is sent only after the first frame, so it meets a running game and not one
        // still starting.
        Assert.True(game.WaitForLine("first frame drawn after", StartTimeout), game.Stdout + game.Stderr);

        Assert.True(game.Signal(SigTerm), "the signal was sent");

        // Without the signal this run would last 100000 seconds of game time, so an exit within 20
        // seconds comes from the signal.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("SIGTERM received: quitting", game.Stdout);
        Assert.Contains("(SIGTERM)", game.Stdout);
        // The report is written at the end of a run, so its presence shows that the quit went
        // through the usual closing steps.
        Assert.True(File.Exists(report), "the frame report is written on a signalled quit too");
    }

    [Fact]
    public void Headless_run_writes_a_frame_report_and_a_log_keeping_the_previous_one()
    {
        using var home = new TempFolder();
        var report = home["out/frames.json"];
        var dataLog = Path.Combine(home.Path, "data", "quillrun", GameLog.FileName);

        // The time of any profile already beside the executable is taken before both runs, with
        // null for no file. The last assertion compares it again, which catches a file that was
        // created as well as one that was rewritten.
        var beside = Path.Combine(Path.GetDirectoryName(GameProcess.Executable)!, GameLauncher.JitProfileName);
        var besideBefore = File.Exists(beside) ? File.GetLastWriteTimeUtc(beside) : (DateTime?)null;
        // The seed 11 is a marker for this run's log. The next run must move that log to the name
        // ending in .1 and start a fresh one.
        using var earlier = Run(home, ["--headless", "--exit-after", "0", "--seed", "11"]);
        Assert.Equal(0, earlier.ExitCode);
        using var run = Run(home, ["--headless", "--exit-after", "1", "--frame-report", report, "--screenshot", home["shot.png"]]);

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var r = json.RootElement;
        double Ms(string name) => r.GetProperty(name).GetDouble();
        var count = r.GetProperty("count").GetInt32();
        var skipped = r.GetProperty("skipped_frames").GetInt32();
        // Start-up frames are left out of count and reported apart, so only the sum of the two can
        // be compared with the length of the run.
        Assert.Equal(FrameReport.StartupFrames, skipped);
        Assert.InRange(count + skipped, 60, 63); // one second of 60 Hz frames
        Assert.True(Ms("mean") > 0);
        // Percentiles of one set of frame times cannot fall as the rank rises, so this order holds
        // on a machine of any speed.
        Assert.True(Ms("median") <= Ms("p95") && Ms("p95") <= Ms("p99") && Ms("p99") <= Ms("max"), r.ToString());
        Assert.True(Ms("peak_memory_mb") > 10, r.ToString());
        Assert.Equal("headless", r.GetProperty("backend").GetString());
        Assert.Equal("540x960", r.GetProperty("window").GetString());
        Assert.True(Ms("first_frame_ms") > 0);

        Assert.Contains("the headless backend draws no picture", run.Stderr);
        // A screenshot was asked for, but headless mode only warns on stderr: no file appears and
        // the exit code stays 0.
        Assert.False(File.Exists(home["shot.png"]));
        Assert.Matches(@"first frame drawn after \d+ ms", run.Stdout);
        Assert.Matches(@"first frame drawn after \d+ ms", File.ReadAllText(dataLog));
        Assert.DoesNotContain("seed 11", File.ReadAllText(dataLog));
        Assert.Contains("seed 11", File.ReadAllText(dataLog + ".1"));

        // The start-up profile is the cache's, not written beside the executable (which may not be writable).
        Assert.True(File.Exists(Path.Combine(home.Path, "cache", "quillrun", GameLauncher.JitProfileName)));
        Assert.Equal(besideBefore, File.Exists(beside) ? File.GetLastWriteTimeUtc(beside) : null);
    }

    [Fact]
    public void A_headless_run_waits_in_real_time_for_the_map_and_reports_the_map_scene_from_there()
    {
        using var home = new TempFolder();
        var data = home["data"];
        // The first start's questions answered, so nothing stands between the start and the map.
        home.Write("data/consent.json", """{"android.permission.ACCESS_FINE_LOCATION":true,"android.permission.CAMERA":true}""");
        var report = home["frames.json"];

        using var run = Run(home, ["--headless", "--data-dir", data, "--location", "none", "--exit-after", "30", "--frame-report", report]);

        Assert.True(run.ExitCode == 0, run.Output);
        // Frames run back to back from the start used the whole run up before the tiles were made.
        Assert.Contains("map scene ready", run.Stdout);
        Assert.DoesNotContain("was not drawn within", run.Stdout);
        // The game prints how many frames it ran before the map was ready. That number varies with
        // the machine, so the checks below are worked out from it.
        var ready = Regex.Match(run.Stdout, @"headless: the map is ready after (\d+) frames");
        Assert.True(ready.Success, run.Output);
        var readyFrame = int.Parse(ready.Groups[1].Value, CultureInfo.InvariantCulture);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var r = json.RootElement;
        var count = r.GetProperty("count").GetInt32();
        var skipped = r.GetProperty("skipped_frames").GetInt32();
        // Frames before the map was ready count as skipped, along with the usual start-up frames
        // after it, so the times in the report describe the map scene alone.
        Assert.Equal(readyFrame + FrameReport.StartupFrames, skipped);
        // Every frame of the run is there: the paced ones before ready and 60 a second of game time after.
        Assert.InRange(count + skipped, readyFrame + 60, 30 * 60 + 2);
        var phases = r.GetProperty("phases");
        Assert.True(phases.GetProperty("update").GetDouble() > 0, r.ToString());
        Assert.True(phases.GetProperty("scene").GetDouble() > 0, r.ToString());
        Assert.True(phases.GetProperty("ui").GetDouble() > 0, r.ToString());
    }

    [Fact]
    public void A_frame_report_that_cannot_be_written_fails_the_run()
    {
        using var home = new TempFolder();
        // A folder already stands at the report's path, so writing a file there must fail.
        Directory.CreateDirectory(home["taken"]);

        using var run = Run(home, ["--headless", "--exit-after", "0", "--frame-report", home["taken"]]);

        Assert.Equal(GameLauncher.FailureExitCode, run.ExitCode);
        Assert.Contains($"could not write the frame report {home["taken"]}", run.Stderr);
        // Lines of a .NET stack trace begin with this text; the player should get a message and no
        // trace.
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    /// <summary>
    /// Each of the first three rows adds a stronger source, and its window must win. The last row
    /// has broken JSON and no other source, so the built-in 540x960 stays.
    /// </summary>
    [Theory]
    [InlineData("{ \"window\": \"400x700\" }", null, null, "400x700")]
    [InlineData("{ \"window\": \"400x700\" }", "480x800", null, "480x800")]
    [InlineData("{ \"window\": \"400x700\" }", "480x800", "600x900", "600x900")]
    [InlineData("{ \"window\": ", null, null, "540x960")]
    public void Settings_reach_the_game_in_order_file_environment_command_line(string file, string? env, string? commandLine, string window)
    {
        using var home = new TempFolder();
        var settingsFile = home.Write("config/quillrun/settings.json", file);
        var report = home["r.json"];
        var args = new List<string> { "--headless", "--exit-after", "0.5", "--frame-report", report };
        if (commandLine is not null)
            args.AddRange(["--window", commandLine]);
        var environment = env is null ? null : new Dictionary<string, string> { ["QUILLRUN_WINDOW"] = env };

        using var run = Run(home, args, environment);

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(window, json.RootElement.GetProperty("window").GetString());
        // The closing brace tells the good files from the broken one: rows ending in } must give
        // no JSON complaint, and the cut-off row must give one without failing the run.
        Assert.Equal(file.EndsWith('}'), !run.Stderr.Contains($"settings file {settingsFile} is not valid JSON"));
    }

    /// <summary>The game started in a home of its own (HOME and the XDG folders under <paramref name="home"/>).</summary>
    private static GameProcess Start(TempFolder home, IEnumerable<string> args) => new(args, GameProcess.HomeAt(home.Path));

    /// <summary>The game run to its end in a home of its own, with the environment values given.</summary>
    private static GameProcess Run(TempFolder home, IEnumerable<string> args, Dictionary<string, string>? environment = null)
    {
        // The caller's values go in after the home folders, so they win where names are equal.
        var values = GameProcess.HomeAt(home.Path);
        foreach (var (k, v) in environment ?? [])
            values[k] = v;
        return GameProcess.RunToEnd(args, TimeSpan.FromSeconds(60), values);
    }
}

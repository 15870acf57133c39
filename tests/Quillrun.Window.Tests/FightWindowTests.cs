/*
 * Plays a gym fight by real clicks in two runs of the game on one save. SeedTeam has a child
 * process write that save before the first game starts. The first run stops at the fight screen
 * and the second goes on to the result, as each run is given one path for its picture. The
 * pictures are compared with the expected colours only after both runs have ended.
 */
using System.Diagnostics;
using Quillrun.Game.Kit;

namespace Quillrun.Window.Tests;

/// <summary>
/// A gym fight worked with real clicks, on a save that already holds a team of three: the gym button,
/// its countdown, the fight screen with both teams, the Fight button and the result.
/// The pictures are kept in QUILLRUN_KEEP_SHOTS when it is set.
/// </summary>
public sealed class FightWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private static readonly (byte, byte, byte) VictoryGreen = Looks.Of(HubLook.Green);
    private static readonly (byte, byte, byte) DefeatRed = Looks.Of(HubLook.Red);
    private static readonly (byte, byte, byte) FightOrange = Looks.Of(HubLook.Orange);

    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-fightwin-").FullName;

    public FightWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void The_gym_button_counts_down_into_the_fight_and_the_fight_button_ends_in_a_result()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Has to be finished before a game is started, because the game opens the save in this
        // same folder.
        SeedTeam(data);

        var teams = Path.Combine(_dir, "fight-teams.png");
        var result = Path.Combine(_dir, "fight-result.png");
        // With both rates at zero no advert comes up to cover the buttons the test clicks.
        var env = new Dictionary<string, string> { ["QUILLRUN_ADS__FILL_RATE"] = "0", ["QUILLRUN_ADS__VIDEO_FILL_RATE"] = "0" };
        using (var game = new HubGame(_display, data, 540, 960, teams, env))
        {
            game.WaitForMap();
            game.Click("FightButton");
            // The longer wait leaves room for the countdown, which runs between the gym button and
            // this one.
            game.WaitFor("FightStartButton", seconds: 30, why: "the countdown ends on the fight screen");
            game.ParkPointer();
            game.QuitAndWait();
        }
        // The first game is disposed by now, so two games do not hold the same data folder at
        // once.
        using (var game = new HubGame(_display, data, 540, 960, result, env))
        {
            game.WaitForMap();
            game.Click("FightButton");
            game.Click("FightStartButton", seconds: 30);
            Assert.True(game.WaitForLine("[Fight] ", TimeSpan.FromSeconds(10)) && game.Lines.Any(l => l.Contains("[Fight] won") || l.Contains("[Fight] lost")),
                "the fight ended in a result:\n" + game.Output);
            game.WaitFor("FightResultClose", why: "the result card shows");
            game.ParkPointer();
            game.QuitAndWait();
        }
        // Both pictures are kept before any colour is checked, so they can be looked at when a
        // check below fails.
        Keep(teams);
        Keep(result);
        var before = Picture.Load(teams);
        Assert.True(before.Share(FightOrange, 16, 0.25f, 0.88f, 0.75f, 0.96f) > 0.4, "the fight screen with its Fight button");
        var after = Picture.Load(result);
        // The test does not fix who wins: green or red over more than 0.05 of this band is enough,
        // and the message gives both shares.
        var won = after.Share(VictoryGreen, 16, 0.1f, 0.2f, 0.9f, 0.45f);
        var lost = after.Share(DefeatRed, 16, 0.1f, 0.2f, 0.9f, 0.45f);
        Assert.True(won > 0.05 || lost > 0.05, $"the result card shows (green {won:F3}, red {lost:F3})");
    }

    /// <summary>Writes a save with three kinds caught and standing in the fight team.</summary>
    internal static void SeedTeam(string data)
    {
        // FindBuilt throws when the helper has not been built in the same configuration as these
        // tests.
        var child = GameProcess.FindBuilt(Path.Combine("tests", "Quillrun.Game.DataChild"), "Quillrun.Game.DataChild.dll");
        // Redirected output needs UseShellExecute off, and ArgumentList takes care of quoting a
        // folder name with spaces.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add("team");
        psi.ArgumentList.Add(data);
        using var p = Process.Start(psi)!;
        // Read before the wait: a child blocks once a redirected pipe that nobody reads is full,
        // and the wait would then run out.
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60000), "the save was written");
        // ExitCode can be read only once the process has ended. Both a zero code and the word
        // "ready" are required, and the helper's output explains a failure.
        Assert.True(p.ExitCode == 0 && output.Contains("ready"), "the team save: " + output);
    }

    private static void Keep(string png)
    {
        // Checked first so that a missing picture fails with its path.
        Assert.True(File.Exists(png), "the picture was written: " + png);
        Picture.Keep(png);
    }
}

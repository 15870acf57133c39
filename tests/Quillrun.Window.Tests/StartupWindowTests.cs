/*
 * Runs the game as a process on a test display and judges it by what it leaves behind: its output
 * lines, its exit code, its data folder and a screenshot. Tests that only look at a screen let the
 * game run out its --exit-after and then load the picture. Tests that click keep the game running,
 * act on its controls by name, and read the files once it has ended. Whether consent.json is in
 * the data folder before the start decides if the consent panel holds back the map.
 */
using System.Text.Json;
using Quillrun.Game.Kit;
using Quillrun.Game.Scenes;

namespace Quillrun.Window.Tests;

/// <summary>The real game in a real window: what a player sees from start to the map, and a real click.</summary>
public sealed class StartupWindowTests : IClassFixture<XDisplay>, IDisposable
{
    // The start-up screens' colours.
    private static readonly (byte, byte, byte) SplashTeal = Looks.Of(ScenePalette.Splash);
    private static readonly (byte, byte, byte) LoadingOrange = Looks.Of(ScenePalette.Loading);
    private static readonly (byte, byte, byte) LoadingFill = Looks.Of(ScenePalette.LoadingFill);
    private static readonly (byte, byte, byte) LoadingTrack = Looks.Of(ScenePalette.LoadingTrack);
    /// <summary>
    /// Also the colour looked for in the message card of the stop screen.
    /// </summary>
    private static readonly (byte, byte, byte) ConsentCream = Looks.Of(HubLook.CardBack);

    private readonly XDisplay _display;
    /// <summary>
    /// xUnit builds a new instance for each test, so every test has its own folder. A test's game
    /// is disposed at the end of the method, before Dispose deletes the folder under it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-window-").FullName;

    public StartupWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void Splash_then_loading_bar_then_map_scene_appear_in_the_window()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        var data = DataDir("answered");
        AnswerConsent(data);

        // Each shot is a separate run on the same data folder, stopped at a different time, not
        // three moments of one run.
        var splash = Shot(data, "splash", "--exit-after 0");
        Assert.True(splash.Share(SplashTeal) > 0.6, $"splash teal covers {splash.Share(SplashTeal):P0}");
        // A flat teal frame would count as one colour; the title and its blended edges bring the
        // others.
        Assert.True(splash.DistinctColours() > 4, "the splash shows its title");

        var loading = Shot(data, "loading", "--exit-after 0.3");
        Assert.True(loading.Share(LoadingOrange) > 0.5, $"loading orange covers {loading.Share(LoadingOrange):P0}");
        // The bar (its track, and whatever part is filled by then: the load runs in real time) is on screen.
        var bar = loading.Share(LoadingTrack, 30, 0.1f, 0.5f, 0.9f, 0.65f) + loading.Share(LoadingFill, 30, 0.1f, 0.5f, 0.9f, 0.65f);
        // In a 540x960 picture the band is about columns 54 to 486 and rows 480 to 624. Sampling
        // every second pixel both ways gives some 15,500 samples, so 1 % is about 155 of them.
        // Adding track and fill keeps the sum steady however far the load has got.
        Assert.True(bar > 0.01, $"the progress bar covers {bar:P1} of its band");

        var map = Shot(data, "map", "--exit-after 6", expectMap: true);
        Assert.True(map.Share(LoadingOrange) < 0.01, "the loading screen is gone");
        // The tolerance is 8 instead of the usual 24, so that map colours merely close to the teal
        // are not taken for the splash.
        Assert.True(map.Share(SplashTeal, 8) < 0.05, "the splash is gone");
        // Streets, buildings, sky, avatar and the map screen's controls: a busy picture, not a flat one.
        Assert.True(map.DistinctColours() > 60, $"the map shows {map.DistinctColours()} colours");
    }

    [SkippableFact]
    public void A_real_mouse_click_answers_the_consent_panel_and_the_answer_is_kept()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        var data = DataDir("fresh");
        var after = Path.Combine(_dir, "after-click.png");
        using var game = new WindowGame(_display, $"--window 540x960 --exit-after 60 --screenshot \"{after}\"", data);

        // Two questions, one after the other, on the same panel: location first, then the camera. The
        // map waits for them.
        game.WaitFor("ConsentAllow", seconds: 40);
        Assert.False(game.WaitForLine("map scene ready", TimeSpan.FromSeconds(1)), "the map waits for the answers:\n" + game.Output);
        // Read before the click: both questions use the same control names, so only a changed text
        // shows that the second one has come up.
        var first = game.Report.Read()?.Find("ConsentQuestion")?.Text;
        game.Click("ConsentAllow");
        var (asked, last) = game.Report.WaitFor(s => s.Find("ConsentQuestion")?.Text is { } q && q != first, TimeSpan.FromSeconds(10));
        Assert.True(asked, "the second question follows the first; the last report:\n" + last?.Json);
        // The opposite answer to the first, so that answers stored swapped, or one stored for
        // both, fail the checks on consent.json.
        game.Click("ConsentNotNow");
        game.WaitGone("ConsentPanel", why: "the consent panel closes after the second answer");
        Assert.True(game.WaitForLine("map scene ready", TimeSpan.FromSeconds(40)), "the map scene came up after the answers:\n" + game.Output);
        game.ParkPointer();
        game.QuitAndWait();
        var answers = JsonSerializer.Deserialize<Dictionary<string, bool>>(File.ReadAllText(Path.Combine(data, "consent.json")))!;
        Assert.True(answers["android.permission.ACCESS_FINE_LOCATION"]);
        Assert.False(answers["android.permission.CAMERA"]);
        var shot = Picture.Load(after);
        // The consent card (cream, low on the screen) is gone.
        Assert.True(shot.Share(ConsentCream, 6, 0.1f, 0.7f, 0.9f, 0.92f) < 0.3, "the consent panel is gone");
    }

    [SkippableFact]
    public void A_data_folder_the_game_cannot_use_shows_the_reason_on_screen_and_its_Quit_button_ends_the_game()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        // A file where the data folder should go: no folder, no save, nothing to play on.
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        var shot = Path.Combine(_dir, "stop.png");
        // The data path lies beneath a regular file, so creating the folder fails whatever rights
        // the user has.
        using var game = new WindowGame(_display, $"--window 540x960 --exit-after 60 --screenshot \"{shot}\"", Path.Combine(blocker, "data"));
        Assert.True(game.WaitForLine("quillrun: cannot create the data folder", TimeSpan.FromSeconds(30)), game.Output);
        game.Click("StopQuit");

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "Quit ended the game long before --exit-after:\n" + game.Output);
        Assert.Equal(1, game.ExitCode);
        // Fails on none as well as on two: the reason is reported exactly once.
        Assert.Single(game.Lines, l => l.StartsWith("stderr: quillrun:", StringComparison.Ordinal));
        Picture.Keep(shot);
        var picture = Picture.Load(shot);
        Assert.True(picture.Share(SplashTeal) > 0.3, $"the stop screen's teal covers {picture.Share(SplashTeal):P0}");
        Assert.True(picture.Share(ConsentCream, 6, 0.2f, 0.4f, 0.8f, 0.6f) > 0.5, "the message card is on screen");
        Assert.False(File.Exists(Path.Combine(blocker, "data")));
    }

    [SkippableFact]
    public void A_window_asked_for_larger_than_the_screen_opens_shrunk_to_fit_and_says_so()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        var png = Path.Combine(_dir, "large.png");
        var data = DataDir("large");
        AnswerConsent(data);
        // The test display is 1280x2000: a 1:2 window fits at 1000x2000.
        using var game = _display.RunToEnd($"--window 4000x8000 --exit-after 0 --screenshot \"{png}\"", data, TimeSpan.FromSeconds(60));

        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}:\n{game.Output}");
        // The scale is the smaller of 1280/4000 = 0.32 and 2000/8000 = 0.25, so the height decides
        // and the width becomes 4000 * 0.25 = 1000.
        Assert.Single(game.Lines, l => l.Contains("[Window] 4000x8000 does not fit the screen (1280x2000); the window is 1000x2000", StringComparison.Ordinal));
        var shot = Picture.Load(png);
        // The log line only says what size was chosen; the picture's own size shows what was
        // drawn.
        Assert.Equal((1000, 2000), (shot.Width, shot.Height));
        Assert.True(shot.Share(SplashTeal) > 0.6, $"the splash fills the window: teal covers {shot.Share(SplashTeal):P0}");
    }

    /// <summary>
    /// Runs the game until it exits by itself and returns its last picture. The name becomes the
    /// file name in the test's folder, so it must differ between shots that are to be kept apart.
    /// </summary>
    private Picture Shot(string data, string name, string args, bool expectMap = false)
    {
        var png = Path.Combine(_dir, name + ".png");
        using var game = _display.RunToEnd($"--window 540x960 {args} --screenshot \"{png}\"", data, TimeSpan.FromSeconds(60));
        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}:\n{game.Output}");
        if (expectMap)
            Assert.Contains("map scene ready", game.Output);
        // Checked before the picture is used, so a missing file fails with the game's output
        // instead of a bare file error.
        Assert.True(File.Exists(png), "screenshot written:\n" + game.Output);
        Picture.Keep(png);
        return Picture.Load(png);
    }

    private string DataDir(string name)
    {
        var d = Path.Combine(_dir, name);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Must run before the game starts. Without it the map waits for answers nobody gives, and a
    /// timed map shot would never reach the map.
    /// </summary>
    private static void AnswerConsent(string data) =>
        File.WriteAllText(Path.Combine(data, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
}

/*
 * Runs the built game with house adverts that are ready at once and judges them by its log and by
 * how much of a screenshot certain colours fill. Every test first writes a data folder with its
 * own settings through DataDir. Shot then runs the game to its end for a picture of an advert on
 * show, while the click tests drive a live WindowGame: wait for a log line or control, click, wait
 * until the advert is gone, quit, and only then read the picture.
 */
using Quillrun.Services.Ads;

namespace Quillrun.Window.Tests;

/// <summary>
/// The house adverts in the real game window: an interstitial over the map and the videos, put on screen
/// by the settings that make adverts ready at once, and taken away by real clicks on their controls.
/// </summary>
public sealed class AdsWindowTests : IClassFixture<XDisplay>, IDisposable
{
    // The boots advert's backdrop and card, the video's backdrop and its progress fill.
    private static readonly (byte, byte, byte) BootsBackdrop = Looks.Of(new HouseAdverts().All.Single(a => a.Key == "boots").Backdrop);
    /// <summary>
    /// Taken from the game's own looks, so a change of palette there moves the expected colour
    /// along with it.
    /// </summary>
    private static readonly (byte, byte, byte) Card = Looks.Of(AdLooks.Card);
    private static readonly (byte, byte, byte) VideoBackdrop = Looks.Of(AdLooks.VideoBackdrop);
    private static readonly (byte, byte, byte) VideoFill = Looks.Of(AdLooks.VideoFill);

    /// <summary>
    /// Members of a JSON object without the braces: each test wraps them in its own and adds
    /// further settings after a comma.
    /// </summary>
    private const string Instant = "\"ads.fill_rate\": 1, \"ads.load_delay\": 0";

    private readonly XDisplay _display;
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share this folder; Dispose deletes
    /// it with the pictures and data folders inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-ads-window-").FullName;

    public AdsWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void An_interstitial_covers_the_map_and_a_real_click_on_its_close_control_takes_it_away()
    {
        // Skip.If ends the test as skipped by throwing, so nothing below it runs without a
        // display.
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        var settings = "{ " + Instant + ", \"ads.video_fill_rate\": 0 }";

        // Ready at once, the loading screen shows it; it is still there over the map seconds later.
        var shown = Shot(DataDir("interstitial-shown", settings), "ads-interstitial-over-map", "--exit-after 5");
        Assert.True(shown.Game.Contains("map scene ready"), "the map came up behind the advert");
        Assert.True(shown.Picture.Share(BootsBackdrop, 12) > 0.3, $"the advert's backdrop covers {shown.Picture.Share(BootsBackdrop, 12):P0}");
        // The four numbers are left, top, right and bottom as fractions of the picture: on 540x960
        // this looks at x 54 to 486 and y 192 to 816.
        Assert.True(shown.Picture.Share(Card, 6, 0.1f, 0.2f, 0.9f, 0.85f) > 0.2, "its card is there");
        // Between the controls and the card there is nothing but the advert: the map is hidden behind it.
        Assert.True(shown.Picture.Share(BootsBackdrop, 12, 0f, 0.09f, 1f, 0.15f) > 0.98, "the map is hidden behind it");

        // A second run with the same settings but a fresh data folder, so nothing the first run
        // saved carries over.
        var data = DataDir("interstitial-closed", settings);
        var after = Path.Combine(_dir, "ads-interstitial-closed.png");
        // The sixty seconds are only an upper limit; the test ends the run itself with
        // QuitAndWait.
        using var game = new WindowGame(_display, $"--window 540x960 --exit-after 60 --screenshot \"{after}\"", data);
        Assert.True(game.WaitForLine("map scene ready", TimeSpan.FromSeconds(40)), "the map scene came up:\n" + game.Output);
        // The click has to wait for this line as well: the map being ready does not by itself say
        // that the advert has loaded.
        Assert.True(game.WaitForLine("HandleInterstitialLoaded event received", TimeSpan.FromSeconds(10)), game.Output);
        game.Click("HouseInterstitialClose");
        Assert.True(game.WaitForLine("HandleInterstitialClosed event received", TimeSpan.FromSeconds(10)), "the click closed it:\n" + game.Output);
        // The log reports the close event, not what is drawn, so the control must also be gone
        // before the game quits and the picture is read.
        game.WaitGone("HouseInterstitial", why: "the advert is taken off the screen");
        game.ParkPointer();
        game.QuitAndWait();
        var map = Keep(after);
        Assert.True(map.Share(BootsBackdrop, 12) < 0.01, "the advert's backdrop is gone");
        Assert.True(map.Share(Card, 6, 0.1f, 0.2f, 0.9f, 0.85f) < 0.02, "its card is gone");
        // A blank screen would pass the two checks above, as it holds neither advert colour; many
        // different colours rule that out.
        Assert.True(map.DistinctColours() > 40, "the map shows again");
    }

    [SkippableFact]
    public void A_rewarded_video_plays_with_its_progress_and_countdown()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        // Thirty seconds of video against an exit after six keeps it playing when the run ends.
        var data = DataDir("rewarded", "{ " + Instant + ", \"ads.preview\": \"rewardVideoQuillrun\", \"ads.video_seconds\": 30 }");
        var shot = Shot(data, "ads-rewarded-video", "--exit-after 6");
        Assert.Contains("previewing 'rewardVideoQuillrun'", shot.Game);
        Assert.True(shot.Picture.Share(VideoBackdrop, 10) > 0.3, $"the video's backdrop covers {shot.Picture.Share(VideoBackdrop, 10):P0}");
        // The strip near the bottom where the progress bar lies. Five seconds of thirty would fill
        // about 0.17 of it; the limits are wide because starting up takes an unknown part of the
        // run.
        var fill = shot.Picture.Share(VideoFill, 16, 0.04f, 0.93f, 0.96f, 0.97f);
        Assert.InRange(fill, 0.03, 0.5); // a few seconds into thirty
        // Only the last line about the video adverts counts. When there is none, the empty string
        // takes its place and the check holds.
        Assert.DoesNotContain("ended", shot.Game.Split('\n').Where(l => l.Contains("house video ads", StringComparison.Ordinal)).LastOrDefault() ?? "");
    }

    [SkippableFact]
    public void A_real_click_on_the_skip_control_ends_the_skippable_video()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        // Sixty seconds of video leave ample time to skip it, and the log line awaited below says
        // "ended skipped", so another kind of ending would not match.
        var data = DataDir("skippable", "{ " + Instant + ", \"ads.preview\": \"skippableVideoQuillrun\", \"ads.video_seconds\": 60 }");
        var after = Path.Combine(_dir, "ads-skipped.png");
        using var game = new WindowGame(_display, $"--window 540x960 --exit-after 60 --screenshot \"{after}\"", data);
        Assert.True(game.WaitForLine("previewing 'skippableVideoQuillrun'", TimeSpan.FromSeconds(40)), game.Output);
        // The skip control wakes after five seconds of the video.
        game.WaitForText("HouseVideoSkip", "Skip ▶", seconds: 30);
        game.Click("HouseVideoSkip");
        Assert.True(game.WaitForLine("'skippableVideoQuillrun' ended skipped", TimeSpan.FromSeconds(10)), "the click skipped it:\n" + game.Output);
        game.WaitGone("HouseVideo", why: "the video is taken off the screen");
        game.ParkPointer();
        game.QuitAndWait();
        var map = Keep(after);
        Assert.True(map.Share(VideoFill, 16, 0.04f, 0.93f, 0.96f, 0.97f) < 0.001, "the video and its progress bar are gone");
        Assert.True(map.DistinctColours() > 40, "the map shows again");
    }

    /// <summary>
    /// Fails with the game's output in the message when the exit code is not zero or no picture was
    /// written. The returned text is read before the using disposes the game.
    /// </summary>
    private (Picture Picture, string Game) Shot(string data, string name, string args)
    {
        var png = Path.Combine(_dir, name + ".png");
        using var game = _display.RunToEnd($"--window 540x960 {args} --screenshot \"{png}\"", data, TimeSpan.FromSeconds(60));
        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}:\n{game.Output}");
        Assert.True(File.Exists(png), "screenshot written:\n" + game.Output);
        return (Keep(png), game.Output);
    }

    private static Picture Keep(string png)
    {
        // Must happen while the test runs, since Dispose deletes the folder the picture was
        // written to.
        Picture.Keep(png);
        return Picture.Load(png);
    }

    /// <summary>A data folder with the consent questions answered and the given settings file.</summary>
    private string DataDir(string name, string settingsJson)
    {
        // The name must differ between runs that should not share a save. The settings go under
        // config/quillrun because GameProcess sets XDG_CONFIG_HOME to the data folder's config.
        var d = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.Combine(d, "config", "quillrun"));
        File.WriteAllText(Path.Combine(d, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
        File.WriteAllText(Path.Combine(d, "config", "quillrun", "settings.json"), settingsJson);
        return d;
    }
}

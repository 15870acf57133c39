using System.Text.RegularExpressions;
using Quillrun.Game.Catching;
using Quillrun.Game.Collection;
using Quillrun.Game.Kit;

namespace Quillrun.Window.Tests;

/// <summary>
/// Into the catch view the way a player gets there: a real click on a Nimbit that stands in the avatar's
/// reach on the map, then the catch view as it is, with the live camera switched on by its toggle, and
/// after a flick of the ball.
/// The pictures are kept in QUILLRUN_KEEP_SHOTS when it is set.
/// </summary>
public sealed partial class CatchWindowTests : IClassFixture<XDisplay>, IDisposable
{
    // Seed 4 sets a Nimbit down in reach of the avatar at the demo place, in front of the camera.
    private const int NimbitInReachSeed = 4;

    private static readonly (byte, byte, byte) CatchSky = Looks.Of(CatchViewBuilder.Sky);
    private static readonly (byte, byte, byte) PillNavy = Looks.Of(HubLook.PillBack);
    private static readonly (byte, byte, byte) BarMagenta = (235, 16, 235);
    private static readonly (byte, byte, byte) CardGreen = Looks.Of(HubLook.Green);
    private static readonly (byte, byte, byte) CardCream = Looks.Of(HubLook.CardBack);
    private static readonly (byte, byte, byte) NewOrange = Looks.Of(HubLook.Orange);
    private static readonly (byte, byte, byte) NoPictureGrey = Looks.Of(ARCameraController.NoImageColor);
    private static readonly (byte, byte, byte) ButtonBlue = Looks.Of(HubLook.Blue);

    private static readonly (byte, byte, byte) CollectionPurple = Looks.Of(CollectionLook.Accent);
    // The giraffe as the lit meadow shows it, not a colour of the palette.
    private static readonly (byte, byte, byte) GiraffeGold = (0xC5, 0x9E, 0x37);

    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-catchwin-").FullName;

    public CatchWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void A_click_on_a_nimbit_in_reach_opens_the_catch_view()
    {
        var shot = Run("catch-view", null, _ => { });
        Assert.True(shot.Share(CatchSky, 12, 0f, 0.1f, 1f, 0.3f) > 0.8, "the catch view's sky fills the top of the screen");
        Assert.True(shot.Share(PillNavy, 20, 0.2f, 0f, 0.7f, 0.065f) < 0.5, "the map's counter bar is gone");
        Assert.True(shot.Share(BarMagenta, 30) < 0.001, "no camera picture in the normal view");
        Assert.True(shot.Share(NewOrange, 16, 0.62f, 0.09f, 0.85f, 0.13f) > 0.3, "the first Nimbit's kind is marked new under its name");
    }

    [SkippableFact]
    public void The_live_camera_toggle_shows_the_test_pattern_behind_the_nimbit()
    {
        var env = new Dictionary<string, string> { ["QUILLRUN_CAMERA"] = "test-pattern" };
        var shot = Run("catch-view-live-camera", env, game =>
        {
            game.Click("ARToggle");
            // The camera's pictures are no control the game reports: give the first ones a moment.
            Thread.Sleep(1500);
        });
        Assert.True(shot.Share(BarMagenta, 30) > 0.05, "the camera's colour bars fill the view");
        Assert.True(shot.Share(CatchSky, 12, 0f, 0.1f, 1f, 0.3f) < 0.2, "the meadow's sky gives way to the camera picture");
    }

    [SkippableFact]
    public void The_live_view_without_a_camera_says_so_over_the_empty_picture()
    {
        // This machine's test display has no camera at all.
        var env = new Dictionary<string, string> { ["QUILLRUN_CAMERA"] = "none" };
        var shot = Run("catch-view-no-camera", env, game =>
        {
            game.Click("ARToggle");
            game.WaitFor("ARPlainView", why: "the notice and its way back show");
        });
        Assert.True(shot.Share(NoPictureGrey, 10, 0f, 0.38f, 1f, 0.55f) > 0.5, "the live view's empty picture behind the Nimbit");
        Assert.True(shot.Share(CardCream, 10, 0.12f, 0.17f, 0.88f, 0.24f) > 0.5, "the notice that says why");
        Assert.True(shot.Share(ButtonBlue, 16, 0.25f, 0.28f, 0.75f, 0.33f) > 0.3, "its way back to the plain view");
    }

    [SkippableFact]
    public void A_flick_of_the_ball_into_the_ring_catches_the_first_nimbit()
    {
        // The ball rests at the bottom middle; a straight flick of half the screen's height lands in the ring.
        var shot = Run("catch-success", null, game =>
        {
            game.DragPixels(270, 750, 270, 300);
            Assert.True(game.WaitForLine("[Catch] caught kind", TimeSpan.FromSeconds(15)), "the first catch holds:\n" + game.Output);
            game.WaitFor("CatchSuccessOk", why: "the new Nimbit card shows");
        });
        Assert.True(shot.Share(CardGreen, 16, 0.1f, 0.2f, 0.9f, 0.27f) > 0.6, "the new Nimbit card's title bar");
        Assert.True(shot.Share(CardCream, 10, 0.1f, 0.5f, 0.9f, 0.65f) > 0.5, "the card's body");
    }

    [SkippableFact]
    public void A_caught_nimbit_joins_the_fight_team_in_the_collection()
    {
        // No adverts in this run, so leaving the catch view goes straight back to the map.
        var env = new Dictionary<string, string> { ["QUILLRUN_ADS__FILL_RATE"] = "0", ["QUILLRUN_ADS__VIDEO_FILL_RATE"] = "0" };
        var shot = Run("catch-then-collection", env, game =>
        {
            game.DragPixels(270, 750, 270, 300);
            Assert.True(game.WaitForLine("[Catch] caught kind", TimeSpan.FromSeconds(15)), "the first catch holds:\n" + game.Output);
            // "Great!" takes the player straight back to the map, where the menu is.
            game.Click("CatchSuccessOk");
            game.Click("MainSelectButton");
            game.Click("MenuNimbits");
            game.WaitFor("NimbitClose", why: "the collection opens");
        });
        Assert.True(shot.Share(CollectionPurple, 16, 0.1f, 0.2f, 0.9f, 0.25f) > 0.5, "the collection's title bar");
        // The giraffe's gold in the first team slot, none in the other two (empty slots are plain cards).
        Assert.True(shot.Share(GiraffeGold, 40, 0.08f, 0.3f, 0.33f, 0.4f) > 0.01, "the caught Nimbit stands in the first slot");
        Assert.True(shot.Share(GiraffeGold, 40, 0.38f, 0.3f, 0.92f, 0.4f) < 0.002, "the other slots are empty");
    }

    private Picture Run(string name, IDictionary<string, string>? environment, Action<HubGame> play)
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        var png = Path.Combine(_dir, name + ".png");
        // No interstitial over the map as it comes up (one that loads while the map loads would cover it).
        var env = new Dictionary<string, string>(environment ?? new Dictionary<string, string>());
        env.TryAdd("QUILLRUN_ADS__FILL_RATE", "0");
        using (var game = new HubGame(_display, Path.Combine(_dir, name), 540, 960, png, env, NimbitInReachSeed))
        {
            game.WaitForMap();
            Assert.True(game.WaitForLine("NIMBIT", TimeSpan.FromSeconds(20)), "a Nimbit came into reach:\n" + game.Output);
            var where = game.Lines.Select(l => InReach().Match(l)).FirstOrDefault(m => m.Success);
            Assert.True(where is not null, "the Nimbit in reach is in view:\n" + game.Output);
            game.ClickPixels(int.Parse(where.Groups["x"].Value), int.Parse(where.Groups["y"].Value));
            Assert.True(game.WaitForLine("[Map] catching", TimeSpan.FromSeconds(5)), "the click caught the Nimbit:\n" + game.Output);
            game.WaitFor("CatchBack", why: "the catch view is up");
            play(game);
            game.ParkPointer();
            game.QuitAndWait();
        }
        Assert.True(File.Exists(png), "the picture was written");
        Picture.Keep(png);
        return Picture.Load(png);
    }

    [GeneratedRegex(@"NIMBIT '[^']*' in reach, on screen at (?<x>\d+),(?<y>\d+)")]
    private static partial Regex InReach();
}

/*
 * Starts the game twice for each window size on one data folder, first to open the collection from
 * the menu, then to reach the fight screen. Layout is checked from the control report while each
 * game is still running. The screenshots are written as the games quit, so they are loaded and
 * measured only after both runs. xUnit builds a new instance for each size, which gives each its
 * own display and folder.
 */
namespace Quillrun.Window.Tests;

/// <summary>
/// The collection and the gym's fight screen in landscape desktop windows, on a display of their own
/// (a 1920x1080 screen): every control inside the window and reachable, the cards in the middle.
/// The pictures are kept in QUILLRUN_KEEP_SHOTS when it is set.
/// </summary>
public sealed class LandscapeWindowTests : IDisposable
{
    private readonly XDisplay _display = XDisplay.OfSize(1920, 1080);
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-landscape-").FullName;

    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_dir, true);
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_collection_and_the_fight_screen_lay_out_for_a_landscape_window(int width, int height)
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Done before either game starts. Both runs use this folder, so the second begins with
        // whatever the first left in it.
        FightWindowTests.SeedTeam(data);
        var env = new Dictionary<string, string> { ["QUILLRUN_ADS__FILL_RATE"] = "0", ["QUILLRUN_ADS__VIDEO_FILL_RATE"] = "0" };

        var collection = Path.Combine(_dir, $"landscape-collection-{width}.png");
        using (var game = new HubGame(_display, data, width, height, collection, env))
        {
            game.WaitForMap();
            game.Click("MainSelectButton");
            game.Click("MenuNimbits");
            var card = game.WaitFor("NimbitPanel", why: "the collection opens");
            game.Settle();
            AssertInsideAndCentred(game.Report.Read()!, card, width, height);
            game.ParkPointer();
            game.QuitAndWait();
        }

        var fight = Path.Combine(_dir, $"landscape-fight-{width}.png");
        using (var game = new HubGame(_display, data, width, height, fight, env))
        {
            game.WaitForMap();
            game.Click("FightButton");
            game.WaitFor("FightStartButton", seconds: 30, why: "the countdown ends on the fight screen");
            game.Settle();
            var report = game.Report.Read()!;
            // The middle card of each team of three stands in the middle of the window.
            AssertInsideAndCentred(report, report.Find("FightPlayer1")!, width, height);
            AssertInsideAndCentred(report, report.Find("FightEnemy1")!, width, height);
            game.ParkPointer();
            game.QuitAndWait();
        }
        Picture.Keep(collection);
        Picture.Keep(fight);
        foreach (var shot in new[] { collection, fight })
        {
            var p = Picture.Load(shot);
            Assert.Equal((width, height), (p.Width, p.Height));
        }
    }

    /// <summary>
    /// Checks that clickable buttons lie within the window, with half a unit of slack, and that one
    /// control is centred horizontally to within 3. In a 1280 wide window a card 200 wide at X 540
    /// gives 540 + 100 - 640 = 0 and passes; at X 543 the difference is 3 and it fails.
    /// </summary>
    private static void AssertInsideAndCentred(UiSnapshot report, UiControl middle, int width, int height)
    {
        // The bounds below compare control positions directly with the window size, so the report
        // has to use the same size.
        Assert.Equal((width, height), (report.Width, report.Height));
        foreach (var c in report.Controls.Where(c => c.Type == "Button" && c.Clickable))
            Assert.True(c.X >= -0.5 && c.Y >= -0.5 && c.X + c.W <= width + 0.5 && c.Y + c.H <= height + 0.5, $"{c.Name} at {c.X},{c.Y} {c.W}x{c.H} leaves the {width}x{height} window");
        Assert.True(Math.Abs(middle.X + middle.W / 2 - width / 2.0) < 3, $"{middle.Name} stands in the middle of the window: {middle.X},{middle.W}");
    }
}

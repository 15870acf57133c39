using Quillrun.Game.Kit;

namespace Quillrun.Window.Tests;

/// <summary>The outdoor view opened with a real click on the map screen's Play button: the hint on the first visit only.</summary>
public sealed class OutdoorWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private static readonly (byte, byte, byte) HintGreen = Looks.Of(HubLook.Green);
    // The giraffe as the park's light shows it, not a colour of the palette.
    private static readonly (byte, byte, byte) GiraffeGold = (0xF0, 0xC0, 0x3B);

    // No interstitial over the map as it comes up (one that loads while the map loads would cover it).
    private static readonly Dictionary<string, string> NoInterstitial = new() { ["QUILLRUN_ADS__FILL_RATE"] = "0" };

    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-outwin-").FullName;

    public OutdoorWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void The_play_button_opens_the_outdoor_view_with_its_hint_on_the_first_visit_only()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        var first = Path.Combine(_dir, "outdoor-hint.png");
        var after = Path.Combine(_dir, "outdoor-view.png");
        var data = Path.Combine(_dir, "data");
        using (var game = new HubGame(_display, data, 540, 960, first, NoInterstitial))
        {
            game.WaitForMap();
            Open(game);
            game.QuitAndWait();
        }
        using (var game = new HubGame(_display, data, 540, 960, after, NoInterstitial))
        {
            game.WaitForMap();
            Open(game);
            game.QuitAndWait();
        }
        Keep(first);
        Keep(after);
        var hint = Picture.Load(first);
        Assert.True(hint.Share(HintGreen, 16, 0.1f, 0.35f, 0.9f, 0.41f) > 0.5, "the first visit shows the hint card");
        var view = Picture.Load(after);
        Assert.True(view.Share(HintGreen, 16, 0.1f, 0.35f, 0.9f, 0.41f) < 0.05, "the second visit does not");
        Assert.True(view.Share(GiraffeGold, 40, 0.3f, 0.2f, 0.7f, 0.75f) > 0.02, "the Nimbit stands in the park");
    }

    /// <summary>Clicks Play and waits for the outdoor view (with or without its hint card over it) to come to rest.</summary>
    private static void Open(HubGame game)
    {
        game.Click("OutDoorButton");
        var (opened, last) = game.Report.WaitFor(s => s.Find("OutDoorBack") is not null, TimeSpan.FromSeconds(20));
        Assert.True(opened, "the outdoor view opens; the last report:\n" + last?.Json);
        game.Settle();
        game.ParkPointer();
    }

    private static void Keep(string png)
    {
        Assert.True(File.Exists(png), "the picture was written: " + png);
        Picture.Keep(png);
    }
}

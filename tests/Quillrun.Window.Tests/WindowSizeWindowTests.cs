using System.Text.Json;
using System.Text.RegularExpressions;
using Quillrun.Testing;

namespace Quillrun.Window.Tests;

/// <summary>
/// The window as a desktop player handles it: F11 covers the whole monitor and gives the window back,
/// and a window moved and resized is opened the same way on the next start. On a display of its own
/// (a 1920x1080 screen).
/// </summary>
public sealed partial class WindowSizeWindowTests : IDisposable
{
    private readonly XDisplay _display = XDisplay.OfSize(1920, 1080);
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-window-").FullName;

    public void Dispose()
    {
        _display.Dispose();
        Directory.Delete(_dir, true);
    }

    [SkippableFact]
    public void F11_covers_the_monitor_and_back_and_the_next_start_opens_the_window_as_it_was_left()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "consent.json"),
            """{"android.permission.ACCESS_FINE_LOCATION":true,"android.permission.CAMERA":true}""");

        var report = Path.Combine(_dir, "controls.json");
        var environment = new Dictionary<string, string> { ["QUILLRUN_DEBUG__UI_REPORT"] = report };
        using (var game = _display.Start("--location none --exit-after 300", data, environment))
        {
            Assert.True(game.WaitForLine("map scene ready", TimeSpan.FromSeconds(60)), game.Output);
            var window = _display.Xdotool("search --sync --name Quillrun").Split('\n')[0];
            Assert.Equal((540, 960), Geometry(window).Size);
            AssertLaidOutFor(report, 540, 960, 1.125);

            // Resized while running: the HUD lays out again for a landscape window, and back.
            _display.Xdotool($"windowsize {window} 1280 720");
            AssertLaidOutFor(report, 1280, 720, 0.9);
            _display.Xdotool($"windowsize {window} 540 960");
            AssertLaidOutFor(report, 540, 960, 1.125);

            PressF11(window, game, "[Window] full screen on");
            Assert.True(WaitFor(() => Geometry(window).Size == (1920, 1080)), $"full screen covers the 1920x1080 monitor, not {Geometry(window).Size}");
            Assert.True(game.WaitForLine("[Window] full screen on a 1920x1080 monitor", TimeSpan.FromSeconds(20)), game.Output);
            AssertLaidOutFor(report, 1920, 1080, 1.35);

            PressF11(window, game, "[Window] windowed again");
            Assert.True(WaitFor(() => Geometry(window).Size == (540, 960)), $"F11 again gives back the 540x960 window, not {Geometry(window).Size}\n{game.Output}");

            _display.Xdotool($"windowsize {window} 700 800");
            _display.Xdotool($"windowmove {window} 100 50");
            Assert.True(WaitFor(() => Geometry(window) == ((700, 800), (100, 50))), $"moved and resized: {Geometry(window)}");
            // Asked to quit as the desktop does, once everything is checked (a fixed run time could end
            // the game mid-test on a busy machine).
            Assert.True(game.Signal(15), "the quit was asked for");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game quits when asked");
            Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}:\n{game.Output}");
        }

        var png = Path.Combine(_dir, "again.png");
        using (var again = _display.Start($"--location none --exit-after 6 --screenshot \"{png}\"", data))
        {
            Assert.True(again.WaitForLine("first frame drawn", TimeSpan.FromSeconds(60)), again.Output);
            var window = _display.Xdotool("search --sync --name Quillrun").Split('\n')[0];
            // The window is opened, then moved to its place: wait for the desktop to show both.
            Assert.True(WaitFor(() => Geometry(window) == ((700, 800), (100, 50))), $"the second start opens as the window was left, not {Geometry(window)}");
            Assert.True(again.WaitForExit(TimeSpan.FromSeconds(60)), "the second start quits after its 6 s");
            Assert.True(again.ExitCode == 0, $"the game exited with {again.ExitCode}:\n{again.Output}");
        }
        Picture.Keep(png);
        var shot = Picture.Load(png);
        Assert.Equal((700, 800), (shot.Width, shot.Height));
    }

    /// <summary>
    /// Waits until the game's control report shows the map laid out for a window of the given size: at
    /// that scale, every control inside the window, the menu button in the bottom middle and the shop
    /// button in the bottom right corner, clear of each other.
    /// </summary>
    private static void AssertLaidOutFor(string report, int width, int height, double scale)
    {
        JsonElement root = default;
        var seen = RealTime.WaitUntil(() =>
        {
            try
            {
                root = JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
                return root.GetProperty("width").GetInt32() == width && root.GetProperty("height").GetInt32() == height;
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                return false;
            }
        }, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(100));
        Assert.True(seen, $"the control report never showed a {width}x{height} window");
        Assert.Equal(scale, root.GetProperty("scale").GetDouble(), 3);
        var controls = root.GetProperty("controls").EnumerateArray()
            .Where(c => c.GetProperty("type").GetString() == "Button")
            .ToDictionary(c => c.GetProperty("name").GetString()!, c => (X: c.GetProperty("x").GetDouble(), Y: c.GetProperty("y").GetDouble(), W: c.GetProperty("w").GetDouble(), H: c.GetProperty("h").GetDouble()));
        foreach (var (name, r) in controls)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= width + 0.5 && r.Y + r.H <= height + 0.5, $"{name} at {r} leaves the {width}x{height} window");
        var menu = controls["MainSelectButton"];
        var shop = controls["ShopButton"];
        Assert.True(Math.Abs(menu.X + menu.W / 2 - width / 2.0) < 2, $"the menu button is centred: {menu}");
        Assert.True(shop.X + shop.W > width - 120 * scale && shop.Y + shop.H > height - 120 * scale, $"the shop button is in the bottom right corner: {shop}");
        Assert.True(menu.X + menu.W <= shop.X, "the menu and shop buttons are apart");
    }

    private ((int W, int H) Size, (int X, int Y) Place) Geometry(string window)
    {
        var text = _display.Xdotool($"getwindowgeometry {window}");
        var place = PlaceLine().Match(text);
        var size = SizeLine().Match(text);
        Assert.True(place.Success && size.Success, $"xdotool's geometry: {text}");
        return ((int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value)), (int.Parse(place.Groups[1].Value), int.Parse(place.Groups[2].Value)));
    }

    /// <summary>F11 held as a finger on a key is, until the game says what it did (a press and release
    /// inside one event poll is not seen, and under load a frame can take longer than a quick tap).</summary>
    private void PressF11(string window, GameProcess game, string said)
    {
        _display.Xdotool($"keydown --window {window} F11");
        Thread.Sleep(150);
        game.WaitForLine(said, TimeSpan.FromSeconds(20));
        _display.Xdotool($"keyup --window {window} F11");
    }

    private static bool WaitFor(Func<bool> condition) => RealTime.WaitUntil(condition, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(100));

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+)")]
    private static partial Regex PlaceLine();

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex SizeLine();
}

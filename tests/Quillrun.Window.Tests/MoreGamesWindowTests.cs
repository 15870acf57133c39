/*
 * Serves a game list and its icons from a local HTTP server and points the game at it through
 * environment variables. One test follows a click from the list through to the link opener's
 * recorded arguments, then checks the icons in the screenshot. The other turns the wheel over a
 * list of twelve and reads the control report to see which buttons can be clicked. Both reach the
 * page through the menu, whose entry has to be waited for because it depends on the list having
 * arrived.
 */
using System.Text;
using Quillrun.Game.Kit;
using Quillrun.Maps.Tests;

namespace Quillrun.Window.Tests;

/// <summary>
/// The "More games" page in a real window: its list comes from a loopback server, a real click on a
/// game's Open button reaches the desktop's link opener (a stand-in here that writes down what it got),
/// and the mouse wheel scrolls a long list in the smallest window.
/// </summary>
public sealed class MoreGamesWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private static readonly (byte, byte, byte) HeaderPurple = Looks.Of(HubLook.Purple);
    /// <summary>
    /// These three fill the served icons and are then searched for in the screenshot. They must
    /// stay further apart than the matching tolerance of 20, or one icon could pass for another.
    /// </summary>
    private static readonly (byte, byte, byte) Fox = (230, 120, 30);
    private static readonly (byte, byte, byte) Owl = (60, 110, 200);
    private static readonly (byte, byte, byte) Frog = (40, 170, 80);

    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-moregames-").FullName;

    public MoreGamesWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void Three_games_from_the_server_show_and_a_real_click_on_one_opens_its_page()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        const string descriptor = "{\"Version\":1,\"games\":["
            + "{\"name\":\"Fox Trail\",\"pkg\":\"com.nimbit.fox\",\"icon\":\"fox\"},"
            + "{\"name\":\"Owl Night Watch\",\"pkg\":\"com.nimbit.owl\",\"icon\":\"owl\"},"
            + "{\"name\":\"Frog Pond Puzzle\",\"pkg\":\"com.nimbit.frog\",\"icon\":\"frog\"}]}";
        // Keyed by request path. The game is given only the server's root for icons, so the icon
        // name "fox" in the list has to be requested as /image/fox.
        var bodies = new Dictionary<string, (byte[] Body, string Type)>
        {
            ["/ads.json"] = (Encoding.UTF8.GetBytes(descriptor), "application/json"),
            ["/image/fox"] = (TestPng.Solid(64, Fox.Item1, Fox.Item2, Fox.Item3), "image/png"),
            ["/image/owl"] = (TestPng.Solid(64, Owl.Item1, Owl.Item2, Owl.Item3), "image/png"),
            ["/image/frog"] = (TestPng.Solid(64, Frog.Item1, Frog.Item2, Frog.Item3), "image/png"),
        };
        // A path that is not in the table gets an empty 404 that closes the connection, so the
        // client is not left waiting for a body.
        using var server = new TestHttpServer((path, stream, ct) => bodies.TryGetValue(path, out var b)
            ? TestHttpServer.Respond(stream, b.Body, b.Type, ct)
            : stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), ct).AsTask());

        // The stand-in for xdg-open, found first on the game's PATH: it writes down its arguments, one a line.
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var opened = Path.Combine(_dir, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        // Writes the argument count, then each argument on its own line. The output goes to a
        // .part file that is renamed when complete, so the wait below, which looks only for the
        // final name, cannot read a half-written file.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{opened}.part' && mv '{opened}.part' '{opened}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var env = new Dictionary<string, string>
        {
            ["QUILLRUN_ADS__FILL_RATE"] = "0",
            ["QUILLRUN_LINKS__MORE_GAMES_URL"] = $"http://127.0.0.1:{server.Port}/ads.json",
            ["QUILLRUN_LINKS__MORE_GAMES_ICONS"] = $"http://127.0.0.1:{server.Port}",
            ["QUILLRUN_LINKS__STORE_PAGE"] = "https://store.example/app?id={id}",
            ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
        };
        var png = Path.Combine(_dir, "more-games.png");
        using (var game = new HubGame(_display, Path.Combine(_dir, "data"), 540, 960, png, env))
        {
            game.WaitForMap();
            game.Click("MainSelectButton");
            game.WaitShown("MenuMoreGames", why: "the menu offers more games once the list has them");
            game.Click("MenuMoreGames");
            // Buttons are numbered from 0, so waiting for number 2 means the third game is listed,
            // and number 1 below is the owl game.
            game.WaitFor("MoreApp2Open", why: "the page lists the three games");
            game.Click("MoreApp1Open");
            // The opener runs as a separate process, so its file can appear some time after the
            // click.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(opened) && DateTime.UtcNow < deadline)
                Thread.Sleep(50);
            Assert.True(File.Exists(opened), "the click reached the link opener:\n" + game.Output);
            game.ParkPointer();
            game.Settle();
            game.QuitAndWait();
        }
        // The leading 1 is the argument count: the address arrived as a single argument, with the
        // owl game's package filled in.
        Assert.Equal(["1", "https://store.example/app?id=com.nimbit.owl"], File.ReadAllLines(opened));

        Picture.Keep(png);
        var shot = Picture.Load(png);
        Assert.True(shot.Share(HeaderPurple, 16, 0.05f, 0.2f, 0.95f, 0.27f) > 0.5, "the page's title bar");
        // The three pictures, top to bottom, at the left of their rows.
        Assert.True(shot.Share(Fox, 20, 0.1f, 0.3f, 0.25f, 0.38f) > 0.3, "the first game's picture");
        // Each icon is sought in its own band, a tenth of the height below the one before. In this
        // 960 high window the owl's runs from 384 to about 461, so icons in the wrong order would
        // fail.
        Assert.True(shot.Share(Owl, 20, 0.1f, 0.4f, 0.25f, 0.48f) > 0.3, "the second game's picture");
        Assert.True(shot.Share(Frog, 20, 0.1f, 0.5f, 0.25f, 0.58f) > 0.3, "the third game's picture");
    }

    [SkippableFact]
    public void Twelve_games_scroll_by_the_wheel_in_the_smallest_window()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        // Names count from 1 but packages, icons and buttons from 0, so "Game 12" has the button
        // MoreApp11Open.
        var games = string.Join(",", Enumerable.Range(0, 12).Select(i => $"{{\"name\":\"Game {i + 1}\",\"pkg\":\"com.nimbit.g{i}\",\"icon\":\"g{i}\"}}"));
        var descriptor = Encoding.UTF8.GetBytes("{\"Version\":1,\"games\":[" + games + "]}");
        var icon = TestPng.Solid(32, Fox.Item1, Fox.Item2, Fox.Item3);
        // Any path except the list returns the same icon, so all twelve icon names resolve.
        using var server = new TestHttpServer((path, stream, ct) => path == "/ads.json"
            ? TestHttpServer.Respond(stream, descriptor, "application/json", ct)
            : TestHttpServer.Respond(stream, icon, "image/png", ct));
        var env = new Dictionary<string, string>
        {
            ["QUILLRUN_ADS__FILL_RATE"] = "0",
            ["QUILLRUN_LINKS__MORE_GAMES_URL"] = $"http://127.0.0.1:{server.Port}/ads.json",
            ["QUILLRUN_LINKS__MORE_GAMES_ICONS"] = $"http://127.0.0.1:{server.Port}",
            ["QUILLRUN_LINKS__STORE_PAGE"] = "https://store.example/app?id={id}",
        };
        var png = Path.Combine(_dir, "more-games-scrolled-360x600.png");
        // Declared after the server and therefore disposed before it, so the server outlives the
        // game.
        using var game = new HubGame(_display, Path.Combine(_dir, "data"), 360, 600, png, env);
        game.WaitForMap();
        game.Click("MainSelectButton");
        game.WaitShown("MenuMoreGames", why: "the menu offers more games once the list has them");
        game.Click("MenuMoreGames");
        var first = game.WaitFor("MoreApp0Open", why: "the page lists the games");
        // Without this check the wheel test would prove nothing, as the last button might have
        // been clickable from the start.
        Assert.False(game.Report.Read()?.Find("MoreApp11Open") is { Clickable: true }, "the last game starts below the page's end");

        // Over the second game's name, left of its button.
        var (x, y) = game.WaitFor("MoreApp1Open").Middle;
        // Steps left from the button's middle by a full button width and 40 more. With a middle of
        // 280 and a width of 80 the pointer lands at 160, clear of the button but still on its
        // row.
        _display.Xdotool($"mousemove --window {game.Window} {x - (int)first.W - 40} {y}");
        for (var i = 0; i < 12; i++)
        {
            // X11 reports a wheel notch downwards as a click of button 5.
            _display.Xdotool("click 5");
            Thread.Sleep(40);
        }
        var (held, last) = game.Report.WaitFor(s => s.Find("MoreApp11Open") is { Clickable: true }, TimeSpan.FromSeconds(10));
        Assert.True(held, "the wheel brought the last game into view:\n" + last?.Json);
        // A button that is missing from the report and one that is present but not clickable both
        // count as scrolled away.
        Assert.True(last!.Find("MoreApp0Open") is not { Clickable: true }, $"the first game scrolled away (it was at y {first.Y})");
        game.ParkPointer();
        game.QuitAndWait();
        Picture.Keep(png);
    }
}

using System.Text.RegularExpressions;
using Quillrun.Game.Content.Models;

namespace Quillrun.Window.Tests;

/// <summary>The map at the demo place: the avatar with Nimbits, a supply point and a reward box around it.</summary>
public sealed partial class PropsWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-props-").FullName;

    public PropsWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void Props_come_up_around_the_avatar_at_the_demo_place()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        var data = Path.Combine(_dir, "map");
        Directory.CreateDirectory(Path.Combine(data, "config", "quillrun"));
        File.WriteAllText(Path.Combine(data, "consent.json"),
            """{"android.permission.ACCESS_FINE_LOCATION":true,"android.permission.CAMERA":true}""");
        File.WriteAllText(Path.Combine(data, "config", "quillrun", "settings.json"), """{ "clock.start": "2026-06-01T12:00" }""");
        var png = Path.Combine(_dir, "props.png");
        // Seed 38 draws a Nimbit, a supply point and a reward box onto the spots in view at the demo place.
        using var game = _display.Start($"--window 540x960 --location none --seed 38 --exit-after 14 --screenshot \"{png}\"", data);
        Assert.True(game.WaitForLine("map scene ready", TimeSpan.FromSeconds(40)), "the map scene came up:\n" + game.Output);
        var window = _display.Xdotool("search --sync --onlyvisible --name Quillrun").Split('\n')[0];
        Thread.Sleep(2500);
        // The wheel raises the camera for a wider view of the street.
        _display.Xdotool($"mousemove --window {window} 270 400");
        for (var i = 0; i < 8; i++)
        {
            _display.Xdotool($"click --window {window} 5");
            Thread.Sleep(100);
        }
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(40)), "the game quit on its own:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Picture.Keep(png);

        var census = game.Lines.Select(l => Census().Match(l)).Where(m => m.Success).ToList();
        Assert.True(census.Count > 0, "the props in view were counted:\n" + game.Output);
        Assert.Contains(census, m => int.Parse(m.Groups["n"].Value) >= 1 && int.Parse(m.Groups["s"].Value) >= 1 && int.Parse(m.Groups["b"].Value) >= 1);

        var shot = Picture.Load(png);
        // The supply point's cyan gem and the avatar's red cap stand out on the grey street.
        Assert.True(shot.Share(Looks.Of(Palette.Beacon), 60, 0.3f, 0.55f, 0.75f, 0.9f) > 0.0001, "a supply point is on screen");
        Assert.True(shot.DistinctColours() > 40, "the map is drawn");
    }

    [GeneratedRegex(@"in view: \d+ props, (?<n>\d+) Nimbits, (?<s>\d+) supply points, (?<b>\d+) reward boxes")]
    private static partial Regex Census();
}

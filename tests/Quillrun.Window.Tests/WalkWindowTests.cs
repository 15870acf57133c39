using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillrun.Window.Tests;

/// <summary>
/// A keyboard walk on the map in the real window. A class of its own, so its minute of walking runs on a
/// display of its own beside the other window tests.
/// </summary>
public sealed partial class WalkWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private const string DemoOrigin = WorldGame.DemoOrigin;
    private const int SigTerm = 15;

    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-walk-").FullName;

    public WalkWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void Holding_shift_and_up_walks_the_avatar_200_m_along_its_street()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        var data = WorldGame.DataDir(_dir, "walk");
        var before = Path.Combine(_dir, "world-walk-before.png");
        var after = Path.Combine(_dir, "world-walk-after.png");
        using (var still = WorldGame.RunToEnd(_display, $"--window 540x960 --exit-after 6 --screenshot \"{before}\"", data, "walk"))
            Assert.True(still.ExitCode == 0, still.Output);
        Picture.Keep(before);

        using var game = WorldGame.Start(_display, $"--window 540x960 --exit-after 75 --screenshot \"{after}\"", data, "walk");
        Assert.True(game.WaitForLine(DemoOrigin, TimeSpan.FromSeconds(60)), "the walker's first fix set the origin:\n" + game.Output);
        Thread.Sleep(1500);
        var window = _display.Xdotool("search --sync --onlyvisible --name Quillrun").Split('\n')[0];
        _display.Xdotool($"windowfocus --sync {window}");
        // Running at 4 m/s for 50 s: 200 m.
        _display.Xdotool("keydown shift");
        _display.Xdotool("keydown Up");
        Thread.Sleep(50_000);
        _display.Xdotool("keyup Up");
        _display.Xdotool("keyup shift");
        Assert.True(game.WaitForLine("[Walk] stopped after", TimeSpan.FromSeconds(10)), game.Output);
        // A moment for the camera to come to rest over the avatar, then quit as the desktop asks a
        // window to (the game takes its picture on the way out) rather than sit out --exit-after.
        Thread.Sleep(1000);
        Assert.True(game.Signal(SigTerm), "the quit was asked for");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
        Assert.Equal(0, game.ExitCode);
        Picture.Keep(after);

        var start = AvatarAt(game.Lines.Single(l => l.Contains("[Walk] walking from", StringComparison.Ordinal)));
        var stop = game.Lines.Single(l => l.Contains("[Walk] stopped after", StringComparison.Ordinal));
        var walked = double.Parse(Walked().Match(stop).Groups[1].Value, CultureInfo.InvariantCulture);
        var end = AvatarAt(stop);
        Assert.InRange(walked, 190, 215);
        // Up walks where the camera looks, north at its default view: straight along the street.
        Assert.InRange(end.North - start.North, walked - 3, walked + 1);
        Assert.InRange(Math.Abs(end.East - start.East), 0, 1.5);
        // The avatar stays in the middle of the view while the street around it has changed.
        Assert.True(Differs(Picture.Load(before), Picture.Load(after)) > 0.2, "the view moved with the walk");
    }

    /// <summary>Share of pixels in the middle of the map (between the hub's bars) that differ clearly.</summary>
    private static double Differs(Picture a, Picture b)
    {
        var changed = 0;
        var total = 0;
        for (var y = a.Height / 5; y < a.Height * 4 / 5; y += 4)
        {
            for (var x = 0; x < a.Width; x += 4)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                total++;
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60)
                    changed++;
            }
        }
        return changed / (double)total;
    }

    private static (double East, double North) AvatarAt(string line)
    {
        var m = AvatarWorld().Match(line);
        Assert.True(m.Success, line);
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"avatar at world \((-?[0-9.]+), (-?[0-9.]+)\)")]
    private static partial Regex AvatarWorld();

    [GeneratedRegex(@"stopped after ([0-9.]+) m")]
    private static partial Regex Walked();
}

namespace Quillrun.Window.Tests;

/// <summary>The sky of the hour in the real window, with the clock set through the settings.</summary>
public sealed class SkyWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-sky-").FullName;

    public SkyWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void At_23_00_the_sky_is_night_and_at_12_00_it_is_day()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        var night = MapShot(_display, _dir, "night", "2026-06-01T23:00");
        var day = MapShot(_display, _dir, "day", "2026-06-01T12:00");

        // The band under the top bar is sky in both (the camera looks over the rooftops).
        var (nr, ng, nb) = Mean(night, 0.08f, 0.16f);
        var (dr, dg, db) = Mean(day, 0.08f, 0.16f);
        Assert.True(nr + ng + nb < 3 * 45, $"night sky is dark: ({nr:F0}, {ng:F0}, {nb:F0})");
        Assert.True(nb > nr + 8, $"night sky is dark blue, not black or grey: ({nr:F0}, {ng:F0}, {nb:F0})");
        Assert.True(db > 200 && db > dr + 40, $"day sky is a light blue: ({dr:F0}, {dg:F0}, {db:F0})");

        // The night veil darkens the whole map, not only the sky.
        var (nmr, nmg, nmb) = Mean(night, 0.4f, 0.8f);
        var (dmr, dmg, dmb) = Mean(day, 0.4f, 0.8f);
        Assert.True(nmr + nmg + nmb < 0.7 * (dmr + dmg + dmb), "the map is darker at night");
    }

    /// <summary>The map scene after a few seconds, with the game's clock started at <paramref name="clock"/>.</summary>
    internal static Picture MapShot(XDisplay display, string dir, string name, string clock, string extraArgs = "")
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.Combine(data, "config", "quillrun"));
        File.WriteAllText(Path.Combine(data, "consent.json"),
            """{"android.permission.ACCESS_FINE_LOCATION":true,"android.permission.CAMERA":true}""");
        File.WriteAllText(Path.Combine(data, "config", "quillrun", "settings.json"), $$"""{ "clock.start": "{{clock}}" }""");
        var png = Path.Combine(dir, name + ".png");
        using var game = display.RunToEnd($"--window 540x960 --location none {extraArgs} --exit-after 7 --screenshot \"{png}\"", data, TimeSpan.FromSeconds(60));
        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}:\n{game.Output}");
        Assert.Contains("[Clock] starts at", game.Output);
        Picture.Keep(png);
        return Picture.Load(png);
    }


    private static (double R, double G, double B) Mean(Picture p, float y0, float y1)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = (int)(y0 * p.Height); y < (int)(y1 * p.Height); y += 3)
        {
            for (var x = 0; x < p.Width; x += 3)
            {
                var c = p.At(x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        }
        return (r / n, g / n, b / n);
    }
}

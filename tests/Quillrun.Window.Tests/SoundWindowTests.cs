using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quillrun.Window.Tests;

/// <summary>
/// What the game really plays, heard through a sound server: the game runs with its sound going to a
/// private PulseAudio null sink, and the recording of that sink is measured around real clicks. One game
/// start walks through the map's music, a click with the music off, a whole catch, and the game with
/// music and sound both off.
/// </summary>
[Collection(Alone.Name)]
public sealed partial class SoundWindowTests : IClassFixture<XDisplay>, IDisposable
{
    // Heard: above this loudness (RMS, dBFS). Silent: below the other.
    private const double Heard = -45;
    private const double Silent = -70;

    // Seed 4 sets a Nimbit down in reach of the avatar at the demo place, in front of the camera.
    private const int NimbitInReachSeed = 4;

    private readonly XDisplay _display;
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-soundwin-").FullName;

    public SoundWindowTests(XDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void The_music_the_clicks_and_the_catch_are_heard_and_nothing_is_once_both_are_switched_off()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        using var sound = new SoundServer();
        Skip.If(sound.SkipReason is not null, sound.SkipReason);
        var env = sound.ClientEnvironment;
        // No adverts: leaving the catch view goes straight back to the map.
        env["QUILLRUN_ADS__FILL_RATE"] = "0";
        env["QUILLRUN_ADS__VIDEO_FILL_RATE"] = "0";
        var heard = new List<string>();
        using (var game = new HubGame(_display, Path.Combine(_dir, "game"), 540, 960, Path.Combine(_dir, "sound.png"), env, NimbitInReachSeed))
        {
            game.WaitForMap();
            Thread.Sleep(1200); // a second and more of the map's music to measure
            var now = sound.Mark();
            heard.Add(Report("map music, the last second", sound.Rms(now - SoundServer.Samples(1), now)));
            Assert.True(sound.Rms(now - SoundServer.Samples(1), now) > Heard, Describe(heard, game));

            // Music off in the settings; then a moment of quiet, and a click that is heard within 0.3 s.
            Click(game, "SettingButton", settleMs: 400);
            Click(game, "MusicButton", settleMs: 400);
            Click(game, "SettingPanelClose", settleMs: 1200);
            now = sound.Mark();
            var quiet = sound.Rms(now - SoundServer.Samples(0.6), now);
            heard.Add(Report("music off, no click", quiet));
            Assert.True(quiet < Silent, Describe(heard, game));

            var click = 0;
            Click(game, "SettingButton", settleMs: 600, released: () => click = sound.Mark());
            sound.WaitFor(click + SoundServer.Samples(1.5));
            heard.Add(FormattableString.Invariant($"first heard {sound.Onset(click, click + SoundServer.Samples(1.5), Heard):0.00} s after the click"));
            heard.Add(Report("the 0.3 s after a click", sound.Rms(click, click + SoundServer.Samples(0.3))));
            Assert.True(sound.Rms(click, click + SoundServer.Samples(0.3)) > Heard, Describe(heard, game));
            Click(game, "SettingPanelClose", settleMs: 600);

            // A catch: the throw as the ball leaves the finger, the win while the ball holds.
            var where = game.Lines.Select(l => InReach().Match(l)).LastOrDefault(m => m.Success);
            Assert.True(where is not null, "the Nimbit in reach is in view:\n" + game.Output);
            game.ClickPixels(int.Parse(where.Groups["x"].Value, CultureInfo.InvariantCulture), int.Parse(where.Groups["y"].Value, CultureInfo.InvariantCulture));
            Thread.Sleep(1500);
            Assert.True(game.WaitForLine("[Map] catching", TimeSpan.FromSeconds(5)), "the click opened the catch view:\n" + game.Output);
            var flick = sound.Mark();
            game.DragPixels(270, 750, 270, 300);
            var thrown = sound.Mark();
            Assert.True(game.WaitForLine("[Catch] caught kind", TimeSpan.FromSeconds(15)), "the first catch holds:\n" + game.Output);
            var caught = sound.Mark();
            sound.WaitFor(thrown + SoundServer.Samples(0.3));
            heard.Add(Report("the 0.3 s after the flick", sound.Rms(thrown, thrown + SoundServer.Samples(0.3))));
            heard.Add(Report("the catch, loudest quarter second", sound.LoudestRms(thrown + SoundServer.Samples(0.5), caught, SoundServer.Samples(0.25))));
            heard.Add(Report("the whole catch", sound.Rms(flick, caught)));
            Assert.True(sound.Rms(thrown, thrown + SoundServer.Samples(0.3)) > Heard, Describe(heard, game));
            Assert.True(sound.LoudestRms(thrown + SoundServer.Samples(0.5), caught, SoundServer.Samples(0.25)) > Heard, Describe(heard, game));
            Assert.True(sound.Rms(flick, caught) > Heard, Describe(heard, game));

            // Back on the map, sound off as well: clicks on the settings and the menu make no sound.
            Click(game, "CatchSuccessOk", settleMs: 1200);
            Click(game, "SettingButton", settleMs: 400);
            Click(game, "SoundButton", settleMs: 600);
            var off = sound.Mark();
            Click(game, "SettingPanelClose", settleMs: 400);
            Click(game, "MainSelectButton", settleMs: 400);
            Click(game, "MainSelectClose", settleMs: 400);
            Click(game, "SettingButton", settleMs: 600);
            var end = sound.Mark();
            heard.Add(Report("music and sound off, four clicks", sound.Rms(off, end)));
            Assert.True(sound.Rms(off, end) < Silent, Describe(heard, game));
            game.QuitAndWait();
        }
        foreach (var line in heard)
            _output.WriteLine(line);
    }

    /// <summary>A click on control <paramref name="name"/>, then <paramref name="settleMs"/> for what it sets off to be heard (or not).</summary>
    private static void Click(HubGame game, string name, int settleMs, Action? released = null)
    {
        game.Click(name, released: released);
        Thread.Sleep(settleMs);
    }

    private static string Report(string what, double db) => FormattableString.Invariant($"{what}: {db:0.0} dBFS");

    private static string Describe(List<string> heard, HubGame game) => string.Join('\n', heard) + "\n" + game.Output;

    [GeneratedRegex(@"NIMBIT '[^']*' in reach, on screen at (?<x>\d+),(?<y>\d+)")]
    private static partial Regex InReach();
}

/// <summary>
/// Tests that measure how soon the game answers (a click heard within 0.3 s) run after the others, by
/// themselves: a dozen games drawing in software beside them would be measured instead.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Alone
{
    public const string Name = "alone";
}

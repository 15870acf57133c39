using System.Diagnostics;
using System.Text.RegularExpressions;
using Quillrun.Game.Kit;

namespace Quillrun.Window.Tests;

/// <summary>
/// The trainer in a real window: the new trainer's card on a first start, filled in with the real keyboard
/// and the X clipboard, and the profile opened by a click on the avatar with its figure turned by a drag.
/// </summary>
public sealed partial class TrainerWindowTests : IClassFixture<XDisplay>, IDisposable
{
    private static readonly (byte, byte, byte) CardCream = Looks.Of(HubLook.CardBack);
    private static readonly (byte, byte, byte) ProfileTeal = Looks.Of(HubLook.Teal);

    // Where the avatar may stand on the map at 540x960, down the middle of the screen: it is no control, so
    // it is clicked by its pixel, trying the likeliest rows first (the map camera's framing sets the row).
    private const int AvatarX = 270;
    private static readonly int[] AvatarRows = [672, 690, 655, 710, 640, 740, 765];

    // No interstitial over the map as it comes up.
    private static readonly Dictionary<string, string> NoInterstitial = new() { ["QUILLRUN_ADS__FILL_RATE"] = "0" };

    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-trainerwin-").FullName;

    public TrainerWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void A_new_trainer_types_a_name_pastes_the_rest_and_the_profile_opens_from_the_avatar()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        var data = Path.Combine(_dir, "data");
        var map = Path.Combine(_dir, "trainer-map.png");
        var profile = Path.Combine(_dir, "trainer-profile.png");

        using (var game = new HubGame(_display, data, 540, 960, map, NoInterstitial, trainer: null))
        {
            Assert.True(game.WaitForLine("the trainer card is shown", TimeSpan.FromSeconds(60)), "the card came on the first start:\n" + game.Output);
            // Started empty: the card refuses it with its hint and stays.
            game.Click("TrainerStart");
            game.WaitShown("TrainerNameHint", why: "an empty name is refused with a hint");
            game.Click("TrainerName");
            Type(game, "  Mara");
            CopyToClipboard(" Quill\n");
            Chord(game, "ctrl", "v");
            game.Click("TrainerGirl");
            game.Click("TrainerCardLookHairNext");
            game.Click("TrainerCardLookGlassesNext");
            game.Click("TrainerStart");
            Assert.True(game.WaitForLine("a new trainer: girl", TimeSpan.FromSeconds(10)), game.Output);
            game.WaitFor("MainSelectButton", why: "the map's controls come back");
            game.ParkPointer();
            game.QuitAndWait();
        }
        using (var store = Quillrun.Store.GameDataStore.Open(data))
        {
            var user = store.Get<Quillrun.Store.Records.User>(Quillrun.Store.ItemKeys.User_User1);
            Assert.Equal("Mara Quill", user.User_name);
            Assert.Equal(1, user.User_gender);
            Assert.Matches(Date(), user.User_start_date);
            Assert.Equal((1, 1), (user.hairNum, user.glassNum));
        }
        Picture.Keep(map);
        Assert.True(Picture.Load(map).Share(CardCream, 10, 0.1f, 0.2f, 0.9f, 0.7f) < 0.05, "the card has gone");

        using (var game = new HubGame(_display, data, 540, 960, profile, NoInterstitial))
        {
            game.WaitForMap();
            Assert.DoesNotContain(game.Lines, l => l.Contains("the trainer card is shown", StringComparison.Ordinal));
            var opened = false;
            foreach (var row in AvatarRows)
            {
                game.ClickPixels(AvatarX, row);
                if (opened = game.WaitForLine("the profile is shown", TimeSpan.FromSeconds(2)))
                    break;
            }
            Assert.True(opened, "a click on the avatar opened the profile:\n" + game.Output);
            var figure = game.WaitFor("UserGirl", why: "the girl's figure shows");
            var (x, y) = figure.Middle;
            game.DragPixels(x + 60, y, x, y + 80);
            game.ParkPointer();
            game.QuitAndWait();
        }
        Picture.Keep(profile);
        Assert.True(Picture.Load(profile).Share(ProfileTeal, 16, 0.1f, 0.205f, 0.8f, 0.26f) > 0.3, "the profile's header shows");
    }

    private static void Type(WindowGame game, string text)
    {
        game.Display.Xdotool($"type --window {game.Window} --delay 40 \"{text}\"");
        Thread.Sleep(300);
    }

    /// <summary>A chord pressed as a hand does, each key held a moment, so a slow frame still sees both down.</summary>
    private static void Chord(WindowGame game, string modifier, string key)
    {
        game.Display.Xdotool($"keydown --window {game.Window} {modifier}");
        Thread.Sleep(120);
        game.Display.Xdotool($"keydown --window {game.Window} {key}");
        Thread.Sleep(120);
        game.Display.Xdotool($"keyup --window {game.Window} {key}");
        Thread.Sleep(60);
        game.Display.Xdotool($"keyup --window {game.Window} {modifier}");
        Thread.Sleep(300);
    }

    /// <summary>Puts text on the display's clipboard, as another program would.</summary>
    private void CopyToClipboard(string text)
    {
        var psi = new ProcessStartInfo("xclip", "-selection clipboard") { RedirectStandardInput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display.Display;
        using (var xclip = Process.Start(psi)!)
        {
            xclip.StandardInput.Write(text);
            xclip.StandardInput.Close();
            // xclip leaves a child behind to hold the selection; the first process returns once it has.
            Assert.True(xclip.WaitForExit(5000), "xclip took the text");
        }
        // The child that holds the selection may not own it yet when the first process returns: read it
        // back until it does, as a paste a moment later would.
        var held = "";
        var owned = RealTime.WaitUntil(() => (held = ReadClipboard()) == text, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(50));
        Assert.True(owned, $"the clipboard holds the text (it holds '{held}')");
    }

    private string ReadClipboard()
    {
        var check = new ProcessStartInfo("xclip", "-o -selection clipboard") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        check.Environment["DISPLAY"] = _display.Display;
        using var read = Process.Start(check)!;
        var held = read.StandardOutput.ReadToEnd();
        return read.WaitForExit(5000) ? held : "";
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}$")]
    private static partial Regex Date();
}

using System.Text.RegularExpressions;

namespace Quillrun.Window.Tests;

/// <summary>
/// The trainer in a real window: the new trainer's card on a first start, filled in with the real keyboard
/// and the X clipboard, and the profile opened by a click on the avatar with its figure turned by a drag.
/// </summary>
[Collection("display")]
public sealed partial class TrainerWindowTests : IDisposable
{
    private static readonly (byte, byte, byte) CardCream = (0xFF, 0xFB, 0xF3);
    private static readonly (byte, byte, byte) ProfileTeal = (0x0B, 0x72, 0x85);
    private static readonly (byte, byte, byte) PillNavy = (0x14, 0x21, 0x3D);

    // The card of a new trainer at 540x960 (853 units high, the 640-unit card in the middle), in UI units.
    private const double CardTop = (960 / 1.125 - 640) / 2;
    private const double NameX = 240, NameY = CardTop + 125;
    private const double GirlX = 346, GirlY = CardTop + 202;
    private const double LookNextX = 424, HairY = CardTop + 256, GlassesY = CardTop + 388;
    private const double StartX = 240, StartY = CardTop + 597;

    // The avatar on the map at 540x960, and the profile's figure.
    private const double AvatarX = 240, AvatarFromBottom = 172;
    private const double FigureX = 126, FigureY = 371;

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

        using (var game = new HubGame(_display, data, 540, 960, map, trainer: null))
        {
            Assert.True(game.WaitForLine("the trainer card is shown", TimeSpan.FromSeconds(60)), "the card came on the first start:\n" + game.Output);
            game.FindWindow();
            Thread.Sleep(500);
            // Started empty: the card refuses it and stays.
            game.ClickUnits(StartX, StartY);
            game.ClickUnits(NameX, NameY);
            game.Type("  Mara");
            game.CopyToClipboard(" Quill\n");
            game.Chord("ctrl", "v");
            game.ClickUnits(GirlX, GirlY);
            game.ClickUnits(LookNextX, HairY);
            game.ClickUnits(LookNextX, GlassesY);
            game.ClickUnits(StartX, StartY, settleMs: 1500);
            Assert.True(game.WaitForLine("a new trainer: girl", TimeSpan.FromSeconds(5)), game.Output);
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
        var seen = Picture.Load(map);
        Assert.True(seen.Share(CardCream, 10, 0.1f, 0.2f, 0.9f, 0.7f) < 0.05, "the card has gone");
        Assert.True(seen.Share(PillNavy, 20, 0f, 0f, 0.75f, 0.065f) > 0.3, "the map's counters show again");

        using (var game = new HubGame(_display, data, 540, 960, profile))
        {
            game.WaitForMap();
            game.ClickUnitsFromBottom(AvatarX, AvatarFromBottom, settleMs: 1000);
            Assert.True(game.WaitForLine("the profile is shown", TimeSpan.FromSeconds(5)), "a click on the avatar opened the profile:\n" + game.Output);
            Assert.DoesNotContain(game.Lines, l => l.Contains("the trainer card is shown", StringComparison.Ordinal));
            var s = game.Scale;
            game.DragPixels((int)((FigureX + 60) * s), (int)(FigureY * s), (int)(FigureX * s), (int)((FigureY + 80) * s), settleMs: 1000);
            game.ParkPointer();
            game.QuitAndWait();
        }
        Picture.Keep(profile);
        var open = Picture.Load(profile);
        Assert.True(open.Share(ProfileTeal, 16, 0.1f, 0.205f, 0.8f, 0.26f) > 0.3, "the profile's header shows");
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}$")]
    private static partial Regex Date();
}

using Quillrun.Game.Kit;

namespace Quillrun.Window.Tests;

/// <summary>
/// The map screen in a real window, worked with real clicks: its counters, the settings, the shop, the
/// coin shop's rewarded video and a house interstitial, at the smallest and largest portrait windows.
/// The pictures are kept in QUILLRUN_KEEP_SHOTS when it is set.
/// </summary>
public sealed class HubWindowTests : IClassFixture<XDisplay>, IDisposable
{
    // Colours of the hub's look.
    private static readonly (byte, byte, byte) PillNavy = Looks.Of(HubLook.PillBack);
    private static readonly (byte, byte, byte) CoinGold = Looks.Of(HubLook.CoinGold);
    private static readonly (byte, byte, byte) SettingsBlue = Looks.Of(HubLook.Blue);
    private static readonly (byte, byte, byte) OffRed = Looks.Of(HubLook.OffRed);
    private static readonly (byte, byte, byte) ShopOrange = Looks.Of(HubLook.Orange);
    private static readonly (byte, byte, byte) CardCream = Looks.Of(HubLook.CardBack);

    // The cream of a card seen through the dimmer that a modal card lays over the rest of the screen.
    private static readonly (byte, byte, byte) DimmedCream = (106, 108, 113);

    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-hubwin-").FullName;

    public HubWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void The_map_screen_shows_its_counters_in_pills_after_the_menu_is_opened_and_closed()
    {
        var shot = Run("hub-map", 540, 960, game =>
        {
            game.Click("MainSelectButton");
            game.Click("MainSelectClose");
            game.WaitGone("MainSelectPanel", why: "the menu sheet closes");
        });
        // The pills along the top, the coin's gold among them; the bottom buttons are white discs.
        Assert.True(shot.Share(PillNavy, 20, 0f, 0f, 0.75f, 0.065f) > 0.3, "the counter pills run along the top");
        Assert.True(shot.Share(CoinGold, 30, 0.25f, 0f, 0.55f, 0.065f) > 0.03, "the coin counter shows its coin");
        Assert.True(shot.Share(CardCream, 10, 0f, 0.8f, 1f, 1f) < 0.05, "the menu sheet is closed again");
    }

    [SkippableFact]
    public void The_settings_panel_shows_music_off_after_its_music_switch_is_clicked()
    {
        var shot = Run("hub-settings-music-off", 540, 960, game =>
        {
            game.Click("SettingButton");
            game.Click("MusicButton");
            game.WaitShown("MusicCloseSprite", why: "the music switch takes its off mark");
        });
        Assert.True(shot.Share(SettingsBlue, 16, 0.05f, 0.2f, 0.95f, 0.27f) > 0.5, "the settings title bar");
        Assert.True(shot.Share(OffRed, 40, 0.08f, 0.29f, 0.22f, 0.37f) > 0.05, "the off mark over the music switch");
        Assert.True(shot.Share(OffRed, 40, 0.08f, 0.39f, 0.22f, 0.46f) < 0.01, "sound stays on: no mark over it");
    }

    [SkippableFact]
    public void The_shop_panel_opens_from_its_button()
    {
        var shot = Run("hub-shop", 540, 960, game =>
        {
            game.Click("ShopButton");
            game.WaitFor("ShopPanelClose", why: "the shop opens");
        });
        Assert.True(shot.Share(ShopOrange, 16, 0.05f, 0.2f, 0.95f, 0.27f) > 0.5, "the shop's title bar");
    }

    [SkippableFact]
    public void A_house_interstitial_covers_the_map_when_the_shop_is_closed()
    {
        // No skippable video in this run, so the panel advert is the interstitial.
        var env = new Dictionary<string, string> { ["QUILLRUN_ADS__VIDEO_FILL_RATE"] = "0" };
        var shot = Run("hub-interstitial", 540, 960, game =>
        {
            Assert.True(game.WaitForLine("HandleInterstitialLoaded event received", TimeSpan.FromSeconds(20)), "the interstitial loaded:\n" + game.Output);
            game.Click("ShopButton");
            game.Click("ShopPanelClose");
            game.WaitFor("HouseInterstitialClose", why: "the interstitial shows");
        }, env);
        Assert.True(shot.Share(ShopOrange, 16, 0.05f, 0.2f, 0.95f, 0.27f) < 0.2, "the advert is over the shop");
        Assert.True(shot.Share(PillNavy, 20, 0f, 0f, 0.75f, 0.065f) < 0.2, "the advert covers the map screen");
    }

    [SkippableFact]
    public void A_rewarded_video_plays_from_the_coin_shops_video_offer()
    {
        // Videos, but no interstitial over the map as it comes up.
        var shot = Run("hub-rewarded-video", 540, 960, game =>
        {
            // Videos become ready a moment after the video service starts; until then the offer plays nothing.
            Assert.True(game.WaitForLine("house video ads: 'rewardVideoQuillrun' ready", TimeSpan.FromSeconds(20)), "a video is ready:\n" + game.Output);
            game.Click("CoinShopButton");
            game.Click("WatchVideoButton");
            game.WaitFor("HouseVideo", why: "the video plays");
        }, new Dictionary<string, string> { ["QUILLRUN_ADS__FILL_RATE"] = "0", ["QUILLRUN_ADS__VIDEO_FILL_RATE"] = "1" });
        Assert.True(shot.Share(PillNavy, 20, 0f, 0f, 0.75f, 0.065f) < 0.2, "the video covers the map screen");
        Assert.True(shot.Share(CardCream, 10, 0.05f, 0.2f, 0.95f, 0.5f) < 0.2, "the video covers the coin shop");
    }

    [SkippableTheory]
    [InlineData(480, 800)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_menu_and_the_shop_fit_the_window_side_by_side(int width, int height)
    {
        var shot = Run($"hub-menu-shop-{width}x{height}", width, height, game =>
        {
            game.Click("MainSelectButton");
            game.Click("MenuShop");
            game.WaitFor("ShopPanelClose", why: "the shop opens over the menu");
        });
        Assert.True(shot.Share(ShopOrange, 16, 0.05f, 0.2f, 0.95f, 0.27f) > 0.4, "the shop's title bar");
        // The strip of the sheet between its counters and its tiles: 84 to 100 units above the bottom.
        var units = height / (width / 480f);
        Assert.True(shot.Share(DimmedCream, 14, 0.05f, 1 - 100 / units, 0.95f, 1 - 84 / units) > 0.5, "the menu sheet along the bottom, behind the shop's dimmer");
    }

    private Picture Run(string name, int width, int height, Action<HubGame> play, IDictionary<string, string>? environment = null)
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        Skip.If(_display.XdotoolPath is null, "xdotool is not installed (apt-get install xdotool)");
        var png = Path.Combine(_dir, name + ".png");
        // An interstitial that loads while the map is still loading covers it as the map comes up, and
        // that comes sooner or later with the machine's load: a test that is not about one has none.
        environment ??= new Dictionary<string, string> { ["QUILLRUN_ADS__FILL_RATE"] = "0" };
        using (var game = new HubGame(_display, Path.Combine(_dir, name), width, height, png, environment))
        {
            game.WaitForMap();
            play(game);
            game.ParkPointer();
            game.QuitAndWait();
        }
        Assert.True(File.Exists(png), "the picture was written");
        Picture.Keep(png);
        return Picture.Load(png);
    }
}

using Quillrun.Engine.Core;
using Quillrun.Game.Catching;
using Quillrun.Game.Content;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.Scenes;
using Quillrun.Game.Services;

namespace Quillrun.Game.Tests.MapHub;

/// <summary>
/// The map hub on a game run: the hub and the catch view built as the map scene builds them, at a window
/// size and a date, started by one frame. The screen rigs (catch, collection, fight, outdoor, the avatar)
/// build on it.
/// </summary>
public class HubRig : GameRig
{
    /// <param name="before">Runs on the data manager before the hub is built: a roster, a balance.</param>
    /// <param name="ads">Settings for the ads manager on the house ad network; none runs without one.</param>
    /// <param name="settings">The player's settings as start-up publishes them.</param>
    /// <param name="trainerCard">Whether the card of a new trainer may come up; most runs play a trainer who has one already.</param>
    public HubRig(string? folder = null, int width = 540, int height = 960, DateTime? utc = null, Action<GameDataManager>? before = null, IReadOnlyDictionary<string, string>? ads = null,
        IReadOnlyDictionary<string, string>? settings = null, bool trainerCard = false)
        : base(folder, width, height, utc, TimeZoneInfo.Utc)
    {
        // What the splash measures at start in the game.
        PrefsKey.SafeArea = Host.Screen.SafeArea;
        PrefsKey.BannerHeight = UISplash.BannerHeightFor(width, height, Host.Screen.Dpi);
        before?.Invoke(Data);
        if (!trainerCard)
            Data.TrainerCardShown = true;
        if (ads is not null)
            Ads = InstallAds(ToSettings(ads));
        if (settings is not null)
        {
            // As start-up publishes them: the screens read the player's settings from here.
            Host.Device.Set(new GameOptions(Folder, null, ToSettings(settings)));
        }
        var content = GameContent.Shared();
        if (!Host.Ui.Atlases.Contains(content.AnimalSprites))
            Host.Ui.AddAtlas(content.AnimalSprites);
        MapHubBuilder.Build(Host, content);
        Hub = Host.FindComponent<UIMapController>()!;
        Catch = Host.FindComponent<UICatchController>()!;
        Test.Frame();
    }

    public UIMapController Hub { get; }

    public UICatchController Catch { get; }

    /// <summary>The ads manager, when the run was given ads settings.</summary>
    public MobileAdsManager? Ads { get; }

    /// <summary>Into the outdoor view with its first-visit hint already seen, so the view's own controls take clicks.</summary>
    public void GoOutDoorHintSeen()
    {
        Host.Prefs.SetInt(PrefsKey.OutDoorTime, 1);
        Hub.GoOutDoor();
    }

    /// <summary>The prop templates and the Nimbits' models, which the catch, collection and outdoor views set down.</summary>
    protected void RegisterModels()
    {
        if (!Host.Templates.Has(Quillrun.Game.Collection.UINimbitsController.ModelTemplatePath + "1"))
            ContentTemplates.Register(Host, GameContent.Shared());
    }

    private static Settings ToSettings(IReadOnlyDictionary<string, string> values)
    {
        var settings = new Settings();
        foreach (var (k, v) in values)
            settings.Set(k, v);
        return settings;
    }
}

using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Game.Catching;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.Scenes;
using Quillrun.Game.Services;
using Quillrun.Game.Tests.GameData;

namespace Quillrun.Game.Tests.MapHub;

/// <summary>
/// One run of the map hub on a data folder: the data manager, the hub and the catch view built as the map
/// scene builds them, at a window size and a date, started by one frame.
/// </summary>
public sealed class HubRun : IDisposable
{
    /// <param name="trainerCard">Whether the card of a new trainer may come up; most runs play a trainer who has one already.</param>
    public HubRun(string folder, int width = 540, int height = 960, DateTime? utc = null, Action<GameDataManager>? before = null, IReadOnlyDictionary<string, string>? ads = null,
        IReadOnlyDictionary<string, string>? settings = null, bool trainerCard = false)
    {
        ClassWideValues.ResetAll();
        GameDataManager.DataFolder = folder;
        Test = new TestHost(width, height);
        Test.Host.Clock.SetUtc(utc ?? GameRun.DefaultUtc, TimeZoneInfo.Utc);
        // What the splash measures at start in the game.
        PrefsKey.SafeArea = Test.Host.Screen.SafeArea;
        PrefsKey.BannerHeight = UISplash.BannerHeightFor(width, height, Test.Host.Screen.Dpi);
        Data = GameDataManager.Instance ?? throw new InvalidOperationException("the data manager was not created");
        before?.Invoke(Data);
        if (!trainerCard)
            Data.TrainerCardShown = true;
        if (ads is not null)
        {
            var adSettings = new Settings();
            foreach (var (k, v) in ads)
                adSettings.Set(k, v);
            Ads = MobileAdsManager.Install(Test.Host, adSettings);
            // Each frame waits for the advert callbacks it raised, so a test sees their effects at once.
            var house = Test.Host.Device.Get<Quillrun.Services.Ads.HouseAds>();
            Test.AfterFrame = () => house?.WaitForCallbacks(TimeSpan.FromSeconds(10));
        }
        if (settings is not null)
        {
            // As start-up publishes them: the screens read the player's settings from here.
            var given = new Settings();
            foreach (var (k, v) in settings)
                given.Set(k, v);
            Test.Host.Device.Set(new GameOptions(folder, null, given));
        }
        var content = GameContent.Shared();
        if (!Test.Host.Ui.Atlases.Contains(content.AnimalSprites))
            Test.Host.Ui.AddAtlas(content.AnimalSprites);
        MapHubBuilder.Build(Test.Host, content);
        Hub = Test.Host.FindComponent<UIMapController>()!;
        Catch = Test.Host.FindComponent<UICatchController>()!;
        Test.Frame();
    }

    public TestHost Test { get; }

    public GameDataManager Data { get; }

    public UIMapController Hub { get; }

    public UICatchController Catch { get; }

    public EngineHost Host => Test.Host;

    /// <summary>The ads manager, when the run was given ads settings.</summary>
    public MobileAdsManager? Ads { get; }

    /// <summary>Frames (each waiting for the advert callbacks it raised) until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10) => Test.StepUntil(condition, (float)seconds);

    public bool IsActive(string name) => Test.IsActive(name);

    /// <summary>Into the outdoor view with its first-visit hint already seen, so the view's own controls take clicks.</summary>
    public void GoOutDoorHintSeen()
    {
        Host.Prefs.SetInt(PrefsKey.OutDoorTime, 1);
        Hub.GoOutDoor();
    }

    /// <summary>Clicks a control the way a player does (pointer over it, press, release) and lets a frame pass.</summary>
    public void Click(string name) => Test.ClickWidget(name);

    /// <summary>Click voices sounding now.</summary>
    public int ClickVoices => Test.PlayingClipNames.Count(n => n == SoundLibrary.Click);

    /// <summary>Lets the sounds so far die away, runs the action and counts the clicks it played.</summary>
    public int ClicksOf(Action action)
    {
        Test.Step(1f);
        Assert.Equal(0, ClickVoices);
        action();
        return ClickVoices;
    }

    public void Dispose()
    {
        Host.RaiseQuitting();
        Test.Dispose();
    }
}

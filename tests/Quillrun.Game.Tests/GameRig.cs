using System.Globalization;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Game.Content.Sound;
using Quillrun.Game.GameData;
using Quillrun.Game.Services;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Tests;

/// <summary>
/// One run of the game on a data folder, the start every game test shares: a fresh set of class-wide
/// values, a headless host at a window size with its clock set, and the data manager created by its
/// first request. The hub, screen and prop rigs build on it. Disposing quits the game as a player would.
/// </summary>
public class GameRig : IDisposable
{
    /// <summary>The clock most tests run at: 5 December 2019, 10:00 UTC.</summary>
    public static readonly DateTime DefaultUtc = new(2019, 12, 5, 10, 0, 0, DateTimeKind.Utc);

    // Rigs running now in the whole test process: the game's class-wide values are shared, so two at once
    // would reset and change each other's.
    private static int _rigsRunning;

    private readonly TempFolder? _ownFolder;
    private bool _running;

    /// <param name="folder">The data folder; none gives the run a scratch folder of its own, removed with it.</param>
    /// <param name="systemClock">Leaves the host on the system clock instead of setting it to <paramref name="utc"/>.</param>
    public GameRig(string? folder = null, int width = 540, int height = 960, DateTime? utc = null, TimeZoneInfo? zone = null, bool systemClock = false)
    {
        if (Interlocked.Increment(ref _rigsRunning) > 1)
        {
            Interlocked.Decrement(ref _rigsRunning);
            throw new InvalidOperationException(
                "another game rig is running beside this one; the game's class-wide values are shared, so the test class belongs in [Collection(ClassWideCollection.Name)]");
        }
        _running = true;
        try
        {
            if (folder is null)
            {
                _ownFolder = new TempFolder("quillrun-game-");
                folder = _ownFolder.Path;
            }
            Folder = folder;
            ClassWideValues.ResetAll();
            GameDataManager.DataFolder = folder;
            Test = new TestHost(width, height);
            if (!systemClock)
                Test.Host.Clock.SetUtc(utc ?? DefaultUtc, zone);
            Data = GameDataManager.Instance ?? throw new InvalidOperationException("the data manager was not created");
        }
        catch
        {
            Interlocked.Decrement(ref _rigsRunning);
            _running = false;
            throw;
        }
    }

    /// <summary>Advert settings under which everything is ready at once: everything fills, nothing waits.</summary>
    /// <param name="videoSeconds">How long a video plays; none leaves the network's own length.</param>
    public static Dictionary<string, string> InstantAds(double fill = 1, double videoFill = 1, double? videoSeconds = null)
    {
        var settings = new Dictionary<string, string>
        {
            [HouseAdsOptions.FillRateKey] = fill.ToString(CultureInfo.InvariantCulture),
            [HouseAdsOptions.VideoFillRateKey] = videoFill.ToString(CultureInfo.InvariantCulture),
            [HouseAdsOptions.LoadDelayKey] = "0",
        };
        if (videoSeconds is { } seconds)
            settings[HouseAdsOptions.VideoSecondsKey] = seconds.ToString(CultureInfo.InvariantCulture);
        return settings;
    }

    public string Folder { get; }

    public TestHost Test { get; }

    public GameDataManager Data { get; }

    public EngineHost Host => Test.Host;

    /// <summary>Whether every change so far is in the save file.</summary>
    public bool AllSaved => !Data.Store!.HasPendingChanges;

    public int UnixNow => (int)Host.Clock.UnixSeconds;

    /// <summary>
    /// Installs the ads manager from <paramref name="settings"/> on the house ad network. From then on
    /// every frame waits for the advert callbacks it raised, so a test sees their effects at once.
    /// </summary>
    public MobileAdsManager InstallAds(Settings settings)
    {
        var manager = MobileAdsManager.Install(Host, settings);
        var house = Host.Device.Get<HouseAds>() ?? throw new InvalidOperationException("no house ads");
        Test.AfterFrame = () => Assert.True(house.WaitForCallbacks(TimeSpan.FromSeconds(10)), "the advert callbacks returned");
        return manager;
    }

    /// <summary>Frames of game time until the condition holds; false if it did not within <paramref name="seconds"/>.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10, float dt = TestHost.DefaultStep) => Test.StepUntil(condition, (float)seconds, dt);

    /// <summary>
    /// Frames until the condition holds, with real time between them for work the game hands to other
    /// threads (street features, camera capture); bounded by the wall clock, not by game time.
    /// </summary>
    public bool FramesUntil(Func<bool> condition, double seconds = 5, double pauseMilliseconds = 10) => RealTime.WaitUntil(() =>
    {
        Test.Frame();
        return condition();
    }, TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(pauseMilliseconds));

    /// <summary>Whether the named object is up (itself and every parent active).</summary>
    public bool IsActive(string name) => Test.IsActive(name);

    /// <summary>What the named label reads.</summary>
    public string? Text(string name) => Test.LabelText(name);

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

    public void Quit() => Host.RaiseQuitting();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
            return;
        try
        {
            Quit();
            Test.Dispose();
            _ownFolder?.Dispose();
        }
        finally
        {
            if (_running)
                Interlocked.Decrement(ref _rigsRunning);
            _running = false;
        }
    }
}

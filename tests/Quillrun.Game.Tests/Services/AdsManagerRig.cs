using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.Services;
using Quillrun.Services.Ads;

namespace Quillrun.Game.Tests.Services;

/// <summary>
/// One run with the ads manager on the house ad network: fresh class-wide values, a data folder of its
/// own, the clock set, and the manager installed from the settings given. Every frame it steps waits for
/// the SDK callbacks that frame raised, so a test sees their effects deterministically.
/// </summary>
public sealed class AdsManagerRig : IDisposable
{
    public static readonly DateTime DefaultUtc = new(2019, 12, 5, 10, 0, 0, DateTimeKind.Utc);

    private readonly TempFolder _dir = new("quillrun-ads-");

    public AdsManagerRig(IReadOnlyDictionary<string, string>? settings = null, DateTime? utc = null, TimeZoneInfo? zone = null)
    {
        ClassWideValues.ResetAll();
        GameDataManager.DataFolder = _dir.Path;
        Test = new TestHost();
        Test.Host.Clock.SetUtc(utc ?? DefaultUtc, zone);
        Settings = new Settings();
        foreach (var (k, v) in settings ?? new Dictionary<string, string>())
            Settings.Set(k, v);
        Manager = MobileAdsManager.Install(Test.Host, Settings);
        House = Test.Host.Device.Get<HouseAds>() ?? throw new InvalidOperationException("no house ads");
        Test.AfterFrame = () => Assert.True(House.WaitForCallbacks(TimeSpan.FromSeconds(10)), "the SDK callbacks returned");
    }

    /// <summary>Ads ready at once: everything fills, nothing waits.</summary>
    public static Dictionary<string, string> Instant(double fill = 1, double videoFill = 1) => new()
    {
        ["ads.fill_rate"] = fill.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["ads.video_fill_rate"] = videoFill.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["ads.load_delay"] = "0",
    };

    public TestHost Test { get; }

    public EngineHost Host => Test.Host;

    public Settings Settings { get; }

    public MobileAdsManager Manager { get; }

    public HouseAds House { get; }

    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public void Frame(float dt = TestHost.DefaultStep) => Test.Frame(dt);

    public void Step(double seconds, float dt = TestHost.DefaultStep) => Test.Step((float)seconds, dt);

    public bool StepUntil(Func<bool> condition, double seconds = 10) => Test.StepUntil(condition, (float)seconds);

    /// <summary>Frames until the interstitial and both videos are ready (with instant settings, a few frames).</summary>
    public void UntilEverythingIsReady() =>
        Assert.True(StepUntil(() => Manager.IsInterstitialReady && Manager.IsVideoAdReady && Manager.IsRewardVideoReady, 2), "the adverts got ready");

    /// <summary>A panel of the map screen, shown.</summary>
    public SceneObject Panel(string name = "ShopPanel") => new(Host, name);

    public bool Logged(Microsoft.Extensions.Logging.LogLevel level, string text) => Test.Log.Contains(level, text);

    public int CountLogged(string text) => Test.Log.Entries.Count(e => e.Message == text);

    public void Dispose()
    {
        Host.RaiseQuitting();
        Test.Dispose();
        try
        {
            _dir.Dispose();
        }
        catch (IOException)
        {
        }
    }
}

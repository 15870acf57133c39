using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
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
public sealed class AdsManagerRig : GameRig
{
    public AdsManagerRig(IReadOnlyDictionary<string, string>? settings = null, DateTime? utc = null, TimeZoneInfo? zone = null)
        : base(utc: utc, zone: zone)
    {
        Settings = new Settings();
        foreach (var (k, v) in settings ?? new Dictionary<string, string>())
            Settings.Set(k, v);
        Manager = InstallAds(Settings);
        House = Host.Device.Get<HouseAds>()!;
    }

    public Settings Settings { get; }

    public MobileAdsManager Manager { get; }

    public HouseAds House { get; }

    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public void Frame(float dt = TestHost.DefaultStep) => Test.Frame(dt);

    public void Step(double seconds, float dt = TestHost.DefaultStep) => Test.Step((float)seconds, dt);

    /// <summary>Frames until the interstitial and both videos are ready (with instant settings, a few frames).</summary>
    public void UntilEverythingIsReady() =>
        Assert.True(StepUntil(() => Manager.IsInterstitialReady && Manager.IsVideoAdReady && Manager.IsRewardVideoReady, 2), "the adverts got ready");

    /// <summary>A panel of the map screen, shown.</summary>
    public SceneObject Panel(string name = "ShopPanel") => new(Host, name);

    public bool Logged(Microsoft.Extensions.Logging.LogLevel level, string text) => Test.Log.Contains(level, text);

    public int CountLogged(string text) => Test.Log.Entries.Count(e => e.Message == text);
}

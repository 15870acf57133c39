using Quillrun.Engine.Backends.Headless;
using Quillrun.Services.Ads;

namespace Quillrun.Services.Tests.Ads;

/// <summary>A headless host with the house ad network on it; every step waits for the callbacks it raised.</summary>
public sealed class AdsRig : IDisposable
{
    public AdsRig(HouseAdsOptions? options = null, int width = 540, int height = 960, float dpi = 96f)
    {
        Test = new TestHost(width, height, dpi: dpi);
        Ads = HouseAds.Install(Test.Host, options ?? new HouseAdsOptions { LoadDelay = 1 });
        Test.AfterFrame = () => Assert.True(Ads.WaitForCallbacks(TimeSpan.FromSeconds(10)), "the callbacks returned");
        Test.Frame();
    }

    public TestHost Test { get; }

    public HouseAds Ads { get; }

    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    /// <summary>One frame, then the callbacks it raised have returned.</summary>
    public void Frame() => Test.Frame();

    public void Step(double seconds) => Test.Step((float)seconds);

    /// <summary>Frames until <paramref name="condition"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30) => Test.StepUntil(condition, (float)seconds);

    public void Dispose() => Test.Dispose();
}

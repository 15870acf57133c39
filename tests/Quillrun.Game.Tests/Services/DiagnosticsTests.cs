/*
 * Runs the analytics component and the frame-rate label in a headless TestHost and checks what
 * each leaves behind: lines in the analytics file, a static flag, a text and a colour. Both tests
 * reset the class-wide values before they build the host, because values such as
 * CommonData.FirstLoad are static and would carry over from an earlier test.
 */
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Game.GameData;
using Quillrun.Game.Services;
using Quillrun.Game.Tests.GameData;
using Quillrun.Services.Analytics;

namespace Quillrun.Game.Tests.Services;

/// <summary>Analytics started once per run, and the frame-rate label.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class DiagnosticsTests : IDisposable
{
    private readonly TempFolder _dir = new("quillrun-diag-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_scene_with_the_analytics_component_does_not_start_tracking_again()
    {
        ClassWideValues.ResetAll();
        using var t = new TestHost();
        var sink = new AnalyticsSink(_dir.Path, () => t.Host.Clock.UtcNow);
        t.Host.Device.Set(sink);
        new SceneObject(t.Host, "First").AddComponent<AnalyticsManager>();
        new SceneObject(t.Host, "Second").AddComponent<AnalyticsManager>();
        t.Frame();
        Assert.True(sink.IsTracking);
        // Both components ran in the same frame, so a single line in the file shows that only one
        // of them started tracking.
        Assert.Single(File.ReadAllLines(sink.FilePath));
        Assert.False(CommonData.FirstLoad);
        Assert.False(t.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "already started"));
    }

    [Theory]
    // Frame lengths that are powers of two, so each frame's rate is exact.
    [InlineData(64, 1f, "64", 0f, 1f, 0f)]
    [InlineData(16, 1f, "16", 1f, 1f, 0f)]
    [InlineData(4, 1f, "4", 1f, 0f, 0f)]
    [InlineData(64, 0f, "0", 1f, 0f, 0f)]
    [InlineData(64, 0.5f, "32", 0f, 1f, 0f)]
    public void The_label_shows_the_mean_rate_scaled_by_the_time_scale_in_its_colour(int rate, float timeScale, string text, float r, float g, float b)
    {
        ClassWideValues.ResetAll();
        using var t = new TestHost();
        var fps = ShowFPS.Create(t.Host);
        t.Host.Time.TimeScale = timeScale;
        // Runs `rate` frames of 1/rate seconds, one second in all. At 64 frames and a time scale
        // of 0.5 the label has to read 32, and at scale 0 it reads 0.
        t.StepFrames(rate, 1f / rate);
        Assert.Equal(text, fps.FPSLabel!.Text);
        Assert.Equal(new Color(r, g, b), fps.FPSLabel.Color);
    }
}

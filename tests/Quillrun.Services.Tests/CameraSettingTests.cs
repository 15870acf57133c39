/*
 * Checks how the camera setting's text is parsed and what CameraServices.Install does with it.
 * TryParse ignores case and outer spaces and gives a kind with an optional device path, or an
 * error that includes the usage. Install registers a service on the host, falls back to auto with
 * a warning when the text is bad, and has open textures released when the host quits.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Services.Camera;

namespace Quillrun.Services.Tests;

public sealed class CameraSettingTests
{
    [Theory]
    [InlineData("auto", CameraSourceKind.Auto, null)]
    [InlineData(" AUTO ", CameraSourceKind.Auto, null)]
    [InlineData("none", CameraSourceKind.None, null)]
    [InlineData("test-pattern", CameraSourceKind.TestPattern, null)]
    [InlineData("v4l2", CameraSourceKind.V4L2, null)]
    [InlineData("v4l2:/dev/video2", CameraSourceKind.V4L2, "/dev/video2")]
    public void Good_values_parse(string text, CameraSourceKind kind, string? path)
    {
        Assert.True(CameraSetting.TryParse(text, out var setting, out var error), error);
        Assert.Equal(new CameraSetting(kind, path), setting);
    }

    /// <summary>
    /// Only v4l2 takes a path, and its colon must be followed by one: "v4l2" parses but "v4l2:"
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("webcam")]
    [InlineData("v4l2:")]
    [InlineData("none:1")]
    [InlineData("test-pattern:/dev/video0")]
    public void Bad_values_are_refused_with_the_usage(string text)
    {
        Assert.False(CameraSetting.TryParse(text, out _, out var error));
        Assert.Contains(CameraSetting.Usage, error);
    }

    [Fact]
    public void Install_warns_about_a_bad_setting_registers_the_service_and_releases_it_on_quit()
    {
        using var t = new TestHost();
        // A random name that is never created, so the cameras of the machine running the tests
        // cannot affect the result.
        var dev = Path.Combine(Path.GetTempPath(), "quillrun-nodev-" + Guid.NewGuid().ToString("N"));
        var settings = new Settings();
        settings.Set("camera", "webcam");
        var service = CameraServices.Install(t.Host, settings, dev);
        Assert.True(t.Log.Contains(LogLevel.Warning, "camera setting 'webcam' is not understood"));
        Assert.True(t.Log.Contains(LogLevel.Warning, "using auto"));
        Assert.Same(service, t.Host.Device.Get<ICameraService>());

        settings.Set("camera", "test-pattern");
        var pattern = CameraServices.Install(t.Host, settings, dev);
        var live = pattern.CreateTexture(TestPatternCamera.DeviceName)!;
        live.Play();
        // Quitting is raised while the texture is still playing, so the service has to stop the
        // capture as well as let go of the texture.
        t.Host.RaiseQuitting();
        Assert.Equal(0, pattern.OpenTextures);
        Assert.False(live.IsPlaying);
    }
}

/*
 * Checks the camera code without a camera: the ioctl request numbers, the listing of video nodes,
 * and what CameraServices.Create does when no usable device turns up. Most tests fill a fresh
 * temporary folder, which stands for /dev, with plain files and pass its path to the code under
 * test. The log goes into a sink while a test runs, because the reason a node was skipped shows
 * only in the messages, not in the empty device list.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Services.Camera;

namespace Quillrun.Services.Tests;

public sealed class CameraV4L2Tests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each its own folder.
    /// </summary>
    private readonly string _dev = Path.Combine(Path.GetTempPath(), "quillrun-dev-" + Guid.NewGuid().ToString("N"));
    private readonly LogSink _log = new();
    private readonly IDisposable _logScope;

    public CameraV4L2Tests()
    {
        Directory.CreateDirectory(_dev);
        // The scope is kept so that Dispose can end the redirection of the log.
        _logScope = Log.Use(_log);
    }

    public void Dispose()
    {
        _logScope.Dispose();
        Directory.Delete(_dev, recursive: true);
    }

    // The request numbers of <linux/videodev2.h> on 64-bit Linux; a wrong struct size changes them.
    [Theory]
    [InlineData("QueryCap", 0x80685600u)]
    [InlineData("EnumFmt", 0xC0405602u)]
    [InlineData("SetFmt", 0xC0D05605u)]
    [InlineData("RequestBufs", 0xC0145608u)]
    [InlineData("QueryBuf", 0xC0585609u)]
    [InlineData("QueueBuf", 0xC058560Fu)]
    [InlineData("DequeueBuf", 0xC0585611u)]
    [InlineData("StreamOn", 0x40045612u)]
    [InlineData("StreamOff", 0x40045613u)]
    [InlineData("EnumFrameSizes", 0xC02C564Au)]
    public void Ioctl_numbers_match_the_kernel_headers(string name, uint expected)
    {
        // The lookup is by text, so renaming a field in V4L2Native breaks this test at run time,
        // not at compile time.
        var field = typeof(V4L2Native).GetField(name)!;
        Assert.Equal((nuint)expected, (nuint)field.GetValue(null)!);
    }

    [Fact]
    public void Video_nodes_are_listed_in_number_order_and_nothing_else_is()
    {
        // As text, "video10" sorts before "video2", so only a sort by number gives 0, 2, 10.
        // "videofoo" and "video-x" have the prefix but no number after it.
        foreach (var name in new[] { "video10", "video2", "video0", "videofoo", "media0", "video-x" })
            File.WriteAllText(Path.Combine(_dev, name), "");
        var nodes = V4L2Camera.VideoNodes(_dev).Select(Path.GetFileName);
        Assert.Equal(["video0", "video2", "video10"], nodes);
    }

    [Fact]
    public void No_video_device_gives_no_camera_and_says_so()
    {
        var service = CameraServices.Create(CameraSetting.Auto, _dev);
        Assert.Empty(service.Devices);
        Assert.True(_log.Contains(LogLevel.Information, $"camera: none (no {_dev}/video* device)"), string.Join("\n", _log.Entries));
    }

    [Fact]
    public void A_node_that_is_not_a_v4l2_device_is_skipped_and_named()
    {
        // A plain file answers the capability query with "not a typewriter", as a non-video node does.
        File.WriteAllText(Path.Combine(_dev, "video0"), "not a camera");
        var service = CameraServices.Create(CameraSetting.Auto, _dev);
        Assert.Empty(service.Devices);
        Assert.True(_log.Contains(LogLevel.Information, $"camera: {_dev}/video0 skipped: it is not a V4L2 device"), string.Join("\n", _log.Entries));
        Assert.True(_log.Contains(LogLevel.Information, "the live-camera view shows no image"));
    }

    [Fact]
    public void A_named_node_that_does_not_exist_gives_no_camera()
    {
        var missing = Path.Combine(_dev, "video7");
        var service = CameraServices.Create(new CameraSetting(CameraSourceKind.V4L2, missing), _dev);
        Assert.Empty(service.Devices);
        Assert.True(_log.Contains(LogLevel.Information, $"camera: {missing} skipped: it cannot be opened (No such file or directory)"), string.Join("\n", _log.Entries));
    }

    [Fact]
    public void Setting_none_finds_nothing_even_with_a_node_present()
    {
        // If this file were probed it would be logged as skipped, so the missing message shows
        // that None does not look at nodes.
        File.WriteAllText(Path.Combine(_dev, "video0"), "");
        Assert.Empty(CameraServices.Create(new CameraSetting(CameraSourceKind.None), _dev).Devices);
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("skipped"));
    }
}

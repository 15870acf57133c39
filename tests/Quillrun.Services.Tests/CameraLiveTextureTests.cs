/*
 * Checks the path from a camera device to a texture, and the test pattern that can feed it. After
 * Play, LiveCameraTexture captures in the background, and Update brings a new frame into the
 * texture and says whether there was one. Frames arrive in real time, so the tests poll with
 * WaitUntil instead of counting steps. Two small fake devices cover a failing start and the
 * release of the device, and the log is redirected for the length of each test.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Services.Camera;

namespace Quillrun.Services.Tests;

public sealed class CameraLiveTextureTests : IDisposable
{
    /// <summary>
    /// The longest a wait may take; one that succeeds ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly LogSink _log = new();
    private readonly IDisposable _logScope;

    public CameraLiveTextureTests() => _logScope = Log.Use(_log);

    public void Dispose() => _logScope.Dispose();

    [Fact]
    public void The_marker_circles_and_the_clock_runs()
    {
        // The marker goes round once in four seconds, clockwise from the top. Rows count
        // downwards, so the top is y - r, and 4.5 s gives the same place as 0.5 s.
        const int x = TestPatternCamera.MarkerCircleX, y = TestPatternCamera.MarkerCircleY, r = TestPatternCamera.MarkerCircleRadius;
        Assert.Equal((x, y - r), TestPatternCamera.MarkerCentre(0));
        Assert.Equal((x + r, y), TestPatternCamera.MarkerCentre(1));
        Assert.Equal((x, y + r), TestPatternCamera.MarkerCentre(2));
        Assert.Equal((x - r, y), TestPatternCamera.MarkerCentre(3));
        Assert.Equal(TestPatternCamera.MarkerCentre(0.5), TestPatternCamera.MarkerCentre(4.5));
        Assert.Equal("00:00.0", TestPatternCamera.ClockText(0));
        // 65.49 s is one minute and 5.49 s; the tenths are cut, not rounded, which gives 05.4.
        Assert.Equal("01:05.4", TestPatternCamera.ClockText(65.49));
    }

    [Fact]
    public void Two_moments_of_the_pattern_differ_where_the_marker_and_clock_are_and_nowhere_else()
    {
        var camera = new TestPatternCamera(() => 0);
        var a = new byte[640 * 480 * 4];
        var b = new byte[640 * 480 * 4];
        camera.Paint(a, 0, 0);
        camera.Paint(b, 1, 30);
        // A row is 640 pixels of 4 bytes, so 2560 bytes, and a row counts as changed if a single
        // byte differs.
        var changedRows = Enumerable.Range(0, 480).Where(y => !a.AsSpan(y * 2560, 2560).SequenceEqual(b.AsSpan(y * 2560, 2560))).ToArray();
        Assert.NotEmpty(changedRows);
        // Only the marker's old and new squares (at the top and the right of its circle) and the clock band.
        const int half = TestPatternCamera.MarkerSize / 2;
        var top = TestPatternCamera.MarkerCircleY - TestPatternCamera.MarkerCircleRadius;
        // This is a row, not a column: at the right of its circle the marker is level with the
        // centre, so its row is the centre's Y.
        var right = TestPatternCamera.MarkerCircleY;
        Assert.All(changedRows, y => Assert.True(
            y >= top - half && y < top + half || y >= right - half && y < right + half || y >= TestPatternCamera.BandTop,
            $"row {y} changed outside the marker's squares and the clock band"));
        Assert.Contains(top, changedRows);
        Assert.Contains(right, changedRows);
        // The bars stay recognisable: the first is white, the last blue.
        Assert.Equal(TestPatternCamera.Bars[0], (a[0], a[1], a[2]));
        // The last pixel of the first row starts at byte 639 * 4 = 2556.
        Assert.Equal(TestPatternCamera.Bars[^1], (a[2556], a[2557], a[2558]));
    }

    [Fact]
    public void Frames_reach_the_texture_while_playing_and_stop_when_paused()
    {
        using var live = new LiveCameraTexture(new TestPatternCamera());
        Assert.Null(live.Texture);
        Assert.False(live.Update());

        live.Play();
        Assert.True(WaitUntil(() => live.Update()), "no frame reached the texture");
        var texture = live.Texture!;
        Assert.Equal((640, 480), (texture.Width, texture.Height));
        var version = texture.Version;
        // Update has to be part of the polling, because captured frames reach the texture only
        // through it. The same texture object is kept and its Version rises, which is how a change
        // can be noticed.
        Assert.True(WaitUntil(() => live.Update() && live.FramesShown >= 3), "the picture did not keep moving");
        Assert.Same(texture, live.Texture);
        Assert.True(texture.Version > version);

        live.Pause();
        Assert.False(live.IsPlaying);
        Thread.Sleep(150); // lets a frame in flight land
        // Takes up any frame that landed during the wait, so that the Update further down can
        // return false only if nothing new came.
        live.Update();
        var captured = live.FramesCaptured;
        Thread.Sleep(250);
        Assert.Equal(captured, live.FramesCaptured);
        Assert.False(live.Update());
        Assert.Same(texture, live.Texture);

        // Pausing is not final: the same object must capture again after another Play.
        live.Play();
        Assert.True(WaitUntil(() => live.FramesCaptured > captured), "playing again brought no frames");
    }

    [Fact]
    public void A_device_that_fails_to_start_gives_no_picture_and_one_warning()
    {
        using var live = new LiveCameraTexture(new BrokenCamera());
        live.Play();
        // The failed start does not come out of Play as an exception; it turns up in Failure,
        // possibly a little later, so it is waited for.
        Assert.True(WaitUntil(() => live.Failure is not null));
        Assert.False(live.Update());
        Assert.Null(live.Texture);
        Assert.True(_log.Contains(LogLevel.Warning, "camera broken could not start: unplugged; the live-camera view shows no image"));
    }

    [Fact]
    public void Disposing_while_capturing_releases_the_device()
    {
        var device = new CountingCamera();
        // Not in a using statement, because Dispose is the step under test.
        var live = new LiveCameraTexture(device);
        live.Play();
        Assert.True(WaitUntil(() => live.FramesCaptured > 0));
        live.Dispose();
        // The release may come after Dispose has returned, so it is polled for. The start and stop
        // counts are compared only once it is seen.
        Assert.True(WaitUntil(() => device.Disposed), "the device was never released");
        Assert.Equal(device.Starts, device.Stops);
        Assert.Throws<ObjectDisposedException>(live.Play);
    }

    private static bool WaitUntil(Func<bool> condition) => RealTime.WaitUntil(condition, Patience, TimeSpan.FromMilliseconds(5));

    private sealed class BrokenCamera : ICameraDevice
    {
        public CameraDeviceInfo Info { get; } = new("broken", "a camera that is not there", false);
        public int Width => 2;
        public int Height => 2;
        public void Start() => throw new CameraException("unplugged");
        /// <summary>
        /// Once Start has thrown, no frame may be asked for, and this exception would give such a
        /// read away.
        /// </summary>
        public bool ReadFrame(Span<byte> rgba, TimeSpan timeout) => throw new InvalidOperationException("never started");
        public void Stop()
        {
        }

        public void Dispose()
        {
        }
    }

    private sealed class CountingCamera : ICameraDevice
    {
        /// <summary>
        /// Volatile because the test polls it while another thread may set it. Counts written
        /// earlier on that thread are visible once this reads true.
        /// </summary>
        public volatile bool Disposed;
        public int Starts;
        public int Stops;
        public CameraDeviceInfo Info { get; } = new("counting", "counts its calls", false);
        public int Width => 4;
        public int Height => 4;
        public void Start() => Starts++;

        public bool ReadFrame(Span<byte> rgba, TimeSpan timeout)
        {
            // Slows the capture loop to at most about 100 frames a second. The buffer is left
            // untouched, as only the calls matter here.
            Thread.Sleep(10);
            return true;
        }

        public void Stop() => Stops++;

        public void Dispose() => Disposed = true;
    }
}

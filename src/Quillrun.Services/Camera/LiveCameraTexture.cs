
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;

namespace Quillrun.Services.Camera;

/// <summary>
/// A camera's live picture as an engine texture. A capture thread reads the device while it plays and
/// keeps only the newest frame; the main thread copies that frame into <see cref="Texture"/> in
/// <see cref="Update"/>, so drawing never waits on the camera and the camera never waits on a frame.
/// Pausing or stopping releases the device and keeps the last picture (a frozen image).
/// </summary>
public sealed class LiveCameraTexture : IDisposable
{
    /// <summary>How long one read may wait, which bounds how long a stopped capture thread lingers.</summary>
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromMilliseconds(200);

    /// <summary>A camera that delivers nothing for this long gets one warning.</summary>
    private static readonly TimeSpan SilenceWarning = TimeSpan.FromSeconds(5);

    private readonly ICameraDevice _device;
    private readonly LogSink _log;
    private readonly object _frameGate = new();

    // Held by a capture thread for its whole run, so a Play right after a Stop waits for the old run to
    // let go of the device instead of opening it twice.
    private readonly object _deviceGate = new();

    private CaptureRun? _run;
    private byte[] _ready = [];
    private int _readyWidth;
    private int _readyHeight;
    private bool _hasNew;
    private long _framesCaptured;
    private volatile string? _failure;
    private volatile bool _disposed;
    private bool _deviceReleased;

    /// <param name="device">The frames' source.</param>
    /// <param name="info">The name and facing the platform listed it under; the device's own by default.</param>
    public LiveCameraTexture(ICameraDevice device, CameraDeviceInfo? info = null)
    {
        _device = device;
        Device = info ?? device.Info;
        _log = Log.Sink;
    }

    public string DeviceName => Device.Name;

    public CameraDeviceInfo Device { get; }

    /// <summary>The picture, made on the main thread when the first frame arrives; null until then.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Asked to play and not paused or stopped since (a failed device stays "playing" with no new frames).</summary>
    public bool IsPlaying => _run is not null;

    /// <summary>Frames copied into <see cref="Texture"/> so far.</summary>
    public int FramesShown { get; private set; }

    /// <summary>Frames the capture thread has handed over so far (any thread).</summary>
    public long FramesCaptured => Interlocked.Read(ref _framesCaptured);

    /// <summary>Why the device gave no picture, when it failed; null otherwise.</summary>
    public string? Failure => _failure;

    /// <summary>Starts capturing, unless already playing.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_run is not null)
            return;
        _failure = null;
        var run = new CaptureRun();
        _run = run;
        var thread = new Thread(() => Capture(run))
        {
            IsBackground = true,
            Name = "camera " + DeviceName,
        };
        thread.Start();
    }

    /// <summary>Stops capturing and releases the device; the last picture stays.</summary>
    public void Pause() => EndRun();

    /// <summary>Stops capturing and releases the device; the last picture stays.</summary>
    public void Stop() => EndRun();

    /// <summary>
    /// Main thread, once a frame: copies the newest captured frame into <see cref="Texture"/>. True when
    /// the picture changed.
    /// </summary>
    public bool Update()
    {
        lock (_frameGate)
        {
            if (!_hasNew)
                return false;
            _hasNew = false;
            if (Texture is null || Texture.Width != _readyWidth || Texture.Height != _readyHeight)
                Texture = new Texture("camera " + DeviceName, _readyWidth, _readyHeight);
            _ready.AsSpan(0, _readyWidth * _readyHeight * 4).CopyTo(Texture.Pixels);
        }
        Texture.MarkDirty();
        FramesShown++;
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        EndRun();
        ReleaseDevice();
    }

    private void EndRun()
    {
        if (_run is null)
            return;
        _run.StopRequested = true;
        _run = null;
    }

    private void Capture(CaptureRun run)
    {
        using var logScope = Log.Use(_log);
        lock (_deviceGate)
        {
            try
            {
                if (!run.StopRequested && !_disposed)
                    CaptureFrames(run);
            }
            finally
            {
                _device.Stop();
            }
        }
        // Disposed while this run held the device: the main thread could not release it, so this does.
        if (_disposed)
            ReleaseDevice();
    }

    /// <summary>Disposes the device once, unless a capture run holds it (that run releases it as it ends).</summary>
    private void ReleaseDevice()
    {
        if (!Monitor.TryEnter(_deviceGate))
            return;
        try
        {
            if (!_deviceReleased)
            {
                _deviceReleased = true;
                _device.Dispose();
            }
        }
        finally
        {
            Monitor.Exit(_deviceGate);
        }
    }

    private void CaptureFrames(CaptureRun run)
    {
        try
        {
            _device.Start();
        }
        catch (CameraException e)
        {
            Fail($"camera {DeviceName} could not start: {e.Message}; the live-camera view shows no image");
            return;
        }
        var width = _device.Width;
        var height = _device.Height;
        var buffer = new byte[width * height * 4];
        var lastFrame = Environment.TickCount64;
        var warnedSilence = false;
        while (!run.StopRequested)
        {
            bool got;
            try
            {
                got = _device.ReadFrame(buffer, ReadTimeout);
            }
            catch (CameraException e)
            {
                Fail($"camera {DeviceName} stopped delivering frames: {e.Message}");
                return;
            }
            if (!got)
            {
                if (!warnedSilence && Environment.TickCount64 - lastFrame > SilenceWarning.TotalMilliseconds)
                {
                    Log.Warning($"camera {DeviceName}: no frame for {SilenceWarning.TotalSeconds:0} s");
                    warnedSilence = true;
                }
                continue;
            }
            lastFrame = Environment.TickCount64;
            warnedSilence = false;
            lock (_frameGate)
            {
                // PERF: the two buffers trade places; nothing is allocated per frame.
                (_ready, buffer) = (buffer, _ready);
                _readyWidth = width;
                _readyHeight = height;
                _hasNew = true;
            }
            Interlocked.Increment(ref _framesCaptured);
            if (buffer.Length != width * height * 4)
                buffer = new byte[width * height * 4];
        }
    }

    private void Fail(string message)
    {
        _failure = message;
        Log.Warning(message);
    }

    private sealed class CaptureRun
    {
        public volatile bool StopRequested;
    }
}

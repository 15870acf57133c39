namespace Quillrun.Services.Camera;

/// <summary>
/// One source of camera frames. Called from a single capture thread: <see cref="Start"/>, then
/// <see cref="ReadFrame"/> in a loop, then <see cref="Stop"/>; it may be started again afterwards.
/// </summary>
public interface ICameraDevice : IDisposable
{
    CameraDeviceInfo Info { get; }

    /// <summary>Frame size in pixels; valid once <see cref="Start"/> has returned.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Opens the device and starts streaming. Throws <see cref="CameraException"/> when it cannot.</summary>
    void Start();

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for the next frame and writes it, RGBA8 top row first, into
    /// <paramref name="rgba"/> (Width × Height × 4 bytes). False when no frame came in time. Throws
    /// <see cref="CameraException"/> when the device fails (unplugged).
    /// </summary>
    bool ReadFrame(Span<byte> rgba, TimeSpan timeout);

    /// <summary>Stops streaming and releases the device; safe to call when not started.</summary>
    void Stop();
}

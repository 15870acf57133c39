namespace Quillrun.Services.Camera;

/// <summary>
/// The platform's cameras, as the live-camera view asks for them: the devices found at start, and a
/// live texture opened on one of them by name.
/// </summary>
public interface ICameraService
{
    /// <summary>The devices found when the service was made, in the platform's order.</summary>
    IReadOnlyList<CameraDeviceInfo> Devices { get; }

    /// <summary>A live texture on the named device (not playing yet), or null when no device has that name.</summary>
    LiveCameraTexture? CreateTexture(string deviceName);
}

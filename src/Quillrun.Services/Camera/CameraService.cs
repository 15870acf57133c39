
using Quillrun.Engine.Core;

namespace Quillrun.Services.Camera;

/// <summary>
/// The cameras found at start, each with the factory that opens it. Every live texture it hands out
/// is released when the game quits, so no capture thread outlives the window.
/// </summary>
public sealed class CameraService : ICameraService, IDisposable
{
    private readonly List<(CameraDeviceInfo Info, Func<ICameraDevice> Open)> _devices = new();
    private readonly List<LiveCameraTexture> _textures = new();

    public CameraService(IEnumerable<(CameraDeviceInfo Info, Func<ICameraDevice> Open)> devices) => _devices.AddRange(devices);

    /// <summary>No cameras at all.</summary>
    public static CameraService Empty() => new([]);

    public IReadOnlyList<CameraDeviceInfo> Devices => _devices.Select(d => d.Info).ToArray();

    /// <summary>Live textures handed out and not yet released.</summary>
    public int OpenTextures => _textures.Count;

    public LiveCameraTexture? CreateTexture(string deviceName)
    {
        foreach (var (info, open) in _devices)
        {
            if (info.Name != deviceName)
                continue;
            var texture = new LiveCameraTexture(open(), info);
            _textures.Add(texture);
            return texture;
        }
        Log.Warning($"camera '{deviceName}' is not one of the cameras found at start");
        return null;
    }

    /// <summary>Stops and releases every live texture handed out.</summary>
    public void Dispose()
    {
        foreach (var t in _textures)
            t.Dispose();
        _textures.Clear();
    }
}

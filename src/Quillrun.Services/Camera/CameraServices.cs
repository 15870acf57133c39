
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.UserInput;

namespace Quillrun.Services.Camera;

/// <summary>
/// Puts the camera the <c>camera</c> setting names on the host's device (<see cref="ICameraService"/>),
/// and releases it when the game quits. A missing or unusable camera leaves an empty service and one
/// log line; nothing else depends on it.
/// </summary>
public static class CameraServices
{
    /// <summary>Reads the setting, finds the camera and registers the service; returns it.</summary>
    public static CameraService Install(EngineHost host, Settings settings, string devDirectory = "/dev")
    {
        var text = settings.GetString(CameraSetting.Key);
        var setting = CameraSetting.Auto;
        if (text is not null && !CameraSetting.TryParse(text, out setting, out var error))
        {
            Log.Warning($"{error} (from {settings.Origin(CameraSetting.Key)}); using auto");
            setting = CameraSetting.Auto;
        }
        var service = Create(setting, devDirectory);
        host.Device.Set<ICameraService>(service);
        host.Quitting += service.Dispose;
        return service;
    }

    /// <summary>The service for a setting: the test pattern, the first webcam that opens, one named node, or nothing.</summary>
    public static CameraService Create(CameraSetting setting, string devDirectory = "/dev")
    {
        switch (setting.Kind)
        {
            case CameraSourceKind.None:
                Log.Info("camera: none (setting); the live-camera view shows no image");
                return CameraService.Empty();
            case CameraSourceKind.TestPattern:
                Log.Info("camera: test pattern");
                return new CameraService([(new TestPatternCamera().Info, () => new TestPatternCamera())]);
            case CameraSourceKind.V4L2 when setting.DevicePath is { } path:
                return FromNodes([path], $"{path} is not usable");
            default:
                var nodes = V4L2Camera.VideoNodes(devDirectory);
                if (nodes.Count == 0)
                {
                    Log.Info($"camera: none (no {Path.Combine(devDirectory, "video*")} device); the live-camera view shows no image");
                    return CameraService.Empty();
                }
                return FromNodes(nodes, $"none of {string.Join(", ", nodes)} is a usable webcam");
        }
    }

    private static CameraService FromNodes(IEnumerable<string> nodes, string noneMessage)
    {
        foreach (var node in nodes)
        {
            var camera = V4L2Camera.Probe(node, out var reason);
            if (camera is null)
            {
                Log.Info($"camera: {node} skipped: it {reason}");
                continue;
            }
            var format = camera.Format;
            Log.Info($"camera: {node} ({camera.Info.Description}) {V4L2FormatChoice.FourCcText(format.PixelFormat)} {format.Width}x{format.Height}");
            return new CameraService([(camera.Info, camera.Twin)]);
        }
        Log.Info($"camera: none ({noneMessage}); the live-camera view shows no image");
        return CameraService.Empty();
    }
}

/*
 * Turns the camera setting's text into a source kind and an optional device path, without checking
 * that the device exists; CameraServices.Install falls back to auto when parsing fails.
 */
using Quillrun.Engine.UserInput;

namespace Quillrun.Services.Camera;

/// <summary>The <c>camera</c> setting: <c>auto</c>, <c>v4l2</c>, <c>v4l2:/dev/videoN</c>, <c>test-pattern</c> or <c>none</c>.</summary>
public sealed record CameraSetting(CameraSourceKind Kind, string? DevicePath = null)
{
    public const string Key = "camera";
    public const string Usage = "use auto, v4l2, v4l2:/dev/videoN, test-pattern or none";

    public static readonly CameraSetting Auto = new(CameraSourceKind.Auto);

    public static bool TryParse(string? text, out CameraSetting setting, out string error)
    {
        // Set first, so the auto case and a failed parse both hand back Auto.
        setting = Auto;
        error = "";
        var t = (text ?? "").Trim();
        // Only the first colon splits: "V4L2:/dev/video0" gives "v4l2" and "/dev/video0". The path
        // keeps its case because Linux file names are case-sensitive.
        var colon = t.IndexOf(':');
        var head = (colon < 0 ? t : t[..colon]).ToLowerInvariant();
        var rest = colon < 0 ? null : t[(colon + 1)..].Trim();
        switch (head)
        {
            case "auto" when rest is null:
                return true;
            case "none" when rest is null:
                setting = new CameraSetting(CameraSourceKind.None);
                return true;
            case "test-pattern" when rest is null:
                setting = new CameraSetting(CameraSourceKind.TestPattern);
                return true;
            case "v4l2" when rest is null:
                // Without a path, CameraServices.Create searches the video nodes as it does for
                // auto.
                setting = new CameraSetting(CameraSourceKind.V4L2);
                return true;
            // "v4l2:" leaves an empty rest and so ends in the error case, as "auto:x" does.
            case "v4l2" when rest.Length > 0:
                setting = new CameraSetting(CameraSourceKind.V4L2, rest);
                return true;
            default:
                error = t.Length == 0 ? $"camera setting is empty; {Usage}" : $"camera setting '{t}' is not understood; {Usage}";
                return false;
        }
    }
}

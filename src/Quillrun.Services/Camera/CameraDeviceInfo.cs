namespace Quillrun.Services.Camera;

/// <summary>A camera the platform found: the name a live texture is opened by, and which way it faces.</summary>
/// <param name="Name">The name to open it by (a V4L2 node such as "/dev/video0", or "test-pattern").</param>
/// <param name="Description">What the driver calls it, for log lines.</param>
/// <param name="IsFrontFacing">A desktop webcam counts as back-facing: it looks at the world, not at a phone's player.</param>
public sealed record CameraDeviceInfo(string Name, string Description, bool IsFrontFacing);

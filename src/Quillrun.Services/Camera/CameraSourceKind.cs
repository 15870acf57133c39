namespace Quillrun.Services.Camera;

/// <summary>Where the live-camera view's picture comes from.</summary>
public enum CameraSourceKind
{
    /// <summary>The first webcam that opens, else none.</summary>
    Auto,

    /// <summary>A V4L2 webcam: the first that opens, or the one node named.</summary>
    V4L2,

    /// <summary>The moving test pattern.</summary>
    TestPattern,

    /// <summary>No camera: the live-camera view shows no picture.</summary>
    None,
}

namespace Quillrun.Services.Camera;

/// <summary>A camera could not be opened or stopped delivering frames; the message says which and why.</summary>
public sealed class CameraException(string message) : Exception(message);

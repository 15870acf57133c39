using System.Numerics;

namespace Quillrun.Services.Camera;

/// <summary>
/// A gyroscope, where the platform has one (registered on the host's device). A desktop has none unless
/// a source provides it; the live-camera view then turns with a right-button drag instead.
/// </summary>
public interface IGyroscope
{
    bool Enabled { get; set; }

    /// <summary>Seconds between readings.</summary>
    float UpdateInterval { get; set; }

    /// <summary>The rotation rate with the sensor's drift removed, about the device's x, y and z axes.</summary>
    Vector3 RotationRateUnbiased { get; }

    /// <summary>The device's orientation in space.</summary>
    Quaternion Attitude { get; }
}

using System.Numerics;

namespace Quillrun.Engine.Platform;

/// <summary>
/// The device's own acceleration without gravity, in g, along the device axes. On the desktop it is zero
/// unless a source provides one.
/// </summary>
public interface IUserAcceleration
{
    Vector3 UserAcceleration { get; }
}

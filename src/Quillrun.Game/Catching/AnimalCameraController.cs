using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.UserInput;
using Quillrun.Services;
using Quillrun.Services.Camera;

namespace Quillrun.Game.Catching;

/// <summary>
/// Turns the catch camera with the device while the live-camera view is on: by the gyroscope's rotation
/// rate where there is one, and on the desktop by a drag with the right mouse button, which stands in
/// for turning the phone (drag right to look right, drag down to look down).
/// </summary>
public sealed class AnimalCameraController : Behaviour
{
    /// <summary>Degrees of turn per pixel of right-button drag.</summary>
    public const float DragDegreesPerPixel = 0.25f;

    public Vector3 eulerAngles;

    private IGyroscope? _gyro;

    protected override void OnStart()
    {
        _gyro = Host.Device.Get<IGyroscope>();
        if (_gyro is null)
            return;
        _gyro.Enabled = true;
        _gyro.UpdateInterval = 0.1f;
    }

    protected override void OnUpdate()
    {
        var r = RotationRate();
        // The rate is taken as this frame's degrees, as the phone build does: not scaled by the frame time.
        Transform.Rotate(new Vector3(-r.X, 0, 0));
        Transform.Rotate(new Vector3(0, -r.Y, 0));
        var turned = Transform.EulerAngles;
        eulerAngles = new Vector3(turned.X, turned.Y, 0);
        Transform.EulerAngles = eulerAngles;
    }

    /// <summary>The gyroscope's unbiased rate plus the right-button drag's stand-in for it.</summary>
    private Vector3 RotationRate()
    {
        var rate = _gyro?.RotationRateUnbiased ?? Vector3.Zero;
        var drag = Input.RightDragDelta;
        return rate + new Vector3(-drag.Y * DragDegreesPerPixel, -drag.X * DragDegreesPerPixel, 0);
    }
}

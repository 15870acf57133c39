using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Ui;
using Quillrun.Services;
using Quillrun.Services.Camera;

namespace Quillrun.Game.Catching;

/// <summary>
/// A camera that follows the gyroscope's attitude. Where there is no gyroscope (a desktop, unless a
/// source provides one) it raises <see cref="OnGyroIsNotSupported"/> once and does nothing more.
/// </summary>
public sealed class GyroCamera : Behaviour
{
    public IGyroscope? gyro;
    public bool gyroSupported;
    public Quaternion rotFix;
    public UiEvent OnGyroIsNotSupported = new();

    protected override void OnStart()
    {
        gyro = Host.Device.Get<IGyroscope>();
        gyroSupported = gyro is not null;
        if (!gyroSupported)
        {
            OnGyroIsNotSupported.Invoke();
            return;
        }
        gyro!.Enabled = true;
        Transform.Parent?.EulerAngles = new Vector3(90f, 120f, 0f);
        rotFix = new Quaternion(0, 0, 1, 0);
    }

    protected override void OnUpdate()
    {
        if (gyroSupported && gyro is not null)
            Transform.LocalRotation = gyro.Attitude * rotFix;
    }
}

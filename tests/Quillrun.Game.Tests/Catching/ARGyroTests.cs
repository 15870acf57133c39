/*
 * Checks how two camera components use a gyroscope: one takes over the sensor's attitude, the
 * other adds up its rotation rate. Each test builds its own TestHost and, where a sensor is
 * wanted, registers the fake one on the device before adding the component. It then steps frames
 * and reads both the resulting rotations and the settings the component wrote to the sensor.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Game.Catching;
using Quillrun.Services;
using Quillrun.Services.Camera;

namespace Quillrun.Game.Tests.Catching;

public sealed class ARGyroTests
{
    [Fact]
    public void Without_a_gyroscope_GyroCamera_says_so_once_and_stays_still()
    {
        using var t = new TestHost();
        var parent = t.NewObject("GyroRig");
        var gyroCamera = t.NewObject("GyroCamera", parent.Transform).AddComponent<GyroCamera>();
        var told = 0;
        gyroCamera.OnGyroIsNotSupported.AddListener(() => told++);
        // The listener is attached after AddComponent, so only a notice raised during these frames
        // is counted; five frames would expose one repeated per frame.
        t.StepFrames(5);
        Assert.Equal(1, told);
        Assert.False(gyroCamera.gyroSupported);
        Assert.Equal(Quaternion.Identity, parent.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, gyroCamera.Transform.LocalRotation);
    }

    [Fact]
    public void With_a_gyroscope_GyroCamera_follows_its_attitude()
    {
        using var t = new TestHost();
        var gyro = new FakeGyroscope { Attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f) };
        t.Host.Device.Set<IGyroscope>(gyro);
        var parent = t.NewObject("GyroRig");
        var gyroCamera = t.NewObject("GyroCamera", parent.Transform).AddComponent<GyroCamera>();
        var told = 0;
        gyroCamera.OnGyroIsNotSupported.AddListener(() => told++);
        t.Frame();
        Assert.Equal(0, told);
        Assert.True(gyro.Enabled);
        Assert.True(Quaternion.Dot(MathUtil.FromEuler(90, 120, 0), parent.Transform.Rotation) > 0.9999f);
        // The constant is a half turn about Z, multiplied on the right so that it applies before
        // the attitude.
        var expected = gyro.Attitude * new Quaternion(0, 0, 1, 0);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, gyroCamera.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void The_rotation_rate_turns_the_camera_by_its_value_each_frame_and_roll_is_removed()
    {
        using var t = new TestHost();
        var gyro = new FakeGyroscope { RotationRateUnbiased = new Vector3(-2, -3, 7) };
        t.Host.Device.Set<IGyroscope>(gyro);
        var camera = t.NewObject("CatchCamera").AddComponent<AnimalCameraController>();
        // Four frames at 2 and 3 degrees give about 8 and 12; scaling by the 1/30 s frame time
        // would give only 0.27 and 0.4.
        t.StepFrames(4, 1 / 30f);
        Assert.True(gyro.Enabled);
        Assert.Equal(0.1f, gyro.UpdateInterval);
        // Degrees per frame whatever the frame time: four frames of (−(−2), −(−3)); turns about the
        // camera's own axes do not add up exactly, so the totals are near, not equal.
        var e = camera.Transform.EulerAngles;
        Assert.InRange(MathUtil.Wrap360(e.X), 7.5f, 8.5f);
        Assert.InRange(MathUtil.Wrap360(e.Y), 11.5f, 12.5f);
        Assert.Equal(0f, MathUtil.DeltaAngle(0, e.Z), 2);
        Assert.Equal(0f, camera.eulerAngles.Z);
        Assert.True(Vector3.Distance(new Vector3(e.X, e.Y, 0), camera.eulerAngles) < 1e-3f);
    }

    private sealed class FakeGyroscope : IGyroscope
    {
        public bool Enabled { get; set; }
        public float UpdateInterval { get; set; }
        public Vector3 RotationRateUnbiased { get; set; }
        /// <summary>
        /// A default Quaternion is all zeros, which is no rotation, so the resting value is set
        /// explicitly.
        /// </summary>
        public Quaternion Attitude { get; set; } = Quaternion.Identity;
    }
}

/*
 * Checks the orbit camera's default placement, its drag, pinch and wheel input, its limits and its
 * reset. Each test makes its own camera, feeds it gestures and reads back the angles, the distance
 * or the position derived from them. Steps within a test build on each other, since a gesture
 * starts from the state the last one left.
 */
using System.Numerics;
using Quillrun.Maps;

namespace Quillrun.Maps.Tests;

public class OrbitCameraTests
{
    [Fact]
    public void DefaultViewLooksNorthFromBehindAndAbove()
    {
        var cam = new OrbitCamera { Target = new Vector3(10, 0, 20) };
        var offset = cam.Position - cam.Target;
        Assert.Equal(cam.DefaultDistance, offset.Length(), 3);
        Assert.True(offset.Z < 0 && offset.Y > 0 && MathF.Abs(offset.X) < 1e-3f);
        Assert.Equal(Vector3.UnitZ, cam.GroundForward);
    }

    [Fact]
    public void DragOrbitsAndTiltsWithinLimitsUnlessLocked()
    {
        var cam = new OrbitCamera();
        // A sideways drag of 360 turns the yaw by 90, a quarter degree per unit, and yaw 90 faces
        // along +X.
        Assert.True(cam.Drag(new Vector2(360, 0)));
        Assert.Equal(90, cam.Yaw, 3);
        Assert.True(Vector3.Distance(Vector3.UnitX, cam.GroundForward) < 1e-5f);
        cam.Drag(new Vector2(0, 10000));
        Assert.Equal(cam.MaxPitch, cam.Pitch);
        cam.Drag(new Vector2(0, -10000));
        Assert.Equal(cam.MinPitch, cam.Pitch);

        cam.DragOrbitLocked = true;
        var before = (cam.Yaw, cam.Pitch);
        Assert.False(cam.Drag(new Vector2(50, 50)));
        Assert.Equal(before, (cam.Yaw, cam.Pitch));
        cam.Wheel(1); // zoom still works while locked
        Assert.True(cam.Distance < cam.DefaultDistance);
    }

    [Fact]
    public void PinchAndWheelZoomWithinLimitsAndResetRestores()
    {
        var cam = new OrbitCamera { MinDistance = 30, MaxDistance = 200, DefaultDistance = 100 };
        Assert.Equal(100, cam.Distance);
        cam.Pinch(100, 200); // spread: in
        Assert.Equal(50, cam.Distance, 3);
        // The distance scales by old spread over new: 100 * 100 / 200 gave 50, and 50 * 100 / 1000
        // would be 5, so MinDistance stops it at 30.
        cam.Pinch(100, 1000);
        Assert.Equal(30, cam.Distance);
        cam.Wheel(-100);
        Assert.Equal(200, cam.Distance);
        cam.Pinch(0, 10); // a degenerate pinch changes nothing
        Assert.Equal(200, cam.Distance);
        cam.Drag(new Vector2(40, 40));
        cam.Reset();
        Assert.Equal((0f, 50f, 100f), (cam.Yaw, cam.Pitch, cam.Distance));
    }
}

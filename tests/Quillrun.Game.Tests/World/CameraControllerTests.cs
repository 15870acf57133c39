/*
 * Checks the map's two camera controllers, the orbiting MapOrbitCamera and the pinch-driven
 * CameraController, against simulated drags, pinches and touches. Two rig helpers each build a
 * target and a camera in a test host and run one frame, so a test begins with a controller that
 * has taken in its starting view. Input is written to the host's pending state and takes effect
 * with the next frame. Tests that expect a drag to do nothing later repeat it where it must work,
 * which proves that the input reaches the camera.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.MapHub;
using Quillrun.Game.Tests.GameData;
using Quillrun.Game.World;

namespace Quillrun.Game.Tests.World;

[Collection(ClassWideCollection.Name)]
public sealed class CameraControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has a folder of
    /// its own, removed by Dispose.
    /// </summary>
    private readonly TempFolder _folder = new("quillrun-game-");

    public void Dispose() => _folder.Dispose();

    /// <summary>The map's orbiting camera over a target at (5, 0, 7).</summary>
    private static (MapOrbitCamera Controller, SceneObject Target) Rig(TestHost t)
    {
        var target = t.NewObject("Player");
        target.Transform.Position = new Vector3(5, 0, 7);
        var cam = t.NewObject("Main Camera");
        cam.Tag = "MainCamera";
        var controller = cam.AddComponent<MapOrbitCamera>();
        controller.thisCamera = cam.AddComponent<Camera>();
        controller.traget = target;
        cam.Transform.Position = new Vector3(5, 30, -40);
        // The camera, target and positions are all in place before this frame, so the controller
        // starts from them.
        t.Frame();
        return (controller, target);
    }

    /// <summary>The pinch camera at (5, 30, −40) looking at a target at (5, 0, 7).</summary>
    private static (CameraController Controller, SceneObject Target) PinchRig(TestHost t)
    {
        var target = t.NewObject("Player");
        target.Transform.Position = new Vector3(5, 0, 7);
        var cam = t.NewObject("Pinch Camera");
        var controller = cam.AddComponent<CameraController>();
        controller.thisCamera = cam.AddComponent<Camera>();
        controller.traget = target;
        // The position must be set before the frame below, because this controller keeps the
        // camera's own starting height and goes on looking at where the target then stood.
        cam.Transform.Position = new Vector3(5, 30, -40);
        t.Frame();
        return (controller, target);
    }

    /// <summary>A right-button drag is the desktop's pinch: up spreads the fingers, down brings them together.</summary>
    private static void RightDrag(TestHost t, float pixelsDown)
    {
        // The button goes down at the starting point and gets a frame of its own, so the drag is
        // measured from there.
        t.Pending.MousePosition = new Vector2(270, 480);
        t.Pending.RightButton = true;
        t.Frame();
        var steps = 20;
        for (var i = 1; i <= steps; i++)
        {
            // The way is split into 20 equal moves, one a frame: a drag of 20 px goes 1 px at a
            // time. Negative values drag upwards.
            t.Pending.MousePosition = new Vector2(270, 480 + pixelsDown * i / steps);
            t.Frame();
        }
        t.Pending.RightButton = false;
        t.Frame();
    }

    /// <summary>
    /// The drag is far longer than the range needs. At half a unit a pixel, 400 px down would lift
    /// the pinch camera from 30 to 230, so it must stop at 69; the same drag upwards must stop at
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(400f, 69f)]
    [InlineData(-400f, 15f)]
    public void A_pinch_past_the_limits_stops_at_15_or_69(float pixelsDown, float expected)
    {
        using var run = new GameRig(_folder.Path);
        var (orbit, target) = Rig(run.Test);
        RightDrag(run.Test, pixelsDown);
        Assert.Equal(expected, orbit.Height, 3);
        Assert.Equal(target.Transform.Position.Y + expected, orbit.thisCamera!.Transform.Position.Y, 2);

        // The second camera joins the same host only after the orbit camera has been checked,
        // since the drag that follows reaches both.
        var (pinch, _) = PinchRig(run.Test);
        RightDrag(run.Test, pixelsDown);
        Assert.Equal(expected, pinch.thisCamera!.Transform.Position.Y, 2);
    }

    [Fact]
    public void The_pinch_camera_keeps_its_own_height_until_a_pinch_then_rises_by_half_the_pixels()
    {
        using var run = new GameRig(_folder.Path);
        var (controller, _) = PinchRig(run.Test);
        // Its starting height is the camera's own, not one of its making.
        run.Test.StepFrames(3);
        Assert.Equal(new Vector3(5, 30, -40), controller.thisCamera!.Transform.Position);
        RightDrag(run.Test, 20f);
        // 20 px down brings each pretend finger in by 10 px: the spread shrinks by 20, the height rises by 10.
        var p = controller.thisCamera!.Transform.Position;
        // A pinch changes the height alone: X and Z must stay as the rig set them.
        Assert.Equal(5f, p.X, 4);
        Assert.Equal(40f, p.Y, 3);
        Assert.Equal(-40f, p.Z, 4);
    }

    /// <summary>
    /// The target is moved after the rig's first frame, so a camera that followed it would turn
    /// away from (5, 0, 7) and fail the last check.
    /// </summary>
    [Fact]
    public void One_or_three_touches_leave_the_height_and_it_looks_at_where_the_target_started()
    {
        using var run = new GameRig(_folder.Path);
        var t = run.Test;
        var (controller, target) = PinchRig(t);
        var before = controller.thisCamera!.Transform.Position.Y;
        target.Transform.Position = new Vector3(-30, 0, 60);

        t.Drag(new Vector2(100, 100), new Vector2(300, 400));
        t.Pending.Touches.Add((0, new Vector2(10, 10)));
        t.Pending.Touches.Add((1, new Vector2(200, 10)));
        t.Pending.Touches.Add((2, new Vector2(400, 10)));
        t.StepFrames(3);
        // Without this check the unchanged height could simply mean that the touches never
        // arrived.
        Assert.Equal(3, run.Host.Input.TouchCount);
        Assert.Equal(before, controller.thisCamera!.Transform.Position.Y);

        var cam = controller.thisCamera!.Transform;
        var towardsStart = Vector3.Normalize(new Vector3(5, 0, 7) - cam.Position);
        // A dot product above 0.9999 allows less than one degree between the two directions.
        Assert.True(Vector3.Dot(cam.Forward, towardsStart) > 0.9999f);
    }

    /// <summary>
    /// The same drag is made twice, first with the boots on and then off, so the unchanged yaw of
    /// the first cannot come from a drag too weak to count.
    /// </summary>
    [Fact]
    public void A_drag_orbits_the_map_camera_except_while_the_boots_run()
    {
        using var run = new GameRig(_folder.Path);
        var t = run.Test;
        var (controller, target) = Rig(t);
        var yaw = controller.orbit.Yaw;

        run.Data.IsUseMagicBoots = true;
        t.Drag(new Vector2(100, 500), new Vector2(300, 500));
        Assert.Equal(yaw, controller.orbit.Yaw);

        run.Data.IsUseMagicBoots = false;
        t.Drag(new Vector2(100, 500), new Vector2(300, 500));
        Assert.NotEqual(yaw, controller.orbit.Yaw);

        // It follows the avatar wherever it walks, and the reset brings the first view back.
        target.Transform.Position = new Vector3(100, 0, 100);
        controller.ResetView();
        t.Frame();
        Assert.Equal(yaw, controller.orbit.Yaw);
        var eye = controller.thisCamera!.Transform.Position;
        Assert.Equal(controller.Height, eye.Y, 2);
        // A camera left behind at the rig's (5, -40) would be about 169 units from (100, 100), so
        // staying under 100 shows that it came along.
        Assert.True(Vector2.Distance(new Vector2(eye.X, eye.Z), new Vector2(100, 100)) < 100);
    }

    /// <summary>
    /// This uses the hub's rig because the map state lives on the hub. Both gestures must fail in
    /// the given state, and the closing drag shows that going back to OnMap is enough to free the
    /// camera.
    /// </summary>
    [Theory]
    [InlineData(MapState.OnCatch)]
    [InlineData(MapState.OnOutDoor)]
    [InlineData(MapState.OnPanelShow)]
    public void Drags_and_pinches_in_another_view_leave_the_map_camera_alone(MapState state)
    {
        using var run = new Quillrun.Game.Tests.MapHub.HubRig(_folder.Path);
        var t = run.Test;
        var (controller, _) = Rig(t);
        var yaw = controller.orbit.Yaw;
        var height = controller.Height;

        run.Hub.CurrentMapState = state;
        t.Drag(new Vector2(100, 500), new Vector2(300, 500));
        RightDrag(t, 40f);
        Assert.Equal(yaw, controller.orbit.Yaw);
        Assert.Equal(height, controller.Height);

        run.Hub.CurrentMapState = MapState.OnMap;
        t.Drag(new Vector2(100, 500), new Vector2(300, 500));
        Assert.NotEqual(yaw, controller.orbit.Yaw);
    }
}

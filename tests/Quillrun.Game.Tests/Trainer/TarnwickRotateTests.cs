/*
 * Feeds mouse input to a turntable component in a headless host and reads back its heading, its
 * compass and the pose of its pinch camera. The constructor builds a viewing camera, a separate
 * camera under a rig for the pinch, a compass and the pivot that carries the component. Drags are
 * laid out around the pivot's place on screen, while right-button drags and the wheel stand for
 * pinches. Input is queued on the host and takes effect when a frame runs, so each movement is
 * followed by one.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Trainer;

namespace Quillrun.Game.Tests.Trainer;

/// <summary>The turntable: a drag around the object turns it, a pinch tilts and raises its camera.</summary>
public sealed class TarnwickRotateTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly TarnwickRotate _turn;
    private readonly Transform _camera;
    private readonly SceneObject _compass;

    public TarnwickRotateTests()
    {
        var eye = _t.NewObject("Eye");
        var view = eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0f, 1.5f, 6f);
        eye.Transform.LookAt(new Vector3(0f, 0.5f, 0f));

        var rig = _t.NewObject("PinchRig");
        var cam = _t.NewObject("PinchCamera", rig.Transform);
        // These are the starting values that the pinch tests count from: a tilt of 40 degrees and
        // a height of 20.
        cam.Transform.LocalEulerAngles = new Vector3(40f, 176f, 0f);
        cam.Transform.LocalPosition = new Vector3(0f, 20f, 9f);
        _camera = cam.Transform;

        _compass = _t.NewObject("Compass");
        var pivot = _t.NewObject("Pivot");
        _turn = pivot.AddComponent<TarnwickRotate>();
        _turn.viewCamera = view;
        _turn.thisCameraTran = _camera;
        _turn.compass = _compass.Transform;
        // The first frame runs only after the cameras and the compass have been assigned.
        _t.Frame();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The centre is projected through the viewing camera instead of being written down, so the
    /// drags stay centred if the camera set-up changes.
    /// </summary>
    private Vector2 PivotPixel
    {
        get
        {
            var p = _turn.viewCamera!.WorldToScreenPoint(_turn.Transform.Position);
            return new Vector2(p.X, p.Y);
        }
    }

    private float Heading => _turn.Transform.EulerAngles.Y;

    /// <summary>The desktop's pinch: a right-button drag; down brings the pretend fingers together.</summary>
    private void RightDrag(params float[] framesDown)
    {
        // The button goes down for one frame without movement, which gives the pinch a point to
        // measure from. Each argument is then the movement of a single frame, and the last frame
        // lets go.
        var at = new Vector2(270, 300);
        _t.Pending.MousePosition = at;
        _t.Pending.RightButton = true;
        _t.Frame();
        foreach (var down in framesDown)
        {
            at += new Vector2(0f, down);
            _t.Pending.MousePosition = at;
            _t.Frame();
        }
        _t.Pending.RightButton = false;
        _t.Frame();
    }

    private (float Tilt, float Height, float Yaw, float Z) Pose =>
        (_camera.LocalEulerAngles.X, _camera.LocalPosition.Y, _camera.LocalEulerAngles.Y, _camera.LocalPosition.Z);

    [Fact]
    public void A_drag_once_round_the_object_turns_it_a_full_turn_by_the_angle_swept_and_the_compass_follows()
    {
        var centre = PivotPixel;
        // The 72 steps are 5 degrees each, small enough for every change of heading to be read
        // without doubt.
        const int steps = 72;
        _t.Press(centre + new Vector2(150f, 0f));
        _t.Frame();
        var turned = 0f;
        var last = Heading;
        for (var i = 1; i <= steps; i++)
        {
            var a = i * 2 * MathF.PI / steps;
            _t.MoveMouse(centre + 150f * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            _t.Frame();
            // The shortest difference keeps the step across the 360 mark at 5 degrees instead of
            // -355, so the steps add up to a full turn.
            var step = MathUtil.DeltaAngle(last, Heading);
            last = Heading;
            turned += step;
            // The swept angle since the press, in screen degrees, is the heading gained (in the same sense).
            Assert.Equal(0f, MathUtil.DeltaAngle(MathUtil.Wrap360(i * 360f / steps), Heading), 1);
            Assert.Equal(Heading, _compass.Transform.EulerAngles.Z, 1);
        }
        _t.Release();
        _t.Frame();
        // The final heading is 0 again, which an object that never moved would also show; the
        // running sum tells the two apart.
        Assert.Equal(360f, turned, 1);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, Heading), 1);
    }

    [Fact]
    public void A_second_drag_carries_on_from_where_the_first_left_the_object()
    {
        var centre = PivotPixel;
        _t.Drag(centre + new Vector2(100f, 0f), centre + new Vector2(0f, 100f), frames: 8);
        Assert.Equal(90f, Heading, 1);
        // This drag starts on the opposite side and sweeps from 180 to 270 degrees. The result of
        // 180 shows that the sweep of 90 is added to the old heading, and that the object doesn't
        // jump to the pointer's angle.
        _t.Drag(centre + new Vector2(-100f, 0f), centre + new Vector2(0f, -100f), frames: 8);
        Assert.Equal(180f, Heading, 1);
    }

    [Fact]
    public void A_drag_that_starts_over_a_control_does_not_turn_the_object()
    {
        var centre = PivotPixel;
        var canvas = _t.NewObject("Canvas").AddComponent<UiCanvas>();
        var button = _t.NewObject("Over", canvas.Transform).AddComponent<Button>();
        button.Place(UiAnchor.TopLeft, 480f, 2000f);
        // The frame after placing the button comes before the drag, so the control is in place
        // when the press lands on it.
        _t.Frame();
        _t.Drag(centre + new Vector2(100f, 0f), centre + new Vector2(0f, 100f), frames: 8);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, Heading), 3);
    }

    [Fact]
    public void Pinching_in_tilts_and_raises_the_camera_to_62_and_69_and_spreading_lowers_it_to_38_and_15()
    {
        // 40 pixels closer in one frame: 20 degrees and units.
        RightDrag(40f);
        Assert.Equal((60f, 40f, 176f, 9f), Round(Pose));
        // Each frame asks for 30 more. From 60 and 40 that would give 90 and 70, so tilt and
        // height stop at 62 and 69, and the second frame must not pass them.
        RightDrag(60f, 60f);
        Assert.Equal((62f, 69f, 176f, 9f), Round(Pose));
        // Each frame asks for 100 less, which overshoots at once and leaves both values on their
        // lower limits.
        RightDrag(-200f, -200f, -200f);
        Assert.Equal((38f, 15f, 176f, 9f), Round(Pose));
    }

    [Fact]
    public void The_wheel_pinches_too()
    {
        _t.Wheel(-1f);
        // One notch towards the player brings the pretend fingers 24 pixels together: 12 degrees and units.
        Assert.Equal((52f, 32f, 176f, 9f), Round(Pose));
    }

    [Fact]
    public void Without_a_camera_pinching_changes_nothing_and_dragging_still_turns()
    {
        // Only the pinch depends on this reference, so a turntable without it must ignore pinches
        // without failing and still turn.
        _turn.thisCameraTran = null;
        var before = (_camera.LocalPosition, _camera.LocalRotation);
        RightDrag(40f, 40f);
        Assert.Equal(before, (_camera.LocalPosition, _camera.LocalRotation));

        var centre = PivotPixel;
        _t.Drag(centre + new Vector2(100f, 0f), centre + new Vector2(0f, 100f), frames: 8);
        Assert.Equal(90f, Heading, 1);
    }

    /// <summary>
    /// Rounding to three decimals lets whole poses be compared as tuples without failing on
    /// floating-point noise.
    /// </summary>
    private static (float, float, float, float) Round((float A, float B, float C, float D) p) =>
        (MathF.Round(p.A, 3), MathF.Round(p.B, 3), MathF.Round(p.C, 3), MathF.Round(p.D, 3));
}

using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Engine.UserInput;

namespace Quillrun.Game.Trainer;

/// <summary>
/// A turntable for the object it sits on: dragging the mouse (or one finger) around the object's place on
/// the screen turns it about its own up axis by the angle the pointer sweeps, a compass follows its
/// heading, and a pinch (the wheel, or a right-drag) tilts the camera and raises or lowers it within fixed
/// limits. A drag that begins over a control is the control's, not the turntable's.
/// </summary>
public sealed class TarnwickRotate : Behaviour
{
    public Transform? compass;

    /// <summary>The camera the pinch moves; without one the pinch does nothing.</summary>
    public Transform? thisCameraTran;

    /// <summary>Pinch distance (pixels) to degrees and units.</summary>
    public float perspectiveZoomSpeed = 0.5f;
    public Quaternion originalRotation;
    public float startAngle;
    public Vector3 compassEulerAngles;
    public Touch touchZero;
    public Touch touchOne;
    public Vector2 touchZeroPrevPos;
    public Vector2 touchOnePrevPos;
    public float prevTouchDeltaMag;
    public float touchDeltaMag;

    /// <summary>Earlier finger distance minus the present one: positive while the fingers close.</summary>
    public float deltaMagnitudediff;

    /// <summary>The lowest tilt.</summary>
    public float maxRotateX = 38;

    /// <summary>The highest tilt.</summary>
    public float minRotateX = 62;

    /// <summary>The highest local y angle.</summary>
    public float maxRotateY = 180;

    /// <summary>The lowest local y angle.</summary>
    public float minRotateY = 176;

    /// <summary>The lowest local height.</summary>
    public float maxpositionY = 15;

    /// <summary>The lowest local z.</summary>
    public float maxpositionZ = 9;

    /// <summary>The highest local height.</summary>
    public float minpositionY = 69;

    /// <summary>The highest local z.</summary>
    public float minpositionZ = 16;

    /// <summary>The camera the object is seen through, for its place on the screen; the main camera when none is set.</summary>
    public Camera? viewCamera;

    /// <summary>Where the object stands on the screen, when it is not drawn by a camera (a figure on a panel).</summary>
    public Func<Vector2>? pivotOnScreen;

    /// <summary>The picture of the object, when it is shown on a panel: a drag turns it only when it starts there.</summary>
    public Widget? dragArea;

    // Whether the pointer went down off the controls, so that moving it turns the object.
    private bool _turning;

    protected override void OnStart() => originalRotation = Transform.Rotation;

    protected override void OnUpdate()
    {
        var mouseDown = Input.GetMouseButtonDown(0);
        var mouseHeld = Input.GetMouseButton(0);
        if (mouseDown)
            InputMouseDown();
        if (mouseHeld)
            InputMouseMove();

        // The mouse is also touch 0 here; reading it a second time as a touch would turn the object twice.
        if (!mouseDown && !mouseHeld && !Input.GetMouseButtonUp(0))
        {
            if (Input.TouchCount == 1)
            {
                var touch = Input.GetTouch(0);
                if (touch.Phase == TouchPhase.Began)
                    InputTouchDown();
                else if (touch.Phase == TouchPhase.Moved)
                    InputTouchMove();
            }
            else if (Input.TouchCount == 2)
            {
                InputTouchPinchZoom();
            }
        }

        if (compass is not null)
        {
            compassEulerAngles.Z = Transform.EulerAngles.Y;
            compass.EulerAngles = compassEulerAngles;
        }
    }

    public void InputMouseDown() => PointerDown(Input.MousePosition);

    public void InputMouseMove() => PointerMove(Input.MousePosition);

    public void InputTouchDown() => PointerDown(Input.GetTouch(0).Position);

    public void InputTouchMove() => PointerMove(Input.GetTouch(0).Position);

    public void InputTouchPinchZoom()
    {
        touchZero = Input.GetTouch(0);
        touchOne = Input.GetTouch(1);
        touchZeroPrevPos = touchZero.Position - touchZero.DeltaPosition;
        touchOnePrevPos = touchOne.Position - touchOne.DeltaPosition;
        prevTouchDeltaMag = (touchZeroPrevPos - touchOnePrevPos).Length();
        touchDeltaMag = (touchZero.Position - touchOne.Position).Length();
        deltaMagnitudediff = prevTouchDeltaMag - touchDeltaMag;
        if (thisCameraTran is null)
            return;

        var d = deltaMagnitudediff * perspectiveZoomSpeed;
        var e = thisCameraTran.LocalEulerAngles;
        var p = thisCameraTran.LocalPosition;
        // The y angle and the z position are scaled as whole values, so they settle at their lower
        // limits at the first pinch and stay there; the tilt and the height follow the fingers.
        thisCameraTran.LocalEulerAngles = new Vector3(
            Math.Clamp(e.X + d, maxRotateX, minRotateX),
            Math.Clamp((e.Y - d) / 6f, minRotateY, maxRotateY),
            e.Z);
        thisCameraTran.LocalPosition = new Vector3(
            p.X,
            Math.Clamp(p.Y + d, maxpositionY, minpositionY),
            Math.Clamp((p.Z + d) * 0.125f, maxpositionZ, minpositionZ));
    }

    private void PointerDown(Vector2 pointer)
    {
        var over = Host.Ui.WidgetAt(pointer);
        _turning = dragArea is null ? over is null : ReferenceEquals(over, dragArea);
        if (!_turning)
            return;
        originalRotation = Transform.Rotation;
        startAngle = PointerAngle(pointer);
    }

    private void PointerMove(Vector2 pointer)
    {
        if (!_turning)
            return;
        var a = PointerAngle(pointer);
        var q = Quaternion.CreateFromAxisAngle(Transform.Up, (a - startAngle) * MathUtil.Deg2Rad);
        // Only the turn about the vertical is kept: without its z part (and made whole again) the rotation
        // reads back as a heading alone.
        q.Z = 0f;
        q = Quaternion.Normalize(q);
        var heading = MathUtil.ToEuler(q).Y;
        q = MathUtil.FromEuler(0f, heading, 0f);
        Transform.Rotation = originalRotation * q;
    }

    /// <summary>The pointer's angle about the object's place on the screen, in degrees.</summary>
    private float PointerAngle(Vector2 pointer)
    {
        var camera = viewCamera ?? Host.MainCamera;
        var at = pivotOnScreen is not null ? pivotOnScreen()
            : camera is null ? Vector2.Zero : ToPixel(camera.WorldToScreenPoint(Transform.Position));
        var d = pointer - at;
        return MathF.Atan2(d.Y, d.X) * 57.29578f;
    }

    private static Vector2 ToPixel(Vector3 screen) => new(screen.X, screen.Y);
}

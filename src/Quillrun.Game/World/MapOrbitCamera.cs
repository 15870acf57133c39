using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Maps;

namespace Quillrun.Game.World;

/// <summary>
/// The map platform's camera. It follows and orbits the avatar (a one-finger drag turns and tilts it,
/// except while the magic boots run and the joystick owns such drags) and a pinch, the wheel or a
/// right-drag raises and lowers it between <see cref="maxpositionY"/> and <see cref="minpositionY"/>.
/// </summary>
public sealed class MapOrbitCamera : Behaviour
{
    /// <summary>Height change per pixel of pinch.</summary>
    public float perspectiveZoomSpeed = 0.5f;
    public Camera? thisCamera;
    public SceneObject? traget;
    public Touch touchZero;
    public Touch touchOne;
    public Vector2 touchZeroPrevPos;
    public Vector2 touchOnePrevPos;
    public float prevTouchDeltaMag;
    public float touchDeltaMag;
    public float deltaMagnitudediff;
    public Transform? thisCameraTran;
    public Vector3 tragetPos;

    /// <summary>The lowest allowed camera height (the name is the other way round).</summary>
    public float maxpositionY = 15;

    /// <summary>The highest allowed camera height.</summary>
    public float minpositionY = 69;

    /// <summary>Height the view starts at and goes back to on <see cref="ResetView"/>.</summary>
    public float defaultHeight = 45;

    /// <summary>The orbit: heading and tilt; its distance is set from the height.</summary>
    public OrbitCamera orbit = new() { MinDistance = 1, MaxDistance = 2000, MinPitch = 12, MaxPitch = 80, DefaultPitch = 48 };

    /// <summary>
    /// How far above the avatar the camera aims, as a share of its height: the avatar sits below the middle
    /// of the screen, inside its middle half at every tilt, and the sky of the hour shows over the horizon.
    /// </summary>
    public float aimAbove = 0.52f;

    private float _height;
    private UIMapController? _hub;

    /// <summary>The camera's height above the point it looks at.</summary>
    public float Height => _height;

    protected override void OnStart()
    {
        if (traget is not null)
            tragetPos = traget.Transform.Position;
        thisCameraTran = thisCamera?.Transform;
        _hub = Host.FindComponent<UIMapController>(includeInactive: true);
        _height = Math.Clamp(defaultHeight, maxpositionY, minpositionY);
        Place();
    }

    protected override void OnLateUpdate()
    {
        // Drags and pinches in the catch view or another mode are theirs, not the map's.
        var touches = _hub is null || _hub.CurrentMapState == MapState.OnMap ? Input.TouchCount : 0;
        if (touches == 2)
        {
            touchZero = Input.GetTouch(0);
            touchOne = Input.GetTouch(1);
            touchZeroPrevPos = touchZero.Position - touchZero.DeltaPosition;
            touchOnePrevPos = touchOne.Position - touchOne.DeltaPosition;
            prevTouchDeltaMag = (touchZeroPrevPos - touchOnePrevPos).Length();
            touchDeltaMag = (touchZero.Position - touchOne.Position).Length();
            deltaMagnitudediff = prevTouchDeltaMag - touchDeltaMag;
            if (thisCamera is not null)
                _height = Math.Clamp(_height + deltaMagnitudediff * perspectiveZoomSpeed, maxpositionY, minpositionY);
        }
        else if (touches == 1)
        {
            orbit.DragOrbitLocked = GameDataManager.Instance?.IsUseMagicBoots ?? false;
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Moved && !Host.Ui.IsPointerOverWidget())
                orbit.Drag(new Vector2(t.DeltaPosition.X, -t.DeltaPosition.Y));
        }
        if (Input.GetKeyDown(Key.R))
            ResetView();
        Place();
    }

    /// <summary>Back to the starting heading, tilt and height.</summary>
    public void ResetView()
    {
        orbit.Reset();
        _height = Math.Clamp(defaultHeight, maxpositionY, minpositionY);
    }

    private void Place()
    {
        if (thisCamera is null)
            return;
        var cam = thisCamera.Transform;
        var target = traget is not null ? traget.Transform.Position : tragetPos;
        orbit.Target = target;
        orbit.Distance = _height / MathF.Sin(orbit.Pitch * MathF.PI / 180);
        cam.Position = orbit.Position;
        cam.LookAt(target + new Vector3(0, _height * aimAbove, 0));
    }
}

using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;

namespace Quillrun.Game.World;

/// <summary>
/// A pinch camera: it keeps its x and z and its starting height, a two-finger pinch raises it (fingers
/// closing) or lowers it (spreading) between <see cref="maxpositionY"/> and <see cref="minpositionY"/>, and
/// it always looks at where its target stood when it started. The map's own camera is
/// <see cref="MapOrbitCamera"/>.
/// </summary>
public sealed class CameraController : Behaviour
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

    protected override void OnStart()
    {
        if (traget is not null)
            tragetPos = traget.Transform.Position;
        thisCameraTran = thisCamera?.Transform;
    }

    protected override void OnUpdate()
    {
        if (Input.TouchCount == 2)
        {
            touchZero = Input.GetTouch(0);
            touchOne = Input.GetTouch(1);
            touchZeroPrevPos = touchZero.Position - touchZero.DeltaPosition;
            touchOnePrevPos = touchOne.Position - touchOne.DeltaPosition;
            prevTouchDeltaMag = (touchZeroPrevPos - touchOnePrevPos).Length();
            touchDeltaMag = (touchZero.Position - touchOne.Position).Length();
            deltaMagnitudediff = prevTouchDeltaMag - touchDeltaMag;
            if (thisCameraTran is not null)
            {
                var p = thisCameraTran.Position;
                thisCameraTran.Position = new Vector3(p.X, Math.Clamp(p.Y + deltaMagnitudediff * perspectiveZoomSpeed, maxpositionY, minpositionY), p.Z);
            }
        }
        thisCameraTran?.LookAt(tragetPos);
    }
}

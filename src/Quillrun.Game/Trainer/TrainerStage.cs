using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content.Models;
using Quillrun.Game.World;

namespace Quillrun.Game.Trainer;

/// <summary>
/// A little stage on a panel where the trainer's figure stands: the figure on its turntable (the pivot),
/// seen through the stage's camera, drawn into the panel's picture whenever the figure, its heading, the
/// camera or the picture's size changes. Everything is given in the stage's own frame: the figure stands
/// at <see cref="FigureSpot"/>, <see cref="FigureHeight"/> tall, and the camera's local pose is the one the
/// turntable's pinch moves.
/// </summary>
public sealed class TrainerStage : Behaviour
{
    public const float FigureHeight = 10f;
    public const float FieldOfView = 50f;

    /// <summary>Where the figure stands, in the stage's frame; the camera looks at it from behind +z.</summary>
    public static readonly Vector3 FigureSpot = new(0f, 0f, -6f);

    /// <summary>
    /// The camera's starting pose: the tilt and the height the pinch starts from, and the y angle and z it
    /// settles at on the first pinch (so that first pinch does not jump the picture).
    /// </summary>
    public static readonly Vector3 StartEuler = new(40f, 176f, 0f);

    public static readonly Vector3 StartPosition = new(0f, 20f, 9f);

    /// <summary>Largest picture drawn, in pixels along its taller side (the picture is scaled up beyond).</summary>
    public const int MaxPicturePixels = 360;

    public Sprite Picture = null!;
    public TrainerFigure Figure = null!;
    public Transform Pivot = null!;
    public Transform CameraTran = null!;
    public TarnwickRotate? Turntable;

    private Texture? _texture;
    private (Mesh? Mesh, Quaternion Heading, Vector3 Euler, Vector3 Position, int W, int H) _drawn;

    /// <summary>How many times the picture has been drawn (it is drawn only when something changed).</summary>
    public int Renders { get; private set; }

    /// <summary>Puts the figure back to face the camera and the camera back to its starting pose.</summary>
    public void ResetView()
    {
        Pivot.Rotation = Quaternion.Identity;
        CameraTran.LocalEulerAngles = StartEuler;
        CameraTran.LocalPosition = StartPosition;
        if (Turntable is not null)
            Turntable.originalRotation = Quaternion.Identity;
    }

    /// <summary>The figure's placement in the stage's frame: scaled to its height, turned by the pivot.</summary>
    public Matrix4x4 FigureMatrix => Matrix4x4.CreateScale(FigureHeight) * Matrix4x4.CreateFromQuaternion(Pivot.Rotation) * Matrix4x4.CreateTranslation(FigureSpot);

    /// <summary>The camera's placement in the stage's frame.</summary>
    public Matrix4x4 CameraMatrix => CameraMatrixOf(CameraTran.LocalEulerAngles, CameraTran.LocalPosition);

    public static Matrix4x4 CameraMatrixOf(Vector3 euler, Vector3 position) =>
        Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Where a point of the stage falls in a picture of the given aspect (width over height), as fractions
    /// of the picture from its top-left corner; null behind the camera.
    /// </summary>
    public static Vector2? Project(Vector3 stagePoint, Matrix4x4 camera, float aspect)
    {
        Matrix4x4.Invert(camera, out var toCamera);
        var v = Vector3.Transform(stagePoint, toCamera);
        if (v.Z <= 0.01f)
            return null;
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector2(0.5f + v.X / (v.Z * t * aspect) * 0.5f, 0.5f - v.Y / (v.Z * t) * 0.5f);
    }

    protected override void OnLateUpdate() => Redraw();

    /// <summary>Draws the picture again if anything it shows has changed.</summary>
    public void Redraw()
    {
        if (Picture is null || Figure?.Mesh is null)
            return;
        var rect = Picture.ScreenRect;
        if (rect.Width < 2 || rect.Height < 2)
            return;
        var k = MathF.Min(1f, MaxPicturePixels / MathF.Max(rect.Width, rect.Height));
        var w = Math.Max(2, (int)(rect.Width * k));
        var h = Math.Max(2, (int)(rect.Height * k));
        var now = (Figure.Mesh, Pivot.Rotation, CameraTran.LocalEulerAngles, CameraTran.LocalPosition, w, h);
        if (now == _drawn && _texture is not null)
            return;
        _drawn = now;
        _texture = ModelSnapshot.RenderFrom(Figure.Mesh, FigureMatrix, CameraMatrix, FieldOfView, w, h, supersample: 2, into: _texture);
        Picture.Texture = _texture;
        Picture.SourceRect = null;
        Renders++;
    }

    /// <summary>Where the figure's middle shows on the screen, in pixels: what a drag turns it around.</summary>
    public Vector2 PivotOnScreen()
    {
        var r = Picture.ScreenRect;
        var at = Project(FigureSpot + new Vector3(0f, FigureHeight / 2, 0f), CameraMatrix, r.Width / MathF.Max(1f, r.Height)) ?? new Vector2(0.5f, 0.5f);
        return new Vector2(r.X + at.X * r.Width, r.Y + at.Y * r.Height);
    }
}

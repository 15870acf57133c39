using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;

namespace Quillrun.Engine.Rendering;

/// <summary>
/// A perspective camera. Screen points are pixels from the window's top-left corner; a screen point's
/// z is the distance along the view direction.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth order; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Fill the screen with <see cref="BackgroundColor"/> before drawing (else draw over).</summary>
    public bool ClearScreen { get; set; } = true;

    public Color BackgroundColor { get; set; } = Color.FromBytes(120, 190, 240);

    /// <summary>Whether the scene's veil (<see cref="Lighting.Veil"/>) tints this camera's picture; a camera
    /// that shows another place, or a live picture, turns it off.</summary>
    public bool Veiled { get; set; } = true;

    /// <summary>Optional texture drawn full-screen behind the scene (the live camera image).</summary>
    public Texture? BackgroundTexture { get; set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? Main => Host.MainCamera;

    internal override void EngineEnable() => Host.Cameras.Add(this);

    internal override void EngineDisable() => Host.Cameras.Remove(this);

    public float Aspect => Host.Screen.Height == 0 ? 1f : Host.Screen.Width / (float)Host.Screen.Height;

    /// <summary>
    /// World to view space. The world is left-handed (x right, y up, z forward); view space is the
    /// right-handed one OpenGL expects (looking down −z), hence the z flip.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inverse);
            return inverse * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>OpenGL-style perspective projection (clip z in −1..1), row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
            var n = NearClip;
            var r = FarClip;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (r + n) / (n - r), -1,
                0, 0, 2 * r * n / (n - r), 0);
        }
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = ScreenDirection(screen);
        return new Ray(Transform.Position, dir);
    }

    /// <summary>The world point at distance <c>screen.Z</c> along the view direction under a pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ScreenDirection(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        var along = Vector3.Dot(dir, forward);
        return Transform.Position + dir * (screen.Z / MathF.Max(along, 1e-6f));
    }

    /// <summary>Pixel position of a world point; z is its distance along the view direction (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var depth = -view.Z;
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        var w = Host.Screen.Width;
        var h = Host.Screen.Height;
        if (MathF.Abs(depth) < 1e-6f)
            depth = 1e-6f;
        var ndcX = view.X / (depth * tan * Aspect);
        var ndcY = view.Y / (depth * tan);
        return new Vector3((ndcX + 1) * 0.5f * w, (1 - ndcY) * 0.5f * h, depth);
    }

    /// <summary>True if a world sphere touches the view frustum.</summary>
    public bool SeesSphere(Vector3 center, float radius)
    {
        var view = Vector3.Transform(center, ViewMatrix);
        var depth = -view.Z;
        if (depth + radius < NearClip || depth - radius > FarClip)
            return false;
        var tanY = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        var tanX = tanY * Aspect;
        // Distance from the sphere centre to each side plane.
        var cy = 1f / MathF.Sqrt(1 + tanY * tanY);
        var cx = 1f / MathF.Sqrt(1 + tanX * tanX);
        if ((MathF.Abs(view.Y) - depth * tanY) * cy > radius)
            return false;
        if ((MathF.Abs(view.X) - depth * tanX) * cx > radius)
            return false;
        return true;
    }

    private Vector3 ScreenDirection(Vector2 screen)
    {
        var w = Math.Max(1, Host.Screen.Width);
        var h = Math.Max(1, Host.Screen.Height);
        var ndcX = screen.X / w * 2 - 1;
        var ndcY = 1 - screen.Y / h * 2;
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        return Vector3.Normalize(Transform.TransformDirection(local));
    }
}

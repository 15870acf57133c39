using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Rendering;

namespace Quillrun.Game.Outdoor;

/// <summary>
/// Makes a kind's outdoor model touchable once it is in the view: boxes on its head, belly and feet for
/// the touch rays, its animator and a sound source, and the <see cref="PlayerAniController"/> that ties
/// them together; then brings the view's camera to a distance that shows the whole model.
/// </summary>
public sealed class OutdoorNimbitRig
{
    /// <summary>How much of the view's half-height and half-width the model may take.</summary>
    public const float FillHeight = 0.6f;
    public const float FillWidth = 0.8f;

    /// <summary>The camera's downward tilt, in degrees.</summary>
    public const float Pitch = 8f;

    public required Camera Camera { get; init; }
    public required AnimatorController Controller { get; init; }
    public required int Layer { get; init; }

    /// <summary>The six sounds, in the order <see cref="PlayerAniController.TouchActions"/> takes them.</summary>
    public IReadOnlyList<AudioClip?> Clips { get; init; } = [];

    /// <summary>Whether the player has the game's sounds on, asked each time a model is fitted.</summary>
    public Func<bool> SoundOn { get; init; } = () => true;

    public PlayerAniController Fit(SceneObject model, int kind)
    {
        var body = model.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        var scale = body?.Transform.LocalScale.Y ?? 1f;
        foreach (var zone in OutdoorTouchZones.For(kind))
        {
            var part = new SceneObject(model.Host, zone.Part, model.Transform) { Layer = Layer };
            part.Transform.LocalPosition = zone.Center * scale;
            part.AddComponent(new BoxCollider { Size = zone.Size * scale });
        }
        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller;
        var audio = model.AddComponent<AudioSource>();
        audio.Mute = !SoundOn();
        var touch = new PlayerAniController
        {
            TouchActions = [.. Clips],
            AudioSet = audio,
            CameraSet = Camera,
        };
        model.AddComponent(touch);
        if (body?.Mesh is { } mesh)
            Frame(Camera, model.Transform.Parent ?? model.Transform, mesh.Bounds, scale);
        return touch;
    }

    /// <summary>
    /// Puts the camera in front of <paramref name="pivot"/> (looking along +Z, tilted down) as close as it
    /// can be while every corner of the model's box stays inside the part of the view it may fill.
    /// </summary>
    public static void Frame(Camera camera, Transform pivot, BoundingBox local, float scale)
    {
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? local.Min.X : local.Max.X, (i & 2) == 0 ? local.Min.Y : local.Max.Y, (i & 4) == 0 ? local.Min.Z : local.Max.Z);
            corners[i] = pivot.TransformPoint(c * scale);
        }
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners)
        {
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        var target = (min + max) / 2f;
        var rotation = Quaternion.CreateFromYawPitchRoll(0f, Pitch * MathF.PI / 180f, 0f);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var tanV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var tanH = tanV * camera.Aspect;
        var distance = 0f;
        foreach (var c in corners)
        {
            var v = c - target;
            var x = MathF.Abs(Vector3.Dot(v, right));
            var y = MathF.Abs(Vector3.Dot(v, up));
            var z = Vector3.Dot(v, forward);
            distance = MathF.Max(distance, x / (tanH * FillWidth) - z);
            distance = MathF.Max(distance, y / (tanV * FillHeight) - z);
        }
        camera.Transform.Rotation = rotation;
        camera.Transform.Position = target - forward * distance;
    }
}

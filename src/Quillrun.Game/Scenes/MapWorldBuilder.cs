using System.Numerics;
using Quillrun.Engine;
using Quillrun.Game.Content;

namespace Quillrun.Game;

/// <summary>The map world of the map scene: the ground, the avatar and the camera that follows it.</summary>
public static class MapWorldBuilder
{
    /// <summary>Work for the world that can be done off the main thread.</summary>
    public static object? Prepare(GameContent content, IProgress<float> progress, CancellationToken cancel)
    {
        _ = content;
        _ = cancel;
        var ground = Quad("Ground", 400f, ScenePalette.Ground);
        progress.Report(1f);
        return ground;
    }

    public static void Build(EngineHost host, GameContent content, object? prepared)
    {
        var camera = new SceneObject(host, "Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = ScenePalette.Sky;
        cam.FieldOfView = 50;
        camera.Transform.Position = new Vector3(0, 14, -18);
        camera.Transform.LookAt(new Vector3(0, 1, 0));

        var ground = new SceneObject(host, "Ground");
        ground.AddComponent(new MeshRenderer { Mesh = prepared as Mesh ?? Quad("Ground", 400f, ScenePalette.Ground) });

        var avatar = new SceneObject(host, "Player") { Tag = "Player" };
        avatar.AddComponent(new MeshRenderer { Mesh = content.Mesh(ModelLibrary.Boy) });
        avatar.Transform.LocalScale = new Vector3(2.2f);

        MapPropsBuilder.Build(host, content);
    }

    private static Mesh Quad(string name, float size, Color color)
    {
        var h = size / 2;
        return new Mesh(name,
            new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) },
            new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            new[] { color, color, color, color },
            new ushort[] { 0, 2, 1, 0, 3, 2 });
    }
}

using System.Numerics;
using Quillrun.Engine;
using Quillrun.Game.Content;

namespace Quillrun.Game;

/// <summary>
/// The map scene, where the rest of the game lives. Its content is made off the main thread while the
/// loading screen shows; the objects are put together on the main thread when it is activated.
/// </summary>
public static class MapSceneBuilder
{
    /// <summary>Content made in the background for the map scene.</summary>
    public sealed record Prepared(Mesh Ground, Mesh Avatar);

    public static object Prepare(IProgress<float> progress, CancellationToken cancel)
    {
        var ground = Quad("Ground", 400f, ScenePalette.Ground);
        progress.Report(0.3f);
        cancel.ThrowIfCancellationRequested();
        var avatar = ModelLibrary.Build(ModelLibrary.Boy);
        progress.Report(1f);
        return new Prepared(ground, avatar);
    }

    public static void Build(EngineHost host, object? data)
    {
        var content = data as Prepared ?? (Prepared)Prepare(new Progress<float>(), CancellationToken.None);

        var camera = new SceneObject(host, "Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = ScenePalette.Sky;
        cam.FieldOfView = 50;
        camera.Transform.Position = new Vector3(0, 14, -18);
        camera.Transform.LookAt(new Vector3(0, 1, 0));

        var ground = new SceneObject(host, "Ground");
        ground.AddComponent(new MeshRenderer { Mesh = content.Ground });

        var avatar = new SceneObject(host, "Player");
        avatar.Tag = "Player";
        avatar.AddComponent(new MeshRenderer { Mesh = content.Avatar });
        avatar.Transform.LocalScale = new Vector3(2.2f);

        var ready = new SceneObject(host, "MapReady");
        ready.AddComponent<MapReadyNotice>();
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

/// <summary>Logs once the map scene has drawn its first frame (tests and benchmarks wait for the line).</summary>
public sealed class MapReadyNotice : Behaviour
{
    public const string Line = "map scene ready";

    protected override void OnStart() => StartRoutine(AfterFirstFrame());

    private System.Collections.IEnumerator AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        Log.Info(Line);
    }
}

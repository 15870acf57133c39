using Quillrun.Engine.Core;
using Quillrun.Game.Content;
using Quillrun.Game.World;

namespace Quillrun.Game.Scenes;

/// <summary>
/// The map scene, where the rest of the game lives. Its content is made off the main thread while the
/// loading screen shows; the objects are put together on the main thread when it is activated: first
/// the clock is set, then the world (map, avatar, props, cameras), then the hub (the screens and
/// panels over it).
/// </summary>
public static class MapSceneBuilder
{
    /// <summary>Content made in the background for the map scene.</summary>
    public sealed record Prepared(GameContent Content, object? World);

    /// <summary>
    /// Off the main thread: the world's share first, since it only starts work of its own (choosing the
    /// location sources, making the tiles round the start), then the content, from the cache folder of
    /// <paramref name="options"/> when it holds it.
    /// </summary>
    public static object Prepare(GameOptions? options, IProgress<float> progress, CancellationToken cancel)
    {
        var world = MapWorldBuilder.Prepare(options, new Scaled(progress, 0f, 0.05f), cancel);
        cancel.ThrowIfCancellationRequested();
        var content = GameContent.Shared(options?.ContentDir, new Scaled(progress, 0.05f, 1f));
        progress.Report(1f);
        return new Prepared(content, world);
    }

    public static void Build(EngineHost host, object? data)
    {
        var prepared = data as Prepared ?? (Prepared)Prepare(GameOptions.Of(host), new Progress<float>(), CancellationToken.None);
        var content = prepared.Content;
        ContentTemplates.Register(host, content);
        if (!host.Ui.Atlases.Contains(content.AnimalSprites))
            host.Ui.AddAtlas(content.AnimalSprites);

        ClockStart.Apply(host, GameOptions.Of(host).Settings);
        MapWorldBuilder.Build(host, content, prepared.World);
        MapHubBuilder.Build(host, content);

        var curtain = MapCurtain.Build(host, host.FindComponent<MapTilesLayer>());
        var ready = new SceneObject(host, "MapReady");
        ready.AddComponent<MapReadyNotice>().Curtain = curtain;
    }

    /// <summary>Maps a part of the whole load onto a progress range.</summary>
    private sealed class Scaled(IProgress<float> inner, float from, float to) : IProgress<float>
    {
        public void Report(float value) => inner.Report(from + (to - from) * Math.Clamp(value, 0f, 1f));
    }
}

/// <summary>
/// Logs once the map is ready: its curtain lifted (the city round the avatar in the scene, taps
/// reaching the map) and the first frame without it drawn. Tests and benchmarks wait for the line.
/// </summary>
public sealed class MapReadyNotice : Behaviour
{
    public const string Line = "map scene ready";

    public MapCurtain? Curtain;

    private bool _said;

    /// <summary>
    /// Whether the map is ready as the player means it: shown, taking taps, and with the city round the
    /// avatar in the scene. A curtain that gave up waiting for the tiles is not enough.
    /// </summary>
    public bool Ready => _said && (Curtain?.Tiles is not { } tiles || tiles.AroundCenterShown);

    /// <summary>Whether the map scene in <paramref name="host"/> is <see cref="Ready"/>.</summary>
    public static bool IsReady(EngineHost host) => host.FindComponent<MapReadyNotice>() is { Ready: true };

    protected override void OnStart() => StartRoutine(AfterFirstFrame());

    private System.Collections.IEnumerator AfterFirstFrame()
    {
        if (Curtain is not null)
            yield return Wait.Until(() => Curtain.Lifted);
        yield return Wait.EndOfFrame;
        _said = true;
        Log.Info(Line);
    }
}

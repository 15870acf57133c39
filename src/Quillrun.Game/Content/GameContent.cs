using System.Diagnostics;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content.Models;
using Quillrun.Game.Content.Sound;

namespace Quillrun.Game.Content;

/// <summary>
/// Everything the game makes at start instead of loading assets: the models, the sound clips and the
/// sprites of the ten kinds rendered from their models. Made once, off the main thread, while the
/// loading screen shows.
/// </summary>
public sealed class GameContent
{
    public const int SpriteSize = 160;

    private GameContent(IReadOnlyDictionary<string, Mesh> meshes, IReadOnlyDictionary<string, Mesh> mapMeshes, IReadOnlyDictionary<string, AudioClip> clips, SpriteAtlas animals)
    {
        Meshes = meshes;
        MapMeshes = mapMeshes;
        Clips = clips;
        AnimalSprites = animals;
    }

    public IReadOnlyDictionary<string, Mesh> Meshes { get; }

    /// <summary>Coarser copies of the models for the map, where each is a few dozen pixels tall.</summary>
    public IReadOnlyDictionary<string, Mesh> MapMeshes { get; }
    public IReadOnlyDictionary<string, AudioClip> Clips { get; }

    /// <summary>"Animals0" … "Animals9": each kind rendered from its model.</summary>
    public SpriteAtlas AnimalSprites { get; }

    public Mesh Mesh(string name) => Meshes[name];

    public Mesh MapMesh(string name) => MapMeshes[name];

    public AudioClip Clip(string name) => Clips[name];

    private static readonly object SharedGate = new();
    private static GameContent? _shared;

    /// <summary>
    /// The content of this process, made on first use. It is the same every time (made by code from fixed
    /// seeds), so one copy serves every scene load.
    /// </summary>
    public static GameContent Shared(IProgress<float>? progress = null)
    {
        lock (SharedGate)
        {
            _shared ??= Build(progress);
            progress?.Report(1f);
            return _shared;
        }
    }

    /// <summary>Builds all content; safe to call off the main thread.</summary>
    public static GameContent Build(IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        var sw = Stopwatch.StartNew();
        var meshes = ModelLibrary.BuildAll();
        var mapMeshes = ModelLibrary.BuildAllForMap();
        progress?.Report(0.25f);
        cancel.ThrowIfCancellationRequested();
        var clips = SoundLibrary.BuildAll();
        progress?.Report(0.6f);
        cancel.ThrowIfCancellationRequested();
        var atlas = RenderAnimalSprites(meshes);
        progress?.Report(1f);
        Log.Info($"content made in {sw.ElapsedMilliseconds} ms: {meshes.Count} models, {clips.Count} clips, {ModelLibrary.KindNames.Count} sprites");
        return new GameContent(meshes, mapMeshes, clips, atlas);
    }

    private static SpriteAtlas RenderAnimalSprites(IReadOnlyDictionary<string, Mesh> meshes)
    {
        // One texture for all ten, so a collection page of sprites shares it.
        const int columns = 5;
        var kinds = ModelLibrary.KindNames;
        var rows = (kinds.Count + columns - 1) / columns;
        var sheet = new Texture("Animals", columns * SpriteSize, rows * SpriteSize);
        var atlas = new SpriteAtlas("Animals");
        var renders = new Texture[kinds.Count];
        Parallel.For(0, kinds.Count, i => renders[i] = ModelSnapshot.Render(meshes[kinds[i]], SpriteSize, SpriteSize));
        for (var i = 0; i < kinds.Count; i++)
        {
            var x0 = i % columns * SpriteSize;
            var y0 = i / columns * SpriteSize;
            for (var y = 0; y < SpriteSize; y++)
                Buffer.BlockCopy(renders[i].Pixels, y * SpriteSize * 4, sheet.Pixels, ((y0 + y) * sheet.Width + x0) * 4, SpriteSize * 4);
            atlas.Add("Animals" + i, sheet, new RectF(x0, y0, SpriteSize, SpriteSize));
        }
        sheet.MarkDirty();
        return atlas;
    }
}

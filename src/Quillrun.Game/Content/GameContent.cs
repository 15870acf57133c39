using System.Diagnostics;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content.Models;
using Quillrun.Game.Content.Sound;

namespace Quillrun.Game.Content;

/// <summary>
/// Everything the game makes instead of loading assets: the models, the sound clips and the sprites of
/// the ten kinds rendered from their models. Made off the main thread while the loading screen shows,
/// on the first start (and the first after the game changed); kept in the cache folder
/// (<see cref="ContentCache"/>) and read back from there on every other start.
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

    /// <summary>Whether this content was read back from the cache rather than made.</summary>
    public bool CameFromCache { get; private init; }

    /// <summary>Content read back from the cache: the same as made, from the parts the file held.</summary>
    internal static GameContent From(IReadOnlyDictionary<string, Mesh> meshes, IReadOnlyDictionary<string, Mesh> mapMeshes, IReadOnlyDictionary<string, AudioClip> clips, SpriteAtlas animals) =>
        new(meshes, mapMeshes, clips, animals) { CameFromCache = true };

    private static readonly object SharedGate = new();
    private static GameContent? _shared;
    private static int _making;

    /// <summary>
    /// Whether the content is being made now rather than read from the cache (a first start, or the first
    /// after the game changed): the loading screen says so, as it takes longer.
    /// </summary>
    public static bool IsMaking => Volatile.Read(ref _making) > 0;

    /// <summary>
    /// The content of this process, made on first use. It is the same every time (made by code from fixed
    /// seeds), so one copy serves every scene load.
    /// </summary>
    public static GameContent Shared(IProgress<float>? progress = null) => Shared(null, progress);

    /// <summary>
    /// The content of this process, read from <paramref name="cacheDir"/> when a start before kept it there
    /// (null: no cache, made here), else made and kept there for the next start.
    /// </summary>
    public static GameContent Shared(string? cacheDir, IProgress<float>? progress = null)
    {
        lock (SharedGate)
        {
            // The file is written behind: the first start's map need not wait for the disk.
            _shared ??= LoadOrBuild(cacheDir, ContentInputs.Default, progress, writeBehind: true);
            progress?.Report(1f);
            return _shared;
        }
    }

    /// <summary>
    /// The content made from <paramref name="inputs"/>: read from the cache file in <paramref name="cacheDir"/>
    /// when it holds this build's content of these inputs, else made and (when the folder takes it) written
    /// there. Nothing about the cache file stops the game: a missing, damaged, foreign or unwritable file only
    /// means the content is made here. Safe to call off the main thread.
    /// </summary>
    /// <param name="writeBehind">Write the made content on a worker and return at once (see <see cref="PendingWrite"/>).</param>
    public static GameContent LoadOrBuild(string? cacheDir, ContentInputs inputs, IProgress<float>? progress = null, CancellationToken cancel = default, bool writeBehind = false)
    {
        if (string.IsNullOrEmpty(cacheDir))
            return BuildMarked(inputs, progress, cancel);
        var read = Stopwatch.StartNew();
        var path = Path.Combine(cacheDir, ContentCache.FileName);
        var key = ContentCache.KeyFor(inputs);
        if (ContentCache.TryRead(path, key, out var problem, progress) is { } kept)
        {
            Log.Info($"content read from the cache in {read.ElapsedMilliseconds} ms");
            progress?.Report(1f);
            return kept;
        }
        Log.Info($"content cache {path}: {problem}; making the content");
        var made = BuildMarked(inputs, progress, cancel);
        void Keep()
        {
            var sw = Stopwatch.StartNew();
            if (ContentCache.TryWrite(path, made, key, out var writeProblem))
                Log.Info($"content kept in the cache in {sw.ElapsedMilliseconds} ms");
            else
                Log.Warning($"content cache {path}: cannot write it ({writeProblem}); the next start makes the content again");
        }
        if (writeBehind)
        {
            var sink = Log.Sink;
            PendingWrite = Task.Run(() =>
            {
                using (Log.Use(sink))
                    Keep();
            });
        }
        else
        {
            Keep();
        }
        return made;
    }

    /// <summary>The last write started behind a load (done at once when there was none).</summary>
    public static Task PendingWrite { get; private set; } = Task.CompletedTask;

    private static GameContent BuildMarked(ContentInputs inputs, IProgress<float>? progress, CancellationToken cancel)
    {
        Interlocked.Increment(ref _making);
        try
        {
            return Build(inputs, progress, cancel);
        }
        finally
        {
            Interlocked.Decrement(ref _making);
        }
    }

    /// <summary>Builds all content; safe to call off the main thread.</summary>
    public static GameContent Build(IProgress<float>? progress = null, CancellationToken cancel = default) =>
        Build(ContentInputs.Default, progress, cancel);

    /// <summary>
    /// Builds all content from <paramref name="inputs"/>; safe to call off the main thread. The sounds are
    /// made beside the models and sprites, since neither needs the other.
    /// </summary>
    public static GameContent Build(ContentInputs inputs, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        var sw = Stopwatch.StartNew();
        var sounds = Task.Run(SoundLibrary.BuildAll, cancel);
        var meshes = BuildModels(1f);
        var mapMeshes = BuildModels(inputs.MapDetail);
        var modelsMs = sw.ElapsedMilliseconds;
        progress?.Report(0.4f);
        cancel.ThrowIfCancellationRequested();
        var atlas = RenderAnimalSprites(meshes, inputs.SpriteSize);
        var spritesMs = sw.ElapsedMilliseconds - modelsMs;
        progress?.Report(0.7f);
        cancel.ThrowIfCancellationRequested();
        var clips = sounds.GetAwaiter().GetResult();
        progress?.Report(1f);
        Log.Info($"content made in {sw.ElapsedMilliseconds} ms: {meshes.Count} models and sprites of {ModelLibrary.KindNames.Count} kinds in {modelsMs} + {spritesMs} ms, {clips.Count} clips beside them");
        return new GameContent(meshes, mapMeshes, clips, atlas);
    }

    /// <summary>Every model at <paramref name="detail"/>, made side by side, in the library's order.</summary>
    private static Dictionary<string, Mesh> BuildModels(float detail)
    {
        var names = ModelLibrary.Names;
        var built = new Mesh[names.Count];
        Parallel.For(0, names.Count, i => built[i] = ModelLibrary.Build(names[i], detail));
        var meshes = new Dictionary<string, Mesh>(names.Count, StringComparer.Ordinal);
        for (var i = 0; i < names.Count; i++)
            meshes[names[i]] = built[i];
        return meshes;
    }

    private static SpriteAtlas RenderAnimalSprites(IReadOnlyDictionary<string, Mesh> meshes, int spriteSize)
    {
        // One texture for all ten, so a collection page of sprites shares it.
        const int columns = 5;
        var kinds = ModelLibrary.KindNames;
        var rows = (kinds.Count + columns - 1) / columns;
        var sheet = new Texture("Animals", columns * spriteSize, rows * spriteSize);
        var atlas = new SpriteAtlas("Animals");
        var renders = new Texture[kinds.Count];
        Parallel.For(0, kinds.Count, i => renders[i] = ModelSnapshot.Render(meshes[kinds[i]], spriteSize, spriteSize));
        for (var i = 0; i < kinds.Count; i++)
        {
            var x0 = i % columns * spriteSize;
            var y0 = i / columns * spriteSize;
            for (var y = 0; y < spriteSize; y++)
                Buffer.BlockCopy(renders[i].Pixels, y * spriteSize * 4, sheet.Pixels, ((y0 + y) * sheet.Width + x0) * 4, spriteSize * 4);
            atlas.Add("Animals" + i, sheet, new RectF(x0, y0, spriteSize, spriteSize));
        }
        sheet.MarkDirty();
        return atlas;
    }
}

/// <summary>What the content is made from besides the code that makes it; part of its cache key.</summary>
/// <param name="SpriteSize">The kinds' sprites' width and height, pixels.</param>
/// <param name="MapDetail">How finely curved parts are cut in the map's coarse copies (1 = as the full models).</param>
public sealed record ContentInputs(int SpriteSize, float MapDetail)
{
    public static ContentInputs Default { get; } = new(GameContent.SpriteSize, ModelLibrary.MapDetail);
}

using Quillrun.Engine.Core;

namespace Quillrun.Engine.Scenes;

/// <summary>How a scene is made: an optional background preparation (off the main thread, reporting
/// progress 0..1) and the build step that creates its objects on the main thread.</summary>
public sealed record SceneDefinition(string Name, Action<Scene, object?> Build, Func<IProgress<float>, CancellationToken, object?>? Prepare = null);

/// <summary>
/// Scenes by name: loading one replaces the current scene at the end of the frame; a background load
/// prepares it off the main thread and holds activation until allowed. Objects kept across scenes live
/// in their own scene that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, SceneDefinition> _definitions = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _operations = new();
    private string? _pendingLoad;
    private Scene? _building;

    internal SceneManager(EngineHost host)
    {
        _host = host;
        Current = new Scene("Untitled");
        KeptScene = new Scene("KeptAcrossScenes");
    }

    /// <summary>The active scene.</summary>
    public Scene Current { get; private set; }

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>Raised after a scene has been built and made current.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewObjects => _building ?? Current;

    public void Register(SceneDefinition definition) => _definitions[definition.Name] = definition;

    public void Register(string name, Action<Scene> build) => Register(new SceneDefinition(name, (s, _) => build(s)));

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    /// <summary>Replaces the current scene with <paramref name="name"/> at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_definitions.ContainsKey(name))
        {
            Log.Error($"scene '{name}' is not registered");
            return;
        }
        _pendingLoad = name;
    }

    /// <summary>Replaces the current scene now (start-up and tests).</summary>
    public void LoadSceneImmediate(string name)
    {
        if (!_definitions.TryGetValue(name, out var def))
            throw new InvalidOperationException($"scene '{name}' is not registered");
        var data = def.Prepare?.Invoke(new Progress<float>(), CancellationToken.None);
        Activate(def, data);
    }

    /// <summary>Starts preparing <paramref name="name"/> in the background; it replaces the current scene
    /// once ready and <see cref="SceneLoadOperation.AllowSceneActivation"/> is set.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!_definitions.TryGetValue(name, out var def))
        {
            Log.Error($"scene '{name}' is not registered");
            op.Fail();
            return op;
        }
        op.Definition = def;
        if (def.Prepare is null)
        {
            op.MarkPrepared(null);
        }
        else
        {
            var progress = new SyncProgress(op);
            op.Task = Task.Run(() =>
            {
                try
                {
                    op.MarkPrepared(def.Prepare(progress, op.Cancellation.Token));
                }
                catch (Exception e)
                {
                    Log.Error($"scene '{name}' failed to prepare: {e.Message}");
                    op.Fail();
                }
            });
        }
        _operations.Add(op);
        return op;
    }

    internal void Keep(SceneObject root)
    {
        if (root.Scene == KeptScene)
            return;
        root.Scene.RemoveRoot(root);
        KeptScene.AddRoot(root);
        foreach (var o in root.SelfAndDescendants())
            o.Scene = KeptScene;
    }

    /// <summary>End of frame: activate whatever is due.</summary>
    internal void ProcessEndOfFrame()
    {
        for (var i = 0; i < _operations.Count; i++)
        {
            var op = _operations[i];
            if (op.Failed)
            {
                _operations.RemoveAt(i--);
                continue;
            }
            if (op.IsPrepared && op.AllowSceneActivation)
            {
                _operations.RemoveAt(i--);
                Activate(op.Definition!, op.PreparedData);
                op.MarkDone();
            }
        }
        if (_pendingLoad is not null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            var def = _definitions[name];
            var data = def.Prepare?.Invoke(new Progress<float>(), CancellationToken.None);
            Activate(def, data);
        }
    }

    private void Activate(SceneDefinition def, object? data)
    {
        var old = Current;
        foreach (var root in old.Roots.ToArray())
            _host.DestroyImmediate(root);
        var scene = new Scene(def.Name);
        Current = scene;
        _building = scene;
        try
        {
            def.Build(scene, data);
        }
        finally
        {
            _building = null;
        }
        SceneLoaded?.Invoke(scene);
    }

    private sealed class SyncProgress(SceneLoadOperation op) : IProgress<float>
    {
        public void Report(float value) => op.ReportPreparation(value);
    }
}

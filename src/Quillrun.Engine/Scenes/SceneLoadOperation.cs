using Quillrun.Engine.Core;

namespace Quillrun.Engine.Scenes;

/// <summary>
/// A scene loading in the background. <see cref="Progress"/> runs 0..0.9 while it is prepared, stays at
/// 0.9 while activation is held, and is 1 once the scene has replaced the current one.
/// </summary>
public sealed class SceneLoadOperation : IWaitInstruction
{
    private volatile float _progress;
    private volatile bool _prepared;
    private volatile bool _done;
    private volatile bool _failed;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress => _progress;
    public bool IsDone => _done;

    /// <summary>Set false to hold the new scene back once it is ready.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal SceneDefinition? Definition { get; set; }
    internal object? PreparedData { get; private set; }
    internal Task? Task { get; set; }
    internal CancellationTokenSource Cancellation { get; } = new();
    internal bool IsPrepared => _prepared;
    internal bool Failed => _failed;

    bool IWaitInstruction.KeepWaiting => !_done && !_failed;

    internal void ReportPreparation(float fraction) =>
        _progress = Math.Max(_progress, Math.Clamp(fraction, 0f, 1f) * 0.9f);

    internal void MarkPrepared(object? data)
    {
        PreparedData = data;
        _progress = 0.9f;
        _prepared = true;
    }

    internal void MarkDone()
    {
        _progress = 1f;
        _done = true;
    }

    internal void Fail() => _failed = true;
}

using Quillrun.Engine.Core;
using Quillrun.Game.Scenes;

namespace Quillrun;

/// <summary>
/// How a headless run spends its time. Until the map scene is ready its frames keep real time: the
/// content, the map and its tiles are made on other threads, and frames run back to back would use up
/// the run's game time (and the map curtain's wait) before any of it is done. From the ready frame on
/// they run as fast as they go, and the frame report counts the map scene only, from
/// <see cref="FrameReport.StartupFrames"/> frames after it was ready. While the first start's questions
/// are open the map waits for a player, not for work, and frames run back to back too.
/// </summary>
internal sealed class HeadlessPace(EngineHost host)
{
    private readonly ConsentPanel? _questions = host.FindComponent<ConsentPanel>(includeInactive: true);
    private bool _ready;

    /// <summary>Whether the next frame keeps real time: until the map is first ready, unless a question waits for an answer.</summary>
    public bool UntilMapReady()
    {
        if (_ready || _questions is { IsAsking: true })
            return false;
        if (!MapReadyNotice.IsReady(host))
            return true;
        _ready = true;
        host.FrameTimes.SkipFirst = host.FrameTimes.Count + FrameReport.StartupFrames;
        Log.Info($"headless: the map is ready after {host.FrameTimes.Count} frames ({host.Time.UnscaledTimeSinceStart:0.0} s); "
            + $"frames run unpaced from here, and the frame report counts from frame {host.FrameTimes.SkipFirst}");
        return false;
    }
}

/*
 * Records video callbacks for the tests in the order they arrive. The handlers enqueue from worker
 * threads while a test may be reading, which is why a concurrent queue holds them.
 */
using System.Collections.Concurrent;
using Quillrun.Services.Ads;

namespace Quillrun.Services.Tests.Ads;

/// <summary>Writes down every video callback with the thread it came on.</summary>
public sealed class RecordingListener : IVideoAdsListener
{
    /// <summary>
    /// For an error, the Placement slot holds the message, since that callback carries no placement
    /// id.
    /// </summary>
    public ConcurrentQueue<(string What, string Placement, ShowResult? Result, int Thread)> Calls { get; } = new();

    /// <summary>
    /// Built afresh from the queue at each read, for example "finish rewardVideoQuillrun Skipped";
    /// the result is added only for a finish.
    /// </summary>
    public IEnumerable<string> Names => Calls.Select(c => c.What + " " + c.Placement + (c.Result is { } r ? " " + r : ""));

    public void OnVideoReady(string placementId) => Calls.Enqueue(("ready", placementId, null, Environment.CurrentManagedThreadId));

    public void OnVideoError(string message) => Calls.Enqueue(("error", message, null, Environment.CurrentManagedThreadId));

    public void OnVideoStart(string placementId) => Calls.Enqueue(("start", placementId, null, Environment.CurrentManagedThreadId));

    public void OnVideoFinish(string placementId, ShowResult result) => Calls.Enqueue(("finish", placementId, result, Environment.CurrentManagedThreadId));
}

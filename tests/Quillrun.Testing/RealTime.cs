using System.Diagnostics;

namespace Quillrun.Testing;

/// <summary>
/// Waiting on the wall clock, for work on other threads and in other processes. A game on a test host
/// is stepped by frames instead (<c>TestHost.StepUntil</c>).
/// </summary>
public static class RealTime
{
    private static readonly TimeSpan DefaultPoll = TimeSpan.FromMilliseconds(10);

    /// <summary>Polls <paramref name="condition"/> until it holds; false if it still does not after <paramref name="timeout"/>.</summary>
    public static bool WaitUntil(Func<bool> condition, TimeSpan timeout, TimeSpan? poll = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= timeout)
                return condition();
            Thread.Sleep(poll ?? DefaultPoll);
        }
        return true;
    }
}

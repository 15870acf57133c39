namespace Quillrun.Engine.Core;

/// <summary>Something a routine can wait on: it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IWaitInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>What routines yield to wait.</summary>
public static class Wait
{
    /// <summary>Resume in frame step 7 of this frame, after drawing.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Resume once this many seconds of game (scaled) time have passed.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);

    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, true);

    /// <summary>Resume on the first frame the condition holds.</summary>
    public static IWaitInstruction Until(Func<bool> condition) => new Condition(() => !condition());

    /// <summary>Resume on the first frame the condition no longer holds.</summary>
    public static IWaitInstruction While(Func<bool> condition) => new Condition(condition);

    private sealed class EndOfFrameMarker
    {
        public override string ToString() => "EndOfFrame";
    }

    private sealed class Condition(Func<bool> keepWaiting) : IWaitInstruction
    {
        public bool KeepWaiting => keepWaiting();
    }
}

/// <summary>A wait of a number of seconds.</summary>
public sealed record WaitSeconds(float Seconds, bool Realtime);

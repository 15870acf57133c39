/*
 * Drives enumerators as routines that pause at each yield. Start registers a routine and calls
 * Step, which advances it until it yields something to wait for, then records the kind of wait on
 * the Routine. ResumeFrame and ResumeEndOfFrame read that record and call Step again once the wait
 * is over. A routine leaves the list when its stack empties, when it is stopped, when its body or
 * wait condition throws, or when Step finds its owner destroyed; IsDone is set in each case, which
 * also releases a routine waiting on it.
 */
using System.Collections;

namespace Quillrun.Engine.Core;

/// <summary>A running resumable routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : IWaitInstruction
{
    /// <summary>
    /// The innermost enumerator is on top and is the one that advances; those below wait for it to
    /// finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }

    bool IWaitInstruction.KeepWaiting => !IsDone;

    internal WaitKind Kind;
    /// <summary>
    /// Frame of the last yield. ResumeFrame skips a routine that yielded in the current frame, so
    /// even a wait of zero seconds lasts until a later frame.
    /// </summary>
    internal int YieldFrame;
    /// <summary>
    /// Read against the scaled or the real clock, depending on Kind.
    /// </summary>
    internal double DueTime;
    internal IWaitInstruction? Instruction;

    internal enum WaitKind
    {
        None,
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        Instruction,
    }
}

/// <summary>
/// Runs routines: started ones run to their first yield at once; those waiting for a frame, a time or a
/// condition resume in frame step 4 of a later frame; those waiting for the end of the frame resume in
/// step 7 of the same frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Time _time;
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Snapshot of the routines to visit, since Step can start or stop routines and so change the
    /// main list during the loop.
    /// </summary>
    private readonly List<Routine> _scratch = new();

    internal RoutineScheduler(Time time) => _time = time;

    public int RunningCount => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"routine of {owner.GetType().Name} not started: '{owner.SceneObject.Name}' is inactive");
            // Marked done so that a routine which yields this one does not wait forever.
            r.IsDone = true;
            return r;
        }
        // Listed before the first step, because Step itself removes a routine that finishes
        // without yielding.
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsDone = true;
        _routines.Remove(r);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines.Where(r => ReferenceEquals(r.Owner, owner)).ToArray())
            Stop(r);
    }

    internal void StopAllOnObject(SceneObject obj)
    {
        foreach (var r in _routines.Where(r => ReferenceEquals(r.Owner.SceneObject, obj)).ToArray())
            Stop(r);
    }

    /// <summary>Frame step 4.</summary>
    internal void ResumeFrame()
    {
        var frame = _time.FrameCount;
        _scratch.Clear();
        _scratch.AddRange(_routines);
        // Routines are visited in start order. One waiting on another resumes in this pass if the
        // other finished earlier in it, otherwise in a later frame.
        foreach (var r in _scratch)
        {
            if (r.IsDone || r.YieldFrame >= frame)
                continue;
            var ready = r.Kind switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.ScaledTime => _time.TimeSinceStart + 1e-9 >= r.DueTime,
                Routine.WaitKind.RealTime => _time.UnscaledTimeSinceStart + 1e-9 >= r.DueTime,
                Routine.WaitKind.Instruction => !SafeKeepWaiting(r),
                _ => false,
            };
            if (ready)
                Step(r);
        }
    }

    /// <summary>Frame step 7.</summary>
    internal void ResumeEndOfFrame()
    {
        _scratch.Clear();
        foreach (var r in _routines)
            if (r.Kind == Routine.WaitKind.EndOfFrame)
                _scratch.Add(r);
        // Each routine is stepped once per pass, so one that yields Wait.EndOfFrame again waits
        // for the next pass.
        foreach (var r in _scratch)
            if (!r.IsDone)
                Step(r);
    }

    private bool SafeKeepWaiting(Routine r)
    {
        try
        {
            return r.Instruction!.KeepWaiting;
        }
        catch (Exception e)
        {
            Log.Error($"routine of {r.Owner.GetType().Name}: wait condition threw: {e.Message}");
            Stop(r);
            // Reporting "still waiting" keeps ResumeFrame from stepping the routine just stopped.
            return true;
        }
    }

    private void Step(Routine r)
    {
        if (r.Owner.IsDestroyed)
        {
            Stop(r);
            return;
        }
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject.Name}' threw: {e}");
                Stop(r);
                return;
            }
            if (r.IsDone)
                return; // stopped from inside its own body
            if (!moved)
            {
                // The enumerator below continues at once, so returning from a nested one costs no
                // frame.
                r.Stack.Pop();
                continue;
            }
            r.YieldFrame = _time.FrameCount;
            r.Instruction = null;
            // Case order matters: an object that is both an enumerator and a wait instruction is
            // run as a nested body. A Routine is only the latter, so it is waited for through
            // KeepWaiting.
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
                case WaitSeconds w:
                    r.Kind = w.Realtime ? Routine.WaitKind.RealTime : Routine.WaitKind.ScaledTime;
                    // With 2 seconds yielded at time 10, the routine resumes in the first frame
                    // whose clock reaches 12.
                    r.DueTime = (w.Realtime ? _time.UnscaledTimeSinceStart : _time.TimeSinceStart) + w.Seconds;
                    return;
                case var m when ReferenceEquals(m, Wait.EndOfFrame):
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case IWaitInstruction instruction:
                    r.Kind = Routine.WaitKind.Instruction;
                    r.Instruction = instruction;
                    return;
                default:
                    // Any other value, such as a number, waits one frame like null.
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
            }
        }
        r.IsDone = true;
        _routines.Remove(r);
    }
}

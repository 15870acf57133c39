/*
 * Keeps delayed calls in an unsorted list, each tied to the behaviour that owns it. Add turns a
 * delay into an absolute due time on TimeSinceStart, and RunDue runs what has come due, ordered by
 * due time and then by when it was added. A one-shot call leaves the list before it runs, while a
 * repeating one stays with a later due time.
 */
namespace Quillrun.Engine.Core;

/// <summary>Delayed and repeated calls by method name, run in frame step 4 in the order they fall due.</summary>
public sealed class InvokeScheduler
{
    private readonly Time _time;
    private readonly List<Call> _calls = new();
    /// <summary>
    /// Breaks ties between equal due times and keeps otherwise identical entries apart, so IndexOf
    /// in RunDue finds the right one.
    /// </summary>
    private long _sequence;

    internal InvokeScheduler(Time time) => _time = time;

    public int PendingCount => _calls.Count;

    internal void Add(Behaviour owner, Action action, float delay, float period)
    {
        var name = action.Method.Name;
        _calls.Add(new Call(owner, action, name, _time.TimeSinceStart + Math.Max(0f, delay), period, _sequence++, _time.FrameCount));
    }

    /// <summary>
    /// A null name matches all of the owner's calls. ReferenceEquals is needed because == treats
    /// any two destroyed objects as equal.
    /// </summary>
    internal void Cancel(Behaviour owner, string? name) =>
        _calls.RemoveAll(c => ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name));

    internal bool IsPending(Behaviour owner, string? name) =>
        _calls.Exists(c => ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name));

    internal void RemoveOwner(Behaviour owner) => _calls.RemoveAll(c => ReferenceEquals(c.Owner, owner));

    internal void RunDue()
    {
        var now = _time.TimeSinceStart;
        var frame = _time.FrameCount;
        // PERF: most frames have nothing due; look before building anything.
        var any = false;
        foreach (var c in _calls)
        {
            if (c.Due <= now + 1e-9)
            {
                any = true;
                break;
            }
        }
        if (!any)
            return;
        // Collect first: a call may schedule or cancel others.
        var due = _calls.Where(c => c.Due <= now + 1e-9).OrderBy(c => c.Due).ThenBy(c => c.Sequence).ToList();
        foreach (var call in due)
        {
            var index = _calls.IndexOf(call);
            if (index < 0)
                continue; // cancelled by an earlier call this frame
            if (call.Owner.IsDestroyed)
            {
                _calls.RemoveAt(index);
                continue;
            }
            // A negative period marks a one-shot call. A repeat is moved on before its action
            // runs, so the action can cancel it, and counts from its old due time: due at 1.0 with
            // period 0.5 and run at 1.2, it is next due at 1.5.
            if (call.Period >= 0)
                _calls[index] = call with { Due = call.Due + Math.Max(call.Period, 1e-6f), Frame = frame };
            else
                _calls.RemoveAt(index);
            // A call that throws is logged so the rest still run; a repeat stays scheduled.
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                Log.Error($"{call.Owner.GetType().Name}.{call.Name} on '{call.Owner.SafeName()}' threw: {e}");
            }
        }
    }

    private sealed record Call(Behaviour Owner, Action Action, string Name, double Due, float Period, long Sequence, int Frame);
}

internal static class ComponentNames
{
    public static string SafeName(this Component c)
    {
        try
        {
            return c.SceneObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "(detached)";
        }
    }
}

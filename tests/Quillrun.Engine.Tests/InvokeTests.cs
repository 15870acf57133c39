/*
 * Checks calls that a behaviour schedules for later, once or repeatedly, and the ways in which
 * they are cancelled. Each test schedules methods of Caller, moves the host's time on with Step
 * and reads the counters, which change only when a scheduled call runs.
 */
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Tests;

public class InvokeTests
{
    private sealed class Caller : Behaviour
    {
        public int Moves;
        public int Spawns;

        public void RandomMove() => Moves++;

        public void Spawn() => Spawns++;
    }

    [Fact]
    public void Invoke_runs_once_after_its_delay()
    {
        using var t = new TestHost();
        var c = t.NewObject("c").AddComponent<Caller>();
        c.Invoke(c.RandomMove, 0.5f);
        Assert.True(c.IsInvoking(nameof(Caller.RandomMove)));
        t.Step(0.4f);
        Assert.Equal(0, c.Moves);
        // Brings the total to 0.6 seconds, past the 0.5 delay. The full second after it shows that
        // the call does not repeat.
        t.Step(0.2f);
        Assert.Equal(1, c.Moves);
        t.Step(1f);
        Assert.Equal(1, c.Moves);
        Assert.False(c.IsInvoking(nameof(Caller.RandomMove)));
    }

    [Fact]
    public void Cancel_by_name_cancels_only_that_method()
    {
        using var t = new TestHost();
        var c = t.NewObject("c").AddComponent<Caller>();
        c.InvokeRepeating(c.RandomMove, 0.1f, 0.1f);
        c.Invoke(c.Spawn, 0.3f);
        t.Step(0.25f); // due at 0.1 and 0.2
        Assert.Equal(2, c.Moves);
        c.CancelInvoke(nameof(Caller.RandomMove));
        // Time reaches 1.25 seconds. Spawn, due at 0.3, still runs, while RandomMove stays at the
        // two calls made before it was cancelled.
        t.Step(1f);
        Assert.Equal(2, c.Moves);
        Assert.Equal(1, c.Spawns);
    }

    [Fact]
    public void Repeating_call_keeps_its_period_and_cancel_all_stops_everything()
    {
        using var t = new TestHost();
        var c = t.NewObject("c").AddComponent<Caller>();
        c.InvokeRepeating(c.RandomMove, 0f, 0.5f);
        c.InvokeRepeating(c.Spawn, 0f, 0.5f);
        // The extra 0.01 keeps the call due at 2.0 clear of rounding in the summed time.
        t.Step(2.01f); // at 0, 0.5, 1.0, 1.5, 2.0
        Assert.Equal(5, c.Moves);
        c.CancelInvoke();
        // Without a name this asks about both scheduled methods at once.
        Assert.False(c.IsInvoking());
        t.Step(1f);
        Assert.Equal(5, c.Spawns);
    }

    [Fact]
    public void Calls_of_a_destroyed_behaviour_do_not_run()
    {
        using var t = new TestHost();
        var c = t.NewObject("c").AddComponent<Caller>();
        c.Invoke(c.RandomMove, 0.5f);
        t.Host.Destroy(c.SceneObject);
        t.Step(1f);
        Assert.Equal(0, c.Moves);
        // The call must have left the queue, not just been skipped when its time came.
        Assert.Equal(0, t.Host.Invokes.PendingCount);
    }

    [Fact]
    public void Calls_keep_running_while_the_behaviour_is_disabled()
    {
        using var t = new TestHost();
        var c = t.NewObject("c").AddComponent<Caller>();
        c.Invoke(c.RandomMove, 0.2f);
        c.Enabled = false;
        t.Step(0.3f);
        Assert.Equal(1, c.Moves);
    }
}

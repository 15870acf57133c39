/*
 * Checks when a behaviour's lifecycle methods run as objects are created, activated, disabled,
 * moved under a parent and destroyed. Recorder writes each call with its frame number to a journal
 * the test supplies, and the tests compare that journal. Changes made between frames carry the
 * number of the last frame run, which is 0 before the first. UpdateHook is used where a change has
 * to happen in the middle of a frame.
 */
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void New_behaviour_is_created_and_enabled_at_once_and_starts_before_its_first_update()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var o = t.NewObject("a");
        // The journal is set in the initializer because create and enable run inside AddComponent.
        // Set afterwards, it would miss both entries.
        o.AddComponent(new Recorder { Journal = journal });
        // AddComponent ran create and enable in frame 0, before any frame.
        Assert.Equal(new[] { "r.create@0", "r.enable@0" }, journal);
        t.StepFrames(2);
        Assert.Equal(new[] { "r.create@0", "r.enable@0", "r.start@1", "r.update@1", "r.late@1", "r.update@2", "r.late@2" }, journal);
    }

    [Fact]
    public void Behaviour_added_during_an_update_starts_next_frame()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var hook = t.NewObject("hook").AddComponent<UpdateHook>();
        hook.OnEachUpdate = h =>
        {
            // Without this check the hook would add another Recorder in each frame, all writing to
            // the same journal.
            if (h.Host.Time.FrameCount == 1)
                h.SceneObject.AddComponent(new Recorder { Journal = journal });
        };
        t.StepFrames(3);
        Assert.Equal(new[] { "r.create@1", "r.enable@1" }, journal.Take(2));
        // No update or late update before start: start comes first, in frame 2.
        Assert.DoesNotContain("r.late@1", journal);
        Assert.Equal("r.start@2", journal[2]);
    }

    [Fact]
    public void Inactive_parent_holds_back_create_until_activated_and_disable_enable_follow_the_hierarchy()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var parent = t.NewObject("parent");
        parent.SetActive(false);
        var child = t.NewObject("child", parent.Transform);
        child.AddComponent(new Recorder { Journal = journal });
        t.StepFrames(1);
        Assert.Empty(journal);
        // The child's own flag was not touched; it counts as inactive because its parent is.
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Both calls run inside SetActive itself. They carry frame 1 because one frame has been
        // stepped by then.
        Assert.Equal(new[] { "r.create@1", "r.enable@1" }, journal);
        journal.Clear();

        child.SetActive(false);
        parent.SetActive(false); // child already inactive: no second disable
        parent.SetActive(true);  // child still inactive itself: nothing
        Assert.Equal(new[] { "r.disable@1" }, journal);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_its_start_waits_until_enabled()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var r = (Recorder)t.NewObject("a").AddComponent(new Recorder { Journal = journal });
        // Switched off before the first frame, so OnDisable runs at once in frame 0 and OnStart is
        // still owed.
        r.Enabled = false;
        t.StepFrames(2);
        Assert.Equal(new[] { "r.create@0", "r.enable@0", "r.disable@0" }, journal);
        r.Enabled = true;
        t.StepFrames(1);
        // Enabling takes effect at once, still under frame 2, while start waits for frame 3 and
        // comes just before the first update.
        Assert.Equal(new[] { "r.create@0", "r.enable@0", "r.disable@0", "r.enable@2", "r.start@3", "r.update@3", "r.late@3" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_destroyed_objects_equal_null()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var parent = t.NewObject("parent");
        var child = t.NewObject("child", parent.Transform);
        parent.AddComponent(new Recorder { Id = "p", Journal = journal });
        var b = child.AddComponent(new Recorder { Id = "c", Journal = journal });
        // Lets frame 1 run both starts, so that the journal can be cleared and then holds only
        // what surrounds the destruction.
        t.Frame();
        journal.Clear();

        var hook = t.NewObject("killer").AddComponent<UpdateHook>();
        hook.OnEachUpdate = h =>
        {
            h.Destroy(parent);
            // Clears the callback so that Destroy is not called again in frame 3.
            h.OnEachUpdate = null;
        };
        t.StepFrames(2); // frame 2: the hook starts and destroys; the rest of frame 2 still runs
        Assert.Contains("p.late@2", journal);
        Assert.DoesNotContain("p.update@3", journal);
        // The whole tree is disabled before any of it is destroyed, parent before child in both
        // passes.
        Assert.Equal(new[] { "p.disable@2", "c.disable@2", "p.destroy@2", "c.destroy@2" }, journal.Where(j => j.Contains("disable") || j.Contains("destroy")));
        // The variable still holds its reference; it is the == operator that reports a destroyed
        // object as null. Assert.Null would look at the reference itself.
        Assert.True(parent == null);
        Assert.True(b == null);
        Assert.Null(t.Find("child"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_its_time()
    {
        using var t = new TestHost();
        var o = t.NewObject("a");
        t.Host.Destroy(o, 0.5f);
        // The two steps end at 0.45 and 0.55 seconds, on either side of the 0.5 delay.
        t.Step(0.45f);
        Assert.False(o == null);
        t.Step(0.1f);
        Assert.True(o == null);
    }

    [Fact]
    public void Exception_in_one_update_is_logged_and_others_still_run()
    {
        using var t = new TestHost();
        var bad = t.NewObject("bad").AddComponent<UpdateHook>();
        // Throws in each frame, so an update of the good object in frame 2 shows that repeated
        // failures do not stop the loop.
        bad.OnEachUpdate = _ => throw new InvalidOperationException("boom");
        var journal = new List<string>();
        t.NewObject("good").AddComponent(new Recorder { Journal = journal });
        t.StepFrames(2);
        Assert.Contains("r.update@2", journal);
        Assert.True(t.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Error, "boom"));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var off = t.NewObject("off");
        off.SetActive(false);
        var o = t.NewObject("o");
        o.AddComponent(new Recorder { Journal = journal });
        o.Transform.SetParent(off.Transform);
        // No frame has been stepped, so the disable must have run inside SetParent.
        Assert.Equal("r.disable@0", journal[^1]);
    }
}

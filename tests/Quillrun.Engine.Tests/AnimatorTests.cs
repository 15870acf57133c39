/*
 * Checks how an Animator moves through the states of an AnimatorController as frames pass. A
 * typical test builds a controller, has Setup put it on an object in a TestHost, sets parameters,
 * steps frames and then reads the current state back. That order matters: a parameter set between
 * frames is acted on by the next frame, not by the setter. The expected frame counts rest on a
 * frame of 1/60 s, so a state of 1 s plays out in 60 frames. Every test builds its own controller,
 * so none depends on another having run.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Tests;

public class AnimatorTests
{
    private const float Step = 1f / 60f;

    /// <summary>A model's controller in the shape the outdoor view uses: an entrance, an idle, and touch
    /// reactions picked by an integer, each playing out and going back to idle.</summary>
    private static AnimatorController TouchController()
    {
        // The state added first is the one an animator starts in, so idle has to stay ahead of the
        // others; the tests expect it after a single frame with nothing set.
        var c = new AnimatorController("touch");
        c.AddTrigger("EnterGame");
        c.AddTrigger("EnterTouch");
        c.AddInteger("TouchType");
        var idle = c.AddState("idle", 2f, loop: true, tag: "Idle");
        var enter = c.AddState("enter", 1f, tag: "EnterGame");
        var head = c.AddState("touchHead", 0.5f, tag: "PartsAni");
        var belly = c.AddState("touchBelly", 0.5f, tag: "PartsAni");
        // Reachable from whichever state is current, unlike the touch reactions, which can only be
        // entered from idle.
        c.AddAnyStateTransition(enter).WhenTrigger("EnterGame");
        enter.AddTransition(idle).AfterExitTime(1f);
        // Chained conditions must hold together: the trigger alone does not leave idle, and
        // neither does the integer.
        idle.AddTransition(head).WhenTrigger("EnterTouch").WhenInt("TouchType", 1);
        idle.AddTransition(belly).WhenTrigger("EnterTouch").WhenInt("TouchType", 2);
        head.AddTransition(idle).AfterExitTime();
        belly.AddTransition(idle).AfterExitTime();
        return c;
    }

    /// <summary>
    /// The caller must dispose the host. A deconstructed tuple cannot itself be declared with
    /// using, which is why the tests follow this call with a separate "using var _ = game".
    /// </summary>
    private static (TestHost Game, Animator Animator) Setup(AnimatorController controller)
    {
        var game = new TestHost();
        var animator = game.NewObject("model").AddComponent<Animator>();
        animator.Controller = controller;
        return (game, animator);
    }

    [Fact]
    public void A_trigger_takes_its_transition_in_the_same_frame_and_is_used_up()
    {
        var (game, animator) = Setup(TouchController());
        using var _ = game;
        game.Frame();
        Assert.True(animator.GetCurrentStateInfo().IsName("idle"));

        animator.SetTrigger("EnterGame");
        game.Frame();

        var info = animator.GetCurrentStateInfo();
        Assert.True(info.IsName("enter"));
        Assert.True(info.IsTag("EnterGame"));
        Assert.Equal(1f, info.Length);
        Assert.False(animator.IsTriggerSet("EnterGame"));
        // A second frame tells a used trigger from a waiting one: had EnterGame survived, the
        // any-state transition could restart the state and hold its time at 0.
        game.Frame();
        Assert.True(animator.GetCurrentStateInfo().IsName("enter")); // not re-entered: the trigger is gone
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime > 0f);
    }

    [Fact]
    public void A_trigger_no_transition_can_use_stays_set_until_one_can()
    {
        var (game, animator) = Setup(TouchController());
        using var _ = game;
        animator.SetTrigger("EnterGame");
        game.Frame();

        animator.SetInteger("TouchType", 1);
        animator.SetTrigger("EnterTouch"); // the entrance has no way to a touch state
        // The first frame entered the state at time 0, so 30 frames reach 0.5 of its 1 s, still
        // short of the exit at 1.
        game.StepFrames(30);
        Assert.True(animator.GetCurrentStateInfo().IsName("enter"));
        Assert.True(animator.IsTriggerSet("EnterTouch"));

        game.StepFrames(31); // entrance over: idle, and the waiting trigger is used the frame after
        Assert.True(animator.GetCurrentStateInfo().IsName("touchHead"));
        Assert.False(animator.IsTriggerSet("EnterTouch"));
    }

    [Fact]
    public void A_reset_trigger_is_never_taken()
    {
        var (game, animator) = Setup(TouchController());
        using var _ = game;
        animator.SetInteger("TouchType", 2);
        animator.SetTrigger("EnterTouch");
        animator.ResetTrigger("EnterTouch");
        game.StepFrames(10);
        Assert.True(animator.GetCurrentStateInfo().IsName("idle"));
    }

    /// <summary>
    /// With 1 or 2 both conditions of one transition hold. With 3 or 0 no transition matches, so
    /// the state stays idle and the trigger, which nothing consumed, is still set.
    /// </summary>
    [Theory]
    [InlineData(1, "touchHead")]
    [InlineData(2, "touchBelly")]
    [InlineData(3, "idle")]
    [InlineData(0, "idle")]
    public void The_integer_picks_the_transition(int touchType, string expected)
    {
        var (game, animator) = Setup(TouchController());
        using var _ = game;
        animator.SetInteger("TouchType", touchType);
        animator.SetTrigger("EnterTouch");
        game.Frame();
        Assert.Equal(expected, animator.GetCurrentStateInfo().Name);
        Assert.Equal(expected == "idle", animator.IsTriggerSet("EnterTouch"));
    }

    [Fact]
    public void Exit_time_leaves_on_the_frame_the_state_has_played_out()
    {
        var (game, animator) = Setup(TouchController());
        using var _ = game;
        animator.SetTrigger("EnterGame");
        game.Frame(); // enter starts here, at time 0

        // 59 frames of 1/60 s give a normalized time of 59/60, about 0.983; the 60th reaches 1 and
        // must leave in that same frame, not the one after.
        game.StepFrames(59, Step);
        Assert.True(animator.GetCurrentStateInfo().IsName("enter"));
        Assert.Equal(59 / 60f, animator.GetCurrentStateInfo().NormalizedTime, 3);
        game.Frame(Step);
        Assert.True(animator.GetCurrentStateInfo().IsName("idle"));
    }

    [Fact]
    public void Bool_conditions_switch_both_ways_and_a_looping_state_counts_its_loops()
    {
        var c = new AnimatorController("ball");
        c.AddBool("BallOpen");
        var closed = c.AddState("closed", 0.5f, loop: true);
        var open = c.AddState("open", 0.5f, loop: true);
        closed.AddTransition(open).WhenBool("BallOpen", true);
        open.AddTransition(closed).WhenBool("BallOpen", false);
        var (game, animator) = Setup(c);
        using var _ = game;

        // 75 frames are 1.25 s, which is 2.5 loops of a 0.5 s state. NormalizedTime keeps the
        // whole loops instead of wrapping back to 0.5.
        game.StepFrames(75);
        Assert.True(animator.GetCurrentStateInfo().IsName("closed"));
        Assert.Equal(2.5f, animator.GetCurrentStateInfo().NormalizedTime, 2);

        animator.SetBool("BallOpen", true);
        game.Frame();
        Assert.True(animator.GetCurrentStateInfo().IsName("open"));
        Assert.True(animator.GetBool("BallOpen")); // bools are not used up
        // The bool is still true here, so the return transition, which wants false, must not fire.
        game.StepFrames(10);
        Assert.True(animator.GetCurrentStateInfo().IsName("open"));

        animator.SetBool("BallOpen", false);
        game.Frame();
        Assert.True(animator.GetCurrentStateInfo().IsName("closed"));
    }

    [Fact]
    public void A_looping_state_with_an_early_exit_time_leaves_at_that_point_of_a_later_loop()
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        var wobble = c.AddState("wobble", 1f, loop: true);
        var rest = c.AddState("rest", 1f);
        // Needs the trigger and the exit point together. In a looping state the point comes round
        // once a loop, at 0.5, 1.5 and so on.
        wobble.AddTransition(rest).WhenTrigger("Go").AfterExitTime(0.5f);
        var (game, animator) = Setup(c);
        using var _ = game;

        game.StepFrames(66); // 1.1 loops: past the first 0.5 point, before the next
        // Set at 1.1 loops, when 0.5 has already gone by. If having passed it once were enough,
        // the state would leave on the next frame.
        animator.SetTrigger("Go");
        // 66 + 23 = 89 frames, about 1.48 loops, so just short of the next exit point.
        game.StepFrames(23);
        Assert.True(animator.GetCurrentStateInfo().IsName("wobble"));
        game.StepFrames(2); // 1.5 loops
        Assert.True(animator.GetCurrentStateInfo().IsName("rest"));
    }

    [Fact]
    public void The_clip_poses_children_by_time_through_the_state()
    {
        var c = new AnimatorController();
        Transform? posed = null;
        // The clip is a callback that gets the animator's own transform and the time to pose for;
        // it writes that time into the first child's height so the test can read it back.
        c.AddState("bob", 1f, loop: true, clip: (root, t) =>
        {
            posed = root;
            root.GetChild(0).LocalPosition = new System.Numerics.Vector3(0, t, 0);
        });
        using var game = new TestHost();
        var model = game.NewObject("model");
        // Has to be the model's first child, because the clip poses GetChild(0).
        var body = game.NewObject("body", model.Transform);
        model.AddComponent<Animator>().Controller = c;

        // The clip sees 1.5 loops as 0.5: its time wraps with each loop, where NormalizedTime goes
        // on counting.
        game.StepFrames(90); // one and a half loops
        Assert.Same(model.Transform, posed);
        Assert.Equal(0.5f, body.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_disabled_animator_stands_still_and_starts_over_when_enabled()
    {
        var (game, animator) = Setup(TouchController());
        using var _ = game;
        animator.SetTrigger("EnterGame");
        game.StepFrames(10);
        animator.Enabled = false;
        // Parameters can be set while the animator is disabled and keep their values, although no
        // frame acts on them.
        animator.SetInteger("TouchType", 2);
        game.StepFrames(120);
        Assert.Equal(2, animator.GetInteger("TouchType"));

        animator.Enabled = true;
        // Read before any further frame, so the restart must come with enabling itself. Had the
        // animator run on through the 120 frames, it would also be in idle by now, but with a time
        // above 0; the check for exactly 0 tells the two apart.
        Assert.True(animator.GetCurrentStateInfo().IsName("idle"));
        Assert.Equal(0f, animator.GetCurrentStateInfo().NormalizedTime);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_unknown_names_only_warn()
    {
        var (game, animator) = Setup(TouchController());
        using var _ = game;
        // Takes effect at once: the state can be read back without stepping a frame, and no
        // trigger or integer is needed.
        animator.Play("touchBelly");
        Assert.True(animator.GetCurrentStateInfo().IsTag("PartsAni"));
        // The state lasts 0.5 s, or 30 frames; the 31st is one to spare.
        game.StepFrames(31);
        Assert.True(animator.GetCurrentStateInfo().IsName("idle"));

        // An unknown state, an unknown parameter and a parameter of another type each log a
        // warning and leave the current state alone, rather than throwing in the middle of a game.
        animator.Play("nope");
        animator.SetTrigger("Nope");
        animator.SetBool("TouchType", true); // an int, not a flag
        game.Frame();
        Assert.True(animator.GetCurrentStateInfo().IsName("idle"));
        Assert.True(game.Log.Contains(LogLevel.Warning, "no state 'nope'"));
        Assert.True(game.Log.Contains(LogLevel.Warning, "no parameter 'Nope'"));
        Assert.True(game.Log.Contains(LogLevel.Warning, "'TouchType' is Int"));
    }

    [Fact]
    public void Conditions_on_missing_or_wrong_parameters_fail_when_the_controller_is_built()
    {
        var c = new AnimatorController("bad");
        c.AddInteger("Count");
        var a = c.AddState("a", 1f);
        var b = c.AddState("b", 1f);
        // Mistakes in the controller throw while it is being built, with no animator or host
        // involved: first a missing parameter, then an integer used as a trigger, then a state
        // name taken twice.
        Assert.Throws<InvalidOperationException>(() => a.AddTransition(b).WhenTrigger("Missing"));
        Assert.Throws<InvalidOperationException>(() => a.AddTransition(b).WhenTrigger("Count"));
        Assert.Throws<InvalidOperationException>(() => c.AddState("a", 2f));
    }
}

/*
 * Drives the tween system through a headless host, frame by frame, and checks when tweens finish,
 * what value they leave behind and how they are stopped. A test starts tweens on game.Host.Tweens,
 * chains their settings, then steps frames; values and completion callbacks change as the frames
 * run, or at once when Kill is asked to complete. Expected frame numbers come from duration
 * divided by step, so 0.5 s at 1/60 s is 30 frames. Final values are mostly compared exactly,
 * since a finished tween must land on its target and not merely near it.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Tweening;

namespace Quillrun.Engine.Tests;

public class TweenTests
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// The caller owns the returned host and has to dispose it, which is why the tests bind it to a
    /// using variable after taking the pair apart.
    /// </summary>
    private static (TestHost Game, Transform Box) Setup()
    {
        var game = new TestHost();
        return (game, game.NewObject("box").Transform);
    }

    // 1/50 s as a float is a hair under 0.02: fifty of them fall just short of one second.
    [Theory]
    [InlineData(60)]
    [InlineData(50)]
    [InlineData(30)]
    public void Completion_runs_once_on_the_frame_the_time_is_up_and_lands_exactly(int fps)
    {
        var (game, box) = Setup();
        using var _ = game;
        // These components have no exact binary form, so the equality below fails if the last
        // frame leaves even a rounding error from the curve.
        var target = new Vector3(3.3f, -1.7f, 0.1f);
        var completedAt = new List<int>();
        game.Host.Tweens.Move(box, target, 1f).SetEase(Ease.OutBack)
            .OnComplete(() => completedAt.Add(game.Host.Time.FrameCount));

        // Stops one frame short of a second, for example 59 frames at 60 fps, to show the tween
        // does not finish early.
        game.StepFrames(fps - 1, 1f / fps);
        Assert.Empty(completedAt);
        Assert.NotEqual(target, box.Position);

        game.StepFrames(200, 1f / fps);
        // The list must hold exactly one entry. At 50 fps the summed time is still a hair under 1
        // s on frame 50, so completion needs a small tolerance; without it the entry would be 51.
        // The 200 extra frames would expose a second call.
        Assert.Equal(new[] { fps }, completedAt);
        Assert.Equal(target, box.Position);
        Assert.Equal(0, game.Host.Tweens.ActiveCount);
    }

    /// <summary>
    /// The end value depends on the loop type: Restart ends at 10 whatever the count, Yoyo is back
    /// at 0 after an even number of loops, and Incremental adds 10 a loop, so three give 30.
    /// </summary>
    [Theory]
    [InlineData(1, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 10f)]
    [InlineData(3, LoopType.Incremental, 30f)]
    public void Finite_loops_complete_once_after_all_loops_on_the_last_loops_end_value(int loops, LoopType type, float expected)
    {
        using var game = new TestHost();
        // NaN equals none of the expected values, so a setter that is never called cannot pass by
        // luck.
        var value = float.NaN;
        var completions = 0;
        var completedFrame = 0;
        var tween = game.Host.Tweens.Float(0f, 10f, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() =>
            {
                completions++;
                completedFrame = game.Host.Time.FrameCount;
            });

        // Runs one second past the expected end, so a repeated completion or a late write to the
        // value would show.
        game.StepFrames(30 * loops + 60, Step);

        Assert.Equal(1, completions);
        Assert.Equal(30 * loops, completedFrame);
        Assert.Equal(expected, value);
        Assert.True(tween.IsComplete);
        Assert.Equal(loops, tween.CompletedLoops);
    }

    [Fact]
    public void Yoyo_plays_back_on_the_second_loop()
    {
        using var game = new TestHost();
        // The setter appends one value a frame, so index n holds the value after (n + 1) / 60 s;
        // index 14 is 15 frames, or 0.25 s.
        var values = new List<float>();
        game.Host.Tweens.Float(0f, 10f, 0.5f, values.Add).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);

        game.StepFrames(60, Step);

        Assert.Equal(5f, values[14], 3); // 0.25 s: halfway out
        Assert.Equal(10f, values[29], 3); // 0.5 s: at the far end
        Assert.Equal(5f, values[44], 3); // 0.75 s: halfway back
        Assert.Equal(0f, values[^1]);
    }

    [Fact]
    public void A_tween_that_loops_forever_never_completes_until_killed()
    {
        var (game, box) = Setup();
        using var _ = game;
        // A material is no scene object, so its tween is found by the material itself when it is
        // killed below.
        var mat = new Material();
        var completions = 0;
        game.Host.Tweens.Color(mat, "_TintColor", Color.Red, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        game.Host.Tweens.Move(box, Vector3.One, 0.3f).SetLoops(-1).OnComplete(() => completions++);

        game.Step(20f);
        Assert.Equal(0, completions);
        Assert.Equal(2, game.Host.Tweens.ActiveCount);

        Assert.Equal(1, game.Host.Tweens.Kill(mat, complete: true)); // forever: stops, no completion
        // The move was started on the transform, yet killing by the scene object that owns it
        // finds it too. The result is the number of tweens stopped.
        Assert.Equal(1, game.Host.Tweens.Kill(box.SceneObject));
        game.StepFrames(5);
        Assert.Equal(0, completions);
        Assert.Equal(0, game.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_completing_and_kill_with_complete_finishes_once()
    {
        var (game, box) = Setup();
        using var _ = game;
        var a = game.NewObject("a").Transform;
        var completions = new List<string>();
        game.Host.Tweens.Move(box, new Vector3(10, 0, 0), 1f).OnComplete(() => completions.Add("box"));
        game.Host.Tweens.Scale(a, 4f, 1f).OnComplete(() => completions.Add("a"));

        game.StepFrames(30);
        Assert.Equal(1, game.Host.Tweens.Kill(box));
        var heldAt = box.Position;
        // Kill with complete applies the end value inside the call: the scale is checked before
        // another frame runs.
        Assert.Equal(1, game.Host.Tweens.Kill(a, complete: true));
        Assert.Equal(new Vector3(4f), a.LocalScale);
        game.StepFrames(90);

        Assert.Equal(heldAt, box.Position);
        // A wide range, as no ease is set here: the point is that the box stopped somewhere
        // between start and target.
        Assert.InRange(heldAt.X, 1f, 9.9f);
        Assert.Equal(new[] { "a" }, completions);
        // A killed tween is forgotten, so a second kill on the same target finds nothing.
        Assert.Equal(0, game.Host.Tweens.Kill(box));
    }

    [Fact]
    public void Tweens_on_destroyed_targets_die_silently()
    {
        var (game, box) = Setup();
        using var _ = game;
        var renderer = game.NewObject("beam").AddComponent<MeshRenderer>();
        var completions = 0;
        game.Host.Tweens.Move(box, Vector3.One, 1f).OnComplete(() => completions++);
        game.Host.Tweens.Color(renderer, "_TintColor", Color.Blue, 1f).SetLoops(-1, LoopType.Yoyo);
        game.StepFrames(10);

        game.Host.Destroy(box.SceneObject);
        // The endless colour tween targets a component, so it has to notice that the object owning
        // the component is gone.
        game.Host.Destroy(renderer.SceneObject);
        game.StepFrames(120);

        Assert.Equal(0, completions);
        Assert.Equal(0, game.Host.Tweens.ActiveCount);
        // Losing a target is a normal end for a tween and must not be logged as a warning or
        // worse.
        Assert.DoesNotContain(game.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Every_kind_ends_exactly_on_its_target_with_uneven_frames()
    {
        var (game, box) = Setup();
        using var _ = game;
        var parent = game.NewObject("parent").Transform;
        // An offset and turned parent makes world and local values differ, so mixing up Move and
        // MoveLocal would miss the targets.
        parent.Position = new Vector3(5, 1, -2);
        parent.LocalEulerAngles = new Vector3(0, 30, 0);
        var child = game.NewObject("child", parent).Transform;
        var local = game.NewObject("local", parent).Transform;
        var height = game.NewObject("height").Transform;
        // X and Z start away from zero to show that the height tween leaves them alone.
        height.LocalPosition = new Vector3(7, 0, 9);
        var spin = game.NewObject("spin").Transform;
        spin.LocalEulerAngles = new Vector3(0, 10, 0);
        var turn = game.NewObject("turn").Transform;
        var mat = new Material();
        var value = 0f;

        var world = new Vector3(-1.1f, 2.2f, 3.3f);
        var tweens = game.Host.Tweens;
        tweens.Move(child, world, 0.7f).SetEase(Ease.OutBounce);
        tweens.MoveLocal(local, new Vector3(0.3f, 0.6f, 0.9f), 0.7f).SetEase(Ease.InOutCubic);
        tweens.MoveLocalY(height, 0.2f, 0.7f).SetEase(Ease.OutBack);
        tweens.RotateBy(spin, new Vector3(0, 360, 0), 0.7f);
        tweens.Rotate(turn, new Vector3(0, 90, 0), 0.7f).SetEase(Ease.InOutSine);
        tweens.Scale(box, new Vector3(0.15f, 0.25f, 0.35f), 0.7f).SetEase(Ease.InBack);
        tweens.Color(mat, "_TintColor", new Color(0.1f, 0.2f, 0.3f, 0.4f), 0.7f);
        tweens.Float(-3f, 0.37f, 0.7f, v => value = v).SetEase(Ease.OutElastic);

        // 60 x 0.013 s = 0.78 s. The 0.7 s end falls inside frame 54 (0.702 s), so the overshoot
        // has to be clamped to the exact target.
        game.StepFrames(60, 0.013f);

        Assert.True(Vector3.Distance(world, child.Position) < 1e-5f, $"{child.Position}"); // through the parent's matrix
        Assert.Equal(new Vector3(0.3f, 0.6f, 0.9f), local.LocalPosition);
        Assert.Equal(new Vector3(7, 0.2f, 9), height.LocalPosition);
        // Built with the same products and normalisations in the same order, because the
        // comparison is exact and another order could round differently.
        Assert.Equal(Quaternion.Normalize(Quaternion.Normalize(MathUtil.FromEuler(0, 10, 0)) * MathUtil.FromEuler(0, 360, 0)), spin.LocalRotation);
        Assert.Equal(Quaternion.Normalize(MathUtil.FromEuler(0, 90, 0)), turn.Rotation);
        Assert.Equal(new Vector3(0.15f, 0.25f, 0.35f), box.LocalScale);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), mat.GetColor("_TintColor"));
        Assert.Equal(0.37f, value);
    }

    [Fact]
    public void Local_height_overshoots_with_back_out_then_settles_and_leaves_x_and_z_to_others()
    {
        var (game, box) = Setup();
        using var _ = game;
        var highest = 0f;
        game.Host.Tweens.MoveLocalY(box, 0.2f, 1f).SetEase(Ease.OutBack);
        for (var i = 0; i < 70; i++)
        {
            // X is rewritten before each frame. A tween that stored the whole start position would
            // put the old X back, and the final 69 would be lost.
            box.LocalPosition = box.LocalPosition with { X = i };
            game.Frame();
            highest = MathF.Max(highest, box.LocalPosition.Y);
        }
        // Back-out goes about a tenth past its target, so a rise of 0.2 peaks near 0.22.
        Assert.True(highest > 0.21f, $"peak {highest}");
        Assert.Equal(new Vector3(69, 0.2f, 0), box.LocalPosition);
    }

    [Fact]
    public void Rotate_by_local_axes_counts_whole_turns()
    {
        var (game, box) = Setup();
        using var _ = game;
        game.Host.Tweens.RotateBy(box, new Vector3(0, 360, 0), 1f).SetEase(Ease.Linear);

        game.StepFrames(30);
        // Start and end of a full turn are the same orientation, so blending between the two
        // rotations would not move at all. 180 degrees halfway shows the angle itself is tweened.
        var halfway = box.LocalEulerAngles.Y;
        game.StepFrames(30);

        Assert.Equal(180f, halfway, 1);
        // A quaternion and its negative are the same orientation, so a dot product near 1 or near
        // -1 counts as back at the start.
        Assert.True(Quaternion.Dot(Quaternion.Identity, box.LocalRotation) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_taken_when_it_starts()
    {
        var (game, box) = Setup();
        using var _ = game;
        game.Host.Tweens.MoveLocal(box, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        // 20 frames are 0.33 s, still inside the 0.5 s delay.
        game.StepFrames(20);
        Assert.Equal(Vector3.Zero, box.LocalPosition);
        box.LocalPosition = new Vector3(6, 0, 0); // moved while waiting
        // Ten frames use up the delay and 30 play half the tween: 6 + (10 - 6) / 2 = 8. A start
        // value taken at creation would give 5.
        game.StepFrames(10 + 30);

        Assert.Equal(8f, box.LocalPosition.X, 3); // halfway from 6, not from 0
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused()
    {
        var (game, box) = Setup();
        using var _ = game;
        var other = game.NewObject("other").Transform;
        game.Host.Time.TimeScale = 0f;
        var done = 0;
        game.Host.Tweens.Scale(box, 2f, 0.5f).SetUnscaled().OnComplete(() => done++);
        // The scaled counterpart: with the time scale at 0 it must not move while the unscaled one
        // finishes.
        game.Host.Tweens.Scale(other, 2f, 0.5f);

        game.StepFrames(40);

        Assert.Equal(1, done);
        Assert.Equal(new Vector3(2f), box.LocalScale);
        Assert.Equal(Vector3.One, other.LocalScale);
    }

    [Fact]
    public void A_tween_chained_from_a_completion_starts_next_frame_and_a_throwing_completion_harms_no_other()
    {
        var (game, box) = Setup();
        using var _ = game;
        var steps = new List<string>();
        // Started first, so its exception comes up while the box's tween, due on the same frame,
        // still has to complete.
        game.Host.Tweens.Float(0, 1, 0.1f, _ => { }).OnComplete(() => throw new InvalidOperationException("boom"));
        game.Host.Tweens.MoveLocal(box, Vector3.UnitX, 0.1f).OnComplete(() =>
        {
            steps.Add($"first@{game.Host.Time.FrameCount}");
            game.Host.Tweens.MoveLocal(box, Vector3.UnitY, 0.1f)
                .OnComplete(() => steps.Add($"second@{game.Host.Time.FrameCount}"));
        });

        game.StepFrames(30, 0.05f);

        // 0.1 s at 0.05 s a frame is two frames. The second tween is created during frame 2 and
        // first advances in frame 3, so it ends on 4; advancing at once would give 3.
        Assert.Equal(new[] { "first@2", "second@4" }, steps);
        Assert.Equal(Vector3.UnitY, box.LocalPosition);
        Assert.True(game.Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Zero_duration_completes_on_the_first_frame()
    {
        var (game, box) = Setup();
        using var _ = game;
        var done = 0;
        game.Host.Tweens.Move(box, new Vector3(1, 2, 3), 0f).OnComplete(() => done++);
        // Three frames, so a zero-length tween that completed again on a later frame would be
        // counted.
        game.StepFrames(3);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(1, 2, 3), box.Position);
    }
}

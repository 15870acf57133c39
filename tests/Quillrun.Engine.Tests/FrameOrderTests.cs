/*
 * Pins down what happens in which order inside a frame, and in which frame a waiting routine
 * resumes. Each test builds its own TestHost, adds behaviours to objects, steps the host and then
 * compares a list of strings or the draws in LastFrame. Most log entries end in the frame count,
 * so a step that runs in the right order but one frame late still fails. The last two tests look
 * at the rendered pass instead: how draws are sorted, and which of two meshes a renderer picks by
 * its size on screen.
 */
using System.Collections;
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Puts one entry in a single list for each callback it gets, so the list shows the order of
    /// the steps against each other as well as the frame of each.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// All three are set going from OnStart, so they belong to frame 1. Only "routine-start" is
        /// written while this method runs; the other two wait for their own steps.
        /// </summary>
        protected internal override void OnStart()
        {
            // A delay of zero still goes through the queue of due calls: the entry comes after
            // "update@1", not during OnStart.
            Invoke(Delayed, 0f);
            StartRoutine(NextFrame());
            StartRoutine(EndOfFrame());
        }

        protected internal override void OnUpdate() => Log.Add($"update@{Host.Time.FrameCount}");

        protected internal override void OnLateUpdate() => Log.Add($"late@{Host.Time.FrameCount}");

        protected internal override void OnBecameVisible() => Log.Add($"visible@{Host.Time.FrameCount}");

        private void Delayed() => Log.Add($"invoke@{Host.Time.FrameCount}");

        private IEnumerator NextFrame()
        {
            Log.Add($"routine-start@{Host.Time.FrameCount}");
            yield return null;
            Log.Add($"routine-next@{Host.Time.FrameCount}");
        }

        private IEnumerator EndOfFrame()
        {
            // Nothing is logged before this yield, so the routine's start leaves no trace in the
            // list and only its resumption is checked.
            yield return Wait.EndOfFrame;
            Log.Add($"end-of-frame@{Host.Time.FrameCount}");
        }
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_fixed_order()
    {
        using var t = new TestHost();
        var cam = t.NewObject("cam").AddComponent<Camera>();
        // The camera looks along +Z, so from z = -5 it has the triangle at the origin in view.
        // Without that, OnBecameVisible would have no cause to run and "visible@1" would be
        // missing.
        cam.Transform.Position = new Vector3(0, 0, -5);
        var o = t.NewObject("probe");
        var mesh = new Mesh("tri", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new[] { Color.White, Color.White, Color.White }, new ushort[] { 0, 1, 2 });
        // The renderer sits on the same object as the probe, which is how the probe comes to hear
        // that the object is visible.
        o.AddComponent(new MeshRenderer { Mesh = mesh });
        var p = (Probe)o.AddComponent(new Probe());
        // Frame 1 passes through each step once. Frame 2 shows where a routine that yielded null
        // resumes, and that an object which stays in view gets no second "visible" entry.
        t.StepFrames(2);
        Assert.Equal(new[]
        {
            "routine-start@1", // started from OnStart: runs to its first yield at once
            "update@1",
            "invoke@1",        // step 4: due calls ...
            "late@1",          // step 5
            "visible@1",       // step 6
            "end-of-frame@1",  // step 7, same frame
            "update@2",
            "routine-next@2",  // a routine waiting for the next frame resumes after the updates
            "late@2",
        }, p.Log);
    }

    [Fact]
    public void Routine_started_in_update_and_waiting_a_frame_resumes_next_frame_not_this_one()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var hook = t.NewObject("h").AddComponent<UpdateHook>();
        hook.OnEachUpdate = h =>
        {
            // The hook is called in each update, so without this check a new routine would start
            // in each of the three frames.
            if (h.Host.Time.FrameCount == 1)
                h.StartRoutine(Body(h, log));
        };
        t.StepFrames(3);
        // "a" is logged inside StartRoutine during frame 1. The null wait ends in frame 2, and the
        // end of that same frame is still ahead, so "b" and "c" share it. "d" needs the next end
        // of frame, in frame 3.
        Assert.Equal(new[] { "a@1", "b@2", "c@2", "d@3" }, log);

        static IEnumerator Body(Behaviour b, List<string> log)
        {
            log.Add($"a@{b.Host.Time.FrameCount}");
            yield return null;
            log.Add($"b@{b.Host.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            log.Add($"c@{b.Host.Time.FrameCount}");
            yield return Wait.EndOfFrame; // yielded during step 7: the next frame's end
            log.Add($"d@{b.Host.Time.FrameCount}");
        }
    }

    [Fact]
    public void Waits_for_seconds_conditions_and_nested_routines()
    {
        using var t = new TestHost();
        var r = t.NewObject("r").AddComponent<RoutineRunner>();
        var flag = false;
        var log = new List<string>();
        // Run carries the body to its first yield before it returns, so "start" is in the log
        // before any time has passed.
        r.Run(Outer());
        t.Step(0.95f);
        Assert.Equal(new[] { "start" }, log);
        // Takes the total from 0.95 to 1.05 seconds, just past the one-second wait. The step
        // before it shows that the wait does not end early.
        t.Step(0.1f);
        Assert.Equal(new[] { "start", "after-1s" }, log);
        // Five frames with the flag still false: the condition must keep the routine waiting, so
        // the count stays at 2.
        t.StepFrames(5);
        Assert.Equal(2, log.Count);
        flag = true;
        // One frame is enough for three entries. The condition comes true, Inner starts and ends
        // without waiting, and Outer goes on in the same frame.
        t.StepFrames(1);
        Assert.Equal(new[] { "start", "after-1s", "flag", "inner", "outer-done" }, log);

        IEnumerator Outer()
        {
            log.Add("start");
            yield return Wait.Seconds(1f);
            log.Add("after-1s");
            yield return Wait.Until(() => flag);
            log.Add("flag");
            // Yielding an enumerator runs it as a nested routine, with no StartRoutine call, and
            // Outer resumes once it has ended.
            yield return Inner();
            log.Add("outer-done");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield break;
        }
    }

    [Fact]
    public void Deactivating_an_object_stops_its_routines_but_disabling_the_behaviour_does_not()
    {
        using var t = new TestHost();
        var r = t.NewObject("r").AddComponent<RoutineRunner>();
        var ticks = 0;
        var routine = r.Run(Forever());
        t.StepFrames(3);
        // The run up to the first yield adds no tick, so three frames give exactly three.
        Assert.Equal(3, ticks);
        r.Enabled = false;
        t.StepFrames(2);
        // Two more frames with the behaviour disabled still add two ticks, 3 + 2 = 5. Only the
        // object's own deactivation below stops the count.
        Assert.Equal(5, ticks);
        r.SceneObject.SetActive(false);
        t.StepFrames(2);
        Assert.Equal(5, ticks);
        // The body loops for ever and cannot end by itself, so IsDone is true here only because
        // the routine was stopped.
        Assert.True(routine.IsDone);

        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void Routine_waiting_on_another_routine_resumes_after_it_ends()
    {
        using var t = new TestHost();
        var r = t.NewObject("r").AddComponent<RoutineRunner>();
        var log = new List<string>();
        var inner = r.Run(Count(3));
        r.Run(WaitFor(inner));
        // The counting takes three frames and five are run, so the test fixes the order of the
        // entries but not the frame in which "waited" appears.
        t.StepFrames(5);
        Assert.Equal(new[] { "n1", "n2", "n3", "waited" }, log);

        IEnumerator Count(int n)
        {
            for (var i = 1; i <= n; i++)
            {
                yield return null;
                log.Add($"n{i}");
            }
        }

        IEnumerator WaitFor(Routine other)
        {
            yield return other;
            log.Add("waited");
        }
    }

    [Fact]
    public void Opaque_draws_go_near_to_far_then_backdrops_in_rising_order_then_the_see_through_far_to_near()
    {
        using var t = new TestHost();
        var cam = t.NewObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var mesh = new Mesh("tri", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new[] { Color.White, Color.White, Color.White }, new ushort[] { 0, 1, 2 });
        // Names and distances from the camera; the sky's centre is nearer than anything, as a dome round the eye is.
        (string Name, float Distance, int Backdrop, bool Transparent)[] items =
        [
            ("sky", 0.5f, 2, false), ("far prop", 30, 0, false), ("near ground", 2, 1, false), ("glass near", 3, 0, true),
            ("near prop", 4, 0, false), ("far ground", 20, 1, false), ("glass far", 25, 0, true),
        ];
        foreach (var (name, distance, backdrop, transparent) in items)
        {
            var o = t.NewObject(name);
            // A distance of 30 gives z = 20, straight ahead of the camera at z = -10. All items
            // share one mesh, so its own offset does not change their order.
            o.Transform.Position = new Vector3(0, 0, -10 + distance);
            o.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material(name) { Backdrop = backdrop, Transparent = transparent } });
        }
        t.StepFrames(1);
        // Single also checks that the one camera gives exactly one active pass.
        var pass = t.Host.LastFrame.ActivePasses.Single();
        // Backdrop value comes before distance: the props at 4 and 30 have value 0, the grounds at
        // 2 and 20 have 1, and the sky has 2. The sky is nearest of all at 0.5 and is still drawn
        // last.
        Assert.Equal(["near prop", "far prop", "near ground", "far ground", "sky"], pass.Opaque.Select(d => d.Material.Name));
        Assert.Equal(["glass far", "glass near"], pass.Transparent.Select(d => d.Material.Name));
    }

    [Fact]
    public void A_renderer_draws_its_far_copy_where_it_looks_smaller_than_its_threshold()
    {
        using var t = new TestHost();
        var cam = t.NewObject("cam").AddComponent<Camera>();
        // Half of this angle is the 30 degrees in the switchAt formula, so the two must change
        // together.
        cam.FieldOfView = 60;
        cam.FarClip = 5000;
        var full = Triangle("full");
        var far = Triangle("far");
        // A sphere of radius r at depth d is r · cot(30°) · 960 / d pixels across; with r = 0.71 that is 64 px
        // at about 18.4 units.
        var radius = full.Bounds.Radius;
        // Solves the formula above for the depth at which the size is 64 pixels. Radius and screen
        // height are read from the objects, so the cases keep their side of the switch if either
        // changes.
        var switchAt = radius / MathF.Tan(30 * MathF.PI / 180) * t.Host.Screen.Height / 64f;
        (string Name, float Depth, bool WithFar, string Drawn)[] cases =
        [
            ("near", switchAt * 0.5f, true, "full"),
            ("just inside", switchAt * 0.95f, true, "full"),
            ("just beyond", switchAt * 1.05f, true, "far"),
            ("far away", switchAt * 10, true, "far"),
            ("far away without a far copy", switchAt * 10, false, "full"),
        ];
        foreach (var (name, depth, withFar, _) in cases)
        {
            var o = t.NewObject(name);
            // Off to the side by the triangle's own size, so each one's depth is its distance along the view.
            o.Transform.Position = new Vector3(0, 0, depth) - full.Bounds.Center;
            o.AddComponent(new MeshRenderer { Mesh = full, FarMesh = withFar ? far : null, FarBelowPixels = 64, Material = new Material(name) });
        }
        t.StepFrames(1);
        // ToDictionary throws if a name was drawn twice, and the lookup below throws if one was
        // not drawn at all, so each case must appear exactly once.
        var drawn = t.Host.LastFrame.ActivePasses.Single().Opaque.ToDictionary(d => d.Material.Name, d => d.Mesh.Name);
        foreach (var (name, _, _, expected) in cases)
            Assert.True(drawn[name] == expected, $"{name}: drew {drawn[name]}, expected {expected}");
    }

    /// <summary>
    /// Both copies have the same shape and so the same bounds. Only the name tells which one was
    /// drawn.
    /// </summary>
    private static Mesh Triangle(string name) =>
        new(name, [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], [Color.White, Color.White, Color.White], [0, 1, 2]);
}

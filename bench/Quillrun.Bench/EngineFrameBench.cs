/*
 * Times host frames one by one in two scenes, an empty host as the baseline and a populated one,
 * and prints both as table rows. Run calls Measure for each; Measure creates a fresh TestHost,
 * lets Populate fill it when asked, runs the warm-up and then records time and allocations per
 * frame. The nested behaviours supply the work, and TriggerCounter.Enters is static state shared
 * by the runs, so Measure resets it. The exit code depends on the loaded scene's median alone.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Tweening;

namespace Quillrun.Bench;

/// <summary>
/// The engine's own per-frame cost, headless: 1,000 active behaviours, 200 colliders (50 of them
/// triggers, with moving bodies crossing them), 100 tweens and 100 routines.
/// <c>engine-frame [--frames N] [--warmup N]</c>
/// </summary>
public static class EngineFrameBench
{
    public static int Run(string[] args)
    {
        var frames = Arg(args, "--frames", 3000);
        var warmup = Arg(args, "--warmup", 600);

        var empty = Measure(0, frames, warmup, out _);
        var loaded = Measure(1, frames, warmup, out var stats);
        Console.WriteLine($"engine frame, headless, {frames} frames after {warmup} warm-up frames");
        Console.WriteLine($"  scene: {stats}");
        Console.WriteLine("| scene | median ms | p99 ms | max ms | bytes/frame |");
        Console.WriteLine("|---|---|---|---|---|");
        Print("empty host", empty);
        Print("1000 behaviours, 200 colliders (50 triggers), 100 tweens, 100 routines", loaded);
        var ok = loaded.Median < 1.0;
        Console.WriteLine(ok ? "target met: median below 1 ms" : "TARGET MISSED: median not below 1 ms");
        return ok ? 0 : 1;
    }

    private sealed record Result(double Median, double P99, double Max, double BytesPerFrame);

    private static void Print(string name, Result r) =>
        Console.WriteLine($"| {name} | {r.Median:0.000} | {r.P99:0.000} | {r.Max:0.000} | {r.BytesPerFrame:0} |");

    /// <summary>
    /// Scale only selects the scene: 0 leaves the host empty, any other value populates it. At
    /// least one measured frame is needed, because the results are picked from the sorted times.
    /// </summary>
    private static Result Measure(int scale, int frames, int warmup, out string description)
    {
        using var t = new TestHost(540, 960, seed: 7);
        description = scale == 0 ? "empty" : Populate(t.Host);
        // Reset before the warm-up, so the reported enters cover warm-up and measured frames
        // together.
        TriggerCounter.Enters = 0;
        for (var i = 0; i < warmup; i++)
            t.Frame();
        var times = new double[frames];
        // Read after the times array is allocated, so that array is not charged to the frames. The
        // counter covers this thread only; allocations on other threads do not appear.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            t.Frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        if (scale > 0)
            description += $"; {TriggerCounter.Enters} trigger enters, {t.Host.Physics.StepCount} physics steps, {t.Host.Tweens.ActiveCount} tweens running";
        Array.Sort(times);
        // The times are sorted by now, so positions give the percentiles: for 3000 frames, index
        // 1500 is the median, 2970 the p99 and the last the maximum.
        return new Result(times[frames / 2], times[(int)(frames * 0.99)], times[^1], bytes);
    }

    private static string Populate(EngineHost host)
    {
        // The fixed seed gives the same layout on every run, which keeps results comparable.
        var rng = new Random(3);
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject(host, "b" + i);
            o.Transform.Position = new Vector3(rng.Next(-200, 200), 0, rng.Next(-200, 200));
            o.AddComponent<Spinner>();
        }
        // 150 solid colliders scattered on the ground, 50 trigger zones and 10 bodies walking through them.
        for (var i = 0; i < 150; i++)
        {
            var o = new SceneObject(host, "solid" + i);
            o.Transform.Position = new Vector3(rng.Next(-100, 100), 0, rng.Next(-100, 100));
            if (i % 2 == 0)
                o.AddComponent(new SphereCollider { Radius = 1 });
            else
                o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        }
        // These 40 fixed zones and the 10 walkers' own trigger spheres make up the 50 triggers.
        // The centres run from −100 to 95 along X in steps of 5.
        for (var i = 0; i < 40; i++)
        {
            var o = new SceneObject(host, "trigger" + i);
            o.Transform.Position = new Vector3(i * 5 - 100, 0, 0);
            o.AddComponent(new SphereCollider { Radius = 3, IsTrigger = true });
            o.AddComponent<TriggerCounter>();
        }
        for (var i = 0; i < 10; i++)
        {
            var o = new SceneObject(host, "walker" + i);
            // The lanes lie at Z = 0 to 4.5. Zone radius 3 plus walker radius 2 reaches 5, so even
            // the outermost lane crosses the zones.
            o.Transform.Position = new Vector3(-100, 0, i * 0.5f);
            o.AddComponent(new SphereCollider { Radius = 2, IsTrigger = true });
            o.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            o.AddComponent<Walker>();
        }
        for (var i = 0; i < 100; i++)
        {
            var o = new SceneObject(host, "tween" + i);
            // Durations run from 0.5 to 1.49 seconds, so the tweens do not all turn in the same
            // frame. Looping keeps them active through the measurement.
            host.Tweens.MoveLocalY(o.Transform, 2f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
        }
        var runner = new SceneObject(host, "routines").AddComponent<RoutineHost>();
        // Half of the routines resume every frame and half wait on a timer, so both kinds of wait
        // are part of the cost.
        for (var i = 0; i < 100; i++)
            runner.StartRoutine(i % 2 == 0 ? RoutineHost.EveryFrame() : RoutineHost.EveryTenthSecond());
        return "1000 behaviours, 200 colliders (50 triggers, 10 of them on moving kinematic bodies), 100 looping tweens, 100 routines";
    }

    /// <summary>
    /// Falls back without a message when the option is absent, has no value after it or is not a
    /// whole number.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    private sealed class Spinner : Behaviour
    {
        protected internal override void OnUpdate() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
    }

    private sealed class Walker : Behaviour
    {
        private float _direction = 1;

        protected internal override void OnUpdate()
        {
            var p = Transform.Position;
            // The start at exactly −100 does not count as outside, so walkers set off to the
            // right. Past a limit the direction flips and the same frame already steps back; with
            // an even frame time that brings the walker inside again, so it does not flip twice.
            if (p.X > 100 || p.X < -100)
                _direction = -_direction;
            Transform.Position = p + new Vector3(_direction * 20f * Time.DeltaTime, 0, 0);
        }
    }

    private sealed class TriggerCounter : Behaviour
    {
        /// <summary>
        /// Static, so it sums the enters of all zones, while Inside belongs to one zone and falls
        /// again on each exit.
        /// </summary>
        public static int Enters;
        public int Inside;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Inside++;
            Enters++;
        }

        protected internal override void OnTriggerExit(Collider other) => Inside--;
    }

    private sealed class RoutineHost : Behaviour
    {
        public static IEnumerator EveryFrame()
        {
            // The loop has no end of its own; each yield hands control back to the host, so the
            // routine lasts for the whole run.
            while (true)
                yield return null;
        }

        public static IEnumerator EveryTenthSecond()
        {
            while (true)
                yield return Wait.Seconds(0.1f);
        }
    }
}

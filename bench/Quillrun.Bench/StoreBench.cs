/*
 * Times what a save costs the thread that calls it, with a plain synced disk write as a yardstick.
 * Run reads the options and calls Measure once per run, each in its own subfolder. Measure opens a
 * store there, times the counter saves and then the many-field saves, closes the store, times the
 * bare writes and prints a table. Only the two save series are returned, and Verdict checks them
 * after the last run. The exit code is 0 if all limits hold, 1 if one is missed and 2 for bad
 * options.
 */
using System.Diagnostics;
using Quillrun.Store;
using Quillrun.Store.Records;

namespace Quillrun.Bench;

/// <summary>
/// Save latency as the main thread sees it: one counter change with its save (what <c>addCoin(1)</c> does),
/// one save of 20 pending fields, and beside them a bare 4 KiB write with fsync on the same disk; each
/// run on a save of its own, and the targets checked in every run.
/// Options: <c>--runs N</c> (default 3), <c>--count N</c> saves of each kind a run (default 2000),
/// <c>--dir DIR</c> (default a fresh folder under the temp folder; each run a folder inside it),
/// <c>--pause-ms M</c> (sleep between saves, as a player's pace; default 0), <c>--probe</c> (break every save over
/// 1 ms down: GC, SQLite, context switches, log size, checkpoint passes), <c>--checkpoint-every N</c> (the
/// store's commits between background checkpoints; default the store's own).
/// </summary>
public static class StoreBench
{
    public static int Run(string[] args)
    {
        var count = 2000;
        var runs = 3;
        var pauseMs = 0;
        var probe = false;
        int? checkpointEvery = null;
        string? dir = null;
        for (var i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--probe")
            {
                probe = true;
                // The loop steps over pairs of option and value, and this option has no value. At
                // index 2, stepping back to 1 makes the loop go on at 3.
                i--;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"option {args[i]} needs a value");
                return 2;
            }
            switch (args[i])
            {
                case "--checkpoint-every": checkpointEvery = int.Parse(args[i + 1]); break;
                case "--count": count = int.Parse(args[i + 1]); break;
                case "--runs": runs = int.Parse(args[i + 1]); break;
                case "--dir": dir = args[i + 1]; break;
                case "--pause-ms": pauseMs = int.Parse(args[i + 1]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        // Empty sample arrays would make Max and Percentile throw, and with no runs the verdict
        // would pass without having measured anything.
        if (count < 1 || runs < 1)
        {
            Console.Error.WriteLine("--count and --runs must be at least 1");
            return 2;
        }
        var folder = dir ?? Path.Combine(Path.GetTempPath(), "quillrun-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Without the option the property is left alone, so the store's own default applies.
            var options = checkpointEvery is { } every ? new GameDataStoreOptions { CheckpointEveryCommits = every } : new GameDataStoreOptions();
            var results = new List<RunResult>();
            for (var run = 1; run <= runs; run++)
            {
                var runFolder = Path.Combine(folder, $"run{run}");
                Directory.CreateDirectory(runFolder);
                Console.WriteLine($"run {run} of {runs}: {count} saves of each kind, folder {runFolder}");
                results.Add(Measure(runFolder, count, pauseMs, options, probe));
                Console.WriteLine();
            }
            return Verdict(results, count);
        }
        finally
        {
            // Only a folder made here is removed, also after a failure; one given with --dir stays
            // with its run folders.
            if (dir is null)
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>One run's save times on the calling thread, in milliseconds.</summary>
    private sealed record RunResult(double[] Counter, double[] Twenty);

    /// <summary>The target on the calling thread, in every run: p99.9 within 1 ms and no save over 5 ms.</summary>
    private const double P999TargetMs = 1;
    /// <summary>
    /// At 2000 saves the p99.9 leaves out the two slowest, so it takes this limit to catch a single
    /// long stall.
    /// </summary>
    private const double MaxTargetMs = 5;

    private static int Verdict(List<RunResult> results, int count)
    {
        Console.WriteLine($"save on the calling thread, {results.Count} runs of {count} saves of each kind");
        Console.WriteLine($"{"run",4} {"case",-34} {"median ms",10} {"p99 ms",9} {"p99.9 ms",9} {"max ms",9}");
        var met = true;
        // A second set of limits, reported on its own line. Missing it also makes the exit code 1,
        // even when the targets above are met.
        var earlier = true;
        for (var i = 0; i < results.Count; i++)
        {
            foreach (var (name, samples) in new[] { ("counter change + save (addCoin(1))", results[i].Counter), ("save of 20 pending fields", results[i].Twenty) })
            {
                var p999 = Percentile(samples, 0.999);
                var max = samples.Max();
                // Each run and kind is judged by itself, so a bad run cannot hide among the
                // samples of good ones.
                var ok = p999 <= P999TargetMs && max <= MaxTargetMs;
                met &= ok;
                Console.WriteLine($"{i + 1,4} {name,-34} {Percentile(samples, 0.5),10:F4} {Percentile(samples, 0.99),9:F4} {p999,9:F4} {max,9:F4}  {(ok ? "met" : "MISSED")}");
            }
            earlier &= Percentile(results[i].Counter, 0.5) <= 0.1 && results[i].Counter.Max() <= 2 && results[i].Twenty.Max() <= 2;
        }
        Console.WriteLine(met
            ? $"targets met: p99.9 <= {P999TargetMs} ms and max <= {MaxTargetMs} ms on the calling thread in every run"
            : $"TARGETS MISSED: p99.9 <= {P999TargetMs} ms and max <= {MaxTargetMs} ms on the calling thread in every run");
        Console.WriteLine(earlier
            ? "and in every run: median <= 0.1 ms for the counter, no save over 2 ms"
            : "MISSED in some run: median <= 0.1 ms for the counter, no save over 2 ms");
        return met && earlier ? 0 : 1;
    }

    private static RunResult Measure(string folder, int count, int pauseMs, GameDataStoreOptions options, bool probe)
    {
        var slow = new List<(string Case, int Index, StoreSaveProbe.Breakdown Cost)>();
        var probeSummary = "";
        var counter = new double[count];
        var twenty = new double[count];
        var fsync = new double[count];
        // Pairs of series and index, with 0 for the counter saves and 1 for the many-field saves;
        // the Row calls below look them up by the same numbers.
        var gcDuring = new HashSet<(int, int)>();
        int checkpoints, restarts;
        long walBytes;
        using (var store = GameDataStore.Open(folder, options: options))
        {
            using var saveProbe = probe ? new StoreSaveProbe(store) : null;
            var user = store.Get<User>(ItemKeys.User_User1);
            // Two fields are changed in each of these records, so the "20 pending fields" label
            // stands for ten of them.
            var kinds = store.GetAll<nimbitData>();
            // Warm-up: JIT, statement preparation, first pages of the log.
            for (var i = 0; i < 50; i++)
            {
                user.User_coin++;
                store.Save();
            }

            var watch = new Stopwatch();
            for (var i = 0; i < count; i++)
            {
                // Read outside the timed span. The generation 0 count also rises for collections
                // of older generations, so one number covers them all.
                var gcs = GC.CollectionCount(0);
                saveProbe?.Start();
                watch.Restart();
                // The change itself is timed here together with its save.
                user.User_coin += 1;
                if (!store.Save())
                    throw new InvalidOperationException("a save failed");
                counter[i] = watch.Elapsed.TotalMilliseconds;
                if (saveProbe?.Stop(counter[i]) is { } cost)
                {
                    saveProbe.Count(cost);
                    if (cost.TotalMs > 1 || cost.Restarted)
                        slow.Add(("counter", i, cost));
                }
                if (GC.CollectionCount(0) != gcs)
                    gcDuring.Add((0, i));
                Pause(pauseMs);
            }

            for (var i = 0; i < count; i++)
            {
                // Unlike the counter case, the changes are made before the watch starts, so only
                // the save is timed.
                foreach (var kind in kinds)
                {
                    kind.CatchNumber++;
                    kind.HP++;
                }
                var gcs = GC.CollectionCount(0);
                saveProbe?.Start();
                watch.Restart();
                if (!store.Save())
                    throw new InvalidOperationException("a save failed");
                twenty[i] = watch.Elapsed.TotalMilliseconds;
                if (saveProbe?.Stop(twenty[i]) is { } cost)
                {
                    saveProbe.Count(cost);
                    if (cost.TotalMs > 1 || cost.Restarted)
                        slow.Add(("20 fields", i, cost));
                }
                if (GC.CollectionCount(0) != gcs)
                    gcDuring.Add((1, i));
                Pause(pauseMs);
            }
            checkpoints = store.Checkpoints;
            restarts = store.LogRestarts;
            if (saveProbe is not null)
                probeSummary = $"log restarts {saveProbe.Restarts} in {saveProbe.Saves} saves; allocated {saveProbe.AllocatedTotal / saveProbe.Saves} B per save on the calling thread";
            // Read while the store is still open, because SQLite normally deletes the log file
            // when the last connection closes.
            walBytes = new FileInfo(store.SavePath + "-wal").Length;
        }

        var block = new byte[4096];
        Random.Shared.NextBytes(block);
        var path = Path.Combine(folder, "fsync-probe.bin");
        // A buffer size of 1 turns off FileStream's own buffering, so each write goes straight to
        // the system.
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            var watch = new Stopwatch();
            for (var i = 0; i < count; i++)
            {
                watch.Restart();
                // Going back to the start rewrites the same block, so the file stops growing after
                // the first write.
                file.Position = 0;
                file.Write(block);
                // A plain Flush would leave the data in the system's cache; the flag asks for the
                // fsync that is being measured.
                file.Flush(flushToDisk: true);
                fsync[i] = watch.Elapsed.TotalMilliseconds;
                Pause(pauseMs);
            }
        }

        Console.WriteLine($"{"case",-34} {"median ms",10} {"p99 ms",10} {"max ms",10} {"> 2 ms",7}");
        Row("counter change + save (addCoin(1))", counter, i => gcDuring.Contains((0, i)));
        Row("save of 20 pending fields", twenty, i => gcDuring.Contains((1, i)));
        // Collections are not tracked for this series, so its slow entries carry no mark.
        Row("bare 4 KiB write + fsync", fsync, _ => false);
        Console.WriteLine("(slow runs are listed as #index: ms; \"gc\" marks a garbage collection during that save)");
        Console.WriteLine();
        Console.WriteLine($"background checkpoint passes: {checkpoints}; log started over in the background: {restarts}; log size at the end: {walBytes / 1024} KiB");
        if (probe)
        {
            Console.WriteLine();
            Console.WriteLine(probeSummary);
            Console.WriteLine($"saves over 1 ms or restarting the log, broken down ({slow.Count}):");
            foreach (var (name, index, cost) in slow)
                Console.WriteLine($"  {name,-9} #{index,-5} {cost}");
        }
        // The bare write times are left out because no limit applies to them.
        return new RunResult(counter, twenty);
    }

    private static void Pause(int ms)
    {
        // Zero skips the call altogether, as even Thread.Sleep(0) can give up the thread's time
        // slice.
        if (ms > 0)
            Thread.Sleep(ms);
    }

    private static void Row(string name, double[] samples, Func<int, bool> hadGc)
    {
        // Lists each sample over 2 ms by its index, for example "#17: 3.4 gc", using the same
        // limit as the count column.
        var slow = Enumerable.Range(0, samples.Length).Where(i => samples[i] > 2).Select(i => $"#{i}: {samples[i]:F1}{(hadGc(i) ? " gc" : "")}");
        Console.WriteLine($"{name,-34} {Percentile(samples, 0.5),10:F4} {Percentile(samples, 0.99),10:F4} {samples.Max(),10:F4} {samples.Count(s => s > 2),7}  {string.Join(", ", slow)}");
    }

    private static double Percentile(double[] samples, double p)
    {
        // Sorts a copy, since the order of samples ties each index to its save.
        var sorted = samples.Order().ToArray();
        // Nearest rank, with no interpolation: for 2000 samples, 0.5 takes index 999 and 0.99
        // index 1979. For 100 samples, 0.999 gives ceil(99.9) - 1 = 99, which is the maximum.
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(p * sorted.Length) - 1)];
    }
}

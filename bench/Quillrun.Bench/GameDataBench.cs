using System.Diagnostics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Game.GameData;

namespace Quillrun.Bench;

/// <summary>
/// A coin change through the data manager with its save (<c>addCoin(1)</c>), as the shop and the video
/// reward make it, beside a bare 4 KiB write with fsync on the same disk.
/// Options: <c>--count N</c> (default 2000), <c>--dir DIR</c> (default a fresh folder under the temp folder).
/// </summary>
public static class GameDataBench
{
    public static int Run(string[] args)
    {
        var count = 2000;
        string? dir = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--count": count = int.Parse(args[i + 1]); break;
                case "--dir": dir = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var folder = dir ?? Path.Combine(Path.GetTempPath(), "quillrun-bench-gamedata-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return Measure(folder, count);
        }
        finally
        {
            if (dir is null)
                Directory.Delete(folder, recursive: true);
        }
    }

    private static int Measure(string folder, int count)
    {
        var coin = new double[count];
        ClassWideValues.ResetAll();
        GameDataManager.DataFolder = folder;
        using (var game = new TestHost())
        {
            var data = GameDataManager.Instance ?? throw new InvalidOperationException("no data manager");
            game.Frame();
            // Warm-up: JIT, statement preparation, first pages of the log.
            for (var i = 0; i < 50; i++)
                data.addCoin(1);

            var watch = new Stopwatch();
            for (var i = 0; i < count; i++)
            {
                watch.Restart();
                data.addCoin(1);
                coin[i] = watch.Elapsed.TotalMilliseconds;
            }
            // A failed save keeps its change pending for the next one: this one comes out clean only if all did.
            if (!data.SaveData())
                throw new InvalidOperationException("a save failed");
            game.Host.RaiseQuitting();
        }

        var fsync = new double[count];
        var block = new byte[4096];
        Random.Shared.NextBytes(block);
        using (var file = new FileStream(Path.Combine(folder, "fsync-probe.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            var watch = new Stopwatch();
            for (var i = 0; i < count; i++)
            {
                watch.Restart();
                file.Position = 0;
                file.Write(block);
                file.Flush(flushToDisk: true);
                fsync[i] = watch.Elapsed.TotalMilliseconds;
            }
        }

        Console.WriteLine($"Data manager save latency on the main thread, {count} runs each, folder {folder}");
        Console.WriteLine();
        Console.WriteLine($"{"case",-30} {"median ms",10} {"p99 ms",10} {"max ms",10} {"> 2 ms",7}");
        Row("addCoin(1) with its save", coin);
        Row("bare 4 KiB write + fsync", fsync);
        var ok = Percentile(coin, 0.5) <= 0.1 && coin.Max() <= 2;
        Console.WriteLine(ok ? "targets met: median <= 0.1 ms, no coin change over 2 ms"
            : "TARGETS MISSED: median <= 0.1 ms, no coin change over 2 ms");
        return ok ? 0 : 1;
    }

    private static void Row(string name, double[] samples) =>
        Console.WriteLine($"{name,-30} {Percentile(samples, 0.5),10:F4} {Percentile(samples, 0.99),10:F4} {samples.Max(),10:F4} {samples.Count(s => s > 2),7}");

    private static double Percentile(double[] samples, double p)
    {
        var sorted = samples.Order().ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(p * sorted.Length) - 1)];
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillrun.Engine.Backends.Raylib;
using Quillrun.Engine.Core;
using Quillrun.Maps;

namespace Quillrun.Bench;

/// <summary>
/// <c>map-scene [--props 60] [--seconds 30] [--night] [--size 540x960] [--stress CPUS] [--screenshot FILE] [--game Quillrun.dll] [--json FILE]
/// [--trainer NAME | --no-trainer]</c>: the map scene in a real window (540x960 unless <c>--size</c> says otherwise)
/// with the ground tiles around the avatar and props set out in view, beside the bare Raylib window's empty
/// frame of the same size measured in the same run; then the procedural tile generation time per tile on a
/// worker thread. <c>--stress</c> runs <c>stress-ng --cpu CPUS</c> beside the game (a busy desktop) and stops
/// it after. Run under Xvfb for the software renderer, on a screen at least as large as the window.
/// </summary>
/// <remarks>
/// Targets: at 540x960 the median at most 5x the bare window and the p99 within one 60 Hz frame, quiet or
/// under load; at any other size the median within one 60 Hz frame.
/// </remarks>
public static partial class MapSceneBench
{
    private const string Noon = "2026-06-01T12:00";
    private const string Night = "2026-06-01T23:30";

    /// <summary>One frame at 60 Hz, milliseconds.</summary>
    public const double FrameBudgetMs = 16.7;

    /// <summary>The phone-shaped window the main targets are set for.</summary>
    public const string PortraitSize = "540x960";

    public static int Run(string[] args)
    {
        var props = 60;
        var seconds = 30.0;
        string? game = null;
        string? json = null;
        var clock = Noon;
        var naming = BenchSave.Naming.WhenDataMatches;
        var trainer = BenchSave.DefaultTrainer;
        var size = PortraitSize;
        var stress = 0;
        string? screenshot = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                if (BenchSave.TryParse(args[i], Next, ref naming, ref trainer))
                    continue;
                switch (args[i])
                {
                    case "--props": props = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--game": game = Next(); break;
                    case "--json": json = Next(); break;
                    case "--night": clock = Night; break;
                    case "--size":
                        var (w, h) = BareWindowBench.ParseSize(Next());
                        size = string.Create(CultureInfo.InvariantCulture, $"{w}x{h}");
                        break;
                    case "--stress":
                        stress = int.Parse(Next(), CultureInfo.InvariantCulture);
                        if (stress is < 1 or > 256)
                            throw new ArgumentException("--stress takes a number of CPUs from 1 to 256");
                        break;
                    case "--screenshot": screenshot = Path.GetFullPath(Next()); break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"map-scene: {e.Message}");
                Console.Error.WriteLine("usage: map-scene [--props N] [--seconds S] [--night] [--size WxH] [--stress CPUS] [--screenshot FILE] [--game PATH/Quillrun.dll] [--json FILE] [--trainer NAME | --no-trainer]");
                return 2;
            }
        }
        game ??= FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("map-scene: the game is not built (dotnet build src/Quillrun -c Release) or --game names no file");
            return 1;
        }

        var (width, height) = BareWindowBench.ParseSize(size);
        BareWindowRun bare;
        try
        {
            bare = RaylibBareWindow.Run(width, height, 600);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"map-scene: bare window: {e.Message}");
            return 1;
        }

        var dir = Directory.CreateTempSubdirectory("quillrun-bench-map-").FullName;
        try
        {
            string[] extra = screenshot is null ? [] : ["--screenshot", screenshot];
            (double Median, double P99, int Count, int InView, string Tiles, double CpuMsPerFrame)? map;
            using (var load = stress > 0 ? CpuLoad.Start(stress, seconds + 90) : null)
            {
                if (stress > 0 && load is null)
                    return 1;
                map = RunGame(game, dir, props, seconds, clock: clock, naming: naming, trainer: trainer, size: size, extra: extra);
            }
            if (map is null)
                return 1;
            var tiles = TileTimes(27);

            var inv = CultureInfo.InvariantCulture;
            var m = map.Value;
            var portrait = size == PortraitSize;
            var beside = stress > 0 ? $", stress-ng --cpu {stress} beside it" : "";
            Console.WriteLine();
            Console.WriteLine($"frame work time at {size}{(clock == Night ? " at night" : " at noon")}{beside}, ms  median      p99   frames");
            Console.WriteLine(string.Create(inv, $"bare Raylib window (empty frame) {bare.Frames.Median,9:F3} {bare.Frames.P99,8:F3} {bare.Frames.Count,8}"));
            Console.WriteLine(string.Create(inv, $"map scene ({m.Tiles} tiles, {m.InView} props in view) {m.Median,6:F3} {m.P99,8:F3} {m.Count,8}"));
            Console.WriteLine(portrait
                ? string.Create(inv, $"target: median <= 5x the bare window ({5 * bare.Frames.Median:F3} ms), p99 <= {FrameBudgetMs} ms")
                : string.Create(inv, $"target: median <= {FrameBudgetMs} ms"));
            Console.WriteLine(string.Create(inv, $"map scene: {m.Median / bare.Frames.Median:F1}x the bare window; the game's CPU time (all threads, start to exit) {m.CpuMsPerFrame:F2} ms a frame"));
            Console.WriteLine(string.Create(inv, $"procedural tile (512 px ground + features) on a worker thread: median {tiles.Median:F1} ms, max {tiles.Max:F1} ms over {tiles.Count} tiles; features alone median {tiles.FeaturesMedian:F2} ms"));
            var pass = Verdict(portrait, m.Median, m.P99, bare.Frames.Median, m.InView, props);
            Console.WriteLine(pass
                ? string.Create(inv, $"map scene holds 60 fps at {size}{beside}")
                : string.Create(inv, $"map scene misses the target at {size}{beside}"));
            if (json is not null)
            {
                var report = new
                {
                    @case = "map-scene",
                    size,
                    night = clock == Night,
                    stressCpus = stress,
                    bare = new { medianMs = bare.Frames.Median, p99Ms = bare.Frames.P99, frames = bare.Frames.Count },
                    map = new { medianMs = map.Value.Median, p99Ms = map.Value.P99, frames = map.Value.Count, cpuMsPerFrame = map.Value.CpuMsPerFrame, propsInView = map.Value.InView, tiles = map.Value.Tiles },
                    tile = new { medianMs = tiles.Median, maxMs = tiles.Max, featuresMedianMs = tiles.FeaturesMedian, count = tiles.Count },
                    pass,
                };
                File.WriteAllText(json, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }) + "\n");
            }
            return pass ? 0 : 3;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Whether a run meets its target: in the portrait window a median at most 5x the bare window's and a p99
    /// within one frame, with about 60 props in view (one set out at the edge of the view may fall outside
    /// it); at other sizes a median within one frame.
    /// </summary>
    internal static bool Verdict(bool portrait, double median, double p99, double bareMedian, int inView, int props) =>
        inView >= Math.Min(props, 60)
        && (portrait ? median <= 5 * bareMedian && p99 <= FrameBudgetMs : median <= FrameBudgetMs);

    internal static (double Median, double P99, int Count, int InView, string Tiles, double CpuMsPerFrame)? RunGame(string game, string dir, int props, double seconds, string location = "none", string clock = Noon,
        BenchSave.Naming naming = BenchSave.Naming.WhenDataMatches, string trainer = BenchSave.DefaultTrainer, string size = PortraitSize, params string[] extra)
    {
        // Without a trainer the map is measured under the new trainer's card.
        if (!BenchSave.Prepare(game, dir, naming, trainer))
            Console.Error.WriteLine("map-scene: the save has no trainer (the game's data differs from this bench's, or --no-trainer)");
        File.WriteAllText(Path.Combine(dir, "consent.json"), """{"android.permission.ACCESS_FINE_LOCATION":true,"android.permission.CAMERA":true}""");
        var report = Path.Combine(dir, "frames.json");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { game, "--data-dir", dir, "--cache-dir", Path.Combine(dir, "cache"), "--window", size, "--location", location,
                     "--seed", "7", "--exit-after", seconds.ToString(CultureInfo.InvariantCulture), "--frame-report", report }.Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["QUILLRUN_BENCH__PROPS"] = props.ToString(CultureInfo.InvariantCulture);
        psi.Environment["QUILLRUN_CLOCK__START"] = clock;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        var lines = new List<string>();
        var cpuBefore = ChildCpuSeconds();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds + 60)))
        {
            p.Kill(true);
            Console.Error.WriteLine("map-scene: the game did not finish");
            return null;
        }
        p.WaitForExit();
        // Every thread of the game, the software renderer's included, from start to exit: on a busy machine
        // this says more about the work done than frame times, which wait for a core.
        var cpu = ChildCpuSeconds() - cpuBefore;
        if (p.ExitCode != 0 || !File.Exists(report))
        {
            Console.Error.WriteLine($"map-scene: the game exited with {p.ExitCode}:\n{string.Join('\n', lines)}");
            return null;
        }
        var inView = 0;
        var tiles = "3x3";
        foreach (var l in lines)
        {
            var m = Census().Match(l);
            if (m.Success)
                inView = Math.Max(inView, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var count = root.GetProperty("count").GetInt32();
        // Where the main thread's time went: the present phase holds the renderer's wait for its threads.
        if (root.TryGetProperty("phases", out var ph))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"main thread, median ms a frame: update {ph.GetProperty("update").GetDouble():F3}, scene {ph.GetProperty("scene").GetDouble():F3}, ui {ph.GetProperty("ui").GetDouble():F3}, draw and present {ph.GetProperty("present").GetDouble():F3}; peak memory {root.GetProperty("peak_memory_mb").GetDouble():F1} MB"));
        return (root.GetProperty("median").GetDouble(), root.GetProperty("p99").GetDouble(), count, inView, tiles, count > 0 ? cpu * 1000 / count : double.NaN);
    }

    private static (double Median, double Max, double FeaturesMedian, int Count) TileTimes(int count)
    {
        // Tiles the player walks into: a row across Berlin at the map's zoom, made as the tile layer makes them.
        var source = new ProceduralCitySource();
        var start = WebMercator.TileOf(new GeoCoordinate(52.521123, 13.409396, 0), 17);
        var produce = new List<double>();
        var features = new List<double>();
        // Runs on a pool thread while this one waits. The lists are touched here only after Wait
        // returns, so they need no lock.
        Task.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                // Walks 9 columns and 3 rows around the start tile for 27 tiles: i = 0 gives (-4,
                // -1), i = 13 the start tile itself and i = 26 (4, 1). No tile repeats.
                var tile = start.Offset(i % 9 - 4, i / 9 - 1);
                var sw = Stopwatch.StartNew();
                _ = source.Produce(tile, CancellationToken.None);
                produce.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                _ = source.GetFeatures(tile);
                features.Add(sw.Elapsed.TotalMilliseconds);
            }
        }).Wait();
        produce.Sort();
        features.Sort();
        return (produce[produce.Count / 2], produce[^1], features[features.Count / 2], count);
    }

    internal static string? FindGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillrun.slnx")))
            dir = dir.Parent;
        return dir is null ? null : Path.Combine(dir.FullName, "src", "Quillrun", "bin", "Release", "net10.0", "Quillrun.dll");
    }

    /// <summary>User and system time of the children this process has waited for, in seconds.</summary>
    private static double ChildCpuSeconds()
    {
        if (!OperatingSystem.IsLinux())
            return double.NaN;
        var usage = new RUsage();
        if (GetRUsage(-1, ref usage) != 0) // RUSAGE_CHILDREN
            return double.NaN;
        return usage.UserSec + usage.UserUsec / 1e6 + usage.SysSec + usage.SysUsec / 1e6;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRUsage(int who, ref RUsage usage);

    /// <summary>
    /// For "in view: 58 props" the first group holds 58.
    /// </summary>
    [GeneratedRegex(@"in view: (\d+) props")]
    private static partial Regex Census();
}

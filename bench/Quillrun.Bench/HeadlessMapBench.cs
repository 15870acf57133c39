using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quillrun.Bench;

/// <summary>
/// <c>headless-map [--props 60] [--seconds 600] [--night] [--game Quillrun.dll] [--json FILE] [--trainer NAME | --no-trainer]</c>:
/// the game's own work a frame in the map scene, without a window or a renderer: the game runs with
/// <c>--headless</c>, which keeps real time until the map is ready (the city round the avatar in, taps
/// taken) and then runs frames back to back for the rest of <c>--seconds</c> of game time. Prints the
/// frame report's median and p99 over the frames after ready, what each part of a frame cost (update,
/// visibility and sort, UI layout and drawing commands) and the bytes a frame allocated.
/// </summary>
public static partial class HeadlessMapBench
{
    /// <summary>The game's own work a frame may take, median, in milliseconds.</summary>
    public const double TargetMedianMs = 0.5;

    public static int Run(string[] args)
    {
        var props = 60;
        // Ten minutes of game time: about 36,000 frames, long enough that the first frames, still running
        // code the JIT has not optimised yet, do not set the figures.
        var seconds = 600.0;
        var clock = "2026-06-01T12:00";
        var options = BenchOptions.Parse("headless-map", "[--props N] [--seconds S] [--night] [--game PATH/Quillrun.dll] [--json FILE] [--trainer NAME | --no-trainer]", args, (option, next) =>
        {
            switch (option)
            {
                case "--props": props = BenchOptions.Int(next()); return true;
                case "--seconds": seconds = BenchOptions.Double(next()); return true;
                case "--night": clock = "2026-06-01T23:30"; return true;
                default: return false;
            }
        });
        if (options is null)
            return 2;
        if (options.GameOrSay() is not { } game)
            return 1;
        var json = options.Json;

        var dir = Directory.CreateTempSubdirectory("quillrun-bench-headless-").FullName;
        try
        {
            if (!BenchSave.Prepare(game, dir, options.Naming, options.Trainer))
                Console.Error.WriteLine("headless-map: the save has no trainer (the game's data differs from this bench's, or --no-trainer)");
            var run = RunGame(game, dir, props, seconds, clock);
            if (run is null)
                return 1;
            var r = run.Value;
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine();
            Console.WriteLine(string.Create(inv, $"headless map scene, {props} props set out ({r.InView} in view), clock {clock}: the map was ready after {r.ReadySeconds:F1} s"));
            Console.WriteLine(string.Create(inv, $"frames after ready {r.Count}: median {r.Median:F3} ms, p99 {r.P99:F3} ms, max {r.Max:F3} ms"));
            Console.WriteLine(string.Create(inv, $"median a frame: update {r.UpdateMs:F4} ms, visibility and sort {r.SceneMs:F4} ms, UI layout and drawing commands {r.UiMs:F4} ms, present {r.PresentMs:F4} ms"));
            Console.WriteLine(string.Create(inv, $"allocated on the main thread: {r.BytesPerFrame:F0} B a frame"));
            var pass = r.Median <= TargetMedianMs && r.InView >= Math.Min(props, 60);
            Console.WriteLine(string.Create(inv, $"target: median <= {TargetMedianMs} ms with 60 props in view: {(pass ? "met" : "MISSED")}"));
            if (json is not null)
            {
                var report = new
                {
                    @case = "headless-map",
                    props,
                    propsInView = r.InView,
                    readySeconds = r.ReadySeconds,
                    frames = r.Count,
                    medianMs = r.Median,
                    p99Ms = r.P99,
                    maxMs = r.Max,
                    phases = new { updateMs = r.UpdateMs, sceneMs = r.SceneMs, uiMs = r.UiMs, presentMs = r.PresentMs },
                    bytesPerFrame = r.BytesPerFrame,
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

    internal readonly record struct Result(
        int Count, double Median, double P99, double Max, double UpdateMs, double SceneMs, double UiMs, double PresentMs, double BytesPerFrame, int InView, double ReadySeconds);

    private static Result? RunGame(string game, string dir, int props, double seconds, string clock)
    {
        File.WriteAllText(Path.Combine(dir, "consent.json"), """{"android.permission.ACCESS_FINE_LOCATION":true,"android.permission.CAMERA":true}""");
        var report = Path.Combine(dir, "frames.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--headless", "--data-dir", dir, "--cache-dir", Path.Combine(dir, "cache"), "--window", "540x960", "--location", "none",
                     "--seed", "7", "--exit-after", seconds.ToString(CultureInfo.InvariantCulture), "--frame-report", report })
            psi.ArgumentList.Add(a);
        psi.Environment["QUILLRUN_BENCH__PROPS"] = props.ToString(CultureInfo.InvariantCulture);
        psi.Environment["QUILLRUN_CLOCK__START"] = clock;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        var lines = new List<string>();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Unpaced frames run far faster than real time; the wait is for the map and a slow machine.
        if (!p.WaitForExit(TimeSpan.FromSeconds(120 + seconds / 10)))
        {
            p.Kill(true);
            Console.Error.WriteLine("headless-map: the game did not finish");
            return null;
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(report))
        {
            Console.Error.WriteLine($"headless-map: the game exited with {p.ExitCode}:\n{string.Join('\n', lines)}");
            return null;
        }
        double? ready = null;
        var inView = 0;
        foreach (var l in lines)
        {
            if (Ready().Match(l) is { Success: true } r)
                ready = double.Parse(r.Groups[1].Value.Replace(',', '.'), CultureInfo.InvariantCulture);
            if (Census().Match(l) is { Success: true } m)
                inView = Math.Max(inView, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        if (ready is null)
        {
            // Without it the report holds loading frames, not the map scene.
            Console.Error.WriteLine($"headless-map: the map was never ready (the city round the avatar in) within {seconds} s:\n{string.Join('\n', lines)}");
            return null;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var phases = root.GetProperty("phases");
        return new Result(
            root.GetProperty("count").GetInt32(), root.GetProperty("median").GetDouble(), root.GetProperty("p99").GetDouble(), root.GetProperty("max").GetDouble(),
            phases.GetProperty("update").GetDouble(), phases.GetProperty("scene").GetDouble(), phases.GetProperty("ui").GetDouble(), phases.GetProperty("present").GetDouble(),
            phases.GetProperty("allocated_bytes_per_frame").GetDouble(), inView, ready.Value);
    }

    [GeneratedRegex(@"headless: the map is ready after \d+ frames \(([\d.,]+) s\)")]
    private static partial Regex Ready();

    [GeneratedRegex(@"in view: (\d+) props")]
    private static partial Regex Census();
}

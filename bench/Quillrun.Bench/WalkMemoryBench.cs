/*
 * Measures whether the game's memory stays flat while it walks over new ground. Run writes a GPX
 * track, prepares a save and hands both to RunGame, which starts the game, samples its resident
 * size until it exits and reads its frame report. Run then fits a line through the samples from 60
 * s on and checks growth, peak and frame times against fixed targets. The exit code is 0 for a
 * pass, 1 when the game is missing or its run fails, 2 for bad options and 3 for a missed target.
 * Everything but the optional JSON result lives in a temporary directory that is deleted at the
 * end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quillrun.Bench;

/// <summary>
/// <c>walk-memory [--minutes 3] [--game Quillrun.dll] [--json FILE] [--trainer NAME | --no-trainer]</c>: the game
/// in a real window replaying a straight walk at 10 m/s, so new ground tiles load all the way; samples the
/// game's resident size every few seconds and prints its growth per minute after the first minute, the
/// peak, and the frame report's p99.9 and long frames. Run under Xvfb.
/// </summary>
public static class WalkMemoryBench
{
    private const double MetresPerSecond = 10;
    private const double SampleSeconds = 3;

    public static int Run(string[] args)
    {
        var minutes = 3.0;
        var options = BenchOptions.Parse("walk-memory", "[--minutes M] [--game PATH/Quillrun.dll] [--json FILE] [--trainer NAME | --no-trainer]", args, (option, next) =>
        {
            // Returning false tells the parser that this option isn't handled here.
            if (option != "--minutes")
                return false;
            minutes = BenchOptions.Double(next());
            if (minutes <= 1)
                throw new ArgumentException("--minutes must be more than 1: growth is measured after the first minute");
            return true;
        });
        if (options is null)
            return 2;
        if (options.GameOrSay() is not { } game)
            return 1;
        var json = options.Json;

        var dir = Directory.CreateTempSubdirectory("quillrun-bench-walk-").FullName;
        try
        {
            var track = Path.Combine(dir, "walk.gpx");
            // The track lasts 30 s longer than the game runs, so the walk doesn't end first: 3
            // minutes of play get 210 s of track.
            WriteWalk(track, minutes * 60 + 30);
            // A save without a trainer only warns; the measurement goes ahead.
            if (!BenchSave.Prepare(game, dir, options.Naming, options.Trainer))
                Console.Error.WriteLine("walk-memory: the save has no trainer (the game's data differs from this bench's, or --no-trainer)");
            var run = RunGame(game, dir, track, minutes * 60);
            if (run is null)
                return 1;
            var (samples, report) = run.Value;
            var inv = CultureInfo.InvariantCulture;
            var late = samples.Where(s => s.Seconds >= 60).ToList();
            // Slope gives MB per second, so 0.05 becomes 3 MB/min. With fewer than two late
            // samples growth is NaN, which fails the comparison with 5 below.
            var growth = late.Count >= 2 ? Slope(late) * 60 : double.NaN;
            var peakRss = samples.Max(s => s.RssMb);
            // Samples lie seconds apart and can miss a short spike, so the game's own reported
            // peak counts too.
            var peak = Math.Max(peakRss, report.PeakMb);
            Console.WriteLine();
            Console.WriteLine(string.Create(inv, $"walk at {MetresPerSecond} m/s for {minutes} min, {samples.Count} samples of the resident size every {SampleSeconds} s"));
            Console.WriteLine(string.Create(inv, $"resident size: at 1 min {late.FirstOrDefault().RssMb:F1} MB, at the end {samples[^1].RssMb:F1} MB, growth after the first minute {growth:F1} MB/min (target < 5)"));
            Console.WriteLine(string.Create(inv, $"peak memory {peak:F1} MB (target < 350); frames {report.Count}, median {report.Median:F2} ms, p99 {report.P99:F2} ms, p99.9 {Show(report.P999)} ms (target <= 20), over 33 ms {Show(report.Over33)} (target <= 3)"));
            // A null P999 or Over33 matches neither pattern, so a report lacking those figures
            // can't pass.
            var pass = growth < 5 && peak < 350 && report.P999 is <= 20 && report.Over33 is <= 3;
            Console.WriteLine(pass ? "walk-memory: memory stays flat and frames smooth" : "walk-memory: misses the target");
            if (json is not null)
            {
                var doc = new
                {
                    @case = "walk-memory",
                    minutes,
                    growthMbPerMinute = growth,
                    peakMb = peak,
                    frames = new { count = report.Count, medianMs = report.Median, p99Ms = report.P99, p999Ms = report.P999, over33Ms = report.Over33 },
                    samples = samples.Select(s => new { s.Seconds, s.RssMb }),
                    pass,
                };
                File.WriteAllText(json, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }) + "\n");
            }
            return pass ? 0 : 3;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static string Show(double? v) => v is { } x ? x.ToString("F2", CultureInfo.InvariantCulture) : "n/a";

    private static string Show(int? v) => v is { } x ? x.ToString(CultureInfo.InvariantCulture) : "n/a";

    /// <summary>
    /// Seconds counts from just after the game process was started, so it includes the game's
    /// startup.
    /// </summary>
    internal readonly record struct Sample(double Seconds, double RssMb);

    internal readonly record struct Frames(int Count, double Median, double P99, double? P999, int? Over33, double PeakMb);

    /// <summary>A straight walk east through Berlin, one point a second.</summary>
    internal static void WriteWalk(string path, double seconds)
    {
        const double lat = 52.521123, lon0 = 13.409396;
        // A degree of longitude shrinks with the cosine of the latitude. Here it is about 67.7 km,
        // so 10 m is about 0.000148 degrees.
        var degreesPerSecond = MetresPerSecond / (111_320 * Math.Cos(lat * Math.PI / 180));
        var start = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
        using var w = new StreamWriter(path);
        w.WriteLine("""<?xml version="1.0" encoding="UTF-8"?>""");
        w.WriteLine("""<gpx version="1.1" creator="bench" xmlns="http://www.topografix.com/GPX/1/1"><trk><name>walk</name><trkseg>""");
        // Both ends are included: 210 s gives 211 points.
        for (var n = 0; n <= seconds; n++)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  <trkpt lat=\"{lat:F7}\" lon=\"{lon0 + n * degreesPerSecond:F7}\"><time>{start.AddSeconds(n):yyyy-MM-ddTHH:mm:ssZ}</time></trkpt>"));
        w.WriteLine("</trkseg></trk></gpx>");
    }

    /// <summary>Least-squares slope of the resident size in MB a second.</summary>
    internal static double Slope(IReadOnlyList<Sample> s)
    {
        // Sizes of 200, 201 and 202 MB at 60, 63 and 66 s have means 63 and 201, so num is 6, den
        // is 18 and the slope is 1/3 MB/s, or 20 MB/min.
        var mx = s.Average(p => p.Seconds);
        var my = s.Average(p => p.RssMb);
        var num = s.Sum(p => (p.Seconds - mx) * (p.RssMb - my));
        var den = s.Sum(p => (p.Seconds - mx) * (p.Seconds - mx));
        // The denominator is zero when all samples share one time, as a single sample does.
        return den == 0 ? double.NaN : num / den;
    }

    private static (List<Sample> Samples, Frames Report)? RunGame(string game, string dir, string track, double seconds)
    {
        File.WriteAllText(Path.Combine(dir, "consent.json"), """{"android.permission.ACCESS_FINE_LOCATION":true,"android.permission.CAMERA":true}""");
        var report = Path.Combine(dir, "frames.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--data-dir", dir, "--cache-dir", Path.Combine(dir, "cache"), "--window", "540x960", "--location", "replay:" + track,
                     "--seed", "7", "--exit-after", seconds.ToString(CultureInfo.InvariantCulture), "--frame-report", report })
            psi.ArgumentList.Add(a);
        psi.Environment["QUILLRUN_CLOCK__START"] = "2026-06-01T12:00";
        // Points the configuration directory into the temporary one, so it is deleted with the
        // rest.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        var lines = new List<string>();
        using var p = Process.Start(psi)!;
        // Output and error handlers can run at the same time on different threads, hence the lock
        // around the shared list.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var samples = new List<Sample>();
        var clock = Stopwatch.StartNew();
        // The timed wait is also the sampling clock: it returns false after each 3 s in which the
        // game is still running.
        while (!p.WaitForExit(TimeSpan.FromSeconds(SampleSeconds)))
        {
            if (ResidentMb(p.Id) is { } rss)
                samples.Add(new Sample(clock.Elapsed.TotalSeconds, rss));
            // Gives up 90 s past the planned end, which is 270 s for a 3 minute walk.
            if (clock.Elapsed.TotalSeconds > seconds + 90)
            {
                p.Kill(true);
                Console.Error.WriteLine("walk-memory: the game did not finish");
                return null;
            }
        }
        // The timed overload can return before the last redirected lines arrive; this one waits
        // for them, so the message below is complete.
        p.WaitForExit();
        // Refusing an empty sample list here lets Run take the maximum and the last sample without
        // checking.
        if (p.ExitCode != 0 || !File.Exists(report) || samples.Count == 0)
        {
            Console.Error.WriteLine($"walk-memory: the game exited with {p.ExitCode}:\n{string.Join('\n', lines)}");
            return null;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        // Older builds write no p99.9 or long-frame count.
        double? p999 = r.TryGetProperty("p999", out var a9) ? a9.GetDouble() : null;
        int? over = r.TryGetProperty("over_33ms", out var o) ? o.GetInt32() : null;
        // These properties are required: GetProperty throws if the report lacks one.
        return (samples, new Frames(r.GetProperty("count").GetInt32(), r.GetProperty("median").GetDouble(), r.GetProperty("p99").GetDouble(), p999, over,
            r.GetProperty("peak_memory_mb").GetDouble()));
    }

    /// <summary>The resident size of process <paramref name="pid"/> in MB from /proc, or null when it has gone.</summary>
    private static double? ResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                // The value is in kB, so a line reading 204800 kB returns 200.
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
            }
        }
        catch (IOException)
        {
        }
        // Reached when the file can't be read or has no VmRSS line; RunGame then skips that
        // sample.
        return null;
    }
}

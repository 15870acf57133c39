using System.Diagnostics;
using System.Globalization;
using Quillrun.Location;

namespace Quillrun.Bench;

/// <summary>
/// <c>gpx-load [--mb 63]</c>: writes a GPX track of about that many megabytes (a point a second, with
/// elevation and time, as a phone records it), then reads it the way a replay does and prints the peak
/// memory the read added over what the process held before. The target: under 150 MB for 63 MB.
/// </summary>
public static class GpxLoadBench
{
    public static int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--mb");
        var mb = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var m) ? m : 63;
        var work = Directory.CreateTempSubdirectory("quillrun-gpx-bench-").FullName;
        try
        {
            var path = Path.Combine(work, "walk.gpx");
            var written = WriteTrack(path, mb * 1024L * 1024);

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            if (!ResetPeak())
            {
                Console.Error.WriteLine("gpx-load: the peak resident size cannot be reset here (needs Linux /proc/self/clear_refs)");
                return 1;
            }
            var before = Status("VmRSS");
            var clock = Stopwatch.StartNew();
            var (points, error) = TrackReader.Read(path);
            clock.Stop();
            var peak = Status("VmHWM");
            if (error is not null)
            {
                Console.Error.WriteLine("gpx-load: " + error);
                return 1;
            }
            var added = (peak - before) / 1024.0 / 1024;
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "gpx-load: {0:F1} MB GPX, {1} points read in {2:F2} s; resident before {3:F1} MB, peak {4:F1} MB, added {5:F1} MB (target < 150 MB)",
                new FileInfo(path).Length / 1024.0 / 1024, points.Count, clock.Elapsed.TotalSeconds, before / 1024.0 / 1024, peak / 1024.0 / 1024, added));
            if (points.Count != written)
            {
                Console.Error.WriteLine($"gpx-load: wrote {written} points, read {points.Count}");
                return 1;
            }
            return added < 150 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Writes points until the file reaches <paramref name="bytes"/>; returns how many.</summary>
    private static int WriteTrack(string path, long bytes)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("""<?xml version="1.0" encoding="UTF-8"?>""");
        w.WriteLine("""<gpx version="1.1" creator="bench" xmlns="http://www.topografix.com/GPX/1/1"><trk><name>walk</name><trkseg>""");
        var start = new DateTime(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        var n = 0;
        while (w.BaseStream.Position < bytes - 64)
        {
            var lat = 52.52 + n * 1e-6;
            var lon = 13.40 + Math.Sin(n * 1e-3) * 1e-3;
            w.Write(string.Create(CultureInfo.InvariantCulture,
                $"  <trkpt lat=\"{lat:F7}\" lon=\"{lon:F7}\">\n    <ele>{34 + n % 17}.{n % 10}</ele>\n    <time>{start.AddSeconds(n):yyyy-MM-ddTHH:mm:ssZ}</time>\n  </trkpt>\n"));
            n++;
        }
        w.WriteLine("</trkseg></trk></gpx>");
        return n;
    }

    /// <summary>Resets the kernel's peak resident size (VmHWM) to the current one.</summary>
    private static bool ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A size from /proc/self/status, in bytes.</summary>
    private static long Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(key.Length + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        throw new InvalidOperationException($"/proc/self/status has no {key}");
    }
}

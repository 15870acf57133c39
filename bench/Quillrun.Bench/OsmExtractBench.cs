/*
 * Measures what a map built from an OSM extract costs against fixed targets. Run makes or reuses a
 * synthetic extract, then starts this same program twice through Child: IndexOnce fills a cache
 * folder and FirstMap opens the index left there, so their order matters. The children answer with
 * key=value lines on standard output, which Child turns into a dictionary for Run to judge. Frames
 * is separate: it lets MapSceneBench run the game on the drawn city and on the extract in turn and
 * compares the medians. Run and Frames return 0 for targets met, 1 when nothing could be measured,
 * 2 for bad arguments and 3 for targets missed.
 */
using System.Diagnostics;
using System.Globalization;
using Quillrun.Engine.Core;
using Quillrun.Maps;
using Quillrun.Maps.Osm;

namespace Quillrun.Bench;

/// <summary>
/// <c>osm-extract [--megabytes 50] [--file PATH] [--town PATH]</c>: writes the synthetic city extract (kept at
/// PATH when given, reused when it is there already), then in fresh processes indexes it once (time and
/// peak memory) and opens the warm index for the first map (the 3×3 tiles around the centre). Targets:
/// indexing ≤ 60 s and ≤ 500 MB peak, the index ≤ 1.5× the extract, the first map ≤ 1 s.
/// <c>--town PATH</c> only writes a small town (about 1 MB) for looking at, and quits.
/// </summary>
public static class OsmExtractBench
{
    public static int Run(string[] args)
    {
        var megabytes = 50.0;
        string? file = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read again as an option. When no
            // value follows, the index stays put and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--megabytes": megabytes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--file": file = Next(); break;
                    // Acts as soon as it is parsed: options after it are never looked at, and no
                    // temporary folder has been made yet.
                    case "--town":
                        {
                            var town = Next();
                            var side = SyntheticExtract.Write(town, 1);
                            Console.WriteLine($"wrote {town}: {side}x{side} blocks, {new FileInfo(town).Length / 1e6:0.00} MB, centre {SyntheticExtract.Centre}");
                            return 0;
                        }
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"osm-extract: {e.Message}");
                Console.Error.WriteLine("usage: osm-extract [--megabytes MB] [--file PATH] | --town PATH");
                return 2;
            }
        }

        var dir = Directory.CreateTempSubdirectory("quillrun-bench-osm-").FullName;
        try
        {
            // Without --file the extract lies in the temporary folder and goes with it at the end;
            // a path given by the caller lies outside that cleanup and can serve later runs.
            file ??= Path.Combine(dir, "synthetic.osm.pbf");
            // An existing file is taken as it is, so --megabytes has no effect on it. The ratio
            // below therefore uses the size found on disk, not the size asked for.
            if (!File.Exists(file))
            {
                var clock = Stopwatch.StartNew();
                var side = SyntheticExtract.Write(file, megabytes);
                Console.WriteLine($"wrote {file}: {side}x{side} blocks, {new FileInfo(file).Length / 1e6:0.0} MB in {clock.Elapsed.TotalSeconds:0.0} s");
            }
            var extractSize = new FileInfo(file).Length;
            // A new folder on every run, even when the extract is reused. That makes the first
            // child index from nothing and the second find a warm index.
            var cache = Path.Combine(dir, "cache");

            // Child returns only after its process has ended, so the index is complete before the
            // first map is timed. Swapping these two calls would charge the indexing to the first
            // map.
            var index = Child("osm-index-once", file, cache);
            var first = Child("osm-first-map", file, cache);
            if (index is null || first is null)
                return 1;
            var indexSeconds = double.Parse(index["seconds"], CultureInfo.InvariantCulture);
            var peakMb = double.Parse(index["peak_mb"], CultureInfo.InvariantCulture);
            var indexBytes = long.Parse(index["index_bytes"], CultureInfo.InvariantCulture);
            var firstSeconds = double.Parse(first["seconds"], CultureInfo.InvariantCulture);
            // Both sizes are in bytes: a 50 MB extract with a 60 MB index gives 1.2.
            var ratio = indexBytes / (double)extractSize;

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine();
            Console.WriteLine(string.Create(inv, $"extract                      {extractSize / 1e6,8:F1} MB"));
            Console.WriteLine(string.Create(inv, $"indexing time                {indexSeconds,8:F1} s    target ≤ 60"));
            Console.WriteLine(string.Create(inv, $"indexing peak memory         {peakMb,8:F0} MB   target ≤ 500"));
            Console.WriteLine(string.Create(inv, $"index size                   {indexBytes / 1e6,8:F1} MB   {ratio:F2}× the extract, target ≤ 1.5×"));
            Console.WriteLine(string.Create(inv, $"first map from a warm index  {firstSeconds,8:F3} s    target ≤ 1 ({first["tiles"]} tiles, {first["buildings"]} buildings, {first["streets"]} streets)"));
            Console.WriteLine($"summary: {index["summary"]}");
            // The limits are inclusive and one miss fails the run. Exit code 3 keeps a missed
            // target apart from a failed measurement.
            var pass = indexSeconds <= 60 && peakMb <= 500 && ratio <= 1.5 && firstSeconds <= 1;
            Console.WriteLine(pass ? "extract targets met" : "extract targets missed");
            return pass ? 0 : 3;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// <c>osm-frames [--seconds 15] [--rounds 3] [--file PATH]</c>: the map scene's frame time in a real window
    /// at the synthetic city's centre, drawn city and extract in turn in one run (the extract's index made
    /// beforehand, as on a second start). Target: the extract's median no more than 20 % above the drawn
    /// city's. Run under Xvfb.
    /// </summary>
    public static int Frames(string[] args)
    {
        var seconds = 15.0;
        var rounds = 3;
        string? file = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--file": file = Next(); break;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"osm-frames: {e.Message}");
                Console.Error.WriteLine("usage: osm-frames [--seconds S] [--rounds N] [--file PATH]");
                return 2;
            }
        }
        var game = MapSceneBench.FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("osm-frames: the game is not built (dotnet build src/Quillrun -c Release)");
            return 1;
        }
        var dir = Directory.CreateTempSubdirectory("quillrun-bench-osm-frames-").FullName;
        try
        {
            file ??= Path.Combine(dir, "synthetic.osm.pbf");
            if (!File.Exists(file))
                SyntheticExtract.Write(file, 50);
            // Opened and closed at once only for the index it leaves on disk. RunGame hands the
            // game the same cache folder under dir, so indexing does not fall into the measured
            // frames.
            using (OsmExtractMap.Open(file, Path.Combine(dir, "cache", "osm")))
            {
            }
            var c = SyntheticExtract.Centre;
            // The invariant culture matters here: a decimal comma would be confused with the comma
            // between latitude and longitude.
            var at = string.Create(CultureInfo.InvariantCulture, $"walk:{c.Latitude:0.000000},{c.Longitude:0.000000}");
            var drawn = new List<double>();
            var extract = new List<double>();
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine("map scene frame work time at 540x960, ms   median      p99   frames");
            for (var r = 0; r < rounds; r++)
            {
                // The two maps alternate within a round, so a machine that grows slower or faster
                // during the run affects both sets of medians, not just one.
                foreach (var map in new[] { "drawn", file })
                {
                    var run = MapSceneBench.RunGame(game, dir, 60, seconds, at, extra: ["--map", map]);
                    if (run is null)
                        return 1;
                    (map == "drawn" ? drawn : extract).Add(run.Value.Median);
                    Console.WriteLine(string.Create(inv, $"round {r + 1}, {(map == "drawn" ? "drawn city" : "extract   ")} ({run.Value.InView} props in view) {run.Value.Median,8:F3} {run.Value.P99,8:F3} {run.Value.Count,8}"));
                }
            }
            drawn.Sort();
            extract.Sort();
            // The middle of the sorted round medians, so one disturbed round out of three does not
            // set the result. With 3 rounds this is index 1; with 4 it is index 2, the upper of
            // the two middle values.
            var d = drawn[drawn.Count / 2];
            var e = extract[extract.Count / 2];
            var ratio = e / d;
            Console.WriteLine(string.Create(inv, $"median of the rounds: drawn city {d:F3} ms, extract {e:F3} ms: {ratio:F2}× (target ≤ 1.20×)"));
            var pass = ratio <= 1.2;
            Console.WriteLine(pass ? "extract map frame time target met" : "extract map frame time target missed");
            return pass ? 0 : 3;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>In its own process: index the extract into an empty cache folder; prints time, peak memory and index size.</summary>
    public static int IndexOnce(string[] args)
    {
        // Child passes these by position, the extract first and the cache folder second; the case
        // name is no longer in args here.
        var (file, cache) = (args[0], args[1]);
        var clock = Stopwatch.StartNew();
        using var index = OsmExtractMap.Open(file, cache);
        // Read before any output and before the index is disposed, so neither counts as indexing
        // time.
        var seconds = clock.Elapsed.TotalSeconds;
        // The keys printed here are the ones Run looks up by name; renaming one means changing
        // both places.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seconds={seconds:F3}"));
        // The peak covers the whole life of the process, which is why indexing gets a process of
        // its own: writing the extract in the parent would otherwise raise it.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak_mb={PeakMegabytes():F1}"));
        Console.WriteLine($"index_bytes={new FileInfo(index.Path).Length}");
        Console.WriteLine($"summary={index.Summary}");
        return 0;
    }

    /// <summary>In its own process: open the warm index and make the first map's 3×3 tiles on workers, as the game does.</summary>
    public static int FirstMap(string[] args)
    {
        var (file, cache) = (args[0], args[1]);
        // Started before the source is opened, so the figure covers opening the index as well as
        // making all nine tiles.
        var clock = Stopwatch.StartNew();
        using var source = new OsmTileSource(file, cache, new ProceduralCitySource(MapTileImage));
        var centre = WebMercator.TileOf(SyntheticExtract.Centre, 17);
        var results = new TileResult[9];
        // k runs row by row through the square: 0 gives offset (-1, -1), 4 the centre (0, 0), 5
        // gives (1, 0) and 8 gives (1, 1). Each worker writes only its own slot, so the array
        // needs no lock.
        Parallel.For(0, 9, k => results[k] = source.Produce(centre.Offset(k % 3 - 1, k / 3 - 1), CancellationToken.None));
        var seconds = clock.Elapsed.TotalSeconds;
        // One tile from another source would make the time say nothing about the extract. The exit
        // code 1 reaches Run as a null result from Child.
        if (results.Any(r => r.SourceName != OsmTileSource.Name))
        {
            Console.Error.WriteLine("the first map's tiles did not come from the extract");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seconds={seconds:F3}"));
        Console.WriteLine($"tiles={results.Length}");
        // Adds up the counts of the single tiles, without looking for the same building in two of
        // them.
        Console.WriteLine($"buildings={results.Sum(r => r.Features.Buildings.Count)}");
        Console.WriteLine($"streets={results.Sum(r => r.Features.Streets.Count)}");
        return 0;
    }

    /// <summary>The game's ground image edge.</summary>
    private const int MapTileImage = 1024;

    private static double PeakMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            // The kernel's high-water mark of resident memory, given in kB. Dropping the six
            // characters of the key and taking the text before the unit leaves the number: 512000
            // kB becomes 500.
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1e6;
    }

    /// <summary>
    /// Runs one case in a fresh process and returns its key=value output, or null after printing
    /// the child's output when it exits with anything but 0.
    /// </summary>
    private static Dictionary<string, string>? Child(string @case, string file, string cache)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run as `dotnet Quillrun.Bench.dll` or as the apphost, whichever started this one.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(typeof(OsmExtractBench).Assembly.Location);
        foreach (var a in new[] { @case, file, cache })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang both processes once the child filled the pipe
        // nobody was reading.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"osm-extract: {@case} failed ({p.ExitCode}): {stderr.Result}{stdout}");
            return null;
        }
        var values = new Dictionary<string, string>();
        foreach (var line in stdout.Split('\n'))
        {
            // Splits at the first equals sign, so a value may contain more of them. Lines without
            // one, or with nothing before it, are skipped, and a repeated key keeps its last
            // value.
            var eq = line.IndexOf('=');
            if (eq > 0)
                values[line[..eq]] = line[(eq + 1)..].Trim();
        }
        return values;
    }

    /// <summary>
    /// A static constructor runs before the first static method of the class is entered, so the
    /// fallback log sink is in place for each entry point, in the child processes too.
    /// </summary>
    static OsmExtractBench() => Log.SetFallback(new LogSink());
}

/*
 * Compares the game's start-up and frame times with those of a bare window by launching both as
 * child processes and reading the JSON report each one writes. In every round Run starts the bare
 * window and then the game through Exec, which blocks until the child has exited, so the two are
 * not measured at the same time. The figures of all rounds are reduced to medians, and the ratio
 * of the two start-up medians alone sets the exit code. Reports and game data live in one
 * temporary folder that is removed even when a run throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quillrun.Bench;

/// <summary>
/// <c>startup [--runs 5] [--seconds 6]</c>, under a display (xvfb-run): alternates runs of the bare Raylib
/// window and of the game at 540x960, and prints, side by side, the time from process start to the first
/// drawn frame and the frame-time median and p99 (the game's from its --frame-report, the bare window's
/// from its own). Medians over the runs; the game must be built in Release first.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        // An option that is missing or does not parse keeps its default, and unknown options are
        // ignored.
        var runs = Arg(args, "--runs", 5);
        var seconds = Arg(args, "--seconds", 6);
        var root = FindRoot();
        var game = Path.Combine(root, "src", "Quillrun", "bin", "Release", "net10.0", "Quillrun.dll");
        // The path of this very assembly, so that the bare window can be started as a process of
        // its own through the bare-window case.
        var self = typeof(StartupBench).Assembly.Location;
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"startup: build the game first (dotnet build src/Quillrun -c Release): {game} is missing");
            return 1;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 1;
        }

        var work = Directory.CreateTempSubdirectory("quillrun-startup-bench-").FullName;
        var bare = new List<(double Start, double Median, double P99)>();
        var ours = new List<(double Start, double Median, double P99)>();
        try
        {
            // Alternating within each round spreads a drift in machine load or temperature over
            // both sides instead of letting it fall on one.
            for (var i = 0; i < runs; i++)
            {
                var bareJson = Path.Combine(work, $"bare{i}.json");
                // The length is given in frames here but in seconds for the game: the default 6 s
                // becomes 360 frames, which lasts as long only at 60 frames per second.
                Exec("dotnet", $"\"{self}\" bare-window --size 540x960 --frames {seconds * 60} --json \"{bareJson}\"");
                using (var doc = JsonDocument.Parse(File.ReadAllText(bareJson)))
                {
                    var r = doc.RootElement;
                    bare.Add((r.GetProperty("startToFirstFrameMs").GetDouble(), r.GetProperty("medianMs").GetDouble(), r.GetProperty("p99Ms").GetDouble()));
                }

                // A new data folder per round, with the cache inside it, so no round starts on
                // files that an earlier one left behind.
                var data = Path.Combine(work, $"data{i}");
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "consent.json"),
                    "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
                var report = Path.Combine(work, $"game{i}.json");
                Exec("dotnet", $"\"{game}\" --data-dir \"{data}\" --cache-dir \"{Path.Combine(data, "cache")}\" --window 540x960 --exit-after {seconds} --frame-report \"{report}\"");
                using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
                {
                    var r = doc.RootElement;
                    ours.Add((r.GetProperty("first_frame_ms").GetDouble(), r.GetProperty("median").GetDouble(), r.GetProperty("p99").GetDouble()));
                }
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }

        // Sorts a copy and takes the middle, or the mean of the two middle values: 5 runs give
        // a[2], 4 runs give (a[1] + a[2]) / 2. It needs at least one value, so --runs must be 1 or
        // more.
        static double Median(IEnumerable<double> xs)
        {
            var a = xs.OrderBy(x => x).ToArray();
            return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }

        // Keeps the decimal point in the table whatever the machine's locale.
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"startup and frame time at 540x960, {runs} alternating runs of each, {seconds} s each (medians over the runs)");
        Console.WriteLine("| | process start → first frame (ms) | frame median (ms) | frame p99 (ms) |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine(string.Format(inv, "| bare Raylib window (clear only) | {0:F0} | {1:F2} | {2:F2} |", Median(bare.Select(b => b.Start)), Median(bare.Select(b => b.Median)), Median(bare.Select(b => b.P99))));
        Console.WriteLine(string.Format(inv, "| Quillrun (splash → loading → map) | {0:F0} | {1:F2} | {2:F2} |", Median(ours.Select(b => b.Start)), Median(ours.Select(b => b.Median)), Median(ours.Select(b => b.P99))));
        // For example, medians of 900 ms for the game and 400 ms for the window give 2.25, which
        // passes.
        var ratio = Median(ours.Select(b => b.Start)) / Median(bare.Select(b => b.Start));
        Console.WriteLine(string.Format(inv, "start-up ratio game / bare window: {0:F2} (target ≤ 2.5)", ratio));
        return ratio <= 2.5 ? 0 : 1;
    }

    /// <summary>
    /// Runs a child to its end and throws if it takes over two minutes or exits non-zero, which
    /// ends the whole benchmark. The limit is fixed, so --seconds has to stay well below 120.
    /// </summary>
    private static void Exec(string file, string arguments)
    {
        var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; otherwise it could block on a full pipe and
        // never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Kills the child's own children too.
            p.Kill(true);
            throw new TimeoutException($"{file} {arguments} did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {arguments} exited {p.ExitCode}: {error.Result}{output.Result}");
    }

    /// <summary>
    /// Walks up from the folder of the built assembly to the first one holding Quillrun.slnx, so
    /// the working directory does not matter.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillrun.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository");
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}

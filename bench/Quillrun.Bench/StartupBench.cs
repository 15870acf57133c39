/*
 * Launches the game and a bare window as separate processes and compares how soon each draws and,
 * for the game, when the map is ready. Run primes a warm folder for each build, then in each round
 * starts the bare window through Exec and the builds through StartGame, which turns a game's log
 * into one GameRun. The Build objects gather these runs, and the report and verdicts are made from
 * their medians once the work folder is deleted. The exit code is 0 only if the verdicts hold.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quillrun.Bench;

/// <summary>
/// <c>startup [--runs 7] [--game Quillrun.dll] [--base OTHER/Quillrun.dll] [--trainer NAME | --no-trainer]</c>,
/// under a display (xvfb-run): the time from process start to the first drawn frame and to the map scene
/// being ready (the city round the avatar drawn and taps reaching the map, the game's "map scene ready"
/// line), at 540x960 with the default location, side by side with the bare Raylib window's start.
/// <para>
/// Each round runs the bare window, then each build with a warm cache (a cache and data folder of its own,
/// filled by two untimed starts first, as a player's are after the first start) and with a cold one (fresh
/// folders: the first start, with nothing made yet), the builds' order swapped every round. A run ends as
/// soon as the game reports the map ready. Medians over the rounds, with a verdict: warm start to ready at
/// most <see cref="ReadyTargetMs"/>, the cold start no slower than the other build's, the first frame at most
/// <see cref="FirstFrameRatioTarget"/> times the bare window's.
/// </para>
/// </summary>
public static partial class StartupBench
{
    public const double ReadyTargetMs = 800;
    public const double FirstFrameRatioTarget = 2.5;

    /// <summary>
    /// StartGame looks for this text twice: live, to know when to stop the game, and afterwards, to
    /// read its stamp. If the game's wording changes, every start waits its full 30 seconds and
    /// then ends in an exception.
    /// </summary>
    private const string ReadyLine = "map scene ready";

    public static int Run(string[] args)
    {
        var runs = 7;
        string? other = null;
        var options = BenchOptions.Parse("startup", "[--runs N] [--game PATH/Quillrun.dll] [--base PATH/Quillrun.dll] [--trainer NAME | --no-trainer]", args, (option, next) =>
        {
            switch (option)
            {
                case "--runs":
                    runs = BenchOptions.Int(next());
                    // With no rounds the lists would stay empty and Median would index outside its
                    // array.
                    if (runs < 1)
                        throw new ArgumentException("--runs must be at least 1");
                    return true;
                case "--base":
                    other = Path.GetFullPath(next());
                    return true;
                default:
                    return false;
            }
        }, json: false);
        if (options is null)
            return 2;
        if (options.GameOrSay() is not { } game)
            return 1;
        if (other is not null && !File.Exists(other))
        {
            options.Fail($"{other} is missing (build it first: dotnet build src/Quillrun -c Release)");
            return 1;
        }
        var naming = options.Naming;
        var trainer = options.Trainer;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 1;
        }

        // The order counts: the verdicts judge index 0 and take index 1 as the base, and the
        // indexes also name the builds' folders.
        var builds = new List<Build> { new("this build", game) };
        if (other is not null)
            builds.Add(new Build("base build", other));
        // The bare window runs from this same assembly but in a process of its own, so its time
        // also starts at a process start.
        var self = typeof(StartupBench).Assembly.Location;
        var work = Directory.CreateTempSubdirectory("quillrun-startup-bench-").FullName;
        var bare = new List<double>();
        var loadBefore = LoadAverage();
        try
        {
            foreach (var b in builds)
            {
                b.Warm = Path.Combine(work, "warm-" + builds.IndexOf(b));
                // The results are dropped, since these starts only fill the folder that the warm
                // runs reuse.
                for (var prime = 0; prime < 2; prime++)
                    StartGame(b.Dll, b.Warm, naming, trainer);
            }
            for (var round = 0; round < runs; round++)
            {
                var bareJson = Path.Combine(work, $"bare{round}.json");
                Exec("dotnet", $"\"{self}\" bare-window --size 540x960 --frames 30 --json \"{bareJson}\"");
                using (var doc = JsonDocument.Parse(File.ReadAllText(bareJson)))
                    bare.Add(doc.RootElement.GetProperty("startToFirstFrameMs").GetDouble());
                // The static call makes a reversed copy, where the list's own Reverse would
                // reorder builds in place and upset the indexes used below. With two builds, round
                // 0 runs this build first and round 1 the base build.
                var order = round % 2 == 0 ? builds : Enumerable.Reverse(builds).ToList();
                foreach (var b in order)
                {
                    var warm = StartGame(b.Dll, b.Warm!, naming, trainer);
                    b.WarmRuns.Add(warm);
                }
                foreach (var b in order)
                {
                    // The round number gives each start a folder that did not exist before; a
                    // reused one would already hold a cache.
                    var cold = StartGame(b.Dll, Path.Combine(work, $"cold-{builds.IndexOf(b)}-{round}"), naming, trainer);
                    b.ColdRuns.Add(cold);
                }
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
        var loadAfter = LoadAverage();

        var inv = CultureInfo.InvariantCulture;
        var bareMs = Median(bare);
        Console.WriteLine($"start-up at 540x960, default location, {runs} interleaved rounds (medians over the rounds; min–max in brackets)");
        Console.WriteLine($"load average before: {loadBefore}; after: {loadAfter} ({Environment.ProcessorCount} cores)");
        Console.WriteLine("| | process start → first frame (ms) | process start → map scene ready (ms) |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine(string.Format(inv, "| bare Raylib window (clear only) | {0:F0} [{1:F0}–{2:F0}] | – |", bareMs, bare.Min(), bare.Max()));
        // Each column takes its own median, so a row's two medians can come from different rounds.
        foreach (var (cache, pick) in new (string, Func<Build, List<GameRun>>)[] { ("warm", b => b.WarmRuns), ("cold", b => b.ColdRuns) })
        {
            foreach (var b in builds)
            {
                var r = pick(b);
                Console.WriteLine(string.Format(inv, "| {0}, {1} cache | {2:F0} [{3:F0}–{4:F0}] | {5:F0} [{6:F0}–{7:F0}] |", b.Name, cache,
                    Median(r.Select(x => x.FirstFrameMs)), r.Min(x => x.FirstFrameMs), r.Max(x => x.FirstFrameMs),
                    Median(r.Select(x => x.ReadyMs)), r.Min(x => x.ReadyMs), r.Max(x => x.ReadyMs)));
            }
        }
        var ours = builds[0];
        // Shows whether the warm runs really used the cache and the cold ones did not. It is only
        // printed and does not affect the verdict.
        var cached = ours.WarmRuns.Count(r => r.ContentFromCache);
        Console.WriteLine($"{ours.Name}: the content came from the cache in {cached} of {ours.WarmRuns.Count} warm runs and in {ours.ColdRuns.Count(r => r.ContentFromCache)} of {ours.ColdRuns.Count} cold ones");

        var met = true;
        // One miss keeps met false for good, yet the later verdicts are still printed.
        void Verdict(bool ok, string text)
        {
            met &= ok;
            Console.WriteLine($"{(ok ? "met" : "NOT met")}: {text}");
        }
        var warmReady = Median(ours.WarmRuns.Select(r => r.ReadyMs));
        Verdict(warmReady <= ReadyTargetMs, string.Format(inv, "{0}, warm cache: start to ready {1:F0} ms (target ≤ {2:F0} ms)", ours.Name, warmReady, ReadyTargetMs));
        // A ratio of two medians, not a median of ratios: 450 ms against a bare 200 ms gives 2.25
        // and meets the target.
        var firstRatio = Median(ours.WarmRuns.Select(r => r.FirstFrameMs)) / bareMs;
        Verdict(firstRatio <= FirstFrameRatioTarget, string.Format(inv, "{0}, warm cache: first frame {1:F2}× the bare window's (target ≤ {2:F1}×)", ours.Name, firstRatio, FirstFrameRatioTarget));
        if (builds.Count > 1)
        {
            // This comparison has no tolerance and counts towards the exit code, while the warm
            // one below is for information only.
            var coldOurs = Median(ours.ColdRuns.Select(r => r.ReadyMs));
            var coldBase = Median(builds[1].ColdRuns.Select(r => r.ReadyMs));
            Verdict(coldOurs <= coldBase, string.Format(inv, "{0}, cold cache: start to ready {1:F0} ms, {2:F2}× the base build's {3:F0} ms (target: no slower)", ours.Name, coldOurs, coldOurs / coldBase, coldBase));
            var warmBase = Median(builds[1].WarmRuns.Select(r => r.ReadyMs));
            Console.WriteLine(string.Format(inv, "warm start to ready: {0:F2}× the base build's {1:F0} ms", warmReady / warmBase, warmBase));
        }
        return met ? 0 : 1;
    }

    /// <summary>
    /// Warm stays null until Run primes the build, which must happen before the rounds start.
    /// </summary>
    private sealed class Build(string name, string dll)
    {
        public string Name { get; } = name;
        public string Dll { get; } = dll;
        public string? Warm { get; set; }
        public List<GameRun> WarmRuns { get; } = [];
        public List<GameRun> ColdRuns { get; } = [];
    }

    /// <summary>
    /// Both times count from process start, so ReadyMs includes FirstFrameMs.
    /// </summary>
    private readonly record struct GameRun(double FirstFrameMs, double ReadyMs, bool ContentFromCache);

    /// <summary>
    /// Starts the game on the folders under <paramref name="dir"/> and asks it to quit as soon as it reports
    /// the map ready. The times come from its log: the first frame's line carries the time since process
    /// start, and the ready line's stamp less the first frame line's stamp adds the rest.
    /// </summary>
    private static GameRun StartGame(string game, string dir, BenchSave.Naming naming, string trainer)
    {
        // Data, cache and config all lie under dir, so the folder passed in decides whether a
        // start is warm or cold.
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        BenchSave.Prepare(game, data, naming, trainer);
        File.WriteAllText(Path.Combine(data, "consent.json"), """{"android.permission.ACCESS_FINE_LOCATION":true,"android.permission.CAMERA":true}""");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--data-dir", data, "--cache-dir", Path.Combine(dir, "cache"), "--window", "540x960", "--exit-after", "20" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");

        var lines = new List<string>();
        // Declared before the process, so it is disposed after it.
        using var ready = new ManualResetEventSlim();
        using var p = Process.Start(psi)!;
        void Take(string? line)
        {
            if (line is null)
                return;
            // Output and error lines can arrive on different threads at once, and List is not made
            // for that.
            lock (lines)
                lines.Add(line);
            if (line.Contains(ReadyLine, StringComparison.Ordinal))
                ready.Set();
        }
        // The handlers are attached before reading starts, so no line is missed. Both streams are
        // drained, as a full pipe would block the game.
        p.OutputDataReceived += (_, e) => Take(e.Data);
        p.ErrorDataReceived += (_, e) => Take(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The signal goes out only if the ready line came; otherwise the game gets another 30
        // seconds to end by itself. The result is ignored because the process may already be gone.
        if (ready.Wait(TimeSpan.FromSeconds(30)))
            _ = Kill(p.Id, SigTerm);
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill(true);
            throw new TimeoutException($"{game} did not quit");
        }
        // The wait with a timeout can return before the last redirected lines are delivered. This
        // one also waits for the end of both streams, so the log below is complete.
        p.WaitForExit();

        string[] log;
        lock (lines)
            log = [.. lines];
        TimeSpan? firstAt = null;
        TimeSpan? readyAt = null;
        double? firstMs = null;
        var fromCache = false;
        foreach (var line in log)
        {
            var stamp = Stamp().Match(line);
            if (!stamp.Success)
                continue;
            var at = TimeSpan.ParseExact(stamp.Groups[1].Value, @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
            // A later first-frame line would replace an earlier one, whereas only the first ready
            // line counts.
            if (FirstFrame().Match(line) is { Success: true } first)
            {
                firstAt = at;
                firstMs = double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            else if (readyAt is null && line.Contains(ReadyLine, StringComparison.Ordinal))
            {
                readyAt = at;
            }
            else if (line.Contains("content read from the cache", StringComparison.Ordinal))
            {
                fromCache = true;
            }
        }
        if (firstAt is not { } f || readyAt is not { } r || firstMs is not { } ms)
            throw new InvalidOperationException($"{game} did not report its first frame and the map ready:\n{string.Join('\n', log.TakeLast(30))}");
        // With "first frame drawn after 412 ms" stamped 10:00:01.000 and the ready line stamped
        // 10:00:01.350, the result is 412 + 350 = 762 ms. Stamps carry no date, so 23:59:59.900 to
        // 00:00:00.200 comes out negative, and adding a day gives 300 ms.
        var after = r - f;
        if (after < TimeSpan.Zero)
            after += TimeSpan.FromDays(1); // past midnight
        return new GameRun(ms, ms + after.TotalMilliseconds, fromCache);
    }

    [GeneratedRegex(@"^(\d\d:\d\d:\d\d\.\d\d\d) ")]
    private static partial Regex Stamp();

    [GeneratedRegex(@"first frame drawn after (\d+) ms")]
    private static partial Regex FirstFrame();

    private const int SigTerm = 15;

    /// <summary>
    /// Process.Kill would send SIGKILL, which a process cannot handle; SIGTERM lets the game shut
    /// down by itself.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    private static string LoadAverage()
    {
        try
        {
            // Keeps the averages over 1, 5 and 15 minutes and drops the process counts after them.
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// The middle value, or the mean of the middle two: 1, 3, 5 gives 3, and 1, 2, 3, 4 gives 2.5.
    /// The sequence must not be empty.
    /// </summary>
    private static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static void Exec(string file, string arguments)
    {
        var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, so a child that prints a lot cannot block on a full
        // pipe and run into the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException($"{file} {arguments} did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {arguments} exited {p.ExitCode}: {error.Result}{output.Result}");
    }
}

/*
 * Plays the same map scene three times in a child process, changing just the tile source, and
 * compares frame times. Run starts a listener that accepts and stays silent, and takes a port
 * where nothing listens. It then calls RunGame once per source, one after another, so the runs
 * don't compete for the machine. RunGame launches the game, waits for it to exit and reads median
 * and p99 from the JSON report it leaves. The offline run is the yardstick for the other two, and
 * the exit code is 0 when both stay within the limit, 1 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Quillrun.Bench;

/// <summary>
/// <c>tile-fallback [--seconds 20]</c>, under a display (xvfb-run): the game's frame times at 540x960 with
/// the drawn city (offline), with a raster tile server that is down (nothing listening on its port), and
/// with one that takes connections and never answers. The last two must fall back to the drawn city
/// without the frame-time p99 growing more than 20 % over offline. Each run starts with an empty tile cache.
/// </summary>
public static class TileFallbackBench
{
    public static int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--seconds");
        // A missing or unparsable number falls back to 20 without a message.
        var seconds = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var s) ? s : 20;
        var game = BenchOptions.ReleaseGame();
        if (!File.Exists(game) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("tile-fallback: build the game in Release and run under xvfb-run");
            return 1;
        }

        // The port is released again before the game runs, so connections to it find no listener.
        var down = FreePort();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose, so the real number can be read from LocalEndpoint only
        // after this call.
        silent.Start(64);
        var held = new List<TcpClient>();
        using var stop = new CancellationTokenSource();
        // Takes every connection and says nothing, like a server that hangs.
        var acceptor = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                    lock (held)
                        held.Add(silent.AcceptTcpClientAsync(stop.Token).AsTask().GetAwaiter().GetResult());
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
            await Task.CompletedTask;
        });
        var slowPort = ((IPEndPoint)silent.LocalEndpoint).Port;

        var work = Directory.CreateTempSubdirectory("quillrun-tile-bench-").FullName;
        try
        {
            var offline = RunGame(game, work, "offline", "offline", seconds);
            // The doubled braces leave literal {z}/{x}/{y} placeholders in the address, for the
            // game to fill in.
            var serverDown = RunGame(game, work, "down", $"http://127.0.0.1:{down}/{{z}}/{{x}}/{{y}}.png", seconds);
            var slow = RunGame(game, work, "slow", $"http://127.0.0.1:{slowPort}/{{z}}/{{x}}/{{y}}.png", seconds);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"map scene at 540x960, {seconds} s each, empty tile cache, --location none");
            Console.WriteLine("| tiles | median ms | p99 ms | p99 vs offline |");
            Console.WriteLine("|---|---|---|---|");
            foreach (var (name, r) in new[] { ("offline (drawn city)", offline), ("server down", serverDown), ("server never answers", slow) })
                Console.WriteLine(string.Format(inv, "| {0} | {1:F2} | {2:F2} | {3:+0;-0}% |", name, r.Median, r.P99, (r.P99 / offline.P99 - 1) * 100));
            // With an offline p99 of 10 ms, both other runs may reach 12 ms; 12.1 ms in either one
            // fails the bench.
            var ok = serverDown.P99 <= offline.P99 * 1.2 && slow.P99 <= offline.P99 * 1.2;
            Console.WriteLine(ok ? "fallback keeps the p99 within 20 %" : "FALLBACK GROWS THE P99 BY MORE THAN 20 %");
            return ok ? 0 : 1;
        }
        finally
        {
            // Cancelling must come before the lock below: the acceptor holds that lock while it
            // waits for a connection, and cancellation ends the wait and releases it.
            stop.Cancel();
            silent.Stop();
            lock (held)
                foreach (var c in held)
                    c.Dispose();
            Directory.Delete(work, true);
        }
    }

    private static (double Median, double P99) RunGame(string game, string work, string name, string tiles, int seconds)
    {
        // Each run gets its own data directory with the cache inside, so no run can reuse tiles an
        // earlier one stored.
        var data = Path.Combine(work, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
        var report = Path.Combine(work, name + ".json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--data-dir", data, "--cache-dir", Path.Combine(data, "cache"), "--location", "none", "--tiles", tiles,
                     "--window", "540x960", "--exit-after", seconds.ToString(CultureInfo.InvariantCulture), "--frame-report", report })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; otherwise a full pipe buffer could block it
        // and end in the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // Allows a minute beyond the requested play time for startup and shutdown, 80 s for the
        // default 20.
        if (!p.WaitForExit((seconds + 60) * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"the game ({name}) did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"the game ({name}) exited {p.ExitCode}: {error.Result}{output.Result}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return (doc.RootElement.GetProperty("median").GetDouble(), doc.RootElement.GetProperty("p99").GetDouble());
    }

    private static int FreePort()
    {
        // Binds to port 0 to get an unused port from the system, then gives it up and returns its
        // number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

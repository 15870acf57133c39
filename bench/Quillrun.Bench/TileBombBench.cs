/*
 * Compares the game's peak memory across three child-process runs and turns the result into an
 * exit code. Run prepares two tile bodies and passes each to Serve, which opens a loopback server,
 * hands its port to a callback and counts requests while the callback runs. That callback is
 * RunGame, which starts the game and reads its peak from the JSON report the process leaves
 * behind. The offline run calls RunGame directly with no port. The runs go one after another under
 * one temporary directory, each with a data folder and report named after it.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quillrun.Engine.Rendering;
using Quillrun.Testing;

namespace Quillrun.Bench;

/// <summary>
/// <c>tile-bomb [--seconds 15] [--headless]</c>: the game's peak memory (from <c>--frame-report</c>) on a
/// loopback tile server that serves ordinary 256x256 PNG tiles, and on one whose every tile is a valid
/// PNG of a few tens of kilobytes declaring 16000x16000 pixels (a gigabyte once decoded), and offline for
/// comparison. A refused tile is filled in by the drawn city, whose 1024x1024 ground images weigh more
/// than 256x256 tiles, so the bomb's run must peak at most 50 MB above the heavier of the ordinary and
/// the offline runs. Each run starts with an empty tile cache; under a display (xvfb-run) unless --headless.
/// </summary>
public static class TileBombBench
{
    /// <summary>
    /// Returns 0 on a pass and 1 on a failed comparison or an unmet precondition. A game that hangs
    /// or exits with an error surfaces as an exception instead, after the work directory has been
    /// deleted.
    /// </summary>
    public static int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--seconds");
        // Falls back to 15 when the option is absent, is the last argument or is not an integer.
        var seconds = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var s) ? s : 15;
        var headless = args.Contains("--headless");
        var game = BenchOptions.ReleaseGame();
        if (!File.Exists(game) || (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))))
        {
            Console.Error.WriteLine("tile-bomb: build the game in Release and run under xvfb-run (or pass --headless)");
            return 1;
        }

        var work = Directory.CreateTempSubdirectory("quillrun-tile-bomb-").FullName;
        try
        {
            var ordinary = OrdinaryTile(work);
            var bomb = TestPng.Bomb(16000, 16000, CompressionLevel.SmallestSize);
            var inv = CultureInfo.InvariantCulture;
            // The name argument picks the data folder, so it must differ per run: a repeated name
            // would start with the earlier run's cache.
            var (plain, plainRequests) = Serve(ordinary, port => RunGame(game, work, "ordinary", port, seconds, headless));
            var (bombed, bombRequests) = Serve(bomb, port => RunGame(game, work, "bomb", port, seconds, headless));
            var offline = RunGame(game, work, "offline", null, seconds, headless);
            Console.WriteLine($"map scene, {seconds} s each, {(headless ? "headless" : "540x960 window")}, empty tile cache, --location none");
            Console.WriteLine("| tiles | tiles served | peak memory MB | cached tiles |");
            Console.WriteLine("|---|---|---|---|");
            Console.WriteLine(string.Format(inv, "| ordinary 256x256 PNG ({0} bytes) | {1} | {2:F1} | {3} |", ordinary.Length, plainRequests, plain.PeakMb, plain.Cached));
            Console.WriteLine(string.Format(inv, "| 16000x16000 PNG bomb ({0} bytes) | {1} | {2:F1} | {3} |", bomb.Length, bombRequests, bombed.PeakMb, bombed.Cached));
            Console.WriteLine(string.Format(inv, "| offline (the drawn city) | - | {0:F1} | {1} |", offline.PeakMb, offline.Cached));
            // With peaks of 300 MB ordinary and 340 MB offline the limit is 390 MB. The request
            // count must be above zero too, or a game that never reached the server would pass
            // without having met the bomb.
            var baseline = Math.Max(plain.PeakMb, offline.PeakMb);
            var ok = bombed.PeakMb <= baseline + 50 && bombed.Cached == 0 && bombRequests > 0;
            Console.WriteLine(string.Format(inv, "the bomb's run peaks {0:+0.0;-0.0} MB against ordinary tiles, {1:+0.0;-0.0} MB against the drawn city", bombed.PeakMb - plain.PeakMb, bombed.PeakMb - offline.PeakMb));
            Console.WriteLine(ok
                ? "within 50 MB of the heavier run, nothing of the bomb cached"
                : "THE BOMB'S RUN PEAKS MORE THAN 50 MB ABOVE, OR IT WAS CACHED, OR NO TILE WAS ASKED FOR");
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static ((double PeakMb, int Cached) Result, int Requests) Serve(byte[] body, Func<int, (double, int)> run)
    {
        // Port 0 lets the system pick a free port, read back from LocalEndpoint below. Listening
        // begins before the game starts, so early connections wait in the backlog until they are
        // accepted.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(64);
        using var stop = new CancellationTokenSource();
        var requests = 0;
        // The length must match the body exactly, and the close header tells the client not to
        // reuse a connection that serves one request and is then disposed.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        var server = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                // Each connection gets its own task, so a slow transfer does not hold up the next
                // accept.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            var buffer = new byte[4096];
                            var got = new StringBuilder();
                            // A request's header may arrive over several reads, so reading goes on
                            // to the blank line. The requested path is not looked at: every tile
                            // address gets the same body.
                            while (!got.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                            {
                                var n = await stream.ReadAsync(buffer, stop.Token);
                                if (n == 0)
                                    return;
                                got.Append(Encoding.ASCII.GetString(buffer, 0, n));
                            }
                            // Counted before the reply is sent, so a client that hangs up midway
                            // still counts. Connection tasks overlap, hence the interlocked add.
                            Interlocked.Increment(ref requests);
                            await stream.WriteAsync(head, stop.Token);
                            await stream.WriteAsync(body, stop.Token);
                        }
                        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                        {
                        }
                    }
                });
            }
        });
        try
        {
            // Tuple elements are evaluated left to right, so the count is read after the run has
            // ended.
            return (run(((IPEndPoint)listener.LocalEndpoint).Port), Volatile.Read(ref requests));
        }
        finally
        {
            // Cancelling ends the pending accept and any transfers still using the token.
            stop.Cancel();
            listener.Stop();
        }
    }

    private static (double PeakMb, int Cached) RunGame(string game, string work, string name, int? port, int seconds, bool headless)
    {
        var data = Path.Combine(work, name);
        // Not created here, so the run starts without a cache; the count at the end therefore
        // checks that the folder exists.
        var cache = Path.Combine(data, "cache");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
        var report = Path.Combine(work, name + ".json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The doubled braces come out as literal {z}, {x} and {y} placeholders for the game to
        // fill in.
        foreach (var a in new[] { game, "--data-dir", data, "--cache-dir", cache, "--location", "none", "--tiles", port is null ? "offline" : $"http://127.0.0.1:{port}/{{z}}/{{x}}/{{y}}.png",
                     "--window", "540x960", "--exit-after", seconds.ToString(CultureInfo.InvariantCulture), "--frame-report", report })
            psi.ArgumentList.Add(a);
        if (headless)
            psi.ArgumentList.Add("--headless");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a full one would block it until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // Allows a minute beyond the requested time for startup and shutdown: 15 s gives 75,000
        // ms.
        if (!p.WaitForExit((seconds + 60) * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"the game ({name}) did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"the game ({name}) exited {p.ExitCode}: {error.Result}{output.Result}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var cached = Directory.Exists(cache) ? Directory.EnumerateFiles(cache, "*.tile", SearchOption.AllDirectories).Count() : 0;
        return (doc.RootElement.GetProperty("peak_memory_mb").GetDouble(), cached);
    }

    /// <summary>A 256x256 tile of streets and blocks, as a tile server sends.</summary>
    private static byte[] OrdinaryTile(string work)
    {
        var pixels = new byte[256 * 256 * 4];
        for (var y = 0; y < 256; y++)
        {
            for (var x = 0; x < 256; x++)
            {
                // Streets are 8 pixels wide on a 64-pixel pitch: columns 0-7, 64-71 and so on, and
                // the same for rows.
                var street = x % 64 < 8 || y % 64 < 8;
                // Four bytes per pixel, row by row: x = 3, y = 2 starts at (512 + 3) * 4 = 2060.
                var o = (y * 256 + x) * 4;
                (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]) = street ? ((byte)250, (byte)250, (byte)245, (byte)255) : ((byte)(200 + x % 30), (byte)(210 + y % 20), (byte)190, (byte)255);
            }
        }
        var path = Path.Combine(work, "tile.png");
        PngFile.Write(path, new Texture("tile", 256, 256, pixels));
        return File.ReadAllBytes(path);
    }
}

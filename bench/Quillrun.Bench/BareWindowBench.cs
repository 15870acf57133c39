/*
 * Measures what an almost empty window costs, so that the game's own frame times have something to
 * be compared with. Run reads the options, hands them to RaylibBareWindow.Run and prints the frame
 * statistics it gets back, with a JSON copy when asked. ParseSize checks the window size and
 * reports a bad one by exception, which Run turns into a usage message. No state is kept between
 * calls.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quillrun.Engine.Backends.Raylib;

namespace Quillrun.Bench;

/// <summary>
/// <c>bare-window [--size 540x960] [--frames 600] [--msaa] [--json FILE]</c>: a Raylib window that only
/// clears the screen, the floor for the game's frame report. Prints the median and p99 frame work time
/// and the time from process start to the first presented frame.
/// </summary>
public static class BareWindowBench
{
    /// <summary>
    /// Returns 0 after a finished run, 1 when the window run throws InvalidOperationException and 2
    /// for bad options. An error while writing the JSON file is not caught here.
    /// </summary>
    public static int Run(string[] args)
    {
        var width = 540;
        var height = 960;
        var frames = 600;
        var msaa = false;
        string? json = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then steps past it. When no value
            // follows, i has not moved yet and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--size":
                        (width, height) = ParseSize(Next());
                        break;
                    case "--frames":
                        frames = int.Parse(Next(), CultureInfo.InvariantCulture);
                        if (frames < 2)
                            throw new ArgumentException("--frames must be at least 2");
                        break;
                    case "--msaa":
                        msaa = true;
                        break;
                    case "--json":
                        json = Next();
                        break;
                    default:
                        throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"bare-window: {e.Message}");
                Console.Error.WriteLine("usage: bare-window [--size WxH] [--frames N] [--msaa] [--json FILE]");
                return 2;
            }
        }

        // Converted to UTC to match FirstFrameUtc: subtracting two DateTime values ignores their
        // kind, so a local start time would shift the result by the zone's offset.
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        BareWindowRun run;
        try
        {
            run = RaylibBareWindow.Run(width, height, frames, msaa);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"bare-window: {e.Message}");
            return 1;
        }
        var startMs = (run.FirstFrameUtc - started).TotalMilliseconds;
        var f = run.Frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare-window {run.Width}x{run.Height}{(msaa ? " msaa4x" : "")}: {f.Count} frames, median {f.Median:F3} ms, p99 {f.P99:F3} ms, mean {f.Mean:F3} ms, max {f.Max:F3} ms; process start to first frame {startMs:F0} ms"));
        if (json is not null)
        {
            var report = new
            {
                @case = "bare-window",
                width = run.Width,
                height = run.Height,
                msaa,
                frames = f.Count,
                medianMs = f.Median,
                p95Ms = f.P95,
                p99Ms = f.P99,
                meanMs = f.Mean,
                maxMs = f.Max,
                startToFirstFrameMs = startMs,
            };
            File.WriteAllText(json, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        return 0;
    }

    internal static (int Width, int Height) ParseSize(string text)
    {
        // "540x960" splits into 540 and 960; "540x" leaves an empty second part, which fails to
        // parse. NumberStyles.None allows digits only, so signs and spaces are refused too.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < 16 or > 8192 || h is < 16 or > 8192)
            throw new FormatException($"size '{text}' is not WIDTHxHEIGHT (16..8192 each)");
        return (w, h);
    }
}

using System.Diagnostics;
using System.Text.Json;

namespace Quillrun.Window.Tests;

/// <summary>One control of the game's UI report: its name, where it is in window pixels and how it shows (a button's state too).</summary>
public sealed record UiControl(string Name, string Path, string Type, double X, double Y, double W, double H, string? Text, string? State, string Colour, double Alpha, bool Hit)
{
    /// <summary>The middle of the control, in window pixels.</summary>
    public (int X, int Y) Middle => ((int)Math.Round(X + W / 2), (int)Math.Round(Y + H / 2));

    /// <summary>Fully shown and reachable by a click at its middle.</summary>
    public bool Clickable => Hit && Alpha >= 0.99 && W > 0 && H > 0;
}

/// <summary>The controls on screen at one moment, as the game reported them.</summary>
public sealed record UiSnapshot(string Scene, int Width, int Height, IReadOnlyList<UiControl> Controls, string Json)
{
    public UiControl? Find(string name) => Controls.FirstOrDefault(c => c.Name == name);

    public bool Shows(string name) => Find(name) is { Clickable: true };
}

/// <summary>
/// The file the game keeps its UI report in (the <c>debug.ui_report</c> setting): read whole each time,
/// since the game moves a finished file into place.
/// </summary>
public sealed class UiReportFile(string path)
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(40);

    // How long a control must keep its place and look to count as arrived: several frames.
    private static readonly TimeSpan Still = TimeSpan.FromMilliseconds(150);

    public string Path { get; } = path;

    /// <summary>The report as it is now; null before the game has written one.</summary>
    public UiSnapshot? Read()
    {
        string json;
        try
        {
            json = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or IOException)
        {
            return null;
        }
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var controls = root.GetProperty("controls").EnumerateArray().Select(c => new UiControl(
            c.GetProperty("name").GetString()!,
            c.GetProperty("path").GetString()!,
            c.GetProperty("type").GetString()!,
            c.GetProperty("x").GetDouble(),
            c.GetProperty("y").GetDouble(),
            c.GetProperty("w").GetDouble(),
            c.GetProperty("h").GetDouble(),
            c.TryGetProperty("text", out var t) ? t.GetString() : null,
            c.TryGetProperty("state", out var state) ? state.GetString() : null,
            c.GetProperty("colour").GetString()!,
            c.GetProperty("alpha").GetDouble(),
            c.GetProperty("hit").GetBoolean())).ToList();
        return new UiSnapshot(root.GetProperty("scene").GetString()!, root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(), controls, json);
    }

    /// <summary>Waits for a report that <paramref name="holds"/>; the last report read (or none) if it does not come in time.</summary>
    public (bool Held, UiSnapshot? Last) WaitFor(Func<UiSnapshot, bool> holds, TimeSpan timeout)
    {
        UiSnapshot? last = null;
        var held = RealTime.WaitUntil(() => (last = Read()) is { } s && holds(s), timeout, Poll);
        return (held, last);
    }

    /// <summary>
    /// Waits until control <paramref name="name"/> is shown and reachable, and has stopped moving (the
    /// same place and look for a few frames, so a panel that slides or fades in has arrived).
    /// </summary>
    public UiControl WaitForControl(string name, TimeSpan timeout, string? why = null)
    {
        (double, double, double, double, double, bool)? before = null;
        var since = Stopwatch.StartNew();
        var (held, last) = WaitFor(s =>
        {
            var control = s.Find(name);
            // Its place and how much it shows; a colour may pulse on a control at rest.
            var now = control is { } c ? (c.X, c.Y, c.W, c.H, c.Alpha, c.Hit) : ((double, double, double, double, double, bool)?)null;
            if (now != before)
            {
                before = now;
                since.Restart();
            }
            return control is { Clickable: true } && since.Elapsed >= Still;
        }, timeout);
        Assert.True(held, $"{why ?? "the control " + name + " shows"} (within {timeout.TotalSeconds:0.#} s); the last report:\n{last?.Json ?? "(none)"}");
        return last!.Find(name)!;
    }

    /// <summary>Waits until no control <paramref name="name"/> can be reached any more.</summary>
    public void WaitGone(string name, TimeSpan timeout, string? why = null)
    {
        var (held, last) = WaitFor(s => !s.Shows(name), timeout);
        Assert.True(held, $"{why ?? "the control " + name + " is gone"} (within {timeout.TotalSeconds:0.#} s); the last report:\n{last?.Json ?? "(none)"}");
    }

    /// <summary>
    /// Waits until the UI is at rest: the report unchanged for <paramref name="quiet"/> (the game rewrites
    /// it whenever a control moves, fades, or changes its text or colour). False if it is still changing
    /// after <paramref name="timeout"/>, as it is while a countdown or a video runs.
    /// </summary>
    public bool WaitForRest(TimeSpan quiet, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        var calm = Stopwatch.StartNew();
        string? seen = null;
        while (clock.Elapsed < timeout)
        {
            var now = Read()?.Json;
            if (now != seen)
            {
                seen = now;
                calm.Restart();
            }
            else if (now is not null && calm.Elapsed >= quiet)
            {
                return true;
            }
            Thread.Sleep(Poll);
        }
        return false;
    }
}

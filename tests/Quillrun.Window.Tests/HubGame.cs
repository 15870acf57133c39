using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Quillrun.Window.Tests;

/// <summary>
/// The real game on the test display, driven like a player drives it: real X pointer events at the places
/// the map screen's controls occupy, and a picture of the window taken by the game itself when it is asked
/// to quit (SIGTERM), so the picture is the frame the player last saw.
/// </summary>
public sealed class HubGame : IDisposable
{
    private readonly XDisplay _display;
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private string? _window;

    public HubGame(XDisplay display, string dataDir, int width, int height, string screenshot, IDictionary<string, string>? environment = null)
    {
        _display = display;
        Width = width;
        Height = height;
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
        var exe = GameProcess.FindExecutable();
        var args = $"\"{exe}\" --data-dir \"{dataDir}\" --cache-dir \"{Path.Combine(dataDir, "cache")}\" --location none --seed 3 " +
            $"--window {width}x{height} --exit-after 120 --screenshot \"{screenshot}\"";
        var psi = new ProcessStartInfo("dotnet", args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "config");
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue("stderr: " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per UI unit: the UI is 480 units wide.</summary>
    public double Scale => Width / 480.0;

    /// <summary>The UI's height in units.</summary>
    public double UnitsHigh => Height / Scale;

    public string Output => string.Join('\n', _lines);

    public bool WaitForLine(string fragment, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (_lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)))
                return true;
            if (_process.HasExited)
                break;
            Thread.Sleep(50);
        }
        return _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Waits for the map, then lets it settle (first tiles, first frames) for a moment.</summary>
    public void WaitForMap()
    {
        Assert.True(WaitForLine("map scene ready", TimeSpan.FromSeconds(60)), "the map scene came up:\n" + Output);
        _window = _display.Xdotool("search --sync --onlyvisible --name Quillrun").Split('\n')[0];
        Thread.Sleep(1200);
    }

    /// <summary>A real click (move, press held for a few frames, release) at a point given in UI units from the top-left.</summary>
    public void ClickUnits(double x, double y, int settleMs = 700)
    {
        var px = (int)Math.Round(x * Scale);
        var py = (int)Math.Round(y * Scale);
        _display.Xdotool($"mousemove --window {_window} {px.ToString(CultureInfo.InvariantCulture)} {py.ToString(CultureInfo.InvariantCulture)}");
        Thread.Sleep(150);
        _display.Xdotool("mousedown 1");
        Thread.Sleep(120);
        _display.Xdotool("mouseup 1");
        Thread.Sleep(settleMs);
    }

    /// <summary>A click at a point given in UI units from the bottom edge (where the bottom controls are pinned).</summary>
    public void ClickUnitsFromBottom(double x, double fromBottom, int settleMs = 700) => ClickUnits(x, UnitsHigh - fromBottom, settleMs);

    /// <summary>Moves the pointer off every control, so the picture shows no hover look.</summary>
    public void ParkPointer()
    {
        _display.Xdotool($"mousemove --window {_window} 2 {(Height / 2).ToString(CultureInfo.InvariantCulture)}");
        Thread.Sleep(300);
    }

    /// <summary>Asks the game to quit as the desktop does (SIGTERM) and waits for it to write its picture.</summary>
    public void QuitAndWait()
    {
        using (var kill = Process.Start("kill", $"-TERM {_process.Id.ToString(CultureInfo.InvariantCulture)}"))
            kill.WaitForExit(5000);
        Assert.True(_process.WaitForExit(30000), "the game quit:\n" + Output);
        Assert.True(_process.ExitCode == 0, $"the game exited with {_process.ExitCode}:\n{Output}");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}

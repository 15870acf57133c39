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
    private readonly GameProcess _game;
    private string? _window;

    public HubGame(XDisplay display, string dataDir, int width, int height, string screenshot, IDictionary<string, string>? environment = null, int seed = 3, string? trainer = GameProcess.DefaultTrainer)
    {
        _display = display;
        Width = width;
        Height = height;
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
        _game = new GameProcess(display, $"--location none --seed {seed.ToString(CultureInfo.InvariantCulture)} --window {width}x{height} --exit-after 120 --screenshot \"{screenshot}\"",
            dataDir, environment?.ToDictionary(e => e.Key, e => e.Value), trainer);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per UI unit: the UI is 480 units wide.</summary>
    public double Scale => Width / 480.0;

    /// <summary>The UI's height in units.</summary>
    public double UnitsHigh => Height / Scale;

    public string Output => _game.Output;

    public IEnumerable<string> Lines => _game.Lines;

    public bool WaitForLine(string fragment, TimeSpan timeout) => _game.WaitForLine(fragment, timeout);

    /// <summary>Waits for the map, then lets it settle (first tiles, first frames) for a moment.</summary>
    public void WaitForMap()
    {
        Assert.True(WaitForLine("map scene ready", TimeSpan.FromSeconds(60)), "the map scene came up:\n" + Output);
        _window = _display.Xdotool("search --sync --onlyvisible --name Quillrun").Split('\n')[0];
        Thread.Sleep(1200);
    }

    /// <summary>A real click (move, press held for a few frames, release) at a point given in UI units from the top-left.</summary>
    public void ClickUnits(double x, double y, int settleMs = 700, Action? released = null)
    {
        _display.Click(_window!, (int)Math.Round(x * Scale), (int)Math.Round(y * Scale), released);
        Thread.Sleep(settleMs);
    }

    /// <summary>A real click at a pixel of the window.</summary>
    public void ClickPixels(int x, int y, int settleMs = 700)
    {
        _display.Click(_window!, x, y);
        Thread.Sleep(settleMs);
    }

    /// <summary>A real drag with the left button from one pixel to another, as a quick flick of the finger.</summary>
    public void DragPixels(int x0, int y0, int x1, int y1, int settleMs = 700)
    {
        _display.Xdotool($"mousemove --window {_window} {x0} {y0}");
        Thread.Sleep(150);
        _display.Xdotool("mousedown 1");
        Thread.Sleep(100);
        for (var k = 1; k <= 8; k++)
        {
            _display.Xdotool($"mousemove --window {_window} {x0 + (x1 - x0) * k / 8} {y0 + (y1 - y0) * k / 8}");
            Thread.Sleep(30);
        }
        _display.Xdotool("mouseup 1");
        Thread.Sleep(settleMs);
    }

    /// <summary>A click at a point given in UI units from the bottom edge (where the bottom controls are pinned).</summary>
    public void ClickUnitsFromBottom(double x, double fromBottom, int settleMs = 700) => ClickUnits(x, UnitsHigh - fromBottom, settleMs);

    /// <summary>Types text into the window with the real keyboard.</summary>
    public void Type(string text, int settleMs = 400)
    {
        _display.Xdotool($"type --window {_window} --delay 40 \"{text}\"");
        Thread.Sleep(settleMs);
    }

    /// <summary>
    /// Presses a chord (for example "ctrl" and "v") the way a hand does: each key held for a moment, so the
    /// game's frames see them down together even when the machine is slow.
    /// </summary>
    public void Chord(string modifier, string key, int settleMs = 400)
    {
        _display.Xdotool($"keydown --window {_window} {modifier}");
        Thread.Sleep(120);
        _display.Xdotool($"keydown --window {_window} {key}");
        Thread.Sleep(120);
        _display.Xdotool($"keyup --window {_window} {key}");
        Thread.Sleep(60);
        _display.Xdotool($"keyup --window {_window} {modifier}");
        Thread.Sleep(settleMs);
    }

    /// <summary>Puts text on the display's clipboard, as another program would.</summary>
    public void CopyToClipboard(string text)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xclip", "-selection clipboard") { RedirectStandardInput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display.Display;
        using var xclip = System.Diagnostics.Process.Start(psi)!;
        xclip.StandardInput.Write(text);
        xclip.StandardInput.Close();
        // xclip stays behind to hold the selection; the first process returns once it has handed over.
        Assert.True(xclip.WaitForExit(5000), "xclip took the text");
        // Its child holds the selection a moment after the parent returns.
        Thread.Sleep(500);
        var check = new System.Diagnostics.ProcessStartInfo("xclip", "-o -selection clipboard") { RedirectStandardOutput = true, UseShellExecute = false };
        check.Environment["DISPLAY"] = _display.Display;
        using var read = System.Diagnostics.Process.Start(check)!;
        var got = read.StandardOutput.ReadToEnd();
        read.WaitForExit(5000);
        Assert.True(got == text, $"the clipboard holds the text (it holds '{got}')");
    }

    /// <summary>Waits until the game window shows (before the map is ready, for a card at the first start).</summary>
    public void FindWindow() => _window = _display.Xdotool("search --sync --onlyvisible --name Quillrun").Split('\n')[0];

    /// <summary>Moves the pointer off every control, so the picture shows no hover look.</summary>
    public void ParkPointer()
    {
        _display.Xdotool($"mousemove --window {_window} 2 {(Height / 2).ToString(CultureInfo.InvariantCulture)}");
        Thread.Sleep(300);
    }

    /// <summary>Asks the game to quit as the desktop does (SIGTERM) and waits for it to write its picture.</summary>
    public void QuitAndWait()
    {
        using (var kill = System.Diagnostics.Process.Start("kill", $"-TERM {_game.Id.ToString(CultureInfo.InvariantCulture)}"))
            kill.WaitForExit(5000);
        Assert.True(_game.WaitForExit(TimeSpan.FromSeconds(30)), "the game quit:\n" + Output);
        Assert.True(_game.ExitCode == 0, $"the game exited with {_game.ExitCode}:\n{Output}");
    }

    public void Dispose() => _game.Dispose();
}

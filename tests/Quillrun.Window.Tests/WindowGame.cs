using System.Globalization;

namespace Quillrun.Window.Tests;

/// <summary>
/// The real game in a window on a test display, driven like a player drives it: real X pointer events
/// on its controls, found by name in the UI report the game keeps for the test, and a picture of the
/// window taken by the game itself when it is asked to quit (SIGTERM), so the picture is the frame the
/// player last saw.
/// </summary>
public class WindowGame : IDisposable
{
    private const int SigTerm = 15;

    private readonly XDisplay _display;
    private readonly GameProcess _game;
    private readonly TempFolder _reportFolder = new("quillrun-ui-report-");
    private string? _window;

    /// <param name="arguments">The game's command line (see <see cref="XDisplay.Start"/>).</param>
    /// <param name="trainer">The trainer's name put in the save first; null for a new player (see <see cref="XDisplay.Start"/>).</param>
    public WindowGame(XDisplay display, string arguments, string dataDir, IReadOnlyDictionary<string, string>? environment = null, string? trainer = XDisplay.DefaultTrainer)
    {
        _display = display;
        Report = new UiReportFile(_reportFolder["ui.json"]);
        var env = new Dictionary<string, string>(environment ?? new Dictionary<string, string>())
        {
            ["QUILLRUN_DEBUG__UI_REPORT"] = Report.Path,
        };
        _game = display.Start(arguments, dataDir, env, trainer);
    }

    /// <summary>The display the game runs on.</summary>
    public XDisplay Display => _display;

    /// <summary>Where the controls are, as the game reports them.</summary>
    public UiReportFile Report { get; }

    public GameProcess Process => _game;

    public string Output => _game.Output;

    public IEnumerable<string> Lines => _game.Lines;

    public int ExitCode => _game.ExitCode;

    public bool WaitForLine(string fragment, TimeSpan timeout) => _game.WaitForLine(fragment, timeout);

    public bool WaitForExit(TimeSpan timeout) => _game.WaitForExit(timeout);

    /// <summary>The game's window on the display (found once it shows).</summary>
    public string Window => _window ??= _display.Xdotool("search --sync --onlyvisible --name Quillrun").Split('\n')[0];

    /// <summary>Waits until control <paramref name="name"/> shows, has arrived and can be clicked.</summary>
    public UiControl WaitFor(string name, double seconds = 20, string? why = null) =>
        Report.WaitForControl(name, TimeSpan.FromSeconds(seconds), why);

    /// <summary>Waits until control <paramref name="name"/> is on screen and fully shown, whether or not it takes clicks (a mark, a label).</summary>
    public void WaitShown(string name, double seconds = 20, string? why = null)
    {
        var (held, last) = Report.WaitFor(s => s.Find(name) is { Alpha: >= 0.99 }, TimeSpan.FromSeconds(seconds));
        Assert.True(held, $"{why ?? name + " shows"} (within {seconds} s); the last report:\n{last?.Json ?? "(none)"}");
    }

    /// <summary>Waits until control <paramref name="name"/> shows <paramref name="text"/>.</summary>
    public void WaitForText(string name, string text, double seconds = 20)
    {
        var (held, last) = Report.WaitFor(s => s.Find(name)?.Text == text, TimeSpan.FromSeconds(seconds));
        Assert.True(held, $"{name} reads \"{text}\" (within {seconds} s); the last report:\n{last?.Json ?? "(none)"}");
    }

    /// <summary>Waits until control <paramref name="name"/> can no longer be clicked (closed, covered or gone).</summary>
    public void WaitGone(string name, double seconds = 20, string? why = null) =>
        Report.WaitGone(name, TimeSpan.FromSeconds(seconds), why);

    /// <summary>Waits until the UI stops changing, for a picture of it at rest; false if it still moves after a few seconds.</summary>
    public bool Settle(double seconds = 5) => Report.WaitForRest(TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(seconds));

    /// <summary>A real click at the middle of control <paramref name="name"/>, once it can be clicked.</summary>
    /// <remarks>
    /// A slow frame can swallow a press and release that both land in one event poll, so for a button
    /// the pointer waits until the game reports it hovered, and the press until it reports it pressed.
    /// </remarks>
    /// <param name="released">Called the moment the button is up again, where a click counts.</param>
    public void Click(string name, double seconds = 20, Action? released = null)
    {
        var control = WaitFor(name, seconds);
        var (x, y) = control.Middle;
        _display.Xdotool($"mousemove --window {Window} {x} {y}");
        if (!SeenAs(control, "hover"))
            Thread.Sleep(150);
        _display.Xdotool("mousedown 1");
        if (!SeenAs(control, "pressed"))
            Thread.Sleep(120);
        _display.Xdotool("mouseup 1");
        released?.Invoke();
    }

    /// <summary>Waits a little for a button to report <paramref name="state"/>; false for a control with no state, or if it does not come.</summary>
    private bool SeenAs(UiControl control, string state) =>
        control.State is not null && Report.WaitFor(s => s.Find(control.Name)?.State == state, TimeSpan.FromSeconds(3)).Held;

    /// <summary>A real click at a pixel of the window, for what is no control (a Nimbit standing on the map).</summary>
    public void ClickPixels(int x, int y) => _display.Click(Window, x, y);

    /// <summary>A real drag with the left button from one pixel to another, as a quick flick of the finger.</summary>
    public void DragPixels(int x0, int y0, int x1, int y1)
    {
        _display.Xdotool($"mousemove --window {Window} {x0} {y0}");
        Thread.Sleep(150);
        _display.Xdotool("mousedown 1");
        Thread.Sleep(100);
        for (var k = 1; k <= 8; k++)
        {
            _display.Xdotool($"mousemove --window {Window} {x0 + (x1 - x0) * k / 8} {y0 + (y1 - y0) * k / 8}");
            Thread.Sleep(30);
        }
        _display.Xdotool("mouseup 1");
    }

    /// <summary>Moves the pointer off every control and waits for the UI to drop its hover look.</summary>
    public void ParkPointer()
    {
        var height = Report.Read()?.Height ?? 400;
        _display.Xdotool($"mousemove --window {Window} 2 {(height / 2).ToString(CultureInfo.InvariantCulture)}");
        Settle(2);
    }

    /// <summary>Asks the game to quit as the desktop does (SIGTERM) and waits for it to write its picture and exit cleanly.</summary>
    public void QuitAndWait()
    {
        Assert.True(_game.Signal(SigTerm), "the quit was asked for");
        Assert.True(_game.WaitForExit(TimeSpan.FromSeconds(30)), "the game quit:\n" + Output);
        Assert.True(_game.ExitCode == 0, $"the game exited with {_game.ExitCode}:\n{Output}");
    }

    public virtual void Dispose()
    {
        _game.Dispose();
        _reportFolder.Dispose();
        GC.SuppressFinalize(this);
    }
}

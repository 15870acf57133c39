using System.Diagnostics;

namespace Quillrun.Window.Tests;

/// <summary>
/// A private X display for the tests: an Xvfb server of our own on a free display number, so the tests
/// neither need nor disturb the developer's desktop. Shared by every test in the run.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XDisplay()
        : this(1280, 2000)
    {
    }

    /// <summary>A display of its own with a screen of the given size (for tests of full screen and of
    /// windows larger than the shared display).</summary>
    internal static XDisplay OfSize(int width, int height) => new(width, height);

    private XDisplay(int width, int height)
    {
        XvfbPath = Which("Xvfb");
        XdotoolPath = Which("xdotool");
        if (XvfbPath is null)
        {
            SkipReason = "Xvfb is not installed (apt-get install xvfb)";
            return;
        }
        for (var n = 91; n < 140; n++)
        {
            if (!Free(n))
                continue;
            var psi = new ProcessStartInfo(XvfbPath, $":{n} -screen 0 {width}x{height}x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited)
                p.Kill();
        }
        SkipReason = "could not start Xvfb on any display :91-:139";
    }

    public string? XvfbPath { get; }
    public string? XdotoolPath { get; }
    public string Display { get; } = "";
    public string? SkipReason { get; }

    /// <summary>Runs xdotool on this display and returns its standard output.</summary>
    public string Xdotool(string arguments, int timeoutMs = 15000)
    {
        if (XdotoolPath is null)
            throw new InvalidOperationException("xdotool is not installed");
        var psi = new ProcessStartInfo(XdotoolPath, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {arguments} did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {arguments} failed ({p.ExitCode}): {error.Result}");
        return output.Result.Trim();
    }

    /// <summary>A real click at a window pixel: move, press held for a few frames (as a finger or a mouse
    /// button is; Raylib misses a press and release that land in one event poll), release.</summary>
    /// <param name="released">Called the moment the button is up again, where a click counts.</param>
    public void Click(string window, int x, int y, Action? released = null)
    {
        Xdotool($"mousemove --window {window} {x} {y}");
        Thread.Sleep(150);
        Xdotool("mousedown 1");
        Thread.Sleep(120);
        Xdotool("mouseup 1");
        released?.Invoke();
    }

    public void Dispose()
    {
        if (_xvfb is null)
            return;
        // Asked to stop, Xvfb removes its lock file and socket; killed, it leaves both behind and the
        // display number stays taken for every later run.
        if (!_xvfb.HasExited)
        {
            Signal(_xvfb.Id, "TERM");
            if (!_xvfb.WaitForExit(5000))
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        if (Display.Length > 1 && int.TryParse(Display.AsSpan(1), out var n))
            RemoveLeftovers(n);
        _xvfb.Dispose();
    }

    /// <summary>
    /// Whether display <paramref name="n"/> can be taken: no lock, or a lock left by a server that is gone
    /// (which is then cleared away).
    /// </summary>
    private static bool Free(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (File.Exists(lockFile))
        {
            string text;
            try
            {
                text = File.ReadAllText(lockFile).Trim();
            }
            catch (IOException)
            {
                return false;
            }
            if (!int.TryParse(text, out var pid) || Directory.Exists($"/proc/{pid}"))
                return false;
            RemoveLeftovers(n);
            return !File.Exists(lockFile);
        }
        return !File.Exists($"/tmp/.X11-unix/X{n}");
    }

    private static void RemoveLeftovers(int n)
    {
        foreach (var path in new[] { $"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}" })
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Someone else's display: left alone.
            }
        }
    }

    private static void Signal(int pid, string signal)
    {
        var psi = new ProcessStartInfo("kill") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add("-" + signal);
        psi.ArgumentList.Add(pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using var kill = Process.Start(psi);
            kill?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }

    internal static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<XDisplay>
{
}

using System.Diagnostics;

namespace Quillrun.Window.Tests;

/// <summary>
/// A private X display for the tests: an Xvfb server of our own on a free display number, so the tests
/// neither need nor disturb the developer's desktop. Each test class has one of its own (the pointer and
/// the keyboard focus belong to a display, so two games clicked at once must not share one): the tests
/// of a class run one after another, the classes side by side.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XDisplay()
        : this(1280, 2000)
    {
    }

    /// <summary>A display of its own with a screen of the given size (for tests of full screen and of
    /// windows larger than the usual test screen).</summary>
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
            // Another run may have taken the number a moment before: the lock then holds its server's pid.
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !Serving(n, p.Id))
                Thread.Sleep(20);
            if (!p.HasExited && Serving(n, p.Id))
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

    /// <summary>
    /// Starts the game in a window on this display, on <paramref name="dataDir"/> with its cache and
    /// config beside it and drawn in software (the display has no GPU). <paramref name="arguments"/> is
    /// a command line: words split at spaces, a double-quoted path kept whole.
    /// </summary>
    /// <param name="trainer">
    /// The trainer's name written into the save first, so the game starts for a trainer who has filled in
    /// the new trainer's card already; null starts it as a new player would, card and all.
    /// </param>
    public GameProcess Start(string arguments, string dataDir, IReadOnlyDictionary<string, string>? environment = null, string? trainer = DefaultTrainer)
    {
        if (trainer is not null)
            NameTrainer(dataDir, trainer);
        return new(GameArguments(arguments, dataDir), GameEnvironment(dataDir, environment));
    }

    /// <summary>Runs the game on this display to its end (see <see cref="Start"/>); throws with its output if it runs past <paramref name="timeout"/>.</summary>
    public GameProcess RunToEnd(string arguments, string dataDir, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null, string? trainer = DefaultTrainer)
    {
        if (trainer is not null)
            NameTrainer(dataDir, trainer);
        return GameProcess.RunToEnd(GameArguments(arguments, dataDir), timeout, GameEnvironment(dataDir, environment));
    }

    /// <summary>The name most games start with: a trainer who has been through the new trainer's card.</summary>
    public const string DefaultTrainer = "Tester";

    /// <summary>
    /// Gives the save in <paramref name="dataDir"/> a trainer's name, making the save when there is none; a
    /// folder that cannot be made is left to the game to report.
    /// </summary>
    public static void NameTrainer(string dataDir, string name)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        using var store = Quillrun.Store.GameDataStore.Open(dataDir);
        var user = store.Get<Quillrun.Store.Records.User>(Quillrun.Store.ItemKeys.User_User1);
        if (user.User_name.Length > 0)
            return;
        user.User_name = name;
        store.Save();
    }

    private static List<string> GameArguments(string arguments, string dataDir)
    {
        var args = new List<string> { "--data-dir", dataDir, "--cache-dir", Path.Combine(dataDir, "cache") };
        args.AddRange(SplitCommandLine(arguments));
        return args;
    }

    private Dictionary<string, string> GameEnvironment(string dataDir, IReadOnlyDictionary<string, string>? extra)
    {
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = Display,
            ["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "config"),
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        };
        foreach (var (key, value) in extra ?? new Dictionary<string, string>())
            env[key] = value;
        return env;
    }

    /// <summary>Words of a command line: split at spaces, double quotes keep a word whole (and are dropped).</summary>
    internal static List<string> SplitCommandLine(string line)
    {
        var words = new List<string>();
        var word = new System.Text.StringBuilder();
        var quoted = false;
        var any = false;
        foreach (var c in line)
        {
            if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (c == ' ' && !quoted)
            {
                if (any)
                    words.Add(word.ToString());
                word.Clear();
                any = false;
            }
            else
            {
                word.Append(c);
                any = true;
            }
        }
        if (quoted)
            throw new ArgumentException("unclosed quote in: " + line, nameof(line));
        if (any)
            words.Add(word.ToString());
        return words;
    }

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

    /// <summary>Whether display <paramref name="n"/> is up and locked by the server <paramref name="pid"/>.</summary>
    private static bool Serving(int n, int pid)
    {
        if (!File.Exists($"/tmp/.X11-unix/X{n}"))
            return false;
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var owner) && owner == pid;
        }
        catch (IOException)
        {
            return false;
        }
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

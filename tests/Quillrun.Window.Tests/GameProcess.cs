using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quillrun.Window.Tests;

/// <summary>The real Quillrun executable, started on the test display with its output captured.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Standard output and standard error arrive on background threads while the test thread reads,
    /// hence a concurrent queue. Lines are never removed.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>Starts the game on a data folder.</summary>
    /// <param name="trainer">
    /// The trainer's name written into the save first, so the game starts for a trainer who has filled in
    /// the new trainer's card already; null starts it as a new player would, card and all.
    /// </param>
    public GameProcess(XDisplay display, string arguments, string dataDir, IReadOnlyDictionary<string, string>? environment = null, string? trainer = DefaultTrainer)
    {
        if (trainer is not null)
            NameTrainer(dataDir, trainer);
        var exe = FindExecutable();
        var psi = new ProcessStartInfo("dotnet", $"\"{exe}\" --data-dir \"{dataDir}\" --cache-dir \"{Path.Combine(dataDir, "cache")}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "config");
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            psi.Environment[key] = value;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue("stderr: " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public const string DefaultTrainer = "Tester";

    public IEnumerable<string> Lines => _lines;

    /// <summary>Gives the save in <paramref name="dataDir"/> a trainer's name (making the save when there is none).</summary>
    public static void NameTrainer(string dataDir, string name)
    {
        Directory.CreateDirectory(dataDir);
        using var store = Quillrun.Store.GameDataStore.Open(dataDir);
        var user = store.Get<Quillrun.Store.Records.User>(Quillrun.Store.ItemKeys.User_User1);
        if (user.User_name.Length > 0)
            return;
        user.User_name = name;
        store.Save();
    }

    public string Output => string.Join('\n', _lines);

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Readable only once the game has exited; before that Process throws
    /// InvalidOperationException.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    public int Id => _process.Id;

    /// <summary>Waits for an output line containing <paramref name="fragment"/>.</summary>
    public bool WaitForLine(string fragment, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            // Searches everything printed since the start, so a line that came before the call
            // matches at once, and waiting twice for the same text does not wait for a second
            // occurrence.
            if (_lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)))
                return true;
            // Looks once more after an exit, because the line may have arrived between the check
            // above and this one.
            if (_process.HasExited)
                return _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
            Thread.Sleep(50);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit((int)timeout.TotalMilliseconds);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Kills child processes too, then allows up to five seconds for the exit, since Kill
            // does not wait.
            _process.Kill(true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    /// <summary>The built executable of the same configuration as this test assembly.</summary>
    public static string FindExecutable() => FindBuilt(Path.Combine("src", "Quillrun"), "Quillrun.dll");

    /// <summary>An assembly built in the repository, of the same configuration as this test assembly.</summary>
    public static string FindBuilt(string project, string assembly)
    {
        var here = AppContext.BaseDirectory;
        // Matches a whole path segment, so bin/Release/net10.0 gives Release and anything else
        // counts as Debug.
        var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dir = new DirectoryInfo(here);
        // Climbs until a folder holds Quillrun.slnx; above the drive root Parent is null, which
        // ends the loop.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillrun.slnx")))
            dir = dir.Parent;
        if (dir is null)
            throw new InvalidOperationException("cannot find the repository root (Quillrun.slnx) above " + here);
        // The target framework folder is fixed here and must change along with the projects'
        // target.
        var exe = Path.Combine(dir.FullName, project, "bin", config, "net10.0", assembly);
        if (!File.Exists(exe))
            throw new InvalidOperationException($"not built: {exe}");
        return exe;
    }

    /// <summary>Runs the game to its end and returns it (already exited).</summary>
    public static GameProcess RunToEnd(XDisplay display, string arguments, string dataDir, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var g = new GameProcess(display, arguments, dataDir, environment);
        if (!g.WaitForExit(timeout))
        {
            var output = g.Output;
            // On a timeout the caller never receives the object, so it has to be disposed here or
            // the game would keep running.
            g.Dispose();
            throw new TimeoutException($"the game did not exit within {timeout}:\n{output}");
        }
        return g;
    }
}

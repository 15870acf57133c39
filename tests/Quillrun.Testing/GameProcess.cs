using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillrun.Testing;

/// <summary>
/// The built Quillrun executable run as a process of its own, its output captured line by line. The
/// caller gives the command line and the environment; QUILLRUN_* values of the test's own environment
/// are not passed on, so a developer's settings never leak into a test.
/// </summary>
public sealed partial class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _stdout = new();
    private readonly ConcurrentQueue<string> _stderr = new();
    private readonly ConcurrentQueue<string> _lines = new();

    /// <param name="under">A program the game runs under, with its arguments (strace for a fault), or none.</param>
    public GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, IReadOnlyList<string>? under = null)
    {
        var psi = new ProcessStartInfo(under is [var wrapper, ..] ? wrapper : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (under is not null)
        {
            foreach (var a in under.Skip(1))
                psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Executable);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("QUILLRUN_", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(name);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            _stdout.Enqueue(e.Data);
            _lines.Enqueue(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            _stderr.Enqueue(e.Data);
            _lines.Enqueue("stderr: " + e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Runs the game to its end and returns it, exited and with its output read; throws with the output if it runs past <paramref name="timeout"/>.</summary>
    public static GameProcess RunToEnd(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null, IReadOnlyList<string>? under = null)
    {
        var game = new GameProcess(args, environment, under);
        if (!game.WaitForExit(timeout))
        {
            var output = game.Output;
            game.Dispose();
            throw new TimeoutException($"the game did not exit within {timeout}:\n{output}");
        }
        return game;
    }

    /// <summary>An environment that gives the game a home of its own: HOME and the XDG config, data and cache folders under it.</summary>
    public static Dictionary<string, string> HomeAt(string home) => new()
    {
        ["HOME"] = home,
        ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
        ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
        ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
    };

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Every line so far in the order it came, standard error's marked "stderr: ".</summary>
    public IEnumerable<string> Lines => _lines;

    public string Output => string.Join('\n', _lines);

    public string Stdout => string.Join('\n', _stdout);

    public string Stderr => string.Join('\n', _stderr);

    /// <summary>Waits for a line of either stream containing <paramref name="fragment"/>.</summary>
    public bool WaitForLine(string fragment, TimeSpan timeout)
    {
        bool Seen() => _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
        if (RealTime.WaitUntil(() => Seen() || _process.HasExited, timeout, TimeSpan.FromMilliseconds(25)) && !Seen())
        {
            // Exited: what it wrote last may still be on its way through the pipe.
            _process.WaitForExit(1000);
        }
        return Seen();
    }

    /// <summary>Waits for the exit; once it is seen the output has been read to its end.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>SIGKILL: no handler runs, nothing is closed by the game itself.</summary>
    public void KillHard()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>Sends a signal (SIGTERM is 15); false if it could not be sent.</summary>
    public bool Signal(int signal) => kill(_process.Id, signal) == 0;

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    /// <summary>
    /// The executable of the same configuration as the test assembly: beside the tests when they
    /// reference it, else where the repository's build puts it.
    /// </summary>
    public static string Executable
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "Quillrun.dll");
            return File.Exists(beside) ? beside : FindBuilt(Path.Combine("src", "Quillrun"), "Quillrun.dll");
        }
    }

    /// <summary>An assembly built in the repository, of the same configuration as the test assembly.</summary>
    public static string FindBuilt(string project, string assembly)
    {
        var here = AppContext.BaseDirectory;
        var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dir = new DirectoryInfo(here);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillrun.slnx")))
            dir = dir.Parent;
        if (dir is null)
            throw new InvalidOperationException("cannot find the repository root (Quillrun.slnx) above " + here);
        var built = Path.Combine(dir.FullName, project, "bin", config, "net10.0", assembly);
        if (!File.Exists(built))
            throw new InvalidOperationException($"not built: {built}");
        return built;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}

/*
 * Starts the built Quillrun.dll as a child process and gives tests its output, its exit code and
 * ways to stop it. The constructor builds the command line and environment, starts the process and
 * begins asynchronous reads whose handlers fill two queues line by line. The waiting methods and
 * output properties read those queues from the test's thread, so output can be checked while the
 * game still runs. Run covers the whole path: start, wait, collect the text, dispose.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillrun.Tests;

/// <summary>The built executable run as its own process, with its own XDG folders and its output captured.</summary>
public sealed partial class GameProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// The output handlers run on other threads than the test that reads these queues, so both must
    /// allow concurrent use.
    /// </summary>
    private readonly ConcurrentQueue<string> _stdout = new();
    private readonly ConcurrentQueue<string> _stderr = new();

    /// <param name="under">A program the game runs under, with its arguments (strace for a fault), or none.</param>
    public GameProcess(string home, IEnumerable<string> args, IDictionary<string, string>? environment = null, IReadOnlyList<string>? under = null)
    {
        var psi = new ProcessStartInfo(under is [var wrapper, ..] ? wrapper : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // An under of ["strace", "-f"] gives the command strace -f dotnet Quillrun.dll followed by
        // the game's arguments.
        if (under is not null)
        {
            foreach (var a in under.Skip(1))
                psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillrun.dll"));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        // QUILLRUN_ variables of the calling shell would change the game's settings. ToList copies
        // the names first, because entries are removed while looping.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("QUILLRUN_", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(name);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        // Applied last, so a test can bring back a QUILLRUN_ name or replace HOME and the XDG
        // folders set above.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        // A null Data marks the end of the stream and is not a line.
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _stdout.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _stderr.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Stdout => string.Join('\n', _stdout);

    public string Stderr => string.Join('\n', _stderr);

    /// <summary>Runs the game to its end; throws with its output if it takes longer than <paramref name="timeout"/>.</summary>
    public static (int Code, string Stdout, string Stderr) Run(string home, IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutSeconds = 60, IReadOnlyList<string>? under = null)
    {
        using var game = new GameProcess(home, args, environment, under);
        var code = game.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds));
        return (code, game.Stdout, game.Stderr);
    }

    public bool WaitForLine(string fragment, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (_stdout.Concat(_stderr).Any(l => l.Contains(fragment, StringComparison.Ordinal)))
                return true;
            if (_process.HasExited)
                break;
            Thread.Sleep(25);
        }
        // Lines may arrive between the last poll and the exit, so the output is searched once more
        // after a short wait.
        _process.WaitForExit(1000);
        return _stdout.Concat(_stderr).Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Waits for the exit and returns its code (after the output is fully read).</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            throw new TimeoutException($"the game did not exit within {timeout}:\n{Stdout}\n{Stderr}");
        // The wait with a timeout can return before the output handlers are done; the one without
        // waits for the end of both streams.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>SIGKILL: no handler runs, nothing is closed by the game itself.</summary>
    public void KillHard()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    public void Dispose()
    {
        // Kill(true) takes child processes too, so a game started under a wrapper does not outlive
        // it.
        if (!_process.HasExited)
        {
            _process.Kill(true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}

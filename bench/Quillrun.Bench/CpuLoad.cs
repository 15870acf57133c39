using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillrun.Bench;

/// <summary>
/// A steady CPU load beside a measured run, as a desktop busy with other work gives it:
/// <c>stress-ng --cpu N</c>, started before the run and stopped when disposed. Its own timeout ends it
/// even if the bench does not get to.
/// </summary>
public sealed partial class CpuLoad : IDisposable
{
    private const int SigTerm = 15;

    private readonly Process _process;

    private CpuLoad(Process process) => _process = process;

    /// <summary>Starts the load, or says why it cannot and returns null (stress-ng is installed by hand: apt-get install stress-ng).</summary>
    public static CpuLoad? Start(int cpus, double timeoutSeconds)
    {
        var psi = new ProcessStartInfo("stress-ng")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--cpu", cpus.ToString(CultureInfo.InvariantCulture), "--timeout", $"{Math.Ceiling(timeoutSeconds).ToString(CultureInfo.InvariantCulture)}s", "--quiet" })
            psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Its workers take a moment to spin up; the measured run should start under the full load.
            Thread.Sleep(500);
            if (p.HasExited)
            {
                Console.Error.WriteLine($"stress-ng stopped at once (exit {p.ExitCode})");
                return null;
            }
            return new CpuLoad(p);
        }
        catch (Win32Exception e)
        {
            Console.Error.WriteLine($"cannot start stress-ng ({e.Message}); install it for this bench: apt-get install stress-ng");
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            // Asked to stop, stress-ng stops and reaps its workers itself; killed outright, they are left over.
            if (!_process.HasExited && OperatingSystem.IsLinux())
                _ = Kill(_process.Id, SigTerm);
            if (!_process.WaitForExit(5000))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}

/*
 * Gives the location tests a real gpsd whose input they control, and an attribute that skips tests
 * where no gpsd is found. The GpsdRig constructor opens the NMEA listener, starts the feeder
 * thread and launches gpsd pointed at that listener, returning only once gpsd answers a probe.
 * From then on the feeder turns the rig's current properties into sentences about once a second,
 * gpsd reads them, and the client under test connects to GpsdPort. The test thread and the feeder
 * share the receiver connection under _gate; gpsd's output is gathered under a lock of its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillrun.Location;

namespace Quillrun.Location.Tests;

/// <summary>Runs only where the gpsd daemon is installed (CI installs it).</summary>
public sealed class GpsdFactAttribute : FactAttribute
{
    public GpsdFactAttribute()
    {
        if (GpsdRig.Executable is null)
            Skip = "gpsd is not on PATH (Debian package gpsd); these tests need the real daemon";
    }
}

/// <summary>
/// A real gpsd on a free loopback port, reading NMEA from a TCP server of ours that sends RMC, GGA and GSA
/// once a second with whatever fix the test sets. Disposing kills gpsd and removes its files.
/// </summary>
internal sealed class GpsdRig : IDisposable
{
    private readonly TcpListener _nmea = new(IPAddress.Loopback, 0);
    private readonly Thread _feeder;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly StringBuilder _gpsdOutput = new();
    private TcpClient? _receiver;
    private Process? _gpsd;

    public GpsdRig()
    {
        // On Unix a directory made this way is open to its owner only; the mode set below, 0x1FF
        // or octal 777, opens it to all users.
        Dir = Directory.CreateTempSubdirectory("quillrun-gpsd-").FullName;
        // gpsd drops to its own user when started as root; it must still reach its files here.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Dir, (UnixFileMode)0x1FF);
        // The listener has to be started before its port is read, because port 0 is replaced by a
        // real one only on binding.
        _nmea.Start();
        NmeaPort = ((IPEndPoint)_nmea.LocalEndpoint).Port;
        GpsdPort = FreePort();
        _feeder = new Thread(Feed) { IsBackground = true, Name = "nmea feeder" };
        _feeder.Start();
        // Comes last because gpsd's command line needs the directory and both ports.
        StartGpsd();
    }

    public static string? Executable { get; } = FindGpsd();

    public string Dir { get; }

    public int NmeaPort { get; }

    public int GpsdPort { get; }

    /// <summary>
    /// The feeder reads this and the three properties below for each burst, so a change reaches
    /// gpsd within about a second.
    /// </summary>
    public double Latitude { get; set; } = 40.783435;

    public double Longitude { get; set; } = -73.966249;

    public double Hdop { get; set; } = 1.0;

    public bool HasFix { get; set; } = true;

    public string GpsdOutput
    {
        get
        {
            lock (_gpsdOutput)
                return _gpsdOutput.ToString();
        }
    }

    /// <summary>Ends the NMEA source: gpsd's receiver goes quiet and cannot come back.</summary>
    public void CloseNmeaSource()
    {
        // The listener goes first, so that gpsd cannot reconnect once its connection is dropped.
        // Dispose runs this again after a test that has already called it, and then finds no
        // receiver.
        _nmea.Stop();
        lock (_gate)
        {
            _receiver?.Dispose();
            _receiver = null;
        }
    }

    public void KillGpsd()
    {
        if (_gpsd is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: true);
            // Waits for the exit, so that a test can expect gpsd's port to refuse connections
            // afterwards.
            p.WaitForExit(5000);
        }
    }

    /// <summary>Sends a command to gpsd's control socket and returns its answer.</summary>
    public string Control(string command)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // The same path is given to gpsd with -F in StartGpsd.
        socket.Connect(new UnixDomainSocketEndPoint(Path.Combine(Dir, "gpsd.sock")));
        socket.Send(Encoding.ASCII.GetBytes(command + "\n"));
        socket.ReceiveTimeout = 3000;
        var buffer = new byte[256];
        var n = socket.Receive(buffer);
        return Encoding.ASCII.GetString(buffer, 0, n).Trim();
    }

    public void Dispose()
    {
        // Cancelling first wakes the feeder from its sleep. gpsd is stopped before the directory
        // holding its socket and pid file is deleted, and a directory that cannot be removed does
        // not fail the test.
        _stop.Cancel();
        KillGpsd();
        _gpsd?.Dispose();
        CloseNmeaSource();
        _feeder.Join(2000);
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void StartGpsd()
    {
        var psi = new ProcessStartInfo(Executable!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -N keeps gpsd in the foreground, so the process held here is the daemon itself and can
        // be watched and killed; -n makes it read the source without waiting for a client.
        foreach (var a in new[] { "-N", "-n", "-b", "-F", Path.Combine(Dir, "gpsd.sock"), "-P", Path.Combine(Dir, "gpsd.pid"), "-S", GpsdPort.ToString(CultureInfo.InvariantCulture), $"tcp://127.0.0.1:{NmeaPort}" })
            psi.ArgumentList.Add(a);
        // Each instance its own shared-memory segment, so parallel runs do not read each other's fixes.
        psi.Environment["GPSD_SHM_KEY"] = "0x" + Random.Shared.Next(0x10000000, 0x7FFFFFFF).ToString("X", CultureInfo.InvariantCulture);
        _gpsd = Process.Start(psi)!;
        _gpsd.OutputDataReceived += (_, e) => Append(e.Data);
        _gpsd.ErrorDataReceived += (_, e) => Append(e.Data);
        // Both pipes are drained continuously; a full one would block gpsd.
        _gpsd.BeginOutputReadLine();
        _gpsd.BeginErrorReadLine();
        // An early exit also ends the wait, so HasExited is tested before the answer is judged.
        var answered = RealTime.WaitUntil(
            () => _gpsd.HasExited || GpsdClient.Probe("127.0.0.1", GpsdPort, TimeSpan.FromMilliseconds(300)),
            TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(100));
        if (_gpsd.HasExited)
            throw new InvalidOperationException("gpsd exited at once: " + GpsdOutput);
        if (!answered)
            throw new InvalidOperationException("gpsd did not answer within 5 s: " + GpsdOutput);
    }

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (_gpsdOutput)
            _gpsdOutput.AppendLine(line);
    }

    private void Feed()
    {
        var acceptTask = _nmea.AcceptTcpClientAsync(_stop.Token).AsTask();
        while (!_stop.IsCancellationRequested)
        {
            // The accept is polled, not awaited, to keep the one-second beat. Only one connection
            // is taken: the task is then cleared and no other is started.
            if (acceptTask is { IsCompletedSuccessfully: true })
            {
                lock (_gate)
                    _receiver = acceptTask.Result;
                acceptTask = null!;
            }
            // Copied under the lock but written to outside it, so a slow write does not hold up
            // CloseNmeaSource. The connection may therefore close in between, and the catch below
            // lets the loop go on.
            TcpClient? receiver;
            lock (_gate)
                receiver = _receiver;
            if (receiver is not null)
            {
                try
                {
                    receiver.GetStream().Write(Encoding.ASCII.GetBytes(Sentences(DateTime.UtcNow)));
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
                {
                }
            }
            // Sleeps a second, but returns at once when Dispose cancels.
            _stop.Token.WaitHandle.WaitOne(1000);
        }
    }

    private string Sentences(DateTime now)
    {
        var time = now.ToString("HHmmss.00", CultureInfo.InvariantCulture);
        var date = now.ToString("ddMMyy", CultureInfo.InvariantCulture);
        // Each string fills two NMEA fields, the value and its hemisphere letter; zero counts as N
        // or E.
        var lat = Nmea.FormatDegrees(Latitude, 2) + (Latitude >= 0 ? ",N" : ",S");
        var lon = Nmea.FormatDegrees(Longitude, 3) + (Longitude >= 0 ? ",E" : ",W");
        // Four decimals limit the rounding error to 0.00005, or under 0.001 m once gpsd multiplies
        // by 19.
        var hdop = Hdop.ToString("0.0000", CultureInfo.InvariantCulture);
        // No fix is stated in all three sentences: status V in RMC, quality 0 in GGA and mode 1 in
        // GSA. With a fix these are A, 1 and 3, the last meaning a 3D fix.
        if (!HasFix)
        {
            return Nmea.Sentence($"GPRMC,{time},V,,,,,,,{date},,,N")
                + Nmea.Sentence($"GPGGA,{time},,,,,0,00,99.99,,,,,,")
                + Nmea.Sentence("GPGSA,A,1,,,,,,,,,,,,,99.99,99.99,99.99");
        }
        return Nmea.Sentence($"GPRMC,{time},A,{lat},{lon},0.0,0.0,{date},,,A")
            + Nmea.Sentence($"GPGGA,{time},{lat},{lon},1,08,{hdop},10.0,M,0.0,M,,")
            + Nmea.Sentence($"GPGSA,A,3,01,02,03,04,05,06,07,08,,,,,{hdop},{hdop},1.0");
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        // Released again so that gpsd can bind the port itself.
        l.Stop();
        return port;
    }

    private static string? FindGpsd()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // PATH is searched first, then the sbin directories, which an ordinary user's PATH often
        // lacks; the first match wins.
        foreach (var dir in path.Split(':').Concat(["/usr/sbin", "/sbin", "/usr/local/sbin"]))
        {
            var candidate = Path.Combine(dir, "gpsd");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}

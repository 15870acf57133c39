using System.Diagnostics;

namespace Quillrun.Window.Tests;

/// <summary>
/// A private PulseAudio server with one null sink, and a recording of that sink's monitor taken as the
/// game plays into it. The null sink keeps real time, so a sample's place in the recording is a moment:
/// <see cref="Mark"/> names "now" in samples, and the loudness of any stretch can be read back.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const int Rate = 44100;

    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-pulse-").FullName;
    private readonly Process? _server;
    private readonly Process? _recorder;
    private readonly List<float> _samples = [];
    private readonly Thread? _reader;

    public SoundServer()
    {
        var pulseaudio = XDisplay.Which("pulseaudio");
        var parec = XDisplay.Which("parec");
        if (pulseaudio is null || parec is null)
        {
            SkipReason = "PulseAudio is not installed (apt-get install pulseaudio pulseaudio-utils)";
            return;
        }
        var socket = Path.Combine(_dir, "native");
        var config = Path.Combine(_dir, "server.pa");
        File.WriteAllText(config, $"""
            load-module module-null-sink sink_name=quillrun_rec rate={Rate} channels=1
            set-default-sink quillrun_rec
            load-module module-native-protocol-unix socket={socket} auth-anonymous=1
            """);
        // Its own home and runtime folders, so it neither finds nor disturbs a desktop's sound server.
        var psi = new ProcessStartInfo(pulseaudio, $"-n -F \"{config}\" --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes --log-target=stderr")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        Isolate(psi);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.OutputDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10) && !_server.HasExited && !File.Exists(socket))
            Thread.Sleep(50);
        if (_server.HasExited || !File.Exists(socket))
        {
            SkipReason = "the private PulseAudio server did not start";
            return;
        }
        Server = "unix:" + socket;

        var rec = new ProcessStartInfo(parec, $"-d quillrun_rec.monitor --format=float32le --rate={Rate} --channels=1 --raw --latency-msec=20")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Isolate(rec);
        rec.Environment["PULSE_SERVER"] = Server;
        _recorder = Process.Start(rec)!;
        _recorder.ErrorDataReceived += (_, _) => { };
        _recorder.BeginErrorReadLine();
        _reader = new Thread(() => Read(_recorder.StandardOutput.BaseStream)) { IsBackground = true };
        _reader.Start();
        waited.Restart();
        while (waited.Elapsed < TimeSpan.FromSeconds(10) && Mark() < Rate / 10 && !_recorder.HasExited)
            Thread.Sleep(20);
        if (Mark() < Rate / 10)
            SkipReason = "the recording of the null sink did not start";
    }

    public string? SkipReason { get; private set; }

    /// <summary>The address a client is given in PULSE_SERVER.</summary>
    public string Server { get; } = "";

    /// <summary>The environment that sends a game's sound to this server.</summary>
    public IDictionary<string, string> ClientEnvironment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = Server,
        ["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "client"),
    };

    /// <summary>How many samples have been recorded so far: the recording's "now".</summary>
    public int Mark()
    {
        lock (_samples)
            return _samples.Count;
    }

    public static int Samples(double seconds) => (int)(seconds * Rate);

    /// <summary>The loudness of the recording from one mark to another, as RMS in dBFS.</summary>
    public double Rms(int from, int to)
    {
        lock (_samples)
        {
            from = Math.Clamp(from, 0, _samples.Count);
            to = Math.Clamp(to, from, _samples.Count);
            if (to == from)
                return double.NegativeInfinity;
            double sum = 0;
            for (var i = from; i < to; i++)
                sum += _samples[i] * (double)_samples[i];
            return 10 * Math.Log10(sum / (to - from) + 1e-30);
        }
    }

    /// <summary>The loudest stretch of <paramref name="window"/> samples between two marks, as RMS in dBFS.</summary>
    public double LoudestRms(int from, int to, int window)
    {
        var best = double.NegativeInfinity;
        for (var at = from; at + window <= to; at += window / 4)
            best = Math.Max(best, Rms(at, at + window));
        return best;
    }

    /// <summary>Seconds from <paramref name="from"/> to the first 10 ms above <paramref name="db"/>, or null when none is before <paramref name="to"/>.</summary>
    public double? Onset(int from, int to, double db)
    {
        var step = Samples(0.01);
        for (var at = from; at + step <= to; at += step)
        {
            if (Rms(at, at + step) > db)
                return (at - from) / (double)Rate;
        }
        return null;
    }

    /// <summary>Waits until the recording holds <paramref name="mark"/> plus a little, so a stretch ending there is complete.</summary>
    public void WaitFor(int mark)
    {
        var waited = Stopwatch.StartNew();
        while (Mark() < mark && waited.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(20);
    }

    private void Isolate(ProcessStartInfo psi)
    {
        psi.Environment["HOME"] = _dir;
        psi.Environment["XDG_RUNTIME_DIR"] = _dir;
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "run");
        psi.Environment["PULSE_STATE_PATH"] = Path.Combine(_dir, "state");
        psi.Environment.Remove("DISPLAY");
    }

    private void Read(Stream stream)
    {
        var buffer = new byte[4096];
        var carry = 0;
        while (true)
        {
            int n;
            try
            {
                n = stream.Read(buffer, carry, buffer.Length - carry);
            }
            catch (IOException)
            {
                return;
            }
            if (n <= 0)
                return;
            n += carry;
            var whole = n / 4 * 4;
            lock (_samples)
            {
                for (var i = 0; i < whole; i += 4)
                    _samples.Add(BitConverter.ToSingle(buffer, i));
            }
            carry = n - whole;
            Array.Copy(buffer, whole, buffer, 0, carry);
        }
    }

    public void Dispose()
    {
        foreach (var p in new[] { _recorder, _server })
        {
            if (p is null)
                continue;
            if (!p.HasExited)
            {
                p.Kill(true);
                p.WaitForExit(5000);
            }
            p.Dispose();
        }
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
            // The server may still be taking its socket down.
        }
    }
}

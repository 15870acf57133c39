/*
 * Follows a gpsd daemon from a background thread and turns its reports into position fixes that
 * other threads can poll. Start launches Run, which makes one connection after another; each live
 * socket goes to ReadLines, which cuts the bytes into lines, and Receive parses each line and
 * applies it. The state that Snapshot reports is shared between threads and guarded by _gate, and
 * Status is worked out from it on each read. Stop cancels the token, closes the socket and waits
 * for the thread, after which Start may be called again. Probe stands apart, with its own socket
 * and no instance state.
 */
using System.Net.Sockets;
using System.Text;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;

namespace Quillrun.Location;

/// <summary>
/// The engine location service backed by the gpsd daemon (JSON protocol over TCP). A thread of its own
/// connects, asks for JSON reports, and keeps the last fix; the main thread polls snapshots. Status:
/// Stopped before Start; Failed while gpsd refuses the connection or has dropped it; Running while a 2D
/// or 3D fix is fresh; Initializing otherwise (no receiver, no fix yet, or a fix older than
/// <see cref="StaleAfter"/>, because gpsd tells watchers nothing when its receiver goes quiet).
/// Garbage and dropped connections are logged and answered by reconnecting after a pause.
/// </summary>
public sealed class GpsdClient : ILocationService, IDisposable
{
    /// <summary>
    /// Bounds the memory a peer can make us use by never sending a newline; ReadLines counts bytes
    /// against it, Probe decoded characters.
    /// </summary>
    private const int MaxLineBytes = 64 * 1024;

    // A stream of lines that are not gpsd's means we are talking to something else; give up on it.
    private const int MaxGarbageInARow = 20;

    /// <summary>
    /// Guards what the reader thread and callers share. Never wait for the reader thread while
    /// holding it, because Run takes it on its way out.
    /// </summary>
    private readonly object _gate = new();
    private readonly TimeProvider _time;
    /// <summary>
    /// Paths of the receivers in use. Status needs at least one, so an old mode and fix alone do
    /// not count as running.
    /// </summary>
    private readonly HashSet<string> _activeDevices = [];
    private Thread? _thread;
    private CancellationTokenSource? _stop;
    private Socket? _socket;
    private bool _started;
    private bool _connected;
    private bool _failed;
    private bool _refused;
    private string? _version;
    private int _mode;
    private LocationInfo? _fix;
    /// <summary>
    /// Reading of the _time clock when the fix arrived, not the time inside the report, so a
    /// receiver with a wrong clock cannot make a fix look fresh or stale.
    /// </summary>
    private long _fixReceivedAt;
    private float _updateDistance;
    /// <summary>
    /// Belongs to the reading side: ReadLines resets it for each connection and Receive sets it,
    /// both without _gate.
    /// </summary>
    private bool _shapeWarned;

    public GpsdClient(string host = LocationSetting.DefaultGpsdHost, int port = LocationSetting.DefaultGpsdPort, TimeProvider? time = null, bool enabledByUser = true)
    {
        Host = host;
        Port = port;
        _time = time ?? TimeProvider.System;
        IsEnabledByUser = enabledByUser;
    }

    public string Host { get; }

    public int Port { get; }

    public bool IsEnabledByUser { get; }

    /// <summary>A fix older than this no longer counts as running.</summary>
    public TimeSpan StaleAfter { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Limits the TCP connect only; once connected, a silent gpsd is waited for without limit and
    /// shows up as an ageing fix instead.
    /// </summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>First pause before reconnecting; it doubles on each failure up to <see cref="MaxReconnectDelay"/>.</summary>
    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(15);

    public LocationServiceStatus Status => Snapshot.Status;

    /// <summary>
    /// Default until the first fix. The last fix outlives lost connections and Stop, so check
    /// Status before treating it as current.
    /// </summary>
    public LocationInfo LastData
    {
        get
        {
            lock (_gate)
                return _fix ?? default;
        }
    }

    public GpsdSnapshot Snapshot
    {
        get
        {
            lock (_gate)
            {
                // Without a fix the age is null, and a null age fails the comparison with
                // StaleAfter below. With the default of 3 seconds, a fix aged exactly 3.0 s still
                // counts as running and one aged 3.1 s does not.
                TimeSpan? age = _fix is null ? null : _time.GetElapsedTime(_fixReceivedAt);
                LocationServiceStatus status;
                if (!_started)
                    status = LocationServiceStatus.Stopped;
                else if (_failed)
                    status = LocationServiceStatus.Failed;
                else if (_connected && _mode >= 2 && _fix is not null && _activeDevices.Count > 0 && age <= StaleAfter)
                    status = LocationServiceStatus.Running;
                else
                    status = LocationServiceStatus.Initializing;
                return new GpsdSnapshot(_started, _connected, _refused, _version, _mode, _activeDevices.Count, _fix, age, status);
            }
        }
    }

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        lock (_gate)
        {
            // Set before the early return, so calling Start on a running client changes the update
            // distance without starting a second thread.
            _updateDistance = Math.Max(0, updateDistanceInMeters);
            if (_started)
                return;
            _started = true;
            _failed = false;
            _stop = new CancellationTokenSource();
            // The thread gets its own copy of the token, because Stop clears the _stop field and a
            // later Start replaces it.
            var token = _stop.Token;
            _thread = new Thread(() => Run(token)) { IsBackground = true, Name = "gpsd client" };
            _thread.Start();
        }
    }

    public void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            if (!_started)
                return;
            _started = false;
            // Cancel comes before the socket is disposed, so the exception that the disposal
            // raises in the reader is seen by Run as a stop and not logged as a lost connection.
            _stop?.Cancel();
            // Closing the socket wakes a thread blocked in a read.
            _socket?.Dispose();
            thread = _thread;
            _thread = null;
        }
        // Joined outside the lock, since Run needs _gate in its finally block and could not end
        // while we held it. The wait is capped at 3 seconds to keep the caller from hanging.
        thread?.Join(TimeSpan.FromSeconds(3));
        lock (_gate)
        {
            _connected = false;
            _mode = 0;
            _activeDevices.Clear();
            _stop?.Dispose();
            _stop = null;
        }
    }

    public void Dispose() => Stop();

    /// <summary>Whether a gpsd answers at <paramref name="host"/>:<paramref name="port"/> with its VERSION line within <paramref name="timeout"/>.</summary>
    public static bool Probe(string host, int port, TimeSpan timeout)
    {
        try
        {
            // One timeout covers the connect and all the reads together, so a peer that trickles
            // bytes cannot stretch the probe.
            using var cts = new CancellationTokenSource(timeout);
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            socket.ConnectAsync(host, port, cts.Token).AsTask().GetAwaiter().GetResult();
            var buffer = new byte[4096];
            var text = new StringBuilder();
            while (!text.ToString().Contains('\n'))
            {
                var n = socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token).AsTask().GetAwaiter().GetResult();
                if (n == 0)
                    return false;
                text.Append(Encoding.UTF8.GetString(buffer, 0, n));
                if (text.Length > MaxLineBytes)
                    return false;
            }
            // Only the first line is judged: a valid gpsd report of another class there still
            // gives false.
            var line = text.ToString()[..text.ToString().IndexOf('\n')];
            return GpsdParser.Parse(line, out var report, out _) == GpsdParser.Outcome.Report && report is GpsdReport.Version;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    private void Run(CancellationToken stop)
    {
        var delay = ReconnectDelay;
        var refusedLogged = false;
        while (!stop.IsCancellationRequested)
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            // Checking the token and publishing the socket under one lock closes a gap with Stop:
            // either Stop cancelled first and we leave here, or Stop finds this socket in _socket
            // and disposes it.
            lock (_gate)
            {
                if (stop.IsCancellationRequested)
                {
                    socket.Dispose();
                    return;
                }
                _socket = socket;
            }
            var hadData = false;
            try
            {
                using (var connect = CancellationTokenSource.CreateLinkedTokenSource(stop))
                {
                    // The linked token fires on Stop or on the timeout, and both raise
                    // OperationCanceledException. The catch blocks tell them apart by looking at
                    // stop itself: cancelled means leave, otherwise it is logged as no answer in
                    // time and retried.
                    connect.CancelAfter(ConnectTimeout);
                    socket.ConnectAsync(Host, Port, connect.Token).AsTask().GetAwaiter().GetResult();
                }
                lock (_gate)
                {
                    _connected = true;
                    _failed = false;
                    _refused = false;
                }
                Log.Info($"[Location] connected to gpsd at {Host}:{Port}");
                refusedLogged = false;
                // gpsd streams reports only to clients that ask to watch, so without this request
                // we would get its greeting and no fixes.
                socket.Send(Encoding.ASCII.GetBytes("?WATCH={\"enable\":true,\"json\":true}\n"));
                hadData = ReadLines(socket, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                if (stop.IsCancellationRequested)
                    return;
                var refused = ex is SocketException { SocketErrorCode: SocketError.ConnectionRefused };
                lock (_gate)
                {
                    _refused = refused;
                }
                // One warning per outage: the flag stays set through repeated failures and is
                // cleared by the next successful connect.
                if (!refusedLogged)
                {
                    Log.Warning(refused
                        ? $"[Location] gpsd at {Host}:{Port} refused the connection; retrying"
                        : $"[Location] gpsd at {Host}:{Port}: {(ex is OperationCanceledException ? "no answer in time" : ex.Message)}; retrying");
                    refusedLogged = true;
                }
            }
            finally
            {
                // Runs however the attempt ended, also when ReadLines returned normally. Status
                // therefore stays Failed through the pause and the next attempt, until a connect
                // succeeds. The mode and devices go because they described the lost connection;
                // the fix stays for LastData.
                lock (_gate)
                {
                    _connected = false;
                    _failed = true;
                    _mode = 0;
                    _activeDevices.Clear();
                    if (_socket == socket)
                        _socket = null;
                }
                socket.Dispose();
            }
            // A connection that delivered a good report earns the short pause again; one that
            // merely opened does not, so a useless peer is still retried ever less often.
            if (hadData)
                delay = ReconnectDelay;
            // Waiting on the token's handle instead of sleeping lets Stop end the pause at once.
            if (stop.WaitHandle.WaitOne(delay))
                return;
            // With the defaults, repeated failures pause for 1, 2, 4, 8, 15 and then 15 seconds
            // each time, as 16 is cut to the maximum.
            delay = TimeSpan.FromTicks(Math.Min(MaxReconnectDelay.Ticks, delay.Ticks * 2));
        }
    }

    /// <summary>Reads lines until the connection ends; true when at least one good report came.</summary>
    private bool ReadLines(Socket socket, CancellationToken stop)
    {
        var buffer = new byte[8192];
        // Holds the unfinished line across reads, since TCP may split a line anywhere. Decoding
        // waits for the newline, so a UTF-8 character cut between two reads stays whole.
        var line = new MemoryStream();
        var good = false;
        var garbageInARow = 0;
        var garbageLogged = false;
        _shapeWarned = false;
        while (true)
        {
            var n = socket.ReceiveAsync(buffer, SocketFlags.None, stop).AsTask().GetAwaiter().GetResult();
            if (n == 0)
            {
                Log.Warning(line.Length > 0
                    ? $"[Location] gpsd at {Host}:{Port} closed the connection in the middle of a line"
                    : $"[Location] gpsd at {Host}:{Port} closed the connection");
                return good;
            }
            for (var i = 0; i < n; i++)
            {
                var b = buffer[i];
                if (b != (byte)'\n')
                {
                    if (line.Length >= MaxLineBytes)
                    {
                        Log.Warning($"[Location] gpsd at {Host}:{Port} sent a line over {MaxLineBytes} bytes; reconnecting");
                        return good;
                    }
                    line.WriteByte(b);
                    continue;
                }
                // GetBuffer returns the whole backing array, with old bytes past the end, so the
                // length must be passed.
                var text = Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
                line.SetLength(0);
                if (text.Length == 0)
                    continue;
                var outcome = Receive(text);
                if (outcome != GpsdParser.Outcome.NotGpsd)
                {
                    // A report of the wrong shape still comes from gpsd, so it ends a run of
                    // garbage, but it does not count as good.
                    good |= outcome == GpsdParser.Outcome.Report;
                    garbageInARow = 0;
                    continue;
                }
                garbageInARow++;
                if (!garbageLogged)
                {
                    Log.Warning($"[Location] gpsd at {Host}:{Port} sent a line that is not a gpsd report: '{LogText.Escape(text, 80)}'");
                    garbageLogged = true;
                }
                if (garbageInARow >= MaxGarbageInARow)
                {
                    Log.Warning($"[Location] {Host}:{Port} keeps sending lines that are not gpsd reports; reconnecting later");
                    // False even if good reports came earlier, so Run keeps lengthening its pause
                    // for this peer.
                    return false;
                }
            }
        }
    }

    /// <summary>Applies one line; true when it was a gpsd report (applied), false when it was skipped.</summary>
    internal bool Handle(string line) => Receive(line) == GpsdParser.Outcome.Report;

    /// <summary>
    /// Reads one line with <see cref="GpsdParser"/> and applies the report. A report of the wrong shape is
    /// skipped with a warning (the first of each connection).
    /// </summary>
    internal GpsdParser.Outcome Receive(string line)
    {
        var outcome = GpsdParser.Parse(line, out var report, out var problem);
        if (outcome == GpsdParser.Outcome.WrongShape)
        {
            if (!_shapeWarned)
            {
                _shapeWarned = true;
                Log.Warning($"[Location] gpsd at {Host}:{Port} sent a report of the wrong shape ({LogText.Escape(problem)}), skipped: '{LogText.Escape(line, 80)}'");
            }
            return outcome;
        }
        // A line that is not gpsd's leaves report null, which matches no case, and neither does
        // Other; both change nothing and only return their outcome.
        switch (report)
        {
            case GpsdReport.Version v:
                lock (_gate)
                    _version = v.Release;
                Log.Info($"[Location] gpsd {LogText.Escape(v.Release)} (protocol {v.ProtoMajor}.{v.ProtoMinor})");
                break;
            case GpsdReport.Devices list:
                lock (_gate)
                {
                    // The list replaces what was known, so a device that it leaves out, or names
                    // without saying whether it is active, is no longer counted.
                    _activeDevices.Clear();
                    foreach (var d in list.List)
                        ApplyDevice(d);
                }
                break;
            case GpsdReport.Device one:
                lock (_gate)
                    ApplyDevice(one.Value);
                break;
            case GpsdReport.Tpv tpv:
                ApplyTpv(tpv);
                break;
            case GpsdReport.Error error:
                Log.Warning($"[Location] gpsd says: {LogText.Escape(error.Message)}");
                break;
        }
        return outcome;
    }

    /// <summary>
    /// The caller must hold _gate. A device that does not say whether it is active changes nothing;
    /// losing the last active one drops the mode to 0, so an old fix mode cannot survive until a
    /// new receiver appears.
    /// </summary>
    private void ApplyDevice(GpsdDevice d)
    {
        if (d.Active is not { } active)
            return;
        if (active)
        {
            _activeDevices.Add(d.Path);
            return;
        }
        if (_activeDevices.Remove(d.Path))
            Log.Warning($"[Location] gpsd lost its receiver {LogText.Escape(d.Path)}");
        if (_activeDevices.Count == 0)
            _mode = 0;
    }

    private void ApplyTpv(GpsdReport.Tpv tpv)
    {
        lock (_gate)
        {
            // A report from a device gpsd has not announced still means one is there.
            if (tpv.DeviceName is { } device && tpv.Mode > 0)
                _activeDevices.Add(device);
            // Taken over even when the report has no position: mode 1 ends Running at once, while
            // the last fix is kept and goes on ageing.
            _mode = tpv.Mode;
            if (tpv.Mode < 2 || tpv.Latitude is not { } lat || tpv.Longitude is not { } lon)
                return;
            var stamp = (tpv.Time ?? _time.GetUtcNow()).ToUnixTimeMilliseconds() / 1000.0;
            var fix = new LocationInfo(lat, lon, tpv.Altitude ?? 0, tpv.HorizontalError, stamp);
            // The position only moves by the update distance; accuracy and time always follow the receiver.
            if (_fix is { } last && GeoMath.Distance(last.Latitude, last.Longitude, lat, lon) < _updateDistance)
                fix = fix with { Latitude = last.Latitude, Longitude = last.Longitude };
            _fix = fix;
            _fixReceivedAt = _time.GetTimestamp();
        }
    }
}

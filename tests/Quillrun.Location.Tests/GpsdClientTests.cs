/*
 * Checks how GpsdClient turns gpsd's reports, silences and dropped connections into a status, a
 * snapshot and a last fix. Tests marked GpsdFact drive a real daemon through GpsdRig: the test
 * changes the rig, the rig's feeder passes the change to gpsd, and the test polls the client until
 * the effect shows. The Fact tests need no daemon: they use a loopback port, or hand lines
 * straight to Handle. Warnings are checked through a LogSink installed for each test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Location;

namespace Quillrun.Location.Tests;

public sealed class GpsdClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test has a sink of its own; disposing
    /// the scope from Log.Use ends the redirection.
    /// </summary>
    private readonly LogSink _log = new();
    private readonly IDisposable _scope;

    public GpsdClientTests() => _scope = Log.Use(_log);

    public void Dispose() => _scope.Dispose();

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Goes into failure messages. C# evaluates the condition argument first, so the text shows the
    /// log as it stood when the wait ended.
    /// </summary>
    private string Logged => string.Join("\n", _log.Entries.Select(e => e.Message));

    [GpsdFact]
    public void AFixArrivesAndItsAccuracyFollowsHdopAcrossTheSeventyMetreLine()
    {
        using var rig = new GpsdRig();
        using var client = new GpsdClient("127.0.0.1", rig.GpsdPort) { StaleAfter = TimeSpan.FromSeconds(3) };
        Assert.Equal(LocationServiceStatus.Stopped, client.Status);
        client.Start(70, 0.1f);
        Assert.True(RealTime.WaitUntil(() => client.Status == LocationServiceStatus.Running, TimeSpan.FromSeconds(6), Poll), $"no fix: {client.Snapshot}\n{Logged}\n{rig.GpsdOutput}");
        var fix = client.LastData;
        Assert.Equal(40.783435, fix.Latitude, 5);
        Assert.Equal(-73.966249, fix.Longitude, 5);
        // Ties the test to gpsd 3.22, because the accuracy figures below rest on that release's
        // factor.
        Assert.Equal("3.22", client.Snapshot.Version?[..4]);
        Assert.Equal(19.0f, fix.HorizontalAccuracy); // gpsd 3.22: eph = 19 × HDOP

        // 70.0 m is still accepted by the game, 70.1 m is weak: gpsd rounds eph to centimetres.
        rig.Hdop = 70.0 / 19;
        // The rig writes HDOP with four decimals: 70.0 / 19 becomes 3.6842, and 19 × 3.6842 =
        // 69.9998, which rounds to 70.00. The next value becomes 3.6895, giving 70.1005 and so
        // 70.10. That rounding is what allows an exact float comparison.
        Assert.True(RealTime.WaitUntil(() => client.LastData.HorizontalAccuracy == 70.0f, TimeSpan.FromSeconds(4), Poll), $"eph {client.LastData.HorizontalAccuracy}");
        rig.Hdop = 70.1 / 19;
        Assert.True(RealTime.WaitUntil(() => client.LastData.HorizontalAccuracy == 70.1f, TimeSpan.FromSeconds(4), Poll), $"eph {client.LastData.HorizontalAccuracy}");
        Assert.True(client.LastData.HorizontalAccuracy > 70f);
    }

    [GpsdFact]
    public void NoFixSentencesGiveModeOneAndNoRunning()
    {
        using var rig = new GpsdRig { HasFix = false };
        using var client = new GpsdClient("127.0.0.1", rig.GpsdPort);
        client.Start(70, 0.1f);
        // Mode 1 is gpsd's value for no fix. Waiting for it proves that a report has come in;
        // otherwise the Initializing check could pass before gpsd had said anything.
        Assert.True(RealTime.WaitUntil(() => client.Snapshot.Mode == 1, TimeSpan.FromSeconds(6), Poll), $"{client.Snapshot}\n{Logged}");
        Assert.Equal(LocationServiceStatus.Initializing, client.Status);
        Assert.Null(client.Snapshot.LastFix);
    }

    [GpsdFact]
    public void GpsdStoppedMidRunFails()
    {
        using var rig = new GpsdRig();
        // A short delay lets the client try again, and meet the refusal, well inside the
        // three-second wait below.
        using var client = new GpsdClient("127.0.0.1", rig.GpsdPort) { ReconnectDelay = TimeSpan.FromMilliseconds(200) };
        client.Start(70, 0.1f);
        Assert.True(RealTime.WaitUntil(() => client.Status == LocationServiceStatus.Running, TimeSpan.FromSeconds(6), Poll), $"{client.Snapshot}\n{Logged}");
        rig.KillGpsd();
        // Two stages follow the kill: the open connection drops, which gives Failed, and then a
        // new attempt finds no listener on the port, which gives Refused.
        Assert.True(RealTime.WaitUntil(() => client.Status == LocationServiceStatus.Failed, TimeSpan.FromSeconds(3), Poll), $"{client.Snapshot}");
        Assert.True(RealTime.WaitUntil(() => client.Snapshot.Refused, TimeSpan.FromSeconds(3), Poll), "reconnecting to a stopped gpsd should be refused");
        Assert.True(_log.Contains(LogLevel.Warning, "closed the connection"), Logged);
    }

    [GpsdFact]
    public void AQuietReceiverGoesStale()
    {
        using var rig = new GpsdRig();
        // Two seconds is twice the rig's sending interval, so an ordinary gap between bursts does
        // not age the fix out.
        using var client = new GpsdClient("127.0.0.1", rig.GpsdPort) { StaleAfter = TimeSpan.FromSeconds(2) };
        client.Start(70, 0.1f);
        Assert.True(RealTime.WaitUntil(() => client.Status == LocationServiceStatus.Running, TimeSpan.FromSeconds(6), Poll), $"{client.Snapshot}\n{Logged}");
        // gpsd tells its watchers nothing when the NMEA source closes; only the fix's age shows it.
        rig.CloseNmeaSource();
        Assert.True(RealTime.WaitUntil(() => client.Status == LocationServiceStatus.Initializing, TimeSpan.FromSeconds(5), Poll), $"{client.Snapshot}");
        Assert.True(client.Snapshot.FixAge > TimeSpan.FromSeconds(2));
        // Still connected, so the fall back to Initializing came from the fix's age and not from a
        // lost connection.
        Assert.True(client.Snapshot.Connected);
    }

    [GpsdFact]
    public void UnpluggingTheDeviceThroughTheControlSocketIsSeen()
    {
        using var rig = new GpsdRig();
        using var client = new GpsdClient("127.0.0.1", rig.GpsdPort);
        client.Start(70, 0.1f);
        Assert.True(RealTime.WaitUntil(() => client.Status == LocationServiceStatus.Running, TimeSpan.FromSeconds(6), Poll), $"{client.Snapshot}\n{Logged}");
        Assert.Equal(1, client.Snapshot.ActiveDevices);
        // A leading minus tells gpsd to drop a device. The path has to match the one GpsdRig put
        // on gpsd's command line; Control trims the reply, hence the bare OK.
        Assert.Equal("OK", rig.Control($"-tcp://127.0.0.1:{rig.NmeaPort}"));
        Assert.True(RealTime.WaitUntil(() => client.Snapshot.ActiveDevices == 0, TimeSpan.FromSeconds(3), Poll), $"{client.Snapshot}");
        Assert.Equal(LocationServiceStatus.Initializing, client.Status);
        Assert.True(_log.Contains(LogLevel.Warning, "lost its receiver"), Logged);
    }

    [Fact]
    public void ARefusedConnectionFailsAndStopIsPrompt()
    {
        // Port 0 lets the system choose a free port; stopping the listener leaves nobody behind
        // it, so a connection is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var client = new GpsdClient("127.0.0.1", port);
        client.Start(70, 0.1f);
        Assert.True(RealTime.WaitUntil(() => client.Status == LocationServiceStatus.Failed, TimeSpan.FromSeconds(3), Poll));
        Assert.True(client.Snapshot.Refused);
        Assert.True(_log.Contains(LogLevel.Warning, "refused the connection"));
        // Stop is timed in the failed state, where waiting out a further attempt or delay would
        // show as a slow return.
        var sw = Stopwatch.StartNew();
        client.Stop();
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1));
        Assert.Equal(LocationServiceStatus.Stopped, client.Status);
    }

    [Fact]
    public void GarbageAndAConnectionClosedMidLineAreLoggedAndRetried()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var connections = 0;
        // Plays gpsd with a script per connection. The first gets a valid greeting, two lines that
        // are not reports and a TPV without its closing brace or newline; later ones get a
        // complete fix.
        var server = Task.Run(async () =>
        {
            while (true)
            {
                using var c = await listener.AcceptTcpClientAsync();
                // Interlocked because the test thread reads the count while this task raises it.
                var n = Interlocked.Increment(ref connections);
                var s = c.GetStream();
                var text = n == 1
                    ? "{\"class\":\"VERSION\",\"release\":\"3.22\"}\nHTTP/1.1 400 Bad Request\n\u0001\u0002garbage\n{\"class\":\"TPV\",\"mode\":3,\"lat\":1"
                    : "{\"class\":\"VERSION\",\"release\":\"3.22\"}\n{\"class\":\"TPV\",\"device\":\"/dev/x\",\"mode\":3,\"lat\":52.5,\"lon\":13.4,\"eph\":12.5}\n";
                await s.WriteAsync(Encoding.UTF8.GetBytes(text));
                if (n == 1)
                    continue; // hang up mid-line
                // Leaving the loop body disposes the connection, so this wait keeps the client
                // Running while the assertions execute.
                await Task.Delay(5000);
            }
        });
        using var client = new GpsdClient("127.0.0.1", port) { ReconnectDelay = TimeSpan.FromMilliseconds(100) };
        client.Start(70, 0.1f);
        Assert.True(RealTime.WaitUntil(() => client.Status == LocationServiceStatus.Running, TimeSpan.FromSeconds(5), Poll), $"{client.Snapshot}\n{Logged}");
        Assert.Equal(12.5f, client.LastData.HorizontalAccuracy);
        Assert.True(_log.Contains(LogLevel.Warning, "not a gpsd report: 'HTTP/1.1 400 Bad Request'"), Logged);
        Assert.True(_log.Contains(LogLevel.Warning, "in the middle of a line"), Logged);
        Assert.True(connections >= 2);
        client.Stop();
        listener.Stop();
    }

    [Fact]
    public void UpdateDistanceHoldsThePositionButNotTheAccuracy()
    {
        using var client = new GpsdClient();
        client.Start(70, 5f);
        client.Stop();
        client.Start(70, 5f); // sets the update distance; the connection attempt is irrelevant here
        // No server is needed: Handle takes a line as if it had come from gpsd.
        Assert.True(client.Handle("{\"class\":\"TPV\",\"device\":\"d\",\"mode\":2,\"lat\":52.5,\"lon\":13.4,\"eph\":30}"));
        // 0.00001° of latitude is about 1.1 m, under the 5 m update distance, so the latitude
        // stays at 52.5. The accuracy is still refreshed: without eph it comes from epx and epy,
        // √(3² + 4²) = 5.
        Assert.True(client.Handle("{\"class\":\"TPV\",\"device\":\"d\",\"mode\":2,\"lat\":52.50001,\"lon\":13.4,\"epx\":3,\"epy\":4}"));
        Assert.Equal(52.5, client.LastData.Latitude);
        Assert.Equal(5f, client.LastData.HorizontalAccuracy);
        // 0.0001° is about 11 m, past the update distance, so the position moves. With no error
        // fields the accuracy becomes NaN instead of keeping the earlier 5.
        Assert.True(client.Handle("{\"class\":\"TPV\",\"device\":\"d\",\"mode\":2,\"lat\":52.5001,\"lon\":13.4}"));
        Assert.Equal(52.5001, client.LastData.Latitude);
        Assert.True(float.IsNaN(client.LastData.HorizontalAccuracy));
        // Valid JSON is not enough: an array, or an object without a class, makes Handle return
        // false.
        Assert.False(client.Handle("[1,2]"));
        Assert.False(client.Handle("{\"nope\":1}"));
        client.Stop();
    }
}

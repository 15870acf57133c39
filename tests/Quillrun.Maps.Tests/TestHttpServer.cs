/*
 * Accepts connections in a background loop and hands each one, on a task of its own, to the answer
 * function given by the test. The constructor starts listening before it returns, so a client may
 * connect at once. Each task reads the request head, notes the count and user agent, calls the
 * function with the path and then closes the connection, so a connection serves one request.
 * Dispose cancels the shared token, which ends the loop and the answers that watch it, but it
 * waits for neither.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillrun.Maps.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on a free loopback port whose answer per path is written by the test, down to
/// the bytes, so it can misbehave (stall, lie about sizes, stream forever).
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, NetworkStream, CancellationToken, Task> _answer;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public TestHttpServer(Func<string, NetworkStream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Requests => Volatile.Read(ref _requests);

    public string LastUserAgent { get; private set; } = "";

    public static async Task Respond(NetworkStream s, byte[] body, string type = "image/png", CancellationToken ct = default)
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await s.WriteAsync(head, ct);
        await s.WriteAsync(body, ct);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Dispose makes the pending accept throw, through the token or the stopped
                // listener, and this is how the loop then ends.
                return;
            }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var request = await ReadHead(stream);
                        Interlocked.Increment(ref _requests);
                        var lines = request.Split("\r\n");
                        var ua = lines.FirstOrDefault(l => l.StartsWith("User-Agent:", StringComparison.OrdinalIgnoreCase));
                        // Set before the answer is sent, so a test can read it once its client has
                        // the reply. Without the header it is empty.
                        LastUserAgent = ua?["User-Agent:".Length..].Trim() ?? "";
                        // The request line reads like GET /16/1/2.png HTTP/1.1, so the second word
                        // is the path.
                        await _answer(lines[0].Split(' ')[1], stream, _stop.Token);
                    }
                    catch (Exception)
                    {
                        // The client hung up on a misbehaving answer: that is the point of most answers here.
                    }
                }
            });
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line that ends the head, so nothing after it is consumed.
    /// If the client closes early, it returns what has arrived.
    /// </summary>
    private static async Task<string> ReadHead(NetworkStream s)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (!sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one) == 0)
                break;
            sb.Append((char)one[0]);
        }
        return sb.ToString();
    }
}

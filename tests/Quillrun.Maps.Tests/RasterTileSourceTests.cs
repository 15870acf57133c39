using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Maps;

namespace Quillrun.Maps.Tests;

public sealed class RasterTileSourceTests : IDisposable
{
    private static readonly TileId Tile = new(19296, 24627, 16);
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "quillrun-tiles-" + Guid.NewGuid().ToString("N"));
    private readonly LogSink _log = new();
    private readonly IDisposable _logScope;

    public RasterTileSourceTests() => _logScope = Log.Use(_log);

    public void Dispose()
    {
        _logScope.Dispose();
        if (Directory.Exists(_cache))
            Directory.Delete(_cache, recursive: true);
    }

    private RasterTileSource Source(int port, TimeSpan? timeout = null, long maxBytes = 4 * 1024 * 1024) => new(new RasterTileOptions
    {
        UrlTemplate = $"http://127.0.0.1:{port}/{{z}}/{{x}}/{{y}}.png",
        UserAgent = "QuillrunTest/1.0",
        CacheDirectory = _cache,
        Timeout = timeout ?? TimeSpan.FromSeconds(5),
        MaxBodyBytes = maxBytes,
    }, new ProceduralCitySource(64));

    [Fact]
    public void FetchesCachesAndReadsTheCacheOnTheNextRun()
    {
        var png = TestPng.Solid(16, 10, 200, 30);
        var paths = new List<string>();
        using (var server = new TestHttpServer(async (path, s, ct) =>
        {
            lock (paths)
                paths.Add(path);
            await TestHttpServer.Respond(s, png, ct: ct);
        }))
        {
            using var source = Source(server.Port);
            var r = source.Produce(Tile, default);
            Assert.Equal(RasterTileSource.Name, r.SourceName);
            Assert.Equal(new Color(10 / 255f, 200 / 255f, 30 / 255f).ToVector4(), r.Ground.GetPixel(3, 3).ToVector4(), new Vector4Comparer());
            Assert.Equal(["/16/19296/24627.png"], paths);
            Assert.Equal("QuillrunTest/1.0", server.LastUserAgent);
            Assert.Empty(r.Features.Buildings); // they would stand on the server's streets
            Assert.NotEmpty(r.Features.Intersections);
        }
        // Next run: the server is gone, the cache answers.
        using var offline = Source(FreePort());
        var again = offline.Produce(Tile, default);
        Assert.Equal(RasterTileSource.Name, again.SourceName);
        Assert.Equal(16, again.Ground.Width);
    }

    public static TheoryData<string, string> BadAnswers => new()
    {
        { "text", "is not an image" },
        { "huge-declared", "over the" },
        { "huge-streamed", "over the" },
        { "404", "HTTP 404" },
        { "slow", "timed out" },
        { "hangup", "failed" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void BadAnswersFallBackToTheProceduralMapQuickly(string answer, string logged)
    {
        long sent = 0;
        using var server = new TestHttpServer(async (path, s, ct) =>
        {
            switch (answer)
            {
                case "text":
                    await TestHttpServer.Respond(s, Encoding.UTF8.GetBytes("<html>rate limited</html>"), "text/html", ct);
                    break;
                case "huge-declared":
                case "huge-streamed":
                    var head = answer == "huge-declared" ? "Content-Length: 52428800\r\n" : "";
                    await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\n{head}Connection: close\r\n\r\n"), ct);
                    var chunk = new byte[64 * 1024];
                    for (var i = 0; i < 800; i++)
                    {
                        await s.WriteAsync(chunk, ct);
                        Interlocked.Add(ref sent, chunk.Length);
                    }
                    break;
                case "404":
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), ct);
                    break;
                case "slow":
                    await Task.Delay(TimeSpan.FromSeconds(20), ct);
                    break;
                case "hangup":
                    s.Socket.Close();
                    break;
            }
        });
        using var source = Source(server.Port, TimeSpan.FromSeconds(1), maxBytes: 1024 * 1024);
        var sw = Stopwatch.StartNew();
        var r = source.Produce(Tile, default);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(4), $"took {sw.Elapsed}");
        Assert.Equal(ProceduralCitySource.Name, r.SourceName);
        Assert.Equal(64, r.Ground.Width);
        Assert.True(_log.Contains(LogLevel.Warning, logged), string.Join("\n", _log.Entries.Select(e => e.Message)));
        Assert.True(Interlocked.Read(ref sent) < 50L * 1024 * 1024, "the whole 50 MB were read");
        Assert.False(Directory.Exists(_cache) && Directory.EnumerateFiles(_cache, "*", SearchOption.AllDirectories).Any(), "a bad answer was cached");
    }

    [Fact]
    public void AServerThatIsDownIsLeftAloneForAWhile()
    {
        using var source = Source(FreePort());
        var sw = Stopwatch.StartNew();
        Assert.Equal(ProceduralCitySource.Name, source.Produce(Tile, default).SourceName);
        Assert.Equal(ProceduralCitySource.Name, source.Produce(Tile.Offset(1, 0), default).SourceName);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(3));
        Assert.Single(_log.Entries, e => e.Message.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ACorruptCachedTileIsRemovedAndRefetched()
    {
        var file = Path.Combine(_cache, "16", "19296", "24627.tile");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "half a png");
        var png = TestPng.Solid(8, 1, 2, 3);
        using var server = new TestHttpServer((_, s, ct) => TestHttpServer.Respond(s, png, ct: ct));
        using var source = Source(server.Port);
        Assert.Equal(RasterTileSource.Name, source.Produce(Tile, default).SourceName);
        Assert.True(_log.Contains(LogLevel.Warning, "is not an image; removed it"));
        Assert.Equal(png, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData("https://tiles.example.org/{z}/{x}.png")]
    [InlineData("file:///etc/{z}/{x}/{y}")]
    [InlineData("not a url {z}{x}{y}")]
    public void BadTemplatesAreRefused(string template) =>
        Assert.Throws<ArgumentException>(() => RasterTileSource.ValidateTemplate(template));

    private static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private sealed class Vector4Comparer : IEqualityComparer<System.Numerics.Vector4>
    {
        public bool Equals(System.Numerics.Vector4 a, System.Numerics.Vector4 b) => System.Numerics.Vector4.Distance(a, b) < 0.01f;

        public int GetHashCode(System.Numerics.Vector4 v) => 0;
    }
}

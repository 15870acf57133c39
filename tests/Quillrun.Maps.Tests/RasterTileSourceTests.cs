/*
 * Runs RasterTileSource against a local HTTP server that serves good tiles, bad answers, redirects
 * or nothing, and checks which picture comes back, what is logged and what lands in the disk
 * cache. Source() wires the pieces together: the server's port, a cache directory of the test's
 * own and a procedural city as fallback. Produce gives a result in the failing cases too, so the
 * tests tell the two origins apart by SourceName, and sometimes by image width. The log sink has
 * to be in place before a source is used, which the constructor sees to.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Maps;
using Quillrun.Testing;

namespace Quillrun.Maps.Tests;

public sealed class RasterTileSourceTests : IDisposable
{
    /// <summary>
    /// The numbers reappear in the request path /16/19296/24627.png and in the cache file
    /// 16/19296/24627.tile; tests that spell those out must change with this one.
    /// </summary>
    private static readonly TileId Tile = new(19296, 24627, 16);
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name keeps one case from
    /// reading tiles cached by another.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "quillrun-tiles-" + Guid.NewGuid().ToString("N"));
    private readonly LogSink _log = new();
    private readonly IDisposable _logScope;

    public RasterTileSourceTests() => _logScope = Log.Use(_log);

    public void Dispose()
    {
        // Ends the log redirection first, then removes the cache, which exists only if something
        // created it.
        _logScope.Dispose();
        if (Directory.Exists(_cache))
            Directory.Delete(_cache, recursive: true);
    }

    /// <summary>
    /// The fallback draws 64 pixels wide while the test servers send 8 or 16, so the width shows
    /// where a picture came from. Doubled braces in the template come out as the literal {z}, {x}
    /// and {y}.
    /// </summary>
    private RasterTileSource Source(int port, TimeSpan? timeout = null, long maxBytes = 2 * 1024 * 1024, string agent = "QuillrunTest/1.0",
        Func<TileId, byte[], Texture?>? decode = null) => new(new RasterTileOptions
        {
            UrlTemplate = $"http://127.0.0.1:{port}/{{z}}/{{x}}/{{y}}.png",
            UserAgent = agent,
            CacheDirectory = _cache,
            Timeout = timeout ?? TimeSpan.FromSeconds(5),
            MaxBodyBytes = maxBytes,
        }, new ProceduralCitySource(64), decode: decode);

    /// <summary>
    /// Counts files only, because a directory made for a tile that was then rejected is no cached
    /// tile. The first check is needed since enumerating a missing directory throws.
    /// </summary>
    private bool AnythingCached => Directory.Exists(_cache) && Directory.EnumerateFileSystemEntries(_cache, "*", SearchOption.AllDirectories).Any(File.Exists);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_decoded_tile_is_drawn_in_a_pooled_array_when_there_is_one_and_shows_its_own_pixels(bool pooled)
    {
        // A size no other test decodes, so the pool holds only what this test hands back.
        const int side = 13;
        var png = TestPng.Solid(side, 10, 200, 30);
        // The array has exactly the tile's size, 13 * 13 * 4 = 676 bytes, and a filler that is not
        // in the picture, so leftovers would show.
        var handedBack = Enumerable.Repeat((byte)0xAB, side * side * 4).ToArray();
        // Releasing the pixels of a texture marked this way is what puts its array into the pool.
        if (pooled)
            new Texture("an earlier tile", side, side, handedBack) { ReleasePixelsAfterUpload = true }.ReleasePixels();

        var texture = RasterTileSource.Decode(Tile, png);

        Assert.NotNull(texture);
        Assert.Equal((side, side), (texture.Width, texture.Height));
        // Checked both ways: the very same array when one was handed back, a different one when
        // not.
        Assert.Equal(pooled, ReferenceEquals(handedBack, texture.Pixels));
        // Nothing of the earlier picture is left: every pixel is the tile's, as the decoder's own copy has it.
        Assert.Equal(StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data, texture.Pixels);
        Assert.Equal(Color.FromBytes(10, 200, 30, 255), texture.GetPixel(side - 1, side - 1));
        // Bytes that are no image give null, not an exception.
        Assert.Null(RasterTileSource.Decode(Tile, Encoding.ASCII.GetBytes("<html>not a tile</html>")));
    }

    [Fact]
    public void A_tile_bomb_is_refused_from_its_header_never_decoded_never_cached_and_logged_once()
    {
        // 16000 x 16000: a gigabyte once decoded.
        var bomb = TestPng.Bomb(16000, 16000);
        Assert.True(bomb.Length < 2 * 1024 * 1024, $"the bomb is {bomb.Length} bytes, within the body limit, so only its header gives it away");
        var good = TestPng.Solid(16, 10, 200, 30);
        // Tiles in column 19296 get the bomb and others a good picture, so an offset in x switches
        // the answer.
        using var server = new TestHttpServer((path, s, ct) => TestHttpServer.Respond(s, path.StartsWith("/16/19296/", StringComparison.Ordinal) ? bomb : good, ct: ct));
        var decoded = 0;
        // The counting decoder takes the place of the real one, so a decode attempt is seen even
        // if its result is thrown away.
        using var source = Source(server.Port, decode: (tile, bytes) =>
        {
            Interlocked.Increment(ref decoded);
            return new Texture("decoded", 16, 16);
        });

        // Three different tiles, so neither a cache nor a remembered refusal of one tile can
        // explain the counts below.
        foreach (var tile in new[] { Tile, Tile.Offset(0, 1), Tile.Offset(0, 2) })
            Assert.Equal(ProceduralCitySource.Name, source.Produce(tile, default).SourceName);

        // Three requests show that a refusal does not make the source pause, unlike a failed
        // connection or a bad redirect.
        Assert.Equal(3, server.Requests);
        Assert.Equal(0, decoded);
        Assert.Equal(3, source.Refusals);
        Assert.False(AnythingCached, "a refused tile was cached");
        // Three refusals share a single log line.
        var line = Assert.Single(_log.Entries, e => e.Message.Contains("refused", StringComparison.Ordinal)).Message;
        Assert.Contains("a PNG of 16000x16000 pixels, over 1024x1024", line);

        // A refused picture says nothing about the server: the next good tile is fetched at once.
        Assert.Equal(RasterTileSource.Name, source.Produce(Tile.Offset(1, 0), default).SourceName);
        // Also proves that the counting decoder is in use, without which the zero above would mean
        // nothing.
        Assert.Equal(1, decoded);
    }

    public static TheoryData<string, string, bool> Redirects => new()
    {
        // Where the server sends the game, what is logged, whether a tile arrives.
        { "/elsewhere/tile.png", "", true },
        { "file:///etc/passwd", "redirected to file:, which is not http or https", false },
        { "ftp://127.0.0.1/tile.png", "redirected to ftp:, which is not http or https", false },
        { "/16/19296/24627.png", "more than 5 redirects", false },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Redirects_are_followed_only_to_http_and_a_bad_one_leaves_the_server_alone_for_a_while(string location, string logged, bool arrives)
    {
        var good = TestPng.Solid(16, 10, 200, 30);
        // Paths outside /elsewhere/ are redirected, which lets the first case arrive after one
        // hop.
        using var server = new TestHttpServer(async (path, s, ct) =>
        {
            if (path.StartsWith("/elsewhere/", StringComparison.Ordinal))
                await TestHttpServer.Respond(s, good, ct: ct);
            else
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), ct);
        });
        using var source = Source(server.Port);

        var first = source.Produce(Tile, default);
        Assert.Equal(arrives ? RasterTileSource.Name : ProceduralCitySource.Name, first.SourceName);
        Assert.Equal(arrives, AnythingCached);
        // The good case has no message to look for, so its empty text is never checked.
        if (arrives)
            return;
        Assert.True(_log.Contains(LogLevel.Warning, logged), string.Join("\n", _log.Entries.Select(e => e.Message)));
        // The second tile must fall back without a new request, so the count is taken before
        // asking for it. The failing loop has made several requests by then, hence no fixed
        // number.
        var asked = server.Requests;
        Assert.Equal(ProceduralCitySource.Name, source.Produce(Tile.Offset(1, 0), default).SourceName);
        Assert.Equal(asked, server.Requests);
    }

    [Theory]
    [InlineData("Evil/1.0\r\nX-Injected: yes")]
    [InlineData("Evil/1.0\nCookie: a=b")]
    [InlineData("Evil\u0000/1.0")]
    public void A_user_agent_with_control_characters_is_replaced_by_the_default_with_a_warning(string agent)
    {
        var good = TestPng.Solid(16, 10, 200, 30);
        using var server = new TestHttpServer((_, s, ct) => TestHttpServer.Respond(s, good, ct: ct));
        using var source = Source(server.Port, agent: agent);

        // The bad agent costs only itself: the tile is still fetched.
        Assert.Equal(RasterTileSource.Name, source.Produce(Tile, default).SourceName);

        Assert.Equal(DownloadPolicy.DefaultUserAgent, server.LastUserAgent);
        Assert.True(_log.Contains(LogLevel.Warning, "holds control characters"));
        // The warning must not repeat the agent raw, or a line break in it would split the log
        // entry.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains('\n') || e.Message.Contains('\r') || e.Message.Contains('\0'));
    }

    [Fact]
    public void A_tile_the_full_disk_cannot_keep_leaves_no_part_file_behind()
    {
        var good = TestPng.Solid(16, 10, 200, 30);
        using var server = new TestHttpServer((_, s, ct) => TestHttpServer.Respond(s, good, ct: ct));
        using var source = Source(server.Port);
        // The tile's write-aside file is a link to /dev/full, so its write fails as on a full disk.
        var file = Path.Combine(_cache, "16", "19296", "24627.tile");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The name holds the id of the writing thread. Produce runs on the test's own thread, so
        // the link made here is the file it will open.
        var part = $"{file}.{Environment.CurrentManagedThreadId}.part";
        File.CreateSymbolicLink(part, "/dev/full");

        Assert.Equal(RasterTileSource.Name, source.Produce(Tile, default).SourceName);

        Assert.True(_log.Contains(LogLevel.Warning, "cannot cache tile"), string.Join("\n", _log.Entries.Select(e => e.Message)));
        // File.Exists follows the link, while LinkTarget looks at the link itself, so one left
        // behind is noticed even if its target does not count as a file.
        Assert.False(File.Exists(part) || new FileInfo(part).LinkTarget is not null, "the .part file was left behind");
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void FetchesCachesAndReadsTheCacheOnTheNextRun()
    {
        var png = TestPng.Solid(16, 10, 200, 30);
        var paths = new List<string>();
        using (var server = new TestHttpServer(async (path, s, ct) =>
        {
            // The server may call the handler on another thread than the test's.
            lock (paths)
                paths.Add(path);
            await TestHttpServer.Respond(s, png, ct: ct);
        }))
        {
            using var source = Source(server.Port);
            var r = source.Produce(Tile, default);
            Assert.Equal(RasterTileSource.Name, r.SourceName);
            // Channels pass through floats, so they are compared with a tolerance; one byte step
            // is about 0.004, well under the 0.01 allowed.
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
        { "text", "not a PNG or JPEG image" },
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
                    // 52428800 bytes are the 800 chunks of 64 KiB written below. Without the
                    // header the size is unknown beforehand, so the limit has to act while the
                    // body is being read.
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
                    // Far longer than the one second timeout given to the source, so only that
                    // timeout can end the wait in time.
                    await Task.Delay(TimeSpan.FromSeconds(20), ct);
                    break;
                case "hangup":
                    s.Socket.Close();
                    break;
            }
        });
        // The body limit of 1 MiB is a fiftieth of what the huge answers offer.
        using var source = Source(server.Port, TimeSpan.FromSeconds(1), maxBytes: 1024 * 1024);
        var sw = Stopwatch.StartNew();
        var r = source.Produce(Tile, default);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(4), $"took {sw.Elapsed}");
        Assert.Equal(ProceduralCitySource.Name, r.SourceName);
        Assert.Equal(64, r.Ground.Width);
        Assert.True(_log.Contains(LogLevel.Warning, logged), string.Join("\n", _log.Entries.Select(e => e.Message)));
        // Counts what the server managed to write, part of which may sit in socket buffers. The
        // bound is therefore just below the full size, not near the 1 MiB limit.
        Assert.True(Interlocked.Read(ref sent) < 50L * 1024 * 1024, "the whole 50 MB were read");
        Assert.False(AnythingCached, "a bad answer was cached");
    }

    [Fact]
    public void AServerThatIsDownIsLeftAloneForAWhile()
    {
        using var source = Source(FreePort());
        var sw = Stopwatch.StartNew();
        Assert.Equal(ProceduralCitySource.Name, source.Produce(Tile, default).SourceName);
        Assert.Equal(ProceduralCitySource.Name, source.Produce(Tile.Offset(1, 0), default).SourceName);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(3));
        // One entry for two tiles: the second was not tried, as a second failed connection would
        // have logged again.
        Assert.Single(_log.Entries, e => e.Message.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ACorruptCachedTileIsRemovedAndRefetched()
    {
        var file = Path.Combine(_cache, "16", "19296", "24627.tile");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Planted before the source exists, as if an earlier run had left it.
        File.WriteAllText(file, "half a png");
        var png = TestPng.Solid(8, 1, 2, 3);
        using var server = new TestHttpServer((_, s, ct) => TestHttpServer.Respond(s, png, ct: ct));
        using var source = Source(server.Port);
        Assert.Equal(RasterTileSource.Name, source.Produce(Tile, default).SourceName);
        Assert.True(_log.Contains(LogLevel.Warning, "is not an image the game takes; removed it"));
        // The file holds the server's bytes unchanged, not a re-encoded picture.
        Assert.Equal(png, File.ReadAllBytes(file));
    }

    /// <summary>
    /// One case lacks {y}, one has a scheme other than http or https, and one has the three
    /// placeholders but is no URL.
    /// </summary>
    [Theory]
    [InlineData("https://tiles.example.org/{z}/{x}.png")]
    [InlineData("file:///etc/{z}/{x}/{y}")]
    [InlineData("not a url {z}{x}{y}")]
    public void BadTemplatesAreRefused(string template) =>
        Assert.Throws<ArgumentException>(() => RasterTileSource.ValidateTemplate(template));

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. Stopping the listener leaves nobody there, so
        // connections are refused.
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private sealed class Vector4Comparer : IEqualityComparer<System.Numerics.Vector4>
    {
        public bool Equals(System.Numerics.Vector4 a, System.Numerics.Vector4 b) => System.Numerics.Vector4.Distance(a, b) < 0.01f;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so a
        /// constant is the simple choice that keeps the rule.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector4 v) => 0;
    }
}

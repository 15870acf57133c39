using System.Net;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using StbImageSharp;

namespace Quillrun.Maps;

/// <summary>
/// Ground images from an XYZ raster tile server, kept in a disk cache, with the procedural city behind it:
/// when the cache has nothing and the server is down, slow, answers with something that is not an image,
/// or with too much, the tile comes from the fallback and a log line says why. The features (street
/// corners for spawn spots) still come from the procedural layout so spots stay put whatever the imagery;
/// its buildings are left out because they would stand on the server's streets.
/// </summary>
public sealed class RasterTileSource : ITileSource, IDisposable
{
    public const string Name = "raster";

    private readonly RasterTileOptions _options;
    private readonly ProceduralCitySource _fallback;
    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    private long _quietUntil;

    public RasterTileSource(RasterTileOptions options, ProceduralCitySource fallback, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        ValidateTemplate(options.UrlTemplate);
        _options = options;
        _fallback = fallback;
        _time = time ?? TimeProvider.System;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = options.Timeout;
        _http.DefaultRequestHeaders.UserAgent.Clear();
        _http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", options.UserAgent);
    }

    /// <summary>Throws <see cref="ArgumentException"/> unless the template is an absolute http(s) URL with {z}, {x} and {y}.</summary>
    public static void ValidateTemplate(string template)
    {
        foreach (var part in new[] { "{z}", "{x}", "{y}" })
        {
            if (!template.Contains(part, StringComparison.Ordinal))
                throw new ArgumentException($"tile URL template '{template}' has no {part}");
        }
        var probe = template.Replace("{z}", "0").Replace("{x}", "0").Replace("{y}", "0");
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"tile URL template '{template}' is not an http or https URL");
    }

    public Uri UrlOf(TileId tile) => new(_options.UrlTemplate
        .Replace("{z}", tile.Zoom.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Replace("{x}", tile.X.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Replace("{y}", tile.Y.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The server's imagery has no buildings the game knows of, so all of it is open ground. (A tile the
    /// drawn city fills in shows its buildings, which the query does not see: such tiles are the exception,
    /// while the server is away.)
    /// </summary>
    public IOpenGround OpenGround => IOpenGround.Everywhere;

    public TileResult Produce(TileId tile, CancellationToken cancellation)
    {
        var image = FromCache(tile) ?? FromServer(tile, cancellation);
        cancellation.ThrowIfCancellationRequested();
        if (image is null)
            return _fallback.Produce(tile, cancellation);
        return new TileResult(tile, image, _fallback.GetFeatures(tile).WithoutBuildings(), Name);
    }

    public void Dispose() => _http.Dispose();

    private string? CachePath(TileId tile) => _options.CacheDirectory is null
        ? null
        : Path.Combine(_options.CacheDirectory, tile.Zoom.ToString(System.Globalization.CultureInfo.InvariantCulture),
            tile.X.ToString(System.Globalization.CultureInfo.InvariantCulture), tile.Y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tile");

    private Texture? FromCache(TileId tile)
    {
        var path = CachePath(tile);
        if (path is null || !File.Exists(path))
            return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var texture = Decode(tile, bytes);
            if (texture is null)
            {
                Log.Warning($"[Map] cached tile {tile} at {path} is not an image; removed it");
                File.Delete(path);
            }
            return texture;
        }
        catch (IOException ex)
        {
            Log.Warning($"[Map] cannot read cached tile {tile}: {ex.Message}");
            return null;
        }
    }

    private Texture? FromServer(TileId tile, CancellationToken cancellation)
    {
        if (_time.GetTimestamp() < Interlocked.Read(ref _quietUntil))
            return null;
        var url = UrlOf(tile);
        byte[] body;
        // The client's timeout ends at the headers; this one also bounds a body that trickles in.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(_options.Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = _http.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Log.Warning($"[Map] tile {tile} from {url.Host}: HTTP {(int)response.StatusCode}; using the procedural map");
                Quiet();
                return null;
            }
            var declared = response.Content.Headers.ContentLength;
            if (declared > _options.MaxBodyBytes)
            {
                Log.Warning($"[Map] tile {tile} from {url.Host} is {declared} bytes, over the {_options.MaxBodyBytes}-byte limit; refused");
                return null;
            }
            using var stream = response.Content.ReadAsStream(deadline.Token);
            body = ReadLimited(stream, _options.MaxBodyBytes, deadline.Token) ?? [];
            if (body.Length == 0)
            {
                Log.Warning($"[Map] tile {tile} from {url.Host} is empty or over the {_options.MaxBodyBytes}-byte limit; refused");
                return null;
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or TimeoutException or IOException)
        {
            // A timeout surfaces as a cancellation without the caller's token being cancelled.
            Log.Warning($"[Map] tile {tile} from {url.Host} failed ({(ex is OperationCanceledException ? "timed out" : ex.Message)}); using the procedural map");
            Quiet();
            return null;
        }

        var texture = Decode(tile, body);
        if (texture is null)
        {
            Log.Warning($"[Map] tile {tile} from {url.Host} is not an image ({body.Length} bytes); using the procedural map");
            return null;
        }
        Store(tile, body);
        return texture;
    }

    private void Quiet() =>
        Interlocked.Exchange(ref _quietUntil, _time.GetTimestamp() + (long)(_options.RetryAfterFailure.TotalSeconds * _time.TimestampFrequency));

    private void Store(TileId tile, byte[] body)
    {
        var path = CachePath(tile);
        if (path is null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Write aside and move, so a crash never leaves half a tile that reads as a corrupt image.
            var temp = path + "." + Environment.CurrentManagedThreadId + ".part";
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Map] cannot cache tile {tile}: {ex.Message}");
        }
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes; null when the stream holds more.</summary>
    private static byte[]? ReadLimited(Stream stream, long limit, CancellationToken cancellation)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = stream.ReadAsync(chunk, cancellation).AsTask().GetAwaiter().GetResult();
            if (n == 0)
                return buffer.ToArray();
            if (buffer.Length + n > limit)
                return null;
            buffer.Write(chunk, 0, n);
        }
    }

    private static Texture? Decode(TileId tile, byte[] bytes)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
                return null;
            return new Texture($"tile {tile}", image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
    }
}

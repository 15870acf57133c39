using System.Runtime.InteropServices;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using StbImageSharp;

namespace Quillrun.Maps;

/// <summary>
/// Ground images from an XYZ raster tile server, kept in a disk cache, with the procedural city behind it:
/// when the cache has nothing and the server is down, slow, answers with something that is not an image,
/// or with too much, the tile comes from the fallback and a log line says why. Downloads follow the
/// game's <see cref="DownloadPolicy"/>: a tile whose header declares a picture over the size limit is
/// refused before it is decoded and never cached. The features (street corners for spawn spots) still
/// come from the procedural layout so spots stay put whatever the imagery; its buildings are left out
/// because they would stand on the server's streets.
/// </summary>
public sealed class RasterTileSource : ITileSource, IDisposable
{
    public const string Name = "raster";

    private readonly RasterTileOptions _options;
    private readonly ProceduralCitySource _fallback;
    private readonly Downloader _download;
    private readonly TimeProvider _time;
    private readonly Func<TileId, byte[], Texture?> _decode;
    private long _quietUntil;
    private int _refusals;

    /// <param name="decode">Turns a checked PNG or JPEG into a texture (null when it is not one); the image decoder when not given.</param>
    public RasterTileSource(RasterTileOptions options, ProceduralCitySource fallback, HttpMessageHandler? handler = null, TimeProvider? time = null,
        Func<TileId, byte[], Texture?>? decode = null)
    {
        ValidateTemplate(options.UrlTemplate);
        _options = options;
        _fallback = fallback;
        _time = time ?? TimeProvider.System;
        _decode = decode ?? Decode;
        var agent = options.UserAgent;
        if (!DownloadPolicy.IsSafeHeaderValue(agent))
        {
            // A line break in it would add headers of its own to every request.
            Log.Warning($"[Map] the tile user agent '{LogText.Escape(agent, 80)}' holds control characters; sending '{DownloadPolicy.DefaultUserAgent}' instead");
            agent = DownloadPolicy.DefaultUserAgent;
        }
        Policy = new DownloadPolicy
        {
            Timeout = options.Timeout,
            MaxBodyBytes = options.MaxBodyBytes,
            MaxImageSide = options.MaxImageSide,
            UserAgent = agent,
        };
        _download = new Downloader(Policy, handler);
    }

    /// <summary>What a tile download may take.</summary>
    public DownloadPolicy Policy { get; }

    /// <summary>Tiles refused by the policy so far (only the first is logged).</summary>
    public int Refusals => Volatile.Read(ref _refusals);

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

    public void Dispose() => _download.Dispose();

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
            var bytes = RegularFile.TryOpenRead(path, Policy.MaxBodyBytes, out _) is { } stream ? ReadAll(stream) : null;
            var texture = bytes is not null && Policy.AcceptsImage(bytes, out _) ? _decode(tile, bytes) : null;
            if (texture is null)
            {
                Log.Warning($"[Map] cached tile {tile} at {path} is not an image the game takes; removed it");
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
        var got = _download.GetImage(url, cancellation);
        switch (got.Outcome)
        {
            case DownloadOutcome.HttpStatus:
            case DownloadOutcome.Failed:
                Log.Warning($"[Map] tile {tile} from {url.Host} failed ({LogText.Escape(got.Problem)}); using the procedural map");
                Quiet();
                return null;
            case DownloadOutcome.Refused:
                // One line per source: a server that sends one bomb likely sends them for every tile.
                if (Interlocked.Increment(ref _refusals) == 1)
                    Log.Warning($"[Map] tile {tile} from {url.Host} refused: {LogText.Escape(got.Problem)}; using the procedural map (further refusals from this server are not logged)");
                if (got.Problem.StartsWith("redirected", StringComparison.Ordinal) || got.Problem.StartsWith("more than", StringComparison.Ordinal))
                    Quiet();
                return null;
        }

        var texture = _decode(tile, got.Body!);
        if (texture is null)
        {
            if (Interlocked.Increment(ref _refusals) == 1)
                Log.Warning($"[Map] tile {tile} from {url.Host} is not an image ({got.Body!.Length} bytes); using the procedural map (further refusals from this server are not logged)");
            return null;
        }
        Store(tile, got.Body!);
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
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Map] cannot cache tile {tile}: {ex.Message}");
            return;
        }
        // Write aside and move, so a crash never leaves half a tile that reads as a corrupt image.
        var temp = path + "." + Environment.CurrentManagedThreadId + ".part";
        try
        {
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk: what was written of the tile goes too.
            Log.Warning($"[Map] cannot cache tile {tile}: {ex.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static byte[]? ReadAll(Stream stream)
    {
        using (stream)
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            return buffer.ToArray();
        }
    }

    /// <summary>
    /// The image's RGBA8 pixels in an array lent by <see cref="PixelBuffers"/>, or null when it is not an
    /// image the decoder reads. PERF: the decoder's own picture is unmanaged memory, freed here; its
    /// managed copy (<see cref="ImageResult.FromMemory"/>) would be a fresh large array for every tile
    /// walked into, left as garbage once the tile is on the GPU. The lent array goes back to the pool then.
    /// </summary>
    internal static unsafe Texture? Decode(TileId tile, byte[] bytes)
    {
        try
        {
            using var input = new MemoryStream(bytes, writable: false);
            int width, height, channels;
            // What ImageResult.FromMemory does, up to its copy into an array of its own.
            var picture = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(input), &width, &height, &channels, (int)ColorComponents.RedGreenBlueAlpha);
            if (picture is null)
                return null;
            try
            {
                if (width <= 0 || height <= 0 || (long)width * height * 4 > int.MaxValue)
                    return null;
                var pixels = PixelBuffers.Rent(width * height * 4);
                new ReadOnlySpan<byte>(picture, pixels.Length).CopyTo(pixels);
                return new Texture($"tile {tile}", width, height, pixels);
            }
            finally
            {
                // The decoder allocates with Marshal.AllocHGlobal (its CRuntime.malloc) and frees the same way.
                Marshal.FreeHGlobal((IntPtr)picture);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
    }
}

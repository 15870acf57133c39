using Quillrun.Engine.Platform;

namespace Quillrun.Maps;

/// <summary>Settings of the optional XYZ raster tile source.</summary>
public sealed class RasterTileOptions
{
    /// <summary>An http(s) URL with {z}, {x} and {y}, e.g. "https://tiles.example.org/{z}/{x}/{y}.png".</summary>
    public required string UrlTemplate { get; init; }

    /// <summary>Sent with every request; tile servers ask for one that names the application.</summary>
    public string UserAgent { get; init; } = DownloadPolicy.DefaultUserAgent;

    /// <summary>Folder of the disk cache; null keeps no cache.</summary>
    public string? CacheDirectory { get; init; }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Larger answers are refused without reading them whole.</summary>
    public long MaxBodyBytes { get; init; } = new DownloadPolicy().MaxBodyBytes;

    /// <summary>A tile whose header declares more pixels a side is refused before it is decoded.</summary>
    public int MaxImageSide { get; init; } = new DownloadPolicy().MaxImageSide;

    /// <summary>After a failed fetch, the server is left alone for this long (tiles come from the fallback meanwhile).</summary>
    public TimeSpan RetryAfterFailure { get; init; } = TimeSpan.FromSeconds(30);
}

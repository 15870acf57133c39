using Quillrun.Engine.Core;

namespace Quillrun.Maps.Osm;

/// <summary>
/// Tiles from a player's OpenStreetMap extract, with the drawn city wherever the extract has nothing to say:
/// outside its bounds, below the zoom its features are listed at, and everywhere when it cannot be used. The
/// extract is opened (indexed the first time) on a worker as soon as the source is made; tiles asked for
/// meanwhile wait for it, never the main thread.
/// </summary>
public sealed class OsmTileSource : ITileSource, IDisposable
{
    public const string Name = "osm";

    /// <summary>Below this zoom a tile would gather too many index tiles: the drawn city's far look is used.</summary>
    public const int MinZoom = 14;

    private readonly ProceduralCitySource _fallback;
    private readonly Task<OsmExtractIndex?> _opening;
    private readonly CancellationTokenSource _closing = new();

    /// <param name="extract">The .osm.pbf or .osm file.</param>
    /// <param name="cacheFolder">Where its index is kept (made if missing).</param>
    public OsmTileSource(string extract, string cacheFolder, ProceduralCitySource fallback)
    {
        ExtractPath = extract;
        _fallback = fallback;
        ImageSize = fallback.ImageSize;
        _opening = Task.Run(() => Open(extract, cacheFolder, _closing.Token));
    }

    public string ExtractPath { get; }

    public int ImageSize { get; }

    /// <summary>Done once the extract is open or has failed (see <see cref="Index"/>).</summary>
    public Task<OsmExtractIndex?> Opening => _opening;

    /// <summary>The open index; null while opening or when the extract could not be used.</summary>
    public OsmExtractIndex? Index => _opening.IsCompletedSuccessfully ? _opening.Result : null;

    /// <summary>The extract's bounds once it is open.</summary>
    public GeoBounds? Bounds => Index?.Bounds;

    public TileResult Produce(TileId tile, CancellationToken cancellation)
    {
        var index = WaitForIndex(cancellation);
        if (index is null || tile.Zoom < MinZoom || !index.Covers(tile))
            return _fallback.Produce(tile, cancellation);
        var data = index.TileData(tile);
        cancellation.ThrowIfCancellationRequested();
        var ground = new OsmGroundPainter(tile, ImageSize).Paint(data, cancellation);
        return new TileResult(tile, ground, OsmTileFeatures.Of(tile, data), Name);
    }

    /// <summary>The features of a tile without painting its ground (for spawn spots and open ground).</summary>
    public TileFeatures GetFeatures(TileId tile, CancellationToken cancellation = default)
    {
        var index = WaitForIndex(cancellation);
        if (index is null || tile.Zoom < MinZoom || !index.Covers(tile))
            return _fallback.GetFeatures(tile);
        return OsmTileFeatures.Of(tile, index.TileData(tile));
    }

    public void Dispose()
    {
        _closing.Cancel();
        try
        {
            _opening.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        if (_opening.IsCompletedSuccessfully)
            _opening.Result?.Dispose();
        _closing.Dispose();
    }

    private OsmExtractIndex? WaitForIndex(CancellationToken cancellation)
    {
        if (!_opening.IsCompleted)
            _opening.Wait(cancellation);
        return _opening.Result;
    }

    private static OsmExtractIndex? Open(string extract, string cacheFolder, CancellationToken cancellation)
    {
        try
        {
            return OsmExtractMap.Open(extract, cacheFolder, cancellation);
        }
        catch (OsmExtractException e)
        {
            Log.Error($"[Map] {e.Message}; the map shows the drawn city instead");
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Map] the map file {extract} could not be opened ({e.Message}); the map shows the drawn city instead");
        }
        return null;
    }
}

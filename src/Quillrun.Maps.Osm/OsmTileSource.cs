using Quillrun.Engine.Core;

namespace Quillrun.Maps.Osm;

/// <summary>
/// Tiles from a player's OpenStreetMap extract, with the drawn city wherever the extract has nothing to say:
/// outside its bounds, below the zoom its features are listed at, and everywhere when it cannot be used. The
/// extract is opened (indexed the first time) on a worker as soon as the source is made; tiles asked for
/// meanwhile wait for it, never the main thread.
/// </summary>
public sealed class OsmTileSource : ITileSource, IBuildingFootprints, IDisposable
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
        _footprints = new FootprintOpenGround(this);
        OpenGround = new OpenGroundOnceOpen(this);
    }

    private readonly FootprintOpenGround _footprints;

    /// <summary>
    /// Where things can stand: outside the extract's buildings (the drawn city's where the extract has
    /// nothing to say). While the extract is still being opened the ground counts as open everywhere, so
    /// no caller (the main thread among them) ever waits for the index.
    /// </summary>
    public IOpenGround OpenGround { get; }

    /// <summary>Zoom 17 tiles, as the drawn city's: a couple of hundred metres.</summary>
    public int FootprintZoom => 17;

    public IReadOnlyList<BuildingFootprint> FootprintsOverlapping(TileId tile)
    {
        // A building is listed by the tile holding its centre: those of the neighbours may reach over.
        var t = WebMercator.TileBounds(tile);
        var result = new List<BuildingFootprint>();
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                foreach (var b in GetFeatures(tile.Offset(dx, dy)).Buildings)
                {
                    var f = b.Footprint;
                    if (f.West <= t.East && f.East >= t.West && f.South <= t.North && f.North >= t.South)
                        result.Add(b);
                }
            }
        }
        return result;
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
        if (index is null || tile.Zoom < MinZoom || !index.Covers(tile) || Read(index, tile) is not { } data)
            return _fallback.Produce(tile, cancellation);
        cancellation.ThrowIfCancellationRequested();
        var ground = new OsmGroundPainter(tile, ImageSize).Paint(data, cancellation);
        return new TileResult(tile, ground, OsmTileFeatures.Of(tile, data), Name);
    }

    /// <summary>The features of a tile without painting its ground (for spawn spots and open ground).</summary>
    public TileFeatures GetFeatures(TileId tile, CancellationToken cancellation = default)
    {
        var index = WaitForIndex(cancellation);
        if (index is null || tile.Zoom < MinZoom || !index.Covers(tile) || Read(index, tile) is not { } data)
            return _fallback.GetFeatures(tile);
        return OsmTileFeatures.Of(tile, data);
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

    private sealed class OpenGroundOnceOpen(OsmTileSource source) : IOpenGround
    {
        private IOpenGround Ground => source._opening.IsCompleted ? source._footprints : IOpenGround.Everywhere;

        public bool IsOpen(GeoCoordinate point, double radiusMeters) => Ground.IsOpen(point, radiusMeters);

        public GeoCoordinate? NearestOpen(GeoCoordinate point, double radiusMeters, double maxDistanceMeters) =>
            Ground.NearestOpen(point, radiusMeters, maxDistanceMeters);

        public GeoCoordinate SlideAlong(GeoCoordinate from, GeoCoordinate to, double radiusMeters) =>
            Ground.SlideAlong(from, to, radiusMeters);
    }

    /// <summary>
    /// A tile's data from the index; null (the drawn city stands in) when the index file is damaged there,
    /// which is said once: the open-ground query asks from the main thread too, and must not throw.
    /// </summary>
    private OsmTileData? Read(OsmExtractIndex index, TileId tile)
    {
        try
        {
            return index.TileData(tile);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            if (Interlocked.Exchange(ref _damageReported, 1) == 0)
                Log.Error($"[Map] the index {index.Path} of {ExtractPath} is damaged ({e.Message}); the drawn city stands in where it cannot be read. Delete the file to index the extract again");
            return null;
        }
    }

    private int _damageReported;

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
